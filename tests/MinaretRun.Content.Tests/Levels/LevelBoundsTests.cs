/*
 * Holds the level loader and scene builder to their size limits from both sides. Level text is put
 * together from repeated segments and placements; files past a limit must be refused quickly with
 * an error on the field that crosses it, and one file close to or at the limits together must load
 * and then build within a time and memory budget. The helpers write each segment and placement on
 * its own line, which the expected line numbers depend on.
 */
using System.Diagnostics;
using System.Text;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;

namespace MinaretRun.Content.Tests.Levels;

public class LevelBoundsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Straight = "{ \"type\": \"straight\", \"length\": 200 }";
    /// <summary>
    /// AT in capitals marks the place where Along writes the position. Its Replace is
    /// case-sensitive, so the "at" field name stays untouched.
    /// </summary>
    private const string Trap = "{ \"type\": \"trap\", \"at\": AT, \"mechanism\": \"trap1\" }";

    /// <summary>A level of the given segments and placements, each on a line of its own, the finish at <paramref name="finish"/>.</summary>
    private static string Level(IEnumerable<string> segments, IEnumerable<string> placements, float finish)
    {
        var text = new StringBuilder();
        text.AppendLine("{ \"format\": 1, \"level\": 1, \"name\": \"Bounds\", \"set\": 1, \"theme\": \"palace\",");
        text.AppendLine("  \"track\": { \"width\": 8, \"segments\": [");
        text.AppendLine(string.Join(",\n", segments));
        text.AppendLine("  ] },");
        text.AppendLine("  \"racers\": { \"playerSpeed\": 5, \"opponents\": [ { \"outfit\": \"crimson\", \"lane\": -1.8 } ] },");
        text.AppendLine(FormattableString.Invariant($"  \"finish\": {{ \"at\": {finish} }},"));
        text.AppendLine("  \"placements\": [");
        text.AppendLine(string.Join(",\n", placements));
        text.AppendLine("  ] }");
        return text.ToString();
    }

    private static IEnumerable<string> Repeat(string item, int count) => Enumerable.Repeat(item, count);

    /// <summary>
    /// Gives item i the position from + i * step, written with a decimal point whatever the
    /// machine's culture, since a decimal comma would break the JSON.
    /// </summary>
    private static IEnumerable<string> Along(string item, int count, float from, float step)
        => Enumerable.Range(0, count).Select(i => item.Replace("AT", FormattableString.Invariant($"{from + i * step:0.###}")));

    /// <summary>
    /// Each error names the item at which a running total crosses its limit. Two half-turns of
    /// radius 500 add 2 * 500 * π = 3141.593 to the straight of 200, so segments[2] is blamed with
    /// 3341.593; 21 half-turns make 3780°, blamed on segments[21] because the straight is segment
    /// 0. Seven rows of 100 coins pass 600 at placements[6].
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        // What each file would cost the builder unbounded: gigabytes, or minutes.
        { "300 straights of 2000", Level(Repeat("{ \"type\": \"straight\", \"length\": 2000 }", 300), [], 1000f), "bounds.json:4:1: track.segments[1]: brings the track to 4000 units: a level's track may run at most 2000" },
        { "300 half-turns of radius 500", Level(new[] { Straight }.Concat(Repeat("{ \"type\": \"turn\", \"direction\": \"left\", \"angle\": 180, \"radius\": 500 }", 300)), [], 100f), "bounds.json:5:1: track.segments[2]: brings the track to 3341.593 units" },
        { "turning past ten circles", Level(new[] { Straight }.Concat(Repeat("{ \"type\": \"turn\", \"direction\": \"left\", \"angle\": 180, \"radius\": 8 }", 21)), [], 100f), "track.segments[21].angle: brings the track's turning to 3780°" },
        { "1900 traps 0.1 apart", Level(Repeat(Straight, 2), Along(Trap, 1900, 50f, 0.1f), 300f), "placements: must hold 0 to 200 items (got 1900)" },
        { "61 traps", Level(Repeat(Straight, 9), Along(Trap, 61, 50f, 20f), 1700f), "placements[60].type: is built piece number 61: a level may hold at most 60" },
        { "700 coins", Level(Repeat(Straight, 9), Along("{ \"type\": \"coins\", \"at\": AT, \"count\": 100, \"spacing\": 0.5 }", 7, 50f, 100f), 1700f), "placements[6].count: brings the level's coins to 700: a level may hold at most 600" },
        { "too dense for a short track", Level(["{ \"type\": \"straight\", \"length\": 100 }"], Along("{ \"type\": \"fever\", \"at\": AT }", 51, 1f, 1f), 60f), "placements: holds 51 placements on a track of 100: at most 50" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_level_past_a_size_bound_is_refused_by_the_field_that_passes_it(string why, string text, string expected)
    {
        // The time limit shows that a refusal comes without the cost of building what the file
        // describes.
        var watch = Stopwatch.StartNew();
        LevelLoadResult result = LevelLoader.Load("bounds.json", text, 1);

        Assert.False(result.Succeeded, why);
        Assert.Contains(result.Errors, e => e.ToString().Contains(expected, StringComparison.Ordinal));
        Assert.True(watch.ElapsedMilliseconds < 1000, $"{why}: read in {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void A_level_at_every_bound_at_once_builds_well_under_a_second()
    {
        // 2000 units with 3600° of turns, 200 placements: 60 traps, 600 coins in 6 rows, the rest lamps.
        var segments = new List<string>();
        // Each pair is 74.8 + 8π = 99.933 long, so 20 pairs and the closing 1.2 come to about
        // 1999.85, just inside 2000. The directions alternate so that the track snakes instead of
        // turning in circles.
        for (int i = 0; i < 20; i++)
        {
            segments.Add("{ \"type\": \"straight\", \"length\": 74.8 }");
            segments.Add("{ \"type\": \"turn\", \"direction\": \"" + (i % 2 == 0 ? "left" : "right") + "\", \"angle\": 180, \"radius\": 8 }");
        }
        segments.Add("{ \"type\": \"straight\", \"length\": 1.2 }");
        // The counts add up to the full 200 placements, 60 + 6 + 134, and the last one, at 30 +
        // 133 * 13.5 = 1825.5, still lies before the finish at 1950.
        IEnumerable<string> placements = Along(Trap, 60, 40f, 30f)
            .Concat(Along("{ \"type\": \"coins\", \"at\": AT, \"count\": 100, \"spacing\": 1 }", 6, 45f, 280f))
            .Concat(Along("{ \"type\": \"fever\", \"at\": AT }", 134, 30f, 13.5f));
        string text = Level(segments, placements, 1950f);

        LevelLoadResult loaded = LevelLoader.Load("bounds.json", text, 1);
        Assert.True(loaded.Succeeded, loaded.ToString());
        Assert.InRange(loaded.Level!.Track.Length, 1990f, LevelBounds.MaxTrackLength);

        // The level scene captures the result loaded above, so the timing below covers the build
        // and not the reading of the text.
        var list = new BuildList()
            .Add(GameBuildList.StartupScene, FrameScenes.Startup)
            .Add(GameBuildList.SharedScene, FrameScenes.Shared)
            .Add(Game.Flow.LevelManager.MapSceneName, FrameScenes.Map)
            .Add(GameBuildList.LevelSceneName(1), scene => LevelScene.Build(scene, 1, loaded));
        // Once to warm the code up, then the best of three, since other work on the machine only adds time.
        new HeadlessHost(list).Start(GameBuildList.LevelSceneName(1));
        HeadlessHost host = null!;
        long best = long.MaxValue, allocated = 0;
        for (int i = 0; i < 3; i++)
        {
            host = new HeadlessHost(list);
            // Counts allocations of the whole process, on every thread. Each round overwrites the
            // figure, so the last one is reported, whereas the time is the best of the three.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            host.Start(GameBuildList.LevelSceneName(1));
            best = Math.Min(best, watch.ElapsedMilliseconds);
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        }

        output.WriteLine($"built in {best} ms, {allocated / 1_000_000} MB allocated");
        Assert.Equal(0, host.World.Log.ExceptionCount);
        Assert.True(best < 1000, $"built in {best} ms");
        Assert.True(allocated < 1_000_000_000L, $"allocated {allocated / 1_000_000} MB");
    }
}
