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
    public static readonly int HangType = Animator.StringToId("HangType");               // Integer
    public static readonly int raceFinish = Animator.StringToId("raceFinish");           // Bool
    public static readonly int danceNumber = Animator.StringToId("danceNumber");         // Integer
    public static readonly int animTransforming = Animator.StringToId("animTransforming"); // Bool
    public static readonly int currentActionTime = Animator.StringToId("currentActionTime"); // Float
    public static readonly int speedMultiplier = Animator.StringToId("speedMultiplier"); // Float
    public static readonly int playerSpeed = Animator.StringToId("playerSpeed");         // Float
    public static readonly int climbX = Animator.StringToId("climbX");                   // Bool
    public static readonly int stepUp = Animator.StringToId("stepUp");                   // Bool
    public static readonly int jumpChar = Animator.StringToId("jumpChar");               // Bool
    public static readonly int hangHopUp = Animator.StringToId("hangHopUp");             // Bool
    public static readonly int hangHopRight = Animator.StringToId("hangHopRight");       // Bool
    public static readonly int hangHopLeft = Animator.StringToId("hangHopLeft");         // Bool
    public static readonly int climbLadder = Animator.StringToId("climbLadder");         // Bool
    public static readonly int climbWall = Animator.StringToId("climbWall");             // Bool
    public static readonly int ropeUp = Animator.StringToId("ropeUp");                   // Bool
    public static readonly int dropToFreeHang = Animator.StringToId("dropToFreeHang");   // Bool
    public static readonly int climbOutOfHang = Animator.StringToId("climbOutOfHang");   // Bool
    public static readonly int dropOutOfHang = Animator.StringToId("dropOutOfHang");     // Bool
    public static readonly int dropOutOfBracedHang = Animator.StringToId("dropOutOfBracedHang"); // Bool
    public static readonly int dropOutOfFreeHang = Animator.StringToId("dropOutOfFreeHang");     // Bool
    public static readonly int wallRun = Animator.StringToId("wallRun");                 // Bool
    public static readonly int vaultJump = Animator.StringToId("vaultJump");             // Bool
    public static readonly int vaultJump2 = Animator.StringToId("vaultJump2");           // Bool
    public static readonly int vaultJump3 = Animator.StringToId("vaultJump3");           // Bool
    public static readonly int highJump = Animator.StringToId("highJump");               // Bool
    public static readonly int slide = Animator.StringToId("slide");                     // Bool
    public static readonly int JumpFromWall = Animator.StringToId("JumpFromWall");       // Bool

    /// <summary>Read as a Bool by the action-complete exit; racer controllers need not declare it.</summary>
    public static readonly int enmAttack = Animator.StringToId("enmAttack");

    /// <summary>The action Bools a clear-all sets false, in the order it clears them.</summary>
    public static readonly int[] clearedByOffAll =
    [
        animTransforming, stepUp, hangHopRight, hangHopLeft, jumpChar, dropToFreeHang, climbOutOfHang,
        climbX, dropOutOfBracedHang, dropOutOfFreeHang, dropOutOfHang, wallRun, vaultJump, hangHopUp,
        highJump, slide, vaultJump2, vaultJump3, moveChar, climbLadder, JumpFromWall, run,
    ];

    /// <summary>What the action-complete callback clears once its clip passes the exit time, before the climb-out pair.</summary>
    public static readonly int[] clearedOnCompleteFirst =
        [animTransforming, stepUp, hangHopRight, hangHopLeft, jumpChar, dropToFreeHang];

    /// <summary>... and after it.</summary>
    public static readonly int[] clearedOnCompleteSecond =
        [dropOutOfBracedHang, dropOutOfFreeHang, dropOutOfHang, wallRun, vaultJump, hangHopUp, vaultJump2, vaultJump3];
}
