/*
 * Checks the track that TrackBuilder makes from shipped levels: waypoint order and spacing, ground
 * under the path, the finish, the spawn point, repeatability and the number of renderers. Build
 * loads a numbered level and builds it into a new World, and the tests inspect the result at once,
 * without running a frame. Positions are turned back into places along the track in two ways:
 * PathCurve gives a fraction of the waypoint curve, while NearestDistance gives a distance along
 * the built path.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;

namespace MinaretRun.Content.Tests.Track;

public class TrackBuilderTests
{
    /// <summary>
    /// Each theory here runs once per number, so a new entry must be a level whose waypoints,
    /// ground and finish meet the checks of all three.
    /// </summary>
    public static TheoryData<int> SomeLevels => new() { 1, 2, 3, 4, 5, 17, 30, 48 };

    private static (World World, LevelDefinition Level, BuiltTrack Track) Build(int number)
    {
        LevelDefinition level = LevelLibrary.Load(number).Level!;
        var world = new World();
        return (world, level, TrackBuilder.Build(world, level));
    }

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public void Waypoints_run_in_order_a_few_units_apart(int number)
    {
        (_, LevelDefinition level, BuiltTrack track) = Build(number);

        Transform[] w = track.Waypoints;
        Assert.True(w.Length >= 2);
        Assert.All(w, t => Assert.Equal("Waypoints", t.Parent!.Owner.Name));
        // Below any fraction, so the first waypoint passes even at 0.
        float previous = -1f;
        for (int i = 0; i < w.Length; i++)
        {
            if (i > 0) Assert.InRange(Vector3.Distance(w[i - 1].Position, w[i].Position), 3f, 4.5f);
            Assert.Equal(i, w[i].SiblingIndex);
            // Maps the waypoint's position back onto the curve; a strictly growing fraction shows
            // that the path does not double back or repeat a point.
            float along = PathCurve.NearestFraction(w, w[i].Position, 0.001f);
            Assert.True(along > previous, $"waypoint {i} is out of order");
            previous = along;
        }
        // The curve through the waypoints may stray from the length in the level by two percent: 4
        // units on a track of 200.
        Assert.Equal(level.Track.Length, PathCurve.ArcLength(w), level.Track.Length * 0.02f);
    }

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public void Solid_ground_lies_under_every_waypoint(int number)
    {
        (World world, _, BuiltTrack track) = Build(number);

        foreach (Transform waypoint in track.Waypoints)
        {
            Vector3 p = waypoint.Position;
            // As the race controller's ground test casts: from a unit above, triggers included.
            Assert.True(world.Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit), $"nothing under {waypoint.Owner.Name}");
            Assert.False(hit.Collider.IsTrigger, $"{waypoint.Owner.Name}: the first thing under it is the trigger {hit.Collider.Owner.Name}");
            // Gaps are recorded by distance along the path, so the waypoint's position has to be
            // turned into one before HasGround can be asked.
            float s = NearestDistance(track, p);
            // Over a gap the ray falls to the city's ground; at a gap's very edge either is right.
            if (track.Path.HasGround(s)) Assert.Equal(p.Y, hit.Point.Y, 0.05f);
            else if (!track.Path.HasGround(s - 0.3f) && !track.Path.HasGround(s + 0.3f)) Assert.Equal(track.GroundHeight, hit.Point.Y, 0.05f);
        }
    }

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public void The_finish_is_a_trigger_with_an_end_point_for_every_racer(int number)
    {
        (_, LevelDefinition level, BuiltTrack track) = Build(number);

        SceneObject finish = track.FinishTrigger;
        Assert.Equal("FinishPoint", finish.Tag);
        Assert.True(finish.GetBehaviour<BoxCollider>()!.IsTrigger);
        // More end points than racers are allowed; fewer would leave a racer with no place to run
        // on to.
        Assert.True(track.EndPoints.Length >= level.RacerCount);
        Assert.InRange(track.FinishFraction, 0.05f, 0.97f);
        foreach (Transform end in track.EndPoints)
        {
            // Compared as fractions of the whole curve, the same measure as FinishFraction, so the
            // check also holds on a track that bends.
            float along = PathCurve.NearestFraction(track.Waypoints, end.Position, 0.0005f);
            Assert.True(along > track.FinishFraction, $"{end.Owner.Name} lies before the finish");
        }
    }

    [Fact]
    public void The_spawn_point_stands_on_the_track_at_the_start_percentage()
    {
        (World world, LevelDefinition level, BuiltTrack track) = Build(1);

        Vector3 spawn = track.SpawnPoint.Position;
        // A start percentage of 10 on a track of 200 means 20 units in. Comparing Z alone works
        // because level 1 runs straight along Z up to this point.
        Assert.Equal(level.Track.Length * level.Racers.StartPercentage / 100f, spawn.Z, 0.01f);
        // The race controller's start point: a ray ten units down from the path point.
        Vector3 pathPoint = PathCurve.Point(track.Waypoints, level.Racers.StartPercentage / 100f);
        // The origin is lifted by a hair so that the ray does not begin exactly on the surface it
        // should hit.
        Assert.True(world.Physics.Raycast(pathPoint + Vector3.UnitY * 0.01f, -Vector3.UnitY, 10f));
    }

    [Fact]
    public void The_same_level_builds_the_same_track()
    {
        (World a, _, _) = Build(3);
        (World b, _, _) = Build(3);

        // Two separate worlds are compared by their totals, so a difference that leaves the counts
        // unchanged, such as a shifted piece, is not noticed here.
        Assert.Equal(Summary(a), Summary(b));
    }

    [Fact]
    public void Static_geometry_is_merged_per_stretch()
    {
        (World world, LevelDefinition level, _) = Build(4);

        // A fighter is a jointed figure, one renderer a joint: it is no static geometry.
        int renderers = RenderingSystem.For(world).Renderers.Count(r => r.Owner.Transform.Root.Owner.GetBehaviour<Game.Combat.SwordEnemy>() is null);
        // The limit is a fixed 40, two renderers for each whole chunk of track and one for each
        // coin. The cast drops a part chunk: 5.9 chunks allow 10, not 12. Pieces left unmerged
        // would push the count past it.
        Assert.InRange(renderers, 1, 40 + 2 * (int)(level.Track.Length / TrackBuilder.ChunkLength) + level.Placements.OfType<CoinPlacement>().Sum(c => c.Count));
    }

    /// <summary>
    /// Walks the path in steps of 0.25 and keeps the closest sample, the earlier one on a tie. On a
    /// straight stretch the answer can be 0.125 off, which is why the ground test tolerates 0.3
    /// around the edge of a gap.
    /// </summary>
    private static float NearestDistance(BuiltTrack track, Vector3 p)
    {
        float best = float.MaxValue, at = 0f;
        for (float s = 0f; s <= track.Path.Length; s += 0.25f)
        {
            float d = Vector3.DistanceSquared(track.Path.FrameAt(s).Position, p);
            if (d < best) (best, at) = (d, s);
        }
        return at;
    }

    private static string Summary(World world)
    {
        // Reads the mesh of each renderer without a check, so a renderer with no mesh makes the
        // summary throw instead of being counted as empty.
        var renderers = RenderingSystem.For(world).Renderers;
        return $"{renderers.Count} renderers, {renderers.Sum(r => r.Mesh!.VertexCount)} vertices, {world.Physics.StaticColliderCount} colliders";
    }
}
