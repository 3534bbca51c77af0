using System.Numerics;

namespace MinaretRun.Content.Levels;

/// <summary>
/// One level as its file describes it, after validation: what the track builder and the scene
/// assembly read. Distances are in world units along the track's centre line from its start,
/// measured on the ground plan (a slope's length is its horizontal run); lateral offsets are in
/// world units to the right of the centre line (negative: left).
/// </summary>
public sealed class LevelDefinition
{
    public required int Level { get; init; }

    public required string Name { get; init; }

    /// <summary>The set of four levels this one belongs to, 1 to 12 (levels 1–4 are set 1).</summary>
    public required int Set { get; init; }

    public required LevelTheme Theme { get; init; }

    /// <summary>Seed of the scenery scattering; the level number when the file gives none.</summary>
    public required int Seed { get; init; }

    public required TrackSpec Track { get; init; }

    public required RacersSpec Racers { get; init; }

    public required FinishSpec Finish { get; init; }

    /// <summary>The race controller's progress-bar finish fraction; null to take the finish line's own path fraction.</summary>
    public float? FinishPercentage { get; init; }

    public CameraSpec Camera { get; init; } = new();

    /// <summary>Everything placed along the track, in file order.</summary>
    public IReadOnlyList<Placement> Placements { get; init; } = [];

    /// <summary>Every racer: the player, the opponents and the pacer's racer.</summary>
    public int RacerCount => 1 + Racers.Opponents.Count + (Racers.Pacer is null ? 0 : 1);
}

public enum LevelTheme { Palace, Bazaar, Rooftops, Garden, Desert, Dungeon, Ruins, Oasis, Observatory, Mirage, Tower, Royal }

public sealed class TrackSpec
{
    /// <summary>Paved width of the track where a segment names none.</summary>
    public float Width { get; init; } = 7f;

    /// <summary>Height of the parapets; low enough by default for the camera to see the city over them; 0 leaves a curb only.</summary>
    public float WallHeight { get; init; } = DefaultWallHeight;

    public const float DefaultWallHeight = 1.1f;

    public required IReadOnlyList<SegmentSpec> Segments { get; init; }

    /// <summary>Length of the centre line on the ground plan, start to end.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 0; i < Segments.Count; i++) total += Segments[i].PlanLength;
            return total;
        }
    }
}

public enum SegmentType { Straight, Turn, Slope, Gap }

public enum TurnDirection { Left, Right }

public enum SlopeDirection { Up, Down }

/// <summary>One piece of the track. Only the fields of its type mean anything.</summary>
public sealed class SegmentSpec
{
    public required SegmentType Type { get; init; }

    /// <summary>Straight, slope (horizontal run) and gap length.</summary>
    public float Length { get; init; }

    /// <summary>Overrides the track width on this segment.</summary>
    public float? Width { get; init; }

    public TurnDirection Turn { get; init; }

    /// <summary>Degrees turned, 0 to 180.</summary>
    public float Angle { get; init; }

    /// <summary>Radius of the turn's centre line.</summary>
    public float Radius { get; init; } = 20f;

    public SlopeDirection Slope { get; init; }

    /// <summary>Rise or fall of a slope.</summary>
    public float Height { get; init; }

    /// <summary>How far below the track the floor of a gap lies.</summary>
    public float Depth { get; init; } = 8f;

    /// <summary>File line of the segment, for errors found after reading.</summary>
    public int Line { get; init; }

    public float PlanLength => Type == SegmentType.Turn ? Radius * Angle * (MathF.PI / 180f) : Length;
}

/// <summary>Looks the figures can wear; the runner's own is <see cref="Hero"/>.</summary>
public enum Outfit { Hero, Crimson, Indigo, Emerald, Saffron, Ebony }

public sealed class RacersSpec
{
    /// <summary>The player's racer speed (<c>carSpeed</c>): about two world units a second per unit.</summary>
    public required float PlayerSpeed { get; init; }

    /// <summary>The player's start, in percent of the path (<c>initialPathPercentage</c>).</summary>
    public float StartPercentage { get; init; } = 0.5f;

    public int PlayerHealth { get; init; } = 3;

    public IReadOnlyList<OpponentSpec> Opponents { get; init; } = [];

    /// <summary>A racer that stands while the runner is near it and runs on when the runner leaves; none when null.</summary>
    public PacerSpec? Pacer { get; init; }
}

/// <summary>
/// The pacer's racer (<c>DuplicatePlayer</c>): it starts beside the runner and stands while the runner is
/// within <see cref="Reach"/> of it, so it trails the runner and never passes it.
/// </summary>
public sealed class PacerSpec
{
    public Outfit Outfit { get; init; } = Outfit.Hero;

    /// <summary>Sideways place of its body off the centre line.</summary>
    public float Lane { get; init; }

    /// <summary>Radius of its volume around the racer: how near the runner holds it.</summary>
    public float Reach { get; init; } = 3f;
}

public sealed class OpponentSpec
{
    public required Outfit Outfit { get; init; }

    /// <summary>Speed written into the opponent's record; the race rules replace it at start with 0.85 × the player's.</summary>
    public float? Speed { get; init; }

    /// <summary>Sideways place of the opponent's body off the centre line (its lane).</summary>
    public float Lane { get; init; }
}

public sealed class FinishSpec
{
    public required float At { get; init; }

    /// <summary>Where the finishers come to rest, in finishing order; at least one per racer.</summary>
    public required IReadOnlyList<EndPointSpec> EndPoints { get; init; }
}

/// <summary>An end point: <see cref="Ahead"/> units past the finish line, <see cref="Offset"/> to the side.</summary>
public readonly record struct EndPointSpec(float Ahead, float Offset);

/// <summary>Which follow places the camera rig during the race.</summary>
public enum CameraFollowKind
{
    /// <summary><c>SmoothFollow</c>: behind the runner with damped yaw and height.</summary>
    Smooth,

    /// <summary><c>CustomFollow</c>: as smooth, in real time, widening the view as the runner speeds up.</summary>
    Speed,

    /// <summary><c>CameraFollow</c> with <c>CameraLookAt</c>: keeps its start offset over the ground and its height, and turns to the runner.</summary>
    Flat,
}

public sealed class CameraSpec
{
    public float Distance { get; init; } = 5.2f;

    public float Height { get; init; } = 2.6f;

    public float FieldOfView { get; init; } = 60f;

    public CameraFollowKind Follow { get; init; }
}
