using System.Diagnostics;

namespace MinaretRun.Tests.Hosting;

/// <summary>Runs the built game in a child process, with its settings and data kept in a folder of the test's.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string Output, string Errors) Run(string folder, params string[] args) =>
        Run(folder, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(string, string[])"/>, with variables set in (or, when null, removed from) the child's environment.</summary>
    public static (int ExitCode, string Output, string Errors) Run(string folder, IReadOnlyDictionary<string, string?> environment, params string[] args)
        => Run(folder, environment, TimeSpan.FromMinutes(2), args);

    /// <summary>As <see cref="Run(string, IReadOnlyDictionary{string, string?}, string[])"/>, waiting up to <paramref name="limit"/>.</summary>
    public static (int ExitCode, string Output, string Errors) Run(string folder, IReadOnlyDictionary<string, string?> environment, TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MinaretRun.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        // Keep the run away from the user's own settings.
        start.Environment["XDG_CONFIG_HOME"] = folder;
        start.Environment["XDG_DATA_HOME"] = folder;
        foreach ((string name, string? value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using Process process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {limit.TotalMinutes:0.#} minutes");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
