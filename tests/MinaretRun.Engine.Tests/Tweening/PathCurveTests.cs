/*
 * Checks a Catmull-Rom curve laid through a list of waypoints: points at a fraction of the path,
 * its length, and the sampled fraction nearest to a given position. Expected values come from two
 * slow, plain versions kept here, Reference for single points and ScanFromScratch for the
 * nearest-fraction scan. A path whose first and last waypoints are equal counts as closed and is
 * joined smoothly. The waypoints are passed both as vectors and as transforms, and the two must
 * give matching results.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;

namespace MinaretRun.Engine.Tests.Tweening;

public class PathCurveTests
{
    /// <summary>
    /// Five waypoints make four sections, and each takes a quarter of the parameter whatever its
    /// length.
    /// </summary>
    private static readonly Vector3[] Open = { new(0, 0, 0), new(0, 0, 10), new(5, 2, 15), new(10, 0, 10), new(12, 1, 0) };
    /// <summary>
    /// The last waypoint repeats the first, and this equality alone marks the path as closed.
    /// </summary>
    private static readonly Vector3[] Closed = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10), new(0, 0, 0) };
    private static readonly Vector3[] Line = { new(1, 2, 3), new(5, 2, -1) };

    public static TheoryData<string, float> Cases()
    {
        var data = new TheoryData<string, float>();
        // With four sections, 0.25, 0.5 and 0.75 fall exactly on the joins, where picking the
        // wrong section would show; 0.999 and 1 test the end of the last one.
        foreach (string path in new[] { "open", "closed", "line" })
            foreach (float f in new[] { 0f, 0.1f, 0.25f, 0.3f, 0.5f, 0.62f, 0.75f, 0.9f, 0.999f, 1f })
                data.Add(path, f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Point_follows_the_catmull_rom_formula_over_evenly_spread_sections(string path, float f)
    {
        Vector3[] w = path switch { "open" => Open, "closed" => Closed, _ => Line };
        AssertNear(Reference(w, f), PathCurve.Point(w, f));
        // The cast passes the waypoints as a read-only list, so that route is held to the same
        // values.
        AssertNear(Reference(w, f), PathCurve.Point((IReadOnlyList<Vector3>)w, f));
    }

    [Fact]
    public void The_curve_passes_through_every_waypoint_at_its_share_of_the_parameter()
    {
        // Waypoint i lies at i / 4 here, so the third one is reached at 0.5.
        for (int i = 0; i < Open.Length; i++)
            AssertNear(Open[i], PathCurve.Point(Open, i / (float)(Open.Length - 1)));
    }

    [Fact]
    public void Two_waypoints_make_a_straight_line_travelled_evenly()
    {
        // The control points beyond both ends are mirrored, so with two waypoints all four are
        // evenly spaced and the cubic shrinks to a straight line. A quarter of the way from (1, 2,
        // 3) to (5, 2, -1) is (2, 2, 2).
        AssertNear(new Vector3(2, 2, 2), PathCurve.Point(Line, 0.25f));
        AssertNear(new Vector3(3, 2, 1), PathCurve.Point(Line, 0.5f));
    }

    [Fact]
    public void A_closed_path_runs_smoothly_through_its_seam()
    {
        // Leaving the start goes the way the curve arrives at the end.
        Vector3 arriving = PathCurve.Point(Closed, 1f) - PathCurve.Point(Closed, 0.999f);
        // Both steps run along (5, 0, -5), the direction between the neighbours of the seam. The
        // dot product of the unit vectors is the cosine of the angle between them, so 0.999 allows
        // about 2.6 degrees.
        Vector3 leaving = PathCurve.Point(Closed, 0.001f) - PathCurve.Point(Closed, 0f);
        Assert.True(Vector3.Dot(Vector3.Normalize(arriving), Vector3.Normalize(leaving)) > 0.999f);

        // The same waypoints read as an open path do not.
        Vector3[] almost = (Vector3[])Closed.Clone();
        // Moving the last waypoint by 0.01 breaks the equality that closes the path. The curve
        // then leaves along x and arrives along -z, with a cosine near zero.
        almost[^1] = new Vector3(0, 0, 0.01f);
        Vector3 openArriving = PathCurve.Point(almost, 1f) - PathCurve.Point(almost, 0.999f);
        Vector3 openLeaving = PathCurve.Point(almost, 0.001f) - PathCurve.Point(almost, 0f);
        Assert.True(Vector3.Dot(Vector3.Normalize(openArriving), Vector3.Normalize(openLeaving)) < 0.9f);
    }

    [Fact]
    public void Fractions_outside_the_path_are_clamped_and_tiny_paths_do_not_fail()
    {
        AssertNear(Open[0], PathCurve.Point(Open, -0.3f));
        AssertNear(Open[^1], PathCurve.Point(Open, 1.3f));
        // A single waypoint is returned for any fraction, and an empty path gives the zero vector
        // and no exception.
        Assert.Equal(new Vector3(4, 5, 6), PathCurve.Point(new[] { new Vector3(4, 5, 6) }, 0.5f));
        Assert.Equal(Vector3.Zero, PathCurve.Point(Array.Empty<Vector3>(), 0.5f));
    }

    [Fact]
    public void Transforms_are_read_at_their_world_positions()
    {
        var world = new World();
        var parent = world.CreateObject("path");
        // The parent is shifted and turned so that the children's local positions differ from
        // their world positions. Reading the local ones would give another curve.
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.LocalRotation = Mathx.FromEuler(0, 90, 0);
        var points = new List<Transform>();
        foreach (Vector3 p in Open)
        {
            var child = world.CreateObject("p", parent.Transform);
            child.Transform.Position = p;
            points.Add(child.Transform);
        }
        foreach (float f in new[] { 0f, 0.37f, 0.8f, 1f })
            AssertNear(PathCurve.Point(Open, f), PathCurve.Point(points, f));
        Assert.Equal(PathCurve.ArcLength(Open), PathCurve.ArcLength(points), 3);
    }

    [Fact]
    public void Arc_length_is_estimated_from_the_sampled_curve()
    {
        Assert.Equal(Vector3.Distance(Line[0], Line[1]), PathCurve.ArcLength(Line), 4);
        // On a curved path the default sampling is within a fraction of a percent of a fine one.
        float fine = PathCurve.ArcLength(Closed, 2000);
        Assert.Equal(1f, PathCurve.ArcLength(Closed) / fine, 2);
        Assert.True(fine > 40f); // through the corners of a 10 × 10 square the curve bulges outwards
    }

    [Fact]
    public void Nearest_fraction_samples_the_curve_and_keeps_the_earlier_of_a_tie()
    {
        Vector3[] line = { new(0, 0, 0), new(10, 0, 0) };
        // The samples lie 1.25 units apart, so x = 2.6 is closest to the one at 2.5. The result is
        // the fraction of that sample, 0.25, and not the exact 0.26.
        Assert.Equal(0.25f, PathCurve.NearestFraction(line, new Vector3(2.6f, 3, 0), 0.125f), 5);
        // 1.875 lies exactly halfway between the samples at 0.125 (1.25) and 0.25 (2.5).
        Assert.Equal(0.125f, PathCurve.NearestFraction(line, new Vector3(1.875f, 0, 0), 0.125f), 5);
        Assert.Equal(1f, PathCurve.NearestFraction(line, new Vector3(50, 0, 0), 0.125f), 5);
    }

    /// <summary>The scan as a caller would write it: every sample worked out afresh, the earlier of a tie kept.</summary>
    private static float ScanFromScratch(Vector3[] w, Vector3 point, float step)
    {
        float best = Vector3.Distance(point, PathCurve.Point(w, 0f)), result = 0f;
        // The fraction grows by repeated addition, so rounding builds up, and the engine must step
        // in the same way to match exactly. The end is visited only if the sum lands on it: with a
        // step of 0.0012 the last sample is near 0.9996.
        for (float f = 0f; f <= 1f; f += step)
        {
            float d = Vector3.Distance(point, PathCurve.Point(w, f));
            // Strictly less, so a later sample at the same distance does not replace the earlier
            // one.
            if (d < best) { best = d; result = f; }
        }
        return result;
    }

    [Fact]
    public void Scans_answered_from_kept_samples_match_a_fresh_scan_to_the_bit_and_follow_moved_waypoints()
    {
        var world = new World();
        var transforms = new List<Transform>();
        foreach (Vector3 p in Open)
        {
            var o = world.CreateObject("p");
            o.Transform.Position = p;
            transforms.Add(o.Transform);
        }
        Vector3[] points = [new(3f, 1f, 12f), new(11f, 0.5f, 4f), new(-5f, 0f, -5f), new(5f, 2f, 15f), new(6f, 0f, 9.5f)];
        // Steps of a level's start (0.0002, 0.001, a racer's speed times 0.0001) and one coarse enough for ties.
        foreach (float step in new[] { 0.0002f, 0.001f, 12f * 0.0001f, 0.125f })
        {
            foreach (Vector3 point in points)
            {
                float expected = ScanFromScratch(Open, point, step);
                Assert.Equal(expected, PathCurve.NearestFraction(Open, point, step));
                Assert.Equal(expected, PathCurve.NearestFraction(transforms, point, step));
                // The repeated call has the same path and step as the one before, so it can be
                // answered from kept samples, and it must still return the identical float.
                Assert.Equal(expected, PathCurve.NearestFraction(transforms, point, step));
            }
        }

        // A waypoint moved by a hair: the old samples no longer answer for this path.
        Vector3[] moved = (Vector3[])Open.Clone();
        moved[2].X = MathF.BitIncrement(moved[2].X) + 3f;
        // The list and its Transform objects stay the same and only a position changes, so kept
        // samples have to be matched against the positions and not against the list's identity.
        transforms[2].Position = moved[2];
        foreach (Vector3 point in points)
            Assert.Equal(ScanFromScratch(moved, point, 0.001f), PathCurve.NearestFraction(transforms, point, 0.001f));
        // A step of zero returns 0 at once. The plain scan above cannot supply this expected
        // value, because adding zero would keep its loop running forever.
        Assert.Equal(0f, PathCurve.NearestFraction(transforms, points[0], 0f));
    }

    /// <summary>The curve written out from its definition: control points first, then the cubic of the section.</summary>
    private static Vector3 Reference(Vector3[] w, float f)
    {
        int n = w.Length;
        // One extra control point at each end lets section s use c[s] to c[s + 3]. At least two
        // waypoints are needed, since the mirrored ends read w[1] and w[n - 2].
        var c = new Vector3[n + 2];
        c[0] = w[0] + (w[0] - w[1]);
        for (int i = 0; i < n; i++) c[i + 1] = w[i];
        c[n + 1] = w[n - 1] + (w[n - 1] - w[n - 2]);
        if (w[0] == w[n - 1])
        {
            // On a closed path the outer control points are the real neighbours across the seam:
            // the waypoint before the last and the one after the first.
            c[0] = c[n - 1];
            c[n + 1] = c[2];
        }
        // Without the minimum, f = 1 would select a section past the end. With five waypoints it
        // gives s = 3 and u = 1, which is the last waypoint.
        int s = Math.Min((int)MathF.Floor(f * (n - 1)), n - 2);
        float u = f * (n - 1) - s;
        Vector3 a = c[s], b = c[s + 1], cc = c[s + 2], d = c[s + 3];
        // At u = 0 this reduces to b and at u = 1 to cc, so neighbouring sections meet at their
        // shared waypoint.
        return 0.5f * ((-a + 3 * b - 3 * cc + d) * (u * u * u) + (2 * a - 5 * b + 4 * cc - d) * (u * u) + (-a + cc) * u + 2 * b);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
