/*
 * Answers the game's promotion requests from memory. The constructor draws the artwork for each
 * app and then starts the loopback server, which calls HandleAsync for each parsed request. That
 * method logs and counts the request first, then chooses the answer by path; the artwork addresses
 * it hands out lead back to its own "art/" branch. Requests run on parallel tasks, so the artwork,
 * counts and log sit in concurrent collections that callers can read while the service runs.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace MinaretRun.PromoServer;

/// <summary>One app the service promotes.</summary>
public sealed record SampleApp(string Id, bool Portrait, bool Animated, int Hue);

/// <summary>
/// The promotion service on the loopback: registration, enabled, category, the app list, artwork
/// addresses and orientation, the artwork itself (generated PNG and GIF), and the impression, click
/// and conversion counts, which it keeps and shows at <c>/stats</c>.
/// </summary>
public sealed class PromoService : IAsyncDisposable
{
    public static readonly IReadOnlyList<SampleApp> DefaultApps =
    [
        new("com_DOT_minaretrun_DOT_rooftops", Portrait: false, Animated: true, Hue: 0),
        new("com_DOT_minaretrun_DOT_carpetrace", Portrait: true, Animated: true, Hue: 1),
        new("com_DOT_minaretrun_DOT_bazaar", Portrait: false, Animated: false, Hue: 2),
    ];

    private readonly LoopbackServer _server;
    private readonly ConcurrentDictionary<string, byte[]> _art = new();
    /// <summary>
    /// Holds two kinds of key: the bare path, such as "appidclickcount", and path plus app, such as
    /// "appidclickcount:com_DOT_minaretrun_DOT_bazaar". The two Count overloads read one kind each.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private readonly ConcurrentQueue<string> _requests = new();

    public PromoService(int port = 0, IReadOnlyList<SampleApp>? apps = null)
    {
        Apps = apps ?? DefaultApps;
        // All artwork is ready before the server starts, because requests can arrive as soon as it
        // listens.
        foreach (SampleApp app in Apps)
        {
            (int w, int h) = app.Portrait ? (160, 240) : (240, 160);
            _art[app.Id] = app.Animated ? SampleArtwork.AnimatedGif(w, h, 16, app.Hue) : SampleArtwork.StillPng(w, h, app.Hue);
        }
        _server = new LoopbackServer(port, HandleAsync);
    }

    public IReadOnlyList<SampleApp> Apps { get; }

    /// <summary>Answered "1" to the enabled question unless switched off.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Held before answering a click, so tests can tap twice while it is on its way.</summary>
    public TimeSpan ClickDelay { get; set; }

    /// <summary>A store address to hand out instead of the apps' own (set by hostile checks).</summary>
    public string Category { get; set; } = "games";

    public string BaseUrl => _server.BaseUrl;

    public int Port => _server.Port;

    public int Connections => _server.Connections;

    /// <summary>Every request target, in arrival order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>How many requests came to <paramref name="path"/> (without the leading '/').</summary>
    public int Count(string path) => _counts.TryGetValue(path, out int n) ? n : 0;

    /// <summary>Counts of one kind for one promoted app, such as ("appidimpressioncount", id).</summary>
    public int Count(string path, string promoAppId) => _counts.TryGetValue(path + ":" + promoAppId, out int n) ? n : 0;

    /// <summary>
    /// Hands out the same array that is served, so callers must not change it. An unknown id throws
    /// KeyNotFoundException.
    /// </summary>
    public byte[] Artwork(string id) => _art[id];

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task HandleAsync(HttpRequestHead request, NetworkStream stream, Socket socket, CancellationToken token)
    {
        // Logs the target as sent, with its leading slash and undecoded query, unlike the trimmed
        // and decoded path used for counting.
        _requests.Enqueue(request.Target);
        string path = request.Path.TrimStart('/');
        // Counts before answering, whatever the path, so unknown paths are included and the first
        // stats answer already contains "stats":1.
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        // A missing parameter reads as an empty string.
        string Q(string key) => request.Query.TryGetValue(key, out string? v) ? v : "";

        switch (path)
        {
            case "registernewappid":
            case "registerappiddeviceid":
                await LoopbackServer.RespondTextAsync(stream, "1", token);
                return;
            case "getisadenabledfromappid":
                await LoopbackServer.RespondTextAsync(stream, Enabled ? "1" : "0", token);
                return;
            case "getcategoryidfromourappid":
                // The quotes are part of the body: by default the client receives "games" with
                // both marks.
                await LoopbackServer.RespondTextAsync(stream, "\"" + Category + "\"", token);
                return;
            case "getallappidsfromdeviceid":
                await LoopbackServer.RespondTextAsync(stream, "[" + string.Join(",", Apps.Select(a => "\"" + a.Id + "\"")) + "]", token);
                return;
            case "getimagefromappid":
            {
                SampleApp? app = Find(Q("PromoAppID"));
                // Leaves the switch; the path does not start with "art/", so an unknown app ends
                // in the 404 at the bottom.
                if (app is null) break;
                // The suffix follows the same Animated flag that chose GIF or PNG in the
                // constructor, so address, content type and bytes agree.
                await LoopbackServer.RespondTextAsync(stream, "\"" + BaseUrl + "art/" + app.Id + (app.Animated ? ".gif" : ".png") + "\"", token);
                return;
            }
            case "getorientationfromappid":
            {
                SampleApp? app = Find(Q("PromoAppID"));
                if (app is null) break;
                await LoopbackServer.RespondTextAsync(stream, app.Portrait ? "\"Portrait\"" : "\"Landscape\"", token);
                return;
            }
            case "appidimpressioncount":
            case "appidclickcount":
            case "appiddeviceidconversioncount":
                // The id is not checked against Apps, so an unknown one gets its own entry and a
                // missing one is counted under the path and a bare colon.
                _counts.AddOrUpdate(path + ":" + Q("PromoAppID"), 1, (_, n) => n + 1);
                // The count is already raised when the wait begins, so a test can see a click
                // before its answer arrives. Stopping the server cancels the wait.
                if (path == "appidclickcount" && ClickDelay > TimeSpan.Zero) await Task.Delay(ClickDelay, token);
                await LoopbackServer.RespondTextAsync(stream, "1", token);
                return;
            case "stats":
            {
                var text = new StringBuilder("{");
                foreach (var pair in _counts.OrderBy(p => p.Key, StringComparer.Ordinal)) text.Append($"\"{pair.Key}\":{pair.Value},");
                // Drops the comma left after the last pair.
                if (text.Length > 1) text.Length--;
                await LoopbackServer.RespondAsync(stream, 200, "application/json", Encoding.UTF8.GetBytes(text.Append('}').ToString()), token);
                return;
            }
        }
        if (path.StartsWith("art/", StringComparison.Ordinal))
        {
            // For "art/x.gif" the file is "x.gif" and the id "x". The bytes are found by id alone;
            // the suffix decides only the content type.
            string file = path[4..];
            string id = Path.GetFileNameWithoutExtension(file);
            if (_art.TryGetValue(id, out byte[]? bytes))
            {
                await LoopbackServer.RespondAsync(stream, 200, file.EndsWith(".gif", StringComparison.Ordinal) ? "image/gif" : "image/png", bytes, token);
                return;
            }
        }
        await LoopbackServer.RespondTextAsync(stream, "not found", token, 404);
    }

    /// <summary>
    /// Compares ids exactly, including case, and returns the first match in list order.
    /// </summary>
    private SampleApp? Find(string id)
    {
        foreach (SampleApp app in Apps)
        {
            if (app.Id == id) return app;
        }
        return null;
    }
}
