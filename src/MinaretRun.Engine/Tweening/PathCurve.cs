using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tweening;

/// <summary>
/// The one path curve of the game: a Catmull-Rom spline through waypoints w0 … w(N−1), with the
/// parameter f spread evenly over the N − 1 sections (not by length). Racers, the path tweens and
/// every conversion of a place to a path fraction use this curve, so they agree on where f lies.
/// </summary>
/// <remarks>
/// Control points: c0 = w0 + (w0 − w1), c1 … cN = w0 … w(N−1), c(N+1) = w(N−1) + (w(N−1) − w(N−2)).
/// When the first and last waypoints coincide (within 1e-5 units) the path is closed and the ends
/// borrow from the other side: c0 = c(N−1), c(N+1) = c2, so the curve runs smoothly through the seam.
/// f is clamped to [0, 1]; callers that wrap (racers use f mod 1) do so before calling. One waypoint
/// gives that point; none gives the origin.
/// </remarks>
public static partial class PathCurve
{
    /// <summary>Default sampling of <see cref="ArcLength(ReadOnlySpan{Vector3}, int)"/>.</summary>
    public const int DefaultSamplesPerSection = 20;

    /// <summary>The point at fraction <paramref name="f"/> of the path, in the waypoints' space.</summary>
    public static Vector3 Point(ReadOnlySpan<Vector3> waypoints, float f) => Evaluate(new SpanPoints(waypoints), f);

    public static Vector3 Point(Vector3[] waypoints, float f) => Evaluate(new SpanPoints(waypoints), f);

    public static Vector3 Point(IReadOnlyList<Vector3> waypoints, float f) => Evaluate(new ListPoints(waypoints), f);

    /// <summary>The point at fraction <paramref name="f"/> of the path through the transforms' world positions, read now.</summary>
    public static Vector3 Point(IReadOnlyList<Transform> waypoints, float f) => Evaluate(new TransformPoints(waypoints), f);

    /// <summary>Length of the curve estimated by a polyline of <paramref name="samplesPerSection"/> chords per section.</summary>
    public static float ArcLength(ReadOnlySpan<Vector3> waypoints, int samplesPerSection = DefaultSamplesPerSection)
        => Length(new SpanPoints(waypoints), samplesPerSection);

    public static float ArcLength(IReadOnlyList<Transform> waypoints, int samplesPerSection = DefaultSamplesPerSection)
        => Length(new TransformPoints(waypoints), samplesPerSection);

    /// <summary>
    /// The fraction whose curve point is nearest to <paramref name="point"/>, sampling f = 0, step,
    /// 2·step … while f ≤ 1 (f accumulated by repeated addition, as a scan in game code would). Only a
    /// strictly nearer sample replaces the best, so ties keep the earlier fraction.
    /// </summary>
    /// <remarks>
    /// The samples of a path and step are kept for the next scans (a level's start asks for the place of
    /// every trap, move and mark on one path), so a repeated scan only measures distances.
    /// </remarks>
    public static float NearestFraction(ReadOnlySpan<Vector3> waypoints, Vector3 point, float step)
        => SamplesOf(new SpanPoints(waypoints), step) is { } samples ? samples.Nearest(point) : Nearest(new SpanPoints(waypoints), point, step);

    public static float NearestFraction(IReadOnlyList<Transform> waypoints, Vector3 point, float step)
        => SamplesOf(new TransformPoints(waypoints), step) is { } samples ? samples.Nearest(point) : Nearest(new TransformPoints(waypoints), point, step);

    // Evaluation, shared by every kind of waypoint source

    private interface IPoints
    {
        int Count { get; }
        Vector3 this[int index] { get; }
    }

    private readonly ref struct SpanPoints : IPoints
    {
        private readonly ReadOnlySpan<Vector3> _points;
        public SpanPoints(ReadOnlySpan<Vector3> points) => _points = points;
        public int Count => _points.Length;
        public Vector3 this[int index] => _points[index];
    }

    private readonly struct ListPoints : IPoints
    {
        private readonly IReadOnlyList<Vector3> _points;
        public ListPoints(IReadOnlyList<Vector3> points) => _points = points;
        public int Count => _points.Count;
        public Vector3 this[int index] => _points[index];
    }

    private readonly struct TransformPoints : IPoints
    {
        private readonly IReadOnlyList<Transform> _points;
        public TransformPoints(IReadOnlyList<Transform> points) => _points = points;
        public int Count => _points.Count;
        public Vector3 this[int index] => _points[index].Position;
    }

    private static Vector3 Evaluate<TPoints>(TPoints w, float f) where TPoints : IPoints, allows ref struct
    {
        int n = w.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return w[0];

        f = Math.Clamp(f, 0f, 1f);
        float scaled = f * (n - 1);
        int s = Math.Min((int)MathF.Floor(scaled), n - 2);
        float u = scaled - s;

        bool closed = IsClosed(w);
        Vector3 a = Control(w, s, closed);
        Vector3 b = Control(w, s + 1, closed);
        Vector3 c = Control(w, s + 2, closed);
        Vector3 d = Control(w, s + 3, closed);

        return 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u)
                     + (2f * a - 5f * b + 4f * c - d) * (u * u)
                     + (-a + c) * u
                     + 2f * b);
    }

    /// <summary>Control point c(i) for i in 0 … N+1.</summary>
    private static Vector3 Control<TPoints>(TPoints w, int i, bool closed) where TPoints : IPoints, allows ref struct
    {
        int n = w.Count;
        if (i == 0) return closed ? w[n - 2] : w[0] + (w[0] - w[1]);
        if (i == n + 1) return closed ? w[1] : w[n - 1] + (w[n - 1] - w[n - 2]);
        return w[i - 1];
    }

    private static bool IsClosed<TPoints>(TPoints w) where TPoints : IPoints, allows ref struct
        => Vector3.DistanceSquared(w[0], w[w.Count - 1]) < 1e-10f;

    private static float Length<TPoints>(TPoints w, int samplesPerSection) where TPoints : IPoints, allows ref struct
    {
        if (w.Count < 2) return 0f;
        int samples = Math.Max(1, samplesPerSection) * (w.Count - 1);
        float length = 0f;
        Vector3 previous = Evaluate(w, 0f);
        for (int i = 1; i <= samples; i++)
        {
            Vector3 next = Evaluate(w, (float)i / samples);
            length += Vector3.Distance(previous, next);
            previous = next;
        }
        return length;
    }

    private static float Nearest<TPoints>(TPoints w, Vector3 point, float step) where TPoints : IPoints, allows ref struct
    {
        float bestFraction = 0f;
        float best = Vector3.Distance(point, Evaluate(w, 0f));
        if (!(step > 0f)) return bestFraction;
        for (float p = 0f; p <= 1f; p += step)
        {
            float d = Vector3.Distance(point, Evaluate(w, p));
            if (best > d) { best = d; bestFraction = p; }
        }
        return bestFraction;
    }
}
