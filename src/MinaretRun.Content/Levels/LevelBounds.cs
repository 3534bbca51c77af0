namespace MinaretRun.Content.Levels;

/// <summary>
/// How much a level may hold. The scene builder's time and memory grow with the track's length (it samples
/// the ground, the walls and the city every unit), with its turning, and with each placement, a trap or a
/// built piece of parkour costing some ten times a coin; within these bounds every accepted file builds in
/// a fraction of a second. The longest hand-made track runs about 900 units with some 60 placements.
/// </summary>
internal static class LevelBounds
{
    /// <summary>The centre line's length on the ground plan, all segments together.</summary>
    public const float MaxTrackLength = 2000f;

    /// <summary>All turns together, in degrees: ten full circles.</summary>
    public const float MaxTurning = 3600f;

    public const int MaxPlacements = 200;

    /// <summary>Placements that build a mechanism or a piece of parkour: traps, actions with geometry, fighters, targets.</summary>
    public const int MaxBuiltPieces = 60;

    public const int MaxCoins = 600;

    /// <summary>Any track takes this many placements; past them, one for every <see cref="UnitsPerPlacement"/> units of track.</summary>
    public const int PlacementsOnAnyTrack = 40;

    public const float UnitsPerPlacement = 2f;

    /// <summary>Reports the first segment that carries the track past its length or turning bound.</summary>
    public static void CheckTrack(FieldReader reader, ObjectScope track, IReadOnlyList<SegmentSpec> segments)
    {
        float length = 0f, turning = 0f;
        bool lengthReported = false, turningReported = false;
        for (int i = 0; i < segments.Count; i++)
        {
            SegmentSpec s = segments[i];
            length += s.PlanLength;
            if (s.Type == SegmentType.Turn) turning += s.Angle;
            if (!lengthReported && length > MaxTrackLength)
            {
                lengthReported = true;
                reader.Error(s.Line, 1, track.FieldPath($"segments[{i}]"), $"brings the track to {N(length)} units: a level's track may run at most {N(MaxTrackLength)}");
            }
            if (!turningReported && turning > MaxTurning)
            {
                turningReported = true;
                reader.Error(s.Line, 1, track.FieldPath($"segments[{i}].angle"), $"brings the track's turning to {N(turning)}°: a level's turns may add up to at most {N(MaxTurning)}° (ten full circles)");
            }
        }
    }

    /// <summary>Reports the placement that passes a count bound, and a list too dense for its track.</summary>
    public static void CheckPlacements(ObjectScope top, JsonTreeNode? list, IReadOnlyList<PlacementRules.Read> read, float trackLength)
    {
        int pieces = 0, coins = 0;
        bool piecesReported = false, coinsReported = false;
        for (int i = 0; i < read.Count; i++)
        {
            Placement p = read[i].Placement;
            ObjectScope scope = read[i].Scope;
            if (IsBuiltPiece(p) && ++pieces > MaxBuiltPieces && !piecesReported)
            {
                piecesReported = true;
                scope.Fail(scope.Find("type") ?? scope.Node, "type", $"is built piece number {pieces}: a level may hold at most {MaxBuiltPieces} traps, actions with geometry, fighters and targets");
            }
            if (p is CoinPlacement row && (coins += row.Count) > MaxCoins && !coinsReported)
            {
                coinsReported = true;
                scope.Fail(scope.Find("count") ?? scope.Node, "count", $"brings the level's coins to {coins}: a level may hold at most {MaxCoins}");
            }
        }
        int allowed = AllowedPlacements(trackLength);
        if (list is not null && read.Count > allowed)
            top.Fail(list, "placements", $"holds {read.Count} placements on a track of {N(trackLength)}: at most {allowed} ({PlacementsOnAnyTrack}, and one more for every {N(UnitsPerPlacement)} units past {N(PlacementsOnAnyTrack * UnitsPerPlacement)})");
    }

    public static int AllowedPlacements(float trackLength)
        => Math.Min(MaxPlacements, Math.Max(PlacementsOnAnyTrack, (int)(trackLength / UnitsPerPlacement)));

    private static bool IsBuiltPiece(Placement p) => p switch
    {
        TrapPlacement or EnemyPlacement or DragonPlacement or BreakablePlacement or DronePlacement => true,
        ActionPlacement action => action.Geometry != ActionGeometry.None,
        _ => false,
    };

    private static string N(float value) => FieldReader.FormatNumber(value);
}
