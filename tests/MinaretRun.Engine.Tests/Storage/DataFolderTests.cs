/*
 * Checks how the data folder is chosen: an explicit override first, then an absolute
 * XDG_DATA_HOME, then .local/share under the home folder. Environment and home are passed in as
 * arguments, so the tests can point them at a temporary folder. Resolve also creates the folder it
 * returns.
 */
using MinaretRun.Engine.Storage;

namespace MinaretRun.Engine.Tests.Storage;

public class DataFolderTests
{
    [Fact]
    public void The_override_wins_and_is_created()
    {
        using var root = new TempFolder();
        string wanted = Path.Combine(root.Path, "custom", "data");

        string resolved = DataFolder.Resolve(wanted, _ => root.Path, root.Path);

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(wanted));
    }

    [Theory]
    [InlineData("xdg", "xdg/minaret-run")]
    [InlineData(null, "home/.local/share/minaret-run")]
    [InlineData("", "home/.local/share/minaret-run")]
    [InlineData("relative/dir", "home/.local/share/minaret-run")] // a relative XDG_DATA_HOME is ignored
    public void Without_an_override_the_xdg_rules_apply(string? dataHome, string expected)
    {
        using var root = new TempFolder();
        // The unusable values go through unchanged; only the usable one is made absolute, under
        // the temporary root.
        string? xdg = dataHome is null or "" or "relative/dir" ? dataHome : Path.Combine(root.Path, dataHome);

        string resolved = DataFolder.Resolve(null, name => name == "XDG_DATA_HOME" ? xdg : null, Path.Combine(root.Path, "home"));

        Assert.Equal(Path.Combine(root.Path, expected), resolved);
        Assert.True(Directory.Exists(resolved));
    }
}
