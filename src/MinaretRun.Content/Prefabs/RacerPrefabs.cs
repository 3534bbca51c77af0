using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The racers: the player's runner (tag "Player") and the opponents (tag "opponent"), each a jointed
/// figure with its animator, state machine, animation driver, effects and collider.
/// <code>
/// Player                  CharStateScript, trigger capsule, kinematic rigid body (the racer root)
///   Body                  movingCharacter: the lane offset, lowered in hangs, hidden in a crash
///     Figure              Animator, CharacterAnimController; the joints below it
///       Parachute         paracute (hidden)
///   CameraTarget          targetToFollow, the follow camera's point
///   RunDust, StopDust     runEffect, runStopEffect (hidden)
/// </code>
/// </summary>
public static class RacerPrefabs
{
    public const string PlayerTag = "Player";
    public const string OpponentTag = "opponent";

    /// <summary>The runner's chest, the height (above the racer's feet) a level's camera height is measured from.</summary>
    public const float ChestHeight = 1.3f;

    /// <summary>
    /// The follow camera's point, above the runner's head: aiming over the runner rather than at the chest
    /// puts the runner in the lower middle of the frame and leaves the track ahead clear of the HUD's top bar.
    /// </summary>
    public const float CameraPointHeight = 2.4f;

    /// <summary>The player's runner: turban, vest and sash.</summary>
    public static Prefab Runner() => new("Player", world => Build(world, "Player", PlayerTag, Outfit.Hero, opponent: false));

    /// <summary>An opponent in one of the outfits; <paramref name="number"/> keeps racer names distinct.</summary>
    public static Prefab Opponent(Outfit outfit, int number)
    {
        string name = $"Opponent {number} {outfit}";
        return new Prefab(name, world => Build(world, name, OpponentTag, outfit, opponent: true));
    }

    /// <summary>The marker each racer keeps at its look-ahead point: an empty object, nothing to see or touch.</summary>
    public static Prefab LookAtCube() => new("LookAtCube", world => world.CreateObject("LookAtCube"));

    private static SceneObject Build(World world, string name, string tag, Outfit outfit, bool opponent)
    {
        SceneObject root = world.CreateObject(name);
        root.Tag = tag;
        var state = root.AddBehaviour<CharStateScript>();

        // The collider sits on the root with the body: contacts reach the state machine and the track status.
        var capsule = root.AddBehaviour<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var body = root.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        SceneObject lane = world.CreateObject("Body", root.Transform);
        FigureJoints figure = Figure.Build(world, "Figure", lane.Transform, Look.For(outfit));
        var animator = figure.Root.AddBehaviour<Animator>();
        animator.Controller = RacerAnimation.Controller(opponent);
        var driver = figure.Root.AddBehaviour<CharacterAnimController>();
        driver.charAnimator = animator;
        driver.charState = state;

        SceneObject cameraTarget = world.CreateObject("CameraTarget", root.Transform);
        cameraTarget.Transform.LocalPosition = new Vector3(0f, CameraPointHeight, 0f);

        state.characterAnimController = driver;
        state.movingCharacter = lane.Transform;
        state.targetToFollow = cameraTarget.Transform;
        state.sword = Gear.Sword(world, figure.HandR, figure.Body);
        state.paracute = Gear.Parachute(world, figure.Root.Transform, outfit);
        state.runEffect = Gear.Dust(world, root.Transform, "RunDust", new Vector3(0f, 0.08f, -0.3f), loop: true);
        state.runStopEffect = Gear.Dust(world, root.Transform, "StopDust", new Vector3(0f, 0.08f, 0.35f), loop: false);
        if (!opponent) state._monkey = Gear.Monkey(world, figure.Chest, figure.Body);
        return root;
    }
}

/// <summary>What racers carry: a scimitar, a parachute, dust puffs and the little monkey on the shoulder.</summary>
internal static class Gear
{
    private static readonly Color Steel = new(0.82f, 0.85f, 0.9f);
    private static readonly Color Gold = new(0.98f, 0.76f, 0.28f);

    public static SceneObject Sword(World world, Transform hand, Material body)
    {
        SceneObject sword = world.CreateObject("Sword", hand);
        var d = new Dressing();
        sword.Transform.LocalPosition = new Vector3(0f, -0.05f, 0.02f);
        sword.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        Transform t = sword.Transform;
        d.Part(t, Shapes.Box(new Vector3(0.035f, 0.16f, 0.035f), C(new Color(0.35f, 0.2f, 0.1f))), new Vector3(0f, -0.02f, 0f));
        d.Part(t, Shapes.Box(new Vector3(0.18f, 0.03f, 0.05f), C(Gold)), new Vector3(0f, 0.07f, 0f));
        // A curved blade in three pieces, each tilted a little further back.
        for (int i = 0; i < 3; i++)
            d.Part(t, Shapes.Box(new Vector3(0.02f, 0.26f, 0.06f - i * 0.012f), C(Steel)),
                new Vector3(0f, 0.2f + i * 0.245f, -0.015f - i * i * 0.02f), new Vector3(-8f - i * 9f, 0f, 0f));
        d.Finish(world, body);
        return sword;
    }

    public static SceneObject Parachute(World world, Transform figure, Outfit outfit)
    {
        Look look = Look.For(outfit);
        var material = new Material("Parachute");
        SceneObject chute = world.CreateObject("Parachute", figure);
        var d = new Dressing();
        chute.Transform.LocalPosition = new Vector3(0f, 2.7f, -0.1f);
        Transform t = chute.Transform;
        d.Part(t, Shapes.Sphere(1.2f, C(look.Top), 16, 8), Vector3.Zero, default, new Vector3(1f, 0.45f, 1f));
        d.Part(t, Shapes.Cylinder(1.22f, 0.12f, C(look.Trim), 16), new Vector3(0f, 0.02f, 0f));
        for (int i = 0; i < 4; i++)
        {
            float a = (i + 0.5f) * MathF.PI * 0.5f;
            var edge = new Vector3(MathF.Sin(a) * 1.1f, 0f, MathF.Cos(a) * 1.1f);
            var shoulder = new Vector3(MathF.Sin(a) * 0.2f, -1.3f, MathF.Cos(a) * 0.12f);
            Vector3 mid = (edge + shoulder) * 0.5f;
            Quaternion along = Mathx.LookRotation(Vector3.UnitZ, Vector3.Normalize(edge - shoulder));
            d.Part(t, Shapes.Box(new Vector3(0.015f, Vector3.Distance(edge, shoulder), 0.015f), C(look.Shirt)), mid, Mathx.ToEuler(along));
        }
        d.Finish(world, material);
        return chute;
    }

    public static SceneObject Dust(World world, Transform root, string name, Vector3 at, bool loop)
    {
        SceneObject dust = world.CreateObject(name, root);
        dust.Transform.LocalPosition = at;
        var puff = dust.AddBehaviour<ParticleBurst>();
        puff.Loop = loop;
        puff.Count = loop ? 10 : 16;
        puff.LifetimeSeconds = loop ? 0.45f : 0.7f;
        puff.Speed = loop ? 1.1f : 2f;
        puff.SpeedRandomness = 0.6f;
        puff.ConeAngleDegrees = 70f;
        puff.Gravity = 1.5f;
        puff.Size = 0.22f;
        puff.EndSize = 0.5f;
        puff.Color = new Color(0.9f, 0.78f, 0.6f, 0.7f);
        puff.EndColor = new Color(0.85f, 0.72f, 0.55f, 0f);
        dust.SetActive(false);
        return dust;
    }

    /// <summary>The bomber monkey riding on the runner's shoulder.</summary>
    public static SceneObject Monkey(World world, Transform chest, Material body)
    {
        var fur = new Color(0.45f, 0.28f, 0.15f);
        var face = new Color(0.85f, 0.68f, 0.5f);
        SceneObject monkey = world.CreateObject("Monkey", chest);
        var d = new Dressing();
        monkey.Transform.LocalPosition = new Vector3(0.24f, 0.4f, -0.05f);
        Transform t = monkey.Transform;
        d.Part(t, Shapes.Sphere(0.08f, C(fur), 8, 6), Vector3.Zero, default, new Vector3(1f, 1.2f, 0.9f));
        d.Part(t, Shapes.Sphere(0.065f, C(fur), 8, 6), new Vector3(0f, 0.12f, 0.01f));
        d.Part(t, Shapes.Sphere(0.045f, C(face), 8, 6), new Vector3(0f, 0.11f, 0.045f), default, new Vector3(1f, 0.8f, 0.6f));
        d.Part(t, Shapes.Sphere(0.025f, C(face), 6, 4), new Vector3(-0.065f, 0.14f, 0f));
        d.Part(t, Shapes.Sphere(0.025f, C(face), 6, 4), new Vector3(0.065f, 0.14f, 0f));
        d.Part(t, Shapes.Box(new Vector3(0.02f, 0.2f, 0.02f), C(fur)), new Vector3(0f, -0.08f, -0.09f), new Vector3(-40f, 0f, 0f));
        d.Part(t, Shapes.Cylinder(0.03f, 0.03f, C(new Color(0.75f, 0.1f, 0.12f)), 8), new Vector3(0f, 0.19f, 0f));
        d.Finish(world, body);
        return monkey;
    }

    private static Color32 C(Color c) => c.ToColor32();
}
