using System.Numerics;
using MinaretRun.Engine.Tweening;

namespace MinaretRun.Content.Levels;

/// <summary>
/// Something placed along the track at <see cref="At"/> (distance from the start) and
/// <see cref="Offset"/> (to the right of the centre line). The track builder of this issue builds
/// coins; the other kinds are read, checked and kept for the issues that bring their behaviours.
/// </summary>
public abstract class Placement
{
    public required float At { get; init; }

    public float Offset { get; init; }

    /// <summary>File line of the placement, for errors found after reading.</summary>
    public int Line { get; init; }

    /// <summary>The name of its type in the file ("action", "trap", …).</summary>
    public abstract string Kind { get; }
}

/// <summary>The shapes an action trigger can bring with it.</summary>
public enum ActionGeometry { None, Block, Bar, Wall, Ledge, Ladder, Rope }

public enum Side { Left, Right }

/// <summary>A volume that starts a parkour move (<c>ActionTrigger</c>), and the obstacle the move is about.</summary>
public sealed class ActionPlacement : Placement
{
    public override string Kind => "action";

    /// <summary>The move: an <c>ActionCatalogue</c> code, 0 to 28.</summary>
    public required int Action { get; init; }

    /// <summary>The move's name as the file gives it (the catalogue's name).</summary>
    public required string ActionName { get; init; }

    /// <summary>Where the move ends (<c>actionEndPoint</c>).</summary>
    public required float EndAt { get; init; }

    public ActionGeometry Geometry { get; init; }

    /// <summary>Size of the geometry; zero means the builder's size for its kind.</summary>
    public Vector3 Size { get; init; }

    /// <summary>Height of the geometry's base above the track (a ledge or a bar hangs above it).</summary>
    public float Elevation { get; init; }

    /// <summary>Which side a wall stands on.</summary>
    public Side Side { get; init; }

    /// <summary>Quarter turns added to the wall's yaw (<c>faceDirection</c>).</summary>
    public int FaceDirection { get; init; }

    public bool Rotate { get; init; }

    public float TurnOffDelay { get; init; }

    /// <summary>The move follows the race waypoints from <see cref="At"/> to <see cref="EndAt"/>.</summary>
    public bool WaypointMove { get; init; }

    public float SpeedMultiplier { get; init; } = 1f;

    /// <summary>Speed tweened to after the move (<c>tempSpeed</c>); 0 keeps it.</summary>
    public float SpeedAfter { get; init; }
}

/// <summary>A jump section: a "JumpStart" volume at <see cref="Placement.At"/>, a "JumpEnd" one at <see cref="EndAt"/>.</summary>
public sealed class JumpPlacement : Placement
{
    public override string Kind => "jump";

    public required float EndAt { get; init; }
}

/// <summary>A stretch that holds the racers in one body posture (<c>StateTriggerScript</c>).</summary>
public sealed class PosturePlacement : Placement
{
    public override string Kind => "posture";

    /// <summary>An <c>AnimStates</c> value, 0 to 6.</summary>
    public required int State { get; init; }

    public required string StateName { get; init; }

    public float Length { get; init; } = 6f;
}

public enum TrapMechanism { Trap1, Trap3, Trap6, Trap7, Trap8, Trap10, Trap13, Trap23, Trap26, TrapPipe, DeathTrap }

public enum TrapTweenType { Move, Rotate, Scale }

public enum TrapMoveType { Up, Down, Right, Left, Forward, Reverse }

public enum TrapLoop { None, Loop, PingPong }

/// <summary>The motion of a trap's moving part (<c>TrapTweenScript</c>).</summary>
public sealed class TrapMotion
{
    public TrapTweenType Tween { get; init; } = TrapTweenType.Move;

    public TrapMoveType Move { get; init; } = TrapMoveType.Forward;

    public float Distance { get; init; } = 3f;

    /// <summary>Seconds of one stroke.</summary>
    public float Time { get; init; } = 1.5f;

    public float StartDelay { get; init; }

    public float Delay { get; init; }

    public TrapLoop Loop { get; init; } = TrapLoop.PingPong;

    public Ease Ease { get; init; } = Ease.Linear;
}

public sealed class TrapPlacement : Placement
{
    public override string Kind => "trap";

    public required TrapMechanism Mechanism { get; init; }

    public TrapMotion Motion { get; init; } = new();

    /// <summary>Scaling traps: kill only while the light is red.</summary>
    public bool KillOnlyOnRed { get; init; }

    /// <summary>Pipe traps: how many pipes.</summary>
    public int Parts { get; init; } = 1;

    /// <summary>Near-miss volumes beside the danger.</summary>
    public int NearMisses { get; init; } = 2;
}

/// <summary>A loose obstacle that is knocked away (<c>ObstacleScript</c>).</summary>
public sealed class ObstaclePlacement : Placement
{
    public override string Kind => "obstacle";

    public float Mass { get; init; } = 1f;
}

/// <summary>A sword enemy (<c>EnemyHealth</c>) and its fighting zone.</summary>
public sealed class EnemyPlacement : Placement
{
    public override string Kind => "enemy";

    public int Health { get; init; } = 3;

    /// <summary>Seconds of one sword clash (<c>fihgtStamina</c>).</summary>
    public float Stamina { get; init; } = 2.5f;

    public float StartAngle { get; init; } = -90f;

    public Outfit Outfit { get; init; } = Outfit.Ebony;

    /// <summary>Patrol stroke across the track; 0 stands still.</summary>
    public float Patrol { get; init; }
}

public enum RescueKind { None, Monkey, Parrot, Genie, Chest }

/// <summary>A breakable target (<c>HealthHolder</c>): a crystal, a cage, a magic object.</summary>
public sealed class TargetPlacement : Placement
{
    public override string Kind => "target";

    public float Health { get; init; } = 1f;

    public RescueKind Rescue { get; init; }
}

/// <summary>The dragon (<c>DragonHealth</c>), the volume that wakes it and its orbs.</summary>
public sealed class DragonPlacement : Placement
{
    public override string Kind => "dragon";

    public int Health { get; init; } = 3;

    public float Stamina { get; init; } = 2.5f;

    public float StopDistance { get; init; } = 10f;

    /// <summary>Where the <c>DragonBall</c> volume wakes it.</summary>
    public required float WakeAt { get; init; }

    /// <summary>The orbs in the order they are raised.</summary>
    public required IReadOnlyList<OrbSpec> Orbs { get; init; }
}

public readonly record struct OrbSpec(float At, float Offset, float Height);

/// <summary>A row of coins (<c>CoinScript</c>).</summary>
public sealed class CoinPlacement : Placement
{
    public override string Kind => "coins";

    public int Count { get; init; } = 1;

    public float Spacing { get; init; } = 2.5f;

    public float Height { get; init; } = 1f;
}

/// <summary>A drift zone floor (<c>DriftAreaTrigger</c>).</summary>
public sealed class DriftPlacement : Placement
{
    public override string Kind => "drift";

    public required float Length { get; init; }
}

/// <summary>A volume that moves the follow camera's look-ahead (<c>CameraValue</c>).</summary>
public sealed class CameraValuePlacement : Placement
{
    public override string Kind => "cameraValue";

    public required float Value { get; init; }

    public float Duration { get; init; } = 1f;
}

/// <summary>A slow-motion volume (<c>SlowMotion</c>).</summary>
public sealed class SlowMotionPlacement : Placement
{
    public override string Kind => "slowMotion";

    public float TimeScale { get; init; } = 0.3f;

    public float Speed { get; init; } = 0.01f;

    public float Duration { get; init; } = 1f;
}

/// <summary>A plain tagged volume: "PreFinished", "goDown", "merge", "seperate", "stop".</summary>
public sealed class MarkerPlacement : Placement
{
    public override string Kind => "marker";

    public required string Tag { get; init; }

    public float Length { get; init; } = 2f;
}

public enum LandingKind { Ground, Bonus }

/// <summary>A finish landing: a "Ground" volume, or a "FinishScore" one with a <c>BonusPoint</c>.</summary>
public sealed class LandingPlacement : Placement
{
    public override string Kind => "landing";

    public required LandingKind Landing { get; init; }

    public int Bonus { get; init; } = 5;

    public float Length { get; init; } = 6f;

    public float Width { get; init; } = 4f;
}
