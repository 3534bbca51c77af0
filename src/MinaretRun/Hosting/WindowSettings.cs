using System.Text.Json;
using System.Text.Json.Serialization;
using MinaretRun.Engine.Storage;

namespace MinaretRun.Hosting;

/// <summary>
/// The window choices kept between runs in <c>$XDG_CONFIG_HOME/minaret-run/window.json</c> (else
/// <c>~/.config/minaret-run/window.json</c>). A missing or damaged file gives the defaults.
/// </summary>
internal sealed class WindowSettings
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // The file holds four values; anything near this size is not ours.
    private const int MaxFileBytes = 64 * 1024;

    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    public bool Fullscreen { get; set; }

    /// <summary>Pause the game and mute its sound while the window has no focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The settings file's full path from the environment: XDG_CONFIG_HOME when absolute, else ~/.config.</summary>
    public static string DefaultPath(Func<string, string?> environment, string home)
    {
        string? configHome = environment("XDG_CONFIG_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathFullyQualified(configHome))
            configHome = Path.Combine(home, ".config");
        return Path.GetFullPath(Path.Combine(configHome, "minaret-run", "window.json"));
    }

    public static string DefaultPath()
        => DefaultPath(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Reads the file; anything wrong with it is reported through <paramref name="report"/> and the
    /// defaults are used. A damaged file is moved to <c>window.json.damaged-STAMP</c> first, so the save
    /// at exit does not overwrite the only copy.
    /// </summary>
    public static WindowSettings Load(string path, Action<string> report) => Load(path, report, DateTime.UtcNow);

    internal static WindowSettings Load(string path, Action<string> report, DateTime utcNow)
    {
        StoredFileRead file = StoredFile.Read(path, MaxFileBytes);
        if (file.State == StoredFileState.Missing) return new WindowSettings();
        string? damage = file.State == StoredFileState.Read ? null : file.Reason;
        if (damage == null)
        {
            try
            {
                var settings = JsonSerializer.Deserialize<WindowSettings>(file.Bytes!, JsonOptions) ?? new WindowSettings();
                settings.Clamp();
                return settings;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                damage = e.Message;
            }
        }

        string? aside = StoredFile.SetAside(path, utcNow, out string? error);
        string kept = aside != null ? $"moved it to {aside}" : $"could not move it aside: {error}";
        report($"Window settings in {path} could not be read ({damage}); {kept}; using the defaults.");
        return new WindowSettings();
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public void Save(string path, Action<string> report)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, JsonSerializer.Serialize(this, JsonOptions));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Window settings could not be saved to {path}: {e.Message}");
            StoredFile.TryDelete(temp);
        }
    }

    private void Clamp()
    {
        if (Width < Cli.CommandLine.MinWidth || Width > 16384) Width = DefaultWidth;
        if (Height < Cli.CommandLine.MinHeight || Height > 16384) Height = DefaultHeight;
    }
}
