using MinaretRun.Engine.Animation;

namespace MinaretRun.Game.Character;

/// <summary>
/// Ids of the racer animator's parameters, hashed once so per-step code never hashes a name.
/// Every racer controller declares these with the types noted.
/// </summary>
internal static class RacerParameters
{
    public static readonly int stateNum = Animator.StringToId("stateNum");               // Integer
    public static readonly int moveChar = Animator.StringToId("moveChar");               // Bool
    public static readonly int run = Animator.StringToId("run");                         // Bool
    public static readonly int IdleDirection = Animator.StringToId("IdleDirection");     // Integer
    public static readonly int attack = Animator.StringToId("attack");                   // Integer
    public static readonly int raceFinish = Animator.StringToId("raceFinish");           // Bool
    public static readonly int danceNumber = Animator.StringToId("danceNumber");         // Integer
    public static readonly int animTransforming = Animator.StringToId("animTransforming"); // Bool
    public static readonly int currentActionTime = Animator.StringToId("currentActionTime"); // Float
    public static readonly int climbX = Animator.StringToId("climbX");                   // Bool

    /// <summary>The action Bools a clear-all sets false, in the order it clears them.</summary>
    public static readonly int[] clearedByOffAll =
    [
        animTransforming,
        Animator.StringToId("stepUp"),
        Animator.StringToId("hangHopRight"),
        Animator.StringToId("hangHopLeft"),
        Animator.StringToId("jumpChar"),
        Animator.StringToId("dropToFreeHang"),
        Animator.StringToId("climbOutOfHang"),
        climbX,
        Animator.StringToId("dropOutOfBracedHang"),
        Animator.StringToId("dropOutOfFreeHang"),
        Animator.StringToId("dropOutOfHang"),
        Animator.StringToId("wallRun"),
        Animator.StringToId("vaultJump"),
        Animator.StringToId("hangHopUp"),
        Animator.StringToId("highJump"),
        Animator.StringToId("slide"),
        Animator.StringToId("vaultJump2"),
        Animator.StringToId("vaultJump3"),
        moveChar,
        Animator.StringToId("climbLadder"),
        Animator.StringToId("JumpFromWall"),
        run,
    ];
}
