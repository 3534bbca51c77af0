/*
 * Builds level 1 with extra placements written into its text and checks the trigger volumes that
 * come out: their tag, layer, size and place on the track. Build makes the world and the track,
 * and Near then picks a volume by tag and distance, since the level has pieces of its own that may
 * share the tag. The last test takes stored levels as they are and checks that the finish line
 * lies inside the bonus zone.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Tests.Track;

public class MarkerPieceTests
{
    /// <summary>Level 1 with <paramref name="placements"/> put first in its list, built.</summary>
    private static (World World, BuiltTrack Track) Build(string placements)
    {
        // The comma is added after the inserted text, so placements holds one or more objects
        // separated by commas, with none after the last. Replace changes nothing when the key is
        // not found, and the missing piece would then show only in the caller's assertions.
        string text = System.Text.Encoding.UTF8.GetString(LevelLibrary.ReadFile(1)!)
            .Replace("\"placements\": [", "\"placements\": [ " + placements + ",");
        LevelLoadResult loaded = LevelLoader.Load("level01.json", text, 1);
        Assert.True(loaded.Level is not null, string.Join("; ", loaded.Errors));
        var world = new World();
        return (world, TrackBuilder.Build(world, loaded.Level!));
    }

    /// <summary>
    /// Fails on two volumes as well as on none, so use it only where the level has exactly one with
    /// this tag.
    /// </summary>
    private static SceneObject Single(World world, string tag)
    {
        var found = new List<SceneObject>();
        world.FindAllWithTag(tag, found);
        return Assert.Single(found);
    }

    /// <summary>The volume tagged <paramref name="tag"/> nearest to the track at <paramref name="at"/> (level 1 has a finish glide of its own).</summary>
    private static SceneObject Near(World world, BuiltTrack track, string tag, float at)
    {
        var found = new List<SceneObject>();
        world.FindAllWithTag(tag, found);
        Vector3 p = track.Path.FrameAt(at).Position;
        // Each volume is given the track's height before measuring, so how high it is centred does
        // not count and the 0.5 limit applies on the ground plan.
        SceneObject nearest = found.MinBy(o => Vector3.Distance(o.Transform.Position with { Y = p.Y }, p))!;
        Assert.True(Vector3.Distance(nearest.Transform.Position with { Y = p.Y }, p) < 0.5f, $"no {tag} volume at {at}");
        return nearest;
    }

    [Theory]
    [InlineData("PreFinished")]
    [InlineData("goDown")]
    [InlineData("merge")]
    [InlineData("seperate")]
    [InlineData("stop")]
    public void A_marker_is_a_trigger_across_the_track_as_deep_as_its_stretch(string tag)
    {
        (World world, BuiltTrack track) = Build($"{{ \"type\": \"marker\", \"at\": 20, \"tag\": \"{tag}\", \"length\": 3 }}");

        // A marker's "at" is the start of its stretch: from 20 with length 3 it is centred at
        // 21.5.
        SceneObject marker = Near(world, track, tag, 21.5f);
        BoxCollider box = marker.GetBehaviour<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        // Off the ground test's rays, or the runner would stand on it.
        Assert.Equal(PhysicsWorld.IgnoreRaycastLayer, marker.Layer);
        TrackFrame mid = track.Path.FrameAt(21.5f);
        Assert.Equal(mid.Position.X, marker.Transform.Position.X, 0.01f);
        Assert.Equal(mid.Position.Z, marker.Transform.Position.Z, 0.01f);
        Assert.Equal(3f, box.Size.Z);
        Assert.True(box.Size.X > mid.Width, "the marker does not span the track");
    }

    [Fact]
    public void A_ground_landing_is_a_plain_Ground_zone_and_a_bonus_landing_carries_its_score()
    {
        (World world, BuiltTrack track) = Build("""
            { "type": "landing", "at": 30, "kind": "ground", "length": 5, "width": 3 },
            { "type": "landing", "at": 257, "kind": "bonus", "bonus": 35 }
            """);

        // Unlike a marker, a landing is centred on its "at", so it is looked for at 30 and not at
        // 32.5.
        SceneObject ground = Near(world, track, "Ground", 30f);
        Assert.Null(ground.GetBehaviour<BonusPoint>());
        // Width runs along the box's X and length along its Z.
        Assert.Equal(new Vector3(3f, MarkerPieces.VolumeHeight, 5f), ground.GetBehaviour<BoxCollider>()!.Size);

        // Level 1 has a bonus zone of its own round the line.
        var zones = new List<SceneObject>();
        world.FindAllWithTag("FinishScore", zones);
        // Picked by its score of 35, which sets it apart from the level's own zone. The lookup
        // also relies on every FinishScore volume carrying a BonusPoint.
        SceneObject bonus = Assert.Single(zones, z => z.GetBehaviour<BonusPoint>()!.bonusScore == 35);
        BoxCollider box = bonus.GetBehaviour<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        // The placement gives neither width nor length, so these are the defaults: 4 across and 6
        // along.
        Assert.Equal(new Vector3(4f, MarkerPieces.VolumeHeight, 6f), box.Size);
    }

    [Fact]
    public void A_camera_volume_is_a_trigger_across_the_track_that_carries_its_look_ahead()
    {
        (World world, BuiltTrack track) = Build("""{ "type": "cameraValue", "at": 25, "value": -1.5, "duration": 0.8 }""");

        var volumes = new List<CameraValue>();
        world.FindBehaviours(volumes);
        // Level 1 has one of its own further on.
        Assert.Equal(2, volumes.Count);
        // Distance alone tells the added volume from the level's own, so keep the added one
        // clearly nearer to 25.
        CameraValue shot = volumes.MinBy(v => Vector3.Distance(v.Transform.Position, track.Path.FrameAt(25f).Position))!;
        Assert.Equal((-1.5f, 0.8f), (shot.targetValue, shot.duration));
        SceneObject volume = shot.Owner;
        Vector3 p = track.Path.FrameAt(25f).Position;
        Assert.True(Vector3.Distance(volume.Transform.Position with { Y = p.Y }, p) < 0.1f, "the volume is not at its place");
        BoxCollider box = volume.GetBehaviour<BoxCollider>()!;
        Assert.True(box.IsTrigger && volume.Layer == PhysicsWorld.IgnoreRaycastLayer);
        Assert.True(box.Size.X > track.Path.FrameAt(25f).Width, "the volume does not span the track");
    }

    /// <summary>The runner stops where it crosses the line, so a bonus zone is worth something only if the line lies inside it.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_levels_bonus_zone_holds_the_finish_line(int level)
    {
        var world = new World();
        BuiltTrack track = TrackBuilder.Build(world, LevelLibrary.Load(level).Level!);

        BoxCollider zone = Single(world, "FinishScore").GetBehaviour<BoxCollider>()!;
        Vector3 line = track.FinishTrigger.Transform.Position;
        // Brings the line's centre into the zone's own axes by taking off the zone's centre and
        // undoing its rotation. Z is then the offset along the zone and X the offset across it,
        // whichever way the track is heading there.
        Vector3 local = Vector3.Transform(line - zone.WorldCenter, Quaternion.Inverse(zone.WorldRotation));
        // The line must lie at least 1 inside either end. A zone 6 long has a half extent of 3, so
        // its line may be up to 2 from the centre.
        Assert.True(MathF.Abs(local.Z) < zone.WorldHalfExtents.Z - 1f, $"the line is {local.Z:0.0} along the zone");
        Assert.True(MathF.Abs(local.X) < zone.WorldHalfExtents.X, $"the line is {local.X:0.0} across the zone");
    }
}
