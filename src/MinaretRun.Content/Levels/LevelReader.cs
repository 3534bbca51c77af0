using MinaretRun.Engine.Tweening;

namespace MinaretRun.Content.Levels;

/// <summary>
/// Turns a parsed level file into a <see cref="LevelDefinition"/>, checking every field's type and
/// range, required and unknown fields, and what only the whole level can tell (the finish fits the
/// track, each placement lies on it, an end point for every racer).
/// </summary>
internal sealed class LevelReader
{
    public const int FormatVersion = 1;
    public const int MaxOpponents = 5;

    /// <summary>The track must go on this far past the finish: finished opponents run on before they rest.</summary>
    public const float RunOutAfterFinish = 20f;

    /// <summary>The finish cannot come sooner than this after the start.</summary>
    public const float MinimumFinish = 40f;

    private readonly FieldReader _r;
    private readonly int _expectedLevel;
    private bool _trackOk;

    public LevelReader(string file, int expectedLevel)
    {
        _r = new FieldReader(file);
        _expectedLevel = expectedLevel;
    }

    public List<LevelError> Errors => _r.Errors;

    public LevelDefinition? Read(JsonTreeNode root)
    {
        ObjectScope top = _r.Object(root, "");
        int format = top.Int("format", FormatVersion, FormatVersion, null);
        _ = format;
        int level = top.Int("level", 1, 48, null);
        if (_expectedLevel > 0 && top.Find("level") is { IsNumber: true } levelNode && levelNode.Number == level && level != _expectedLevel)
            top.Fail(levelNode, "level", $"is {level}, but this is the file of level {_expectedLevel}");
        string name = top.String("name", 60, null);
        int set = top.Int("set", 1, 12, null);
        if (top.Find("set") is { IsNumber: true } setNode && setNode.Number == set && top.Find("level") is { IsNumber: true } ln && ln.Number == level && set != (level - 1) / 4 + 1)
            top.Fail(setNode, "set", $"is {set}, but level {level} belongs to set {(level - 1) / 4 + 1}");
        LevelTheme theme = top.Enum<LevelTheme>("theme", null);
        int seed = top.Int("seed", 0, int.MaxValue, level);

        int errorsBefore = _r.Errors.Count;
        ObjectScope? trackScope = top.Child("track", required: true);
        TrackSpec track = trackScope is null ? new TrackSpec { Segments = [] } : ReadTrack(trackScope);
        // Checks against the track's length mean nothing when the track itself is broken.
        _trackOk = trackScope is not null && _r.Errors.Count == errorsBefore;
        float length = track.Length;

        ObjectScope? racersScope = top.Child("racers", required: true);
        RacersSpec racers = racersScope is null ? new RacersSpec { PlayerSpeed = 1f } : ReadRacers(racersScope);

        ObjectScope? finishScope = top.Child("finish", required: true);
        FinishSpec finish = finishScope is null ? new FinishSpec { At = 0f, EndPoints = [] } : ReadFinish(finishScope, track, 1 + racers.Opponents.Count);

        float? finishPercentage = top.OptionalPositive("finishPercentage", 1f);
        ObjectScope? cameraScope = top.Child("camera", required: false);
        CameraSpec camera = cameraScope is null ? new CameraSpec() : ReadCamera(cameraScope);

        var placements = new List<Placement>();
        foreach ((JsonTreeNode node, string path) in top.Array("placements", 0, 2000, required: false))
        {
            Placement? p = ReadPlacement(_r.Object(node, path), track, length);
            if (p is not null) placements.Add(p);
        }
        top.End();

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
        float width = o.Float("width", 3f, 20f, 7f);
        float wallHeight = o.Float("wallHeight", 0f, 20f, 3.5f);
        var segments = new List<SegmentSpec>();
        foreach ((JsonTreeNode node, string path) in o.Array("segments", 1, 300, required: true))
            segments.Add(ReadSegment(_r.Object(node, path)));
        o.End();

        for (int i = 0; i < segments.Count; i++)
        {
            SegmentSpec t = segments[i];
            float halfWidth = (t.Width ?? width) * 0.5f;
            if (t.Type == SegmentType.Turn && t.Radius < halfWidth + 3f)
                _r.Error(t.Line, 1, o.FieldPath($"segments[{i}].radius"), $"is {FieldReader.FormatNumber(t.Radius)}: a turn of a track {FieldReader.FormatNumber(halfWidth * 2f)} wide needs a radius of at least {FieldReader.FormatNumber(halfWidth + 3f)}");
        }
        if (segments.Count > 0 && segments[0].Type == SegmentType.Gap)
            _r.Error(segments[0].Line, 1, o.FieldPath("segments[0].type"), "the track cannot start with a gap: the racers start on the first segment");
        if (segments.Count > 0 && segments[^1].Type == SegmentType.Gap)
            _r.Error(segments[^1].Line, 1, o.FieldPath($"segments[{segments.Count - 1}].type"), "the track cannot end with a gap: the finish area needs ground");
        return new TrackSpec { Width = width, WallHeight = wallHeight, Segments = segments };
    }

    private static readonly string[] SegmentTypes = ["straight", "turn", "slope", "gap"];

    private SegmentSpec ReadSegment(ObjectScope o)
    {
        var type = (SegmentType)o.Choice("type", SegmentTypes, null);
        float? width = o.OptionalFloat("width", 3f, 20f);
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
        if (segment.Type == SegmentType.Slope && segment.Height > segment.Length * 0.6f)
            o.Fail(o.Find("height")!, "height", $"is too steep for a run of {FieldReader.FormatNumber(segment.Length)}: at most 0.6 × the length");
        o.End();
        return segment;
    }

    // Racers

    private RacersSpec ReadRacers(ObjectScope o)
    {
        float speed = o.Positive("playerSpeed", 20f, null);
        float start = o.Float("startPercentage", 0f, 10f, 0.5f);
        int health = o.Int("playerHealth", 1, 20, 3);
        var opponents = new List<OpponentSpec>();
        foreach ((JsonTreeNode node, string path) in o.Array("opponents", 0, MaxOpponents, required: false))
        {
            ObjectScope p = _r.Object(node, path);
            Outfit outfit = p.Enum<Outfit>("outfit", null);
            if (outfit == Outfit.Hero && p.Find("outfit") is { } at) p.Fail(at, "outfit", "\"hero\" is the runner's own outfit; opponents wear another");
            float? oppSpeed = p.OptionalPositive("speed", 20f);
            float lane = p.Float("lane", -4f, 4f, 0f);
            p.End();
            opponents.Add(new OpponentSpec { Outfit = outfit, Speed = oppSpeed, Lane = lane });
        }
        o.End();
        return new RacersSpec { PlayerSpeed = speed, StartPercentage = start, PlayerHealth = health, Opponents = opponents };
    }

    private FinishSpec ReadFinish(ObjectScope o, TrackSpec track, int racers)
    {
        float length = track.Length;
        float at = o.Float("at", 0f, 100000f, null);
        if (o.Find("at") is { IsNumber: true } atNode && _trackOk && atNode.Number == at)
        {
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
            float ahead = p.Float("ahead", 1f, RunOutAfterFinish - 2f, null);
            float offset = p.Float("offset", -10f, 10f, 0f);
            p.End();
            endPoints.Add(new EndPointSpec(ahead, offset));
        }
        if (o.Find("endPoints") is { Kind: JsonKind.Array } listNode && endPoints.Count < racers)
            o.Fail(listNode, "endPoints", $"names {endPoints.Count} end points for {racers} racers: every racer needs one");
        if (listed.Count == 0) endPoints.AddRange(DefaultEndPoints(racers, track.Width));
        o.End();
        return new FinishSpec { At = at, EndPoints = endPoints };
    }

    /// <summary>A fan past the line: the winner in the middle, the others to either side and a step further on.</summary>
    public static List<EndPointSpec> DefaultEndPoints(int racers, float width)
    {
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

    private CameraSpec ReadCamera(ObjectScope o)
    {
        var camera = new CameraSpec
        {
            Distance = o.Float("distance", 2f, 30f, 5.2f),
            Height = o.Float("height", 0.5f, 20f, 2.6f),
            FieldOfView = o.Float("fieldOfView", 30f, 100f, 60f),
        };
        o.End();
        return camera;
    }

    // Placements

    private static readonly string[] PlacementTypes =
        ["action", "jump", "posture", "trap", "obstacle", "enemy", "target", "dragon", "coins", "drift", "cameraValue", "slowMotion", "marker", "landing"];

    private static readonly string[] MarkerTags = ["PreFinished", "goDown", "merge", "seperate", "stop"];

    private Placement? ReadPlacement(ObjectScope o, TrackSpec track, float length)
    {
        int type = o.Choice("type", PlacementTypes, null);
        float at = OnTrack(o, "at", length, required: true);
        float halfWidth = track.Width * 0.5f;
        float offset = o.Float("offset", -(halfWidth + 6f), halfWidth + 6f, 0f);
        int line = o.Line;
        Placement? p = PlacementTypes[type] switch
        {
            "action" => ReadAction(o, at, offset, line, length),
            "jump" => new JumpPlacement { At = at, Offset = offset, Line = line, EndAt = EndAfter(o, at, length) },
            "posture" => ReadPosture(o, at, offset, line),
            "trap" => ReadTrap(o, at, offset, line),
            "obstacle" => new ObstaclePlacement { At = at, Offset = offset, Line = line, Mass = o.Positive("mass", 100f, 1f) },
            "enemy" => new EnemyPlacement
            {
                At = at, Offset = offset, Line = line,
                Health = o.Int("health", 1, 20, 3),
                Stamina = o.Positive("stamina", 30f, 2.5f),
                StartAngle = o.Float("startAngle", -360f, 360f, -90f),
                Outfit = o.Enum<Outfit>("outfit", Outfit.Ebony),
                Patrol = o.Float("patrol", 0f, 20f, 0f),
            },
            "target" => new TargetPlacement
            {
                At = at, Offset = offset, Line = line,
                Health = o.Positive("health", 50f, 1f),
                Rescue = o.Enum<RescueKind>("rescue", RescueKind.None),
            },
            "dragon" => ReadDragon(o, at, offset, line, length),
            "coins" => ReadCoins(o, at, offset, line, length),
            "drift" => new DriftPlacement { At = at, Offset = offset, Line = line, Length = o.Positive("length", 200f, null) },
            "cameraValue" => new CameraValuePlacement
            {
                At = at, Offset = offset, Line = line,
                Value = o.Float("value", -20f, 20f, null),
                Duration = o.Float("duration", 0f, 30f, 1f),
            },
            "slowMotion" => new SlowMotionPlacement
            {
                At = at, Offset = offset, Line = line,
                TimeScale = o.Positive("timeScale", 1f, 0.3f),
                Speed = o.Positive("speed", 1f, 0.01f),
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
            _ => null,
        };
        o.End();
        return p;
    }

    private ActionPlacement ReadAction(ObjectScope o, float at, float offset, int line, float length)
    {
        int action = o.Choice("action", ActionNames.All, null);
        float endAt = EndAfter(o, at, length);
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
            Action = action,
            ActionName = ActionNames.All[action],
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
        string[] states = Enum.GetNames<Game.Character.AnimStates>();
        int state = o.Choice("state", states, null);
        return new PosturePlacement
        {
            At = at,
            Offset = offset,
            Line = line,
            State = (int)Enum.GetValues<Game.Character.AnimStates>()[state],
            StateName = states[state],
            Length = o.Positive("length", 100f, 6f),
        };
    }

    private TrapPlacement ReadTrap(ObjectScope o, float at, float offset, int line)
    {
        TrapMechanism mechanism = o.Enum<TrapMechanism>("mechanism", null);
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

    private DragonPlacement ReadDragon(ObjectScope o, float at, float offset, int line, float length)
    {
        float wakeAt = OnTrack(o, "wakeAt", length, required: true);
        if (o.Find("wakeAt") is { IsNumber: true } wakeNode && wakeAt >= at)
            o.Fail(wakeNode, "wakeAt", "must come before the dragon's own place (at)");
        var orbs = new List<OrbSpec>();
        foreach ((JsonTreeNode node, string path) in o.Array("orbs", 1, 8, required: true))
        {
            ObjectScope orb = _r.Object(node, path);
            float orbAt = OnTrack(orb, "at", length, required: true);
            orbs.Add(new OrbSpec(orbAt, orb.Float("offset", -10f, 10f, 0f), orb.Float("height", 0f, 20f, 1.5f)));
            orb.End();
        }
        return new DragonPlacement
        {
            At = at,
            Offset = offset,
            Line = line,
            Health = o.Int("health", 1, 20, 3),
            Stamina = o.Positive("stamina", 30f, 2.5f),
            StopDistance = o.Positive("stopDistance", 50f, 10f),
            WakeAt = wakeAt,
            Orbs = orbs,
        };
    }

    private CoinPlacement ReadCoins(ObjectScope o, float at, float offset, int line, float length)
    {
        int count = o.Int("count", 1, 100, 1);
        float spacing = o.Positive("spacing", 20f, 2.5f);
        if (_trackOk && o.Find("count") is { IsNumber: true } countNode && at + (count - 1) * spacing > length)
            o.Fail(countNode, "count", $"runs the row past the end of the track ({FieldReader.FormatNumber(at + (count - 1) * spacing)} > {FieldReader.FormatNumber(length)})");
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
        if (o.Find("endAt") is { IsNumber: true } node && endAt <= at && node.Number >= 0 && node.Number <= length)
            o.Fail(node, "endAt", $"is {node.Text}: it must lie after \"at\" ({FieldReader.FormatNumber(at)})");
        return endAt;
    }

    /// <summary>Whether distance <paramref name="at"/> lies within <paramref name="margin"/> of a gap.</summary>
    public static bool IsOverGap(TrackSpec track, float at, float margin)
    {
        float s = 0f;
        foreach (SegmentSpec segment in track.Segments)
        {
            float end = s + segment.PlanLength;
            if (segment.Type == SegmentType.Gap && at > s - margin && at < end + margin) return true;
            s = end;
        }
        return false;
    }
}

/// <summary>The parkour moves as level files name them, in the order of their codes (0 to 28).</summary>
public static class ActionNames
{
    public static readonly string[] All =
    [
        "RunState", "BracedHangState", "FreeHangState", "CrouchState", "CrawlState", "StepUp", "Jump",
        "HangMoveSideWays", "HangClimbUpLadder", "HangClimbUpWall", "HangHopRight", "HangHopLeft",
        "TurnRightOnLedge", "TurnLeftOnLedge", "ClimbUpFromBracedHang", "DropToFreeHang",
        "DropOutOfBracedHang", "DropOutOfFreeHang", "WallJump", "WallRun", "VaultJump", "HangHopUp",
        "HighJump", "jumpOver", "VaultJump2", "VaultJump3", "ropeUp", "JumpFromWall", "RopeHangState",
    ];
}
