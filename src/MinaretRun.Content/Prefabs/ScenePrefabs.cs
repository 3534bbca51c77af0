using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Cameras;

namespace MinaretRun.Content.Prefabs;

/// <summary>The level's camera rig and the evening sun, as templates.</summary>
public static class ScenePrefabs
{
    /// <summary>
    /// The rig: the smooth follow moves it behind the runner's camera point; the scripted camera path on
    /// the same object carries the main camera (its child, tagged "MainCamera"), its shots and the crash
    /// follow. The rig has no fixed look target of its own, so its normal follow leaves the placing to
    /// the smooth follow. It starts behind the spawn point, so the first frame shows the racers.
    /// </summary>
    public static Prefab CameraRig(CameraSpec spec, ThemePalette palette, BuiltTrack track) => new("CameraRig", world =>
    {
        Transform spawn = track.SpawnPoint;
        SceneObject rigObject = world.CreateObject("CameraRig");
        // The level's height is the eye's height over the runner's chest; the follow measures it from its
        // point over the runner's head.
        float heightOverPoint = spec.Height + RacerPrefabs.ChestHeight - RacerPrefabs.CameraPointHeight;
        Vector3 lookAt = spawn.Position + Vector3.UnitY * RacerPrefabs.CameraPointHeight;
        rigObject.Transform.Position = lookAt - spawn.Forward * spec.Distance + Vector3.UnitY * heightOverPoint;
        rigObject.Transform.LookAt(lookAt);

        var follow = rigObject.AddBehaviour<SmoothFollow>();
        follow.distance = spec.Distance;
        follow.height = heightOverPoint;
        follow.rotationDamping = 3f;
        follow.heightDamping = 2.5f;

        var path = rigObject.AddBehaviour<CamPathScript>();
        path.distance = spec.Distance;
        path.height = spec.Height;
        path.rotationDamping = 1f;
        path.heightDamping = 6f;
        path.targetPos = spawn.Position;

        SceneObject cameraObject = world.CreateObject("Main Camera", rigObject.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.FieldOfView = spec.FieldOfView;
        camera.NearClip = 0.1f;
        camera.FarClip = 700f;
        camera.ClearColor = palette.SkyTop;
        camera.Fog = FogMode.Linear;
        camera.FogColor = palette.Horizon;
        camera.FogStart = 40f;
        camera.FogEnd = 300f;
        path.mainCamTransform = cameraObject.Transform;

        follow.perfectBlast = Sparkles(world, cameraObject.Transform, "PerfectBlast", new Color(1f, 0.85f, 0.3f));
        path.perfectBlast = Sparkles(world, cameraObject.Transform, "RigBlast", new Color(0.6f, 0.9f, 1f));
        return rigObject;
    });

    /// <summary>The low evening sun and the ambient light of the dusk sky, in the theme's colours.</summary>
    public static Prefab Sun(ThemePalette palette) => new("Sun", world =>
    {
        SceneObject sun = world.CreateObject("Sun");
        // Low and behind the racers as every track starts out, so the camera sees lit faces of the city.
        sun.Transform.EulerAngles = new Vector3(32f, 35f, 0f);
        var light = sun.AddBehaviour<DirectionalLight>();
        light.Color = palette.Sun;
        light.Intensity = 1.15f;
        light.AmbientSky = palette.AmbientSky;
        light.AmbientGround = palette.AmbientGround;
        return sun;
    });

    /// <summary>A burst of sparkles a few units in front of the camera, hidden until asked for.</summary>
    private static SceneObject Sparkles(World world, Transform camera, string name, Color color)
    {
        SceneObject obj = world.CreateObject(name, camera);
        obj.Transform.LocalPosition = new Vector3(0f, -0.4f, 3.5f);
        var burst = obj.AddBehaviour<ParticleBurst>();
        burst.Count = 36;
        burst.LifetimeSeconds = 0.9f;
        burst.Speed = 3.5f;
        burst.Size = 0.12f;
        burst.EndSize = 0.02f;
        burst.Color = color;
        obj.SetActive(false);
        return obj;
    }
}
