/*
 * Plays the end of a race in a RaceLevel: who gets which end point and rank name, what runs once
 * however often a finish is reported, and how a racer coasts, stops or glides. Most tests begin
 * with LineUp, which holds the pad and then sets each racer's fraction of the path, so the
 * finishing order is fixed and only moments away. CarPositionStatus.countFinishReached is a static
 * count across all racers, while each racer's carPos keeps its own end point and finished flag.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class FinishTests
{
    /// <summary>Puts racers just short of the line (which starts touching a racer at about 0.8925 of the path) while the player holds.</summary>
    private static RaceLevel LineUp(int opponents, int endPoints, float player, params float[] opponentsAt)
    {
        RaceLevel level = new RaceLevel(opponents, endPoints).Started();
        level.Pad.touchPadDown();
        // Twenty steps pass before anyone is placed; the fractions are written last, so what the
        // racers covered until then cannot upset the order.
        level.Step(20);
        level.Player.pathPercentage = player;
        for (int i = 0; i < opponentsAt.Length; i++) level.Opponents[i].pathPercentage = opponentsAt[i];
        return level;
    }

    [Fact]
    public void A_race_held_from_the_start_is_won_by_the_runner_and_every_racer_finishes()
    {
        RaceLevel level = new RaceLevel().Started();
        // The pad is never released and nobody is placed by hand, so the runner has to win on pace
        // alone.
        level.Pad.touchPadDown();

        level.RunUntil(() => CarPositionStatus.countFinishReached == 3, 30f);

        Assert.Equal("Rank 1", level.Runner.Name);
        Assert.True(level.Controller.isLevelComplete);
        Assert.Equal(0, level.World.Log.ExceptionCount);
    }

    [Fact]
    public void Finishers_take_the_end_points_in_order_and_are_named_by_rank_while_there_are_end_points()
    {
        // The opponents start ahead of the player in the order 0, 1, 2 and use up the three end
        // points. The runner comes in fourth: it is counted, but keeps its name and a zero end
        // point.
        RaceLevel level = LineUp(opponents: 3, endPoints: 3, player: 0.85f, 0.885f, 0.875f, 0.865f);

        level.Run(1.5f);

        TweenController.OppCar[] opp = level.Opponents;
        Assert.Equal(["Rank 1", "Rank 2", "Rank 3"], [opp[0].car!.Name, opp[1].car!.Name, opp[2].car!.Name]);
        Assert.Equal("Runner", level.Runner.Name);
        for (int i = 0; i < 3; i++) Assert.Equal(level.EndPoints[i].Position, opp[i].carPos!.endPoint);
        Assert.Equal(Vector3.Zero, level.Player.carPos!.endPoint);
        Assert.Equal(4, CarPositionStatus.countFinishReached);

        // The first finish, an opponent's, ran the level-complete sequence; the others did not repeat it.
        Assert.True(level.Controller.isLevelComplete);
        Assert.True(level.Player.finishReached);
        Assert.Equal(1, level.HeavyTaps);
    }

    [Fact]
    public void A_finished_opponent_coasts_then_glides_to_its_end_point_and_dances_once()
    {
        RaceLevel level = LineUp(opponents: 1, endPoints: 3, player: 0.5f, 0.885f);
        TweenController.OppCar opp = level.Opponents[0];
        level.Run(0.3f);
        Assert.True(opp.carPos!.trackFinished);
        // Shortly after the line the opponent still has more than half of its speed factor; it
        // must fall to exactly 0 by the time the glide is over.
        Assert.InRange(opp.carStartLerp, 0.5f, 1f);

        level.Run(5f);

        Assert.Equal(0f, opp.carStartLerp);
        Assert.True(Vector3.Distance(level.EndPoints[0].Position, opp.car!.Transform.Position) < 0.25f);
        Assert.True(opp.finishReached);
        var animator = opp.charState!.characterAnimController!.charAnimator!;
        Assert.True(animator.GetBool("raceFinish"));
        Assert.InRange(animator.GetInteger("danceNumber"), 1, 5);
    }

    [Fact]
    public void A_second_finish_contact_is_ignored()
    {
        RaceLevel level = LineUp(opponents: 1, endPoints: 3, player: 0.5f, 0.885f);
        SceneObject second = level.World.CreateObject("SecondLine");
        second.Tag = "FinishPoint";
        // Just beyond the level's own line, so the opponent touches it second. Its end points lie
        // elsewhere, at (30, 0, 30), so taking one of them would show in endPoint.
        second.Transform.Position = new Vector3(0f, 1f, 91f);
        BoxCollider box = second.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(40f, 4f, 0.5f);
        SceneObject otherEnd = level.World.CreateObject("OtherEnd");
        otherEnd.Transform.Position = new Vector3(30f, 0f, 30f);
        second.AddBehaviour<FinishPointScript>().endPoints = [otherEnd.Transform, otherEnd.Transform];
        TweenController.OppCar opp = level.Opponents[0];

        // Z 92 is past the back of the second line's box at 91.25, so that contact has certainly
        // taken place.
        level.RunUntil(() => opp.car!.Transform.Position.Z > 92f, 3f);

        Assert.Equal("Rank 1", opp.car!.Name);
        Assert.Equal(level.EndPoints[0].Position, opp.carPos!.endPoint);
        Assert.Equal(1, CarPositionStatus.countFinishReached);
    }

    [Fact]
    public void finishRace_twice_plays_the_finish_and_the_level_complete_sequence_once()
    {
        RaceLevel level = new RaceLevel().Started();
        // Chosen beforehand and expected unchanged at the end: the finish must keep a dance number
        // that is already set.
        level.PlayerAnimator.SetInteger("danceNumber", 4);

        level.Controller.finishRace();
        // Repeated once in the same frame and once more after 2 s, so both a sequence just begun
        // and one with time to play out are covered.
        level.Controller.finishRace();
        level.Run(2f);
        level.Controller.finishRace();

        Assert.True(level.Controller.isLevelComplete);
        Assert.Equal(1, level.HeavyTaps);
        Assert.True(level.PlayerAnimator.GetBool("raceFinish"));
        Assert.Equal(4, level.PlayerAnimator.GetInteger("danceNumber"));
    }

    [Fact]
    public void After_its_finish_the_runner_stands_whatever_the_finger_does()
    {
        RaceLevel level = LineUp(opponents: 1, endPoints: 3, player: 0.885f, 0.5f);
        level.RunUntil(() => level.Player.carPos!.trackFinished, 1f);
        Assert.Equal("Rank 1", level.Runner.Name);
        // LineUp pressed the pad and nothing releases it, so exact equality a second later shows
        // that a held finger no longer moves the runner.
        float at = level.Player.pathPercentage;

        level.Run(1f);

        Assert.Equal(at, level.Player.pathPercentage);
        Assert.False(level.PlayerAnimator.GetBool("moveChar"));
    }

    /// <summary>Opponents run through the marker first; only the runner's own passage starts its glide and swaps the first opponent for the companion.</summary>
    [Fact]
    public void Only_the_runner_passing_the_pre_finish_marker_starts_its_glide()
    {
        RaceLevel level = LineUp(opponents: 2, endPoints: 3, player: 0.3f, 0.55f, 0.56f);
        SceneObject marker = level.World.CreateObject("PreFinish");
        marker.Tag = "PreFinished";
        marker.Transform.Position = new Vector3(0f, 1f, 60f);
        BoxCollider box = marker.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(40f, 4f, 1f);
        // The glide lifts the character's body within the racer, so its height is read from the
        // local position.
        Transform body = level.Player.charState!.characterAnimController!.Transform;

        level.Run(1.2f);

        // Guards the checks below: an opponent has really gone through the marker at Z 60 while
        // the runner was still far behind it.
        Assert.Contains(level.Opponents, o => o.car!.Transform.Position.Z > 62f);
        Assert.Equal(0, level.Player.isPrefinished);
        Assert.Equal(0f, body.LocalPosition.Y);
        Assert.True(level.Controller.oppCars[0].car!.ActiveSelf);

        // Sets the runner down just short of the marker, so his own passage follows within the
        // second allowed.
        level.Player.pathPercentage = 0.58f;
        level.RunUntil(() => level.Player.isPrefinished == 1, 1f);
        level.Run(0.3f);

        Assert.True(body.LocalPosition.Y > 0.5f, "the held runner does not rise in its glide");
        // The first opponent was still active before the runner's passage, so it is his contact
        // that hides it.
        Assert.False(level.Controller.oppCars[0].car!.ActiveSelf);
    }
}
