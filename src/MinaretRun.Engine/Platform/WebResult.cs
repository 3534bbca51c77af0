namespace MinaretRun.Engine.Platform;

/// <summary>Why a web request gave no body.</summary>
public enum WebError
{
    None,

    /// <summary>The address is not an absolute http or https address.</summary>
    InvalidAddress,

    /// <summary>No connection, a reset, or a broken response.</summary>
    Network,

    /// <summary>The whole request (headers and body) took longer than the client's timeout.</summary>
    Timeout,

    /// <summary>The server answered with a status outside 200–299 (see <see cref="WebResult.StatusCode"/>).</summary>
    HttpStatus,

    /// <summary>The body was larger than the client's size cap; reading stopped at the cap.</summary>
    TooLarge,

    /// <summary>The client was disposed before the request finished.</summary>
    Cancelled,

    /// <summary>The server redirected to an address that is not http or https, or too many times.</summary>
    Redirect,
}

/// <summary>The outcome of one GET, delivered on the game thread.</summary>
public sealed class WebResult
{
    private WebResult(string url, WebError error, int statusCode, string? message, string? text, byte[]? bytes)
    {
        Url = url;
        Error = error;
        StatusCode = statusCode;
        ErrorMessage = message;
        Text = text;
        Bytes = bytes;
    }

    /// <summary>The address as it was requested.</summary>
    public string Url { get; }

    /// <summary>True when the server answered 2xx and the whole body was read.</summary>
    public bool Succeeded => Error == WebError.None;

    public WebError Error { get; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int StatusCode { get; }

    /// <summary>A description of the failure for the log, or null on success.</summary>
    public string? ErrorMessage { get; }

    /// <summary>The body decoded as text, for a text request that succeeded; otherwise null.</summary>
    public string? Text { get; }

    /// <summary>The raw body, for a bytes request that succeeded; otherwise null.</summary>
    public byte[]? Bytes { get; }

    /// <summary>A text body that arrived whole.</summary>
    public static WebResult ForText(string url, int statusCode, string text)
        => new(url, WebError.None, statusCode, null, text, null);

    /// <summary>A binary body that arrived whole.</summary>
    public static WebResult ForBytes(string url, int statusCode, byte[] bytes)
        => new(url, WebError.None, statusCode, null, null, bytes);

    /// <summary>A request that gave no body; <paramref name="error"/> must not be <see cref="WebError.None"/>.</summary>
    public static WebResult Failed(string url, WebError error, string message, int statusCode = 0)
    {
        if (error == WebError.None) throw new ArgumentException("A failed result needs an error.", nameof(error));
        return new(url, error, statusCode, message, null, null);
    }

    public override string ToString()
        => Succeeded ? $"GET {Url}: {StatusCode}" : $"GET {Url}: {Error} ({ErrorMessage})";
}
