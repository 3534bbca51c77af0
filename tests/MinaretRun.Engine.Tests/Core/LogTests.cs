/*
 * Checks that a log line given as a text plus a value comes out as one joined string, whichever
 * way it is read. Each case writes one line to a fresh log and compares what a string sink, a span
 * sink and the recent lines received. Two further tests cover the bounded history with its
 * allocation cost and the level prefixes of the console sink. The last one swaps the process-wide
 * standard error, which is why the class sits in a collection that does not run in parallel.
 */
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

/// <summary>A line of a text and a number is kept as its parts: it must read everywhere as the two joined would.</summary>
[Collection(ConsoleCollection.Name)]
public class LogTests
{
    /// <summary>
    /// Expected texts come from the language's own concatenation, so the log's number formatting
    /// has to match it. A null value reads as empty text, and the 510-character case reaches 516
    /// with its digits.
    /// </summary>
    public static TheoryData<Action<Log>, string> Lines => new()
    {
        { log => log.Info("disCov ", 0.0123f), "disCov " + 0.0123f },
        { log => log.Info("disCov ", -1.5e-7f), "disCov " + -1.5e-7f },
        { log => log.Info("t : ", 7), "t : " + 7 },
        { log => log.Info("SCRRRRRRR ", -20), "SCRRRRRRR " + -20 },
        { log => log.Info("other.tag ", "enemy"), "other.tag enemy" },
        { log => log.Info("other.tag ", (string?)null), "other.tag " },
        { log => log.Info("plain"), "plain" },
        // Longer than the log's buffer: written as a string instead.
        { log => log.Info(new string('x', 600), 42), new string('x', 600) + 42 },
        { log => log.Info(new string('y', 510), 123456), new string('y', 510) + 123456 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_kind_of_line_reads_the_same_to_string_sinks_span_sinks_and_the_recent_lines(Action<Log> write, string expected)
    {
        var log = new Log();
        var strings = new List<string>();
        var spans = new List<string>();
        log.AddSink((_, line) => strings.Add(line));
        // A span is valid only during the call, so its text is copied out for the later
        // comparison.
        log.AddSpanSink((_, line) => spans.Add(line.ToString()));

        write(log);

        Assert.Equal([expected], strings);
        Assert.Equal([expected], spans);
        Assert.Equal([expected], log.Recent);
    }

    [Fact]
    public void Recent_keeps_the_last_lines_in_order_and_a_line_of_parts_costs_no_allocation()
    {
        var log = new Log { RecentCapacity = 3 };
        int seen = 0;
        log.AddSpanSink((_, line) => seen += line.Length);
        // Five lines into room for three push out "n 0" and "n 1".
        for (int i = 0; i < 5; i++) log.Info("n ", i);
        Assert.Equal(["n 2", "n 3", "n 4"], log.Recent);

        // One float line goes through first, so that first-use costs fall before the measurement.
        log.Info("warm ", 1.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) log.Info("disCov ", i * 0.37f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(seen > 0);
    }

    [Fact]
    public void The_console_sink_prefixes_warnings_and_errors_with_their_level()
    {
        TextWriter saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            var log = new Log();
            log.AddSpanSink(Log.ConsoleSink);
            log.Info("a ", 1);
            log.Warning("b");
            log.Error("c");
        }
        finally { Console.SetError(saved); }
        Assert.Equal($"a 1{Environment.NewLine}[Warning] b{Environment.NewLine}[Error] c{Environment.NewLine}", captured.ToString());
    }
}

/// <summary>Tests that redirect the process's standard error run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}
