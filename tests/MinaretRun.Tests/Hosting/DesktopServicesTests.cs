using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Hosting;

public class DesktopServicesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-data-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_store_lives_in_the_data_folder_and_is_saved_on_the_way_out()
    {
        var world = new World();
        using (DesktopServices services = DesktopServices.Attach(world, _folder))
        {
            Assert.Equal(Path.GetFullPath(_folder), services.DataFolder);
            Assert.IsType<DesktopUrlOpener>(world.Services.UrlOpener);
            Assert.NotEqual("headless", world.Services.DeviceId);
            world.Prefs.SetInt("LevelReached", 7);
        }

        var again = new World();
        using (DesktopServices.Attach(again, _folder))
            Assert.Equal(7, again.Prefs.GetInt("LevelReached"));
    }

    [Theory]
    [InlineData(0, new[] { false }, 4)]
    [InlineData(0, new[] { false, false }, 4)]
    [InlineData(0, new[] { false, true }, 0)] // a later save that worked kept the progress
    [InlineData(0, new bool[0], 0)] // nothing to save is not a failure
    [InlineData(1, new[] { false }, 1)] // a behaviour that threw says more than the disk
    public void The_exit_code_says_when_no_save_reached_the_disk(int code, bool[] saves, int expected)
    {
        var world = new World();
        DesktopServices services = DesktopServices.Attach(world, _folder);
        string temp = Path.Combine(_folder, "prefs.json.tmp");
        foreach (bool works in saves)
        {
            // Writes through the link land on /dev/full, which refuses them as a full disk does.
            if (!works) File.CreateSymbolicLink(temp, "/dev/full");
            world.Prefs.SetInt("LevelReached", world.Prefs.GetInt("LevelReached") + 1);
            Assert.Equal(works, world.Prefs.Save());
            Assert.False(Path.Exists(temp));
        }
        // The disk is still full for the save on the way out.
        if (saves.Length > 0 && !saves[^1]) File.CreateSymbolicLink(temp, "/dev/full");
        services.Dispose();

        Assert.Equal(expected, services.ExitCode(code));
        bool allFailed = saves.Length > 0 && !saves.Contains(true);
        Assert.Equal(allFailed, world.Log.Recent.Any(line => line.Contains("progress is lost")));
    }
}
