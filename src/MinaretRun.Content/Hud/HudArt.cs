using System.Collections.Concurrent;
using System.Numerics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;

namespace MinaretRun.Content.Hud;

/// <summary>
/// The HUD's pictures, painted in code once per run and shared by every level: framed panels and
/// buttons in the game's plum and gold, bar pieces, icons (coin, padlock, finger, stars, hourglass)
/// and the twelve set pictures of the start screen.
/// </summary>
internal static class HudArt
{
    public static readonly Color Ink = new(0.16f, 0.06f, 0.12f);
    public static readonly Color Plum = new(0.27f, 0.1f, 0.22f, 0.92f);
    public static readonly Color PlumDark = new(0.14f, 0.05f, 0.12f, 0.94f);
    public static readonly Color Gold = new(0.98f, 0.76f, 0.3f);
    public static readonly Color GoldDeep = new(0.86f, 0.5f, 0.12f);
    public static readonly Color Cream = new(1f, 0.95f, 0.84f);
    public static readonly Color Parchment = new(0.98f, 0.9f, 0.74f);
    public static readonly Color Brown = new(0.45f, 0.26f, 0.14f);
    public static readonly Color Ruby = new(0.78f, 0.16f, 0.14f);
    public static readonly Color Teal = new(0.1f, 0.5f, 0.52f);

    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>
    /// The picture of <paramref name="key"/>, made once per run. It is painted when its pixels are first
    /// read (never, headless), so its size is given here: the painted picture must have it.
    /// </summary>
    private static Sprite Get(string key, string name, int width, int height, Func<Texture2D> paint)
        => Cache.GetOrAdd(key, _ => new Sprite(Texture2D.Deferred(width, height, name, pixels =>
        {
            Texture2D painted = paint();
            if (painted.Width != width || painted.Height != height)
                throw new InvalidOperationException($"{key}: painted {painted.Width}×{painted.Height}, promised {width}×{height}.");
            painted.Pixels.CopyTo(pixels, 0);
        }), name: key));

    /// <summary>A dark framed panel with a gold rim, at the proportions it is shown at (half size in pixels).</summary>
    public static Sprite Panel(int width, int height) => Get($"panel {width}x{height}", "panel", width / 2, height / 2, () =>
        new Painter(width / 2, height / 2).Frame(18f, 4f, Gold, Plum, PlumDark).ToTexture("panel"));

    /// <summary>A parchment panel with a brown rim, for the story.</summary>
    public static Sprite Scroll(int width, int height) => Get($"scroll {width}x{height}", "scroll", width / 2, height / 2, () =>
    {
        var p = new Painter(width / 2, height / 2).Frame(14f, 5f, Brown, Parchment, new Color(0.93f, 0.8f, 0.6f));
        p.RoundedBox(10f, 10f, p.Width - 10f, p.Height - 10f, 8f, new Color(0f, 0f, 0f, 0f));
        p.Ring(16f, 16f, 5f, 2f, Brown).Ring(p.Width - 16f, 16f, 5f, 2f, Brown).Ring(16f, p.Height - 16f, 5f, 2f, Brown).Ring(p.Width - 16f, p.Height - 16f, 5f, 2f, Brown);
        return p.ToTexture("scroll");
    });

    /// <summary>A raised button: a warm gradient in a gold rim, a highlight along its top.</summary>
    public static Sprite Button(int width, int height, Color top, Color bottom) => Get($"button {width}x{height} {top} {bottom}", "button", width / 2, height / 2, () =>
    {
        var p = new Painter(width / 2, height / 2).Frame(p0(height), 4f, Gold, top, bottom);
        p.RoundedBox(10f, 7f, p.Width - 10f, p.Height * 0.42f, p0(height) * 0.6f, new Color(1f, 1f, 1f, 0.18f));
        return p.ToTexture("button");

        static float p0(int h) => h / 4f;
    });

    public static Sprite BarTrack(int width, int height) => Get($"track {width}x{height}", "track", width / 2, height / 2, () =>
        new Painter(width / 2, height / 2).Frame(height / 4f, 3f, Gold, new Color(0.1f, 0.04f, 0.08f, 0.95f), new Color(0.22f, 0.1f, 0.18f, 0.95f)).ToTexture("track"));

    public static Sprite BarFill(int width, int height) => Get($"fill {width}x{height}", "fill", width / 2, height / 2, () =>
        new Painter(width / 2, height / 2).RoundedBox(0f, 0f, width / 2f, height / 2f, height / 4f, new Color(1f, 0.88f, 0.45f), GoldDeep).ToTexture("fill"));

    /// <summary>A round mark of the set bar: gold once the level is open, grey while it is locked.</summary>
    public static Sprite Mark(bool open) => Get($"mark {open}", "mark", 96, 96, () =>
    {
        var p = new Painter(96, 96);
        p.Circle(48f, 48f, 46f, Gold);
        p.Circle(48f, 48f, 40f, open ? new Color(0.85f, 0.2f, 0.18f) : new Color(0.32f, 0.26f, 0.3f));
        p.Ring(48f, 48f, 33f, 2f, new Color(1f, 1f, 1f, 0.25f));
        return p.ToTexture("mark");
    });

    public static Sprite Padlock() => Get("padlock", "padlock", 64, 64, () =>
    {
        var p = new Painter(64, 64);
        p.Ring(32f, 24f, 13f, 6f, new Color(0.8f, 0.8f, 0.85f));
        p.RoundedBox(12f, 26f, 52f, 60f, 6f, Gold, GoldDeep);
        p.Circle(32f, 40f, 5f, Ink);
        p.Line(32f, 42f, 32f, 52f, 4f, Ink);
        return p.ToTexture("padlock");
    });

    public static Sprite Coin() => Get("coin", "coin", 64, 64, () =>
    {
        var p = new Painter(64, 64);
        p.Circle(32f, 32f, 30f, GoldDeep);
        p.Circle(32f, 30f, 26f, Gold);
        p.Ring(32f, 30f, 18f, 3f, GoldDeep);
        p.Star(32f, 30f, 10f, 4.5f, GoldDeep);
        return p.ToTexture("coin");
    });

    /// <summary>A hand pointing down at the pad: a round palm, a long finger, a cuff.</summary>
    public static Sprite Finger() => Get("finger", "finger", 128, 160, () =>
    {
        var p = new Painter(128, 160);
        var skin = new Color(1f, 0.86f, 0.7f);
        var edge = new Color(0.35f, 0.2f, 0.15f);
        p.RoundedBox(26f, 8f, 102f, 44f, 10f, new Color(0.2f, 0.45f, 0.8f));
        p.RoundedBox(26f, 8f, 102f, 18f, 6f, new Color(1f, 1f, 1f, 0.3f));
        p.Circle(64f, 74f, 36f, edge);
        p.Circle(64f, 74f, 32f, skin);
        p.Line(64f, 88f, 64f, 146f, 26f, edge);
        p.Line(64f, 88f, 64f, 146f, 19f, skin);
        p.RoundedBox(56f, 128f, 72f, 144f, 5f, new Color(1f, 0.95f, 0.9f));
        return p.ToTexture("finger");
    });

    /// <summary>The hold pedal: a big round pad with a gold rim and a glow.</summary>
    public static Sprite Pedal() => Get("pedal", "pedal", 200, 200, () =>
    {
        var p = new Painter(200, 200);
        p.Circle(100f, 100f, 98f, new Color(1f, 0.8f, 0.35f, 0.25f));
        p.Circle(100f, 100f, 86f, Gold);
        p.Circle(100f, 104f, 78f, new Color(0.45f, 0.06f, 0.08f));
        p.Circle(100f, 98f, 78f, new Color(0.86f, 0.22f, 0.16f));
        p.Ring(100f, 98f, 62f, 3f, new Color(1f, 1f, 1f, 0.22f));
        return p.ToTexture("pedal");
    });

    /// <summary>A badge of <paramref name="stars"/> gold stars (of three) on a round plaque.</summary>
    public static Sprite StarBadge(int stars) => Get($"stars {stars}", "stars", 360, 160, () =>
    {
        var p = new Painter(360, 160);
        p.RoundedBox(4f, 24f, 356f, 156f, 60f, Gold);
        p.RoundedBox(10f, 30f, 350f, 150f, 54f, Plum, PlumDark);
        for (int i = 0; i < 3; i++)
        {
            float cx = 70f + i * 110f, cy = i == 1 ? 70f : 90f, r = i == 1 ? 62f : 48f;
            p.Star(cx, cy, r + 5f, (r + 5f) * 0.45f, Ink);
            p.Star(cx, cy, r, r * 0.45f, i < stars ? Gold : new Color(0.4f, 0.35f, 0.4f));
        }
        return p.ToTexture("stars");
    });

    public static Sprite Hourglass() => Get("hourglass", "hourglass", 128, 128, () =>
    {
        var p = new Painter(128, 128);
        p.RoundedBox(24f, 8f, 104f, 20f, 5f, Brown).RoundedBox(24f, 108f, 104f, 120f, 5f, Brown);
        p.Polygon(Cream, new Vector2(32, 20), new Vector2(96, 20), new Vector2(68, 64), new Vector2(96, 108), new Vector2(32, 108), new Vector2(60, 64));
        p.Polygon(Gold, new Vector2(44, 30), new Vector2(84, 30), new Vector2(64, 56));
        p.Polygon(Gold, new Vector2(40, 104), new Vector2(88, 104), new Vector2(64, 84));
        return p.ToTexture("hourglass");
    });

    /// <summary>The crash picture: a broken scimitar over a red burst.</summary>
    public static Sprite Crash() => Get("crash", "crash", 256, 256, () =>
    {
        var p = new Painter(256, 256);
        p.Star(128f, 128f, 124f, 70f, new Color(0.85f, 0.16f, 0.12f));
        p.Star(128f, 128f, 100f, 58f, new Color(1f, 0.45f, 0.2f));
        p.Line(60f, 190f, 118f, 128f, 16f, new Color(0.85f, 0.88f, 0.92f));
        p.Line(138f, 110f, 200f, 60f, 16f, new Color(0.85f, 0.88f, 0.92f));
        p.Line(50f, 200f, 78f, 172f, 14f, Brown);
        p.Line(44f, 164f, 86f, 206f, 10f, Gold);
        return p.ToTexture("crash");
    });

    /// <summary>A gold ring around the pedal, filled as a power charges.</summary>
    public static Sprite ChargeRing() => Get("charge ring", "charge ring", 136, 136, () => new Painter(136, 136).Ring(68f, 68f, 62f, 9f, new Color(1f, 0.85f, 0.35f, 0.95f)).ToTexture("charge ring"));

    /// <summary>The bomb power: a black bomb with a lit fuse; greyed when none is left.</summary>
    public static Sprite Bomb(bool ready) => Get($"bomb {ready}", "bomb", 128, 128, () =>
    {
        var p = new Painter(128, 128);
        Color body = ready ? new Color(0.12f, 0.12f, 0.16f) : new Color(0.4f, 0.4f, 0.42f);
        p.Circle(60f, 72f, 44f, body);
        p.Circle(46f, 58f, 12f, new Color(1f, 1f, 1f, 0.25f));
        p.RoundedBox(70f, 18f, 92f, 36f, 4f, body);
        p.Line(82f, 18f, 98f, 6f, 5f, ready ? Brown : new Color(0.5f, 0.5f, 0.5f));
        if (ready) p.Star(102f, 8f, 12f, 5f, new Color(1f, 0.7f, 0.2f));
        return p.ToTexture("bomb");
    });

    /// <summary>The flying-carpet power; greyed when none is left.</summary>
    public static Sprite CarpetIcon(bool ready) => Get($"carpet {ready}", "carpet", 128, 128, () =>
    {
        var p = new Painter(128, 128);
        Color main = ready ? Ruby : new Color(0.45f, 0.42f, 0.44f);
        Color edge = ready ? Gold : new Color(0.6f, 0.6f, 0.6f);
        p.Polygon(edge, new Vector2(8, 80), new Vector2(80, 104), new Vector2(120, 52), new Vector2(48, 28));
        p.Polygon(main, new Vector2(18, 78), new Vector2(78, 96), new Vector2(108, 54), new Vector2(50, 36));
        p.Line(36f, 62f, 84f, 76f, 4f, edge);
        return p.ToTexture("carpet");
    });

    /// <summary>The splash cover: a deep dusk gradient with a low golden glow.</summary>
    public static Sprite Splash() => Get("splash", "splash", 192, 108, () =>
    {
        var p = new Painter(192, 108).Gradient(new Color(0.12f, 0.06f, 0.24f), new Color(0.62f, 0.26f, 0.22f));
        p.Circle(96f, 120f, 60f, new Color(1f, 0.75f, 0.35f, 0.35f));
        return p.ToTexture("splash");
    });

    /// <summary>A four-pointed gold sparkle.</summary>
    public static Sprite Sparkle() => Get("sparkle", "sparkle", 64, 64, () =>
        new Painter(64, 64).Polygon(Gold, new Vector2(32, 0), new Vector2(38, 26), new Vector2(64, 32), new Vector2(38, 38), new Vector2(32, 64), new Vector2(26, 38), new Vector2(0, 32), new Vector2(26, 26)).ToTexture("sparkle"));

    /// <summary>A plain white pixel: full-screen covers take their colour from the image.</summary>
    public static Texture2D White { get; } = Texture2D.Solid(Color32.White, 1, 1, "white");

    /// <summary>Set picture r (0 … 11): a dusk sky of its own colours, the city's skyline and the set's emblem.</summary>
    public static Sprite Theme(int set) => Get($"theme {set}", "theme", ThemePicture.Size, ThemePicture.Size, () => ThemePicture.Paint(set, shadow: false));

    /// <summary>The dark silhouette of set picture r, drawn under the achievement stamp.</summary>
    public static Texture2D ThemeShadow(int set) => Get($"theme shadow {set}", "theme shadow", ThemePicture.Size, ThemePicture.Size, () => ThemePicture.Paint(set, shadow: true)).Texture;
}
