/*
 * Plays a breakable target's whole life, once as an orb and once as a plain target. Build parks
 * the target out of reach, Swing carries it into the weapon, and the test reads the animator's
 * attack integer between swings: 1 is armed, 2 has just struck, 0 is disarmed. Both runs share one
 * course up to the last blow, after which the orb leaves the runner playing on and the plain
 * target completes the level. The waits and swings depend on their order, since each blow needs
 * the arming before it.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Combat;

namespace MinaretRun.Game.Tests.Combat;

public class BreakableTargetTests
{
    /// <summary>
    /// The parking place lies well off the runner's path, so the trigger meets the weapon only when
    /// Swing puts it there.
    /// </summary>
    private static readonly Vector3 Away = new(60f, 30f, 0f);

    private sealed class Target
    {
        public required HealthHolder Holder;
        public required SceneObject Crystal, Prisoner, Hit, FinalHit;
    }

    private static Target Build(FightRig rig, float health, bool orb)
    {
        SceneObject root = rig.World.CreateObject("target");
        root.Transform.Position = Away;
        BoxCollider box = root.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        HealthHolder holder = root.AddBehaviour<HealthHolder>();
        holder.health = health;
        holder.isDragonBall = orb;
        var target = new Target
        {
            Holder = holder,
            Crystal = rig.World.CreateObject("crystal", root.Transform),
            Prisoner = rig.World.CreateObject("prisoner"),
            Hit = rig.World.CreateObject("hit"),
            FinalHit = rig.World.CreateObject("final hit"),
        };
        holder.hideAfterFinalHit = [target.Crystal];
        holder.rescueObject = target.Prisoner;
        holder.hitEffect = target.Hit;
        holder.finalHitEffect = target.FinalHit;
        return target;
    }

    /// <summary>The target swings into the runner's weapon for two steps and away again.</summary>
    private static void Swing(FightRig rig, Target target)
    {
        target.Holder.Transform.Position = rig.Weapon.Transform.Position;
        rig.Step(2);
        target.Holder.Transform.Position = Away;
        rig.Step();
    }

    private static int Attack(FightRig rig) => rig.RunnerAnimator.GetInteger("attack");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_blow_disarms_the_runner_until_it_has_held_another_second_but_the_last_on_a_plain_target(bool orb)
    {
        FightRig rig = new FightRig().Started();
        Target target = Build(rig, health: 2f, orb);
        int orbsBroken = 0;
        // Counts the orb event in both runs: an orb must raise it once, a plain target not at all.
        HealthHolder.OnBallDestroy += () => orbsBroken++;
        rig.Step();
        Assert.False(target.Prisoner.ActiveSelf || target.Hit.ActiveSelf || target.FinalHit.ActiveSelf);
        rig.State.sword!.SetActive(true);
        rig.Status.inTrapZone = true;

        // Unarmed, the weapon passes through.
        Swing(rig, target);
        rig.Run(0.5f);
        Assert.Equal(2f, target.Holder.health);

        // The touch is never released in this test, so the second arming below has to come from
        // holding on, not from a new press.
        rig.Pad.touchPadDown();
        rig.RunUntil(() => Attack(rig) == 1, 1.1f);
        Swing(rig, target);
        Assert.Equal(2, Attack(rig));
        rig.Run(0.3f);
        Assert.Equal(1f, target.Holder.health);
        Assert.True(target.Hit.ActiveSelf);
        rig.RunUntil(() => Attack(rig) == 0, 0.4f);
        Assert.True(rig.Controller.attackDur <= RacerStep);
        Assert.False(target.Hit.ActiveSelf);

        rig.RunUntil(() => Attack(rig) == 1, 1.1f);
        Swing(rig, target);
        rig.Run(0.3f);
        Assert.Equal(0f, target.Holder.health);
        Assert.False(target.Crystal.ActiveSelf);
        Assert.True(target.Prisoner.ActiveSelf && target.FinalHit.ActiveSelf);
        Assert.False(target.Holder.GetBehaviour<BoxCollider>()!.Enabled);
        // Taken after the last blow, so the plain case can show that the hold time is not reset.
        float armedFor = rig.Controller.attackDur;
        // With the 0.3 s above, the runner must be free about 0.62 s after the blow on a plain
        // target and 0.82 s after it on an orb.
        rig.Run(orb ? 0.52f : 0.32f);
        Assert.False(rig.Status.inTrapZone);
        Assert.True(rig.RunnerAnimator.GetBool("run"));
        rig.Run(0.5f);

        if (orb)
        {
            Assert.Equal(1, orbsBroken);
            Assert.Equal((0, 0f), (Attack(rig), rig.Controller.attackDur));
            Assert.False(rig.Controller.moveToEnd);
            Assert.True(rig.State.sword.ActiveSelf);
        }
        else
        {
            // The level is won: the runner runs to the finish on its own, still as it struck.
            Assert.Equal(0, orbsBroken);
            Assert.Equal(2, Attack(rig));
            Assert.True(rig.Controller.attackDur >= armedFor);
            Assert.True(rig.Controller.moveToEnd);
            Assert.True(rig.Controller.isLevelComplete);
            Assert.False(rig.State.sword.ActiveSelf);
        }
    }

    /// <summary>
    /// One frame plus a small rounding margin: when the attack value returns to 0, the hold timer
    /// may have counted at most the current frame again.
    /// </summary>
    private const float RacerStep = FightRig.Frame + 1e-4f;
}
