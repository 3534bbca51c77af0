namespace MinaretRun.Engine.Platform;

/// <summary>The one check for addresses that leave the game: absolute http or https with a host.</summary>
public static class WebAddress
{
    /// <summary>
    /// Parses <paramref name="text"/> as an absolute http or https address. On refusal,
    /// <paramref name="reason"/> says why without repeating the text itself (it may hold a token, or
    /// line breaks that would forge log lines).
    /// </summary>
    public static bool TryParse(string? text, out Uri address, out string reason)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "the address is empty";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed))
        {
            reason = "not an absolute address";
            return false;
        }
        // Uri accepts "/etc/passwd" as file:///etc/passwd on Unix; the scheme check refuses it.
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{parsed.Scheme}' is not http or https";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "the address has no host";
            return false;
        }
        address = parsed;
        reason = string.Empty;
        return true;
    }
}
