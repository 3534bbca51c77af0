/*
 * Read takes the root node of one level file through its parts in a fixed order: header, track,
 * racers, finish, camera, placements, then the rules that compare placements with each other. Each
 * part has its own read method working on an ObjectScope, and a bad field does not stop the run:
 * the error goes into the shared FieldReader's list and reading goes on with a fallback value. The
 * track comes first because the later parts are measured against its length, and _trackOk tells
 * them whether that length can be relied on. A LevelDefinition comes out if the error list is
 * still empty at the end. The static helpers work on a TrackSpec or plain numbers and need no
 * reader.
 */
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Levels;

/// <summary>
/// Turns a parsed level file into a <see cref="LevelDefinition"/>, checking every field's type and
/// range, required and unknown fields, and what only the whole level can tell (the finish fits the
/// track, each placement lies on it, an end point for every racer).
/// </summary>
internal sealed class LevelReader
{
    /// <summary>
    /// Passed as both the lowest and the highest accepted "format", so a file of any other version
    /// is reported as out of range.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// With the runner and a pacer this makes 7 racers at most, which the limit of 8 in "endPoints"
    /// still covers. A value above 6 would allow fields of racers that no explicit list of end
    /// points could serve.
    /// </summary>
    public const int MaxOpponents = 5;

    /// <summary>The track must go on this far past the finish: finished opponents run on before they rest.</summary>
    public const float RunOutAfterFinish = 20f;

    /// <summary>The finish cannot come sooner than this after the start.</summary>
    public const float MinimumFinish = 40f;

    /// <summary>
    /// Holds the error list for the whole file. Nothing clears it, so an instance is good for one
    /// file: a second Read would still see the first one's errors and return null.
    /// </summary>
    private readonly FieldReader _r;
    /// <summary>
    /// The level number the file must carry; 0 or less turns that check off.
    /// </summary>
    private readonly int _expectedLevel;
    /// <summary>
    /// False until Read has taken in the whole track without a new error. Checks against the
    /// track's length or shape ask it first, so that one bad segment does not set off a string of
    /// misleading errors further down the file.
    /// </summary>
    private bool _trackOk;
    /// <summary>
    /// Can be true only when _trackOk is, since the finish is judged against the track. When it is
    /// false the spacing rules get null in place of the finish.
    /// </summary>
    private bool _finishOk;

    public LevelReader(string file, int expectedLevel)
    {
        _r = new FieldReader(file);
        _expectedLevel = expectedLevel;
    }

    /// <summary>
    /// The live list, not a copy. Read takes its Count before a part and compares afterwards to
    /// learn whether that part added errors.
    /// </summary>
    public List<LevelError> Errors => _r.Errors;

    /// <summary>
    /// Returns null exactly when at least one error was recorded, so the caller can take Errors as
    /// the reason. The order of the steps matters: ReadRacers and the later steps use _trackOk, and
    /// ReadFinish needs the number of racers.
    /// </summary>
    public LevelDefinition? Read(JsonTreeNode root)
    {
        ObjectScope top = _r.Object(root, "");
        // A null last argument marks a field as required; any other value there is the fallback
        // for a missing one. The number is read for its check alone and then dropped.
        int format = top.Int("format", FormatVersion, FormatVersion, null);
        _ = format;
        int level = top.Int("level", 1, 48, null);
        // Comparing the node's own number with the value read makes sure the file's real level is
        // being judged, not a fallback put in after an error.
        if (_expectedLevel > 0 && top.Find("level") is { IsNumber: true } levelNode && levelNode.Number == level && level != _expectedLevel)
            top.Fail(levelNode, "level", $"is {level}, but this is the file of level {_expectedLevel}");
        string name = top.String("name", 60, null);
        int set = top.Int("set", 1, 12, null);
        // Sets are runs of four levels, by integer division: levels 1 to 4 give set 1, level 5
        // gives (5 - 1) / 4 + 1 = 2, and level 48 gives 47 / 4 + 1 = 12, the highest set accepted.
        // Both numbers must have been read as written, otherwise a bad level would also blame a
        // sound set.
        if (top.Find("set") is { IsNumber: true } setNode && setNode.Number == set && top.Find("level") is { IsNumber: true } ln && ln.Number == level && set != (level - 1) / 4 + 1)
            top.Fail(setNode, "set", $"is {set}, but level {level} belongs to set {(level - 1) / 4 + 1}");
        LevelTheme theme = top.Enum<LevelTheme>("theme", null);
        // A file without a seed takes its level number, so levels that leave it out still differ
        // from one another and each gives the same seed on every load.
        int seed = top.Int("seed", 0, int.MaxValue, level);

        // Counted after the header is read, so a wrong name or theme does not make the track count
        // as broken.
        int errorsBefore = _r.Errors.Count;
        ObjectScope? trackScope = top.Child("track", required: true);
        TrackSpec track = trackScope is null ? new TrackSpec { Segments = [] } : ReadTrack(trackScope);
        // Checks against the track's length mean nothing when the track itself is broken.
        _trackOk = trackScope is not null && _r.Errors.Count == errorsBefore;
        // Passed on even when the track is broken, when it may be 0 or too short; the checks that
        // use it as an upper limit are therefore tied to _trackOk.
        float length = track.Length;

        ObjectScope? racersScope = top.Child("racers", required: true);
        RacersSpec racers = racersScope is null ? new RacersSpec { PlayerSpeed = 1f } : ReadRacers(racersScope, track);

        int errorsBeforeFinish = _r.Errors.Count;
        ObjectScope? finishScope = top.Child("finish", required: true);
        // The runner, the opponents and the pacer's racer, if there is one. Three opponents and a
        // pacer make 1 + 3 + 1 = 5, the number of end points the finish must supply.
        int racerCount = 1 + racers.Opponents.Count + (racers.Pacer is null ? 0 : 1);
        FinishSpec finish = finishScope is null ? new FinishSpec { At = 0f, EndPoints = [] } : ReadFinish(finishScope, track, racerCount);
        _finishOk = _trackOk && finishScope is not null && _r.Errors.Count == errorsBeforeFinish;

        float? finishPercentage = top.OptionalPositive("finishPercentage", 1f);
        ObjectScope? cameraScope = top.Child("camera", required: false);
        CameraSpec camera = cameraScope is null ? new CameraSpec() : ReadCamera(cameraScope, track);

        // This count is compared again after CheckPlacements and top.End, so an error added by
        // either of those also holds back the spacing rules.
        int errorsBeforePlacements = _r.Errors.Count;
        var placements = new List<Placement>();
        var read = new List<PlacementRules.Read>();
        List<(JsonTreeNode Node, string Path)> listed = top.Array("placements", 0, LevelBounds.MaxPlacements, required: false);
        for (int i = 0; i < listed.Count; i++)
        {
            (JsonTreeNode node, string path) = listed[i];
            // Each placement stays paired with its scope in the second list, so that the checks
            // over the whole list have both the values and the place in the file they came from.
            ObjectScope scope = _r.Object(node, path);
            Placement? p = ReadPlacement(scope, track, length);
            if (p is null) continue;
            placements.Add(p);
            read.Add(new PlacementRules.Read(p, scope));
        }
        // Runs even when single placements had errors, unlike the spacing rules below, which need
        // all of them sound.
        if (_trackOk) LevelBounds.CheckPlacements(top, top.Find("placements"), read, length);
        top.End();

        // The spacing rules compare sound values only: a placement read with errors holds fallbacks.
        if (_trackOk && _r.Errors.Count == errorsBeforePlacements)
            new PlacementRules(track, _finishOk ? finish : null).Check(read);

        // One error anywhere is enough to withhold the level, which keeps fallback values from an
        // invalid file out of the game.
        if (_r.Errors.Count > 0) return null;
        return new LevelDefinition
        {
            Level = level,
            Name = name,
            Set = set,
            Theme = theme,
            Seed = seed,
            Track = track,
            Racers = racers,
            Finish = finish,
            FinishPercentage = finishPercentage,
            Camera = camera,
            Placements = placements,
        };
    }

    // Track

    private TrackSpec ReadTrack(ObjectScope o)
    {
        // The width for segments that give none of their own; the turn check below and WidthAt
        // both let a segment's own width win over it.
        float width = o.Float("width", 3f, 20f, 7f);
        float wallHeight = o.Float("wallHeight", 0f, 20f, TrackSpec.DefaultWallHeight);
        var segments = new List<SegmentSpec>();
        foreach ((JsonTreeNode node, string path) in o.Array("segments", 1, 300, required: true))
            segments.Add(ReadSegment(_r.Object(node, path)));
        o.End();
        LevelBounds.CheckTrack(_r, o, segments);

        // The inner edge of a turn must keep a radius of 3 or more, so the centre line needs half
        // the width plus 3. A track 14 wide needs 7 + 3 = 10, and a radius of 8 fails. Up to a
        // width of 10 the lowest radius the field accepts, 8, is already enough. The error is
        // placed at column 1 because the segment keeps only its line.
        for (int i = 0; i < segments.Count; i++)
        {
            SegmentSpec t = segments[i];
            float halfWidth = (t.Width ?? width) * 0.5f;
            if (t.Type == SegmentType.Turn && t.Radius < halfWidth + 3f)
                _r.Error(t.Line, 1, o.FieldPath($"segments[{i}].radius"), $"is {FieldReader.FormatNumber(t.Radius)}: a turn of a track {FieldReader.FormatNumber(halfWidth * 2f)} wide needs a radius of at least {FieldReader.FormatNumber(halfWidth + 3f)}");
        }
        // The first and last segments are tested separately, so a track made of a single gap gets
        // both errors.
        if (segments.Count > 0 && segments[0].Type == SegmentType.Gap)
            _r.Error(segments[0].Line, 1, o.FieldPath("segments[0].type"), "the track cannot start with a gap: the racers start on the first segment");
        if (segments.Count > 0 && segments[^1].Type == SegmentType.Gap)
            _r.Error(segments[^1].Line, 1, o.FieldPath($"segments[{segments.Count - 1}].type"), "the track cannot end with a gap: the finish area needs ground");
        return new TrackSpec { Width = width, WallHeight = wallHeight, Segments = segments };
    }

    /// <summary>
    /// The position in this list is cast straight to SegmentType, so the order must match the
    /// enum's values. A new type needs its entry at the matching position and an arm in
    /// ReadSegment.
    /// </summary>
    private static readonly string[] SegmentTypes = ["straight", "turn", "slope", "gap"];

    private SegmentSpec ReadSegment(ObjectScope o)
    {
        var type = (SegmentType)o.Choice("type", SegmentTypes, null);
        float? width = o.OptionalFloat("width", 3f, 20f);
        // Each arm asks for just the fields its type uses, and the last arm is the straight. A
        // turn has no "length" field: it is given by angle and radius. The slope test after the
        // switch works on the finished segment: a run of 10 allows a height of 6, and 6.5 is
        // reported as too steep.
        SegmentSpec segment = type switch
        {
            SegmentType.Turn => new SegmentSpec
            {
                Type = type,
                Width = width,
                Turn = o.Enum<TurnDirection>("direction", null),
                Angle = o.Positive("angle", 180f, null),
                Radius = o.Float("radius", 8f, 500f, 20f),
                Line = o.Line,
            },
            SegmentType.Slope => new SegmentSpec
            {
                Type = type,
                Width = width,
                Slope = o.Enum<SlopeDirection>("direction", null),
                Length = o.Float("length", 4f, 500f, null),
                Height = o.Positive("height", 40f, null),
                Line = o.Line,
            },
            SegmentType.Gap => new SegmentSpec
            {
                Type = type,
                Width = width,
                Length = o.Float("length", 1f, 30f, null),
                Depth = o.Float("depth", 2f, 60f, 8f),
                Line = o.Line,
            },
            _ => new SegmentSpec { Type = type, Width = width, Length = o.Float("length", 1f, 2000f, null), Line = o.Line },
        };
        // Only a height given and read whole is judged against the length (a missing one is reported as such).
        if (segment.Type == SegmentType.Slope && segment.Height > segment.Length * 0.6f && o.Find("height") is { IsNumber: true } heightNode)
            o.Fail(heightNode, "height", $"is too steep for a run of {FieldReader.FormatNumber(segment.Length)}: at most 0.6 × the length");
        o.End();
        return segment;
    }

    // Racers

    private RacersSpec ReadRacers(ObjectScope o, TrackSpec track)
    {
        // The start percentage has to be read before the pacer, whose reach is checked against the
        // runner's head start.
        float speed = o.Positive("playerSpeed", 20f, null);
        float start = o.Float("startPercentage", 0f, 10f, 0.5f);
        int health = o.Int("playerHealth", 1, 20, 3);
        var opponents = new List<OpponentSpec>();
        foreach ((JsonTreeNode node, string path) in o.Array("opponents", 0, MaxOpponents, required: false))
        {
            ObjectScope p = _r.Object(node, path);
            Outfit outfit = p.Enum<Outfit>("outfit", null);
            // Looking the node up first means a missing outfit is reported as missing and not also
            // as the hero's.
            if (outfit == Outfit.Hero && p.Find("outfit") is { } at) p.Fail(at, "outfit", "\"hero\" is the runner's own outfit; opponents wear another");
            float? oppSpeed = p.OptionalPositive("speed", 20f);
            float lane = p.Float("lane", -4f, 4f, 0f);
            p.End();
            opponents.Add(new OpponentSpec { Outfit = outfit, Speed = oppSpeed, Lane = lane });
        }
        ObjectScope? pacerScope = o.Child("pacer", required: false);
        PacerSpec? pacer = pacerScope is null ? null : ReadPacer(pacerScope, track, start);
        o.End();
        return new RacersSpec { PlayerSpeed = speed, StartPercentage = start, PlayerHealth = health, Opponents = opponents, Pacer = pacer };
    }

    /// <summary>
    /// Every racer but the runner starts at this share of the runner's start fraction (the race rules),
    /// so the pacer's racer starts that much behind the runner.
    /// </summary>
    private const float OpponentStartShare = 0.1f;

    private PacerSpec ReadPacer(ObjectScope o, TrackSpec track, float startPercentage)
    {
        // Unlike an opponent, the pacer's racer may wear the hero's outfit, and does so when none
        // is given.
        var pacer = new PacerSpec
        {
            Outfit = o.Enum<Outfit>("outfit", Outfit.Hero),
            Lane = o.Float("lane", -4f, 4f, 0f),
            Reach = o.Float("reach", 1f, 10f, 3f),
        };
        // Held from the start only if the runner stands inside the volume then; otherwise the racer would set off alone.
        float behind = track.Length * startPercentage / 100f * (1f - OpponentStartShare);
        // The runner's lead is 90 % of its start distance, as the other racers start at a tenth of
        // it. On a track of 500 with a start of 0.5 %, that is 2.5 × 0.9 = 2.25, and with the
        // margin of 0.5 the reach must be 2.75; the default of 3 passes. The message rounds up to
        // a tenth, here 2.8, so the advice is not below the need. With no "reach" in the file the
        // error points at the pacer object.
        if (_trackOk && pacer.Reach < behind + 0.5f)
            o.Fail(o.Find("reach") ?? o.Node, "reach", $"is {FieldReader.FormatNumber(pacer.Reach)}, but the runner starts {FieldReader.FormatNumber(behind)} ahead of the pacer's racer: give at least {FieldReader.FormatNumber(MathF.Ceiling((behind + 0.5f) * 10f) / 10f)} so that the racer waits for the runner at the start");
        o.End();
        return pacer;
    }

    private FinishSpec ReadFinish(ObjectScope o, TrackSpec track, int racers)
    {
        float length = track.Length;
        float at = o.Float("at", 0f, 100000f, null);
        if (o.Find("at") is { IsNumber: true } atNode && _trackOk && atNode.Number == at)
        {
            // On a track of 300 these tests accept a finish from 40 to 280. A track shorter than
            // 60 has no distance that meets both limits. The tests are chained, so one value gets
            // at most one of these errors.
            if (at < MinimumFinish)
                o.Fail(atNode, "at", $"is {FieldReader.FormatNumber(at)}: the finish must lie at least {FieldReader.FormatNumber(MinimumFinish)} from the start");
            else if (at > length - RunOutAfterFinish)
                o.Fail(atNode, "at", $"is {FieldReader.FormatNumber(at)}, but the track is {FieldReader.FormatNumber(length)} long: leave {FieldReader.FormatNumber(RunOutAfterFinish)} after the finish");
            else if (IsOverGap(track, at, 3f))
                o.Fail(atNode, "at", "lies over a gap: the finish line needs ground under it");
        }

        var endPoints = new List<EndPointSpec>();
        List<(JsonTreeNode Node, string Path)> listed = o.Array("endPoints", 1, 8, required: false);
        foreach ((JsonTreeNode node, string path) in listed)
        {
            ObjectScope p = _r.Object(node, path);
            // Stops 2 short of the run-out, so an end point lies at most 18 past the line and
            // still has track under it when the finish keeps its required 20.
            float ahead = p.Float("ahead", 1f, RunOutAfterFinish - 2f, null);
            float offset = p.Float("offset", -10f, 10f, 0f);
            p.End();
            endPoints.Add(new EndPointSpec(ahead, offset));
        }
        // Applies to a list the file gives; a file without one gets the default fan below, sized
        // to the number of racers.
        if (o.Find("endPoints") is { Kind: JsonKind.Array } listNode && endPoints.Count < racers)
            o.Fail(listNode, "endPoints", $"names {endPoints.Count} end points for {racers} racers: every racer needs one");
        // Works from the nodes listed, not the points kept, and uses the track's general width
        // even if the finish segment has its own.
        if (listed.Count == 0) endPoints.AddRange(DefaultEndPoints(racers, track.Width));
        o.End();
        return new FinishSpec { At = at, EndPoints = endPoints };
    }

    /// <summary>A fan past the line: the winner in the middle, the others to either side and a step further on.</summary>
    public static List<EndPointSpec> DefaultEndPoints(int racers, float width)
    {
        // Point 0 is at 8 ahead in the middle; points 1 and 2 are at 9.5, one spread to the
        // negative and positive side; points 3 and 4 are at 11, two spreads out. On a track 7 wide
        // the spread is 7 / 4.5, about 1.56, and from 7.2 up it stays at 1.6. Two spreads come to
        // at most 0.44 of the width, inside the half width.
        var points = new List<EndPointSpec>();
        float spread = MathF.Min(1.6f, width / 4.5f);
        for (int i = 0; i < racers; i++)
        {
            int side = i % 2 == 1 ? -1 : 1;
            int rank = (i + 1) / 2;
            points.Add(new EndPointSpec(8f + rank * 1.5f, side * rank * spread));
        }
        return points;
    }

    private CameraSpec ReadCamera(ObjectScope o, TrackSpec track)
    {
        var camera = new CameraSpec
        {
            Distance = o.Float("distance", 2f, 30f, 5.2f),
            Height = o.Float("height", 0.5f, 20f, 2.6f),
            FieldOfView = o.Float("fieldOfView", 30f, 100f, 60f),
            Follow = o.Enum<CameraFollowKind>("follow", CameraFollowKind.Smooth),
        };
        // The flat follow never changes its height: a slope would carry the runner out of its view or bury the camera.
        if (camera.Follow == CameraFollowKind.Flat && o.Find("follow") is { } followNode && _trackOk)
        {
            // Stops at the first slope, so a hilly track gives one error on "follow" and not one
            // for each slope.
            for (int i = 0; i < track.Segments.Count; i++)
            {
                if (track.Segments[i].Type != SegmentType.Slope) continue;
                o.Fail(followNode, "follow", $"\"flat\" keeps the camera at one height, but the track has a slope (track.segments[{i}]): use \"smooth\" or \"speed\"");
                break;
            }
        }
        o.End();
        return camera;
    }

    // Placements

    private static readonly string[] PlacementTypes =
        ["action", "jump", "posture", "trap", "obstacle", "coins", "cameraValue", "marker", "landing", "label",
         "fever", "slowMotion", "driftZone", "enemy", "breakable", "drone", "dragon"];

    /// <summary>
    /// The chosen entry is stored as the placement's tag, so changing a spelling here changes both
    /// what level files must say and what the loaded level carries.
    /// </summary>
    private static readonly string[] MarkerTags = ["PreFinished", "goDown", "merge", "seperate", "stop"];

    private Placement? ReadPlacement(ObjectScope o, TrackSpec track, float length)
    {
        // The result is used as an index at once, so PlacementTypes and the arms of the switch
        // must name the same kinds. A name without an arm would reach the last one and yield null,
        // which Read skips.
        int kind = o.Choice("type", PlacementTypes, null);
        float at = OnTrack(o, "at", length, required: true);
        float halfWidth = track.Width * 0.5f;
        // Reaches 6 past the edge on both sides, so things can stand beside the track: ±9.5 on a
        // track 7 wide. It goes by the track's general width, not that of the segment at this
        // distance.
        float offset = o.Float("offset", -(halfWidth + 6f), halfWidth + 6f, 0f);
        int line = o.Line;
        // The fields shared by all kinds are read above; each arm reads its own. The drift zone's
        // longest length is what remains of the track, but not less than its minimum of 4: at 90
        // of 100 it may be 10, at 98 the limit stays 4 instead of dropping to 2, which would turn
        // the range upside down.
        Placement? p = PlacementTypes[kind] switch
        {
            "action" => ReadAction(o, at, offset, line, length),
            "jump" => new JumpPlacement { At = at, Offset = offset, Line = line, EndAt = EndAfter(o, at, length) },
            "posture" => ReadPosture(o, at, offset, line),
            "trap" => ReadTrap(o, at, offset, line),
            "obstacle" => new ObstaclePlacement { At = at, Offset = offset, Line = line, Mass = o.Positive("mass", 100f, 1f) },
            "coins" => ReadCoins(o, at, offset, line, length),
            "cameraValue" => new CameraValuePlacement
            {
                At = at, Offset = offset, Line = line,
                Value = o.Float("value", -20f, 20f, null),
                Duration = o.Float("duration", 0f, 30f, 1f),
            },
            "marker" => new MarkerPlacement
            {
                At = at, Offset = offset, Line = line,
                Tag = MarkerTags[o.Choice("tag", MarkerTags, null)],
                Length = o.Positive("length", 50f, 2f),
            },
            "landing" => new LandingPlacement
            {
                At = at, Offset = offset, Line = line,
                Landing = o.Enum<LandingKind>("kind", null),
                Bonus = o.Int("bonus", 0, 100000, 5),
                Length = o.Positive("length", 100f, 6f),
                Width = o.Positive("width", 40f, 4f),
            },
            "label" => new LabelPlacement
            {
                At = at, Offset = offset, Line = line,
                Sign = o.Enum<LabelSign>("sign", null),
                Height = o.Float("height", 1f, 12f, 3f),
            },
            "fever" => new FeverPlacement
            {
                At = at, Offset = offset, Line = line,
                Amount = o.Float("amount", 0.01f, 1f, 0.34f),
                Height = o.Float("height", 0.5f, 4f, 1.2f),
            },
            "slowMotion" => new SlowMotionPlacement
            {
                At = at, Offset = offset, Line = line,
                TimeScale = o.Float("timeScale", 0.1f, 1f, 0.4f),
                Speed = o.Float("speed", 0.001f, 0.5f, 0.01f),
                Duration = o.Float("duration", 0f, 5f, 1f),
            },
            "driftZone" => new DriftZonePlacement
            {
                At = at, Offset = offset, Line = line,
                Length = o.Float("length", 4f, MathF.Max(4f, length - at), 20f),
            },
            "enemy" => new EnemyPlacement
            {
                At = at, Offset = offset, Line = line,
                Health = o.Int("health", 1, 9, 3),
                Stamina = o.Float("stamina", 0.5f, 6f, 2.5f),
                Range = o.Float("range", 10f, 30f, 16f),
                Patrol = o.Float("patrol", 0f, 3f, 1.5f),
            },
            "breakable" => new BreakablePlacement
            {
                At = at, Offset = offset, Line = line,
                Target = o.Enum<BreakableKind>("kind", null),
                Health = o.Int("health", 1, 5, 1),
            },
            "drone" => new DronePlacement { At = at, Offset = offset, Line = line, Targets = Distances(o, "targets", 1, 8, length) },
            "dragon" => new DragonPlacement
            {
                At = at, Offset = offset, Line = line,
                WakeAt = OnTrack(o, "wakeAt", length, required: true),
                Orbs = Distances(o, "orbs", 1, 5, length),
                Health = o.Int("health", 1, 9, 3),
                Stamina = o.Float("stamina", 0.5f, 6f, 2.5f),
                Range = o.Float("range", 12f, 30f, 18f),
            },
            _ => null,
        };
        // Closes the scope once for all kinds, so the helpers such as ReadAction and ReadCoins
        // leave it open and close only the child objects they open themselves.
        o.End();
        return p;
    }

    /// <summary>A list of distances along the track, in running order.</summary>
    private List<float> Distances(ObjectScope o, string key, int min, int max, float length)
    {
        var values = new List<float>();
        foreach ((JsonTreeNode node, _) in o.Array(key, min, max, required: true))
        {
            // Something that is not a usable distance is left out, so it does not serve as the
            // mark for the next item. The upper limit is dropped when the track is broken.
            if (!node.IsNumber || node.Number < 0 || (_trackOk && node.Number > length))
            {
                o.Fail(node, key, $"item {values.Count} is {node.Describe()}: each must be a distance on the track (0 to {FieldReader.FormatNumber(length)})");
                continue;
            }
            // An item out of order is reported but still added, and the next one is compared with
            // it: 10, 8, 9 gives one error, for the 8. Equal distances count as out of order.
            if (values.Count > 0 && node.Number <= values[^1])
                o.Fail(node, key, $"item {values.Count} is {node.Text}: the distances must run in order, each past the one before");
            values.Add((float)node.Number);
        }
        return values;
    }

    // The moves as level files name them: the catalogue's own names, so the two cannot drift apart.
    private static readonly ActionCatalogue[] ActionCodes = Enum.GetValues<ActionCatalogue>();
    /// <summary>
    /// GetNames and GetValues both order by the enum's numeric value, so the same index picks a
    /// name here and its code in ActionCodes. Sorting or filtering one list alone would load the
    /// wrong moves.
    /// </summary>
    private static readonly string[] ActionNames = Enum.GetNames<ActionCatalogue>();

    private ActionPlacement ReadAction(ObjectScope o, float at, float offset, int line, float length)
    {
        int action = o.Choice("action", ActionNames, null);
        float endAt = EndAfter(o, at, length);
        // These values stand when the file has no "geometry" object. Once the object is there, its
        // "kind" must be given, while size, elevation and side may still be left out.
        var geometry = ActionGeometry.None;
        var size = System.Numerics.Vector3.Zero;
        float elevation = 0f;
        var side = Side.Right;
        ObjectScope? g = o.Child("geometry", required: false);
        if (g is not null)
        {
            geometry = g.Enum<ActionGeometry>("kind", null);
            size = g.Vector("size", 0.05f, 60f, System.Numerics.Vector3.Zero);
            elevation = g.Float("elevation", 0f, 40f, 0f);
            side = g.Enum<Side>("side", Side.Right);
            g.End();
        }
        return new ActionPlacement
        {
            At = at,
            Offset = offset,
            Line = line,
            Action = ActionCodes[action],
            EndAt = endAt,
            Geometry = geometry,
            Size = size,
            Elevation = elevation,
            Side = side,
            FaceDirection = o.Int("faceDirection", -4, 4, 0),
            Rotate = o.Bool("rotate", false),
            TurnOffDelay = o.Float("turnOffDelay", 0f, 30f, 0f),
            WaypointMove = o.Bool("waypointMove", false),
            SpeedMultiplier = o.Positive("speedMultiplier", 10f, 1f),
            SpeedAfter = o.Float("speedAfter", 0f, 20f, 0f),
        };
    }

    private PosturePlacement ReadPosture(ObjectScope o, float at, float offset, int line)
    {
        // Names and values come in the same order, so one index serves both. The placement keeps
        // the state as a number and as its name.
        string[] states = Enum.GetNames<AnimStates>();
        int state = o.Choice("state", states, null);
        return new PosturePlacement
        {
            At = at,
            Offset = offset,
            Line = line,
            State = (int)Enum.GetValues<AnimStates>()[state],
            StateName = states[state],
            Length = o.Positive("length", 100f, 6f),
        };
    }

    private TrapPlacement ReadTrap(ObjectScope o, float at, float offset, int line)
    {
        TrapMechanism mechanism = o.Enum<TrapMechanism>("mechanism", null);
        // A trap without "motion" keeps whatever a new TrapMotion holds, while an object that
        // leaves fields out gets the fallbacks passed below. A change to one set of defaults does
        // not reach the other.
        var motion = new TrapMotion();
        ObjectScope? m = o.Child("motion", required: false);
        if (m is not null)
        {
            motion = new TrapMotion
            {
                Tween = m.Enum<TrapTweenType>("tween", TrapTweenType.Move),
                Move = m.Enum<TrapMoveType>("move", TrapMoveType.Forward),
                Distance = m.Float("distance", -30f, 30f, 3f),
                Time = m.Positive("time", 60f, 1.5f),
                StartDelay = m.Float("startDelay", 0f, 60f, 0f),
                Delay = m.Float("delay", 0f, 60f, 0f),
                Loop = m.Enum<TrapLoop>("loop", TrapLoop.PingPong),
                Ease = m.Enum<Ease>("ease", Ease.Linear),
            };
            m.End();
        }
        return new TrapPlacement
        {
            At = at,
            Offset = offset,
            Line = line,
            Mechanism = mechanism,
            Motion = motion,
            KillOnlyOnRed = o.Bool("killOnlyOnRed", false),
            Parts = o.Int("parts", 1, 8, 1),
            NearMisses = o.Int("nearMisses", 0, 4, 2),
        };
    }

    private CoinPlacement ReadCoins(ObjectScope o, float at, float offset, int line, float length)
    {
        int count = o.Int("count", 1, 100, 1);
        float spacing = o.Positive("spacing", 20f, 2.5f);
        // The last coin lies count - 1 spacings after the first. From 90 on a track of 100 with a
        // spacing of 2.5, five coins end exactly at 100 and pass, and a sixth would lie at 102.5.
        if (_trackOk && o.Find("count") is { IsNumber: true } countNode && at + (count - 1) * spacing > length)
            o.Fail(countNode, "count", $"runs the row past the end of the track ({FieldReader.FormatNumber(at + (count - 1) * spacing)} > {FieldReader.FormatNumber(length)})");
        // Only the runner picks coins up, and it runs on the centre line.
        if (MathF.Abs(offset) > CoinPlacement.MaxOffset && o.Find("offset") is { } offsetNode)
            o.Fail(offsetNode, "offset", $"must be within {FieldReader.FormatNumber(CoinPlacement.MaxOffset)} of the centre line, where the runner runs and picks coins up (got {FieldReader.FormatNumber(offset)})");
        return new CoinPlacement
        {
            At = at,
            Offset = offset,
            Line = line,
            Count = count,
            Spacing = spacing,
            Height = o.Float("height", 0f, 20f, 1f),
        };
    }

    /// <summary>A distance along the track, between its start and its end.</summary>
    private float OnTrack(ObjectScope o, string key, float length, bool required)
    {
        // An off-track number is reported here and 0 returned at once, so that the general range
        // check does not report it again. What is left for the call below is a missing field, a
        // value that is not a number and, on a broken track, a negative one; no track limit is
        // applied then.
        JsonTreeNode? node = o.Find(key);
        if (_trackOk && node is { IsNumber: true } && (node.Number < 0 || node.Number > length))
        {
            o.Fail(node, key, $"is {node.Text}, off the track (0 to {FieldReader.FormatNumber(length)})");
            return 0f;
        }
        return o.Float(key, 0f, float.MaxValue, required ? null : 0f);
    }

    /// <summary>The "endAt" of a ranged placement: after its start and on the track.</summary>
    private float EndAfter(ObjectScope o, float at, float length)
    {
        float endAt = OnTrack(o, "endAt", length, required: true);
        // OnTrack gives 0 for a distance off the track, which would look like an end before the
        // start. Testing the raw number avoids that second error: with "at" 50 on a track of 100,
        // an "endAt" of 120 is reported once, as off the track. An end equal to the start is
        // refused.
        if (o.Find("endAt") is { IsNumber: true } node && endAt <= at && node.Number >= 0 && node.Number <= length)
            o.Fail(node, "endAt", $"is {node.Text}: it must lie after \"at\" ({FieldReader.FormatNumber(at)})");
        return endAt;
    }

    /// <summary>The paved width of the track at distance <paramref name="at"/>.</summary>
    public static float WidthAt(TrackSpec track, float at)
    {
        // Adds up the segments' plan lengths until the distance is covered. A distance right on a
        // joint belongs to the earlier segment, and one before the start gets the first segment's
        // width.
        float s = 0f;
        foreach (SegmentSpec segment in track.Segments)
        {
            s += segment.PlanLength;
            if (at <= s) return segment.Width ?? track.Width;
        }
        // Reached past the last segment's end or with no segments at all: the last segment's width
        // holds on, and an empty track gives its general width.
        return track.Segments.Count > 0 ? track.Segments[^1].Width ?? track.Width : track.Width;
    }

    /// <summary>Whether distance <paramref name="at"/> lies within <paramref name="margin"/> of a gap.</summary>
    public static bool IsOverGap(TrackSpec track, float at, float margin)
    {
        float s = 0f;
        foreach (SegmentSpec segment in track.Segments)
        {
            float end = s + segment.PlanLength;
            // Both limits are exclusive. For a gap from 50 to 56 and a margin of 3, 47.5 counts as
            // over it, while 47 and 59 do not.
            if (segment.Type == SegmentType.Gap && at > s - margin && at < end + margin) return true;
            s = end;
        }
        return false;
    }
}
