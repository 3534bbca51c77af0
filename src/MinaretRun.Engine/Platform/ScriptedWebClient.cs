using System.Text;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// A web client with canned answers, for tests and headless runs (where it stays offline: with no
/// answer set, every request fails with <see cref="WebError.Network"/>). Like the real client it
/// refuses non-http addresses and delivers every result through the <see cref="MainThreadQueue"/>,
/// never inside the call.
/// </summary>
public sealed class ScriptedWebClient : IWebClient
{
    private readonly MainThreadQueue _queue;
    private readonly Dictionary<string, Func<string, WebResult>> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();

    public ScriptedWebClient(MainThreadQueue queue)
    {
        _queue = queue;
    }

    /// <summary>Every address requested, in order, as given (refused ones included).</summary>
    public IReadOnlyList<string> Requests => _requests;

    /// <summary>Answers requests for exactly <paramref name="url"/> with a 200 and <paramref name="text"/>.</summary>
    public void AnswerText(string url, string text)
        => _answers[url] = requested => WebResult.ForText(requested, 200, text);

    /// <summary>Answers requests for exactly <paramref name="url"/> with a 200 and <paramref name="bytes"/>.</summary>
    public void AnswerBytes(string url, byte[] bytes)
        => _answers[url] = requested => WebResult.ForBytes(requested, 200, bytes);

    /// <summary>Answers requests for exactly <paramref name="url"/> with a failure.</summary>
    public void AnswerError(string url, WebError error, int statusCode = 0)
        => _answers[url] = requested => WebResult.Failed(requested, error, "scripted " + error, statusCode);

    /// <summary>Forgets the answer for <paramref name="url"/>: it goes back to failing.</summary>
    public void Forget(string url) => _answers.Remove(url);

    /// <inheritdoc />
    public void GetText(string url, Action<WebResult> onDone) => Answer(url, asText: true, onDone);

    /// <inheritdoc />
    public void GetBytes(string url, Action<WebResult> onDone) => Answer(url, asText: false, onDone);

    private void Answer(string url, bool asText, Action<WebResult> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        url ??= string.Empty;
        _requests.Add(url);
        WebResult result;
        if (!WebAddress.TryParse(url, out _, out string reason))
            result = WebResult.Failed(url, WebError.InvalidAddress, reason);
        else if (_answers.TryGetValue(url, out var answer))
            result = Convert(answer(url), asText);
        else
            result = WebResult.Failed(url, WebError.Network, "offline");
        _queue.Post(() => onDone(result));
    }

    // A text answer asked for as bytes (or the reverse) arrives in the form that was asked for.
    private static WebResult Convert(WebResult result, bool asText)
    {
        if (!result.Succeeded) return result;
        if (asText && result.Text == null) return WebResult.ForText(result.Url, result.StatusCode, Encoding.UTF8.GetString(result.Bytes!));
        if (!asText && result.Bytes == null) return WebResult.ForBytes(result.Url, result.StatusCode, Encoding.UTF8.GetBytes(result.Text!));
        return result;
    }
}
