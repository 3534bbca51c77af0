/*
 * Exercises the analytics sink that appends one JSON object per progression event to
 * analytics.jsonl, and the in-memory one that keeps a list. The file tests write through the sink
 * and then parse the file again, so they check what a reader would get. The clock is passed in
 * where the time stamp matters. Other cases cover a file torn by an earlier run and a path that
 * cannot be written.
 */
using System.Text.Json;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Tests.Storage;

namespace MinaretRun.Engine.Tests.Platform;

public class AnalyticsTests
{
    /// <summary>
    /// The 250 ms show that milliseconds are kept, and the UTC kind matches the Z in the expected
    /// 12:00:05.250Z.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 3, 14, 12, 0, 5, 250, DateTimeKind.Utc);

    private static List<JsonElement> ReadLines(string path)
    {
        var result = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(path))
        {
            using var document = JsonDocument.Parse(line);
            // The document is disposed at the end of each pass, and an element that still belonged
            // to it could not be read afterwards; Clone detaches it.
            result.Add(document.RootElement.Clone());
        }
        return result;
    }

    [Fact]
    public void Each_event_is_one_json_line_with_time_status_and_name()
    {
        using var folder = new TempFolder();
        var analytics = new JsonLinesAnalytics(folder.Path, new Log(), () => Noon);

        analytics.Progression(ProgressionStatus.Start, "Level_7 Start");
        analytics.Progression(ProgressionStatus.Complete, "Level_7 Completed");
        analytics.Progression(ProgressionStatus.Fail, "Level_7 Crashed");

        var lines = ReadLines(folder.File("analytics.jsonl"));
        Assert.Equal(3, lines.Count);
        Assert.Equal("2025-03-14T12:00:05.250Z", lines[0].GetProperty("time").GetString());
        Assert.Equal(new[] { "Start", "Complete", "Fail" }, lines.ConvertAll(l => l.GetProperty("status").GetString()));
        Assert.Equal("Level_7 Completed", lines[1].GetProperty("name").GetString());
        Assert.Equal(3, CountProperties(lines[2]));
    }

    [Fact]
    public void Later_runs_append_and_a_torn_last_line_does_not_swallow_the_next()
    {
        using var folder = new TempFolder();
        new JsonLinesAnalytics(folder.Path, new Log(), () => Noon).Progression(ProgressionStatus.Start, "Level_1 Start");
        // The fragment has no newline at its end, so a plain append would glue the next event to
        // it.
        File.AppendAllText(folder.File("analytics.jsonl"), "{\"time\": \"2025-03-14T12:00"); // killed mid-line

        var again = new JsonLinesAnalytics(folder.Path, new Log(), () => Noon);
        // Written unescaped, the newline would spread this event over two lines and the count
        // below would be four.
        again.Progression(ProgressionStatus.Complete, "Level_1 \"Completed\"\nsecond line");

        string[] raw = File.ReadAllLines(folder.File("analytics.jsonl"));
        Assert.Equal(3, raw.Length);
        Assert.Equal("Level_1 Start", JsonDocument.Parse(raw[0]).RootElement.GetProperty("name").GetString());
        Assert.Equal("Level_1 \"Completed\"\nsecond line", JsonDocument.Parse(raw[2]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void A_refused_write_is_logged_once_and_never_throws()
    {
        using var folder = new TempFolder();
        // A directory with the file's name makes opening it for writing fail.
        Directory.CreateDirectory(folder.File("analytics.jsonl"));
        var log = new Log();
        var analytics = new JsonLinesAnalytics(folder.Path, log);

        analytics.Progression(ProgressionStatus.Start, "Level_1 Start");
        analytics.Progression(ProgressionStatus.Fail, "Level_1 Crashed");

        Assert.Single(log.Recent, line => line.Contains("analytics.jsonl"));
    }

    [Fact]
    public void The_recording_version_keeps_events_in_order()
    {
        var analytics = new RecordingAnalytics();
        analytics.Progression(ProgressionStatus.Start, "Level_2 Start");
        analytics.Progression(ProgressionStatus.Fail, "Level_2 Crashed");

        // New instances are compared with the recorded ones, so this needs ProgressionEvent to
        // compare by value.
        Assert.Equal(new[]
        {
            new ProgressionEvent(ProgressionStatus.Start, "Level_2 Start"),
            new ProgressionEvent(ProgressionStatus.Fail, "Level_2 Crashed"),
        }, analytics.Events);
    }

    private static int CountProperties(JsonElement element)
    {
        int count = 0;
        foreach (var _ in element.EnumerateObject()) count++;
        return count;
    }
}
