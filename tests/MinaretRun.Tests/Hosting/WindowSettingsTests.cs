/*
 * Checks where window settings are stored and how they are saved and loaded, using real files in a
 * temporary folder that is made for each test case and deleted after it. Load and Save take a
 * callback for reporting problems. Tests pass Fail where nothing may be reported and a list's Add
 * where exactly one report is due. An unusable entry must give defaults and be moved aside, which
 * leaves its path free for the next Save.
 */
using MinaretRun.Engine.Tests.Storage;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Hosting;

public class WindowSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The environment lookup and the home folder are passed in, so the real environment plays no
    /// part. A value that is unset, empty or relative falls back to .config under the home folder;
    /// only the absolute one is used as given.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/home/u", "/cfg/minaret-run/window.json")]
    [InlineData(null, "/home/u", "/home/u/.config/minaret-run/window.json")]
    [InlineData("", "/home/u", "/home/u/.config/minaret-run/window.json")]
    [InlineData("relative/cfg", "/home/u", "/home/u/.config/minaret-run/window.json")]
    public void Path_follows_xdg_config_home(string? configHome, string home, string expected)
        => Assert.Equal(expected, WindowSettings.DefaultPath(name => name == "XDG_CONFIG_HOME" ? configHome : null, home));

    [Fact]
    public void Saved_settings_come_back()
    {
        // The folder "sub" does not exist yet, so Save has to create it.
        string path = Path.Combine(_folder, "sub", "window.json");
        new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, PauseOnFocusLoss = false }.Save(path, Fail);
        WindowSettings loaded = WindowSettings.Load(path, Fail);
        Assert.Equal((1600, 900, true, false), (loaded.Width, loaded.Height, loaded.Fullscreen, loaded.PauseOnFocusLoss));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The first case is not JSON at all; the second is valid JSON with a string where width needs
    /// a number. Both must be treated as damage.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"width\": \"wide\"}")]
    public void Damaged_file_is_set_aside_with_one_report_and_not_overwritten(string content)
    {
        string path = Path.Combine(_folder, "window.json");
        File.WriteAllText(path, content);
        var reports = new List<string>();
        WindowSettings loaded = WindowSettings.Load(path, reports.Add);
        Assert.Equal((WindowSettings.DefaultWidth, WindowSettings.DefaultHeight, false), (loaded.Width, loaded.Height, loaded.Fullscreen));
        string aside = Assert.Single(Directory.GetFiles(_folder, "window.json.damaged-*"));
        // Assert.Single returns the one element it finds, so this ties the only report to the name
        // of the file set aside.
        Assert.Contains(Path.GetFileName(aside), Assert.Single(reports));

        // Saving to the old path must leave the copy set aside with its content unchanged.
        loaded.Save(path, Fail);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Theory]
    [MemberData(nameof(OddEntries.Kinds), MemberType = typeof(OddEntries))]
    public void An_entry_that_is_not_a_regular_file_gives_defaults_without_reading_it(string kind)
    {
        string path = Path.Combine(_folder, "window.json");
        OddEntries.Make(kind, path);
        var reports = new List<string>();
        WindowSettings loaded = OddEntries.WithinSeconds(10, () => WindowSettings.Load(path, reports.Add));
        Assert.Equal(WindowSettings.DefaultWidth, loaded.Width);
        Assert.Contains("not a regular file", Assert.Single(reports));
        // Looks for file system entries rather than files, because what was moved aside need not
        // be a regular file.
        Assert.Single(Directory.GetFileSystemEntries(_folder, "window.json.damaged-*"));

        new WindowSettings { Width = 1600 }.Save(path, Fail);
        Assert.Equal(1600, WindowSettings.Load(path, Fail).Width);
    }

    [Fact]
    public void A_failed_save_leaves_no_temporary_file()
    {
        string path = Path.Combine(_folder, "window.json");
        Directory.CreateDirectory(path); // the rename onto a folder fails after the temporary file is written
        var reports = new List<string>();
        new WindowSettings().Save(path, reports.Add);
        Assert.Single(reports);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Sizes_out_of_range_fall_back_to_defaults()
    {
        string path = Path.Combine(_folder, "window.json");
        // Each value is judged by itself: 10 and 99999 are replaced by defaults, while fullscreen
        // is kept from the same file. Passing Fail shows that this happens without a report.
        File.WriteAllText(path, "{\"width\": 10, \"height\": 99999, \"fullscreen\": true}");
        WindowSettings loaded = WindowSettings.Load(path, Fail);
        Assert.Equal((WindowSettings.DefaultWidth, WindowSettings.DefaultHeight, true), (loaded.Width, loaded.Height, loaded.Fullscreen));
    }

    [Fact]
    public void Missing_file_gives_defaults_silently()
        => Assert.Equal(WindowSettings.DefaultWidth, WindowSettings.Load(Path.Combine(_folder, "none.json"), Fail).Width);

    /// <summary>
    /// Used as the report callback, it turns an unexpected report into a test failure that shows
    /// the message.
    /// </summary>
    private static void Fail(string message) => Assert.Fail(message);
}
