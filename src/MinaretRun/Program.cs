using System.Reflection;
using MinaretRun.Cli;
using MinaretRun.Hosting;

namespace MinaretRun;

internal static class Program
{
    /// <summary>Exit codes: 0 done, 2 bad command line, 3 no window could be opened, 4 no save reached the disk, 1 anything else.</summary>
    private static int Main(string[] args)
    {
        GameOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"MinaretRun: {e.Message}");
            return ExitCodes.BadArguments;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.HelpText);
            return ExitCodes.Ok;
        }
        if (options.LevelTable)
        {
            Console.Write(Content.Levels.LevelTable.Markdown());
            return ExitCodes.Ok;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"Minaret Run {Version}");
            return ExitCodes.Ok;
        }

        try
        {
            if (options.ContactSheetDir is not null) return ContactSheet.Run(options);
            return options.Headless ? HeadlessRun.Run(options) : WindowHost.Run(options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"MinaretRun: {e.Message}");
            return e.ExitCode;
        }
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;
    public const int NoWindow = 3;

    /// <summary>The run otherwise went well, but every write of the store failed (a full or read-only disk).</summary>
    public const int SavesFailed = 4;
}

/// <summary>Something the game needs at start-up is not there; printed as one line.</summary>
internal sealed class StartupException(string message, int exitCode = ExitCodes.Failed) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
