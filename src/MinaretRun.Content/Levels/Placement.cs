using System.Numerics;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Levels;

/// <summary>
/// Something placed along the track at <see cref="At"/> (distance from the start) and
/// <see cref="Offset"/> (to the right of the centre line). Every kind the loader accepts is built
/// into the level's scene; kinds whose behaviours the game does not have yet are refused by the loader.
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

    /// <summary>The move the trigger hands to the racer's state machine.</summary>
    public required ActionCatalogue Action { get; init; }

    /// <summary>The move's name as level files write it.</summary>
    public string ActionName => Action.ToString();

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

/// <summary>A row of coins along the runner's line, each a trigger sphere the runner collects.</summary>
public sealed class CoinPlacement : Placement
{
    /// <summary>How far from the centre line a row may lie and still pass through the runner's reach.</summary>
    public const float MaxOffset = 0.5f;

    public override string Kind => "coins";

    public int Count { get; init; } = 1;

    public float Spacing { get; init; } = 2.5f;

    public float Height { get; init; } = 1f;
}

/// <summary>A volume across the track that slides the follow camera's look-ahead point when the runner enters it (<c>CameraValue</c>).</summary>
public sealed class CameraValuePlacement : Placement
{
    public override string Kind => "cameraValue";

    /// <summary>The look-ahead to move to: how far ahead of the runner's head the camera aims.</summary>
    public required float Value { get; init; }

    /// <summary>Seconds the slide takes.</summary>
    public float Duration { get; init; } = 1f;
}

/// <summary>The pictures a label can carry.</summary>
public enum LabelSign { Left, Right, Caution, Star }

/// <summary>A painted board on a pole that swings about its pole to face the camera (<c>LabelLookAt</c>).</summary>
public sealed class LabelPlacement : Placement
{
    public override string Kind => "label";

    public required LabelSign Sign { get; init; }

    /// <summary>Height of the board's centre above the track.</summary>
    public float Height { get; init; } = 3f;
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

/// <summary>A palace guard with a scimitar on the centre line, pacing until the runner comes within its range (<c>EnemyHealth</c>).</summary>
public sealed class EnemyPlacement : Placement
{
    public override string Kind => "enemy";

    public int Health { get; init; } = 3;

    /// <summary>Seconds of one clash (<c>fihgtStamina</c>).</summary>
    public float Stamina { get; init; } = 2.5f;

    /// <summary>How far before the guard the runner sets the fight off.</summary>
    public float Range { get; init; } = 16f;

    /// <summary>How far the guard paces across the track before the fight; 0 stands still.</summary>
    public float Patrol { get; init; } = 1.5f;
}

public enum BreakableKind { Crystal, Cage, Chest, Lamp, Wand, Elixir, Globe }

/// <summary>A breakable target at the end of a track (<c>HealthHolder</c>): the runner is held before it and strikes it open.</summary>
public sealed class BreakablePlacement : Placement
{
    public override string Kind => "breakable";

    public required BreakableKind Target { get; init; }

    public int Health { get; init; } = 1;
}

/// <summary>The brass falcon that rides with the runner and strikes the sentries along the track (<c>KillEnemies</c>).</summary>
public sealed class DronePlacement : Placement
{
    public override string Kind => "drone";

    /// <summary>Where the sentries stand, in running order; each is struck as the runner comes near.</summary>
    public required IReadOnlyList<float> Targets { get; init; }
}

/// <summary>
/// The dragon at the end of a track (<c>DragonHealth</c>). The runner wakes it at <see cref="WakeAt"/>,
/// smashes the orbs at <see cref="Orbs"/> one after another, and fights it where it stands after two
/// retreats: <see cref="Placement.At"/> plus twice <see cref="Retreat"/>.
/// </summary>
public sealed class DragonPlacement : Placement
{
    public override string Kind => "dragon";

    /// <summary>How far the dragon falls back as each orb after the first is raised.</summary>
    public const float Retreat = 10f;

    public required float WakeAt { get; init; }

    public required IReadOnlyList<float> Orbs { get; init; }

    public int Health { get; init; } = 3;

    public float Stamina { get; init; } = 2.5f;

    /// <summary>How far before the dragon's fighting place the runner sets the fight off.</summary>
    public float Range { get; init; } = 18f;

    /// <summary>Where it fights: after its retreats.</summary>
    public float FightAt => At + Retreat * MathF.Max(0, Orbs.Count - 1);
}
