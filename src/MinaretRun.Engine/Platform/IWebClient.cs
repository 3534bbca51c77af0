namespace MinaretRun.Engine.Platform;

/// <summary>
/// Plain HTTP GET requests. The request runs off the game thread; the callback always runs
/// later on the game thread (from <see cref="MainThreadQueue.Pump"/>), never inside the call, also for
/// an address that is refused at once.
/// </summary>
public interface IWebClient
{
    /// <summary>Fetches a text body (UTF-8 unless the response names another charset).</summary>
    void GetText(string url, Action<WebResult> onDone);

    /// <summary>Fetches a binary body, such as an image.</summary>
    void GetBytes(string url, Action<WebResult> onDone);
}
