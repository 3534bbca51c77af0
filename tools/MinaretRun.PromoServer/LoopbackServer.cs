/*
 * Runs an accept loop that the constructor starts, so a server takes connections as soon as it
 * exists. Each accepted socket gets its own task, which reads the request head, parses its first
 * line and passes the result with the raw stream to the handler given at construction. Handlers
 * can write their answer through the static respond methods, and the connection closes when the
 * handler's task ends. One cancellation source is shared by the loop, the head reads and the
 * handlers, and disposing the server cancels it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MinaretRun.PromoServer;

/// <summary>One request as the loopback servers see it: the path and its decoded query.</summary>
public sealed record HttpRequestHead(string Method, string Path, IReadOnlyDictionary<string, string> Query, string Target);

/// <summary>
/// A small HTTP/1.1 server on the loopback: each connection carries one GET and is closed after the
/// answer. The handler gets the raw stream, so a hostile handler can answer as badly as it likes.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// A head that fills this many bytes without reaching its blank line is dropped, and the
    /// connection closes unanswered.
    /// </summary>
    private const int MaxHeadBytes = 16 * 1024;

    private readonly TcpListener _listener;
    private readonly Func<HttpRequestHead, NetworkStream, Socket, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Kept so that DisposeAsync can wait for the loop to end; the tasks serving connections are
    /// not tracked.
    /// </summary>
    private readonly Task _accepting;
    private int _connections;

    /// <param name="port">0 picks a free port.</param>
    public LoopbackServer(int port, Func<HttpRequestHead, NetworkStream, Socket, CancellationToken, Task> handler)
    {
        // Set before the listener starts, because a request can reach the handler before the
        // constructor has returned.
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start, since with port 0 the real number is known only once the listener
        // is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>
    /// Waits for the accept loop only. Handlers still running see the cancelled token but may
    /// finish after this returns. The exceptions swallowed here are the ones that cancelling or
    /// stopping the listener raises in a pending accept.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _accepting.ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            Interlocked.Increment(ref _connections);
            // Not awaited, so a slow handler does not hold up the next accept.
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        // The stream owns the socket, so leaving this method by any path closes the connection,
        // which is what ends the exchange for the client.
        using var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            HttpRequestHead? head = await ReadHeadAsync(stream, _stop.Token).ConfigureAwait(false);
            if (head is null) return;
            await _handler(head, stream, socket, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
    }

    /// <summary>
    /// TCP may deliver the head in pieces, so the whole filled part is searched again after each
    /// read; this finds a blank line split across two reads. Gives null if the client closes first
    /// or the buffer fills up. Bytes after the blank line are ignored.
    /// </summary>
    private static async Task<HttpRequestHead?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeadBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0) return null;
            filled += read;
            int end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Parse(Encoding.ASCII.GetString(buffer, 0, end));
        }
        return null;
    }

    /// <summary>
    /// Uses the request line only. "GET /stats?a=1&amp;b HTTP/1.1" gives method "GET", path
    /// "/stats", query a="1" and b="", and target "/stats?a=1&amp;b" as it was sent. A line with
    /// fewer than two parts gives null.
    /// </summary>
    private static HttpRequestHead? Parse(string head)
    {
        string line = head.Split("\r\n")[0];
        string[] parts = line.Split(' ');
        if (parts.Length < 2) return null;
        string target = parts[1];
        int q = target.IndexOf('?');
        // Splitting comes before decoding, here and for the query, so an escaped "?", "&" or "="
        // stays part of its value.
        string path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (string pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
                // Assigning through the indexer lets the last of several equal keys win, where Add
                // would throw.
                query[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        }
        return new HttpRequestHead(parts[0], path, query, target);
    }

    /// <summary>Writes a whole answer with its length and closes nothing (the caller's stream does).</summary>
    public static async Task RespondAsync(Stream stream, int status, string contentType, ReadOnlyMemory<byte> body, CancellationToken token, string? extraHeaders = null)
    {
        string reason = status switch { 200 => "OK", 302 => "Found", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
        // The final line break ends the head, so each line in extraHeaders must bring its own
        // "\r\n"; null adds nothing.
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        await stream.WriteAsync(body, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    /// <summary>
    /// Encodes the text first, so the length sent counts UTF-8 bytes and not characters.
    /// </summary>
    public static Task RespondTextAsync(Stream stream, string text, CancellationToken token, int status = 200)
        => RespondAsync(stream, status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text), token);
}
