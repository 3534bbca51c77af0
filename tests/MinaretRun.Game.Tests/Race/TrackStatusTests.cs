/*
 * Puts tagged trigger boxes on the path and checks how the racers react when they run into them: a
 * jump section, a rescue stop and a trap zone. The runner is moved by holding the pad, while the
 * opponent runs by itself. The tests wait for a flag or a position, then run on to show that the
 * resulting state lasts.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class TrackStatusTests
{
    /// <summary>
    /// The box is 1 deep around z, so one at 40 spans 39.5 to 40.5. A racer's own box is also 1
    /// deep, so contact begins when its root is at 39.
    /// </summary>
    private static SceneObject Volume(RaceLevel level, string tag, float z)
    {
        SceneObject volume = level.World.CreateObject(tag + " volume");
        volume.Tag = tag;
        volume.Transform.Position = new Vector3(0f, 1f, z);
        BoxCollider box = volume.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 4f, 1f);
        return volume;
    }

    [Fact]
    public void A_jump_section_carries_the_runner_on_without_a_finger_to_its_end()
    {
        RaceLevel level = new RaceLevel().Started();
        Volume(level, "JumpStart", 20f);
        Volume(level, "JumpEnd", 40f);
        level.Pad.touchPadDown();
        level.RunUntil(() => level.Player.carPos!.jumpNow, 5f);
        level.Pad.touchPadUp();

        level.RunUntil(() => !level.Player.carPos!.jumpNow, 5f);
        // A further second without a finger shows that the runner really stops where the jump ends
        // and does not drift on past 42.
        level.Run(1f);

        float z = level.Runner.Transform.Position.Z;
        Assert.InRange(z, 39f, 42f);
        Assert.False(level.Player.carPos!.allowMove);
    }

    [Fact]
    public void A_rescue_stop_holds_the_runner_and_fires_once()
    {
        RaceLevel level = new RaceLevel().Started();
        SceneObject stop = Volume(level, "stop", 20f);
        level.Pad.touchPadDown();
        level.RunUntil(() => level.Player.carPos!.inTrapZone, 5f);
        float at = level.Player.pathPercentage;
        Assert.False(level.PlayerAnimator.GetBool("run"));
        // The dance is picked on entering the stop. Finding the same number a second later, with
        // the pad still down, supports that the stop fired once.
        int dance = level.PlayerAnimator.GetInteger("danceNumber");

        level.Run(1f);

        // Still held, the runner is started again, but the zone keeps it in place.
        Assert.Equal(SceneObject.Untagged, stop.Tag);
        Assert.InRange(dance, 1, 5);
        Assert.Equal(dance, level.PlayerAnimator.GetInteger("danceNumber"));
        Assert.Equal(at, level.Player.pathPercentage);
    }

    [Fact]
    public void An_opponent_ignores_a_rescue_stop()
    {
        RaceLevel level = new RaceLevel(opponents: 1).Started();
        SceneObject stop = Volume(level, "stop", 2f);
        TweenController.OppCar opp = level.Opponents[0];
        // The waypoints span 100 units, so 0.015 is about 1.5 units along, right beside the stop
        // at z = 2. Waiting until z is past 4 takes the opponent clear through it.
        opp.pathPercentage = 0.015f;

        level.RunUntil(() => opp.car!.Transform.Position.Z > 4f, 5f);

        Assert.Equal("stop", stop.Tag);
        Assert.False(opp.carPos!.inTrapZone);
    }

    [Fact]
    public void Holding_in_a_trap_zone_for_a_second_readies_the_sword_stroke()
    {
        RaceLevel level = new RaceLevel().Started();
        level.Pad.touchPadDown();
        level.Step(5);
        level.Player.carPos!.inTrapZone = true;
        // The timer is zeroed so that the hold counts from here: 45 frames are 0.9 s, too short,
        // and 6 more make 1.02 s, just over the second.
        level.Controller.attackDur = 0f;

        level.Step(45);
        Assert.Equal(0, level.PlayerAnimator.GetInteger("attack"));
        level.Step(6);
        Assert.Equal(1, level.PlayerAnimator.GetInteger("attack"));
    }
}
