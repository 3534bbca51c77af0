/*
 * Runs the game as a separate process through RunGame and judges it by its exit code, its error
 * text and, for the two windowed tests, a screenshot in a temporary folder. Those two are skipped
 * when no display is named or the game exits with 3; otherwise they sample the picture on a grid
 * and count distinct colours. The headless and bad-argument tests have no skip condition.
 */
using System.Diagnostics;
using Raylib_cs;

namespace MinaretRun.Tests.Hosting;

/// <summary>
/// Opens the real window in a child process for a few frames and looks at its screenshot. Needs a
/// display (.ci/run provides one with xvfb-run); without one the test is skipped, not failed.
/// </summary>
public class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-smoke-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void The_window_draws_a_lit_scene_with_text()
    {
        // Either variable is enough to go on; the test is skipped only when both are unset or
        // empty.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No display: DISPLAY is not set. Run the tests under xvfb-run, as .ci/run does.");
        string shot = Path.Combine(_folder, "shot.png");

        // The demo scene: the renderer's own test picture, lit at once (a level opens behind its splash cover).
        (int exitCode, string errors) = RunGame("--scene", "Demo", "--screenshot", shot, "--frames", "20");
        // This has to come before the check for zero, or a display that cannot open a window would
        // count as a failure.
        Skip.If(exitCode == 3, "The window could not be opened on this display: " + errors.Trim());
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        // Raylib keeps the pixels in unmanaged memory, so the finally block must free them even
        // when an assertion throws.
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            long skyBlue = 0, groundRed = 0;
            // Sampling every 20 pixels from 10 gives 64 columns by 36 rows, 2304 samples of a 1280
            // by 720 picture, so more than 200 colours means about one new shade in eleven
            // samples.
            for (int y = 10; y < image.Height; y += 20)
            {
                for (int x = 10; x < image.Width; x += 20)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                    // Only the rows at 10, 30 and 50 count as sky, and those at 670, 690 and 710
                    // as ground.
                    if (y < 60) skyBlue += c.B;
                    if (y > 660) groundRed += c.R;
                }
            }
            // A lit scene has many shades, not a cleared screen or a flat fill.
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
            // A sum is zero only if every sample in its band lacks that channel, so this rules out
            // a band with no blue above or no red below, and says nothing about brightness.
            Assert.True(skyBlue > 0 && groundRed > 0);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void The_window_plays_a_level_with_the_built_in_player()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No display: DISPLAY is not set. Run the tests under xvfb-run, as .ci/run does.");
        // This run lasts 240 frames against the demo's 20, since the picture must be taken after
        // the splash cover has gone.
        string shot = Path.Combine(_folder, "race.png");

        (int exitCode, string errors) = RunGame("--level", "1", "--autoplay", "--screenshot", shot, "--frames", "240");
        Skip.If(exitCode == 3, "The window could not be opened on this display: " + errors.Trim());
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");

        Image image = Raylib.LoadImage(shot);
        try
        {
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 10; y < image.Height; y += 20)
                for (int x = 10; x < image.Width; x += 20)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            // Past the splash cover: the lit track under the HUD.
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the level is not on show");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Headless_runs_the_same_scenes_without_a_window()
    {
        (int exitCode, string errors) = RunGame("--headless", "--frames", "30");
        Assert.True(exitCode == 0, errors);
    }

    [Fact]
    public void Bad_arguments_exit_with_one_line_and_no_stack_trace()
    {
        (int exitCode, string errors) = RunGame("--size", "tiny");
        Assert.Equal(2, exitCode);
        // Trim removes the final line break, which would otherwise add an empty second entry to
        // the split.
        Assert.Single(errors.Trim().Split('\n'));
        // .NET begins each stack frame line with this text.
        Assert.DoesNotContain("   at ", errors);
    }

    private (int ExitCode, string Errors) RunGame(params string[] args)
    {
        (int exitCode, _, string errors) = GameProcess.Run(_folder, args);
        return (exitCode, errors);
    }
}
