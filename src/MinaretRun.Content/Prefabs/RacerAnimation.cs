using System.Numerics;
using MinaretRun.Engine.Animation;
using B = MinaretRun.Content.Prefabs.Figure.Bones;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The racer animator controller and its keyframed clips. The controller declares every racer
/// parameter the game writes or reads, with its type; its states are an idle, a run blended from a jog
/// to a sprint by "playerSpeed", a short and a long stop chosen by "IdleDirection", the finish cheer
/// and the five dances of "danceNumber"; the postures of "stateNum" and the parkour actions are in
/// <c>RacerAnimation.States.cs</c>, their clips in <see cref="RacerClips"/>.
/// </summary>
public static partial class RacerAnimation
{
    /// <summary>Every parameter of the racer controller, with its type.</summary>
    public static readonly (string Name, AnimatorParameterType Type)[] Parameters =
    [
        ("stateNum", AnimatorParameterType.Integer),
        ("moveChar", AnimatorParameterType.Bool),
        ("run", AnimatorParameterType.Bool),
        ("IdleDirection", AnimatorParameterType.Integer),
        ("attack", AnimatorParameterType.Integer),
        ("HangType", AnimatorParameterType.Integer),
        ("climbX", AnimatorParameterType.Bool),
        ("stepUp", AnimatorParameterType.Bool),
        ("jumpChar", AnimatorParameterType.Bool),
        ("vaultJump", AnimatorParameterType.Bool),
        ("vaultJump2", AnimatorParameterType.Bool),
        ("vaultJump3", AnimatorParameterType.Bool),
        ("highJump", AnimatorParameterType.Bool),
        ("slide", AnimatorParameterType.Bool),
        ("JumpFromWall", AnimatorParameterType.Bool),
        ("wallRun", AnimatorParameterType.Bool),
        ("hangHopUp", AnimatorParameterType.Bool),
        ("hangHopRight", AnimatorParameterType.Bool),
        ("hangHopLeft", AnimatorParameterType.Bool),
        ("climbLadder", AnimatorParameterType.Bool),
        ("climbWall", AnimatorParameterType.Bool),
        ("ropeUp", AnimatorParameterType.Bool),
        ("dropToFreeHang", AnimatorParameterType.Bool),
        ("climbOutOfHang", AnimatorParameterType.Bool),
        ("dropOutOfHang", AnimatorParameterType.Bool),
        ("dropOutOfBracedHang", AnimatorParameterType.Bool),
        ("dropOutOfFreeHang", AnimatorParameterType.Bool),
        ("animTransforming", AnimatorParameterType.Bool),
        ("currentActionTime", AnimatorParameterType.Float),
        ("speedMultiplier", AnimatorParameterType.Float),
        ("playerSpeed", AnimatorParameterType.Float),
        ("raceFinish", AnimatorParameterType.Bool),
        ("danceNumber", AnimatorParameterType.Integer),
        ("matAnimation", AnimatorParameterType.Bool),
    ];

    /// <summary>The bones the run clips move.</summary>
    public static IReadOnlyList<string> RunBones => [B.Hips, B.Spine, B.Chest, B.Neck, B.ArmL, B.ForearmL, B.ArmR, B.ForearmR, B.ThighL, B.ShinL, B.FootL, B.ThighR, B.ShinR, B.FootR];

    public static readonly AnimationClip Idle = BuildIdle();
    public static readonly AnimationClip Jog = BuildRun("Jog", 0.78f, 0.6f, 5f);
    public static readonly AnimationClip Sprint = BuildRun("Sprint", 0.62f, 1.05f, 14f);
    public static readonly AnimationClip StopShort = BuildStop("StopShort", 0.5f, 0.55f);
    public static readonly AnimationClip StopLong = BuildStop("StopLong", 0.9f, 1f);
    public static readonly AnimationClip Cheer = BuildCheer();

    private static readonly Lazy<AnimatorController> PlayerController = new(() => Build("Runner", startsRunning: false));
    private static readonly Lazy<AnimatorController> OpponentController = new(() => Build("Opponent", startsRunning: true));

    /// <summary>
    /// The runner's controller, or the opponents': opponents are set running when the race places them
    /// and nothing raises their "moveChar", so theirs starts with "moveChar" and "run" on.
    /// </summary>
    public static AnimatorController Controller(bool opponent) => opponent ? OpponentController.Value : PlayerController.Value;

    private static AnimatorController Build(string name, bool startsRunning)
    {
        var b = new AnimatorControllerBuilder(name);
        foreach ((string parameter, AnimatorParameterType type) in Parameters)
        {
            switch (type)
            {
                case AnimatorParameterType.Bool: b.Bool(parameter, startsRunning && parameter is "moveChar" or "run"); break;
                case AnimatorParameterType.Integer: b.Integer(parameter); break;
                // A racer runs at its normal speed until told otherwise.
                default: b.Float(parameter, parameter is "playerSpeed" or "speedMultiplier" ? 1f : 0f); break;
            }
        }
        b.State("Idle", Idle)
            .State("Jog", Jog)
            .State("Run", new BlendTree1D("playerSpeed").Add(0f, Jog).Add(1f, Sprint))
            .State("StopShort", StopShort)
            .State("StopLong", StopLong)
            .State("Finish", Cheer);
        for (int i = 0; i < RacerClips.Dances.Length; i++) b.State("Dance" + (i + 1), RacerClips.Dances[i]);
        Postures(b);
        Actions(b);

        // The finish and its dances come from anywhere; the dance is chosen with the finish or just after.
        for (int i = 0; i < RacerClips.Dances.Length; i++)
            b.AnyState("Dance" + (i + 1)).When("raceFinish", true).WhenEquals("danceNumber", i + 1).Blend(0.25f);
        b.AnyState("Finish").When("raceFinish", true).WhenEquals("danceNumber", 0).Blend(0.25f);
        for (int i = 0; i < RacerClips.Dances.Length; i++) b.Transition("Finish", "Dance" + (i + 1)).WhenEquals("danceNumber", i + 1).Blend(0.25f);

        // Actions are looked for before any locomotion change: their starters also stop the run.
        foreach (string ground in Grounded) ActionEntries(b, ground);
        foreach (string hang in Hanging) HangEntries(b, hang);
        foreach (string ground in Grounded) PostureEntries(b, ground);

        b.Transition("Idle", "Run").When("run", true).Blend(0.12f);
        b.Transition("Idle", "Jog").When("moveChar", true).Blend(0.15f);
        b.Transition("Jog", "Run").When("run", true).Blend(0.15f);
        foreach (string moving in new[] { "Jog", "Run" })
        {
            b.Transition(moving, "StopLong").When("moveChar", false).When("run", false).WhenEquals("IdleDirection", 2).Blend(0.1f);
            b.Transition(moving, "StopShort").When("moveChar", false).When("run", false).WhenEquals("IdleDirection", 1).Blend(0.1f);
            b.Transition(moving, "Idle").When("moveChar", false).When("run", false).Blend(0.2f);
        }
        // No way back from the run to the jog: a move's start clears "run" and nothing raises it again
        // while the screen stays held, yet the racer goes on at full speed, so the run blend (by
        // "playerSpeed") carries it on; the jog is only the first steps before "run" arrives.
        foreach (string stop in new[] { "StopShort", "StopLong" })
        {
            b.Transition(stop, "Run").When("run", true).Blend(0.12f);
            b.Transition(stop, "Jog").When("moveChar", true).Blend(0.12f);
            b.Transition(stop, "Idle").ExitTime(1f).Blend(0.25f);
        }
        return b.Build();
    }

    // Clips

    /// <summary>
    /// A run cycle: the left leg forward at the start, the right half a cycle later, arms swinging
    /// against the legs, the body bobbing twice a cycle and leaning into the run.
    /// </summary>
    private static AnimationClip BuildRun(string name, float seconds, float stride, float lean)
    {
        var clip = new AnimationClip(name, seconds, loop: true);
        const int keys = 8;
        for (int k = 0; k <= keys; k++)
        {
            float phase = k / (float)keys;
            float t = phase * seconds;
            float w = MathF.Tau * phase;
            clip.RotationKey(B.ThighL, t, new Vector3(Thigh(w) * stride, 0f, 0f));
            clip.RotationKey(B.ThighR, t, new Vector3(Thigh(w + MathF.PI) * stride, 0f, 0f));
            clip.RotationKey(B.ShinL, t, new Vector3(Knee(w) * stride, 0f, 0f));
            clip.RotationKey(B.ShinR, t, new Vector3(Knee(w + MathF.PI) * stride, 0f, 0f));
            clip.RotationKey(B.FootL, t, new Vector3(15f * MathF.Sin(w) * stride, 0f, 0f));
            clip.RotationKey(B.FootR, t, new Vector3(15f * MathF.Sin(w + MathF.PI) * stride, 0f, 0f));
            clip.RotationKey(B.ArmL, t, new Vector3(44f * MathF.Cos(w) * stride, 0f, -7f));
            clip.RotationKey(B.ArmR, t, new Vector3(-44f * MathF.Cos(w) * stride, 0f, 7f));
            clip.RotationKey(B.ForearmL, t, new Vector3(-62f + 16f * MathF.Cos(w) * stride, 0f, 0f));
            clip.RotationKey(B.ForearmR, t, new Vector3(-62f - 16f * MathF.Cos(w) * stride, 0f, 0f));
            clip.RotationKey(B.Hips, t, new Vector3(0f, -7f * MathF.Cos(w) * stride, 0f));
            clip.RotationKey(B.Spine, t, new Vector3(lean, 0f, 0f));
            clip.RotationKey(B.Chest, t, new Vector3(3f, 10f * MathF.Cos(w) * stride, 0f));
            clip.RotationKey(B.Neck, t, new Vector3(-lean * 0.6f, -4f * MathF.Cos(w) * stride, 0f));
            clip.OffsetKey(B.Hips, t, new Vector3(0f, -0.01f - 0.045f * stride * MathF.Cos(2f * w), 0f));
        }
        return clip;

        // Negative pitch swings a limb forward.
        static float Thigh(float w) => -8f - 38f * MathF.Cos(w);

        // The knee folds most while the leg swings through, after the push-off.
        static float Knee(float w) => 12f + 70f * MathF.Max(0f, MathF.Sin(w - MathF.PI));
    }

    /// <summary>Standing: a slow breath in the chest, arms loose at the sides.</summary>
    private static AnimationClip BuildIdle()
    {
        var clip = new AnimationClip("Idle", 2.4f, loop: true);
        for (int k = 0; k <= 4; k++)
        {
            float phase = k / 4f;
            float t = phase * 2.4f;
            float breath = MathF.Sin(MathF.Tau * phase);
            clip.RotationKey(B.Chest, t, new Vector3(-2f * breath, 0f, 0f));
            clip.RotationKey(B.Neck, t, new Vector3(2f * breath, 0f, 0f));
            clip.RotationKey(B.ArmL, t, new Vector3(4f, 0f, -7f - 2f * breath));
            clip.RotationKey(B.ArmR, t, new Vector3(4f, 0f, 7f + 2f * breath));
            clip.RotationKey(B.ForearmL, t, new Vector3(-14f, 0f, 0f));
            clip.RotationKey(B.ForearmR, t, new Vector3(-14f, 0f, 0f));
            clip.RotationKey(B.ThighL, t, new Vector3(-3f, 0f, -3f));
            clip.RotationKey(B.ThighR, t, new Vector3(2f, 0f, 3f));
            clip.RotationKey(B.ShinL, t, new Vector3(4f, 0f, 0f));
            clip.RotationKey(B.ShinR, t, new Vector3(4f, 0f, 0f));
            clip.OffsetKey(B.Hips, t, new Vector3(0f, -0.01f + 0.005f * breath, 0f));
        }
        return clip;
    }

    /// <summary>A skid to a stop: the body leans back over a braced front leg, arms out, then straightens.</summary>
    private static AnimationClip BuildStop(string name, float seconds, float depth)
    {
        var clip = new AnimationClip(name, seconds);
        (float Time, float Amount)[] shape = [(0f, 0.4f), (0.3f, 1f), (0.7f, 0.6f), (1f, 0f)];
        foreach ((float at, float a) in shape)
        {
            float t = at * seconds;
            float d = a * depth;
            clip.RotationKey(B.Spine, t, new Vector3(-18f * d, 0f, 0f));
            clip.RotationKey(B.Neck, t, new Vector3(10f * d, 0f, 0f));
            clip.RotationKey(B.ThighL, t, new Vector3(-40f * d, 0f, 0f));
            clip.RotationKey(B.ShinL, t, new Vector3(8f * d, 0f, 0f));
            clip.RotationKey(B.FootL, t, new Vector3(-15f * d, 0f, 0f));
            clip.RotationKey(B.ThighR, t, new Vector3(22f * d, 0f, 0f));
            clip.RotationKey(B.ShinR, t, new Vector3(50f * d, 0f, 0f));
            clip.RotationKey(B.ArmL, t, new Vector3(-30f * d, 0f, -7f - 35f * d));
            clip.RotationKey(B.ArmR, t, new Vector3(-30f * d, 0f, 7f + 35f * d));
            clip.RotationKey(B.ForearmL, t, new Vector3(-20f, 0f, 0f));
            clip.RotationKey(B.ForearmR, t, new Vector3(-20f, 0f, 0f));
            clip.OffsetKey(B.Hips, t, new Vector3(0f, -0.22f * d, 0f));
        }
        return clip;
    }

    /// <summary>The finish: arms thrown up and pumping, a little hop.</summary>
    private static AnimationClip BuildCheer()
    {
        var clip = new AnimationClip("Cheer", 1f, loop: true);
        for (int k = 0; k <= 4; k++)
        {
            float phase = k / 4f;
            float t = phase;
            float pump = MathF.Sin(MathF.Tau * phase);
            clip.RotationKey(B.ArmL, t, new Vector3(-10f, 0f, -148f - 14f * pump));
            clip.RotationKey(B.ArmR, t, new Vector3(-10f, 0f, 148f + 14f * pump));
            clip.RotationKey(B.ForearmL, t, new Vector3(-18f - 10f * pump, 0f, 0f));
            clip.RotationKey(B.ForearmR, t, new Vector3(-18f - 10f * pump, 0f, 0f));
            clip.RotationKey(B.Spine, t, new Vector3(-6f, 0f, 0f));
            clip.RotationKey(B.Neck, t, new Vector3(-12f, 0f, 0f));
            clip.RotationKey(B.ThighL, t, new Vector3(-6f + 6f * pump, 0f, -4f));
            clip.RotationKey(B.ThighR, t, new Vector3(-6f + 6f * pump, 0f, 4f));
            clip.RotationKey(B.ShinL, t, new Vector3(14f - 12f * pump, 0f, 0f));
            clip.RotationKey(B.ShinR, t, new Vector3(14f - 12f * pump, 0f, 0f));
            clip.OffsetKey(B.Hips, t, new Vector3(0f, 0.06f * MathF.Max(0f, pump), 0f));
        }
        return clip;
    }
}
