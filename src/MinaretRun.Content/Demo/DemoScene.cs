/*
 * Fills a scene's world with a dusk street, laid out by fixed numbers along +Z in front of the
 * camera. Build sets up camera and light, makes the materials, then hands them to the prop and
 * figure builders, working from the ground through the far city back to the foreground, and adds
 * the interface last. It neither clears nor checks the world, so a second call on the same scene
 * would add everything again.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Demo;

/// <summary>
/// The start-up scene while no level exists: a street of an Arabian-nights city at dusk, with a
/// runner mid-stride under an arch, a dome, a minaret, palms, a brazier of sparks, the title and a button.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";

    /// <summary>Dusk: deep violet overhead, a warm glow at the horizon that the fog fades into.</summary>
    public static readonly Color SkyTop = new(0.17f, 0.13f, 0.36f);
    /// <summary>
    /// This is also the camera's fog colour, so changing it recolours the distant buildings as
    /// well.
    /// </summary>
    public static readonly Color Horizon = new(0.96f, 0.6f, 0.42f);

    /// <summary>Builds the scene's objects into <paramref name="scene"/>; a pure function of nothing.</summary>
    public static void Build(Scene scene)
    {
        World world = scene.World;
        BuildCameraAndLight(world);

        // The textured materials stay white, leaving the colour to the texture and the plane's
        // vertex tints.
        Material sand = new("Sand") { Color = Color.White, MainTexture = DemoProps.SandTexture() };
        Material paving = new("Paving") { Color = Color.White, MainTexture = DemoProps.PavingTexture() };
        Material stone = DemoProps.Solid(DemoProps.Sandstone, "Sandstone");
        Material plaster = DemoProps.Solid(DemoProps.Plaster, "Plaster");
        Material gold = DemoProps.Solid(DemoProps.Gold, "Gold");
        Material teal = DemoProps.Solid(DemoProps.Teal, "Teal");
        Material bark = DemoProps.Solid(DemoProps.Bark, "Bark");
        Material frond = DemoProps.Solid(DemoProps.Frond, "Frond");
        Material clay = DemoProps.Solid(DemoProps.Clay, "Clay");
        Material far = DemoProps.Solid(new Color(0.8f, 0.55f, 0.5f), "FarWall");

        // Centred at z = 60, the ground runs from -70 to 190 and 130 to either side, so the edges
        // in view lie beyond the fog's end at 110 and are never seen as edges.
        DemoProps.Part(world, "Ground", null, DemoProps.TiledPlane(260f, 260f, 3f, 32, DemoProps.Sand, new Color(0.78f, 0.56f, 0.38f)), sand, new Vector3(0f, 0f, 60f));
        // The road lies 0.01 above the ground, since two surfaces at the same height would
        // flicker. Its width of 4.4 takes four stones of 1.1 and matches the arch's span, so the
        // pillars stand on its edges.
        DemoProps.Part(world, "Road", null, DemoProps.TiledPlane(4.4f, 70f, 1.1f, 1, Color.White, new Color(0.92f, 0.88f, 0.84f)), paving, new Vector3(0f, 0.01f, 30f));

        DemoProps.Arch(world, new Vector3(0f, 0f, 9f), 4.4f, 3.6f, stone, plaster);
        DemoProps.DomeHall(world, new Vector3(9f, 0f, 19f), 3.2f, plaster, gold, teal);
        DemoProps.Minaret(world, new Vector3(-8.5f, 0f, 22f), 13f, plaster, teal, gold);
        DemoProps.Palm(world, new Vector3(-3.8f, 0f, 5.5f), 5.2f, 16f, -30f, bark, frond);
        DemoProps.Palm(world, new Vector3(4.6f, 0f, 7.5f), 6.0f, 12f, 150f, bark, frond);
        DemoProps.Palm(world, new Vector3(-12f, 0f, 14f), 5.6f, 10f, 60f, bark, frond);

        // This parent stays at the origin, so the house positions below are world positions too.
        SceneObject city = world.CreateObject("FarCity");
        for (int i = 0; i < 14; i++)
        {
            // Remainders scatter the houses without random numbers, so the skyline is the same in
            // every run. House 1 stands at x = -34.2, z = 50, 5.5 wide and 8.5 high. Depth varies
            // from 46 to 56 and height from 3.5 to 9.5.
            float x = -42f + i * 6.5f + (i % 3) * 1.3f;
            float z = 46f + (i * 37 % 11);
            var size = new Vector3(4.5f + (i % 4), 3.5f + (i * 5 % 7), 4.5f);
            DemoProps.House(world, city.Transform, new Vector3(x, 0f, z), size, far, plaster);
        }
        // These two stand behind the deepest house row and are tall enough to rise above the
        // roofs.
        DemoProps.DomeHall(world, new Vector3(-24f, 0f, 58f), 5f, far, gold, teal);
        DemoProps.Minaret(world, new Vector3(20f, 0f, 62f), 22f, far, teal, gold);

        DemoProps.Pot(world, new Vector3(2.7f, 0f, 3.2f), 0.8f, clay);
        DemoProps.Pot(world, new Vector3(3.3f, 0f, 3.9f), 0.55f, clay);
        DemoProps.Pot(world, new Vector3(-2.4f, 0f, 8.2f), 0.7f, clay);
        BuildBrazier(world, new Vector3(-2.6f, 0f, 2.5f), gold);

        Material tunic = DemoProps.Solid(new Color(0.72f, 0.14f, 0.13f), "Tunic");
        Material skin = DemoProps.Solid(new Color(0.82f, 0.58f, 0.42f), "Skin");
        Material cloth = DemoProps.Solid(new Color(0.93f, 0.9f, 0.82f), "Cloth");
        // The same colour as the gold trim but a material of its own, so the turban can be
        // recoloured without touching the domes.
        Material turban = DemoProps.Solid(DemoProps.Gold, "Turban");
        Material boots = DemoProps.Solid(new Color(0.35f, 0.2f, 0.12f), "Boots");
        // The figure's front is +Z, so a yaw of 158 turns it back towards the camera, within about
        // 6 degrees of facing it.
        DemoFigure.Build(world, new Vector3(-1.05f, 0f, 2.7f), 158f, tunic, skin, cloth, turban, boots);

        Material weave = new("Carpet") { Color = Color.White, MainTexture = DemoProps.CarpetTexture() };
        // The hover takes the transform it finds at start as its resting pose, so the carpet must
        // be placed before then; here the builder has already done it.
        DemoProps.Carpet(world, new Vector3(3.1f, 3.1f, 7.2f), new Vector3(-38f, -28f, 8f), weave, gold).AddBehaviour<DemoHover>();

        DemoUi.Build(world);
    }

    private static void BuildCameraAndLight(World world)
    {
        SceneObject cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(1.1f, 1.45f, -1.4f);
        // Aiming comes after placing, because the direction is worked out from the current
        // position.
        cameraObject.Transform.LookAt(new Vector3(-0.3f, 2.3f, 9f));
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClip = 0.1f;
        camera.FarClip = 400f;
        camera.ClearColor = SkyTop;
        camera.Fog = FogMode.Linear;
        camera.FogColor = Horizon;
        camera.FogStart = 12f;
        camera.FogEnd = 110f;

        // A low evening sun behind the viewer's left shoulder: long warm light on the faces in view.
        SceneObject sun = world.CreateObject("Sun");
        // Only a rotation is set, as a directional light has no use for a position. The pitch of
        // 26 is the sun's height above the horizon.
        sun.Transform.EulerAngles = new Vector3(26f, 42f, 0f);
        var light = sun.AddBehaviour<DirectionalLight>();
        light.Color = new Color(1f, 0.78f, 0.55f);
        light.Intensity = 1.15f;
        light.AmbientSky = new Color(0.36f, 0.32f, 0.56f);
        light.AmbientGround = new Color(0.42f, 0.28f, 0.22f);
    }

    private static void BuildBrazier(World world, Vector3 position, Material metal)
    {
        // The post is lifted by half its height to stand on the ground. It is also the parent, so
        // the offsets below count from its middle, not its foot.
        SceneObject brazier = DemoProps.Part(world, "Brazier", null, MeshShapes.Cylinder(0.08f, 1.1f, Color32.White, 8), metal, position + new Vector3(0f, 0.55f, 0f), shadow: true);
        // Turned upside down, the cone opens upward as a bowl; it spans 0.47 to 0.77 and so
        // swallows the post's top at 0.55.
        DemoProps.Part(world, "Bowl", brazier.Transform, MeshShapes.Cone(0.35f, 0.3f, Color32.White, 12), metal, new Vector3(0f, 0.62f, 0f), new Vector3(180f, 0f, 0f));
        SceneObject fire = world.CreateObject("Sparks", brazier.Transform);
        // Just above the bowl's rim, which puts the source 0.55 + 0.8 = 1.35 above the ground.
        fire.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var sparks = fire.AddBehaviour<ParticleBurst>();
        sparks.Loop = true;
        sparks.Count = 40;
        sparks.LifetimeSeconds = 0.9f;
        sparks.Speed = 1.4f;
        sparks.ConeAngleDegrees = 25f;
        sparks.Gravity = -0.6f;
        sparks.Size = 0.28f;
        sparks.EndSize = 0.04f;
        sparks.Color = new Color(1f, 0.62f, 0.2f);
        // The zero alpha lets sparks fade out as they shrink instead of vanishing at full
        // strength.
        sparks.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);
    }
}
