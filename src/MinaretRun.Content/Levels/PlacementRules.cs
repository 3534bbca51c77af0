using MinaretRun.Content.Track;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Levels;

/// <summary>
/// The rules a level's placements must keep between each other and with the track, beyond each
/// field's own range: a trap's clearance from the moves, room after a pulled move, hangs over gaps
/// with the opponents closed onto the line, landings on the right side of the finish line, labels
/// on the walkway. Each broken rule is an error at the placement that breaks it.
/// </summary>
internal sealed class PlacementRules
{
    /// <summary>A placement as read, with the object it was read from (for the place of an error).</summary>
    public readonly record struct Read(Placement Placement, ObjectScope Scope)
    {
        public string Path => Scope.Path;
    }

    /// <summary>A trap keeps this far from every move, so that no move carries the runner into it.</summary>
    public const float TrapClearance = 15f;

    /// <summary>The next move starts this far past a pulled move's end, so it cannot begin before that one ends.</summary>
    public const float AfterPulledMove = 0.6f;

    /// <summary>How far before a gap a hang may begin: the move starts a step before its volume anyway.</summary>
    public const float HangGapMargin = 1f;

    private readonly TrackSpec _track;
    private readonly FinishSpec? _finish;

    /// <param name="finish">The finish when it was read without errors; the landing rules need it.</param>
    public PlacementRules(TrackSpec track, FinishSpec? finish)
    {
        _track = track;
        _finish = finish;
    }

    public void Check(List<Read> placements)
    {
        for (int i = 0; i < placements.Count; i++)
        {
            Read read = placements[i];
            switch (read.Placement)
            {
                case TrapPlacement trap: TrapClearances(read, trap, placements); break;
                case ActionPlacement action:
                    if (!action.WaypointMove) RoomAfterPulledMove(read, action, placements);
                    if (HangsOverGap(action.Action)) HangOverGap(read, action);
                    if (NeedsMergedField(action.Action)) MergedField(read, action, placements);
                    break;
                case LandingPlacement landing: LandingBesideTheLine(read, landing); break;
                case LabelPlacement label: LabelOnTheWalkway(read, label); break;
                case SlowMotionPlacement: SlowMotionBesideDriftZones(read, placements); break;
                case EnemyPlacement enemy: FightStretch(read, enemy.At - enemy.Range, enemy.At, placements); break;
                case DragonPlacement dragon: DragonStretch(read, dragon, placements); break;
                case BreakablePlacement target: LastOnTheTrack(read, target, placements); break;
                case DronePlacement drone: SentriesApart(read, drone); break;
            }
        }
    }

    /// <summary>Drift zones bring the time keeper, which holds the time scale at 1 through the race: a slow motion there would never be seen.</summary>
    private static void SlowMotionBesideDriftZones(Read read, List<Read> placements)
    {
        for (int i = 0; i < placements.Count; i++)
        {
            if (placements[i].Placement is not DriftZonePlacement) continue;
            Fail(read, "type", $"a slow motion cannot share a level with drift zones ({placements[i].Path}): their time keeper holds the time scale at 1");
            return;
        }
    }

    private static void Fail(Read read, string message) => Fail(read, "at", message);

    private static void Fail(Read read, string key, string message) => read.Scope.Fail(read.Scope.Find(key) ?? read.Scope.Node, key, message);

    private static string N(float value) => FieldReader.FormatNumber(value);

    private static string Describe(Read read) => read.Placement is ActionPlacement a
        ? $"the {a.ActionName} at {N(a.At)} ({read.Path})"
        : $"the {read.Placement.Kind} at {N(read.Placement.At)} ({read.Path})";

    // Traps

    /// <summary>The stretch of track a move, jump, posture, marker or landing covers; null for the other kinds.</summary>
    private static (float From, float To)? MoveSpan(Placement p) => p switch
    {
        ActionPlacement a => (a.At, a.EndAt),
        JumpPlacement j => (j.At, j.EndAt),
        PosturePlacement s => (s.At, s.At + s.Length),
        MarkerPlacement m => (m.At, m.At + m.Length),
        LandingPlacement l => (l.At - l.Length * 0.5f, l.At + l.Length * 0.5f),
        _ => null,
    };

    private void TrapClearances(Read read, TrapPlacement trap, List<Read> placements)
    {
        // A row of pipes stands centred on its place.
        float half = trap.Mechanism == TrapMechanism.TrapPipe ? (trap.Parts - 1) * 0.5f * TrapFloors.PipeSpacing : 0f;
        float from = trap.At - half, to = trap.At + half;
        Read? nearest = null;
        float nearestGap = float.MaxValue;
        foreach (Read other in placements)
        {
            if (MoveSpan(other.Placement) is not { } span) continue;
            float gap = MathF.Max(0f, MathF.Max(span.From - to, from - span.To));
            if (gap < nearestGap)
            {
                nearestGap = gap;
                nearest = other;
            }
        }
        if (nearest is { } close && nearestGap < TrapClearance)
            Fail(read, $"the trap is {N(nearestGap)} from {Describe(close)}: keep a trap at least {N(TrapClearance)} from every action, jump, posture, marker and landing");
    }

    // Moves

    private void RoomAfterPulledMove(Read read, ActionPlacement pulled, List<Read> placements)
    {
        float earliest = pulled.EndAt + AfterPulledMove;
        foreach (Read other in placements)
        {
            if (other.Placement is not ActionPlacement next || ReferenceEquals(next, pulled)) continue;
            if (next.At < pulled.At || next.At >= earliest) continue;
            Fail(other, $"starts at {N(next.At)}, before {Describe(read)} has ended: a pulled move (no waypointMove) needs the next move to start at least {N(AfterPulledMove)} past its endAt, at {N(earliest)} or later");
        }
    }

    /// <summary>The moves that begin a hang: they lower the runner's body below the track.</summary>
    private static bool HangsOverGap(ActionCatalogue action) =>
        action is ActionCatalogue.BracedHangState or ActionCatalogue.FreeHangState or ActionCatalogue.RopeHangState;

    /// <summary>The moves the opponents make on the centre line: hangs and wall runs.</summary>
    private static bool NeedsMergedField(ActionCatalogue action) => HangsOverGap(action) || action == ActionCatalogue.WallRun;

    private void HangOverGap(Read read, ActionPlacement hang)
    {
        if (!LevelReader.IsOverGap(_track, hang.At, HangGapMargin))
            Fail(read, $"a {hang.ActionName} lowers the runner's body below the track, so it must start over a gap (at most {N(HangGapMargin)} before one)");
    }

    private void MergedField(Read read, ActionPlacement move, List<Read> placements)
    {
        MarkerPlacement? before = null, after = null;
        foreach (Read other in placements)
        {
            if (other.Placement is not MarkerPlacement { Tag: "merge" or "seperate" } m) continue;
            if (m.At <= move.At && (before is null || m.At >= before.At)) before = m;
            else if (m.At > move.At && m.At <= move.EndAt && m.Tag == "seperate")
            {
                Fail(read, $"the \"seperate\" marker at {N(m.At)} ({other.Path}) sends the opponents back to their lanes in the middle of this {move.ActionName}: put it after {N(move.EndAt)}");
                return;
            }
            else if (m.At > move.EndAt && m.Tag == "seperate" && (after is null || m.At < after.At)) after = m;
        }
        if (before is not { Tag: "merge" })
            Fail(read, $"the opponents must close onto the centre line for a {move.ActionName}: put a \"merge\" marker before it");
        else if (after is null)
            Fail(read, $"the opponents stay on the centre line after this {move.ActionName}: put a \"seperate\" marker after {N(move.EndAt)}");
    }

    // Fights

    /// <summary>Room behind a fighter for its knock-backs, and in front of its range for the runner to slow down.</summary>
    public const float FightMargin = 8f;

    /// <summary>The drone takes a second over each sentry: the next one stands at least this far on.</summary>
    public const float SentrySpacing = 15f;

    /// <summary>
    /// A fighter advances and is knocked back in a straight line: the stretch from its range's start to
    /// behind it is straight, flat ground, holds no move or trap, and ends before the finish line.
    /// </summary>
    private void FightStretch(Read read, float rangeFrom, float at, List<Read> placements)
    {
        float from = rangeFrom - FightMargin, to = at + FightMargin;
        if (read.Placement.Offset != 0f)
        {
            Fail(read, "offset", "a fighter stands on the centre line, where the runner runs: leave out \"offset\"");
            return;
        }
        if (!IsStraight(from, to))
        {
            Fail(read, $"a fight needs straight, level ground from {N(from)} to {N(to)} (its range, and room for the knock-backs): move it onto a straight segment");
            return;
        }
        if (_finish is not null && to > _finish.At)
        {
            Fail(read, $"the fight's stretch reaches {N(to)}, past the finish line at {N(_finish.At)}: fight before the finish");
            return;
        }
        foreach (Read other in placements)
        {
            float otherFrom, otherTo;
            if (other.Placement is TrapPlacement trap) (otherFrom, otherTo) = (trap.At, trap.At);
            else if (other.Placement is EnemyPlacement or DragonPlacement && !ReferenceEquals(other.Placement, read.Placement))
            {
                (otherFrom, otherTo) = other.Placement is EnemyPlacement e ? (e.At - e.Range - FightMargin, e.At + FightMargin)
                    : (((DragonPlacement)other.Placement).WakeAt, ((DragonPlacement)other.Placement).FightAt + FightMargin);
            }
            else if (other.Placement is not MarkerPlacement and not LandingPlacement && MoveSpan(other.Placement) is { } span) (otherFrom, otherTo) = span;
            else continue;
            if (otherTo < from || otherFrom > to) continue;
            Fail(read, $"{Describe(other)} lies in the fight's stretch ({N(from)} to {N(to)}): a fight holds the runner there, so keep moves, traps and other fights out of it");
            return;
        }
    }

    private void DragonStretch(Read read, DragonPlacement dragon, List<Read> placements)
    {
        float first = dragon.Orbs[0];
        if (first - dragon.WakeAt is < 1f or > 3f)
        {
            Fail(read, "orbs", $"the first orb is at {N(first)}: the wake holds the runner where it is, so the first orb stands 1 to 3 past \"wakeAt\" ({N(dragon.WakeAt)})");
            return;
        }
        float last = dragon.Orbs[^1];
        float rangeFrom = MathF.Min(dragon.At, dragon.FightAt) - dragon.Range;
        if (rangeFrom < last + 2f)
        {
            Fail(read, $"the dragon's range starts at {N(rangeFrom)}, within reach of the last orb at {N(last)}: the runner must reach it only once every orb is smashed, so move the dragon on or shorten \"range\"");
            return;
        }
        if (GlideBefore(dragon.Orbs[^1], placements) is { } glide)
        {
            Fail(read, $"{Describe(glide)} comes before the last orb: the glide it starts lifts the held runner's blade off the orbs, so put it after the fight");
            return;
        }
        FightStretch(read, dragon.WakeAt, dragon.FightAt, placements);
    }

    /// <summary>A "PreFinished" marker before <paramref name="at"/>, if any.</summary>
    private static Read? GlideBefore(float at, List<Read> placements)
    {
        foreach (Read other in placements)
            if (other.Placement is MarkerPlacement { Tag: "PreFinished" } marker && marker.At < at) return other;
        return null;
    }

    /// <summary>A target's last blow sends the runner on to the finish by itself: nothing else may stand between.</summary>
    private void LastOnTheTrack(Read read, BreakablePlacement target, List<Read> placements)
    {
        if (_finish is not null && target.At >= _finish.At - 4f)
        {
            Fail(read, $"a target stands before the finish line at {N(_finish.At)}, at least 4 before it");
            return;
        }
        if (!IsStraight(target.At - FightMargin, target.At + 2f))
        {
            Fail(read, "a target needs straight, level ground in front of it, where the runner is held");
            return;
        }
        if (GlideBefore(target.At, placements) is { } glide)
        {
            Fail(read, $"{Describe(glide)} comes before the target: the glide it starts lifts the held runner's blade off the target, so put it after");
            return;
        }
        foreach (Read other in placements)
        {
            if (ReferenceEquals(other.Placement, target) || other.Placement.At <= target.At - FightMargin) continue;
            if (other.Placement is MarkerPlacement or LandingPlacement or CoinPlacement or LabelPlacement or CameraValuePlacement) continue;
            Fail(read, $"{Describe(other)} comes after the target: breaking a target ends the level, so it is the last thing on the track");
            return;
        }
    }

    private void SentriesApart(Read read, DronePlacement drone)
    {
        if (drone.Targets[0] < drone.At)
        {
            Fail(read, "targets", $"the first sentry is at {N(drone.Targets[0])}, before the falcon joins at {N(drone.At)}");
            return;
        }
        for (int i = 1; i < drone.Targets.Count; i++)
        {
            if (drone.Targets[i] - drone.Targets[i - 1] >= SentrySpacing) continue;
            Fail(read, "targets", $"sentries at {N(drone.Targets[i - 1])} and {N(drone.Targets[i])} are closer than {N(SentrySpacing)}: the falcon needs a second over each");
            return;
        }
    }

    /// <summary>Whether every segment touching the stretch from <paramref name="from"/> to <paramref name="to"/> is a straight one.</summary>
    private bool IsStraight(float from, float to)
    {
        float s = 0f;
        foreach (SegmentSpec segment in _track.Segments)
        {
            float end = s + segment.PlanLength;
            if (end > from && s < to && segment.Type != SegmentType.Straight) return false;
            s = end;
        }
        return from >= 0f && to <= s;
    }

    // The finish

    private void LandingBesideTheLine(Read read, LandingPlacement landing)
    {
        if (_finish is null) return;
        float line = _finish.At;
        float from = landing.At - landing.Length * 0.5f, to = landing.At + landing.Length * 0.5f;
        if (landing.Landing == LandingKind.Ground && to > line)
            Fail(read, $"a ground landing ends the race where the runner reaches it, so it must lie wholly before the finish line at {N(line)} (it reaches {N(to)})");
        else if (landing.Landing == LandingKind.Bonus && (from >= line || to <= line))
            Fail(read, $"a bonus landing pays the runner that stops in it after crossing the line, and the runner stops at the line: put it round the finish line at {N(line)} (it runs from {N(from)} to {N(to)})");
    }

    // Labels

    private void LabelOnTheWalkway(Read read, LabelPlacement label)
    {
        if (LevelReader.IsOverGap(_track, label.At, 0.5f))
        {
            Fail(read, "a label's pole stands on the walkway, so it cannot be over a gap");
            return;
        }
        float reach = LevelReader.WidthAt(_track, label.At) * 0.5f + TrackBuilder.ParapetThickness;
        if (MathF.Abs(label.Offset) > reach)
            Fail(read, "offset", $"is {N(label.Offset)}: a label's pole stands on the walkway or its parapet, at most {N(reach)} from the centre line here");
    }
}
