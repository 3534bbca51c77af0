using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Animation;

/// <summary>
/// Plays clips by name on this object's rig, one at a time, without a controller: add a clip under
/// a name, then play that name. For figures that only ever run a single gesture, such as one that
/// cheers at the finish. Bones are found as an <see cref="Animator"/> finds them: a path "Hips/Spine"
/// walks down from this object, a bare name is a child or else the first match in the subtree, ""
/// is this object; a bone that is missing is skipped.
/// </summary>
/// <remarks>
/// The pose is written in the after-frame stage, so it wins over tweens and animators that move the
/// same bones. A looping clip plays until stopped; one that does not loop holds its last pose when it
/// ends, and <see cref="IsPlaying"/> turns false. Events fire as in an animator: once per pass, sent
/// to this object. Position keys are offsets from where each bone stood when this player first
/// bound it. Adding a clip freezes it, as a controller does.
/// </remarks>
public sealed class ClipPlayer : Behaviour
{
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<Transform, Vector3> _restPositions = new();
    private Entry? _current;
    private double _normalizedTime;
    private bool _fresh;
    private float _speed = 1f;

    private sealed class Entry(string name, AnimationClip clip)
    {
        public string Name { get; } = name;
        public AnimationClip Clip { get; set; } = clip;
        public Transform?[]? Targets;
        public Vector3[] Rest = [];
    }

    /// <summary>Playback rate; negative or NaN counts as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Animator.ClampSpeed(value);
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int ClipCount => _entries.Count;

    /// <summary>A clip is advancing: one that does not loop stops being played once it reaches its end.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The name of the clip last played, playing or holding its end; null before any play and after <see cref="Stop"/>.</summary>
    public string? CurrentClipName => _current?.Name;

    /// <summary>Seconds into the current pass of the clip last played.</summary>
    public float TimeSeconds => _current is null ? 0f : (float)(Animator.PassOf(_normalizedTime, _current.Clip.Loop) * _current.Clip.LengthSeconds);

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/>; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        clip.Freeze();
        Entry? entry = Find(name);
        if (entry is null) _entries.Add(new Entry(name, clip));
        else if (!ReferenceEquals(entry.Clip, clip))
        {
            entry.Clip = clip;
            entry.Targets = null;
        }
    }

    public bool HasClip(string name) => Find(name) is not null;

    /// <summary>The clip added under <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>
    /// Starts the clip added under <paramref name="name"/> from its beginning and shows its first pose
    /// at once. False, with nothing changed, when no clip has that name.
    /// </summary>
    public bool Play(string name)
    {
        Entry? entry = Find(name);
        if (entry is null) return false;
        if (entry.Targets is null) Bind(entry);
        _current = entry;
        _normalizedTime = 0.0;
        _fresh = true;
        IsPlaying = true;
        Sample(entry, 0.0);
        return true;
    }

    /// <summary>
    /// Finds the bones of the clip added under <paramref name="name"/> now rather than at its first
    /// play, so that play binds nothing. Bones first bound here keep the rest position they have now.
    /// False when no clip has that name.
    /// </summary>
    public bool Prepare(string name)
    {
        Entry? entry = Find(name);
        if (entry is null) return false;
        if (entry.Targets is null) Bind(entry);
        return true;
    }

    public bool IsPlayingClip(string name) => IsPlaying && _current is not null && _current.Name == name;

    /// <summary>Stops playback; the bones keep the pose they have.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _current = null;
        _normalizedTime = 0.0;
    }

    protected internal override void OnAfterUpdate()
    {
        Entry? entry = _current;
        if (!IsPlaying || entry is null) return;
        AnimationClip clip = entry.Clip;
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        double from = _normalizedTime;
        double to = from + (double)dt * _speed / clip.LengthSeconds;
        if (!clip.Loop && to >= 1.0)
        {
            to = 1.0;
            IsPlaying = false;
        }
        _normalizedTime = to;
        bool first = _fresh;
        _fresh = false;
        Sample(entry, Animator.PassOf(to, clip.Loop));
        FireEvents(clip, from, to, first);
    }

    // Internals

    private Entry? Find(string name)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Name == name) return _entries[i];
        return null;
    }

    private void Bind(Entry entry)
    {
        ClipCurve[] curves = entry.Clip.Curves;
        entry.Targets = new Transform?[curves.Length];
        entry.Rest = new Vector3[curves.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            Transform? bone = Animator.FindBone(Transform, curves[i].BonePath);
            entry.Targets[i] = bone;
            if (bone is null) continue;
            if (!_restPositions.TryGetValue(bone, out Vector3 rest))
            {
                rest = bone.LocalPosition;
                _restPositions.Add(bone, rest);
            }
            entry.Rest[i] = rest;
        }
    }

    private static void Sample(Entry entry, double pass)
    {
        ClipCurve[] curves = entry.Clip.Curves;
        Transform?[] targets = entry.Targets!;
        float seconds = (float)(pass * entry.Clip.LengthSeconds);
        for (int i = 0; i < curves.Length; i++)
        {
            Transform? bone = targets[i];
            if (bone is null || bone.Owner.IsDestroyed) continue;
            Vector4 v = curves[i].Sample(seconds);
            if (curves[i].Property == CurveProperty.Position) v += new Vector4(entry.Rest[i], 0f);
            Animator.Apply(bone, curves[i].Property, v);
        }
    }

    private void FireEvents(AnimationClip clip, double from, double to, bool first)
    {
        AnimationEvent[] events = clip.EventArray;
        for (int i = 0; i < events.Length; i++)
        {
            if (!Animator.EventCrossed(events[i].NormalizedTime, clip.Loop, from, to, first)) continue;
            Animator.SendEvent(Owner, in events[i]);
            // A receiver may have stopped or switched the clip: the rest of this pass is not its to fire.
            if (_current is null || !ReferenceEquals(_current.Clip, clip)) return;
        }
    }
}
