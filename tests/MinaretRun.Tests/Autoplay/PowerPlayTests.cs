using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content.Track;
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Character;
using MinaretRun.Game.Hazards;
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
        // A player who has come this far: the companion shows by the furthest level reached.
        string folder = Directory.CreateTempSubdirectory("mr-bomb-").FullName;
        File.WriteAllText(Path.Combine(folder, "prefs.json"), """{ "ints": { "currentLevel": 5 }, "floats": {}, "strings": {} }""");
        var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", "5", "--autoplay", "--data-dir", folder]), null, logToConsole: false);
        using (play)
        {
            // The monkey's bomb in the air: the highest it rose over its launch, and where it came down.
            float launchY = float.NaN, peak = float.NegativeInfinity;
            Vector3 last = default;
            var bombs = new List<ThrowBomb>();
            bool monkeyShown = false;
            play.Host.World.TickEnded += () =>
            {
                if (TweenController.instance is { IsDestroyed: false, race: true } r && r.oppCars.Length > 0)
                    monkeyShown |= r.oppCars[0].charState?._monkey is { ActiveInHierarchy: true };
                play.Host.World.FindBehaviours(bombs);
                foreach (ThrowBomb b in bombs)
                {
                    if (b.grenade is not { } g) continue;
                    if (float.IsNaN(launchY)) launchY = g.Position.Y;
                    peak = MathF.Max(peak, g.Position.Y - launchY);
                    last = g.Position;
                }
            };
            LevelResult result = Assert.Single(play.Play());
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

            // The monkey ran in the first record and threw: a lob, down on the pipes.
            TweenController race = TweenController.instance!;
            Assert.Same(MonkeyHolder.monkey!.Owner, race.oppCars[0].car);
            Assert.True(monkeyShown);
            Assert.InRange(peak, 2f, 40f);
            TrapGate pipes = gates.First(g => g.Trap!.Owner.Name.Contains("trapPipe"));
            Assert.InRange(Vector3.Distance(last, pipes.Trap!.Position), 0f, 8f);
        }
        Directory.Delete(folder, recursive: true);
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
