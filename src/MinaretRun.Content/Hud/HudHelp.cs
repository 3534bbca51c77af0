/*
 * Assembles the help overlay once under the start screen and leaves it inactive, with
 * `ui.howToPlay` as the handle for showing it. `Build` walks the `Cards` table, and each row
 * brings its words, a picture name and the method that paints the picture. `PictureOf` wraps that
 * method in a deferred texture and caches it by name, the one state kept between builds. The
 * painting methods work in fixed pixel coordinates and layer shapes back to front, so the order of
 * their calls decides what covers what.
 */
using System.Collections.Concurrent;
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.UI;
using static MinaretRun.Content.Hud.UiBuild;

namespace MinaretRun.Content.Hud;

/// <summary>
/// The how-to-play panel the settings' help control opens: four picture cards (hold to run, let go to
/// stop, watch the lights, hold at a clash's end) over a dimmed screen that takes every touch, and a
/// close control that Enter, A, Esc and B all press.
/// </summary>
internal static class HudHelp
{
    private const float CardWidth = 350f;
    private const float CardGap = 28f;
    private const int PictureSize = 220;

    /// <summary>
    /// Keyed by name alone: two cards sharing a picture name would both show whichever was cached
    /// first, whatever their paint methods. Being static, it lets a second `Build` reuse the
    /// textures.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Texture2D> Pictures = new();

    /// <summary>
    /// Row order is the order on screen, left to right. The panel's width is fixed, so a fifth card
    /// would need 5 * 350 + 4 * 28 = 1862 and overrun its 1580.
    /// </summary>
    private static readonly (string Title, string Text, string Picture, Action<Painter> Paint)[] Cards =
    [
        ("HOLD TO RUN", "Hold the screen, the mouse button, Space or a pad's A: your runner runs while you hold.", "help hold", Hold),
        ("LET GO TO STOP", "Let go and the runner stops a moment later, right where it is.", "help release", Release),
        ("WATCH THE LIGHTS", "Green: pass. Yellow: it is about to close. Red: let go and wait.", "help lights", Lights),
        ("WIN THE CLASH", "In a sword fight, be holding when the clash ends to strike.", "help clash", Clash),
    ];

    public static void Build(World world, Transform startScreen, UiManager ui, SceneObject manager)
    {
        SceneObject help = Fill(world, "HowToPlay", startScreen);
        Image(help, null, new Color(0.05f, 0.02f, 0.06f, 0.72f), catchesTouches: true);
        ui.howToPlay = help;

        SceneObject panel = Rect(world, "Panel", help.Transform, Centre, new Vector2(0f, 10f), new Vector2(1580f, 840f));
        Image(panel, HudArt.Panel(1580, 840), Color.White, catchesTouches: true);
        Transform p = panel.Transform;
        Label(world, "Title", p, "HOW TO PLAY", 84, HudArt.Gold, Top, new Vector2(0f, -34f), new Vector2(1400f, 100f), outline: 5f);

        float rowWidth = Cards.Length * CardWidth + (Cards.Length - 1) * CardGap;
        for (int i = 0; i < Cards.Length; i++)
        {
            // Gives the card's centre, measured from the panel's middle. Four cards make a row of
            // 1484, so the centres fall at -567, -189, 189 and 567, with 48 left at either end of
            // the panel.
            float x = -rowWidth * 0.5f + CardWidth * 0.5f + i * (CardWidth + CardGap);
            SceneObject card = Rect(world, "Card " + (i + 1), p, Centre, new Vector2(x, 10f), new Vector2(CardWidth, 520f));
            Image(card, HudArt.Scroll((int)CardWidth, 520), Color.White);
            var (title, text, pictureName, paint) = Cards[i];
            Picture(world, "Picture", card.Transform, Top, new Vector2(0f, -22f), new Vector2(PictureSize, PictureSize), new Sprite(PictureOf(pictureName, paint), name: pictureName));
            Label(world, "Heading", card.Transform, title, 34, HudArt.Ruby, Top, new Vector2(0f, -258f), new Vector2(CardWidth - 20f, 54f), outline: 0f);
            // The text box starts 316 down and is 190 tall, ending at 506 inside the 520 card;
            // longer wording has to fit that height once wrapped.
            Label(world, "Text", card.Transform, text, 29, HudArt.Ink, Top, new Vector2(0f, -316f), new Vector2(CardWidth - 44f, 190f),
                TextAlignment.UpperCenter, outline: 0f, wrap: true);
        }

        Button close = Button(world, "CloseHelp", p, "GOT IT", Bottom, new Vector2(0f, 34f), new Vector2(440f, 124f),
            manager, nameof(UiManager.hideHowToPlay), new Color(0.2f, 0.65f, 0.35f), new Color(0.08f, 0.4f, 0.2f), isDefault: true, fontSize: 64);
        close.Owner.AddBehaviour<CancelControl>();
        help.SetActive(false);
    }

    // Painted when first drawn (never, headless), like the HUD's other pictures.
    private static Texture2D PictureOf(string name, Action<Painter> paint) => Pictures.GetOrAdd(name, _ => Texture2D.Deferred(PictureSize, PictureSize, name, pixels =>
    {
        // The frame goes down first so that the card's own painting lies over it, and `WriteTo`
        // comes last because it hands the finished picture to the texture's pixels.
        var p = new Painter(PictureSize, PictureSize).Frame(30f, 5f, HudArt.Gold, HudArt.Plum, HudArt.PlumDark);
        paint(p);
        p.WriteTo(pixels);
    }));

    // Pictures, on a 220-pixel square, y down.

    private static void Hold(Painter p)
    {
        // The pedal is painted before the finger so the finger covers it. A tip at y 128 lies on
        // the pedal's face, whose centre is at 150.
        Pedal(p, lit: true);
        Finger(p, 110f, 128f);
        // Ripples where the finger presses.
        p.Line(52f, 104f, 40f, 92f, 6f, HudArt.Gold).Line(168f, 104f, 180f, 92f, 6f, HudArt.Gold).Line(48f, 126f, 32f, 124f, 6f, HudArt.Gold).Line(172f, 126f, 188f, 124f, 6f, HudArt.Gold);
    }

    private static void Release(Painter p)
    {
        Pedal(p, lit: false);
        // The pedal's rim tops out at 150 - 56 = 94, so a tip at 92 has just left it.
        Finger(p, 110f, 92f);
        // The finger lifts.
        p.Polygon(HudArt.Cream, new Vector2(172, 40), new Vector2(192, 66), new Vector2(152, 66));
        // The shaft starts at 62, inside the arrowhead whose base is at 66, so no gap shows
        // between them.
        p.Line(172f, 62f, 172f, 100f, 9f, HudArt.Cream);
    }

    private static void Lights(Painter p)
    {
        // The post starts at 170, above the housing's lower edge at 178, and is painted first so
        // the housing hides the joint.
        p.Line(110f, 170f, 110f, 206f, 14f, new Color(0.3f, 0.2f, 0.15f));
        p.RoundedBox(68f, 16f, 152f, 178f, 22f, HudArt.Gold);
        p.RoundedBox(74f, 22f, 146f, 172f, 18f, new Color(0.12f, 0.08f, 0.1f));
        Lamp(p, 48f, new Color(0.95f, 0.2f, 0.15f));
        Lamp(p, 97f, new Color(1f, 0.82f, 0.15f));
        Lamp(p, 146f, new Color(0.3f, 0.9f, 0.35f));
    }

    private static void Lamp(Painter p, float y, Color color)
    {
        // Painted from the faint halo to the solid lamp to the highlight, which is shifted 7 up
        // and left. Lamps stand 49 apart, so the solid discs of radius 20 stay separate while the
        // halos of 27 overlap slightly.
        p.Circle(110f, y, 27f, color.WithAlpha(0.3f));
        p.Circle(110f, y, 20f, color);
        p.Circle(103f, y - 7f, 6f, new Color(1f, 1f, 1f, 0.55f));
    }

    private static void Clash(Painter p)
    {
        // The blades cross at (110, 110), the second over the first, and the stars come last to
        // cover the crossing.
        Sword(p, new Vector2(44f, 176f), new Vector2(176f, 44f));
        Sword(p, new Vector2(176f, 176f), new Vector2(44f, 44f));
        p.Star(110f, 100f, 34f, 13f, new Color(1f, 0.95f, 0.6f));
        p.Star(110f, 100f, 20f, 8f, Color.White);
    }

    /// <summary>A scimitar-like blade from its hilt at <paramref name="hilt"/> to its point.</summary>
    private static void Sword(Painter p, Vector2 hilt, Vector2 point)
    {
        // `hilt` and `point` must differ, or normalizing a zero vector yields NaN and spoils every
        // later position. For the first sword `along` is about (0.71, -0.71), which puts the guard
        // near (62, 158).
        Vector2 along = Vector2.Normalize(point - hilt);
        var across = new Vector2(-along.Y, along.X);
        Vector2 guard = hilt + along * 26f;
        // The dark line is 13 wide and the pale one over it 7, leaving an edge of 3 on both sides.
        p.Line(guard.X, guard.Y, point.X, point.Y, 13f, new Color(0.55f, 0.58f, 0.65f));
        p.Line(guard.X, guard.Y, point.X, point.Y, 7f, new Color(0.9f, 0.93f, 0.97f));
        p.Line(hilt.X, hilt.Y, guard.X, guard.Y, 11f, new Color(0.45f, 0.25f, 0.12f));
        Vector2 g0 = guard - across * 20f, g1 = guard + across * 20f;
        p.Line(g0.X, g0.Y, g1.X, g1.Y, 10f, HudArt.Gold);
        p.Circle(hilt.X, hilt.Y, 9f, HudArt.Gold);
    }

    private static void Pedal(Painter p, bool lit)
    {
        // Must precede the gold rim: of its radius of 66, only the 10 beyond the rim's 56 remain
        // visible as a glow.
        if (lit) p.Circle(110f, 150f, 66f, new Color(1f, 0.8f, 0.35f, 0.35f));
        p.Circle(110f, 150f, 56f, HudArt.Gold);
        // Same radius as the face below but 4 lower, so a dark crescent shows under the face and
        // gives the pedal thickness.
        p.Circle(110f, 153f, 50f, new Color(0.45f, 0.06f, 0.08f));
        p.Circle(110f, 149f, 50f, lit ? new Color(0.95f, 0.3f, 0.2f) : new Color(0.6f, 0.16f, 0.14f));
    }

    /// <summary>The pointing hand of the start screen, its fingertip at (<paramref name="tipX"/>, <paramref name="tipY"/>).</summary>
    private static void Finger(Painter p, float tipX, float tipY)
    {
        var skin = new Color(1f, 0.86f, 0.7f);
        var edge = new Color(0.35f, 0.2f, 0.15f);
        // The hand is laid out with its fingertip at (64, 146), and these offsets move every shape
        // together. A tip at (110, 92) gives 46 and -54, which places the blue box from y -46 to
        // -10, wholly above the picture.
        float dx = tipX - 64f, dy = tipY - 146f;
        p.RoundedBox(26f + dx, 8f + dy, 102f + dx, 44f + dy, 10f, new Color(0.2f, 0.45f, 0.8f));
        p.Circle(64f + dx, 74f + dy, 36f, edge).Circle(64f + dx, 74f + dy, 32f, skin);
        p.Line(64f + dx, 88f + dy, 64f + dx, 146f + dy, 26f, edge).Line(64f + dx, 88f + dy, 64f + dx, 146f + dy, 19f, skin);
        p.RoundedBox(56f + dx, 128f + dy, 72f + dx, 144f + dy, 5f, new Color(1f, 0.95f, 0.9f));
    }
}
