using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// What flies with a race: doves and bats circling a point that rides ahead of and over the runner (each
/// a <see cref="RandomFlyer"/> on a body without gravity, its wings flapping at the animator's
/// "flySpeed"), and the companions by level: the genie floating behind the runner's left shoulder and
/// the parrot over its right (each hidden by its own level rule).
/// </summary>
public static class SkyCompanions
{
    private static readonly Lazy<AnimatorController> FlapController = new(() =>
    {
        var flap = new AnimationClip("Flap", 0.4f, true);
        foreach ((string wing, float side) in (ReadOnlySpan<(string, float)>)[("WingL", -1f), ("WingR", 1f)])
        {
            flap.RotationKey(wing, 0f, new Vector3(0f, 0f, side * 35f));
            flap.RotationKey(wing, 0.2f, new Vector3(0f, 0f, -side * 40f));
            flap.RotationKey(wing, 0.4f, new Vector3(0f, 0f, side * 35f));
        }
        return new AnimatorControllerBuilder("Flyer").Float("flySpeed", 1f).State("Flap", flap).Default().SpeedParameter("flySpeed").Build();
    });

    private static Color32 C(float r, float g, float b) => new Color(r, g, b).ToColor32();

    /// <summary>Builds the level's flyers and companions; all of them find the runner once the race controller has made it.</summary>
    public static void Build(World world, Vector3 start)
    {
        SceneObject centre = world.CreateObject("FlyerCentre");
        centre.Transform.Position = start + new Vector3(0f, 8f, 20f);
        var follow = centre.AddBehaviour<FollowRunner>();
        follow.Offset = new Vector3(0f, 6f, 22f);
        follow.Rate = 2f;
        for (int i = 0; i < 5; i++)
        {
            bool bat = i >= 3;
            SceneObject flyer = Flyer(world, bat ? "Bat" : "Dove", bat);
            flyer.Transform.Position = centre.Transform.Position + new Vector3((i - 2) * 4f, i % 2 * 3f, i * 2f);
            RandomFlyer f = flyer.AddBehaviour<RandomFlyer>();
            f.idleSpeed = 1f;
            f.turnSpeed = bat ? 160f : 110f;
            f.switchSeconds = 2f;
            f.idleRatio = bat ? 0.1f : 0.3f;
            f.animSpeedMinMax = bat ? new Vector2(1.4f, 2.2f) : new Vector2(0.8f, 1.5f);
            // Faster than the runner, so they keep up with the point they circle.
            f.moveSpeedMinMax = new Vector2(13f, 19f);
            f.changeAnimEveryFromTo = new Vector2(1f, 3f);
            f.changeTargetEveryFromTo = new Vector2(2f, 5f);
            f.radiusMinMax = new Vector2(4f, 16f);
            // Kept 4 to 10 over the runner: a flyer turns back 10 inside either edge of its band.
            f.yMinMaxOriginal = new Vector2(-6f, 20f);
            f.flyingTarget = centre.Transform;
            f.homeTarget = centre.Transform;
            f.delayStart = i * 0.3f;
        }

        SceneObject genie = Genie(world);
        genie.Transform.Position = start;
        var gf = genie.AddBehaviour<FollowRunner>();
        gf.Offset = new Vector3(-1.8f, 2.2f, -1.2f);
        gf.Rate = 4f;
        gf.Turns = true;
        genie.AddBehaviour<HideShowGenieInLevels>();

        SceneObject parrot = Flyer(world, "Parrot", bat: false, parrot: true);
        parrot.Transform.Position = start;
        var pf = parrot.AddBehaviour<FollowRunner>();
        pf.Offset = new Vector3(1.2f, 2.4f, 0.4f);
        pf.Rate = 6f;
        pf.Turns = true;
        parrot.AddBehaviour<HideShowParrotInLevels>();
    }

    private static SceneObject Flyer(World world, string name, bool bat, bool parrot = false)
    {
        SceneObject flyer = world.CreateObject(name);
        flyer.Layer = PhysicsWorld.IgnoreRaycastLayer;
        Color32 body = parrot ? C(0.1f, 0.65f, 0.25f) : bat ? C(0.16f, 0.12f, 0.16f) : C(0.95f, 0.95f, 0.92f);
        Color32 wing = parrot ? C(0.85f, 0.15f, 0.12f) : bat ? C(0.22f, 0.16f, 0.2f) : C(0.88f, 0.88f, 0.86f);
        Color32 beak = parrot ? C(0.95f, 0.8f, 0.2f) : C(0.9f, 0.6f, 0.3f);
        SceneObject wingL = world.CreateObject("WingL", flyer.Transform);
        SceneObject wingR = world.CreateObject("WingR", flyer.Transform);
        var d = new Dressing();
        float s = parrot ? 0.7f : 1f;
        d.Part(flyer.Transform, Shapes.Sphere(0.14f * s, body, 8, 6), Vector3.Zero, default, new Vector3(0.8f, 0.8f, 1.6f));
        d.Part(flyer.Transform, Shapes.Sphere(0.08f * s, body, 8, 6), new Vector3(0f, 0.06f, 0.2f) * s);
        if (!bat) d.Part(flyer.Transform, Shapes.Cone(0.025f, 0.08f, beak, 6), new Vector3(0f, 0.05f, 0.29f) * s, new Vector3(90f, 0f, 0f));
        d.Part(flyer.Transform, Shapes.Box(new Vector3(0.12f, 0.02f, 0.16f) * s, wing), new Vector3(0f, 0f, -0.26f) * s);
        d.Part(wingL.Transform, Shapes.Box(new Vector3(0.36f, 0.02f, 0.16f) * s, wing), new Vector3(-0.2f, 0f, 0f) * s);
        d.Part(wingR.Transform, Shapes.Box(new Vector3(0.36f, 0.02f, 0.16f) * s, wing), new Vector3(0.2f, 0f, 0f) * s);
        d.Finish(world, new Material(name));
        var wings = flyer.AddBehaviour<Animator>();
        wings.Controller = FlapController.Value;
        // The flight is the body's; the wings only flap for the eye.
        wings.Culling = AnimatorCulling.SampleWhenSeen;
        if (!parrot)
        {
            var rb = flyer.AddBehaviour<RigidBody>();
            rb.UseGravity = false;
        }
        return flyer;
    }

    private static SceneObject Genie(World world)
    {
        SceneObject genie = world.CreateObject("Genie");
        genie.Layer = PhysicsWorld.IgnoreRaycastLayer;
        Color32 skin = C(0.25f, 0.45f, 0.9f), sash = C(0.95f, 0.75f, 0.2f), cloth = C(0.55f, 0.15f, 0.5f);
        var d = new Dressing();
        Transform t = genie.Transform;
        d.Part(t, Shapes.Cone(0.22f, 0.7f, skin, 10), new Vector3(0f, -0.35f, 0f), new Vector3(180f, 0f, 0f));
        d.Part(t, Shapes.Sphere(0.24f, skin, 10, 8), new Vector3(0f, 0.1f, 0f), default, new Vector3(1.1f, 1f, 0.8f));
        d.Part(t, Shapes.Box(new Vector3(0.46f, 0.08f, 0.36f), sash), new Vector3(0f, -0.05f, 0f));
        d.Part(t, Shapes.Sphere(0.13f, skin, 10, 8), new Vector3(0f, 0.42f, 0.02f));
        d.Part(t, Shapes.Sphere(0.15f, cloth, 10, 8), new Vector3(0f, 0.52f, 0f), default, new Vector3(1f, 0.6f, 1f));
        d.Part(t, Shapes.Capsule(0.05f, 0.4f, skin, 8, 4), new Vector3(-0.28f, 0.12f, 0.05f), new Vector3(0f, 0f, 60f));
        d.Part(t, Shapes.Capsule(0.05f, 0.4f, skin, 8, 4), new Vector3(0.28f, 0.12f, 0.05f), new Vector3(0f, 0f, -60f));
        d.Finish(world, new Material("Genie"));
        return genie;
    }
}

/// <summary>
/// Keeps an object at <see cref="Offset"/> in the runner's own frame (right, up, forward), easing after
/// it, and turned the way the runner runs; it waits where it is until the race controller has a runner.
/// </summary>
public sealed class FollowRunner : Behaviour
{
    public Vector3 Offset;

    /// <summary>How quickly it closes on its place, per second.</summary>
    public float Rate = 3f;

    /// <summary>Also faces the way the runner runs (a companion; a flyers' centre has no facing).</summary>
    public bool Turns;

    protected override void OnUpdate()
    {
        if (TweenController.instance is not { IsDestroyed: false } race || race.playerCar.car is not { IsDestroyed: false } runner) return;
        Transform r = runner.Transform;
        Vector3 goal = r.Position + Vector3.Transform(Offset, r.Rotation);
        float k = MathF.Min(1f, Time.DeltaTime * Rate);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, k);
        if (Turns) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, r.Rotation, k);
    }
}
