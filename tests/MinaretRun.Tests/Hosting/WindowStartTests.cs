namespace MinaretRun.Tests.Hosting;

/// <summary>
/// Starting the window against displays of the test's own: one that ends when its last client leaves,
/// and ones on which no window can open. The game must open its window on the first, and end the
/// others with exit code 3 and one line, never a crash.
/// </summary>
public class WindowStartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void The_window_opens_on_a_server_that_ends_at_its_first_reset()
    {
        Skip.IfNot(PrivateDisplay.Available, "Xvfb is not installed (.ci/run installs it).");
        // -terminate turns the reset after the last client into an exit, so any moment without a
        // client before the window is up ends the server for good.
        using PrivateDisplay display = PrivateDisplay.Start("-terminate");

        (int exitCode, _, string errors) = GameProcess.Run(_folder, Display(display.Name), "--frames", "3");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "unset", "DISPLAY is not set" },
        { "unserved", "cannot be opened" },
        { "without GLX", "no GLX" },
    };

    [SkippableTheory]
    [MemberData(nameof(Unusable))]
    public void A_window_that_cannot_open_ends_with_exit_three_and_one_line(string display, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display checks are those of X11.");
        Skip.If(display == "without GLX" && !PrivateDisplay.Available, "Xvfb is not installed (.ci/run installs it).");
        using PrivateDisplay? server = display == "without GLX" ? PrivateDisplay.Start("-extension", "GLX") : null;
        string? name = display switch
        {
            "unset" => null,
            "unserved" => UnservedDisplay(),
            _ => server!.Name,
        };

        (int exitCode, string output, string errors) = GameProcess.Run(_folder, Display(name), "--frames", "3");

        Assert.True(exitCode == 3, $"exit code {exitCode}: {errors}");
        Assert.Equal("", output);
        string line = Assert.Single(errors.Trim().Split('\n'));
        Assert.Contains(reason, line);
        Assert.Contains("--headless", line);
    }

    private static Dictionary<string, string?> Display(string? name) =>
        new() { ["DISPLAY"] = name, ["WAYLAND_DISPLAY"] = null };

    private static string UnservedDisplay()
    {
        int number = 65001;
        while (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) number++;
        return ":" + number;
    }
}
