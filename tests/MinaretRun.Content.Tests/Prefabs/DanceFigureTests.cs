/*
 * Checks the dancing figures at three levels: a lone spectator, the finish figure with the clips
 * the HUD offers, and a whole level 1 run to its finish. The small tests step a bare World at 60
 * frames a second and read joint angles and heights. The level tests start from StartedLevel1,
 * which clears the static game state, starts the scene and clicks its start button;
 * UiManager.instance and TweenController.instance are valid only after that. The racers are then
 * moved along the track by pathPercentage, so that no full race has to be run.
 */
using MinaretRun.Content.Hud;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Prefabs;
using MinaretRun.Content.Scenes;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Prefabs;

public class DanceFigureTests
{
    /// <summary>
    /// DeltaAngle from zero gives a signed pitch, so a slight backward tilt reads as a small
    /// negative angle and not as one near 360.
    /// </summary>
    private static float PitchOf(Transform t) => Mathx.DeltaAngle(0f, Mathx.ToEuler(t.LocalRotation).X);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_spectator_dances_the_dance_it_picked_and_its_head_nods_over_the_dance(int seed)
    {
        GameStatics.ResetForNewRun();
        var world = new World(seed: seed);
        SceneObject spectator = world.Instantiate(DanceFigure.Spectator(seed, tempo: 1.1f));
        Animator animator = spectator.GetBehaviourInChildren<Animator>()!;
        Assert.True(animator.HasParameter(DanceFigure.AnimationNum, AnimatorParameterType.Integer));
        // Half a second passes before the state is read, so that the animator has entered the
        // dance it picked.
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);

        int dance = animator.GetInteger(DanceFigure.AnimationNum);
        Assert.InRange(dance, 0, 4);
        Assert.Equal("Dance" + dance, animator.GetCurrentStateInfo(0).Name);

        NeckScript nod = spectator.GetBehaviourInChildren<NeckScript>()!;
        Assert.Equal("Head", nod.Owner.Name);
        // Stops the nods the spectator has scheduled for itself; otherwise one of them could turn
        // the neck during the half second in which the nod called here is measured.
        spectator.GetBehaviourInChildren<SpectatorNod>()!.CancelInvoke();
        nod.bobbleAhead();
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        // The dances key the neck but never the head, so the nod shows whatever the dance does.
        Assert.InRange(PitchOf(nod.neck!), 19f, 21f);
    }

    [Fact]
    public void The_hud_offers_the_finish_figure_cheers_after_a_win_and_slumps_after_a_loss()
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        UiManager ui = HudBuilder.Build(world, "Test").Manager;

        Assert.NotEmpty(ui.winAnimationClips);
        Assert.NotEmpty(ui.looseAnimationClips);
        Assert.All(ui.winAnimationClips, clip => Assert.Contains(clip!, DanceFigure.WinClips));
        Assert.All(ui.looseAnimationClips, clip => Assert.Contains(clip!, DanceFigure.LoseClips));

        // Played on the finish figure, a slump ends on the knees and a cheer leaves the ground.
        SceneObject figure = world.Instantiate(DanceFigure.FinishFigure(DanceFigure.FinishFigureTemplate(world)));
        ClipPlayer player = figure.GetBehaviourInChildren<ClipPlayer>()!;
        Transform hips = player.Transform.Find("Hips")!;
        // The hips' height before any clip has played is the base for both measurements below.
        float standing = hips.LocalPosition.Y;
        // The player finds clips by name, so they must be added before Play is called.
        foreach (AnimationClip clip in DanceFigure.WinClips.Concat(DanceFigure.LoseClips)) player.AddClip(clip, clip.Name);

        player.Play("Slump");
        // Two seconds, after which the slump is judged by the pose it ends in, 0.4 to 0.5 below
        // standing.
        for (int i = 0; i < 120; i++) world.Frame(1f / 60f);
        Assert.InRange(standing - hips.LocalPosition.Y, 0.4f, 0.5f);

        player.Play("Cheer");
        // A jump comes down again, so the peak over the whole second is kept; the height at the
        // end could miss it.
        float highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            world.Frame(1f / 60f);
            highest = MathF.Max(highest, hips.LocalPosition.Y);
        }
        Assert.InRange(highest - standing, 0.2f, 0.3f);
    }

    /// <summary>Level 1 started from its start screen; the racers are placed at will before the finish.</summary>
    private static HeadlessHost StartedLevel1()
    {
        GameStatics.ResetForNewRun();
        var host = new HeadlessHost(GameBuildList.Create());
        host.World.Ui.ScreenSize = new Vector2(1280f, 720f);
        host.Start(GameBuildList.LevelSceneName(1));
        host.RunFor(1.5f);
        // Takes the first Button found under startUI, so that one has to be the button that starts
        // the race.
        host.Click(UiManager.instance!.startUI!.GetBehaviourInChildren<Button>()!.Owner);
        host.RunFor(0.5f);
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_racer_through_the_line_replaces_the_herald_by_a_figure_that_cheers_the_runners_win_or_slumps_at_its_loss(bool playerFirst)
    {
        HeadlessHost host = StartedLevel1();
        TweenController race = TweenController.instance!;
        AnimationHandler handler = host.World.FindBehaviour<AnimationHandler>()!;
        SceneObject herald = handler.charMesh!.Owner.Transform.Parent!.Owner;
        Assert.Equal("FinishHerald", herald.Name);
        Assert.True(herald.ActiveInHierarchy);
        // No finish figure may be found yet, which ties the one found later to the end of the
        // race.
        Assert.Null(host.World.FindObject("FinishFigure"));

        // Just short of the line: the runner, holding, or the first opponent while the runner stands.
        if (playerFirst)
        {
            // A press held at the middle of the screen makes the runner run the last hundredth.
            // Without a press the runner stands, and the opponent gets there first.
            race.playerCar.pathPercentage = race.finishPercentage - 0.01f;
            host.PointerDown(host.World.Ui.ScreenSize * 0.5f);
        }
        else race.oppCars[0].pathPercentage = race.finishPercentage - 0.01f;
        Assert.True(host.RunUntil(() => race.isLevelComplete, 20f));
        // The race is already complete here; the extra half second leaves time for the herald to
        // be swapped for the figure.
        host.RunFor(0.5f);

        SceneObject figure = host.World.FindObject("FinishFigure")!;
        Assert.False(herald.ActiveInHierarchy);
        Assert.True(Vector3.Distance(handler.endPosition!.Position, figure.Transform.Position) < 1e-3f);
        ClipPlayer player = figure.GetBehaviourInChildren<ClipPlayer>()!;
        IReadOnlyList<AnimationClip> expected = playerFirst ? DanceFigure.WinClips : DanceFigure.LoseClips;
        // The clip is one of several that may be chosen, so the test asks for the right set and
        // not for a certain name.
        Assert.Contains(player.GetClip(player.CurrentClipName!)!, expected);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }

    [Fact]
    public void The_herald_waits_beyond_the_resting_places_and_the_spectators_dance_at_the_edges_just_past_the_gate()
    {
        HeadlessHost host = StartedLevel1();
        LevelDefinition level = LevelLibrary.Load(1).Level!;
        // The finish frame is computed again from the level file, so the scene's placements are
        // measured against the level data and not against another scene object.
        TrackFrame finish = new TrackPath(level.Track).FrameAt(level.Finish.At);
        float halfWidth = finish.Width * 0.5f;
        (float Ahead, float Side, float Up) Place(Transform t)
        {
            // The dot products turn the world offset into distance past the line and distance to
            // the right of the middle, whichever way the track heads at the finish. Height is the
            // plain difference in Y.
            Vector3 d = t.Position - finish.Position;
            return (Vector3.Dot(d, finish.Forward), Vector3.Dot(d, finish.Right), d.Y);
        }

        AnimationHandler handler = host.World.FindBehaviour<AnimationHandler>()!;
        var herald = Place(handler.endPosition!);
        Assert.Equal(LevelScene.FinishFigureAhead, herald.Ahead, 1);
        Assert.Equal(0f, herald.Side, 2);
        // The herald faces the arriving racers, within about 8 degrees of straight back along the
        // track.
        Assert.True(Vector3.Dot(handler.endPosition!.Forward, finish.Forward) < -0.99f);
        // Leaves more than 2 units between each resting place and the herald, so a racer at rest
        // does not stand in the figure.
        foreach (EndPointSpec end in level.Finish.EndPoints) Assert.True(end.Ahead < LevelScene.FinishFigureAhead - 2f);

        var spectators = new List<DanceAnimation>();
        host.World.FindBehaviours(spectators);
        Assert.Equal(4, spectators.Count);
        int left = 0;
        foreach (DanceAnimation dancer in spectators)
        {
            Transform root = dancer.Transform.Parent!;
            var at = Place(root);
            Assert.InRange(at.Ahead, 2.5f, 6f);
            // On a track 8 wide the spectators must stand 3 to 3.7 from the middle, on either
            // side.
            Assert.InRange(MathF.Abs(at.Side), halfWidth - 1f, halfWidth - 0.3f);
            Assert.Equal(0f, at.Up, 1);
            // Turned back towards the arriving racers and in towards the middle.
            Assert.True(Vector3.Dot(root.Forward, finish.Forward) < 0f);
            // Facing inwards means looking against the side one stands on: at side 3.5 the forward
            // vector's right component must be negative, at -3.5 positive. The product is negative
            // in both cases.
            Assert.True(Vector3.Dot(root.Forward, finish.Right) * at.Side < 0f);
            if (at.Side < 0f) left++;
        }
        // With four spectators in all, two on the left leave two for the right.
        Assert.Equal(2, left);
    }
}
