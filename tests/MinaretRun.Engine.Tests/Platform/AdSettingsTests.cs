/*
 * Checks how ad settings are read, both from a folder and from JSON text, by looking at the
 * settings returned and at the list of problems gathered on the way. A bad value does not throw: a
 * message goes into the caller's list and the setting keeps its default. One test covers the quiet
 * paths, a missing file and a fully valid text; the other feeds one fault per case.
 */
using MinaretRun.Engine.Platform;

namespace MinaretRun.Engine.Tests.Platform;

public class AdSettingsTests
{
    [Fact]
    public void A_missing_file_gives_house_ads_and_good_values_are_taken()
    {
        var problems = new List<string>();
        // The folder is only named, not created, so Load meets a missing file.
        string folder = Path.Combine(Path.GetTempPath(), "ads-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(AdProvider.House, AdSettings.Load(folder, problems).Provider);
        Assert.Empty(problems);

        AdSettings settings = AdSettings.Parse("""
            { "provider": "none", "applicationId": "ca-app-pub-1234567890123456~1234567890",
              "interstitialId": "ca-app-pub-1234567890123456/0000000011", "bannerId": "ca-app-pub-1234567890123456/0000000012",
              "rewardedVideoId": "ca-app-pub-1234567890123456/0000000013", "testDeviceId": "0123456789abcdef0123456789ABCDEF" }
            """, problems);
        Assert.Empty(problems);
        Assert.Equal(AdProvider.None, settings.Provider);
        Assert.Equal("ca-app-pub-1234567890123456~1234567890", settings.ApplicationId);
        Assert.Equal("ca-app-pub-1234567890123456/0000000012", settings.BannerId);
    }

    /// <summary>
    /// In the rewardedVideoId case the \n sits in a raw string, so it is a JSON escape that becomes
    /// a real newline after ten good digits. A pattern ending in $ would let that through.
    /// </summary>
    [Theory]
    [InlineData("""{ "provider": "adnet" }""", "provider: expected \"house\" or \"none\"")]
    [InlineData("""{ "applicationId": "ca-app-pub-1234567890123456/1234567890" }""", "applicationId: expected ca-app-pub-<16 digits>~<10 digits>")]
    [InlineData("""{ "bannerId": "ca-app-pub-123/1" }""", "bannerId: expected ca-app-pub-<16 digits>/<10 digits>")]
    [InlineData("""{ "rewardedVideoId": "ca-app-pub-1234567890123456/1234567890\n" }""", "rewardedVideoId: expected")]
    [InlineData("""{ "testDeviceId": "0123456789abcdef0123456789abcdeg" }""", "testDeviceId: expected 32 hexadecimal digits")]
    [InlineData("""{ "interstitialId": 5 }""", "interstitialId: expected a string")]
    [InlineData("""{ "banerId": "x" }""", "banerId: unknown setting")]
    [InlineData("""{ "provider": "none" """, "not valid JSON")]
    [InlineData("""[]""", "expected an object")]
    public void A_bad_value_is_named_with_the_shape_it_needs_and_its_default_kept(string json, string message)
    {
        var problems = new List<string>();
        AdSettings settings = AdSettings.Parse(json, problems);
        // One fault must give exactly one message, so a fault reported twice fails too.
        string problem = Assert.Single(problems);
        Assert.Contains("ads.json", problem);
        Assert.Contains(message, problem);
        var defaults = new AdSettings();
        Assert.Equal(defaults.Provider, settings.Provider);
        Assert.Equal(defaults.BannerId, settings.BannerId);
        Assert.Equal(defaults.RewardedVideoId, settings.RewardedVideoId);
    }
}
