using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Race;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>The built-in player's powers on the levels that bring them in, played headless from the start screen.</summary>
[Collection(GameStaticsCollection.Name)]
public class PowerPlayTests
{
    private static (LevelResult Result, HeadlessPlay Play) PlayLevel(int level)
    {
        var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", level.ToString(), "--autoplay"]), null, logToConsole: false);
        return (Assert.Single(play.Play()), play);
    }

    [Fact]
    public void Level_five_blows_up_the_row_of_pipes_and_runs_on_through_where_it_stood()
    {
        var (result, play) = PlayLevel(5);
        using (play)
        {
            Assert.Equal(LevelOutcome.Completed, result.Outcome);
            Assert.Equal("player", result.FirstFinisher);
            Assert.Equal(1, result.BombsUsed);
            Assert.Equal(0, result.Flights);
            Assert.Equal(0, result.Exceptions);

            // The pipes are gone, the other traps stand: the bomb took the one it was thrown at.
            var gates = new List<TrapGate>();
            play.Host.World.FindBehaviours(gates);
            Assert.Contains(gates, g => g.Trap!.Owner.Name.Contains("trapPipe") && !HasLiveDeadlyPart(g));
            Assert.Contains(gates, g => !g.Trap!.Owner.Name.Contains("trapPipe") && HasLiveDeadlyPart(g));
            Assert.True(TweenController.instance!.playerCar.carPos!.trackFinished);
        }
    }

    private static bool HasLiveDeadlyPart(TrapGate gate)
    {
        var parts = new List<Engine.Physics.Collider>();
        gate.Trap!.Owner.GetBehavioursInChildren(parts);
        return parts.Exists(c => c.CompareTag("dead"));
    }
}
