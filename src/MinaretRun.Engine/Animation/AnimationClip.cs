namespace MinaretRun.Engine.Animation;

/// <summary>
/// Keyframed motion of a rig: per bone (a child name, or a path "Hips/Spine" below the animator's
/// object; "" is the animator's own object) a local rotation curve, a local position offset curve and
/// a local scale curve, plus events at normalised times. Key times are in seconds from the clip's
/// start, 0 to <see cref="LengthSeconds"/>. Build a clip with the key methods, then hand it to a
/// controller; building the controller freezes it.
/// </summary>
/// <remarks>
/// A looping clip does not join its last key back to its first: give it equal keys at 0 and at its
/// length for a seamless loop.
/// </remarks>
public sealed class AnimationClip : Motion
{
    private readonly List<Draft> _drafts = new();
    private readonly List<AnimationEvent> _eventDrafts = new();
    private readonly bool _loop;
    private CurveInterpolation _vectorInterpolation;

    public AnimationClip(string name, float lengthSeconds, bool loop = false) : base(name)
    {
        if (!(lengthSeconds > 0f) || !float.IsFinite(lengthSeconds))
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"Clip '{name}' needs a positive length.");
        LengthSeconds = lengthSeconds;
        _loop = loop;
    }

    public float LengthSeconds { get; }

    /// <summary>The clip's own loop flag; a state may override it.</summary>
    public override bool Loop => _loop;

    /// <summary>How position offset and scale keys are joined (default linear).</summary>
    public CurveInterpolation VectorInterpolation
    {
        get => _vectorInterpolation;
        set { ThrowIfFrozen(); _vectorInterpolation = value; }
    }

    internal ClipCurve[] Curves { get; private set; } = [];

    /// <summary>Events sorted by time; filled when the clip is frozen.</summary>
    internal AnimationEvent[] EventArray { get; private set; } = [];

    /// <summary>Curves once frozen (bone path and property per curve); empty before.</summary>
    public int CurveCount => Curves.Length;

    public IReadOnlyList<AnimationEvent> Events => IsFrozen ? EventArray : _eventDrafts;

    // Keys

    /// <summary>Keys the bone's local rotation at <paramref name="timeSeconds"/>; a second key at the same time replaces the first.</summary>
    public AnimationClip RotationKey(string bonePath, float timeSeconds, Quaternion localRotation)
    {
        Quaternion q = Quaternion.Normalize(localRotation);
        return AddKey(bonePath, CurveProperty.Rotation, timeSeconds, new Vector4(q.X, q.Y, q.Z, q.W));
    }

    /// <summary>Keys the bone's local rotation from Euler degrees (roll, then pitch, then yaw).</summary>
    public AnimationClip RotationKey(string bonePath, float timeSeconds, Vector3 localEulerDegrees)
        => RotationKey(bonePath, timeSeconds, Core.Mathx.FromEuler(localEulerDegrees));

    /// <summary>Keys an offset from the bone's rest local position (in its parent's space).</summary>
    public AnimationClip OffsetKey(string bonePath, float timeSeconds, Vector3 localOffset)
        => AddKey(bonePath, CurveProperty.Position, timeSeconds, new Vector4(localOffset, 0f));

    /// <summary>Keys the bone's local scale.</summary>
    public AnimationClip ScaleKey(string bonePath, float timeSeconds, Vector3 localScale)
        => AddKey(bonePath, CurveProperty.Scale, timeSeconds, new Vector4(localScale, 0f));

    // Events

    /// <summary>At <paramref name="normalizedTime"/> (0 to 1) of each pass, sends <paramref name="methodName"/> to the animator's object.</summary>
    public AnimationClip AddEvent(float normalizedTime, string methodName)
        => AddEventCore(normalizedTime, methodName, AnimationEventArgument.None, 0f, 0, null);

    public AnimationClip AddEvent(float normalizedTime, string methodName, float argument)
        => AddEventCore(normalizedTime, methodName, AnimationEventArgument.Float, argument, 0, null);

    public AnimationClip AddEvent(float normalizedTime, string methodName, int argument)
        => AddEventCore(normalizedTime, methodName, AnimationEventArgument.Integer, 0f, argument, null);

    public AnimationClip AddEvent(float normalizedTime, string methodName, string argument)
        => AddEventCore(normalizedTime, methodName, AnimationEventArgument.String, 0f, 0, argument);

    private AnimationClip AddEventCore(float normalizedTime, string methodName, AnimationEventArgument kind, float f, int i, string? s)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, $"Clip '{Name}': an event sits between 0 and 1.");
        _eventDrafts.Add(new AnimationEvent(normalizedTime, methodName, kind, f, i, s));
        return this;
    }

    private AnimationClip AddKey(string bonePath, CurveProperty property, float timeSeconds, Vector4 value)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(bonePath);
        if (!(timeSeconds >= 0f && timeSeconds <= LengthSeconds + 1e-5f))
            throw new ArgumentOutOfRangeException(nameof(timeSeconds), timeSeconds, $"Clip '{Name}' is {LengthSeconds} s long.");
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            throw new ArgumentException($"Clip '{Name}': key of {bonePath} at {timeSeconds} s is not finite.", nameof(value));

        Draft? draft = null;
        for (int i = 0; i < _drafts.Count; i++)
            if (_drafts[i].Property == property && _drafts[i].BonePath == bonePath) { draft = _drafts[i]; break; }
        if (draft is null) _drafts.Add(draft = new Draft(bonePath, property));

        float t = MathF.Min(timeSeconds, LengthSeconds);
        for (int i = 0; i < draft.Keys.Count; i++)
        {
            if (draft.Keys[i].Time == t) { draft.Keys[i] = (t, value); return this; }
        }
        draft.Keys.Add((t, value));
        return this;
    }

    private protected override void OnFreeze()
    {
        var curves = new ClipCurve[_drafts.Count];
        for (int c = 0; c < _drafts.Count; c++)
        {
            Draft d = _drafts[c];
            d.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            var times = new float[d.Keys.Count];
            var values = new Vector4[d.Keys.Count];
            for (int k = 0; k < times.Length; k++)
            {
                times[k] = d.Keys[k].Time;
                values[k] = d.Keys[k].Value;
            }
            // Neighbouring rotation keys in one hemisphere, so slerp takes the short way between them.
            if (d.Property == CurveProperty.Rotation)
                for (int k = 1; k < values.Length; k++)
                    if (Vector4.Dot(values[k - 1], values[k]) < 0f) values[k] = -values[k];
            curves[c] = new ClipCurve(d.BonePath, d.Property, times, values, _vectorInterpolation);
        }
        Curves = curves;

        var events = _eventDrafts.ToArray();
        // Stable by time, so events at one time keep the order they were added in.
        for (int i = 1; i < events.Length; i++)
        {
            AnimationEvent e = events[i];
            int j = i - 1;
            while (j >= 0 && events[j].NormalizedTime > e.NormalizedTime) { events[j + 1] = events[j]; j--; }
            events[j + 1] = e;
        }
        EventArray = events;
    }

    private sealed class Draft(string bonePath, CurveProperty property)
    {
        public string BonePath { get; } = bonePath;
        public CurveProperty Property { get; } = property;
        public List<(float Time, Vector4 Value)> Keys { get; } = new();
    }
}
