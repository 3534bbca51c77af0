namespace MinaretRun.Engine.Animation;

/// <summary>
/// A one-dimensional blend of clips along a Float parameter: each clip sits at a threshold, and at a
/// parameter value between two thresholds the two neighbouring clips blend linearly (below the first
/// threshold or above the last, that clip alone). The clips play in step, sharing the state's
/// normalised time, and the state's length is the blend of their lengths.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float Threshold, AnimationClip Clip)> _drafts = new();

    /// <param name="parameterName">A Float parameter the controller declares.</param>
    /// <param name="name">For messages; defaults to "Blend" and the parameter name.</param>
    public BlendTree1D(string parameterName, string? name = null) : base(name ?? "Blend " + parameterName)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        ParameterName = parameterName;
    }

    public string ParameterName { get; }

    internal float[] Thresholds { get; private set; } = [];

    internal AnimationClip[] Clips { get; private set; } = [];

    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => _drafts;

    /// <summary>Loops when every child clip loops.</summary>
    public override bool Loop
    {
        get
        {
            if (_drafts.Count == 0) return false;
            for (int i = 0; i < _drafts.Count; i++)
                if (!_drafts[i].Clip.Loop) return false;
            return true;
        }
    }

    /// <summary>Adds a clip at <paramref name="threshold"/>; children may come in any order.</summary>
    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "A threshold must be finite.");
        for (int i = 0; i < _drafts.Count; i++)
            if (_drafts[i].Threshold == threshold)
                throw new ArgumentException($"Blend tree '{Name}' already has a clip at {threshold}.", nameof(threshold));
        _drafts.Add((threshold, clip));
        return this;
    }

    /// <summary>
    /// The two clips to blend at <paramref name="value"/>: indices into <see cref="Clips"/> and the
    /// weight of the second (the first has 1 − weight).
    /// </summary>
    internal void Neighbours(float value, out int first, out int second, out float secondWeight)
    {
        float[] t = Thresholds;
        int last = t.Length - 1;
        if (last <= 0 || !(value > t[0])) { first = second = 0; secondWeight = 0f; return; }
        if (value >= t[last]) { first = second = last; secondWeight = 0f; return; }
        int i = 0;
        while (t[i + 1] <= value) i++;
        first = i;
        second = i + 1;
        secondWeight = (value - t[i]) / (t[i + 1] - t[i]);
    }

    private protected override void OnFreeze()
    {
        if (_drafts.Count == 0) throw new InvalidOperationException($"Blend tree '{Name}' has no clips.");
        var sorted = _drafts.ToArray();
        Array.Sort(sorted, static (a, b) => a.Threshold.CompareTo(b.Threshold));
        Thresholds = new float[sorted.Length];
        Clips = new AnimationClip[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            Thresholds[i] = sorted[i].Threshold;
            Clips[i] = sorted[i].Clip;
            Clips[i].Freeze();
        }
    }
}
