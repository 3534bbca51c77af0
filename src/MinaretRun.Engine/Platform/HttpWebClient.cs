using System.Buffers;
using System.Net;
using System.Text;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// <see cref="IWebClient"/> over <see cref="HttpClient"/>. Each request runs on the thread pool with one
/// deadline for headers and body together (redirects included; only http and https ones are followed,
/// at most <see cref="MaxRedirects"/>), and the body is read in chunks that stop as soon as it passes
/// the size cap, so a huge or endless response costs at most the cap. Results are posted to the
/// <see cref="MainThreadQueue"/> and reach their callbacks when the game thread pumps it.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>Deadline of a whole request unless the constructor says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Largest body accepted unless the constructor says otherwise (artwork included).</summary>
    public const int DefaultMaxResponseBytes = 8 * 1024 * 1024;

    /// <summary>Redirects followed for one request before it fails with <see cref="WebError.Redirect"/>.</summary>
    public const int MaxRedirects = 5;

    private const int ChunkBytes = 16 * 1024;

    private readonly MainThreadQueue _queue;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _lifetime = new();
    private volatile bool _disposed;

    public HttpWebClient(MainThreadQueue queue)
        : this(queue, DefaultTimeout, DefaultMaxResponseBytes)
    {
    }

    /// <param name="queue">Where results are posted for the game thread.</param>
    /// <param name="timeout">Deadline of each whole request, headers and body together.</param>
    /// <param name="maxResponseBytes">Largest body accepted; a larger one ends the request with <see cref="WebError.TooLarge"/>.</param>
    public HttpWebClient(MainThreadQueue queue, TimeSpan timeout, int maxResponseBytes)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegative(maxResponseBytes);
        _queue = queue;
        Timeout = timeout;
        MaxResponseBytes = maxResponseBytes;

        var handler = new SocketsHttpHandler
        {
            // Redirects are followed here, not by the handler, so each target passes the address check.
            AllowAutoRedirect = false,
            // Decompression would let a small compressed body expand past the cap unseen.
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // The per-request deadline below covers the body too; HttpClient's own covers headers only.
        _http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("MinaretRun/1.0");
    }

    /// <summary>Deadline of each whole request.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Largest body accepted, in bytes.</summary>
    public int MaxResponseBytes { get; }

    /// <inheritdoc />
    public void GetText(string url, Action<WebResult> onDone) => Start(url, asText: true, onDone);

    /// <inheritdoc />
    public void GetBytes(string url, Action<WebResult> onDone) => Start(url, asText: false, onDone);

    /// <summary>Cancels requests in flight (their callbacks get <see cref="WebError.Cancelled"/>) and frees the connections.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lifetime.Cancel();
        _http.Dispose();
    }

    private void Start(string url, bool asText, Action<WebResult> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        url ??= string.Empty;
        if (!WebAddress.TryParse(url, out var address, out string reason))
        {
            Deliver(onDone, WebResult.Failed(url, WebError.InvalidAddress, reason));
            return;
        }
        if (_disposed)
        {
            Deliver(onDone, WebResult.Failed(url, WebError.Cancelled, "the web client was closed"));
            return;
        }
        _ = Task.Run(() => FetchAsync(url, address, asText, onDone));
    }

    private async Task FetchAsync(string url, Uri address, bool asText, Action<WebResult> onDone)
    {
        WebResult result;
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
            deadline.CancelAfter(Timeout);
            try
            {
                result = await FetchCoreAsync(url, address, asText, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_lifetime.IsCancellationRequested)
            {
                result = WebResult.Failed(url, WebError.Cancelled, "the web client was closed");
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                result = WebResult.Failed(url, WebError.Timeout, $"no complete answer within {Timeout.TotalSeconds:0.###} s");
            }
        }
        catch (ObjectDisposedException) when (_disposed)
        {
            result = WebResult.Failed(url, WebError.Cancelled, "the web client was closed");
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException or OperationCanceledException
                                              or InvalidOperationException or NotSupportedException)
        {
            result = WebResult.Failed(url, WebError.Network, exception.Message);
        }
        catch (Exception exception)
        {
            // Nothing a server sends may leave a caller waiting for ever.
            result = WebResult.Failed(url, WebError.Network, $"{exception.GetType().Name}: {exception.Message}");
        }
        Deliver(onDone, result);
    }

    private async Task<WebResult> FetchCoreAsync(string url, Uri address, bool asText, CancellationToken token)
    {
        using var response = await SendFollowingRedirectsAsync(address, token).ConfigureAwait(false);
        if (response.Failure != null) return WebResult.Failed(url, WebError.Redirect, response.Failure, response.Status);
        return await ReadResponseAsync(url, response.Message!, asText, token).ConfigureAwait(false);
    }

    /// <summary>A final response, or why the chain of redirects was refused (with the last status).</summary>
    private readonly record struct Answer(HttpResponseMessage? Message, string? Failure, int Status) : IDisposable
    {
        public void Dispose() => Message?.Dispose();
    }

    private async Task<Answer> SendFollowingRedirectsAsync(Uri address, CancellationToken token)
    {
        for (int hop = 0; ; hop++)
        {
            HttpResponseMessage response;
            using (var request = new HttpRequestMessage(HttpMethod.Get, address))
                response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308)) return new Answer(response, null, status);

            Uri? location = response.Headers.Location;
            response.Dispose();
            if (location == null) return new Answer(null, $"HTTP {status} redirect without a usable Location", status);
            if (hop >= MaxRedirects) return new Answer(null, $"more than {MaxRedirects} redirects", status);
            if (!location.IsAbsoluteUri) location = new Uri(address, location);
            if (!WebAddress.TryParse(location.AbsoluteUri, out address, out string reason))
                return new Answer(null, $"HTTP {status} redirect refused: {reason}", status);
        }
    }

    private async Task<WebResult> ReadResponseAsync(string url, HttpResponseMessage response, bool asText, CancellationToken token)
    {
        int status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            return WebResult.Failed(url, WebError.HttpStatus, $"HTTP {status} {response.ReasonPhrase}", status);

        long? declared = response.Content.Headers.ContentLength;
        if (declared > MaxResponseBytes)
            return TooLarge(url, status);

        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            byte[]? body = await ReadCappedAsync(stream, declared, token).ConfigureAwait(false);
            if (body == null) return TooLarge(url, status);
            return asText
                ? WebResult.ForText(url, status, Decode(body, response.Content.Headers.ContentType?.CharSet))
                : WebResult.ForBytes(url, status, body);
        }
    }

    /// <summary>Reads the body, or returns null the moment it passes the cap.</summary>
    private async Task<byte[]?> ReadCappedAsync(Stream stream, long? declared, CancellationToken token)
    {
        int initial = (int)Math.Min(declared ?? ChunkBytes, MaxResponseBytes);
        using var body = new MemoryStream(initial);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            while (true)
            {
                int read = await stream.ReadAsync(chunk.AsMemory(0, ChunkBytes), token).ConfigureAwait(false);
                if (read == 0) break;
                if (body.Length + read > MaxResponseBytes) return null;
                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return body.ToArray();
    }

    private WebResult TooLarge(string url, int status)
        => WebResult.Failed(url, WebError.TooLarge, $"the body is larger than {MaxResponseBytes} bytes", status);

    private static string Decode(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, the web's default.
            }
        }
        using var reader = new StreamReader(new MemoryStream(body), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private void Deliver(Action<WebResult> onDone, WebResult result) => _queue.Post(() => onDone(result));
}
