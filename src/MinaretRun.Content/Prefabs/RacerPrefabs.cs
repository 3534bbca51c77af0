using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Character;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The racers: the player's runner (tag "Player") and the opponents (tag "opponent"), each a jointed
/// figure with its animator, state machine, animation driver, effects and collider.
/// <code>
/// Player                  CharStateScript, trigger capsule under the body, kinematic rigid body (the racer root)
///   Body                  movingCharacter: the lane offset, lowered in hangs, hidden in a crash
///     Figure              Animator, CharacterAnimController; the joints below it
///       Parachute         paracute (hidden)
///       CameraTarget      targetToFollow, the follow camera's point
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
        // After the state machine, so its pull along the path is placed the same frame.
        root.AddBehaviour<ActionRootMotion>().state = state;

        // The collider sits on the root, where every volume and racer looks for the tag and the state
        // machine; it is kept under the body wherever the lane puts that.
        var capsule = root.AddBehaviour<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, LaneCollider.CentreHeight, 0f);
        var body = root.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        // The flight lifts and banks this part, with the body and all it carries; the root stays on the
        // path line, where the markers and the traps' volumes meet its collider.
        SceneObject lifted = world.CreateObject("FlyingCharacter", root.Transform);
        if (!opponent) lifted.AddBehaviour<CarpetBank>();
        SceneObject lane = world.CreateObject("Body", lifted.Transform);
        var follow = root.AddBehaviour<LaneCollider>();
        follow.Capsule = capsule;
        follow.Body = lane.Transform;
        FigureJoints figure = Figure.Build(world, "Figure", lane.Transform, Look.For(outfit));
        var animator = figure.Root.AddBehaviour<Animator>();
        animator.Controller = RacerAnimation.Controller(opponent);
        // Nothing but the drawing reads an opponent's joints: its collider and every volume it meets sit
        // on the root. The runner's blade is a trigger on its hand, so the runner is posed every update.
        if (opponent) animator.Culling = AnimatorCulling.SampleWhenSeen;
        var driver = figure.Root.AddBehaviour<CharacterAnimController>();
        driver.charAnimator = animator;
        driver.charState = state;

        // On the figure, so the camera goes down with a hang into a gap and up with the finish glide.
        SceneObject cameraTarget = world.CreateObject("CameraTarget", figure.Root.Transform);
        cameraTarget.Transform.LocalPosition = new Vector3(0f, CameraPointHeight, 0f);

        state.characterAnimController = driver;
        state.movingCharacter = lane.Transform;
        state.targetToFollow = cameraTarget.Transform;
        state.sword = Gear.Sword(world, figure.HandR, figure.Body);
        if (!opponent) Gear.SwordEdge(world, state.sword, driver);
        state.paracute = Gear.Parachute(world, figure.Root.Transform, outfit);
        state.runEffect = Gear.Dust(world, root.Transform, "RunDust", new Vector3(0f, 0.08f, -0.3f), loop: true);
        state.runStopEffect = Gear.Dust(world, root.Transform, "StopDust", new Vector3(0f, 0.08f, 0.35f), loop: false);
        if (!opponent) state._monkey = Gear.Monkey(world, figure.Chest, figure.Body);
        else state._monkey = world.CreateObject("MonkeySeat", figure.Chest);
        state._monkey.SetActive(false);

        // Sparks off the blade in a clash, down onto the ground, and at a hit.
        // Mid-blade, where the blades cross in a clash.
        state.spark = Gear.Sparks(world, state.sword.Transform, "Spark", new Vector3(0f, 0.55f, 0f), 100f, 3f);
        state.sparkDown = Gear.Sparks(world, root.Transform, "SparkDown", new Vector3(0f, 0.1f, 0.5f), 50f, 2f);
        state.sparkHit = Gear.Sparks(world, figure.Chest, "SparkHit", new Vector3(0f, 0.2f, 0.3f), 180f, 4f);
        // Take-off and landing puffs: the state machine drops them in the world at the racer's feet.
        state.startJumpEff = Gear.Dust(world, root.Transform, "StartJumpDust", new Vector3(0f, 0.05f, 0f), loop: false);
        state.landEffect = Gear.Dust(world, root.Transform, "LandDust", new Vector3(0f, 0.05f, 0f), loop: false);
        state.mat = Gear.Carpet(world, lane.Transform, "Mat", new Vector3(0f, 0.05f, 0f));
        state.FlyingCharacter = lifted;
        state.crashBoxesPrefab = Gear.CrashBoxes();

        // Every part of the figure shares its body material, so fading that material fades the whole racer.
        driver._body = figure.Torso;
        figure.Torso.Material = figure.Body;
        // Racers move on physics steps: drawn between the last two, they run smoothly at any refresh rate.
        root.AddBehaviour<StepInterpolation>();
        return root;
    }
}

/// <summary>
/// Keeps the racer's capsule under its body. The race places the root on the path line and the lane
/// puts the body beside it, so a capsule left on the line would be bumped by a runner passing an
/// opponent in another lane. Only the sideways place is followed: a hang lowers the body under its
/// ledge, and the moves along the ledge are still started by volumes at track height.
/// </summary>
internal sealed class LaneCollider : Behaviour
{
    public const float CentreHeight = 0.9f;

    public CapsuleCollider? Capsule;
    public Transform? Body;

    // Before the contacts of the same step, so a lane move is felt on the step that follows it.
    protected override void OnPhysicsStep()
    {
        if (Capsule is null || Body is null) return;
        Vector3 lane = Body.LocalPosition;
        Capsule.Center = new Vector3(lane.X, CentreHeight, lane.Z);
    }
}

/// <summary>
/// The root motion of the action clips. While a scripted action holds the racer off the path (the
/// state machine's <c>animTrans</c>) the race no longer places it, and the state machine pulls its path
/// fraction towards the move's end in step with the clip; this carries the racer along with that
/// fraction, so it goes over the block or under the bar as the clip does instead of waiting at the
/// start and landing at the end in one step.
/// </summary>
internal sealed class ActionRootMotion : Behaviour
{
    public CharStateScript? state;

    protected override void OnAfterUpdate()
    {
        if (state is not { animTrans: true, tweenCar: { } record } || TweenController.instance is not { } race) return;
        Transform[] path = race.waypoints;
        if (path.Length < 2 || record.car != Owner) return;
        float f = record.pathPercentage - MathF.Floor(record.pathPercentage);
        Transform.Position = PathCurve.Point(path, f);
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

    /// <summary>
    /// The runner's weapon trigger along the blade: a breakable target it enters while the runner is
    /// armed takes a blow. Off the ray casts, so the ground test never lands on it.
    /// </summary>
    public static void SwordEdge(World world, SceneObject sword, CharacterAnimController driver)
    {
        SceneObject edge = world.CreateObject("Edge", sword.Transform);
        edge.Layer = PhysicsWorld.IgnoreRaycastLayer;
        edge.Transform.LocalPosition = new Vector3(0f, 0.5f, -0.03f);
        var blade = edge.AddBehaviour<BoxCollider>();
        blade.IsTrigger = true;
        blade.Size = new Vector3(0.12f, 0.75f, 0.12f);
        edge.AddBehaviour<Attack>().characterAnimController = driver;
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

    /// <summary>A short spray of hot sparks in a cone, hidden until a clash or a hit shows it.</summary>
    public static SceneObject Sparks(World world, Transform parent, string name, Vector3 at, float cone, float speed)
    {
        SceneObject sparks = world.CreateObject(name, parent);
        sparks.Transform.LocalPosition = at;
        var burst = sparks.AddBehaviour<ParticleBurst>();
        burst.Count = 14;
        burst.LifetimeSeconds = 0.35f;
        burst.Speed = speed;
        burst.SpeedRandomness = 0.5f;
        burst.ConeAngleDegrees = cone;
        burst.Gravity = 6f;
        burst.Size = 0.07f;
        burst.EndSize = 0.02f;
        burst.Color = new Color(1f, 0.9f, 0.45f);
        burst.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        sparks.SetActive(false);
        return sparks;
    }

    /// <summary>The flying carpet: a patterned rug with tassels, hidden until the flight.</summary>
    public static SceneObject Carpet(World world, Transform parent, string name, Vector3 at)
    {
        SceneObject carpet = world.CreateObject(name, parent);
        carpet.Transform.LocalPosition = at;
        var d = new Dressing();
        Transform t = carpet.Transform;
        d.Part(t, Shapes.Box(new Vector3(1.1f, 0.05f, 1.7f), C(new Color(0.6f, 0.1f, 0.15f))), Vector3.Zero);
        d.Part(t, Shapes.Box(new Vector3(0.8f, 0.055f, 1.4f), C(new Color(0.95f, 0.7f, 0.25f))), new Vector3(0f, 0.003f, 0f));
        d.Part(t, Shapes.Box(new Vector3(0.5f, 0.06f, 1.0f), C(new Color(0.15f, 0.2f, 0.5f))), new Vector3(0f, 0.006f, 0f));
        for (int i = -2; i <= 2; i++)
        {
            d.Part(t, Shapes.Box(new Vector3(0.04f, 0.03f, 0.12f), C(new Color(0.95f, 0.7f, 0.25f))), new Vector3(i * 0.24f, 0f, 0.9f));
            d.Part(t, Shapes.Box(new Vector3(0.04f, 0.03f, 0.12f), C(new Color(0.95f, 0.7f, 0.25f))), new Vector3(i * 0.24f, 0f, -0.9f));
        }
        d.Finish(world, new Material("Carpet"));
        carpet.SetActive(false);
        return carpet;
    }

    private static readonly Lazy<Material> CrateMaterial = new(() => new Material("Crates"));

    // The crate's look is fixed content: built once, so a burst mid-race only makes its objects.
    private static readonly Lazy<Mesh> CrateMesh = new(() =>
    {
        var batch = new MeshBatch("Crate Mesh");
        batch.Add(Shapes.Box(new Vector3(0.22f, 0.22f, 0.22f), C(new Color(0.62f, 0.42f, 0.22f))), Vector3.Zero, Quaternion.Identity, Vector3.One, Color.White);
        batch.Add(Shapes.Box(new Vector3(0.235f, 0.04f, 0.235f), C(new Color(0.35f, 0.22f, 0.12f))), Vector3.Zero, Quaternion.Identity, Vector3.One, Color.White);
        return batch.ToMesh();
    });

    private static readonly (Vector3 At, float Yaw)[] Crates = [(new(0f, 0f, 0f), 0f), (new(0.3f, 0.25f, 0.1f), 25f), (new(-0.28f, 0.22f, -0.1f), -15f), (new(0.05f, 0.5f, 0f), 40f)];

    /// <summary>A stack of loose crates that bursts apart: each crate falls on its own body, the first one takes the push.</summary>
    public static Prefab CrashBoxes() => new("CrashBoxes", world =>
    {
        SceneObject root = world.CreateObject("CrashBoxes");
        root.Layer = PhysicsWorld.IgnoreRaycastLayer;
        for (int i = 0; i < Crates.Length; i++)
        {
            SceneObject crate = world.CreateObject("Crate", root.Transform);
            crate.Layer = PhysicsWorld.IgnoreRaycastLayer;
            crate.Transform.LocalPosition = Crates[i].At;
            crate.Transform.LocalEulerAngles = new Vector3(0f, Crates[i].Yaw, 0f);
            var renderer = world.CreateObject("Crate Mesh", crate.Transform).AddBehaviour<MeshRenderer>();
            renderer.Mesh = CrateMesh.Value;
            renderer.Material = CrateMaterial.Value;
            crate.AddBehaviour<BoxCollider>().Size = new Vector3(0.22f, 0.22f, 0.22f);
            var body = crate.AddBehaviour<RigidBody>();
            body.Mass = 1f;
        }
        return root;
    });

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
