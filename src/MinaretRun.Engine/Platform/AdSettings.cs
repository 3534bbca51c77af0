using System.Text.Json;
using System.Text.RegularExpressions;

namespace MinaretRun.Engine.Platform;

/// <summary>Which ad network a run uses.</summary>
public enum AdProvider
{
    /// <summary>No ads at all.</summary>
    None,

    /// <summary>The game's own ads, drawn by the game.</summary>
    House,
}

/// <summary>
/// The ad settings (<c>ads.json</c> in the config folder): the provider and the network's identifiers.
/// Identifiers follow the network's published shapes (one application identifier, three unit
/// identifiers, a 32-hex-digit test device); a value of the wrong shape is refused with a message that
/// names the field and the shape, and the defaults are kept for it.
/// </summary>
public sealed partial class AdSettings
{
    public const string FileName = "ads.json";

    public AdProvider Provider { get; private set; } = AdProvider.House;

    public string ApplicationId { get; private set; } = "ca-app-pub-0000000000000000~0000000000";

    public string InterstitialId { get; private set; } = "ca-app-pub-0000000000000000/0000000001";

    public string BannerId { get; private set; } = "ca-app-pub-0000000000000000/0000000002";

    public string RewardedVideoId { get; private set; } = "ca-app-pub-0000000000000000/0000000003";

    public string TestDeviceId { get; private set; } = "00000000000000000000000000000000";

    /// <summary>
    /// Reads settings from JSON text; every problem goes to <paramref name="problems"/> (file-relative
    /// messages) and leaves that value at its default. Unknown keys are reported too, to catch typos.
    /// </summary>
    public static AdSettings Parse(string json, List<string> problems)
    {
        var settings = new AdSettings();
        JsonDocument document;
        try { document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            problems.Add($"{FileName}: not valid JSON (line {e.LineNumber + 1}): the defaults are used");
            return settings;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{FileName}: expected an object of settings: the defaults are used");
                return settings;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                string? text = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
                if (text is null)
                {
                    problems.Add($"{FileName}: {property.Name}: expected a string");
                    continue;
                }
                switch (property.Name)
                {
                    case "provider":
                        if (text.Equals("house", StringComparison.OrdinalIgnoreCase)) settings.Provider = AdProvider.House;
                        else if (text.Equals("none", StringComparison.OrdinalIgnoreCase)) settings.Provider = AdProvider.None;
                        else problems.Add($"{FileName}: provider: expected \"house\" or \"none\"");
                        break;
                    case "applicationId":
                        if (AppIdShape().IsMatch(text)) settings.ApplicationId = text;
                        else problems.Add($"{FileName}: applicationId: expected ca-app-pub-<16 digits>~<10 digits>");
                        break;
                    case "interstitialId": settings.InterstitialId = Unit(property.Name, text, settings.InterstitialId, problems); break;
                    case "bannerId": settings.BannerId = Unit(property.Name, text, settings.BannerId, problems); break;
                    case "rewardedVideoId": settings.RewardedVideoId = Unit(property.Name, text, settings.RewardedVideoId, problems); break;
                    case "testDeviceId":
                        if (DeviceShape().IsMatch(text)) settings.TestDeviceId = text;
                        else problems.Add($"{FileName}: testDeviceId: expected 32 hexadecimal digits");
                        break;
                    default:
                        problems.Add($"{FileName}: {property.Name}: unknown setting (known: provider, applicationId, interstitialId, bannerId, rewardedVideoId, testDeviceId)");
                        break;
                }
            }
        }
        return settings;
    }

    /// <summary>Reads <see cref="FileName"/> from <paramref name="configFolder"/>; a missing file gives the defaults silently.</summary>
    public static AdSettings Load(string configFolder, List<string> problems)
    {
        string path = Path.Combine(configFolder, FileName);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return new AdSettings(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path}: cannot be read ({e.GetType().Name}): the defaults are used");
            return new AdSettings();
        }
        return Parse(text, problems);
    }

    private static string Unit(string field, string text, string fallback, List<string> problems)
    {
        if (UnitShape().IsMatch(text)) return text;
        problems.Add($"{FileName}: {field}: expected ca-app-pub-<16 digits>/<10 digits>");
        return fallback;
    }

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}~[0-9]{10}\z")]
    private static partial Regex AppIdShape();

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}\z")]
    private static partial Regex UnitShape();

    [GeneratedRegex(@"^[0-9A-Fa-f]{32}\z")]
    private static partial Regex DeviceShape();
}
