using System.Net.Sockets;
using System.Text;

namespace MinaretRun.PromoServer;

/// <summary>
/// A loopback server that answers badly on purpose, for checking that the game's web client and
/// promotion panel stay bounded. The first path segment names the misbehaviour and applies to every
/// request under it, so <c>BaseUrl + "slow/"</c> is a whole promotion service that drips:
/// <list type="bullet">
/// <item><c>slow</c> drips the answer a byte at a time; <c>never</c> reads the request and never answers;</item>
/// <item><c>hugelength</c> promises 50 GB and sends a little; <c>endless</c> streams a body for ever;</item>
/// <item><c>reset</c> resets the connection; <c>garbage</c> answers with bytes that are not HTTP;</item>
/// <item><c>malformed</c> answers every question with broken text in the wrong content type;</item>
/// <item><c>truncgif</c>, <c>truncpng</c>, <c>absurdgif</c>, <c>manyframes</c>, <c>bigframes</c>, <c>notimage</c>
/// run a sound service whose artwork is cut short, absurdly large, thousands of frames, too many pixels, or not a picture;</item>
/// <item><c>redirectloop</c> redirects to itself; <c>redirectfile</c>, <c>redirectjs</c> redirect to file: and javascript: addresses;</item>
/// <item><c>badid</c> promotes an app whose identifier is a javascript: address; <c>nolist</c> fails only the app list.</item>
/// </list>
/// </summary>
public sealed class HostileServer : IAsyncDisposable
{
    public static readonly string[] Modes =
    [
        "slow", "never", "hugelength", "endless", "reset", "garbage", "malformed",
        "truncgif", "truncpng", "absurdgif", "manyframes", "bigframes", "notimage",
        "redirectloop", "redirectfile", "redirectjs", "badid", "nolist",
    ];

    private readonly LoopbackServer _server;
    private readonly byte[] _gif = SampleArtwork.AnimatedGif(120, 80, 8, 0);
    private readonly byte[] _png = SampleArtwork.StillPng(120, 80, 2);

    public HostileServer(int port = 0)
    {
        _server = new LoopbackServer(port, HandleAsync);
    }

    public string BaseUrl => _server.BaseUrl;

    public int Port => _server.Port;

    public int Connections => _server.Connections;

    /// <summary>How long <c>slow</c> waits between bytes.</summary>
    public TimeSpan DripInterval { get; set; } = TimeSpan.FromMilliseconds(300);

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task HandleAsync(HttpRequestHead request, NetworkStream stream, Socket socket, CancellationToken token)
    {
        string path = request.Path.TrimStart('/');
        int slash = path.IndexOf('/');
        string mode = slash < 0 ? path : path[..slash];
        string rest = slash < 0 ? "" : path[(slash + 1)..];
        switch (mode)
        {
            case "slow":
            {
                byte[] answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 1\r\n\r\n1");
                foreach (byte b in answer)
                {
                    await stream.WriteAsync(new[] { b }, token);
                    await Task.Delay(DripInterval, token);
                }
                return;
            }
            case "never":
                await Task.Delay(Timeout.Infinite, token);
                return;
            case "hugelength":
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: image/gif\r\nContent-Length: 50000000000\r\n\r\n"), token);
                await stream.WriteAsync(_gif.AsMemory(0, 64), token);
                await Task.Delay(Timeout.Infinite, token);
                return;
            case "endless":
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n"), token);
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'1');
                while (true) await stream.WriteAsync(chunk, token);
            }
            case "reset":
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                return;
            case "garbage":
                await stream.WriteAsync(new byte[] { 0, 1, 2, 0xFF, (byte)'\r', (byte)'\n', (byte)'\r', (byte)'\n', 7, 7 }, token);
                return;
            case "malformed":
                await LoopbackServer.RespondAsync(stream, 200, "text/html", Encoding.UTF8.GetBytes("<html>[\"\",,{{\u0000\"\n]]"), token);
                return;
            case "redirectloop":
                await LoopbackServer.RespondAsync(stream, 302, "text/plain", ReadOnlyMemory<byte>.Empty, token, "Location: " + BaseUrl + path + "\r\n");
                return;
            case "redirectfile":
                await LoopbackServer.RespondAsync(stream, 302, "text/plain", ReadOnlyMemory<byte>.Empty, token, "Location: file:///etc/passwd\r\n");
                return;
            case "redirectjs":
                await LoopbackServer.RespondAsync(stream, 302, "text/plain", ReadOnlyMemory<byte>.Empty, token, "Location: javascript:alert(1)\r\n");
                return;
        }
        await SoundServiceWithBadArtAsync(mode, rest, request, stream, token);
    }

    /// <summary>A service that answers every question well and then serves the bad artwork of <paramref name="mode"/>.</summary>
    private async Task SoundServiceWithBadArtAsync(string mode, string rest, HttpRequestHead request, NetworkStream stream, CancellationToken token)
    {
        string app = mode == "badid" ? "javascript:alert(1)" : "com_DOT_hostile_DOT_app";
        string? text = rest switch
        {
            "registernewappid" or "registerappiddeviceid" or "getisadenabledfromappid" => "1",
            "getcategoryidfromourappid" => "\"games\"",
            "getallappidsfromdeviceid" when mode != "nolist" => "[\"" + app + "\"]",
            "getimagefromappid" => "\"" + BaseUrl + mode + "/art" + (mode == "truncpng" ? ".png" : ".gif") + "\"",
            "getorientationfromappid" => "\"Landscape\"",
            "appidimpressioncount" or "appidclickcount" or "appiddeviceidconversioncount" => "1",
            _ => null,
        };
        if (text is not null)
        {
            await LoopbackServer.RespondTextAsync(stream, text, token);
            return;
        }
        if (!rest.StartsWith("art", StringComparison.Ordinal))
        {
            await LoopbackServer.RespondTextAsync(stream, "not found", token, 404);
            return;
        }
        byte[] body = mode switch
        {
            "truncgif" => _gif[..(_gif.Length / 3)],
            "truncpng" => _png[..(_png.Length / 2)],
            "absurdgif" => AbsurdGif(),
            "manyframes" => ManyFramesGif(5000),
            "bigframes" => BigFramesGif(),
            "notimage" => Encoding.UTF8.GetBytes("GIF? no, just text pretending"),
            _ => _gif,
        };
        await LoopbackServer.RespondAsync(stream, 200, mode == "notimage" ? "image/gif" : "application/octet-stream", body, token);
    }

    /// <summary>A GIF that claims 65535 × 65535 pixels.</summary>
    public static byte[] AbsurdGif()
    {
        using var s = new MemoryStream();
        s.Write("GIF89a"u8);
        s.Write([0xFF, 0xFF, 0xFF, 0xFF, 0x80, 0, 0, 0, 0, 0, 255, 255, 255]);
        s.Write([0x2C, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0, 2]);
        ArtworkEncoder.SubBlocks(s, ArtworkEncoder.Lzw(new byte[16], 2));
        s.WriteByte(0x3B);
        return s.ToArray();
    }

    /// <summary>A 4 × 4 GIF of <paramref name="frames"/> frames.</summary>
    public static byte[] ManyFramesGif(int frames)
    {
        var list = new List<byte[]>(frames);
        for (int i = 0; i < frames; i++) list.Add(new byte[16]);
        return ArtworkEncoder.Gif(4, 4, [0x000000, 0xFFFFFF], list, 1);
    }

    /// <summary>A 1024 × 1024 GIF of 20 one-pixel frames: small on the wire, 20 M pixels decoded.</summary>
    public static byte[] BigFramesGif()
    {
        using var s = new MemoryStream();
        s.Write("GIF89a"u8);
        s.Write([0x00, 0x04, 0x00, 0x04, 0x80, 0, 0, 0, 0, 0, 255, 255, 255]);
        for (int i = 0; i < 20; i++)
        {
            s.Write([0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2]);
            ArtworkEncoder.SubBlocks(s, ArtworkEncoder.Lzw(new byte[1], 2));
        }
        s.WriteByte(0x3B);
        return s.ToArray();
    }
}
