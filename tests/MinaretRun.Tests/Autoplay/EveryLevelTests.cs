using System.Text.Json;
using MinaretRun.Tests.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>
/// The whole game, as a player who never fails would play it: from level 1 with a fresh store, every
/// level won on its first try with the runner first, on to level 48 and round to level 1 again, for
/// five seeds. Each seed plays in a game process of its own, side by side.
/// </summary>
public class EveryLevelTests
{
    private const int Levels = 48;

    [Fact]
    public async Task The_built_in_player_wins_every_level_on_its_first_try_for_five_seeds()
    {
        List<string>[] results = await Task.WhenAll(Enumerable.Range(1, 5).Select(seed => Task.Run(() => PlayThrough(seed))));
        var failures = results.SelectMany(r => r).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Plays the game from level 1 through 48 and into level 1 again; returns what went wrong.</summary>
    private static List<string> PlayThrough(int seed)
    {
        string folder = Directory.CreateTempSubdirectory("minaret-every-level-").FullName;
        try
        {
            var (exitCode, output, errors) = GameProcess.Run(folder, new Dictionary<string, string?>(), TimeSpan.FromMinutes(10),
                "--headless", "--level", "1", "--autoplay", "--continue", "--levels", (Levels + 1).ToString(), "--seed", seed.ToString());
            var problems = new List<string>();
            if (exitCode != 0) problems.Add($"seed {seed}: exit code {exitCode}\n{errors}");
            string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < lines.Length; i++)
            {
                using JsonDocument line = JsonDocument.Parse(lines[i]);
                JsonElement r = line.RootElement;
                string scene = r.GetProperty("scene").GetString()!;
                string expected = "Level" + (i % Levels + 1);
                bool won = scene == expected && r.GetProperty("outcome").GetString() == "completed"
                    && r.GetProperty("firstFinisher").GetString() == "player" && r.GetProperty("exceptions").GetInt32() == 0;
                if (won) continue;
                // Past the first loss the plays no longer line up with the levels: that one says it all.
                problems.Add($"seed {seed}, play {i + 1} (expected {expected}): {lines[i]}");
                return problems;
            }
            if (lines.Length != Levels + 1) problems.Add($"seed {seed}: {lines.Length} levels played, not {Levels + 1}");
            return problems;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
