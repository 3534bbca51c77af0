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
    /// <summary>Plays a level holding the screen all the way, as the built-in player does; returns the states the runner's animator went through.</summary>
    private static (HeadlessHost Host, bool Finished, HashSet<string> States) Play(int level)
    {
        var host = new HeadlessHost(GameBuildList.Create());
        host.World.Ui.ScreenSize = new Vector2(1280f, 720f);
        host.Start(GameBuildList.LevelSceneName(level));
        host.RunFor(1.5f);
        UiManager ui = UiManager.instance!;
        host.Click(ui.startUI!.GetBehaviourInChildren<Button>()!.Owner);
        host.PointerDown(host.World.Ui.ScreenSize * 0.5f);

        Animator animator = TweenController.instance!.playerCar.charState!.characterAnimController!.charAnimator!;
        var states = new HashSet<string>();
        bool finished = host.RunUntil(() =>
        {
            states.Add(animator.GetCurrentStateInfo(0).Name);
            return ui.ResultControlsActive;
        }, 150f);
        return (host, finished, states);
    }

    [Theory]
    [InlineData(1, 1, "Vault")]
    [InlineData(2, 3, "Slide,StepUp,Vault3")]
    [InlineData(3, 3, "Vault,HighJump,WallRun")]
    [InlineData(4, 3, "Vault2,Slide,StepUp")]
    public void The_runner_performs_the_levels_moves_on_their_clips_and_still_finishes_first(int level, int moves, string clipStates)
    {
        (HeadlessHost host, bool finished, HashSet<string> states) = Play(level);

        TweenController race = TweenController.instance!;
        Assert.True(finished, $"no result screen; the runner is at {race.playerCar.pathPercentage:0.000} of the path");
        Assert.Equal(moves, race.playerCar.charState!.actionsPerformed);
        foreach (string clip in clipStates.Split(',')) Assert.Contains(clip, states);
        Assert.Equal("Rank 1", race.playerCar.car!.Name);
        Assert.Equal(0, host.World.Log.ExceptionCount);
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
        Assert.True(Vector3.Dot(wallRun.wall!.Position - mid.Position, mid.Right) < -3f, "the wall is not on the left");

        int jumps = level.Placements.Count(p => p is JumpPlacement);
        var starts = new List<SceneObject>();
        var ends = new List<SceneObject>();
        world.FindAllWithTag("JumpStart", starts);
        world.FindAllWithTag("JumpEnd", ends);
        Assert.Equal(jumps, starts.Count);
        Assert.Equal(jumps, ends.Count);
    }

    [Fact]
    public void A_posture_placement_builds_a_volume_as_long_as_its_stretch()
    {
        string text = System.Text.Encoding.UTF8.GetString(LevelLibrary.ReadFile(1)!)
            .Replace("\"placements\": [", "\"placements\": [ { \"type\": \"posture\", \"at\": 60, \"state\": \"CROUCH\", \"length\": 8 },");
        LevelDefinition level = LevelLoader.Load("level01.json", text, 1).Level!;
        var world = new World();
        TrackBuilder.Build(world, level);

        StateTriggerScript posture = world.FindBehaviour<StateTriggerScript>()!;
        Assert.Equal(AnimStates.CROUCH, posture.chooseAnimState);
        Assert.Equal(8f, posture.Owner.GetBehaviour<Engine.Physics.BoxCollider>()!.Size.Z);
    }
}
