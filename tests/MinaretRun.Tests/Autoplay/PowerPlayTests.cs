using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content.Track;
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Character;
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

    [Fact]
    public void Level_nine_flies_from_the_boom_to_the_descent_marker_and_lands_on_foot()
    {
        var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", "9", "--autoplay"]), null, logToConsole: false);
        using (play)
        {
            World world = play.Host.World;
            float takeOff = float.NaN, landing = float.NaN;
            bool wasFlying = false;
            world.TickEnded += () =>
            {
                if (TweenController.instance is not { IsDestroyed: false } race) return;
                if (race.flyingPower == wasFlying) return;
                wasFlying = race.flyingPower;
                float at = race.playerCar.pathPercentage * PathCurve.ArcLength(race.waypoints);
                if (wasFlying) takeOff = at;
                else landing = at;
            };
            LevelResult result = Assert.Single(play.Play());

            Assert.Equal(LevelOutcome.Completed, result.Outcome);
            Assert.Equal("player", result.FirstFinisher);
            Assert.Equal(1, result.Flights);
            Assert.Equal(0, result.BombsUsed);
            // Up short of the boom at 160; down from the marker at 205, 0.7 s of descent on: both traps were flown over.
            Assert.InRange(takeOff, 130f, 158f);
            Assert.InRange(landing, 205f, 216f);
            CharStateScript runner = TweenController.instance!.playerCar.charState!;
            Assert.Equal(Vector3.Zero, runner.FlyingCharacter!.Transform.LocalPosition);
            Assert.False(runner.mat!.ActiveSelf);
        }
    }

    private static bool HasLiveDeadlyPart(TrapGate gate)
    {
        var parts = new List<Engine.Physics.Collider>();
        gate.Trap!.Owner.GetBehavioursInChildren(parts);
        return parts.Exists(c => c.CompareTag("dead"));
    }
}
