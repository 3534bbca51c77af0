/*
 * Plays out runner and opponent visits to a trap's volumes and checks how the trap scores them.
 * Each test builds its own TrapRig and, when the volumes need a listener, adds a mechanism to it.
 * Movers are then placed in and out of volumes while frames are stepped by hand. Results are read
 * from the static pop counters on UiManager, the flags on TrapStatus and the volumes, and the
 * world's log.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Hazards;

public class TrapScoringTests
{
    /// <summary>
    /// Steps: "wait" runs past the wiring step (1 s); "n0", "n1" and "c" are the runner touching a
    /// near-miss or the crossed volume; "o:" marks the opponent doing it instead.
    /// </summary>
    [Theory]
    [InlineData("wait n0 c", 1, 0)]
    [InlineData("wait c", 0, 1)]
    [InlineData("wait c n0 n1", 0, 1)]
    [InlineData("wait n0 n1 c", 1, 0)]
    [InlineData("wait n0 n0 n1 c c", 1, 0)]
    [InlineData("c wait n0 n1", 1, 0)]
    [InlineData("c wait c", 0, 0)]
    [InlineData("n0 wait n0 c", 0, 1)]
    [InlineData("n0 wait n1 c", 1, 0)]
    [InlineData("wait o:n0 o:c", 0, 0)]
    [InlineData("wait o:c n0 c", 1, 0)]
    public void Each_trap_awards_one_near_miss_or_one_perfect_whatever_the_order(string steps, int nearMisses, int perfects)
    {
        var rig = new TrapRig();
        rig.Mechanism<Trap6_Script>();
        rig.Step();

        foreach (string step in steps.Split(' '))
        {
            if (step == "wait") { rig.RunFor(1.1f); continue; }
            bool opponent = step.StartsWith("o:", StringComparison.Ordinal);
            string volume = opponent ? step[2..] : step;
            // The character after "n" becomes the array index: "n1" gives '1' - '0' = 1 and picks
            // NearMisses[1]. Only a single digit is read.
            Behaviour target = volume == "c" ? rig.Crossed : rig.NearMisses[volume[1] - '0'];
            rig.Visit(opponent ? rig.Opponent : rig.Runner, target);
        }
        // A near miss is shown once it is clear the runner did not crash.
        rig.RunFor(TrapStatus.NearMissConfirmSeconds + 0.05f);

        Assert.Equal(nearMisses, UiManager.nearMissPops);
        Assert.Equal(perfects, UiManager.perfectPops);
        Assert.Equal(nearMisses == 1, rig.Status.nearMiss);
        // The log is checked apart from the pop counter, so a "Perfect!" line written twice, or
        // beside a near miss, fails even when the pops are right.
        Assert.Equal(perfects == 1 ? 1 : 0, CountLog(rig, "Perfect!"));
    }

    [Fact]
    public void Scoring_turns_on_at_the_wiring_step_and_the_flags_stay_set()
    {
        var rig = new TrapRig();
        rig.Mechanism<Trap7_Script>();
        // 0.96 s is 48 frames and the later 0.1 s is 5 more, so the two checks fall at 0.96 s and
        // 1.06 s, on either side of the 1 s wiring step.
        rig.RunFor(0.96f);
        Assert.False(rig.Status.perfect);

        rig.RunFor(0.1f);
        Assert.True(rig.Status.perfect);

        rig.Visit(rig.Runner, rig.Crossed);
        rig.RunFor(3f);
        Assert.True(rig.Status.perfect);
        Assert.True(rig.Status.trapCrossFlag);
        Assert.True(rig.Crossed.isTriggered);
    }

    [Fact]
    public void A_runner_already_inside_a_volume_fires_it_on_the_next_stay_contact()
    {
        var rig = new TrapRig();
        rig.Mechanism<Trap8_Script>();
        NearMissScript volume = rig.NearMisses[0];
        volume.Enabled = false;
        rig.RunFor(1.1f);
        rig.Runner.Transform.Position = volume.Transform.Position;
        rig.Step(3);
        Assert.Equal(0, UiManager.nearMissPops);

        // The contact began while the volume was off: only stay contacts reach it now.
        volume.Enabled = true;
        rig.Step(2);

        Assert.True(volume.isTriggered);
        rig.RunFor(TrapStatus.NearMissConfirmSeconds + 0.05f);
        Assert.Equal(1, UiManager.nearMissPops);
    }

    [Fact]
    public void A_volume_raised_with_no_subscriber_does_nothing_harmful()
    {
        // No mechanism is added, so nothing listens to the volumes. They must still mark
        // themselves triggered and log no exception.
        var rig = new TrapRig();
        rig.Visit(rig.Runner, rig.Crossed);
        rig.Visit(rig.Runner, rig.NearMisses[0]);

        Assert.True(rig.Crossed.isTriggered);
        Assert.True(rig.NearMisses[0].isTriggered);
        Assert.Equal(0, rig.World.Log.ExceptionCount);
    }

    private static int CountLog(TrapRig rig, string line)
    {
        int n = 0;
        foreach (string entry in rig.World.Log.Recent)
            if (entry.Contains(line, StringComparison.Ordinal)) n++;
        return n;
    }
}
