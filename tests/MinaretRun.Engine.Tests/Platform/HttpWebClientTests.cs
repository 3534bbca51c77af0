/*
 * Runs the web client against a loopback HTTP server in the same process, so sockets, headers and
 * redirects are exercised without an outside network. Start builds the server, the client and the
 * queue that carries results back; Respond picks the server's behaviour from the requested path;
 * Fetch sends a request, waits for its callback to be queued and pumps it. Callbacks run only when
 * the queue is pumped, so a test has to pump before it reads a result. Failures are expected as a
 * WebResult with an error code, not as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;

namespace MinaretRun.Engine.Tests.Platform;

public class HttpWebClientTests
{
    /// <summary>
    /// The largest body in bytes that clients made by Start accept. It is small so that the
    /// oversized cases need little data.
    /// </summary>
    private const int Cap = 1024;

    /// <summary>
    /// Cases that could run on for long pass the stop token to their waits and writes, so they end
    /// once it is signalled.
    /// </summary>
    private static async Task Respond(string target, Stream stream, CancellationToken stop)
    {
        // The query is cut off first, so /text?AppID=... still selects /text, which the query test
        // relies on.
        switch (target.Split('?')[0])
        {
            case "/text":
                await LoopbackHttpServer.WriteResponseAsync(stream, 200, Encoding.UTF8.GetBytes("1 ünï 🐉"));
                break;
            case "/latin1":
                // In Latin-1 the é is the single byte 0xE9, which is not valid UTF-8 on its own,
                // so the right text proves that the charset header was followed.
                await LoopbackHttpServer.WriteResponseAsync(stream, 200, Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1");
                break;
            case "/bytes":
                // Each byte value occurs once, so a detour through text would change the body.
                var all = new byte[256];
                for (int i = 0; i < all.Length; i++) all[i] = (byte)i;
                await LoopbackHttpServer.WriteResponseAsync(stream, 200, all, "image/gif");
                break;
            case "/exactly-cap":
                // Without a declared length the client has to count while it reads, and exactly
                // 1024 bytes must still pass.
                await LoopbackHttpServer.WriteResponseAsync(stream, 200, new byte[Cap], "application/octet-stream", declareLength: false);
                break;
            case "/declared-too-large":
                // One byte over the cap, announced in the header.
                await LoopbackHttpServer.WriteResponseAsync(stream, 200, new byte[Cap + 1]);
                break;
            case "/endless":
                // No length: the body runs until the client stops reading, which only the cap makes it do.
                await LoopbackHttpServer.WriteHeadAsync(stream, "Content-Type: application/octet-stream\r\n");
                var chunk = new byte[4096];
                while (!stop.IsCancellationRequested) await stream.WriteAsync(chunk, stop);
                break;
            case "/silent":
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/slow-body":
                // The headers come at once and then one byte every 100 ms, about ten seconds in
                // all. Data keeps arriving, so a limit on idle time would not end this; a deadline
                // over the whole request does.
                await LoopbackHttpServer.WriteHeadAsync(stream, "Content-Length: 100\r\n");
                for (int i = 0; i < 100; i++)
                {
                    await stream.WriteAsync(new byte[] { (byte)'x' }, stop);
                    await Task.Delay(100, stop);
                }
                break;
            case "/to-file": await Redirect(stream, 302, "file:///etc/passwd"); break;
            case "/to-javascript": await Redirect(stream, 302, "javascript:alert(1)"); break;
            case "/to-mailto": await Redirect(stream, 301, "mailto:someone@127.0.0.1"); break;
            case "/to-ftp": await Redirect(stream, 307, "ftp://127.0.0.1/file"); break;
            case "/to-nowhere": await Redirect(stream, 302, null); break;
            case "/loop": await Redirect(stream, 302, "/loop"); break;
            // Without a leading slash, "text" is resolved against /relative and gives /text.
            case "/relative": await Redirect(stream, 303, "text"); break;
            case var chain when chain.StartsWith("/chain/", StringComparison.Ordinal):
                // /chain/N takes N + 1 redirects to reach /text: /chain/4 goes through 3, 2, 1 and
                // 0 and then to /text, which makes five, while /chain/5 makes six.
                int left = int.Parse(chain["/chain/".Length..]);
                await Redirect(stream, 308, left == 0 ? "/text" : $"/chain/{left - 1}");
                break;
            default:
                await LoopbackHttpServer.WriteResponseAsync(stream, 404, Encoding.UTF8.GetBytes("no such page"));
                break;
        }
    }

    /// <summary>
    /// A null location leaves the header out altogether, which is the /to-nowhere case.
    /// </summary>
    private static Task Redirect(Stream stream, int status, string? location)
        => stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} Moved\r\n{(location == null ? "" : $"Location: {location}\r\n")}Content-Length: 0\r\nConnection: close\r\n\r\n")).AsTask();

    /// <summary>
    /// Sends one request and returns its result, checking on the way that the callback did not run
    /// before the queue was pumped and that it ran on the pumping thread.
    /// </summary>
    private static WebResult Fetch(HttpWebClient client, MainThreadQueue queue, string url, bool asText = true)
    {
        WebResult? result = null;
        int callbackThread = -1;
        Action<WebResult> onDone = r =>
        {
            result = r;
            callbackThread = Environment.CurrentManagedThreadId;
        };
        if (asText) client.GetText(url, onDone);
        else client.GetBytes(url, onDone);

        var giveUp = DateTime.UtcNow.AddSeconds(30); // a safety net for a hung test, not a speed check
        while (queue.PendingCount == 0 && DateTime.UtcNow < giveUp) Thread.Sleep(5);
        // The callback is queued by now but has not been pumped, so a client that called back
        // straight from its worker thread is caught here. If the wait ran out instead, the check
        // after Pump fails.
        Assert.Null(result);

        queue.Pump();
        Assert.NotNull(result);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        return result!;
    }

    /// <summary>
    /// The caller owns the server and the client and must dispose both. The default deadline is
    /// long, so that only the tests that shorten it run into a timeout.
    /// </summary>
    private static (LoopbackHttpServer, HttpWebClient, MainThreadQueue) Start(double timeoutSeconds = 30)
    {
        var queue = new MainThreadQueue(new Log());
        return (new LoopbackHttpServer(Respond), new HttpWebClient(queue, TimeSpan.FromSeconds(timeoutSeconds), Cap), queue);
    }

    [Fact]
    public void Text_and_bytes_arrive_whole()
    {
        var (server, client, queue) = Start();
        using (server)
        using (client)
        {
            var text = Fetch(client, queue, server.Url("/text"));
            Assert.True(text.Succeeded, text.ToString());
            Assert.Equal(200, text.StatusCode);
            Assert.Equal("1 ünï 🐉", text.Text);
            Assert.Null(text.Bytes);

            Assert.Equal("café", Fetch(client, queue, server.Url("/latin1")).Text);

            var bytes = Fetch(client, queue, server.Url("/bytes"), asText: false);
            Assert.True(bytes.Succeeded, bytes.ToString());
            Assert.Equal(256, bytes.Bytes!.Length);
            Assert.Equal(255, bytes.Bytes[255]);

            Assert.True(Fetch(client, queue, server.Url("/exactly-cap"), asText: false).Succeeded);
        }
    }

    [Theory]
    [InlineData("/missing", WebError.HttpStatus)]
    [InlineData("/declared-too-large", WebError.TooLarge)]
    [InlineData("/endless", WebError.TooLarge)]
    public void Failures_give_an_error_result(string target, WebError expected)
    {
        var (server, client, queue) = Start();
        using (server)
        using (client)
        {
            var result = Fetch(client, queue, server.Url(target));

            Assert.False(result.Succeeded);
            Assert.Equal(expected, result.Error);
            // The server did send a body with the 404, but a failed result does not carry it as
            // text.
            Assert.Null(result.Text);
            Assert.NotNull(result.ErrorMessage);
            if (expected == WebError.HttpStatus) Assert.Equal(404, result.StatusCode);
        }
    }

    [Theory]
    [InlineData("/silent")]
    [InlineData("/slow-body")] // the deadline covers the body, not just the headers
    public void A_request_past_the_deadline_times_out(string target)
    {
        // Far below the ten seconds of /slow-body, while /silent does not answer at all.
        var (server, client, queue) = Start(timeoutSeconds: 0.3);
        using (server)
        using (client)
        {
            Assert.Equal(WebError.Timeout, Fetch(client, queue, server.Url(target)).Error);
        }
    }

    /// <summary>
    /// On Unix, .NET reads a rooted path such as /etc/passwd as an absolute file address, so being
    /// absolute is not enough and the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        var queue = new MainThreadQueue(new Log());
        // No server is needed, since the address is refused before any connection. The refusal
        // still arrives through the queue, as Fetch checks.
        using var client = new HttpWebClient(queue);

        var result = Fetch(client, queue, url);

        Assert.Equal(WebError.InvalidAddress, result.Error);
    }

    /// <summary>
    /// The number is how many requests the server should see. A refused target stops after the
    /// first; /loop and /chain/5 take the first request plus MaxRedirects followed ones, and the
    /// next redirect is the error.
    /// </summary>
    [Theory]
    [InlineData("/to-file", 1)]
    [InlineData("/to-javascript", 1)]
    [InlineData("/to-mailto", 1)]
    [InlineData("/to-ftp", 1)]
    [InlineData("/to-nowhere", 1)]
    [InlineData("/loop", HttpWebClient.MaxRedirects + 1)]
    [InlineData("/chain/5", HttpWebClient.MaxRedirects + 1)]
    public void Redirects_away_from_http_or_past_the_limit_fail_without_leaving_the_server(string target, int requests)
    {
        var (server, client, queue) = Start();
        using (server)
        using (client)
        {
            var result = Fetch(client, queue, server.Url(target));

            Assert.Equal(WebError.Redirect, result.Error);
            Assert.NotNull(result.ErrorMessage);
            Assert.Equal(requests, server.Targets.Count);
        }
    }

    [Theory]
    [InlineData("/relative")]
    [InlineData("/chain/4")] // five redirects, the most that are followed
    public void Http_redirects_are_followed(string target)
    {
        var (server, client, queue) = Start();
        using (server)
        using (client)
        {
            var result = Fetch(client, queue, server.Url(target));

            Assert.True(result.Succeeded, result.ToString());
            Assert.Equal("1 ünï 🐉", result.Text);
            // Url keeps the address that was asked for, not the one the redirects ended at.
            Assert.Equal(server.Url(target), result.Url);
        }
    }

    [Fact]
    public void A_closed_port_gives_a_network_error()
    {
        // Port 0 lets the system choose a free port. Once the listener is stopped nothing answers
        // there, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var queue = new MainThreadQueue(new Log());
        using var client = new HttpWebClient(queue);

        Assert.Equal(WebError.Network, Fetch(client, queue, $"http://127.0.0.1:{port}/").Error);
    }

    [Fact]
    public void Disposing_cancels_requests_in_flight()
    {
        var (server, client, queue) = Start();
        using (server)
        {
            WebResult? result = null;
            client.GetText(server.Url("/silent"), r => result = r);
            // Waiting until the server has seen the request makes sure that Dispose meets one in
            // flight and not one still to be sent. Both waits share this time limit.
            var giveUp = DateTime.UtcNow.AddSeconds(30);
            while (server.Targets.IsEmpty && DateTime.UtcNow < giveUp) Thread.Sleep(5);

            client.Dispose();
            while (queue.PendingCount == 0 && DateTime.UtcNow < giveUp) Thread.Sleep(5);
            // The cancelled result also comes through the queue, so it has to be pumped after
            // Dispose.
            queue.Pump();

            Assert.Equal(WebError.Cancelled, result!.Error);
            // A disposed client answers a new request with Cancelled instead of throwing.
            Assert.Equal(WebError.Cancelled, Fetch(client, queue, server.Url("/text")).Error);
        }
    }

    [Fact]
    public void Query_values_reach_the_server_escaped()
    {
        var (server, client, queue) = Start();
        using (server)
        using (client)
        {
            string url = WebQuery.Build(server.Url("/text"), ("AppID", "com_DOT_game"), ("DeviceID", "a b&c=d/é"));

            Assert.True(Fetch(client, queue, url).Succeeded);
            Assert.True(server.Targets.TryDequeue(out string? target));
            // An unescaped & would have started another parameter and cut the value short. The é
            // becomes its two UTF-8 bytes, C3 and A9, and the space %20 rather than a plus sign.
            Assert.Equal("/text?AppID=com_DOT_game&DeviceID=a%20b%26c%3Dd%2F%C3%A9", target);
        }
    }
}
