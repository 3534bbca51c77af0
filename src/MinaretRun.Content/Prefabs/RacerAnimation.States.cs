using MinaretRun.Engine.Animation;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The racer controller's postures and actions. A one-shot action state is entered on its Bool, carries
/// the action-complete callback (which clears the Bools at 90 % of the clip) and leaves by exit time for
/// the posture "stateNum" asks for; the speed-scaled ones play at "speedMultiplier" passes a second.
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

    /// <summary>Hang actions, in the order they win when several Bools are up at once.</summary>
    private static readonly (string Bool, string State)[] HangActions =
    [
        ("climbOutOfHang", "ClimbOut"), ("dropOutOfHang", "DropOutOfHang"), ("dropOutOfBracedHang", "DropOutOfBracedHang"),
        ("dropOutOfFreeHang", "DropOutOfFreeHang"), ("JumpFromWall", "JumpFromWall"), ("dropToFreeHang", "DropToFreeHang"),
        ("hangHopUp", "HopUp"), ("hangHopLeft", "HopLeft"), ("hangHopRight", "HopRight"),
        ("climbLadder", "LadderClimb"), ("climbWall", "WallClimb"), ("ropeUp", "RopeClimb"),
    ];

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
        ["Slide", "HighJump", "JumpFromWall", "HopLeft", "HopRight", "ClimbOut", "DropOutOfHang", "DropOutOfFreeHang"];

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
            .State("DropOutOfBracedHang", RacerClips.DropOutOfBracedHang).Behaviour<ActionComplete>()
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

        string[] oneShots =
        [
            "Vault", "Vault2", "Vault3", "Slide", "HighJump", "JumpFromWall", "WallRun", "WallJump", "StepUp", "Jump",
            "DropToFreeHang", "HopUp", "HopLeft", "HopRight", "DropOutOfBracedHang",
        ];
        foreach (string action in oneShots) ExitToPosture(b, action, LandingCleared(action));
        foreach (string leave in new[] { "ClimbOut", "DropOutOfHang", "DropOutOfFreeHang" })
            b.Transition(leave, "HangExit").ExitTime(1f).Blend(0.1f);
        ExitToPosture(b, "HangExit");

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
        foreach ((string flag, string state) in HangActions)
            if (state != from) b.Transition(from, state).When(flag, true).Blend(0.1f);
        // The shimmy comes and goes with "climbX", after the moves: a hop clears it as it starts.
        if (from == "BracedHang") b.Transition("BracedHang", "Shimmy").When("climbX", true).Blend(0.15f);
        if (from == "Shimmy") b.Transition("Shimmy", "BracedHang").When("climbX", false).Blend(0.15f);
        if (from is "LadderClimb" or "WallClimb" or "RopeClimb")
        {
            // The climbs loop while their Bool is up, after the moves out of them have had their turn; the
            // ladder's Bool is let go by the jump off the wall, the rope's by the drop, the wall's never, so
            // the wall climb stays until the hang ends or another move starts.
            if (from == "LadderClimb") b.Transition(from, "BracedHang").When("climbLadder", false).WhenEquals("stateNum", 1).Blend(0.2f);
            if (from == "RopeClimb") b.Transition(from, "RopeHang").When("ropeUp", false).WhenEquals("stateNum", 1).Blend(0.2f);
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
