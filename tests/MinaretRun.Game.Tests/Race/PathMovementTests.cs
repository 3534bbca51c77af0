/*
 * Checks how racers advance along the path in a physics step and how the path fraction becomes a
 * position, a facing and a look target. The rate tests bring the level to a chosen moment, note
 * the fraction, take one step and compare the difference with Advance. The placement tests set the
 * fraction or the action flags directly and compare the scene with PathCurve.Point.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class PathMovementTests
{
    /// <summary>One physics step's advance of the path fraction at rate <paramref name="k"/> on the test path.</summary>
    private static float Advance(float k, float speed)
    {
        // Has to equal the number of waypoints in the test level, because the rate is divided by
        // it.
        const int waypoints = 11;
        float segmentFactor = 5f / RaceLevel.WaypointSpacing;
        // At k = 0.0001 and speed 5 the product before the segment factor is 0.02 * 6.0909 *
        // 0.0001 * 60 * 5, about 0.00365.
        return RaceLevel.Frame * (67f / waypoints) * k * 60f * speed * segmentFactor;
    }

    /// <summary>
    /// The rate doubles between the ninth and the eleventh step. The tenth falls on 0.2 s itself
    /// and is not checked.
    /// </summary>
    [Theory]
    [InlineData(1, 0.00005f)]
    [InlineData(9, 0.00005f)]      // 0.18 s into the hold
    [InlineData(11, 0.0001f)]      // 0.22 s
    [InlineData(40, 0.0001f)]
    public void Every_racer_goes_at_half_rate_in_the_first_fifth_of_a_second_of_the_players_hold(int stepOfHold, float k)
    {
        RaceLevel level = new RaceLevel().Started();
        level.Step();
        TweenController.OppCar opp = level.Opponents[0];
        level.Pad.touchPadDown();
        // Stops one short, so the step measured below is the one numbered stepOfHold.
        level.Step(stepOfHold - 1);
        float player = level.Player.pathPercentage;
        float opponent = opp.pathPercentage;

        level.Step();

        Assert.Equal(Advance(k, RaceLevel.PlayerSpeed), level.Player.pathPercentage - player, 7);
        Assert.Equal(Advance(k, opp.carSpeed), opp.pathPercentage - opponent, 7);
    }

    /// <summary>
    /// The half rate depends on the player's hold and not on the opponent's own running time, so
    /// without a press it does not end.
    /// </summary>
    [Fact]
    public void Opponents_keep_the_half_rate_while_the_player_stands()
    {
        RaceLevel level = new RaceLevel().Started();
        level.Step(5);
        TweenController.OppCar opp = level.Opponents[1];
        float before = opp.pathPercentage;
        level.Step();
        Assert.Equal(Advance(0.00005f, opp.carSpeed), opp.pathPercentage - before, 7);
    }

    /// <summary>
    /// The order of precedence is jump, then action, then fight: a jump gives 0.0001 even when the
    /// other two are set, and an action alone stops the advance.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0.0001f)]
    [InlineData(false, false, 1, 0.00015f)]    // a fight speeds the path up
    [InlineData(true, false, 0, 0f)]           // a scripted action moves the racer itself
    [InlineData(true, true, 1, 0.0001f)]       // a jump goes at the jump rate, action or fight
    [InlineData(false, true, 1, 0.0001f)]
    public void The_advance_rate_follows_jumps_actions_and_fights(bool animTrans, bool jumpNow, int plrCollideFlag, float k)
    {
        RaceLevel level = new RaceLevel().Started();
        level.Pad.touchPadDown();
        // Twenty steps are 0.4 s, past the half rate at the beginning of a hold.
        level.Step(20);
        level.Player.charState!.animTrans = animTrans;
        level.Player.carPos!.jumpNow = jumpNow;
        level.Controller.plrCollideFlag = plrCollideFlag;
        float before = level.Player.pathPercentage;

        level.Step();

        Assert.Equal(Advance(k, RaceLevel.PlayerSpeed), level.Player.pathPercentage - before, 7);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.3f, 0.3f)]
    [InlineData(2.75f, 0.75f)]
    public void A_path_fraction_past_one_places_the_racer_at_its_fractional_part(float pathPercentage, float placedAt)
    {
        RaceLevel level = new RaceLevel().Started();
        level.Step();
        level.Player.pathPercentage = pathPercentage;

        level.Step();

        // The stored fraction is not wrapped; only the placement is. A value of 2.75 stays 2.75
        // while the runner stands at 0.75 and looks at 0.7625.
        Assert.Equal(pathPercentage, level.Player.pathPercentage);
        AssertNear(PathCurve.Point(level.Waypoints, placedAt), level.Runner.Transform.Position);
        AssertNear(PathCurve.Point(level.Waypoints, placedAt + 0.0125f), level.Player.carPos!.lookAtPoint);
        AssertNear(level.Player.carPos.lookAtPoint, level.Player.lookTargetTransform!.Position);
    }

    [Fact]
    public void During_a_scripted_action_the_racer_is_not_put_back_on_the_path()
    {
        RaceLevel level = new RaceLevel().Started();
        level.Step();
        level.Player.charState!.animTrans = true;
        var aside = new Vector3(3f, 2f, 7f);
        level.Runner.Transform.Position = aside;

        // Several steps with exact equality, so even a small pull towards the path would show.
        level.Step(3);

        Assert.Equal(aside, level.Runner.Transform.Position);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 90f)]
    public void The_racer_turns_to_its_look_point_unless_its_facing_is_held(bool stopLookAt, float yaw)
    {
        RaceLevel level = new RaceLevel().Started();
        level.Step();
        // Keeps the racer where it is, so the facing is the only thing that can change.
        level.Player.charState!.animTrans = true;
        level.Player.charState.stopLookAt = stopLookAt;
        level.Runner.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        level.Step();

        // Compared as an angle difference, since a yaw just below 360 is as good as 0.
        Assert.Equal(0f, Mathx.DeltaAngle(yaw, level.Runner.Transform.LocalEulerAngles.Y), 1);
    }

    /// <summary>A marker of its own and one a level hangs under a turned, scaled parent are placed alike.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_look_target_follows_the_racers_lane_and_turn(bool parented)
    {
        RaceLevel level = new RaceLevel().Started();
        TweenController.OppCar opp = level.Opponents[1];
        if (parented)
        {
            Transform holder = level.World.CreateObject("holder").Transform;
            holder.Position = new Vector3(4f, 1f, -2f);
            holder.EulerAngles = new Vector3(0f, 30f, 0f);
            // The turn and the scale would distort a world position written as a local one, so the
            // parented case fails unless the marker is placed in world space.
            holder.LocalScale = new Vector3(2f, 2f, 2f);
            opp.lookTargetTransform!.SetParent(holder);
        }
        level.Step(3);
        float lane = opp.charState!.movingCharacter!.LocalPosition.X;

        AssertNear(opp.carPos!.lookAtPoint + opp.car!.Transform.Right * lane, opp.lookTargetTransform!.Position);
        // The dot product is the cosine of half the angle between the two, so this limit allows
        // about half a degree.
        Assert.True(Quaternion.Dot(opp.car.Transform.Rotation, opp.lookTargetTransform.Rotation) > 0.99999f,
            $"marker turned {opp.lookTargetTransform.EulerAngles}, racer {opp.car.Transform.EulerAngles}");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
