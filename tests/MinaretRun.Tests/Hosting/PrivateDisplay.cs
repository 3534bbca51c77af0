using System.Diagnostics;

namespace MinaretRun.Tests.Hosting;

/// <summary>
/// An Xvfb server of the test's own, started with the options the test asks for, so that the game is
/// its only client. Stopped when disposed, unless it has ended by itself.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    public static bool Available => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(folder => File.Exists(Path.Combine(folder, "Xvfb")));

    public static PrivateDisplay Start(params string[] serverOptions)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server picks a free display number and writes it to standard output once it takes clients.
        foreach (string option in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", .. serverOptions])
            start.ArgumentList.Add(option);
        Process server = Process.Start(start)!;
        Task<string> errors = server.StandardError.ReadToEndAsync();
        Task<string?> number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            string log = errors.Result;
            server.Dispose();
            Assert.Fail("Xvfb did not start: " + log);
        }
        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
