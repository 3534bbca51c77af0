namespace MinaretRun.Engine.Tweening;

public static partial class PathCurve
{
    /// <summary>Paths sampled more finely than this are scanned point by point rather than kept.</summary>
    private const int MostKeptSamples = 1 << 17;

    // A few recent paths and steps: a level scans one path at two or three steps. Shared by every world
    // (tests run worlds on several threads), so it is locked; an entry never changes once made.
    private static readonly Samples?[] Recent = new Samples?[4];
    private static readonly object RecentLock = new();
    private static int _nextRecent;

    /// <summary>The curve's points at f = 0, step, 2·step … ≤ 1, for waypoints equal to the bit to these.</summary>
    private sealed class Samples(Vector3[] waypoints, float step, Vector3[] points)
    {
        public readonly Vector3[] Waypoints = waypoints;
        public readonly float Step = step;
        private readonly Vector3[] _points = points;

        /// <summary>The scan of <see cref="Nearest{TPoints}"/>, the same comparisons in the same order, against the kept points.</summary>
        public float Nearest(Vector3 point)
        {
            float bestFraction = 0f;
            float best = Vector3.Distance(point, _points[0]);
            float p = 0f;
            for (int i = 0; i < _points.Length; i++, p += Step)
            {
                float d = Vector3.Distance(point, _points[i]);
                if (best > d) { best = d; bestFraction = p; }
            }
            return bestFraction;
        }
    }

    private static Samples? SamplesOf<TPoints>(TPoints w, float step) where TPoints : IPoints, allows ref struct
    {
        if (!(step > 0f) || w.Count < 2) return null;
        lock (RecentLock)
        {
            for (int i = 0; i < Recent.Length; i++)
                if (Recent[i] is { } kept && Matches(kept, w, step)) return kept;
        }
        // The count first, by the scan's own additions, so the points line up with its fractions.
        int count = 0;
        for (float p = 0f; p <= 1f; p += step)
            if (++count > MostKeptSamples) return null;
        var points = new Vector3[count];
        var waypoints = new Vector3[w.Count];
        for (int i = 0; i < waypoints.Length; i++) waypoints[i] = w[i];
        float f = 0f;
        for (int i = 0; i < count; i++, f += step) points[i] = Evaluate(w, f);
        var made = new Samples(waypoints, step, points);
        lock (RecentLock)
        {
            Recent[_nextRecent] = made;
            _nextRecent = (_nextRecent + 1) % Recent.Length;
        }
        return made;
    }

    private static bool Matches<TPoints>(Samples kept, TPoints w, float step) where TPoints : IPoints, allows ref struct
    {
        if (BitConverter.SingleToInt32Bits(kept.Step) != BitConverter.SingleToInt32Bits(step) || kept.Waypoints.Length != w.Count) return false;
        for (int i = 0; i < kept.Waypoints.Length; i++)
        {
            Vector3 a = kept.Waypoints[i], b = w[i];
            if (BitConverter.SingleToInt32Bits(a.X) != BitConverter.SingleToInt32Bits(b.X)
                || BitConverter.SingleToInt32Bits(a.Y) != BitConverter.SingleToInt32Bits(b.Y)
                || BitConverter.SingleToInt32Bits(a.Z) != BitConverter.SingleToInt32Bits(b.Z)) return false;
        }
        return true;
    }
}
