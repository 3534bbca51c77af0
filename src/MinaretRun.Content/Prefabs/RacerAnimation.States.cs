using MinaretRun.Engine.Animation;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The racer controller's postures and actions. A one-shot action state is entered on its Bool, carries
/// the action-complete callback (which clears the Bools at 90 % of the clip) and leaves by exit time for
/// the posture "stateNum" asks for; the speed-scaled ones play at "speedMultiplier" passes a second.
/// A move asked for once that callback has cleared the Bools takes over from the clip at once (see
/// <see cref="HandOvers"/>), so a move begun as another's clip ends is not lost to it, whatever the frame rate.
/// </summary>
public static partial class RacerAnimation
{
    private const string SpeedParameter = "speedMultiplier";

    /// <summary>States on the feet, from which the ground actions start.</summary>
    private static readonly string[] Grounded = ["Idle", "Jog", "Run", "StopShort", "StopLong", "Crouch", "Crawl"];

    /// <summary>States hanging from something, from which the hang actions start.</summary>
    private static readonly string[] Hanging = ["BracedHang", "FreeHang", "RopeHang", "Shimmy", "LadderClimb", "WallClimb", "RopeClimb"];

    private static readonly string[] Fighting = ["Fight", "Strike", "HeavyStrike", "KnockedBack", "Victory"];

    /// <summary>The postures of "stateNum" 1 to 6 and the state each is held in.</summary>
    private static readonly (int StateNum, string State)[] PostureStates =
        [(1, "BracedHang"), (2, "FreeHang"), (3, "Crouch"), (4, "Crawl"), (5, "Fight"), (6, "Rescue")];

    /// <summary>Ground actions: the Bool, the state, whether it is speed-scaled.</summary>
    private static readonly (string Bool, string State, bool Scaled)[] GroundActions =
    [
        ("vaultJump", "Vault", false), ("vaultJump2", "Vault2", false), ("vaultJump3", "Vault3", false),
        ("slide", "Slide", true), ("highJump", "HighJump", true), ("JumpFromWall", "JumpFromWall", true),
        ("wallRun", "WallRun", false), ("stepUp", "StepUp", false), ("jumpChar", "Jump", false),
        ("climbLadder", "LadderClimb", false), ("ropeUp", "RopeClimb", false),
    ];

    /// <summary>
    /// Hang actions, in the order they win when several Bools are up at once. The wall climb is not among
    /// them: its Bool stays up for good once set, so only the shimmy goes to it (see <see cref="HangEntries"/>).
    /// </summary>
    private static readonly (string Bool, string State)[] HangActions =
    [
        ("climbOutOfHang", "ClimbOut"), ("dropOutOfHang", "DropOutOfHang"), ("dropOutOfBracedHang", "DropOutOfBracedHang"),
        ("dropOutOfFreeHang", "DropOutOfFreeHang"), ("JumpFromWall", "JumpFromWall"), ("dropToFreeHang", "DropToFreeHang"),
        ("hangHopUp", "HopUp"), ("hangHopLeft", "HopLeft"), ("hangHopRight", "HopRight"),
        ("climbLadder", "LadderClimb"), ("ropeUp", "RopeClimb"),
    ];

    /// <summary>The hangs held with the feet on a wall, whose drop out onto the track starts from that grip.</summary>
    private static readonly string[] BracedHangs = ["BracedHang", "Shimmy", "WallClimb", "LadderClimb"];

    /// <summary>
    /// The moves whose Bool the action-complete callback clears, on every update from 90 % of any action
    /// clip to its end. One asked for then would be wiped before the clip is over, so once the clip has
    /// passed 90 % (and so cleared everything stale) a Bool of these that is up is a new request, and the
    /// clip hands over to its state at once, with no blend: a blend would let the old clip's callback
    /// run on and clear the new move's Bools. Ground moves follow ground actions and the moves off a
    /// hang; hang moves follow the one-shots that stay in the hang.
    /// </summary>
    private static readonly (string Bool, string State)[] GroundHandOvers =
    [
        ("vaultJump", "Vault"), ("vaultJump2", "Vault2"), ("vaultJump3", "Vault3"), ("wallRun", "WallRun"),
        ("stepUp", "StepUp"), ("jumpChar", "Jump"),
    ];

    private static readonly (string Bool, string State)[] HangHandOvers =
    [
        ("climbOutOfHang", "ClimbOut"), ("dropOutOfHang", "DropOutOfHang"), ("dropOutOfBracedHang", "DropOutOfBracedHang"),
        ("dropOutOfFreeHang", "DropOutOfFreeHang"), ("dropToFreeHang", "DropToFreeHang"),
        ("hangHopUp", "HopUp"), ("hangHopLeft", "HopLeft"), ("hangHopRight", "HopRight"),
    ];

    /// <summary>The one-shots that leave the racer in its hang.</summary>
    private static readonly string[] HangOneShots = ["DropToFreeHang", "HopUp", "HopLeft", "HopRight"];

    /// <summary>The one-shots on the feet, and the moves off a hang that end on them.</summary>
    private static readonly string[] GroundOneShots =
    [
        "Vault", "Vault2", "Vault3", "Slide", "HighJump", "JumpFromWall", "WallRun", "WallJump", "StepUp", "Jump",
        "ClimbOut", "DropOutOfHang", "DropOutOfBracedHang", "DropOutOfFreeHang",
    ];

    /// <summary>Where the action-complete callback clears the action Bools.</summary>
    private static readonly float CompletesAt = new ActionComplete().actionExitTime;

    /// <summary>Every state that carries the action-complete callback: the one-shot action clips.</summary>
    public static IReadOnlyList<string> ActionStates =>
    [
        "Vault", "Vault2", "Vault3", "Slide", "HighJump", "JumpFromWall", "WallRun", "WallJump", "StepUp", "Jump",
        "ClimbOut", "DropOutOfHang", "DropOutOfBracedHang", "DropOutOfFreeHang", "DropToFreeHang", "HopUp", "HopLeft", "HopRight",
    ];

    /// <summary>The looping postures and climbs, which carry none.</summary>
    public static IReadOnlyList<string> LoopingStates =>
        ["LadderClimb", "WallClimb", "RopeClimb", "BracedHang", "FreeHang", "RopeHang", "Shimmy", "Crouch", "Crawl"];

    /// <summary>The states whose clips the game times through "speedMultiplier".</summary>
    public static IReadOnlyList<string> SpeedScaledStates =>
        ["Slide", "HighJump", "JumpFromWall", "HopLeft", "HopRight", "ClimbOut", "DropOutOfHang", "DropOutOfBracedHang", "DropOutOfFreeHang"];

    private static void Postures(AnimatorControllerBuilder b)
    {
        // The looping postures and climbs carry no action-complete callback: on every pass through the last
        // tenth of its loop it would clear the Bool of a move that starts from it in that moment, and the racer
        // would hang on. The moves made from them are waypoint moves, which wait for no completion.
        b.State("Crouch", RacerClips.CrouchRun)
            .State("Crawl", RacerClips.Crawl)
            .State("BracedHang", RacerClips.BracedHang)
            .State("FreeHang", RacerClips.FreeHang)
            .State("RopeHang", RacerClips.RopeHang)
            .State("Shimmy", RacerClips.Shimmy)
            .State("Fight", RacerClips.FightIdle)
            .State("Strike", RacerClips.Strike)
            .State("HeavyStrike", RacerClips.HeavyStrike)
            .State("KnockedBack", RacerClips.KnockedBack)
            .State("Victory", RacerClips.Victory)
            .State("Rescue", RacerClips.Rescue)
            .State("Smash", RacerClips.Smash)
            .State("Carpet", RacerClips.CarpetRide);

        b.Transition("Fight", "Strike").WhenEquals("attack", 2).Blend(0.1f);
        b.Transition("Fight", "HeavyStrike").WhenEquals("attack", 3).Blend(0.1f);
        b.Transition("Fight", "KnockedBack").WhenEquals("attack", -3).Blend(0.1f);
        b.Transition("Fight", "Victory").WhenEquals("attack", 5).Blend(0.2f);
        b.Transition("Fight", "Victory").WhenEquals("attack", -5).Blend(0.2f);
        b.Transition("Strike", "Fight").WhenNotEquals("attack", 2).Blend(0.1f);
        b.Transition("HeavyStrike", "Fight").WhenNotEquals("attack", 3).Blend(0.15f);
        b.Transition("KnockedBack", "Fight").WhenNotEquals("attack", -3).Blend(0.15f);
        b.Transition("Victory", "Fight").WhenNotEquals("attack", 5).WhenNotEquals("attack", -5).Blend(0.2f);
        foreach (string fight in Fighting) b.Transition(fight, "Run").WhenNotEquals("stateNum", 5).Blend(0.2f);

        b.Transition("Rescue", "Run").WhenNotEquals("stateNum", 6).Blend(0.2f);

        // Armed out of a fight (held before a target or an orb): strike until the blow is taken.
        b.Transition("Rescue", "Smash").WhenEquals("attack", 1).Blend(0.1f);
        foreach (string still in (ReadOnlySpan<string>)["Idle", "Jog", "Run", "StopShort", "StopLong"])
            b.Transition(still, "Smash").WhenEquals("attack", 1).WhenEquals("stateNum", 0).Blend(0.1f);
        b.Transition("Smash", "Fight").WhenEquals("stateNum", 5).Blend(0.2f);
        b.Transition("Smash", "Rescue").WhenNotEquals("attack", 1).WhenEquals("stateNum", 6).Blend(0.15f);
        b.Transition("Smash", "Idle").WhenNotEquals("attack", 1).WhenEquals("stateNum", 0).Blend(0.15f);
        b.Transition("Carpet", "Run").When("matAnimation", false).Blend(0.3f);
    }

    private static void Actions(AnimatorControllerBuilder b)
    {
        b.State("Vault", RacerClips.Vault).Behaviour<ActionComplete>()
            .State("Vault2", RacerClips.Vault2).Behaviour<ActionComplete>()
            .State("Vault3", RacerClips.Vault3).Behaviour<ActionComplete>()
            .State("Slide", RacerClips.Slide).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("HighJump", RacerClips.HighJump).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("JumpFromWall", RacerClips.JumpFromWall).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("WallRun", RacerClips.WallRun).Behaviour<ActionComplete>()
            .State("WallJump", RacerClips.WallJump).Behaviour<ActionComplete>().Behaviour<JumpStateReset>()
            .State("StepUp", RacerClips.StepUp).Behaviour<ActionComplete>().Behaviour<StepUpStateReset>()
            .State("Jump", RacerClips.Jump).Behaviour<ActionComplete>().Behaviour<JumpStateReset>()
            .State("ClimbOut", RacerClips.ClimbOut).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("DropOutOfHang", RacerClips.DropOutOfHang).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("DropOutOfBracedHang", RacerClips.DropOutOfBracedHang).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("DropOutOfFreeHang", RacerClips.DropOutOfFreeHang).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("DropToFreeHang", RacerClips.DropToFreeHang).Behaviour<ActionComplete>()
            .State("HopUp", RacerClips.HopUp).Behaviour<ActionComplete>()
            .State("HopLeft", RacerClips.HopLeft).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("HopRight", RacerClips.HopRight).SpeedParameter(SpeedParameter).Behaviour<ActionComplete>()
            .State("LadderClimb", RacerClips.LadderClimb)
            .State("WallClimb", RacerClips.WallClimb)
            .State("RopeClimb", RacerClips.RopeClimb)
            .State("HangExit", RacerClips.HangExit).Behaviour<BracedHangExit>();

        // A wall jump is the jump taken while running along a wall; the jump off the wall leaves it too.
        b.Transition("WallRun", "WallJump").When("jumpChar", true).Blend(0.1f);
        b.Transition("WallRun", "JumpFromWall").When("JumpFromWall", true).Blend(0.1f);

        foreach (string action in GroundOneShots) HandOvers(b, action, GroundHandOvers);
        foreach (string action in HangOneShots) HandOvers(b, action, HangHandOvers);

        string[] oneShots =
        [
            "Vault", "Vault2", "Vault3", "Slide", "HighJump", "JumpFromWall", "WallRun", "WallJump", "StepUp", "Jump",
            "DropToFreeHang", "HopUp", "HopLeft", "HopRight",
        ];
        foreach (string action in oneShots) ExitToPosture(b, action, LandingCleared(action));
        foreach (string leave in new[] { "ClimbOut", "DropOutOfHang", "DropOutOfBracedHang", "DropOutOfFreeHang" })
            b.Transition(leave, "HangExit").ExitTime(1f).Blend(0.1f);
        ExitToPosture(b, "HangExit");
    }

    /// <summary>From the clip's 90 % on, a new request among <paramref name="moves"/> takes over at once.</summary>
    private static void HandOvers(AnimatorControllerBuilder b, string action, (string Bool, string State)[] moves)
    {
        foreach ((string flag, string state) in moves)
        {
            // The wall jump is the jump off a wall run, and already taken whenever it comes.
            if (state == action || (action is "WallRun" or "WallJump" && flag == "jumpChar")) continue;
            // The hops end braced on the wall, the drop to a free hang hanging from the beam.
            string to = action is "HopUp" or "HopLeft" or "HopRight" && state == "DropOutOfHang" ? "DropOutOfBracedHang" : state;
            b.Transition(action, to).ExitTime(CompletesAt).When(flag, true);
        }
    }

    /// <summary>
    /// The speed-scaled jumps keep their Bool until the racer lands at the move's end; their state holds
    /// its last pose till then rather than leaving and coming straight back.
    /// </summary>
    private static string? LandingCleared(string action) => action switch
    {
        "Slide" => "slide",
        "HighJump" => "highJump",
        "JumpFromWall" => "JumpFromWall",
        _ => null,
    };

    /// <summary>Leaves an action at the end of its clip for the state of the posture now asked for.</summary>
    private static void ExitToPosture(AnimatorControllerBuilder b, string action, string? heldBy = null)
    {
        b.Transition(action, "RopeHang").ExitTime(1f).WhenEquals("stateNum", 1).WhenEquals("HangType", 2).Blend(0.15f);
        if (heldBy is not null) b.When(heldBy, false);
        foreach ((int stateNum, string state) in PostureStates)
        {
            b.Transition(action, state).ExitTime(1f).WhenEquals("stateNum", stateNum).Blend(0.15f);
            if (heldBy is not null) b.When(heldBy, false);
        }
        b.Transition(action, "Run").ExitTime(1f).Blend(0.15f);
        if (heldBy is not null) b.When(heldBy, false);
    }

    private static void ActionEntries(AnimatorControllerBuilder b, string from)
    {
        foreach ((string flag, string state, _) in GroundActions)
            if (state != from) b.Transition(from, state).When(flag, true).Blend(0.1f);
        b.Transition(from, "Carpet").When("matAnimation", true).Blend(0.3f);
    }

    private static void HangEntries(AnimatorControllerBuilder b, string from)
    {
        bool braced = Array.IndexOf(BracedHangs, from) >= 0;
        foreach ((string flag, string state) in HangActions)
        {
            // A drop out of a hang held with the feet on a wall starts from that grip.
            string to = braced && state == "DropOutOfHang" ? "DropOutOfBracedHang" : state;
            if (to != from) b.Transition(from, to).When(flag, true).Blend(0.1f);
        }
        // The shimmy comes and goes with "climbX", after the moves: a hop clears it as it starts.
        if (from == "BracedHang") b.Transition("BracedHang", "Shimmy").When("climbX", true).Blend(0.15f);
        if (from == "Shimmy")
        {
            // "climbWall" is never cleared, so it cannot say when a wall climb starts: the climb lets go of
            // the shimmy as it sets it, and that is taken as the start. A later hang, or a shimmy ended by
            // anything else, is not taken over by a climb long done.
            b.Transition("Shimmy", "WallClimb").When("climbWall", true).When("climbX", false).Blend(0.15f);
            b.Transition("Shimmy", "BracedHang").When("climbX", false).Blend(0.15f);
        }
        if (from is "LadderClimb" or "WallClimb" or "RopeClimb")
        {
            // The climbs loop while their Bool is up, after the moves out of them have had their turn; the
            // ladder's Bool is let go by the jump off the wall, the rope's by the drop, the wall's never, so
            // the wall climb stays until the hang ends, another move starts or the shimmy resumes.
            if (from == "LadderClimb") b.Transition(from, "BracedHang").When("climbLadder", false).WhenEquals("stateNum", 1).Blend(0.2f);
            if (from == "RopeClimb") b.Transition(from, "RopeHang").When("ropeUp", false).WhenEquals("stateNum", 1).Blend(0.2f);
            if (from == "WallClimb") b.Transition(from, "Shimmy").When("climbX", true).WhenEquals("stateNum", 1).Blend(0.2f);
            b.Transition(from, "FreeHang").WhenEquals("stateNum", 2).Blend(0.2f);
            b.Transition(from, "Run").WhenEquals("stateNum", 0).When("climbLadder", false).When("ropeUp", false).Blend(0.2f);
            return;
        }
        // Between hangs, and down to the track when the posture goes back to running.
        if (from != "FreeHang") b.Transition(from, "FreeHang").WhenEquals("stateNum", 2).Blend(0.2f);
        if (from is "FreeHang") b.Transition(from, "BracedHang").WhenEquals("stateNum", 1).Blend(0.2f);
        b.Transition(from, "Run").WhenNotEquals("stateNum", 1).WhenNotEquals("stateNum", 2).Blend(0.2f);
    }

    private static void PostureEntries(AnimatorControllerBuilder b, string from)
    {
        if (from != "Crouch" && from != "Crawl")
            b.Transition(from, "RopeHang").WhenEquals("stateNum", 1).WhenEquals("HangType", 2).Blend(0.2f);
        foreach ((int stateNum, string state) in PostureStates)
            if (state != from) b.Transition(from, state).WhenEquals("stateNum", stateNum).Blend(0.2f);
        if (from is "Crouch" or "Crawl") b.Transition(from, "Run").WhenEquals("stateNum", 0).Blend(0.2f);
    }
}
