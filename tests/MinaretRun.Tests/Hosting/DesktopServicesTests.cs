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
}
