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
    /// The rig: the scripted camera path carries the main camera (its child, tagged "MainCamera"), its
    /// countdown swing, its shots and the crash follow; the level's follow (the smooth follow unless the
    /// level names another) moves it behind the runner's camera point during the race; the
    /// <see cref="CameraDirector"/> hands each its target and says which of them places the rig. It starts
    /// behind the spawn point, so the first frame shows the racers.
    /// </summary>
    public static Prefab CameraRig(CameraSpec spec, ThemePalette palette, BuiltTrack track) => new("CameraRig", world =>
    {
        Transform spawn = track.SpawnPoint;
        SceneObject rigObject = world.CreateObject("CameraRig");
        // The level's height is the eye's height over the runner's chest; the follows measure it from their
        // point over the runner's head.
        float heightOverPoint = spec.Height + RacerPrefabs.ChestHeight - RacerPrefabs.CameraPointHeight;
        Vector3 lookAt = spawn.Position + Vector3.UnitY * RacerPrefabs.CameraPointHeight;
        rigObject.Transform.Position = lookAt - spawn.Forward * spec.Distance + Vector3.UnitY * heightOverPoint;
        rigObject.Transform.LookAt(lookAt);

        // First on the rig, so that it decides before the follows run.
        var director = rigObject.AddBehaviour<CameraDirector>();

        var path = rigObject.AddBehaviour<CamPathScript>();
        path.distance = spec.Distance;
        path.height = spec.Height;
        path.rotationDamping = 1f;
        path.heightDamping = 6f;
        path.targetPos = spawn.Position;
        director.rig = path;

        // The race controller hands the smooth follow its target and moves it; it carries the perfect burst
        // even where another follow places the rig.
        var smooth = rigObject.AddBehaviour<SmoothFollow>();
        smooth.distance = spec.Distance;
        smooth.height = heightOverPoint;
        smooth.rotationDamping = 3f;
        smooth.heightDamping = 2.5f;

        SceneObject cameraObject = world.CreateObject("Main Camera", rigObject.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.FieldOfView = spec.FieldOfView;
        camera.NearClip = 0.1f;
        camera.FarClip = 700f;
        camera.ClearColor = palette.SkyTop;
        camera.Fog = FogMode.Linear;
        camera.FogColor = palette.FogColor;
        camera.FogStart = palette.FogStart;
        camera.FogEnd = palette.FogEnd;
        var sky = cameraObject.AddBehaviour<SkyLook>();
        sky.Apply(palette, spawn.Forward, track.Seed);
        if (track.Sun?.GetBehaviour<StormLight>() is { } storm) storm.Sky = sky;
        path.mainCamTransform = cameraObject.Transform;

        switch (spec.Follow)
        {
            case CameraFollowKind.Speed:
                smooth.Enabled = false;
                var custom = rigObject.AddBehaviour<CustomFollow>();
                custom.Enabled = false;
                custom.distance = spec.Distance;
                // It stands at twice its height over the target.
                custom.height = heightOverPoint * 0.5f;
                custom.rotationDamping = 3f;
                custom.heightDamping = 2.5f;
                custom.cam = camera;
                director.customFollow = custom;
                director.follows = [custom];
                break;
            case CameraFollowKind.Flat:
                smooth.Enabled = false;
                var flat = rigObject.AddBehaviour<CameraFollow>();
                var look = rigObject.AddBehaviour<CameraLookAt>();
                flat.Enabled = false;
                look.Enabled = false;
                director.flatFollow = flat;
                director.lookAt = look;
                director.follows = [flat, look];
                break;
            default:
                director.follows = [smooth];
                break;
        }

        // Added after every follow, so the camera has been placed when it looks for what hides the runner.
        cameraObject.AddBehaviour<CameraOcclusion>();

        smooth.perfectBlast = Sparkles(world, cameraObject.Transform, "PerfectBlast", new Color(1f, 0.85f, 0.3f));
        path.perfectBlast = Sparkles(world, cameraObject.Transform, "RigBlast", new Color(0.6f, 0.9f, 1f));
        return rigObject;
    });

    /// <summary>The theme's sun (or moon, or torchlight) and the ambient light of its sky.</summary>
    public static Prefab Sun(ThemePalette palette) => new("Sun", world =>
    {
        SceneObject sun = world.CreateObject("Sun");
        // Behind the racers as every track starts out, so the camera sees lit faces of the city.
        sun.Transform.EulerAngles = new Vector3(palette.SunPitch, palette.SunYaw, 0f);
        var light = sun.AddBehaviour<DirectionalLight>();
        light.Color = palette.Sun;
        light.Intensity = palette.SunIntensity;
        light.AmbientSky = palette.AmbientSky;
        light.AmbientGround = palette.AmbientGround;
        if (palette.Storm)
        {
            var storm = sun.AddBehaviour<StormLight>();
            storm.Light = light;
            storm.BaseIntensity = palette.SunIntensity;
        }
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
