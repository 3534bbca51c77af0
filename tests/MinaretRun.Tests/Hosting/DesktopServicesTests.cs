/*
 * Runs the desktop services against a real World and a temporary folder: the preference store, the
 * exit code after failed saves, and promotions set up from promo.json. Attach ties a world to the
 * folder, Dispose makes the last save, and ExitCode is asked after that. The promotion tests call
 * UseConfiguredPromo directly instead of Attach. xUnit builds a new instance for each case, so
 * each one has its own folder.
 */
using System.Net;
using System.Net.Sockets;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Game;
using MinaretRun.Game.Monetization;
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
            // Nothing here calls Save, so the second world can read 7 only if the services had
            // written it by the time they were disposed.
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
        // Disposed by hand instead of with using, because ExitCode is read after the last save has
        // been tried.
        DesktopServices services = DesktopServices.Attach(world, _folder);
        string temp = Path.Combine(_folder, "prefs.json.tmp");
        foreach (bool works in saves)
        {
            // Writes through the link land on /dev/full, which refuses them as a full disk does.
            if (!works) File.CreateSymbolicLink(temp, "/dev/full");
            // A new value each round gives Save something to write.
            world.Prefs.SetInt("LevelReached", world.Prefs.GetInt("LevelReached") + 1);
            Assert.Equal(works, world.Prefs.Save());
            // A failed save must also clear its temporary file; otherwise creating the link again
            // for the next failure would throw.
            Assert.False(Path.Exists(temp));
        }
        // The disk is still full for the save on the way out.
        if (saves.Length > 0 && !saves[^1]) File.CreateSymbolicLink(temp, "/dev/full");
        services.Dispose();

        Assert.Equal(expected, services.ExitCode(code));
        bool allFailed = saves.Length > 0 && !saves.Contains(true);
        // The log follows the saves, not the code: with code 1 and one failed save the exit code
        // stays 1, yet the line is still expected.
        Assert.Equal(allFailed, world.Log.Recent.Any(line => line.Contains("progress is lost")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_promotion_address_the_slots_send_nothing_to_a_listening_service(bool configured)
    {
        // Port 0 lets the system pick a free port, which is then read back for the address in
        // promo.json.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (configured) File.WriteAllText(Path.Combine(_folder, "promo.json"), $$"""{ "baseUrl": "http://127.0.0.1:{{port}}/" }""");

        GameStatics.ResetForNewRun();
        var world = new World();
        using var web = new HttpWebClient(world.Services.MainThread, TimeSpan.FromSeconds(2), 4096);
        world.Services.Web = web;
        DesktopServices.UseConfiguredPromo(world, _folder, promoUrl: null);
        world.CreateObject("slot").AddBehaviour<AppPromoButton>();
        Task<TcpClient> accept = listener.AcceptTcpClientAsync();
        // The slot only acts while the world runs, so a few frames are needed before a request can
        // be expected.
        for (int i = 0; i < 5; i++) world.Frame(0.02f);

        // The configured case proves the listener would have seen a request.
        Task first = await Task.WhenAny(accept, Task.Delay(configured ? 3000 : 500));
        // WhenAny returns the accept task only if a client connected before the delay ran out;
        // silence for half a second counts as nothing sent.
        Assert.Equal(configured, first == accept);
        if (configured) (await accept).Dispose();
    }

    [Fact]
    public void A_promo_file_with_an_address_that_is_not_http_leaves_the_promotion_off()
    {
        File.WriteAllText(Path.Combine(_folder, "promo.json"), """{ "baseUrl": "file:///etc/passwd" }""");
        var world = new World();
        var lines = new List<string>();
        world.Log.AddSink((_, line) => lines.Add(line));
        DesktopServices.UseConfiguredPromo(world, _folder, promoUrl: null);
        Assert.Equal("", world.Services.Promo.AndroidBaseUrl);
        // The same line must name the refused scheme and leave out the path.
        Assert.Contains(lines, l => l.Contains("scheme 'file' is not http or https") && !l.Contains("passwd"));
    }
}
