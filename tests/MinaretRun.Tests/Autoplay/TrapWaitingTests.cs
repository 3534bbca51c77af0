using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>The built-in player at the traps of the first set, played headless in this process.</summary>
[Collection(GameStaticsCollection.Name)]
public class TrapWaitingTests
{
    private static int TrapsOf(int level)
        => LevelLibrary.Load(level).Level!.Placements.Count(p => p is TrapPlacement { Mechanism: not TrapMechanism.DeathTrap });

    [Fact]
    public void Autoplay_crosses_every_trap_of_the_first_set_and_scores_each_crossing_once()
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--autoplay", "--continue", "--levels", "4"]), logToConsole: false);
        IReadOnlyList<LevelResult> results = play.Play();

        Assert.Equal(["Level1", "Level2", "Level3", "Level4"], results.Select(r => r.Scene));
        for (int i = 0; i < results.Count; i++)
        {
            LevelResult r = results[i];
            Assert.Equal((LevelOutcome.Completed, "player", 0), (r.Outcome, r.FirstFinisher, r.Exceptions));
            // A trap crossed after its wiring gives exactly one of the two pops.
            Assert.Equal(TrapsOf(i + 1), r.NearMisses + r.Perfects);
        }
        Assert.True(results.Sum(r => r.NearMisses) > 0, "no near miss in the whole set");
        Assert.True(results.Sum(r => r.Perfects) > 0, "no perfect crossing in the whole set");
    }

    [Fact]
    public void Autoplay_stops_short_of_a_shut_trap_and_waits_for_it_to_clear()
    {
        GameOptions options = CommandLine.Parse(["--headless", "--level", "1", "--autoplay"]);
        using var play = new HeadlessPlay(options, logToConsole: false);
        play.Host.World.Scenes.Load(GameSetup.StartIndex(play.Host.World.Scenes.BuildList, options));
        var scratch = new List<Collider>();
        TrapGate? first = null;
        float waited = 0f, closest = float.MaxValue;
        while (!play.Session.Finished)
        {
            play.Host.Step();
            if (TweenController.instance is not { race: true } race) continue;
            first ??= FirstGate(play.Host.World);
            Vector3 runner = race.playerCar.car!.Transform.Position;
            float ahead = Vector3.Dot(first.Entry - runner, Vector3.Normalize(first.Exit - first.Entry));
            if (ahead < 0f || !first.IsBlocked()) continue;
            // Blocked ahead: the runner is either still coming or standing just short of the danger.
            closest = MathF.Min(closest, ahead);
            if (ahead < 3f) waited += play.Host.FrameSeconds;
        }
        Assert.Equal(LevelOutcome.Completed, Assert.Single(play.Session.Results).Outcome);
        Assert.True(waited > 0.5f, $"the runner spent only {waited:0.00} s in front of the shut doors");
        Assert.InRange(closest, TrapGate.RunnerReach, 3f);
    }

    private static TrapGate FirstGate(World world)
    {
        var gates = new List<TrapGate>();
        world.FindBehaviours(gates);
        return gates.OrderBy(g => g.Entry.Length()).First();
    }

    [Fact]
    public void Holding_through_level_one_runs_into_its_first_trap()
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", "1", "--hold", "0-300"]), logToConsole: false);
        LevelResult result = Assert.Single(play.Play());
        Assert.Equal(LevelOutcome.Crashed, result.Outcome);
        Assert.Null(result.FirstFinisher);
        Assert.True(UiManager.instance!.gameOverUI!.Owner.ActiveInHierarchy);
        // Down at the doors, a few steps into the first trap's stretch.
        TrapGate first = FirstGate(play.Host.World);
        float toDoors = Vector3.Distance(TweenController.instance!.playerCar.car!.Transform.Position, (first.Entry + first.Exit) * 0.5f);
        Assert.InRange(toDoors, 0f, 1.5f);
    }

    [Fact]
    public void Only_a_blown_up_trap_counts_as_disarmed_whatever_was_looked_at_before()
    {
        // Level 3 has three traps; the lookout looks at the standing ones before the bombed one.
        GameOptions options = CommandLine.Parse(["--headless", "--level", "3", "--autoplay"]);
        using var play = new HeadlessPlay(options, logToConsole: false);
        play.Host.World.Scenes.Load(GameSetup.StartIndex(play.Host.World.Scenes.BuildList, options));
        TweenController? race = null;
        while (!play.Session.Finished && (race = TweenController.instance) is not { race: true }) play.Host.Step();
        Assert.NotNull(race);

        var gates = new List<TrapGate>();
        play.Host.World.FindBehaviours(gates);
        gates.Sort((a, b) => a.Entry.Length().CompareTo(b.Entry.Length()));
        Assert.True(gates.Count >= 3);
        var lookout = new TrapLookout(race);
        Assert.False(lookout.Disarmed(gates[0]));
        Assert.False(lookout.Disarmed(gates[1]));

        // What the bomb does to the last one: its body, every deadly part, goes.
        TrapGate bombed = gates[^1];
        var blasts = new List<TrapParentObject>();
        bombed.Trap!.Owner.GetBehavioursInChildren(blasts);
        foreach (TrapParentObject blast in blasts) blast.trapParent?.SetActive(false);

        Assert.True(lookout.Disarmed(bombed));
        Assert.False(lookout.Disarmed(gates[0]));

        // Its bodies' keepers destroyed after that look: nothing is left that a bomb took.
        foreach (TrapParentObject blast in blasts) play.Host.World.Destroy(blast);
        play.Host.Step();
        Assert.False(lookout.Disarmed(bombed));

        // Deadly parts switched off between blows are not a blown-up trap.
        var parts = new List<Collider>();
        gates[0].Trap!.Owner.GetBehavioursInChildren(parts);
        foreach (Collider part in parts) if (part.CompareTag("dead")) part.Enabled = false;
        Assert.False(lookout.Disarmed(gates[0]));
    }
}
