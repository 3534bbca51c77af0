/*
 * Builds the bomber monkey and the animation it plays. Build lays out the bones, hangs primitives
 * on them through a Dressing and puts an Animator on the root with the one controller all monkeys
 * share. The clips are static and made by Clip from pose helpers (Rest, Stride, Crouch, Swing,
 * Cheer), each of which gives a rotation for the same eight bones. The bone names in Build, the
 * path constants and HandPath must agree, or clips and bomb lose their joints.
 */
using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The bomber monkey: a small rig (hips, chest, head, two arms, two legs, a tail) dressed in fur and a
/// red fez, with its own animator. The controller declares every Bool the monkey's presets set and
/// plays five clips: idle, hop, walk, throw (the "throw" Bool, one overhead swing) and cheer ("happy").
/// </summary>
public static class MonkeyFigure
{
    /// <summary>The Bools of the companion controller, in the order its presets name them, and the throw.</summary>
    public static readonly string[] Bools =
        ["walk", "left", "right", "idle", "run", "runleft", "runright", "hop", "hopleft", "hopright", "roll", "eat", "happy", "jump", "somersault", "die", "throw"];

    /// <summary>
    /// Must stay one of the names in Bools, since BuildController declares parameters from that
    /// list alone.
    /// </summary>
    public const string ThrowParameter = "throw";

    /// <summary>Where the bomb leaves the right hand, under the monkey's root.</summary>
    public const string HandPath = "Hips/Chest/ArmR/Hand";

    /// <summary>
    /// Lazy for a reason: static fields are set in the order they are written, and the clips come
    /// further down, so building the controller right here would give its states null clips. It is
    /// built once, on first use, even if several threads ask together.
    /// </summary>
    private static readonly Lazy<AnimatorController> Shared = new(BuildController);

    public static AnimatorController Controller() => Shared.Value;

    private static Color32 C(float r, float g, float b) => new Color(r, g, b).ToColor32();

    /// <summary>Builds the monkey under <paramref name="parent"/>, standing on its local origin, facing +Z.</summary>
    public static SceneObject Build(World world, Transform parent, string name = "Monkey")
    {
        Color32 fur = C(0.45f, 0.28f, 0.15f), face = C(0.86f, 0.68f, 0.5f), fez = C(0.78f, 0.1f, 0.12f), tassel = C(0.95f, 0.75f, 0.2f);
        SceneObject root = world.CreateObject(name, parent);
        // Bones get a position only; their rotations come from the clips.
        Transform Bone(string n, Transform p, Vector3 at)
        {
            SceneObject o = world.CreateObject(n, p);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        Transform hips = Bone("Hips", root.Transform, new Vector3(0f, 0.32f, 0f));
        Transform chest = Bone("Chest", hips, new Vector3(0f, 0.1f, 0f));
        Transform head = Bone("Head", chest, new Vector3(0f, 0.22f, 0.02f));
        Transform armL = Bone("ArmL", chest, new Vector3(-0.12f, 0.14f, 0f));
        Transform armR = Bone("ArmR", chest, new Vector3(0.12f, 0.14f, 0f));
        // A bare anchor for HandPath: it has no pieces, so it gets no renderer. The visible fist
        // is drawn on the arm at the same offset of -0.24, and the two must move together.
        Transform hand = Bone("Hand", armR, new Vector3(0f, -0.24f, 0f));
        Transform legL = Bone("LegL", hips, new Vector3(-0.07f, -0.02f, 0f));
        Transform legR = Bone("LegR", hips, new Vector3(0.07f, -0.02f, 0f));
        Transform tail = Bone("Tail", hips, new Vector3(0f, 0f, -0.1f));
        _ = hand;

        var d = new Dressing();
        d.Part(hips, Shapes.Sphere(0.11f, fur, 10, 8), Vector3.Zero, default, new Vector3(1f, 0.9f, 0.9f));
        d.Part(chest, Shapes.Sphere(0.12f, fur, 10, 8), new Vector3(0f, 0.06f, 0f), default, new Vector3(1f, 1.15f, 0.9f));
        d.Part(chest, Shapes.Sphere(0.07f, face, 8, 6), new Vector3(0f, 0.05f, 0.07f), default, new Vector3(1f, 1.3f, 0.5f));
        d.Part(head, Shapes.Sphere(0.1f, fur, 10, 8), Vector3.Zero);
        d.Part(head, Shapes.Sphere(0.07f, face, 8, 6), new Vector3(0f, -0.015f, 0.06f), default, new Vector3(1.1f, 0.9f, 0.6f));
        d.Part(head, Shapes.Sphere(0.035f, face, 6, 4), new Vector3(-0.1f, 0.02f, 0f));
        d.Part(head, Shapes.Sphere(0.035f, face, 6, 4), new Vector3(0.1f, 0.02f, 0f));
        d.Part(head, Shapes.Sphere(0.014f, C(0.08f, 0.05f, 0.04f), 6, 4), new Vector3(-0.03f, 0.02f, 0.095f));
        d.Part(head, Shapes.Sphere(0.014f, C(0.08f, 0.05f, 0.04f), 6, 4), new Vector3(0.03f, 0.02f, 0.095f));
        d.Part(head, Shapes.Cylinder(0.055f, 0.07f, fez, 10), new Vector3(0f, 0.1f, 0f));
        d.Part(head, Shapes.Box(new Vector3(0.015f, 0.06f, 0.015f), tassel), new Vector3(0.04f, 0.11f, -0.02f), new Vector3(0f, 0f, -30f));
        // The pieces are centred on the joint's own axis, so left and right take the same ones
        // without mirroring.
        foreach (Transform arm in (ReadOnlySpan<Transform>)[armL, armR])
        {
            d.Part(arm, Shapes.Capsule(0.03f, 0.24f, fur, 8, 4), new Vector3(0f, -0.11f, 0f));
            d.Part(arm, Shapes.Sphere(0.035f, face, 6, 4), new Vector3(0f, -0.24f, 0f));
        }
        foreach (Transform leg in (ReadOnlySpan<Transform>)[legL, legR])
        {
            d.Part(leg, Shapes.Capsule(0.035f, 0.22f, fur, 8, 4), new Vector3(0f, -0.11f, 0f));
            d.Part(leg, Shapes.Box(new Vector3(0.06f, 0.03f, 0.09f), face), new Vector3(0f, -0.21f, 0.02f));
        }
        d.Part(tail, Shapes.Capsule(0.018f, 0.3f, fur, 6, 4), new Vector3(0f, 0.1f, -0.08f), new Vector3(-50f, 0f, 0f));
        // The material is new for each monkey, while the merged meshes come from Dressing's cache
        // because every piece is a shared primitive.
        d.Finish(world, new Material("Monkey"));

        // The clip paths start at "Hips", so the animator belongs on the root, one level above it.
        root.AddBehaviour<Animator>().Controller = Controller();
        return root;
    }

    /// <summary>
    /// At is a fraction of the clip's length, not seconds: 0.4 in a clip of 0.6 seconds puts the
    /// key at 0.24. Changing the length therefore keeps the rhythm. Only rotations are keyed, so no
    /// clip moves the monkey.
    /// </summary>
    private static AnimationClip Clip(string name, float seconds, bool loop, params (float At, (string Bone, Vector3 Euler)[] Keys)[] frames)
    {
        var clip = new AnimationClip(name, seconds, loop);
        foreach ((float at, (string Bone, Vector3 Euler)[] keys) in frames)
        {
            foreach ((string bone, Vector3 euler) in keys) clip.RotationKey(bone, at * seconds, euler);
        }
        return clip;
    }

    private const string Hips = "Hips", Chest = "Hips/Chest", Head = "Hips/Chest/Head", ArmL = "Hips/Chest/ArmL", ArmR = "Hips/Chest/ArmR",
        LegL = "Hips/LegL", LegR = "Hips/LegR", Tail = "Hips/Tail";

    /// <summary>
    /// The head turns back by as much as the chest leans, 5 against -5, so the face stays level
    /// while breathing.
    /// </summary>
    private static (string, Vector3)[] Rest(float breathe, float tail) =>
    [
        (Hips, Vector3.Zero), (Chest, new Vector3(breathe, 0f, 0f)), (Head, new Vector3(-breathe, 0f, 0f)),
        (ArmL, new Vector3(0f, 0f, -12f)), (ArmR, new Vector3(0f, 0f, 12f)), (LegL, Vector3.Zero), (LegR, Vector3.Zero), (Tail, new Vector3(0f, tail, 0f)),
    ];

    /// <summary>
    /// Passing 1 and -1 gives the two mirrored halves of a step. Each arm swings against the leg on
    /// its side: at 1 the left arm is at 40 and the left leg at -35.
    /// </summary>
    private static (string, Vector3)[] Stride(float s) =>
    [
        (Hips, new Vector3(10f, 0f, 0f)), (Chest, new Vector3(8f, s * 6f, 0f)), (Head, new Vector3(-12f, 0f, 0f)),
        (ArmL, new Vector3(s * 40f, 0f, -10f)), (ArmR, new Vector3(-s * 40f, 0f, 10f)),
        (LegL, new Vector3(-s * 35f, 0f, 0f)), (LegR, new Vector3(s * 35f, 0f, 0f)), (Tail, new Vector3(20f, s * 25f, 0f)),
    ];

    /// <summary>
    /// Runs from folded at 0 to stretched at 1: the legs go from -50 to 0 and the arms' roll from
    /// 30 to 90 either side. At 0.6 the legs are at -20 and the arms at 66.
    /// </summary>
    private static (string, Vector3)[] Crouch(float up) =>
    [
        (Hips, new Vector3(20f * (1f - up), 0f, 0f)), (Chest, new Vector3(15f * (1f - up), 0f, 0f)), (Head, new Vector3(-10f, 0f, 0f)),
        (ArmL, new Vector3(-40f * up, 0f, -30f - 60f * up)), (ArmR, new Vector3(-40f * up, 0f, 30f + 60f * up)),
        (LegL, new Vector3(-50f * (1f - up), 0f, 0f)), (LegR, new Vector3(-50f * (1f - up), 0f, 0f)), (Tail, new Vector3(40f * up, 0f, 0f)),
    ];

    /// <summary>
    /// Blends from the arm drawn back at 1 (arm -160, chest -15) to the release at 0 (arm -40,
    /// chest 20).
    /// </summary>
    private static (string, Vector3)[] Swing(float windUp) =>
    [
        (Hips, Vector3.Zero), (Chest, new Vector3(-15f * windUp + 20f * (1f - windUp), 0f, 0f)), (Head, Vector3.Zero),
        (ArmL, new Vector3(0f, 0f, -30f)), (ArmR, new Vector3(-160f * windUp - 40f * (1f - windUp), 0f, 10f)),
        (LegL, new Vector3(-20f, 0f, 0f)), (LegR, new Vector3(15f, 0f, 0f)), (Tail, new Vector3(30f, 0f, 0f)),
    ];

    /// <summary>
    /// The wave shifts both arms' roll the same way, so they sway together: -130 and 170 at -1,
    /// then -170 and 130 at 1.
    /// </summary>
    private static (string, Vector3)[] Cheer(float wave) =>
    [
        (Hips, Vector3.Zero), (Chest, new Vector3(-8f, 0f, wave * 6f)), (Head, new Vector3(-15f, 0f, -wave * 8f)),
        (ArmL, new Vector3(0f, 0f, -150f - wave * 20f)), (ArmR, new Vector3(0f, 0f, 150f - wave * 20f)),
        (LegL, new Vector3(0f, 0f, -8f)), (LegR, new Vector3(0f, 0f, 8f)), (Tail, new Vector3(50f, wave * 30f, 0f)),
    ];

    /// <summary>
    /// Each looping clip ends on the pose it starts with, so the wrap shows no jump; keep the first
    /// and last frames equal.
    /// </summary>
    public static readonly AnimationClip IdleClip = Clip("MonkeyIdle", 1.6f, true, (0f, Rest(0f, -15f)), (0.5f, Rest(5f, 15f)), (1f, Rest(0f, -15f)));
    public static readonly AnimationClip WalkClip = Clip("MonkeyWalk", 0.5f, true, (0f, Stride(1f)), (0.5f, Stride(-1f)), (1f, Stride(1f)));
    public static readonly AnimationClip HopClip = Clip("MonkeyHop", 0.6f, true, (0f, Crouch(0f)), (0.4f, Crouch(1f)), (0.7f, Crouch(0.6f)), (1f, Crouch(0f)));
    /// <summary>
    /// Plays once: wound up at 0.24 seconds, arm forward at 0.39, back to rest at 0.6.
    /// </summary>
    public static readonly AnimationClip ThrowClip = Clip("MonkeyThrow", 0.6f, false, (0f, Rest(0f, 0f)), (0.4f, Swing(1f)), (0.65f, Swing(0f)), (1f, Rest(0f, 0f)));
    public static readonly AnimationClip CheerClip = Clip("MonkeyCheer", 0.8f, true, (0f, Cheer(-1f)), (0.5f, Cheer(1f)), (1f, Cheer(-1f)));

    private static AnimatorController BuildController()
    {
        var b = new AnimatorControllerBuilder("Monkey");
        // Only "idle" starts true, which agrees with the default state below.
        foreach (string name in Bools) b.Bool(name, name == "idle");
        b.State("Idle", IdleClip).Default()
            .State("Walk", WalkClip)
            .State("Hop", HopClip)
            .State("Throw", ThrowClip)
            .State("Cheer", CheerClip);
        // The throw comes first and every other move waits for it to be cleared.
        b.AnyState("Throw").When(ThrowParameter, true).Blend(0.05f);
        // Conditions chained on one transition must all hold, so "any of these Bools" needs a
        // transition for each name.
        foreach (string walk in (ReadOnlySpan<string>)["walk", "left", "right", "run", "runleft", "runright"])
            b.AnyState("Walk").When(walk, true).When(ThrowParameter, false).Blend(0.15f);
        foreach (string hop in (ReadOnlySpan<string>)["hop", "hopleft", "hopright", "jump", "somersault", "roll"])
            b.AnyState("Hop").When(hop, true).When(ThrowParameter, false).Blend(0.15f);
        b.AnyState("Cheer").When("happy", true).When(ThrowParameter, false).Blend(0.2f);
        // Being idle is not enough here: with "idle" and "walk" both true, this is blocked and
        // Walk is chosen. Leaving Throw also needs its Bool cleared, by whoever set it.
        b.AnyState("Idle").When("idle", true).When("walk", false).When("left", false).When("run", false).When("hop", false).When("happy", false)
            .When(ThrowParameter, false).Blend(0.2f);
        return b.Build();
    }
}
