using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.UI;
using MinaretRun.Input;
using MinaretRun.UiDrawing;
using Raylib_cs;

namespace MinaretRun.Hosting;

/// <summary>
/// Draws the house ads over the game and takes the player's input while a full-screen one is up: the
/// interstitial card and the rewarded "video" close with their control, Enter or Esc once
/// <see cref="HouseAdNetwork.CloseDelaySeconds"/> have passed. The banner strip sits at its position
/// and shrinks, or stays away, so that it never covers a control of the screen beneath.
/// </summary>
internal sealed class HouseAdOverlay : IInputSink
{
    private const string CloseText = "Close";
    private const string SkipText = "Skip";
    private const string TagText = "AD";
    private const string BannerText = "MINARET RUN  -  new rooftops every four levels";
    private const string VideoCaption = "Watch to skip this level";
    private const string RewardText = "Reward in";
    private const float BannerMinHeight = 24f;

    /// <summary>When the built-in player closes a full-screen ad: a moment after it may, as a player reads it.</summary>
    private const double PlayerCloseSeconds = 2.0;

    private static readonly Color Dim = new(10, 6, 24, 200);
    private static readonly Color Panel = new(40, 24, 60, 245);
    private static readonly Color Edge = new(236, 178, 84, 255);
    private static readonly Color Face = new(150, 58, 40, 255);
    private static readonly Color TextColor = new(255, 240, 214, 255);
    private static readonly Color SkyTop = new(255, 150, 70, 255);
    private static readonly Color SkyLow = new(120, 40, 90, 255);
    private static readonly Color Silhouette = new(30, 14, 40, 255);

    private readonly HouseAdNetwork _network;
    private readonly UiFont _font;
    private readonly List<Button> _buttons = new();
    private readonly char[] _digit = new char[1];
    private int _width = 1280;
    private int _height = 720;
    private bool _pressedClose;
    private bool _bannerWasUp;
    private bool _bannerDrawnThisFrame;
    private Scene? _buttonsScene;
    private Scene? _sceneAtOpen;

    public HouseAdOverlay(HouseAdNetwork network, UiFont font)
    {
        _network = network;
        _font = font;
    }

    /// <summary>A full-screen ad is up: the host sends the player's input here instead of the game.</summary>
    public bool TakesInput => _network.OnScreen is not null;

    /// <summary>How a built-in player deals with a full-screen ad.</summary>
    public enum Player
    {
        /// <summary>No built-in player: the person at the window closes it.</summary>
        None,

        /// <summary>Closes it a moment after it may, as a player reading it would.</summary>
        ClosesAfterReading,

        /// <summary>Leaves it up until the game moves to another scene (screenshots do not hang on the frame rate).</summary>
        ClosesOnLeaving,
    }

    /// <summary>Once a frame, before input: the ad's clock goes on in real time, and a built-in player may close it.</summary>
    public void Update(World world, int width, int height, float realSeconds, Player player)
    {
        _width = width;
        _height = height;
        _network.Advance(realSeconds);
        Scene? scene = world.Scenes.ActiveScene;
        if (_network.OnScreen is null) _sceneAtOpen = scene;
        else if (player == Player.ClosesAfterReading && _network.OnScreen.Elapsed >= PlayerCloseSeconds) _network.CloseOnScreen();
        else if (player == Player.ClosesOnLeaving && scene != _sceneAtOpen && _network.CanClose) _network.CloseOnScreen();
    }

    // Input: the mouse presses the close control; Enter and Esc close.

    void IInputSink.PointerDown(int pointerId, Vector2 pixel) => _pressedClose = Raylib.CheckCollisionPointRec(pixel, CloseRect());

    void IInputSink.PointerUp(int pointerId, Vector2 pixel)
    {
        if (_pressedClose && Raylib.CheckCollisionPointRec(pixel, CloseRect())) _network.CloseOnScreen();
        _pressedClose = false;
    }

    void IInputSink.PointerMove(int pointerId, Vector2 pixel, Vector2 delta) { }

    void IInputSink.Scroll(Vector2 pixel, Vector2 delta) { }

    void IInputSink.Submit(SubmitKey key)
    {
        if (key == SubmitKey.Enter) _network.CloseOnScreen();
    }

    void IInputSink.Navigate(FocusMove move) { }

    bool IInputSink.Cancel()
    {
        _network.CloseOnScreen();
        return true;
    }

    void IInputSink.Key(UiKey key, bool down) { }

    Vector2 IInputSink.HoldPoint => new(-1f, -1f);

    // Draw

    /// <summary>After the game's UI: the full-screen ad if one is up, else the banner if it is on show.</summary>
    public void Draw(World world, double seconds)
    {
        _bannerDrawnThisFrame = false;
        DrawOne(world, seconds);
        _bannerWasUp = _bannerDrawnThisFrame;
    }

    private void DrawOne(World world, double seconds)
    {
        switch (_network.OnScreen)
        {
            case HouseRewardedVideo video: DrawVideo(video, seconds); break;
            case HouseInterstitial interstitial: DrawInterstitial(interstitial); break;
            default: DrawBanner(world); break;
        }
    }

    private Rectangle CardRect()
    {
        float h = MathF.Min(_height * 0.72f, _width * 0.5f);
        float w = h * 1.45f;
        return new Rectangle((_width - w) * 0.5f, (_height - h) * 0.5f, w, h);
    }

    private Rectangle CloseRect()
    {
        Rectangle card = CardRect();
        float unit = card.Height / 10f;
        float bw = card.Width * 0.3f, bh = unit * 1.2f;
        return new Rectangle(card.X + (card.Width - bw) * 0.5f, card.Y + card.Height - bh - unit * 0.5f, bw, bh);
    }

    private void DrawInterstitial(HouseInterstitial ad)
    {
        Rectangle card = CardRect();
        float unit = card.Height / 10f;
        Raylib.DrawRectangle(0, 0, _width, _height, Dim);
        Raylib.DrawRectangleRounded(card, 0.08f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(card, 0.08f, 8, MathF.Max(2f, unit * 0.08f), Edge);
        DrawScene(new Rectangle(card.X + unit * 0.5f, card.Y + unit * 0.5f, card.Width - unit, unit * 4.6f), ad.Elapsed);
        DrawTag(card, unit);
        Fitted(_network.Headline, card.X + card.Width * 0.5f, card.Y + unit * 6f, unit * 0.9f, card.Width - unit, Edge);
        Fitted(_network.Detail, card.X + card.Width * 0.5f, card.Y + unit * 7.2f, unit * 0.45f, card.Width - unit, TextColor);
        DrawClose(CloseText, ad.Elapsed, unit);
    }

    private void DrawVideo(HouseRewardedVideo video, double seconds)
    {
        Rectangle card = CardRect();
        float unit = card.Height / 10f;
        Raylib.DrawRectangle(0, 0, _width, _height, Dim);
        Raylib.DrawRectangleRounded(card, 0.08f, 8, Panel);
        DrawScene(new Rectangle(card.X + unit * 0.3f, card.Y + unit * 0.3f, card.Width - unit * 0.6f, unit * 6.6f), video.Elapsed);
        DrawTag(card, unit);
        Fitted(VideoCaption, card.X + card.Width * 0.5f, card.Y + unit * 7.6f, unit * 0.55f, card.Width - unit, TextColor);

        // The countdown: a ring that empties, with the seconds left in it.
        var centre = new Vector2(card.X + card.Width - unit * 1.3f, card.Y + unit * 1.3f);
        float left = (float)Math.Clamp(1.0 - video.Elapsed / HouseAdNetwork.VideoSeconds, 0.0, 1.0);
        Raylib.DrawCircleV(centre, unit * 0.8f, Panel);
        Raylib.DrawRing(centre, unit * 0.62f, unit * 0.78f, -90f, -90f + 360f * left, 48, Edge);
        _digit[0] = (char)('0' + Math.Min(9, video.SecondsLeft));
        Centered(_digit, centre.X, centre.Y, unit * 0.8f, TextColor);
        Centered(RewardText, centre.X - unit * 2.6f, centre.Y, unit * 0.4f, TextColor);
        DrawClose(SkipText, video.Elapsed, unit);
    }

    /// <summary>The little animated scene: a dusk sky, minarets and a runner leaping from roof to roof.</summary>
    private static void DrawScene(Rectangle r, double elapsed)
    {
        float t = (float)elapsed;
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, SkyTop, SkyLow);
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * 0.75f, r.Y + r.Height * 0.45f), r.Height * 0.18f, new Color(255, 220, 150, 255));
        float ground = r.Y + r.Height * 0.8f;
        for (int i = 0; i < 6; i++)
        {
            // Roofs scroll left, wrapping, so the runner seems to cross the city.
            float span = r.Width / 4f;
            float x = r.X + ((i * span - t * span * 0.8f) % (span * 6f) + span * 6f) % (span * 6f) - span;
            float roof = ground - r.Height * (0.12f + 0.08f * (i % 3));
            var block = new Rectangle(MathF.Max(r.X, x), roof, MathF.Min(span * 0.8f, r.X + r.Width - MathF.Max(r.X, x)), r.Y + r.Height - roof);
            if (block.Width > 0) Raylib.DrawRectangleRec(block, Silhouette);
            if (i % 2 == 0 && x > r.X && x + span * 0.2f < r.X + r.Width)
            {
                Raylib.DrawRectangleRec(new Rectangle(x + span * 0.3f, roof - r.Height * 0.3f, span * 0.12f, r.Height * 0.3f), Silhouette);
                Raylib.DrawCircleV(new Vector2(x + span * 0.36f, roof - r.Height * 0.3f), span * 0.09f, Silhouette);
            }
        }
        float hop = MathF.Abs(MathF.Sin(t * 3.2f));
        var runner = new Vector2(r.X + r.Width * 0.3f, ground - r.Height * (0.3f + 0.25f * hop));
        Raylib.DrawCircleV(runner, r.Height * 0.045f, Edge);
        Raylib.DrawLineEx(runner, runner + new Vector2(-r.Height * 0.03f, r.Height * 0.12f), r.Height * 0.03f, Edge);
    }

    private void DrawTag(Rectangle card, float unit)
    {
        var tag = new Rectangle(card.X + unit * 0.6f, card.Y + unit * 0.6f, unit * 1.1f, unit * 0.6f);
        Raylib.DrawRectangleRounded(tag, 0.3f, 6, Edge);
        Centered(TagText, tag.X + tag.Width * 0.5f, tag.Y + tag.Height * 0.5f, unit * 0.45f, Panel);
    }

    private void DrawClose(string label, double elapsed, float unit)
    {
        Rectangle r = CloseRect();
        bool ready = elapsed >= HouseAdNetwork.CloseDelaySeconds;
        Color face = ready ? Face : new Color(80, 60, 70, 255);
        Raylib.DrawRectangleRounded(r, 0.4f, 8, face);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.4f, 8, MathF.Max(1.5f, unit * 0.06f), ready ? Edge : Face);
        Centered(label, r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, unit * 0.6f, ready ? TextColor : new Color(170, 150, 150, 255));
    }

    private void DrawBanner(World world)
    {
        if (_network.Banner is not { IsShowing: true } banner) return;
        float height = MathF.Round(MathF.Max(BannerMinHeight, _height * 90f / 1080f));
        float width = MathF.Min(_width, height * 728f / 90f);
        float x = banner.Position switch
        {
            BannerPosition.BottomLeft or BannerPosition.TopLeft => 0f,
            BannerPosition.BottomRight or BannerPosition.TopRight => _width - width,
            _ => (_width - width) * 0.5f,
        };
        bool top = banner.Position is BannerPosition.Top or BannerPosition.TopLeft or BannerPosition.TopRight;
        height = FreeDepth(world, x, width, top, height);
        if (height < BannerMinHeight) return;
        var strip = new Rectangle(x, top ? 0f : _height - height, width, height);
        Raylib.DrawRectangleRec(strip, Panel);
        Raylib.DrawRectangleLinesEx(strip, MathF.Max(1f, height * 0.04f), Edge);
        DrawTag(new Rectangle(strip.X - height * 0.25f, strip.Y - height * 0.25f, 0f, 0f), height * 0.5f);
        Fitted(BannerText, strip.X + strip.Width * 0.55f, strip.Y + strip.Height * 0.5f, height * 0.38f, strip.Width * 0.8f, TextColor);
    }

    /// <summary>How deep a strip at the top or bottom edge over [x, x + width] may be without reaching a visible control.</summary>
    private float FreeDepth(World world, float x, float width, bool top, float wanted)
    {
        // The controls are gathered when the banner comes up or the scene changes, not every frame: the
        // search allocates, and a screen's controls are all built with it.
        Scene? scene = world.Scenes.ActiveScene;
        if (!_bannerWasUp || scene != _buttonsScene)
        {
            _buttons.Clear();
            world.FindBehaviours(_buttons);
            _buttonsScene = scene;
        }
        _bannerDrawnThisFrame = true;
        float depth = wanted;
        for (int i = 0; i < _buttons.Count; i++)
        {
            Button button = _buttons[i];
            if (button.IsDestroyed || !button.Owner.ActiveInHierarchy || button.Owner.GetBehaviour<UiRect>() is not { } rect) continue;
            UiQuad q = rect.GetScreenQuad();
            float minX = MathF.Min(MathF.Min(q.BottomLeft.X, q.BottomRight.X), MathF.Min(q.TopLeft.X, q.TopRight.X));
            float maxX = MathF.Max(MathF.Max(q.BottomLeft.X, q.BottomRight.X), MathF.Max(q.TopLeft.X, q.TopRight.X));
            float minY = MathF.Min(MathF.Min(q.BottomLeft.Y, q.BottomRight.Y), MathF.Min(q.TopLeft.Y, q.TopRight.Y));
            float maxY = MathF.Max(MathF.Max(q.BottomLeft.Y, q.BottomRight.Y), MathF.Max(q.TopLeft.Y, q.TopRight.Y));
            if (maxX <= x || minX >= x + width) continue;
            // A small gap keeps the strip from touching the control.
            float room = (top ? minY : _height - maxY) - 4f;
            depth = MathF.Min(depth, room);
        }
        return depth;
    }

    /// <summary>A label centred on a point, shrunk to fit <paramref name="maxWidth"/>.</summary>
    private void Fitted(string text, float cx, float cy, float size, float maxWidth, Color color)
    {
        float measured = _font.Measure(text) * size;
        if (measured > maxWidth) size *= maxWidth / measured;
        Centered(text, cx, cy, size, color);
    }

    /// <summary>Draws a label centred on a point, glyph by glyph, so no native string is made.</summary>
    private void Centered(ReadOnlySpan<char> text, float cx, float cy, float size, Color color)
    {
        float x = cx - _font.Measure(text) * size * 0.5f;
        float y = cy - size * 0.55f;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') _font.DrawGlyph(text[i], new Vector2(x, y), size, color);
            x += _font.Advance(text[i]) * size;
        }
    }
}
