using Raylib_cs;

namespace MinaretRun.Tests.Hosting;

/// <summary>The contact sheet in a child process under the test display: two levels of set 1, shot and put together.</summary>
public class ContactSheetWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-sheet-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void Each_level_is_shot_mid_race_and_its_set_gets_a_labelled_mosaic()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No display: DISPLAY is not set. Run the tests under xvfb-run, as .ci/run does.");
        string sheet = Path.Combine(_folder, "sheet");

        (int exitCode, string output, string errors) = GameProcess.Run(_folder, "--contact-sheet", sheet, "--level", "1", "--levels", "2");
        Skip.If(exitCode == 3, "The window could not be opened on this display: " + errors.Trim());
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        Assert.Equal("level01.png level02.png set01.png", string.Join(" ", Directory.GetFiles(sheet).Select(f => Path.GetFileName(f)).Order()));
        Assert.Contains("set 1 ->", output);

        // A shot mid-race shows the lit city, not a start screen's cover: many shades in the picture.
        Image shot = Raylib.LoadImage(Path.Combine(sheet, "level01.png"));
        Image mosaic = Raylib.LoadImage(Path.Combine(sheet, "set01.png"));
        try
        {
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(Shades(shot, 0, 0, shot.Width, shot.Height) > 200, "the shot looks blank");
            Assert.Equal((1280, 720), (mosaic.Width, mosaic.Height));
            // Levels 1 and 2 fill the top row; the bottom row, for levels 3 and 4, is left empty.
            Assert.True(Shades(mosaic, 0, 60, 1280, 300) > 150, "the top row has no shots");
            Assert.True(Shades(mosaic, 0, 420, 1280, 280) < 10, "the bottom row has pictures of levels that were not shot");
        }
        finally
        {
            Raylib.UnloadImage(shot);
            Raylib.UnloadImage(mosaic);
        }
    }

    private static int Shades(Image image, int left, int top, int width, int height)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = top; y < top + height; y += 10)
            for (int x = left; x < left + width; x += 10)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
        return colours.Count;
    }
}
