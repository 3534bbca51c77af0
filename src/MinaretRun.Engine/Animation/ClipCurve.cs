using System.Runtime.Intrinsics;

namespace MinaretRun.Engine.Animation;

/// <summary>Which local property of a bone a curve drives.</summary>
public enum CurveProperty
{
    /// <summary>The bone's local rotation, absolute.</summary>
    Rotation,

    /// <summary>An offset added to the bone's local position at rest (its position when the animator bound it).</summary>
    Position,

    /// <summary>The bone's local scale, absolute.</summary>
    Scale,
}

/// <summary>How position and scale keys are joined. Rotation keys are always joined by slerp.</summary>
public enum CurveInterpolation
{
    Linear,

    /// <summary>A cubic through the keys (Catmull-Rom slopes inside, flat at the first and last key).</summary>
    Smooth,
}

/// <summary>
/// One frozen curve of a clip: key times in seconds, values (a quaternion as x, y, z, w or a vector
/// in x, y, z) and, for smooth curves, slopes per second. Sampling allocates nothing.
/// </summary>
internal sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Vector4[]? _slopes;

    public ClipCurve(string bonePath, CurveProperty property, float[] times, Vector4[] values, CurveInterpolation interpolation)
    {
        BonePath = bonePath;
        Property = property;
        _times = times;
        _values = values;
        if (property != CurveProperty.Rotation && interpolation == CurveInterpolation.Smooth && times.Length > 2)
            _slopes = CatmullRomSlopes(times, values);
        IsConstant = AllSame(values);
    }

    public string BonePath { get; }

    public CurveProperty Property { get; }

    public int KeyCount => _times.Length;

    /// <summary>
    /// Every key holds the same value, so every time gives that value exactly. Interpolating between
    /// equal keys would wobble in the last bit, and a bone it drives would be rewritten every update.
    /// </summary>
    public bool IsConstant { get; }

    /// <summary>The value at <paramref name="timeSeconds"/>; before the first key or after the last, that key's value.</summary>
    public Vector4 Sample(float timeSeconds)
    {
        int hint = 0;
        return Sample(timeSeconds, ref hint);
    }

    /// <summary>
    /// As <see cref="Sample(float)"/>, starting the key search at <paramref name="keyHint"/> (the key
    /// before the last time sampled) and leaving there the key before this time: a clip played forwards
    /// finds its keys in a step or two, and after a loop it starts again from the first.
    /// </summary>
    public Vector4 Sample(float timeSeconds, ref int keyHint)
    {
        float[] times = _times;
        int last = times.Length - 1;
        if (IsConstant || timeSeconds <= times[0]) return _values[0];
        if (timeSeconds >= times[last]) return _values[last];

        // Key times rise strictly, so the pair around the time is the one a search would find.
        int lo = keyHint;
        if ((uint)lo >= (uint)last || times[lo] > timeSeconds) lo = 0;
        while (times[lo + 1] <= timeSeconds) lo++;
        keyHint = lo;
        int hi = lo + 1;

        float span = times[hi] - times[lo];
        float u = span > 0f ? (timeSeconds - times[lo]) / span : 1f;
        Vector4 a = _values[lo], b = _values[hi];

        if (Property == CurveProperty.Rotation)
        {
            Quaternion q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), u);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        if (_slopes is null) return Vector4.Lerp(a, b, u);

        // Cubic Hermite between the two keys.
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a + h10 * span * _slopes[lo] + h01 * b + h11 * span * _slopes[hi];
    }

    private static bool AllSame(Vector4[] values)
    {
        for (int i = 1; i < values.Length; i++)
            if (!values[i].AsVector128().AsInt32().Equals(values[0].AsVector128().AsInt32())) return false;
        return true;
    }

    private static Vector4[] CatmullRomSlopes(float[] times, Vector4[] values)
    {
        var slopes = new Vector4[times.Length];
        for (int i = 1; i < times.Length - 1; i++)
        {
            float span = times[i + 1] - times[i - 1];
            slopes[i] = span > 0f ? (values[i + 1] - values[i - 1]) / span : Vector4.Zero;
        }
        return slopes;
    }
}
