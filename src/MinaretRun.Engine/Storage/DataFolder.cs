namespace MinaretRun.Engine.Storage;

/// <summary>Where the game keeps its store, its analytics log and its install identifier.</summary>
public static class DataFolder
{
    /// <summary>The folder name under the user's data home.</summary>
    public const string AppFolderName = "minaret-run";

    /// <summary>
    /// Returns the data folder as a full path and creates it if needed: <paramref name="overrideDir"/>
    /// when given (the <c>--data-dir</c> option), else <c>$XDG_DATA_HOME/minaret-run</c>, else
    /// <c>~/.local/share/minaret-run</c>.
    /// </summary>
    public static string Resolve(string? overrideDir)
        => Resolve(overrideDir, Environment.GetEnvironmentVariable,
                   Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, Func<string, string?> environment, string home)
    {
        string folder;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            folder = Path.GetFullPath(overrideDir);
        }
        else
        {
            // The XDG rules say a relative value is invalid and must be ignored.
            string? dataHome = environment("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(dataHome) || !Path.IsPathFullyQualified(dataHome))
            {
                dataHome = string.IsNullOrEmpty(home)
                    ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                    : Path.Combine(home, ".local", "share");
            }
            folder = Path.GetFullPath(Path.Combine(dataHome, AppFolderName));
        }
        Directory.CreateDirectory(folder);
        return folder;
    }
}
