using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The drone ally: a brass falcon that flies about the runner's shoulder and strikes the sentries
/// along the track with lightning from its beak. A rig riding with the runner carries its home and
/// roaming points and the trigger (<see cref="KillEnemies"/>) that finds sentries ahead.
/// </summary>
internal static class BrassFalcon
{
    private static readonly Color Brass = new(0.85f, 0.62f, 0.25f);
    private static readonly Color DarkBrass = new(0.55f, 0.36f, 0.14f);
    private static readonly Color Ruby = new(0.9f, 0.1f, 0.15f);

    private static readonly Lazy<AnimatorController> Flap = new(() =>
    {
        var clip = new AnimationClip("Flap", 0.4f, true);
        foreach ((float t, float a) in (ReadOnlySpan<(float, float)>)[(0f, 35f), (0.2f, -30f), (0.4f, 35f)])
        {
            clip.RotationKey("WingL", t, new Vector3(0f, 0f, a));
            clip.RotationKey("WingR", t, new Vector3(0f, 0f, -a));
        }
        return new AnimatorControllerBuilder("Falcon").Float("flySpeed").State("Flap", clip).Build();
    });

    public static KillEnemies Build(World world, Vector3 at)
    {
        // The rig that rides with the runner: the home point over its shoulder, the roaming point ahead,
        // and the trigger that meets the sentries before the runner does.
        SceneObject rig = world.CreateObject("DroneRig");
        rig.Transform.Position = at;
        rig.AddBehaviour<RideWithRunner>();
        var rigBody = rig.AddBehaviour<RigidBody>();
        rigBody.IsKinematic = true;
        rigBody.UseGravity = false;
        SceneObject scan = world.CreateObject("Scan", rig.Transform);
        scan.Layer = PhysicsWorld.IgnoreRaycastLayer;
        TrapParts.Trigger(scan, new Vector3(0f, 2f, 14f), new Vector3(16f, 6f, 8f));
        SceneObject home = world.CreateObject("Home", rig.Transform);
        home.Transform.LocalPosition = new Vector3(1.6f, 3.2f, -1.5f);
        SceneObject roam = world.CreateObject("Roam", rig.Transform);
        roam.Transform.LocalPosition = new Vector3(0f, 3.5f, 3f);

        SceneObject falcon = world.CreateObject("BrassFalcon");
        falcon.Transform.Position = at + new Vector3(0f, 3.2f, 0f);
        falcon.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var body = falcon.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        body.Mass = 0.5f;
        SceneObject model = world.CreateObject("Model", falcon.Transform);
        var material = new Material("Falcon");
        var d = new Dressing();
        Transform m = model.Transform;
        d.Part(m, Shapes.Sphere(0.22f, C(Brass), 10, 6), Vector3.Zero, default, new Vector3(0.9f, 0.8f, 1.6f));
        d.Part(m, Shapes.Sphere(0.13f, C(Brass), 10, 6), new Vector3(0f, 0.12f, 0.32f));
        d.Part(m, Shapes.Cone(0.05f, 0.14f, C(DarkBrass), 6), new Vector3(0f, 0.1f, 0.46f), new Vector3(90f, 0f, 0f));
        d.Part(m, Shapes.Sphere(0.03f, C(Ruby), 6, 4), new Vector3(0.07f, 0.16f, 0.38f));
        d.Part(m, Shapes.Sphere(0.03f, C(Ruby), 6, 4), new Vector3(-0.07f, 0.16f, 0.38f));
        d.Part(m, Shapes.Box(new Vector3(0.28f, 0.03f, 0.3f), C(DarkBrass)), new Vector3(0f, 0.02f, -0.42f), new Vector3(-10f, 0f, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            Transform wing = world.CreateObject(side < 0 ? "WingL" : "WingR", m).Transform;
            wing.LocalPosition = new Vector3(side * 0.15f, 0.06f, 0.02f);
            d.Part(wing, Shapes.Box(new Vector3(0.55f, 0.03f, 0.26f), C(Brass)), new Vector3(side * 0.3f, 0f, 0f));
            d.Part(wing, Shapes.Box(new Vector3(0.3f, 0.025f, 0.18f), C(DarkBrass)), new Vector3(side * 0.68f, 0f, -0.04f), new Vector3(0f, side * 12f, 0f));
        }
        d.Finish(world, material);
        var animator = model.AddBehaviour<Animator>();
        animator.Controller = Flap.Value;

        var flyer = falcon.AddBehaviour<RandomFlyer>();
        flyer.homeTarget = flyer.originalHomeTarget = home.Transform;
        flyer.flyingTarget = roam.Transform;
        flyer.idleSpeed = 11f;
        flyer.turnSpeed = 240f;
        flyer.switchSeconds = 0.4f;
        flyer.idleRatio = 0f;
        flyer.animSpeedMinMax = new Vector2(1f, 1.6f);
        flyer.moveSpeedMinMax = new Vector2(11f, 16f);
        flyer.changeAnimEveryFromTo = new Vector2(1f, 2f);
        flyer.changeTargetEveryFromTo = new Vector2(0.3f, 0.6f);
        flyer.radiusMinMax = new Vector2(1f, 3f);
        // A band 24 units deep keeps it steering between the runner's height and four units above it.
        flyer.yMinMaxOriginal = new Vector2(-10f, 14f);
        flyer.randomBaseOffset = 0.5f;
        flyer.delayStart = -1f;

        // The lightning: from the beak to the struck sentry, both ends on the beak until it strikes.
        SceneObject muzzle = world.CreateObject("Muzzle", m);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.52f);
        var beam = falcon.AddBehaviour<LineBeam>();
        beam.StartObject = muzzle;
        beam.EndObject = muzzle;
        beam.Width = 0.12f;
        beam.Color = new Color(0.7f, 0.85f, 1f);
        beam.Segments = 8;
        beam.JitterAmplitude = 0.35f;
        beam.Enabled = false;

        SceneObject blast = world.CreateObject("DroneBlast");
        var burst = blast.AddBehaviour<ParticleBurst>();
        burst.Count = 40;
        burst.LifetimeSeconds = 0.8f;
        burst.Speed = 6f;
        burst.SpeedRandomness = 0.5f;
        burst.ConeAngleDegrees = 180f;
        burst.Gravity = 3f;
        burst.Size = 0.3f;
        burst.EndSize = 0.1f;
        burst.Color = new Color(0.75f, 0.9f, 1f);
        burst.EndColor = new Color(0.4f, 0.5f, 1f, 0f);

        var strike = scan.AddBehaviour<KillEnemies>();
        strike.drone = flyer;
        strike.beam = beam;
        strike.blastParticle = blast;
        strike.crashBoxesPrefab = Gear.CrashBoxes();
        return strike;
    }

    /// <summary>A sentry on a post beside the track, tagged "Enemy" for the falcon to strike.</summary>
    public static SceneObject Sentry(World world, Transform parent, in TrackFrame f, float side)
    {
        SceneObject sentry = world.CreateObject("Sentry", parent);
        sentry.Tag = "Enemy";
        sentry.Transform.SetPositionAndRotation(f.At(side * (f.Width * 0.5f + 1.4f)), Mathx.LookRotation(-f.Forward));
        var look = new MeshBatch("Post");
        look.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1.4f, 1f, 1.4f), Quaternion.Identity, TrapParts.DarkWood);
        look.Box(new Vector3(0f, 1.05f, 0f), new Vector3(1.6f, 0.1f, 1.6f), Quaternion.Identity, TrapParts.Wood);
        TrapParts.Render(world, sentry.Transform, look);
        FigureJoints archer = Figure.Build(world, "Archer", sentry.Transform, Look.For(Outfit.Ebony));
        archer.Root.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        TrapParts.Trigger(sentry, new Vector3(0f, 1.5f, 0f), new Vector3(1.6f, 3f, 1.6f), "Enemy");
        return sentry;
    }

    private static Color32 C(Color c) => c.ToColor32();
}

/// <summary>Keeps its object on the runner and turned along its run, before the contacts of each step.</summary>
internal sealed class RideWithRunner : Behaviour
{
    protected override void OnPhysicsStep()
    {
        if (TweenController.instance?.playerCar.car is not { } runner) return;
        Transform.SetPositionAndRotation(runner.Transform.Position, runner.Transform.Rotation);
    }
}
