/*
 * Follows the dragon fight through its stages: orbs that rise when wake volumes meet the runner,
 * the range that opens the clash, the death that leads to the rescue finish, and the haptic pulses
 * beside those of a guard. Orbs and WakeVolume build the pieces in a dormant state, hidden or with
 * the collider off, so a test decides when they act. Wake switches the volumes on, and Smash
 * breaks an orb by running its ReduceHealth routine directly, without a weapon swing. Orbs must be
 * assigned to the dragon before the first step in which it is to use them.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Combat;

namespace MinaretRun.Game.Tests.Combat;

public class DragonTests
{
    private static Transform[] Orbs(FightRig rig, int count)
    {
        var orbs = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            SceneObject orb = rig.World.CreateObject("orb " + i);
            // Each orb starts inactive at a tenth of its size; the rise is later recognised by the
            // orb being active at full scale.
            orb.Transform.Position = new Vector3(FightRig.RunnerX + 3f, 1f, 0f);
            orb.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
            orb.AddBehaviour<BoxCollider>().IsTrigger = true;
            orb.AddBehaviour<HealthHolder>().isDragonBall = true;
            orb.SetActive(false);
            orbs[i] = orb.Transform;
        }
        return orbs;
    }

    private static DragonBall WakeVolume(FightRig rig)
    {
        SceneObject volume = rig.World.CreateObject("wake");
        volume.Transform.Position = new Vector3(FightRig.RunnerX, 1f, 0f);
        BoxCollider box = volume.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 4f, 4f);
        // The volume surrounds the runner from the start, so its collider stays off until Wake, or
        // it would fire on the first step.
        box.Enabled = false;
        return volume.AddBehaviour<DragonBall>();
    }

    private static void Wake(FightRig rig, params DragonBall[] volumes)
    {
        // All colliders go on before the first step, so several volumes meet the runner together.
        foreach (DragonBall v in volumes) v.GetBehaviour<BoxCollider>()!.Enabled = true;
        rig.Step(2);
    }

    private static void Smash(FightRig rig, Transform orb)
    {
        // The routine runs on the character state, not on the orb, and 0.6 s is enough for the
        // blow and what follows it.
        rig.State.StartRoutine(orb.Owner.GetBehaviour<HealthHolder>()!.ReduceHealth());
        rig.Run(0.6f);
    }

    [Fact]
    public void Three_orbs_rise_one_after_another_and_drive_the_dragon_back_twice()
    {
        FightRig rig = new FightRig().Started();
        DragonHealth dragon = rig.Fighter<DragonHealth>(60f, range: 5f);
        Transform[] orbs = Orbs(rig, 3);
        dragon.balls = orbs;
        SceneObject glow = dragon.ballParticleEffect = rig.World.CreateObject("orb glow");
        DragonBall first = WakeVolume(rig), second = WakeVolume(rig);
        rig.Step();
        Assert.False(glow.ActiveSelf);
        Assert.Equal(10f, dragon.stopDistance);

        Wake(rig, first, second);
        rig.Run(0.3f);
        Assert.True(first.flag && second.flag);
        // Two volumes fired, yet only one orb may rise: the count is 1 and the second orb stays
        // hidden.
        Assert.Equal(1, dragon.countBalls);
        Assert.True(orbs[0].Owner.ActiveSelf && glow.ActiveSelf);
        Assert.False(orbs[1].Owner.ActiveSelf);
        Assert.Equal(Vector3.One, orbs[0].LocalScale);
        Assert.True(rig.Status.inTrapZone);
        rig.Run(0.8f);
        Assert.False(glow.ActiveSelf);

        var xs = new List<float> { dragon.Transform.Position.X };
        for (int i = 0; i < orbs.Length; i++)
        {
            Smash(rig, orbs[i]);
            xs.Add(dragon.Transform.Position.X);
            // The first orb was already counted when it rose, so breaking orb i leaves i + 2: 2, 3
            // and finally 4 for three orbs.
            Assert.Equal(i + 2, dragon.countBalls);
            if (i + 1 < orbs.Length) Assert.True(orbs[i + 1].Owner.ActiveSelf);
        }

        // The first two orbs each drive the dragon back by 10; the last leaves it at 80, where it
        // is to be fought.
        Assert.Equal(new[] { 60f, 70f, 80f, 80f }, xs);
        Assert.False(dragon.inRange);
    }

    [Fact]
    public void Entering_the_dragons_range_before_the_last_orb_is_up_starts_nothing_and_a_later_entry_does()
    {
        FightRig rig = new FightRig().Started();
        DragonHealth dragon = rig.Fighter<DragonHealth>(FightRig.RunnerX + 8f);
        dragon.balls = Orbs(rig, 1);
        DragonBall wake = WakeVolume(rig);
        rig.Step();
        BoxCollider range = dragon.GetBehaviour<BoxCollider>()!;

        // The runner enters the range while the only orb is still hidden, so neither the dragon
        // nor the runner may begin to fight.
        range.Enabled = true;
        rig.Run(0.5f);
        Assert.False(dragon.inRange);
        Assert.Equal((0, 0), (rig.EnmAttack(dragon), rig.Controller.plrCollideFlag));
        Assert.False(rig.State.sword!.ActiveSelf);

        // The orb is up, but the runner is still inside: only a new entry counts.
        Wake(rig, wake);
        rig.Run(0.5f);
        Assert.False(dragon.inRange);

        // Switching the collider off and on, with steps between, gives the engine an exit and a
        // fresh entry without moving either fighter.
        range.Enabled = false;
        rig.Step(2);
        range.Enabled = true;
        rig.Step(2);

        Assert.True(dragon.inRange);
        Assert.True(rig.State.sword.ActiveSelf);
        // Within its 10 units, the clash begins at once; a dragon shows no fight alert.
        Assert.Equal((3, -111), (rig.EnmAttack(dragon), rig.Controller.plrCollideFlag));
        Assert.False(rig.FightAlert.ActiveSelf);
        Assert.Equal(0, EnemyHealth.countFightAlert);
    }

    [Fact]
    public void A_dragon_without_orbs_is_fought_at_once_and_its_death_ends_in_the_rescue_finish()
    {
        FightRig rig = new FightRig().Started();
        // Nine units lie inside the dragon's stop distance of 10, so it has no approach to make
        // and the clash starts on entry.
        DragonHealth dragon = rig.Fighter<DragonHealth>(FightRig.RunnerX + 9f);
        dragon.health = 1;
        rig.Step();
        rig.Engage(dragon);
        Assert.Equal(3, rig.EnmAttack(dragon));
        rig.Run(2.4f);
        // The touch begins 2.4 s into the clash and lasts 0.2 s, long enough to cover the moment
        // the clash is decided in the runner's favour.
        rig.Pad.touchPadDown();
        rig.Run(0.2f);
        rig.Pad.touchPadUp();
        rig.Run(0.85f);

        Assert.True(dragon.isDead);
        Assert.False(dragon._renderers[0].ActiveSelf);
        Assert.Equal(1, rig.Bursts);
        Assert.Equal((5, 0), (rig.RunnerAnimator.GetInteger("attack"), rig.Controller.plrCollideFlag));
        rig.Run(2.05f);
        Assert.Equal(0, rig.RunnerAnimator.GetInteger("attack"));
        Assert.False(rig.State.sword!.ActiveSelf);
        Assert.True(rig.Controller.moveToEnd);
        rig.Run(0.3f);

        Assert.True(rig.Status.inTrapZone);
        Assert.False(rig.RunnerAnimator.GetBool("run"));
        // Every number from 1 to 5 is accepted, so the test does not depend on which dance is
        // picked.
        Assert.InRange(rig.RunnerAnimator.GetInteger("danceNumber"), 1, 5);
        Assert.True(rig.Controller.isLevelComplete);
        rig.Run(3f);
        Assert.Equal(50f, Camera.Main(rig.World)!.FieldOfView, 2);
    }

    /// <summary>
    /// Five clangs, then the fighter strikes (the screen is free). A guard's pulses come with its
    /// voice; the dragon's strikes pulse with or without one (light when hurt, heavy when fatal). The
    /// game-over screen gives a heavy pulse of its own.
    /// </summary>
    [Theory]
    [InlineData(false, true, 3, 5, 1, 0)]
    [InlineData(false, false, 3, 0, 0, 0)]
    [InlineData(false, false, 1, 0, 0, 1)]
    [InlineData(true, true, 3, 6, 0, 0)]
    [InlineData(true, false, 3, 1, 0, 0)]
    [InlineData(true, false, 1, 0, 0, 2)]
    public void Strikes_pulse_as_each_fighter_does(bool isDragon, bool voice, int playerHealth, int light, int medium, int heavy)
    {
        // The light column holds the five clangs if there is a voice, plus the dragon's own
        // strike: 5 + 1 = 6 with a voice, 0 + 1 = 1 without. A dragon's fatal strike counts 2
        // heavy pulses, its own and that of the game-over screen.
        FightRig rig = new FightRig().Started();
        SwordEnemy fighter = isDragon
            ? rig.Fighter<DragonHealth>(FightRig.RunnerX + 5f, voice: voice)
            : rig.Fighter<EnemyHealth>(FightRig.RunnerX + 5f, voice: voice);
        rig.Controller.PlayerHealth = playerHealth;
        // This step and the clearing after it come before the fight, so pulses from the setup do
        // not enter the counts.
        rig.Step();
        ((HeadlessHaptics)rig.World.Services.Haptics).Clear();

        rig.Engage(fighter);
        rig.Run(3.2f);

        Assert.Equal(playerHealth - 1, rig.Controller.PlayerHealth);
        Assert.Equal((light, medium, heavy), (rig.Haptics(HapticKind.Light), rig.Haptics(HapticKind.Medium), rig.Haptics(HapticKind.Heavy)));
    }
}
