/*
 * Plays levels headless on a temporary data folder and records, as each level ends, whether drift
 * help was on. Runs within one test share that folder, so progress stored by the first reaches the
 * second.
 */
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Game.Race;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

[Collection(GameStaticsCollection.Name)]
public class TutorialRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-tutorial-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Plays from level 1 with the built-in player on the test's data folder; whether each level ran in tutorial mode.</summary>
    private List<bool?> Play(params string[] args)
    {
        var seen = new List<bool?>();
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", "1", "--autoplay", "--data-dir", _folder, .. args]), null, logToConsole: false);
        // Subscribed before playing starts, or level ends would be missed. A missing controller
        // adds null, which matches neither true nor false.
        play.Session.LevelEnded += result =>
        {
            Assert.Equal(LevelOutcome.Completed, result.Outcome);
            seen.Add(TweenController.instance?.driftHelpEnabled);
        };
        play.Play();
        return seen;
    }

    [Fact]
    public void A_fresh_store_plays_level_one_in_tutorial_mode_and_a_replay_after_completing_it_does_not()
    {
        // Level 1 gives true and level 2 false; the second run replays level 1 on the same folder.
        Assert.Equal([true, false], Play("--continue", "--levels", "2"));
        Assert.Equal([false], Play());
    }
}
