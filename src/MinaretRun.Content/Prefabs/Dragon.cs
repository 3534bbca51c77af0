/*
 * Builds the dragon fight as scene objects and hands back the component that runs it. Build places
 * the root from the track frame, hangs the animated model under it, fills in the DragonHealth
 * fields, then lays out the orbs and the wake volume from their own frames. Model and animation
 * are tied together by name: BuildModel names the joints, and the clips made for the controller
 * reach them through path constants. Pieces shown only later, the orbs and the glow bursts, are
 * created inactive. The controller is built once and shared, while meshes and effects are made
 * anew for each dragon.
 */
using System.Numerics;
using MinaretRun.Content.Audio;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Combat;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The dragon at the end of a track: a great green wyrm with gold horns and belly, three glowing orbs
/// on the track before it, and the wake volume that raises the first. Fought by
/// <see cref="DragonHealth"/>; its root stands on the centre line facing the runner, its first
/// collider the range trigger.
/// </summary>
internal static class Dragon
{
    private static readonly Color Scales = new(0.16f, 0.42f, 0.2f);
    private static readonly Color DarkScales = new(0.08f, 0.24f, 0.12f);
    private static readonly Color Belly = new(0.92f, 0.72f, 0.3f);
    private static readonly Color Horn = new(0.95f, 0.88f, 0.6f);
    private static readonly Color Eye = new(1f, 0.85f, 0.1f);
    private static readonly Color Wing = new(0.5f, 0.12f, 0.1f);
    /// <summary>
    /// Shared by the orb's mesh and by the glow bursts, so an orb and its burst stay the same
    /// colour.
    /// </summary>
    private static readonly Color OrbGlow = new(0.95f, 0.3f, 1f);

    /// <summary>
    /// Built on first use and then reused by each later dragon; the clips hold only joint paths and
    /// angles, nothing of a particular model.
    /// </summary>
    private static readonly Lazy<AnimatorController> Controller = new(BuildController);

    /// <summary>How far the dragon lunges in from 10 for a clash: its head and horns meet the runner's blade.</summary>
    public const float ClashCloseInUnits = 5f;

    /// <summary>How far before the dragon the opponents stop: behind the runner, who clashes at 10.</summary>
    public const float LairWaitAt = 14f;

    /// <summary>
    /// The orbs and the wake go under the given parent, while the dragon's root is created without
    /// one. The result is the DragonHealth on that root, with its orbs already assigned.
    /// </summary>
    public static DragonHealth Build(World world, Transform parent, TrackPath path, DragonPlacement p)
    {
        TrackFrame f = path.FrameAt(p.At);
        // The track's slope is dropped so the dragon stands upright on a hill. The root looks
        // along the negated line, so its local +Z points back at the oncoming runner, and positive
        // Z offsets below mean distance in front of the dragon.
        Vector3 line = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        SceneObject root = world.CreateObject("Dragon");
        root.Transform.SetPositionAndRotation(f.Position, Mathx.LookRotation(-line));

        // The box is centred at half its depth, so it starts at the dragon and reaches exactly the
        // placement's range towards the runner: a range of 20 gives a centre at 10 and covers 0 to
        // 20. Add it before any other collider on the root, as the first one is taken for the
        // range.
        var range = root.AddBehaviour<BoxCollider>();
        range.IsTrigger = true;
        range.Size = new Vector3(8f, 6f, p.Range);
        range.Center = new Vector3(0f, 3f, p.Range * 0.5f);
        root.AddBehaviour<AudioSource>();
        // The other runners dare not pass the dragon: they wait a few strides behind where the runner
        // fights it, alive or slain, so the level is the runner's to win.
        TrapParts.Volume(world, root.Transform, "OpponentsWait", new Vector3(0f, 2f, LairWaitAt), new Vector3(f.Width + 4f, 4f, 1f), TrapParts.TrapTag);

        // The animator sits on the model, not the root, because the clip paths start at the
        // model's child "Body".
        SceneObject model = BuildModel(world, root.Transform);
        var animator = model.AddBehaviour<Animator>();
        animator.Controller = Controller.Value;
        // Its joints carry nothing but meshes: the volumes sit on the root and the orbs.
        animator.Culling = AnimatorCulling.SampleWhenSeen;

        var dragon = root.AddBehaviour<DragonHealth>();
        var close = root.AddBehaviour<ClashCloseIn>();
        // The mover is the model and the anchor is the root, so a lunge leaves the range box and
        // the opponents' waiting volume where they are.
        close.fighter = dragon;
        close.mover = model.Transform;
        close.anchor = root.Transform;
        close.closeIn = ClashCloseInUnits;
        GameSounds sounds = GameSounds.Instance;
        dragon.health = p.Health;
        dragon.fihgtStamina = p.Stamina;
        // The flattened direction of the track, opposite to the way the root faces.
        dragon.fightLine = line;
        dragon.animator = animator;
        dragon._startAngle = 0f;
        dragon._renderers = [model];
        dragon.crashBoxesPrefab = Gear.CrashBoxes();
        // Parented to the model, so the sparks follow the body in a lunge; the glow assigned below
        // hangs on the root and stays put.
        dragon.hitSpark = Gear.Sparks(world, model.Transform, "HitSpark", new Vector3(0f, 3.2f, 1.8f), 160f, 5f);
        dragon.swordHit = sounds.SwordClang;
        dragon.enmDead = sounds.EnemyDeath;
        dragon.plrDead = sounds.CrashThud;
        dragon.enmGotHit = sounds.Hit;
        dragon.plrGotHit = sounds.Stamp;
        dragon.ballParticleEffect = Glow(world, root.Transform, new Vector3(0f, 4f, 1.5f), 50);

        // The array keeps the order of the placement's list, so the first entry must be the orb
        // meant to rise first. An empty list gives an empty array.
        var balls = new Transform[p.Orbs.Count];
        for (int i = 0; i < balls.Length; i++) balls[i] = Orb(world, parent, path.FrameAt(p.Orbs[i]), i);
        dragon.balls = balls;

        // The wake: the first orb rises, and the runner is held before it with its sword out.
        TrackFrame w = path.FrameAt(p.WakeAt);
        SceneObject wake = world.CreateObject("DragonWake", parent);
        // Unlike the dragon and the orbs, the wake looks down the track, so its +Z leads away from
        // the arriving runner. Its width is the track's plus 1, half a unit over each edge, so a
        // runner at the side still meets it.
        wake.Transform.SetPositionAndRotation(w.Position, Mathx.LookRotation(w.Forward));
        TrapParts.Trigger(wake, new Vector3(0f, 1f, 0.2f), new Vector3(w.Width + 1f, 2f, 0.4f));
        wake.AddBehaviour<DragonBall>();
        TrapParts.Volume(world, wake.Transform, "Hold", new Vector3(0f, 1f, 0.2f), new Vector3(w.Width + 1f, 2f, 0.4f), "enmTrap");
        return dragon;
    }

    /// <summary>An orb hovering over the track, hidden and shrunk until the dragon raises it.</summary>
    private static Transform Orb(World world, Transform parent, in TrackFrame f, int index)
    {
        SceneObject orb = world.CreateObject("Orb " + (index + 1), parent);
        // Turned to face the runner, but with the slope kept, so the orb leans with the track
        // where the dragon does not.
        orb.Transform.SetPositionAndRotation(f.Position, Mathx.LookRotation(-f.Forward));
        orb.Tag = "enemy";
        // Centred at half the strike height, so the box rises from the track surface instead of
        // sinking halfway into it.
        TrapParts.Trigger(orb, new Vector3(0f, Breakables.StrikeHeight * 0.5f, 0f), new Vector3(1.2f, Breakables.StrikeHeight, 1.2f), "enemy");
        var holder = orb.AddBehaviour<HealthHolder>();
        holder.isDragonBall = true;
        holder.health = 1f;

        // The visible part is a child of its own so that the final hit can hide it, and the hold
        // volume, without switching off the orb. The burst for that hit is a child of the orb, not
        // of this object, and so can still be seen.
        SceneObject look = world.CreateObject("Glow", orb.Transform);
        var batch = new MeshBatch("Orb");
        batch.Add(TrapParts.Ball, new Vector3(0f, 1.3f, 0f), Quaternion.Identity, new Vector3(0.8f), OrbGlow);
        batch.Add(TrapParts.Ball, new Vector3(0f, 1.3f, 0f), Quaternion.Identity, new Vector3(0.45f), new Color(1f, 0.85f, 1f));
        batch.Box(new Vector3(0f, 1.3f, 0f), new Vector3(1.2f, 0.06f, 1.2f), Mathx.FromEuler(0f, 45f, 20f), TrapParts.Bronze);
        TrapParts.Render(look, batch.ToMesh());
        // The runner is held with the orb a blade's reach ahead.
        BoxCollider hold = TrapParts.Volume(world, orb.Transform, "Hold", new Vector3(0f, 1f, Breakables.StrikeReach - 0.2f), new Vector3(5f, 2f, 0.4f), "enemy");
        holder.hideAfterFinalHit = [look, hold.Owner];
        holder.finalHitEffect = Glow(world, orb.Transform, new Vector3(0f, 1.3f, 0f), 60);
        holder.hitEffect = Gear.Sparks(world, orb.Transform, "HitSpark", new Vector3(0f, 1.3f, 0.3f), 120f, 3f);
        // The scale shrinks the children's offsets too: the ball at height 1.3 sits at 0.065.
        // Raising the orb therefore means both activating it and bringing the scale back to 1, or
        // the hold would lie almost on top of the orb.
        orb.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.05f);
        orb.SetActive(false);
        return orb.Transform;
    }

    /// <summary>
    /// A burst that fades out through the zero alpha of its end colour. It is returned inactive,
    /// and whoever receives it switches it on.
    /// </summary>
    private static SceneObject Glow(World world, Transform parent, Vector3 at, int count)
    {
        SceneObject glow = world.CreateObject("OrbBurst", parent);
        glow.Transform.LocalPosition = at;
        var burst = glow.AddBehaviour<ParticleBurst>();
        burst.Count = count;
        burst.LifetimeSeconds = 0.9f;
        burst.Speed = 4f;
        burst.SpeedRandomness = 0.6f;
        burst.ConeAngleDegrees = 180f;
        burst.Gravity = -1f;
        burst.Size = 0.25f;
        burst.EndSize = 0.05f;
        burst.Color = OrbGlow;
        burst.EndColor = new Color(1f, 0.6f, 1f, 0f);
        glow.SetActive(false);
        return glow;
    }

    private static SceneObject BuildModel(World world, Transform root)
    {
        SceneObject model = world.CreateObject("Model", root);
        var material = new Material("Dragon");
        var d = new Dressing();
        Transform m = model.Transform;
        // The body's height sets where the feet land: legs centred at -1.4 and 1.6 tall end at 2.2
        // - 1.4 - 0.8 = 0, ground level. Change the height and the leg offsets together.
        Transform body = Joint(world, "Body", m, new Vector3(0f, 2.2f, -1.5f));
        d.Part(body, Shapes.Sphere(1f, C(Scales), 14, 10), Vector3.Zero, default, new Vector3(1.6f, 1.4f, 2.4f));
        d.Part(body, Shapes.Sphere(0.9f, C(Belly), 12, 8), new Vector3(0f, -0.35f, 0.5f), default, new Vector3(1.3f, 1f, 1.9f));
        for (int i = 0; i < 5; i++)
            d.Part(body, Shapes.Cone(0.22f, 0.6f, C(Horn), 6), new Vector3(0f, 1.35f - i * 0.05f, 1.2f - i * 0.6f), new Vector3(-20f, 0f, 0f));
        // Runs twice, for -1 and 1; multiplying offsets and tilts by the side mirrors legs and
        // wings.
        for (int side = -1; side <= 1; side += 2)
        {
            // Legs: thick, clawed, planted.
            d.Part(body, Shapes.Box(new Vector3(0.55f, 1.6f, 0.6f), C(DarkScales)), new Vector3(side * 1.1f, -1.4f, 1f));
            d.Part(body, Shapes.Box(new Vector3(0.55f, 1.6f, 0.7f), C(DarkScales)), new Vector3(side * 1.1f, -1.4f, -1.2f));
            // The claws reach 0.05 below the ground (2.2 - 2.15 - 0.1), so no gap shows under
            // them.
            d.Part(body, Shapes.Box(new Vector3(0.7f, 0.2f, 0.9f), C(Horn)), new Vector3(side * 1.1f, -2.15f, 1.2f));
            Transform wing = Joint(world, side < 0 ? "WingL" : "WingR", body, new Vector3(side * 1.1f, 1f, 0f));
            // Before the tilt, a box 3.6 long centred at 1.8 begins right at the joint, so the
            // wing beats from the shoulder and not about its middle.
            d.Part(wing, Shapes.Box(new Vector3(3.6f, 0.12f, 0.25f), C(DarkScales)), new Vector3(side * 1.8f, 0.8f, 0f), new Vector3(0f, 0f, side * 25f));
            d.Part(wing, Shapes.Box(new Vector3(3.4f, 0.06f, 2.6f), C(Wing)), new Vector3(side * 1.7f, 0.7f, -1.2f), new Vector3(0f, 0f, side * 25f));
        }
        // The five balls shrink from radius 0.5 to 0.18 and share one joint, so the tail sways as
        // a single stiff piece.
        Transform tail = Joint(world, "Tail", body, new Vector3(0f, -0.2f, -2.2f));
        for (int i = 0; i < 5; i++)
            d.Part(tail, Shapes.Sphere(0.5f - i * 0.08f, C(Scales), 10, 6), new Vector3(0f, -0.1f * i, -0.6f * i), default, new Vector3(1f, 1f, 1.6f));
        Transform neck = Joint(world, "Neck", body, new Vector3(0f, 0.9f, 2f));
        for (int i = 0; i < 4; i++)
            d.Part(neck, Shapes.Sphere(0.55f - i * 0.03f, C(Scales), 10, 6), new Vector3(0f, 0.45f * i, 0.3f * i));
        // The head sits where a fifth neck ball would be: 4 × 0.45 = 1.8 up and 4 × 0.3 = 1.2
        // forward. If the neck's spacing or count changes, move this joint to match.
        Transform head = Joint(world, "Head", neck, new Vector3(0f, 1.8f, 1.2f));
        d.Part(head, Shapes.Box(new Vector3(1f, 0.75f, 1.3f), C(Scales)), Vector3.Zero);
        d.Part(head, Shapes.Box(new Vector3(0.8f, 0.3f, 0.9f), C(DarkScales)), new Vector3(0f, -0.15f, 0.95f));
        d.Part(head, Shapes.Sphere(0.13f, C(Eye), 8, 6), new Vector3(0.42f, 0.2f, 0.4f));
        d.Part(head, Shapes.Sphere(0.13f, C(Eye), 8, 6), new Vector3(-0.42f, 0.2f, 0.4f));
        d.Part(head, Shapes.Cone(0.14f, 0.9f, C(Horn), 6), new Vector3(0.35f, 0.55f, -0.4f), new Vector3(-50f, 0f, 0f));
        d.Part(head, Shapes.Cone(0.14f, 0.9f, C(Horn), 6), new Vector3(-0.35f, 0.55f, -0.4f), new Vector3(-50f, 0f, 0f));
        // The jaw's box, 1.1 long and centred at 0.55, starts at the joint, so it hinges at the
        // back.
        Transform jaw = Joint(world, "Jaw", head, new Vector3(0f, -0.35f, 0.2f));
        d.Part(jaw, Shapes.Box(new Vector3(0.75f, 0.2f, 1.1f), C(Belly)), new Vector3(0f, -0.08f, 0.55f));
        d.Finish(world, material);
        return model;
    }

    private static Transform Joint(World world, string name, Transform parent, Vector3 at)
    {
        Transform t = world.CreateObject(name, parent).Transform;
        t.LocalPosition = at;
        return t;
    }

    private static Color32 C(Color c) => c.ToColor32();

    /// <summary>
    /// These must match the names and nesting of the joints in BuildModel; a joint renamed there
    /// alone is no longer the one the clips key.
    /// </summary>
    private const string WingL = "Body/WingL", WingR = "Body/WingR", Neck = "Body/Neck", Head = "Body/Neck/Head", Jaw = "Body/Neck/Head/Jaw", Tail = "Body/Tail";

    /// <summary>A clip of whole-body keys: wing beat, neck and head pitch, jaw, tail sway.</summary>
    private static AnimationClip Clip(string name, float seconds, bool loop, params (float At, float Wing, float Neck, float Head, float Jaw, float Tail)[] keys)
    {
        var clip = new AnimationClip(name, seconds, loop);
        foreach ((float at, float wing, float neck, float head, float jaw, float tail) in keys)
        {
            // Key times are given as fractions of the clip: 0.4 in the 1.2 second roar falls at
            // 0.48 seconds. Looping clips repeat their first key at 1 so that the pose does not
            // jump when they wrap.
            float t = at * seconds;
            clip.RotationKey(WingL, t, new Vector3(0f, 0f, wing));
            // The opposite sign keeps the two wings mirrored from a single angle per key.
            clip.RotationKey(WingR, t, new Vector3(0f, 0f, -wing));
            clip.RotationKey(Neck, t, new Vector3(neck, 0f, 0f));
            clip.RotationKey(Head, t, new Vector3(head, 0f, 0f));
            clip.RotationKey(Jaw, t, new Vector3(jaw, 0f, 0f));
            clip.RotationKey(Tail, t, new Vector3(0f, tail, 0f));
        }
        return clip;
    }

    private static AnimatorController BuildController()
    {
        var b = new AnimatorControllerBuilder("Dragon").Integer("enmAttack").Bool("StopEnm")
            .State("Idle", Clip("DragonIdle", 2.4f, true, (0f, 5f, 0f, 0f, 0f, -10f), (0.5f, -5f, -5f, 5f, 5f, 10f), (1f, 5f, 0f, 0f, 0f, -10f))).Default()
            .State("Alerted", Clip("DragonRoar", 1.2f, false, (0f, 5f, 0f, 0f, 0f, 0f), (0.4f, 40f, -25f, -20f, 35f, 15f), (1f, 20f, -10f, 0f, 10f, 0f)))
            .State("Advance", Clip("DragonAdvance", 0.8f, true, (0f, 35f, 10f, 0f, 10f, -15f), (0.5f, -20f, 15f, 5f, 5f, 15f), (1f, 35f, 10f, 0f, 10f, -15f)))
            .State("Clash", Clip("DragonClash", 0.5f, true, (0f, 15f, 10f, 10f, 25f, 0f), (0.5f, 5f, 35f, 20f, 5f, 5f), (1f, 15f, 10f, 10f, 25f, 0f)))
            .State("Strike", Clip("DragonStrike", 0.9f, false, (0f, 15f, 0f, 0f, 0f, 0f), (0.35f, 45f, -30f, -25f, 40f, 20f), (0.6f, 10f, 50f, 30f, 10f, -20f), (1f, 15f, 10f, 0f, 5f, 0f)))
            .State("Struck", Clip("DragonStruck", 0.8f, false, (0f, 15f, 0f, 0f, 0f, 0f), (0.3f, 50f, -40f, -30f, 30f, 30f), (1f, 15f, 0f, 0f, 0f, 0f)));
        (string State, int Value)[] moves = [("Alerted", 1), ("Advance", 2), ("Clash", 3), ("Strike", 4), ("Struck", -4)];
        // Each move can start from whatever state is playing, with a 0.2 blend. No transition
        // tests for 0, so setting "enmAttack" back to 0 does not by itself return the dragon to
        // Idle.
        foreach ((string state, int value) in moves) b.AnyState(state).WhenEquals("enmAttack", value).Blend(0.2f);
        return b.Build();
    }
}
