using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Tests.Combat;

public class EnemyFightTests
{
    private static FightTimeline Watching(FightRig rig, SwordEnemy guard) => new FightTimeline(rig)
        .Watch("enmAttack", () => rig.EnmAttack(guard))
        .Watch("mode", () => guard.activeMode)
        .Watch("attack", () => rig.RunnerAnimator.GetInteger("attack"))
        .Watch("held", () => rig.Status.inTrapZone ? 1 : 0)
        .Watch("health", () => guard.health)
        .Watch("playerHealth", () => rig.Controller.PlayerHealth)
        .Watch("collide", () => rig.Controller.plrCollideFlag);

    /// <summary>
    /// The guard stands 15 units ahead. It alerts, advances 2.5 s later at 6 units a second and clashes
    /// at 7.5; the first clash is won by holding at its end, the second lost by letting go.
    /// </summary>
    [Fact]
    public void A_fight_runs_its_course_clash_by_clash()
    {
        FightRig rig = new FightRig().Started();
        EnemyHealth guard = rig.Fighter<EnemyHealth>(FightRig.RunnerX + 15f);
        rig.Step();
        FightTimeline timeline = Watching(rig, guard);
        rig.Engage(guard);
        timeline.Start();

        Assert.Equal((1, 1, 1, 1), (rig.EnmAttack(guard), guard.activeMode, rig.RunnerAnimator.GetInteger("attack"), rig.Controller.plrCollideFlag));
        Assert.True(rig.State.sword!.ActiveSelf);
        Assert.Equal(5, rig.RunnerAnimator.GetInteger("stateNum"));
        Assert.Equal(1f, rig.Player.carSpeed, 3);

        timeline.RunTo(6.0f);
        rig.Pad.touchPadDown();
        timeline.RunTo(6.4f);
        rig.Pad.touchPadUp();
        timeline.RunTo(7.2f);
        // The blow pushes the runner 0.01 × 67 / 11 of the path forward (its segment factor is 0.5).
        Assert.Equal(FightRig.RunnerX + 100f * 0.5f * 67f / 11f * 0.01f, rig.RunnerAt, 2);
        timeline.RunTo(8f);
        Assert.Equal(27.44f + 6f, guard.Transform.Position.X, 2);
        timeline.RunTo(12.5f);
        Assert.Equal(FightRig.RunnerX + 100f * 0.5f * 67f / 11f * -0.01f, rig.RunnerAt, 2);
        Assert.Equal(33.44f - 3f - 2f, guard.Transform.Position.X, 2);
        timeline.RunTo(15f);

        // 7.5 units of approach take 63 frames of 0.12; the knock-back of 6 units 40 frames of 0.15.
        timeline.AssertSeen(0.03f,
            "2.50 enmAttack=2", "2.50 mode=2",
            "3.76 held=1", "3.76 attack=2", "3.76 collide=-111", "3.76 enmAttack=3",
            "6.26 attack=3",
            "6.76 health=2", "6.76 mode=-2",
            "6.81 enmAttack=-4",
            "7.56 mode=-22",
            "7.66 held=0", "7.66 attack=1",
            "8.06 mode=2", "8.06 enmAttack=2",
            "8.56 held=1", "8.56 attack=2", "8.56 enmAttack=3",
            "11.06 enmAttack=4",
            "11.61 mode=-22", "11.61 playerHealth=2", "11.61 attack=-3",
            "12.21 held=0", "12.21 attack=1",
            "14.21 mode=2", "14.21 enmAttack=2",
            "14.89 held=1", "14.89 enmAttack=3");
    }
}
