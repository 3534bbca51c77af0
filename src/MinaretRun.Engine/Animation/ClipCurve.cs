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
    private readonly Arc[]? _arcs;

    /// <summary>
    /// What a slerp between two neighbouring rotation keys works out before it looks at the time,
    /// worked out once: the angle between them and its inverse sine, or that they are close enough
    /// to be joined linearly.
    /// </summary>
    private readonly struct Arc
    {
        public readonly float Omega;
        public readonly float InverseSine;
        public readonly bool Linear;
        public readonly bool Flip;

        public Arc(Quaternion a, Quaternion b)
        {
            // The same steps as Quaternion.Slerp, so a sample gives its result to the bit.
            float cosOmega = Quaternion.Dot(a, b);
            Flip = cosOmega < 0f;
            if (Flip) cosOmega = -cosOmega;
            Linear = cosOmega > 1f - SlerpEpsilon;
            if (Linear) return;
            Omega = MathF.Acos(cosOmega);
            InverseSine = 1 / MathF.Sin(Omega);
        }
    }

    /// <summary>Where Quaternion.Slerp stops using sines and joins two rotations linearly.</summary>
    private const float SlerpEpsilon = 1e-6f;

    public ClipCurve(string bonePath, CurveProperty property, float[] times, Vector4[] values, CurveInterpolation interpolation)
    {
        BonePath = bonePath;
        Property = property;
        _times = times;
        _values = values;
        if (property != CurveProperty.Rotation && interpolation == CurveInterpolation.Smooth && times.Length > 2)
            _slopes = CatmullRomSlopes(times, values);
        IsConstant = AllSame(values);
        if (property == CurveProperty.Rotation && !IsConstant)
        {
            _arcs = new Arc[times.Length - 1];
            for (int i = 0; i < _arcs.Length; i++) _arcs[i] = new Arc(ToQuaternion(values[i]), ToQuaternion(values[i + 1]));
        }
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

        if (_arcs is not null)
        {
            // Quaternion.Slerp with the key pair's own half done in advance: two sines instead of four and an arccosine.
            ref readonly Arc arc = ref _arcs[lo];
            float s1, s2;
            if (arc.Linear)
            {
                s1 = 1f - u;
                s2 = arc.Flip ? -u : u;
            }
            else
            {
                s1 = MathF.Sin((1f - u) * arc.Omega) * arc.InverseSine;
                s2 = MathF.Sin(u * arc.Omega) * arc.InverseSine;
                if (arc.Flip) s2 = -s2;
            }
            Quaternion q = (ToQuaternion(a) * s1) + (ToQuaternion(b) * s2);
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

    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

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
