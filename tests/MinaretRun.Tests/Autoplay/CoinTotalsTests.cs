using System.Text.Json;
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Game.UI;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>The coins of a run of levels, as the result screens show them and as the store keeps them.</summary>
[Collection(GameStaticsCollection.Name)]
public class CoinTotalsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-coins-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Nine_levels_in_a_row_store_the_total_each_result_screen_showed_and_each_line_counts_its_own_level()
    {
        var shown = new List<int>();
        using (var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--autoplay", "--continue", "--levels", "9", "--data-dir", _folder]), null, logToConsole: false))
        {
            play.Session.LevelEnded += _ => shown.Add(int.Parse(UiManager.instance!.coinsEarned!.Value));
            IReadOnlyList<LevelResult> results = play.Play();

            Assert.Equal(9, results.Count);
            Assert.All(results, r => Assert.Equal(LevelOutcome.Completed, r.Outcome));
            // Each result screen shows the total so far: the lines' coins add up to it, level by level.
            int sum = 0;
            Assert.Equal(shown, results.Select(r => sum += r.Coins));
            // Every level has coins on the runner's line, and the runner picks them up.
            Assert.All(results, r => Assert.True(r.Coins >= 10, $"{r.Scene}: {r.Coins} coins"));
            // The bomb on its first level, the carpet on its first.
            Assert.Equal(1, results[4].BombsUsed);
            Assert.Equal(1, results[8].Flights);
        }
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "prefs.json")));
        Assert.Equal(shown[^1], prefs.RootElement.GetProperty("ints").GetProperty("totalCoins").GetInt32());
    }
}
