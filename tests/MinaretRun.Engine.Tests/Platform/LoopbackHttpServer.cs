/*
 * Runs a small background server for tests that need control over the bytes on the wire. The
 * constructor starts listening and launches the accept loop, which hands each connection to its
 * own task. That task reads the request head, queues the target and then calls the test's delegate
 * with the target, the stream and the stop token. The static writers are helpers the delegate can
 * call, and one cancellation source, triggered by Dispose, ends accepting, reading and any
 * delegate that observes its token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MinaretRun.Engine.Tests.Platform;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 and a free port. Each connection's request head is read, its
/// target recorded, and the handler writes whatever bytes the test wants (so it can stall or never end).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Stream, CancellationToken, Task> _respond;

    public LoopbackHttpServer(Func<string, Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // The loop is not awaited, so the constructor returns at once. The listener is already
        // started, so clients can connect straight away.
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>Request targets (path and query) in arrival order.</summary>
    public ConcurrentQueue<string> Targets { get; } = new();

    /// <summary>
    /// The target is appended as it stands and needs its leading slash: "/a?b=1" on port 5000 ends
    /// in ":5000/a?b=1".
    /// </summary>
    public string Url(string target) => $"http://127.0.0.1:{Port}{target}";

    /// <summary>
    /// With declareLength false the client can find the end of the body only when the connection
    /// closes, which HandleAsync does once the delegate returns.
    /// </summary>
    public static Task WriteResponseAsync(Stream stream, int status, byte[] body, string contentType = "text/plain; charset=utf-8", bool declareLength = true)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(status == 200 ? " OK" : " Not Found").Append("\r\n");
        head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        if (declareLength) head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        return WriteAllAsync(stream, Encoding.ASCII.GetBytes(head.ToString()), body);
    }

    /// <summary>
    /// Each line in headers must end with its own CRLF, because the Connection line follows
    /// directly. No body is sent, so the delegate can go on to write, stall or stop.
    /// </summary>
    public static Task WriteHeadAsync(Stream stream, string headers)
        => WriteAllAsync(stream, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n" + headers + "Connection: close\r\n\r\n"), Array.Empty<byte>());

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private static async Task WriteAllAsync(Stream stream, byte[] head, byte[] body)
    {
        await stream.WriteAsync(head);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a delegate that stalls on one connection does not hold up the next.
            _ = HandleAsync(client);
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string head = await ReadHeadAsync(stream);
                string requestLine = head.Split("\r\n")[0];
                string[] parts = requestLine.Split(' ');
                // "GET /a HTTP/1.1" yields "/a", while a line without spaces is recorded whole.
                // Queuing comes before the response, so a test that has received an answer will
                // find its target here.
                Targets.Enqueue(parts.Length > 1 ? parts[1] : requestLine);
                await _respond(parts.Length > 1 ? parts[1] : "", stream, _stop.Token);
            }
            catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (timeout, cap reached) or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Reads single bytes so that it stops exactly after the blank line and leaves any request body
    /// unread in the stream.
    /// </summary>
    private async Task<string> ReadHeadAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // The count check comes first because indexing from the end would throw with fewer than
        // four bytes.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            // Zero bytes means the client closed its side, and whatever arrived so far is returned
            // as the head.
            if (await stream.ReadAsync(one, _stop.Token) == 0) break;
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }
}
