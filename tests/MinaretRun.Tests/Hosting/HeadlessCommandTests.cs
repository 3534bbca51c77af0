/*
 * Runs the built game as a child process and checks what a calling script depends on: the exit
 * code, what goes to standard output and what goes to standard error. A good run prints its result
 * as JSON and leaves its files in the data folder; a bad command line prints only an error. Both
 * go through RunGame, which keeps the child's settings in the test's own folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace MinaretRun.Tests.Hosting;

/// <summary>The headless level commands as a script calls them: a child process, its exit code and its two streams.</summary>
public class HeadlessCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-cmd-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Autoplay_prints_one_json_line_and_leaves_the_store_and_the_log()
    {
        string data = Path.Combine(_folder, "data");
        (int exitCode, string output, string errors) = RunGame("--headless", "--level", "1", "--autoplay", "--data-dir", data);
        Assert.True(exitCode == 0, errors);
        // Any other text on standard output would add a line and fail here, so log messages must
        // go elsewhere.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using JsonDocument json = JsonDocument.Parse(line);
        string[] fields = ["scene", "outcome", "firstFinisher", "raceSeconds", "coins", "nearMisses", "perfects", "bombsUsed", "flights", "actions", "enemiesDefeated", "orbsSmashed", "blowsTaken", "exceptions"];
        // Compares names and order together, so adding, renaming or moving a field means changing
        // this list too.
        Assert.Equal(fields, json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("completed", json.RootElement.GetProperty("outcome").GetString());
        // Level 1 has a block to vault, and the built-in player holds through it.
        Assert.True(json.RootElement.GetProperty("actions").GetInt32() > 0);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "analytics.jsonl")));
    }

    [Theory]
    [InlineData("--headless", "--level", "0", "--autoplay")]
    [InlineData("--headless", "--level", "49", "--autoplay")]
    [InlineData("--headless", "--level", "1", "--autoplay", "--turbo")]
    [InlineData("--headless", "--level", "1", "--hold", "3-1")]
    public void Bad_arguments_end_with_one_line_and_no_stack_trace(params string[] args)
    {
        (int exitCode, string output, string errors) = RunGame(args);
        Assert.Equal(2, exitCode);
        Assert.Equal("", output);
        // Trim removes the closing line break, which would otherwise split off an empty second
        // entry.
        Assert.Single(errors.Trim().Split('\n'));
        // .NET starts each stack frame with this text.
        Assert.DoesNotContain("   at ", errors);
    }

    private (int ExitCode, string Output, string Errors) RunGame(params string[] args) => GameProcess.Run(_folder, args);
}
