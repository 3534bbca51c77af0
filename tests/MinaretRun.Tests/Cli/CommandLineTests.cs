/*
 * Checks how CommandLine.Parse turns an argument array into GameOptions, and how it refuses bad
 * input. Accepted arguments are compared property by property, including the defaults that depend
 * on other options. Refused ones must throw CommandLineException with a one-line message, of which
 * only a telling fragment is compared.
 */
using MinaretRun.Cli;

namespace MinaretRun.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_is_a_plain_windowed_run()
    {
        // Null means the option was not given, so a plain run has no frame limit.
        GameOptions o = CommandLine.Parse([]);
        Assert.Null(o.Width);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Reads_every_option()
    {
        string dir = Path.GetTempPath();
        // The seed shows that a value may begin with a single dash, whereas "--frames --stats"
        // further down counts as a missing value. The temp folder serves both paths because it
        // exists: a screenshot into a missing folder is refused.
        GameOptions o = CommandLine.Parse(["--size", "1600x900", "--fullscreen", "--data-dir", dir, "--stats", "--frames", "30",
            "--screenshot", Path.Combine(dir, "a.png"), "--seed", "-7", "--scene", "Demo", "--no-focus-pause"]);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.True(o.Stats);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.GetFullPath(dir), o.DataDir);
        Assert.Equal(Path.Combine(Path.GetFullPath(dir), "a.png"), o.ScreenshotPath);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("Demo", o.Scene);
        Assert.False(o.PauseOnFocusLoss);
    }

    [Fact]
    public void Screenshot_and_headless_have_default_frame_counts()
    {
        // A screenshot run gets 120 frames and a plain headless run 600; an explicit --frames
        // replaces the default, so 5 stays 5.
        Assert.Equal(120, CommandLine.Parse(["--screenshot", Path.Combine(Path.GetTempPath(), "s.png")]).Frames);
        Assert.Equal(600, CommandLine.Parse(["--headless"]).Frames);
        Assert.Equal(5, CommandLine.Parse(["--headless", "--frames", "5"]).Frames);
    }

    /// <summary>
    /// The first string of a row is the expected fragment and the rest become the arguments.
    /// "-1280x720" must fail as a malformed size, not as a missing value, and 320x200 is well
    /// formed but below the minimum.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--size needs a value", "--size")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "axb")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "-1280x720")]
    [InlineData("smaller than the minimum 640x360", "--size", "320x200")]
    [InlineData("larger than 16384", "--size", "20000x720")]
    [InlineData("--frames wants a positive whole number", "--frames", "0")]
    [InlineData("--frames wants a positive whole number", "--frames", "many")]
    [InlineData("--frames needs a value", "--frames", "--stats")]
    [InlineData("--promo-url: scheme 'file' is not http or https", "--promo-url", "file:///etc/passwd")]
    [InlineData("--promo-url: scheme 'javascript' is not http or https", "--promo-url", "javascript:alert(1)")]
    [InlineData("--promo-url: not an absolute address", "--promo-url", "promo/")]
    [InlineData("should end in .png", "--screenshot", "/tmp/shot.jpg")]
    [InlineData("the folder of", "--screenshot", "/no/such/folder/shot.png")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "/tmp/x.png")]
    [InlineData("cannot be used with --headless", "--headless", "--compare-bare")]
    public void Bad_arguments_give_one_line_naming_the_fault(string expected, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Data_dir_that_is_a_file_is_refused()
    {
        // GetTempFileName creates the file on disk, so the path exists but is no folder; the
        // finally block removes it even when an assertion fails.
        string file = Path.GetTempFileName();
        try
        {
            var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--data-dir", file]));
            Assert.Contains("is a file", e.Message);
        }
        finally { File.Delete(file); }
    }
}
