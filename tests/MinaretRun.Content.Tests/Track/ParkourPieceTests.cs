using MinaretRun.Content.Levels;
using MinaretRun.Content.Prefabs;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Track;

public class ParkourPieceTests
{
    private sealed record Played(HeadlessHost Host, bool Finished, HashSet<string> States, List<string> Sequence, float LongestStep);

    /// <summary>
    /// Plays a level holding the screen all the way, in fever mode so the traps (not under test here) let the
    /// runner through; records the states the runner's animator went through, in order, and the longest
    /// distance its root moved in one frame outside a sword fight.
    /// </summary>
    private static Played Play(int level, float frameSeconds = 1f / 60f)
    {
        var host = new HeadlessHost(GameBuildList.Create(), frameSeconds: frameSeconds);
        host.World.Ui.ScreenSize = new Vector2(1280f, 720f);
        host.Start(GameBuildList.LevelSceneName(level));
        host.RunFor(1.5f);
        UiManager ui = UiManager.instance!;
        host.Click(ui.startUI!.GetBehaviourInChildren<Button>()!.Owner);
        host.PointerDown(host.World.Ui.ScreenSize * 0.5f);

        TweenController.TweenCar runner = TweenController.instance!.playerCar;
        runner.carPos!.inRageMode = true;
        Animator animator = runner.charState!.characterAnimController!.charAnimator!;
        Transform root = runner.car!.Transform;
        Vector3 last = root.Position;
        float longest = 0f;
        var states = new HashSet<string>();
        var sequence = new List<string>();
        bool finished = host.RunUntil(() =>
        {
            string state = animator.GetCurrentStateInfo(0).Name;
            states.Add(state);
            if (sequence.Count == 0 || sequence[^1] != state) sequence.Add(state);
            // A sword blow shoves the runner along the path on purpose: only the moves are measured.
            if (TweenController.instance!.plrCollideFlag == 0) longest = MathF.Max(longest, Vector3.Distance(last, root.Position));
            last = root.Position;
            return ui.ResultControlsActive;
        }, 150f);
        return new Played(host, finished, states, sequence, longest);
    }

    /// <summary>The states played from the first <paramref name="from"/> on, up to the first <paramref name="until"/> after it.</summary>
    private static List<string> Stretch(List<string> sequence, string from, string until)
    {
        int start = sequence.IndexOf(from);
        Assert.True(start >= 0, $"no {from} in {string.Join(",", sequence)}");
        int end = sequence.IndexOf(until, start + 1);
        return sequence.GetRange(start, (end < 0 ? sequence.Count : end) - start);
    }

    /// <summary>
    /// Every level's moves play on their clips, hangs and climbs included, and the level ends on its landing
    /// (a bonus at the line, or the sand court of level 2 before it). The runner never jumps along the track:
    /// a scripted move carries it with the clip instead of holding it at the start and setting it down at the end.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "Vault,Crouch", 20)]
    [InlineData(2, 13, "WallRun,JumpFromWall,Slide,StepUp,RopeHang,RopeClimb,DropOutOfHang,Vault3,Crouch", 0)]
    [InlineData(3, 16, "Vault,Jump,BracedHang,Shimmy,HopRight,HopUp,WallClimb,ClimbOut,WallRun,WallJump,HighJump", 30)]
    [InlineData(4, 20, "Crawl,BracedHang,Shimmy,HopLeft,DropToFreeHang,FreeHang,DropOutOfFreeHang,Vault2,Slide,WallClimb,DropOutOfBracedHang,StepUp,LadderClimb,ClimbOut", 50)]
    public void The_runner_performs_the_levels_moves_on_their_clips_and_still_finishes_first(int level, int moves, string clipStates, int bonus)
    {
        Played play = Play(level);

        TweenController race = TweenController.instance!;
        Assert.True(play.Finished, $"no result screen; the runner is at {race.playerCar.pathPercentage:0.000} of the path");
        Assert.Equal(moves, race.playerCar.charState!.actionsPerformed);
        foreach (string clip in clipStates.Split(',')) Assert.Contains(clip, play.States);
        Assert.Equal(bonus, race.playerCar.charState.characterAnimController!.gotScore);
        // Level 2 ends on its ground landing short of the line, levels 3 and 4 on a broken cage or orb; the others at the line, the runner first.
        Assert.Equal(level is 2 or 3 or 4 ? "Player" : "Rank 1", race.playerCar.car!.Name);
        Assert.InRange(play.LongestStep, 0f, 1.2f);
        Assert.Equal(0, play.Host.World.Log.ExceptionCount);
    }

    /// <summary>
    /// Level 4's drop out of the free hang begins just as the drop to it ends, where the frames fall differently
    /// at each frame rate: before, as or after that clip lets go. It plays at every one.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Level_fours_drop_out_of_the_free_hang_plays_at_any_frame_rate(int fps)
    {
        Played play = Play(4, 1f / fps);

        List<string> drop = Stretch(play.Sequence, "DropToFreeHang", "Run");
        Assert.True(drop.Contains("DropOutOfFreeHang"), string.Join(",", drop));
        Assert.Equal(0, play.Host.World.Log.ExceptionCount);
    }

    /// <summary>
    /// The wall climb's Bool stays up for good once level 4's hang across the broken bridge has set it; the
    /// gatehouse hang further on still plays its own hang, shimmy, ladder and climb out, and the wall climb
    /// never comes back.
    /// </summary>
    [Fact]
    public void A_hang_after_a_wall_climb_is_not_taken_over_by_the_climb()
    {
        Played play = Play(4);

        int climb = play.Sequence.IndexOf("WallClimb");
        Assert.True(climb > 0, string.Join(",", play.Sequence));
        Assert.Equal(["Shimmy", "WallClimb", "DropOutOfBracedHang"], play.Sequence.GetRange(climb - 1, 3));
        int after = play.Sequence.IndexOf("Run", climb);
        List<string> rest = play.Sequence.GetRange(after, play.Sequence.Count - after);
        Assert.Equal(["BracedHang", "Shimmy", "LadderClimb", "ClimbOut", "HangExit"], Stretch(rest, "BracedHang", "Run"));
        Assert.DoesNotContain("WallClimb", rest);
        Assert.True(play.Finished);
    }

    [Fact]
    public void An_action_placement_builds_its_trigger_end_point_and_wall()
    {
        var world = new World();
        LevelDefinition level = LevelLibrary.Load(3).Level!;
        BuiltTrack track = TrackBuilder.Build(world, level);

        ActionTrigger wallRun = Assert.Single(track.Actions, a => a.selectAction == ActionCatalogue.WallRun);
        Assert.StartsWith("Action WallRun", wallRun.Owner.Name);
        Assert.NotNull(wallRun.actionEndPoint);
        Assert.NotSame(wallRun.Transform, wallRun.wall);
        // The end point lies the move's length further down the track, the wall beside it on the left.
        float along = Vector3.Distance(wallRun.Transform.Position with { Y = 0f }, wallRun.actionEndPoint!.Position with { Y = 0f });
        Assert.InRange(along, 12f, 16f);
        TrackFrame mid = track.Path.FrameAt(232.5f);
        // On the walkway just left of the racers' line, where the tilted stride puts the feet.
        Assert.InRange(Vector3.Dot(wallRun.wall!.Position - mid.Position, mid.Right), -0.9f, -0.7f);

        int jumps = level.Placements.Count(p => p is JumpPlacement);
        var starts = new List<SceneObject>();
        var ends = new List<SceneObject>();
        world.FindAllWithTag("JumpStart", starts);
        world.FindAllWithTag("JumpEnd", ends);
        Assert.Equal(jumps, starts.Count);
        Assert.Equal(jumps, ends.Count);
    }

    /// <summary>
    /// What a hanging move takes hold of: the hang wall on the side the runner turns to face, its top flush with
    /// the track (the body hangs 3 below, the hands at the track's height); the rope just ahead of the line.
    /// </summary>
    [Theory]
    [InlineData(3, ActionCatalogue.BracedHangState, "HangWall", -1)]
    [InlineData(4, ActionCatalogue.BracedHangState, "HangWall", 1)]
    [InlineData(2, ActionCatalogue.RopeHangState, "Rope", 0)]
    public void A_hang_holds_on_to_its_piece_at_the_tracks_height_on_the_side_it_faces(int level, ActionCatalogue action, string piece, int side)
    {
        var world = new World();
        BuiltTrack track = TrackBuilder.Build(world, LevelLibrary.Load(level).Level!);

        ActionTrigger hang = track.Actions.First(a => a.selectAction == action);
        Transform wall = hang.wall!;
        Assert.Equal(piece, wall.Owner.Name);
        Assert.Equal(side, hang.faceDirection);
        Assert.True(hang.wayPointAnimation, "a hang waits for no clip to end");
        float at = DistanceAlong(track.Path, wall.Position);
        TrackFrame f = track.Path.FrameAt(at);
        float across = Vector3.Dot(wall.Position - f.Position, f.Right);
        if (side == 0) Assert.InRange(across, -0.05f, 0.05f);
        else Assert.InRange(across * side, 0.2f, 0.35f);
        Assert.Equal(f.Position.Y, wall.Position.Y, 0.05f);
        // Over a gap: the body has room to hang.
        Assert.False(track.Path.HasGround(at));
    }

    /// <summary>The distance along the track whose centre lies nearest to <paramref name="p"/> on the ground plan.</summary>
    private static float DistanceAlong(TrackPath path, Vector3 p)
    {
        float best = 0f, bestDistance = float.MaxValue;
        for (float s = 0f; s <= path.Length; s += 0.05f)
        {
            Vector3 q = path.FrameAt(s).Position;
            float d = Vector2.DistanceSquared(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        return best;
    }

    [Fact]
    public void A_posture_placement_builds_a_volume_as_long_as_its_stretch()
    {
        string text = System.Text.Encoding.UTF8.GetString(LevelLibrary.ReadFile(1)!)
            .Replace("\"placements\": [", "\"placements\": [ { \"type\": \"posture\", \"at\": 20, \"state\": \"CROUCH\", \"length\": 8 },");
        LevelDefinition level = LevelLoader.Load("level01.json", text, 1).Level!;
        var world = new World();
        TrackBuilder.Build(world, level);

        StateTriggerScript posture = world.FindBehaviour<StateTriggerScript>()!;
        Assert.Equal(AnimStates.CROUCH, posture.chooseAnimState);
        Assert.Equal(8f, posture.Owner.GetBehaviour<Engine.Physics.BoxCollider>()!.Size.Z);
    }
}
