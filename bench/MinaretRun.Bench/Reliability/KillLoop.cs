using System.Diagnostics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Storage;

namespace MinaretRun.Bench.Reliability;

/// <summary>
/// Kills the game, again and again, while it plays on through the levels and saves its progress into
/// one data folder, then checks what a restart would find there: a store that reads whole (no file set
/// aside as damaged) and progress that never went back (the stored level only grows).
/// </summary>
internal static class KillLoop
{
    public static int Run(string[] args)
    {
        int trials = (int)Options.Number(args, "--trials", 50);
        int seed = (int)Options.Number(args, "--seed", 1);
        string? given = Options.Text(args, "--data-dir", "");
        string folder = given.Length > 0 ? given : Path.Combine(Path.GetTempPath(), $"minaret-kill-{Environment.ProcessId}");
        string game = Path.Combine(AppContext.BaseDirectory, "MinaretRun.dll");
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        int broken = 0, lost = 0, best = 0;
        Console.WriteLine($"kill-loop: {trials} trials in {folder}");

        for (int trial = 1; trial <= trials; trial++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { game, "--headless", "--autoplay", "--continue", "--data-dir", folder, "--seed", trial.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using Process process = Process.Start(start)!;
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Start-up takes about a second; the kill lands anywhere from there to a few levels in.
            Thread.Sleep(500 + random.Next(3500));
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It finished on its own first.
            }
            process.WaitForExit();

            string[] damaged = Directory.GetFiles(folder, "prefs.json" + StoredFile.DamagedSuffix + "*");
            var log = new Log();
            var store = new PrefsStore(folder, log);
            int level = store.GetInt("currentLevel", 0);
            string verdict = "ok";
            if (damaged.Length > 0)
            {
                broken++;
                verdict = $"BROKEN: {Path.GetFileName(damaged[0])}";
                foreach (string file in damaged) File.Delete(file);
            }
            if (level < best)
            {
                lost++;
                verdict += $" LOST: level {level} after {best}";
            }
            best = Math.Max(best, level);
            Console.WriteLine($"  trial {trial,4}: stored level {level,2} {verdict}");
        }
        if (given.Length == 0) Directory.Delete(folder, recursive: true);
        Console.WriteLine($"kill-loop: {trials} kills, {broken} broken stores, {lost} losses of progress, level {best} reached");
        return broken == 0 && lost == 0 ? 0 : 1;
    }
}
