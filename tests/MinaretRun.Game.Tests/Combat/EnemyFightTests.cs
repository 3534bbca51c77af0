/*
 * Tests sword fights between the runner and a guard: approach, clash, blow, knock-back and death,
 * and what is left behind for the runner. A clash lasts for the guard's stamina and is decided at
 * its end, won if the screen is held at that moment and lost if it is free. The tests therefore
 * time touchPadDown and touchPadUp around that point. Watching records a fight as a timeline of
 * changed values, while Clashing skips the approach by placing the guard within striking distance.
 * The rest call ReduceHealth or MovePlayerXValue directly, or end the fight with a bomb.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Storage;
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
        // Engage comes first, so the times in the expected timeline count from the start of the
        // fight.
        timeline.Start();

        Assert.Equal((1, 1, 1, 1), (rig.EnmAttack(guard), guard.activeMode, rig.RunnerAnimator.GetInteger("attack"), rig.Controller.plrCollideFlag));
        Assert.True(rig.State.sword!.ActiveSelf);
        Assert.Equal(5, rig.RunnerAnimator.GetInteger("stateNum"));
        Assert.Equal(1f, rig.Player.carSpeed, 3);

        timeline.RunTo(6.0f);
        // The clash runs from 3.76 to 6.26 s. Holding from 6.0 to 6.4 s covers its end, so the
        // runner wins although the screen was free until then.
        rig.Pad.touchPadDown();
        timeline.RunTo(6.4f);
        rig.Pad.touchPadUp();
        timeline.RunTo(7.2f);
        // The blow pushes the runner 0.01 × 67 / 11 of the path forward (its segment factor is 0.5).
        Assert.Equal(FightRig.RunnerX + 100f * 0.5f * 67f / 11f * 0.01f, rig.RunnerAt, 2);
        timeline.RunTo(8f);
        // The approach of 63 × 0.12 = 7.56 units took the guard from 15 units ahead to 27.44; the
        // blow then knocks it back by 6.
        Assert.Equal(27.44f + 6f, guard.Transform.Position.X, 2);
        timeline.RunTo(12.5f);
        // The runner ends as far behind its start as the won clash had put it ahead, a net move of
        // about 6.1 units back.
        Assert.Equal(FightRig.RunnerX + 100f * 0.5f * 67f / 11f * -0.01f, rig.RunnerAt, 2);
        // The guard came 3 units closer before the second clash (0.5 s at 6 a second) and 2 more
        // after it, which leaves it at 28.44. The runner stands near 16.95, so closing the gap of
        // 11.49 to 7.5 takes about 0.67 s, as the last lines of the timeline show.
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

    /// <summary>
    /// Tracks run every way: on a path along −z the guard advances up it, the held blow lands and
    /// knocks it back along it, and it never leaves the path's line.
    /// </summary>
    [Fact]
    public void A_fight_follows_a_path_that_does_not_run_along_x()
    {
        // The path leaves the x axis altogether, so code that compared or moved the fighters along
        // x alone would fail here.
        var line = new Vector3(0f, 0f, -1f);
        FightRig rig = new FightRig(line: line).Started();
        EnemyHealth guard = rig.Fighter<EnemyHealth>(FightRig.RunnerX + 15f);
        rig.Step();
        rig.Engage(guard);
        rig.RunUntil(() => guard.attackFlag == 1, 4f);
        // The guard stops in the first frame in which the gap is no more than 7.5. At 0.12 a frame
        // it can overshoot by no more than that, hence the lower bound.
        Assert.InRange(rig.At(guard) - rig.RunnerAt, 7.3f, 7.5f);
        rig.Pad.touchPadDown();
        rig.RunUntil(() => guard.activeMode == -22, 5f);
        rig.Pad.touchPadUp();
        Assert.Equal(2, guard.health);
        Assert.Equal(0f, guard.Transform.Position.X, 3);
        // The blow drives the guard 6 units back and the runner about 3 forward, so the gap grows
        // by roughly 3; the check asks for more than 2.
        Assert.True(rig.At(guard) - rig.RunnerAt > 7.5f + 2f, "the guard was knocked back up the path");
    }

    /// <summary>A guard 5 units ahead: inside striking distance, so the clash begins with the fight.</summary>
    private static (FightRig Rig, EnemyHealth Guard) Clashing(Action<EnemyHealth>? dress = null)
    {
        FightRig rig = new FightRig().Started();
        EnemyHealth guard = rig.Fighter<EnemyHealth>(FightRig.RunnerX + 5f);
        // Changes to the guard are made before the first step, so they are in place by the time
        // the fight starts.
        dress?.Invoke(guard);
        rig.Step();
        rig.Engage(guard);
        Assert.Equal(3, rig.EnmAttack(guard));
        return (rig, guard);
    }

    /// <summary>
    /// One clang falls on each full half second: 2.5 s gives 5, 2.4 s only 4 because the fifth
    /// would come too late, and 0.4 s none.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 5)]
    [InlineData(2.4f, 4)]
    [InlineData(0.4f, 0)]
    public void A_clash_clangs_every_half_second_of_its_stamina(float stamina, int clangs)
    {
        (FightRig rig, EnemyHealth guard) = Clashing(g => g.fihgtStamina = stamina);

        // The extra 0.3 s runs past the decision, so a clang too many would be counted as well.
        rig.Run(stamina + 0.3f);

        Assert.Equal(clangs, rig.Clangs);
        Assert.Equal(clangs, rig.Haptics(HapticKind.Light));
        // The decision came at the stamina's end: the screen was free, so the guard struck.
        Assert.Equal(4, rig.EnmAttack(guard));
    }

    [Fact]
    public void The_last_hit_point_falls_after_085_s_and_the_guard_dies_into_boxes()
    {
        (FightRig rig, EnemyHealth guard) = Clashing(g => g.health = 1);
        // Starting at 2 makes the reward visible: the kill must bring the runner's health to 3.
        rig.Controller.PlayerHealth = 2;
        Assert.True(rig.FightAlert.ActiveSelf);
        rig.Run(2.3f);
        // The touch comes 0.2 s before the stamina of 2.5 s runs out and is kept to the end, first
        // to win the clash and later to make the runner run.
        rig.Pad.touchPadDown();
        rig.RunUntil(() => rig.RunnerAnimator.GetInteger("attack") == 3, 0.4f);
        Assert.Equal(2, rig.OpponentAnimator.GetInteger("IdleDirection"));

        // The two waits bracket the blow: at 0.8 s the hit point is still there, at 0.9 s it is
        // gone.
        rig.Run(0.8f);
        Assert.Equal(1, guard.health);
        rig.Run(0.1f);

        Assert.Equal(0, guard.health);
        Assert.True(guard.isDead);
        Assert.False(guard._renderers[0].ActiveSelf);
        Assert.False(guard.GetBehaviour<Engine.Physics.BoxCollider>()!.Enabled);
        Assert.False(rig.FightAlert.ActiveSelf);
        Assert.Equal(3, rig.Controller.PlayerHealth);
        Assert.Equal(0, rig.OpponentAnimator.GetInteger("IdleDirection"));
        Assert.Equal((5, 0), (rig.RunnerAnimator.GetInteger("attack"), rig.Controller.plrCollideFlag));
        Assert.Equal(1, rig.Bursts);
        Assert.Equal(new Vector3(500f, 500f, 500f), rig.BurstBodies[0].Velocity);
        // Thrown along (1, 1, 1) from 3 units above the guard.
        Vector3 flown = rig.BurstBodies[0].Transform.Position - guard.Transform.Position - new Vector3(0f, 3f, 0f);
        Assert.Equal(flown.X, flown.Y, 3);
        Assert.Equal(flown.X, flown.Z, 3);
        Assert.True(rig.Status.inTrapZone);

        rig.Run(2.3f);

        Assert.Equal((0, 0), (rig.RunnerAnimator.GetInteger("attack"), rig.RunnerAnimator.GetInteger("stateNum")));
        Assert.False(rig.State.sword!.ActiveSelf);
        Assert.False(rig.Status.inTrapZone);
        Assert.False(guard.attacked);
        Assert.True(rig.Controller.allowRun);
        Assert.Equal(5f, rig.Player.carSpeed, 3);
        // Held, the runner runs on past the boxes.
        float at = rig.RunnerAt;
        rig.Run(0.5f);
        Assert.True(rig.RunnerAt > at + 1f);
        Assert.Equal(0, rig.World.Log.ExceptionCount);
    }

    [Fact]
    public void A_blow_landing_after_the_runner_has_passed_does_nothing_and_frees_the_guard_for_the_next()
    {
        FightRig rig = new FightRig().Started();
        EnemyHealth guard = rig.Fighter<EnemyHealth>(FightRig.RunnerX - 1f);
        rig.Step();
        float at = rig.Player.pathPercentage;

        // Two blows are started together on a guard one unit behind the runner. Neither may cost
        // health or push the runner, and the attacked flag must not stay set.
        rig.State.StartRoutine(guard.ReduceHealth());
        rig.State.StartRoutine(guard.ReduceHealth());
        rig.Run(0.6f);
        Assert.Equal(3, guard.health);
        Assert.False(guard.attacked);
        Assert.Equal(at, rig.Player.pathPercentage);

        guard.Transform.Position = new Vector3(FightRig.RunnerX + 1f, 0f, 0f);
        rig.State.StartRoutine(guard.ReduceHealth());
        // With the guard ahead again, two blows at once may take only one hit point, 3 to 2: while
        // one is under way the other must not count.
        rig.State.StartRoutine(guard.ReduceHealth());
        rig.Run(0.6f);
        Assert.Equal(2, guard.health);
        Assert.True(rig.Player.pathPercentage > at);
    }

    /// <summary>
    /// The push is added to the position: 0.3 - 0.05 gives 0.25, while 0.02 - 0.05 would be -0.03
    /// and stops at 0. The third row lands exactly on 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.05f, 0.25f)]
    [InlineData(0.02f, -0.05f, 0f)]
    [InlineData(0.02f, -0.02f, 0f)]
    [InlineData(0.3f, 0.03f, 0.33f)]
    public void A_push_moves_the_runner_along_the_path_and_never_below_its_start(float from, float push, float to)
    {
        FightRig rig = new FightRig().Started();
        EnemyHealth guard = rig.Fighter<EnemyHealth>(60f);
        rig.Step();
        // Set by hand, so that the check at the end can see the push release the runner.
        rig.Status.inTrapZone = true;
        rig.Player.pathPercentage = from;

        // The arguments give a delay of 0.1 s and a move of 0.2 s. At 0.08 s nothing may have
        // moved, and the 0.3 s after that covers the rest of the delay and the whole move.
        guard.MovePlayerXValue(0.1f, push, 0.2f, playerHit: false);
        rig.Run(0.08f);
        Assert.Equal(from, rig.Player.pathPercentage);
        rig.Run(0.3f);

        Assert.Equal(to, rig.Player.pathPercentage, 4);
        // The path is 100 units long, so a fraction of 0.25 stands at 25.
        Assert.Equal(to * 100f, rig.RunnerAt, 1);
        // The push was the guard's blow: at its end the runner is free and armed.
        Assert.False(rig.Status.inTrapZone);
        Assert.Equal(1, rig.RunnerAnimator.GetInteger("attack"));
    }

    [Fact]
    public void The_fight_alert_shows_in_five_fights_over_levels_and_runs_of_the_game()
    {
        // A folder of its own per run keeps the stored count apart from other runs and from real
        // settings.
        string folder = Path.Combine(Path.GetTempPath(), "minaret-fights-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new PrefsStore(folder, new Log());
            // Starting at 3 leaves two of the five alerts, one for each guard of the first game.
            store.SetInt("countFightAlert", 3);
            FightRig first = new FightRig(store).Started();
            Assert.Equal(3, EnemyHealth.countFightAlert);
            EnemyHealth a = first.Fighter<EnemyHealth>(FightRig.RunnerX + 15f);
            EnemyHealth b = first.Fighter<EnemyHealth>(FightRig.RunnerX + 16f);
            first.Step();
            first.Engage(a);
            Assert.True(first.FightAlert.ActiveSelf);
            // Hidden by hand, so that the second fight has to show the alert again for the next
            // check to pass.
            first.FightAlert.SetActive(false);
            first.Engage(b);
            Assert.True(first.FightAlert.ActiveSelf);
            Assert.Equal(5, store.GetInt("countFightAlert"));
            Assert.True(store.Save());

            // A new store on the same folder stands for restarting the game: the count has to come
            // from what was saved.
            FightRig second = new FightRig(new PrefsStore(folder, new Log())).Started();
            EnemyHealth c = second.Fighter<EnemyHealth>(FightRig.RunnerX + 15f);
            second.Step();
            second.Engage(c);

            Assert.False(second.FightAlert.ActiveSelf);
            // The sixth fight still raises the count in memory, but the stored value stays at 5
            // and no alert appears. The guard fights all the same.
            Assert.Equal(6, EnemyHealth.countFightAlert);
            Assert.Equal(5, second.World.Prefs.GetInt("countFightAlert"));
            Assert.Equal(1, c.animator!.GetInteger("enmAttack"));
        }
        finally
        {
            // Runs even when a check fails, so no folder is left behind.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_bomb_kills_a_guard_mid_clash_and_the_runner_runs_on()
    {
        (FightRig rig, EnemyHealth guard) = Clashing();
        TrapParentObject blast = guard.Owner.AddBehaviour<TrapParentObject>();
        blast.trapParent = guard.Owner;
        blast.enemyHealth = guard;
        rig.Run(1f);
        // The bomb goes off one second into the clash, well before its decision. The screen stays
        // held so that the runner can run on afterwards.
        rig.Pad.touchPadDown();

        blast.BlastEffect();

        Assert.True(guard.isDead);
        Assert.Equal(0, guard.health);
        Assert.False(guard._renderers[0].ActiveSelf);
        Assert.Equal(1, rig.Bursts);
        // A bomb leaves the attack value at -5, where a death by the sword leaves 5, and it
        // returns to 0 within 0.22 s instead of about two seconds.
        Assert.Equal((-5, 0), (rig.RunnerAnimator.GetInteger("attack"), rig.Controller.plrCollideFlag));
        Assert.False(rig.Controller.allowRun);
        Assert.False(rig.Status.allowMove);
        rig.Run(0.22f);
        Assert.Equal(0, rig.RunnerAnimator.GetInteger("attack"));
        Assert.True(rig.Controller.allowRun);
        Assert.False(rig.State.sword!.ActiveSelf);
        Assert.False(rig.Status.inTrapZone);

        // The clash it ended decides nothing: the runner stays disarmed and is not struck.
        rig.Run(2f);
        Assert.Equal(0, rig.RunnerAnimator.GetInteger("attack"));
        Assert.Equal(3, rig.Controller.PlayerHealth);
        Assert.Equal(5f, rig.Player.carSpeed, 3);
        // Passing the spot where the guard stood, 5 units ahead, shows that neither the dead guard
        // nor its collider holds the runner back.
        Assert.True(rig.RunnerAt > FightRig.RunnerX + 5f);
    }
}
