using Raylib_cs;

namespace MinaretRun.Input;

/// <summary>
/// Raylib reads a gamepad's buttons only through an SDL-style mapping, and its built-in list misses
/// some pads. Extra mappings come, as SDL games do it, from the SDL_GAMECONTROLLERCONFIG variable and
/// from <c>gamecontrollerdb.txt</c> in the game's config folder.
/// </summary>
internal static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    private const int MaxFileBytes = 4 * 1024 * 1024;

    public static void Load(Action<string> report)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) Apply(fromEnvironment, "SDL_GAMECONTROLLERCONFIG", report);

        string path = Path.Combine(Path.GetDirectoryName(Hosting.WindowSettings.DefaultPath())!, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes) { report($"{path} is larger than {MaxFileBytes} bytes; not read."); return; }
            Apply(File.ReadAllText(path), path, report);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Gamepad mappings in {path} could not be read: {e.Message}");
        }
    }

    /// <summary>Keeps only lines shaped like mappings (GUID,name,bindings…), so comments and junk never reach Raylib.</summary>
    internal static string Filter(string text)
    {
        var kept = new System.Text.StringBuilder();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int comma = line.IndexOf(',');
            if (comma != 32 || !IsHex(line.AsSpan(0, 32)) || line.IndexOf(',', comma + 1) < 0) continue;
            kept.Append(line).Append('\n');
        }
        return kept.ToString();
    }

    private static void Apply(string text, string source, Action<string> report)
    {
        string mappings = Filter(text);
        if (mappings.Length == 0) return;
        int result = Raylib.SetGamepadMappings(mappings);
        if (result <= 0) report($"Gamepad mappings from {source} were not accepted.");
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
