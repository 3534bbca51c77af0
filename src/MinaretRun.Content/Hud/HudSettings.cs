/*
 * Builds the start screen's settings gear and the panel beside it, hands their pieces to the
 * UiManager, and paints the icons they show. Build is the entry point, and it fills the manager's
 * sprite and texture fields before making the controls that read their starting pictures from
 * them. A click travels by method name to the manager's scene object. Icons come from Picture, a
 * cache keyed by name whose paint callbacks run later, on a Painter, when the texture is needed.
 * HapticSwitchWatch sits on the haptics switch and keeps calling back into the manager while it is
 * enabled.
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
/// The settings control of the start screen and the small panel it slides out: sound, music and
/// haptics switches (each an on and an off picture) and the help control.
/// </summary>
internal static class HudSettings
{
    private const float Icon = 132f;
    private const float Gap = 18f;
    /// <summary>
    /// Two columns with a gap before, between and after them: 2 × 132 + 3 × 18 = 318 units.
    /// </summary>
    private const float PanelSide = 2f * Icon + 3f * Gap;
    /// <summary>
    /// Must reach the highest cell index used in Build: index 6 falls in row 6 / 2 = 3, the fourth.
    /// Four rows make the panel 4 × 132 + 5 × 18 = 618 units high.
    /// </summary>
    private const int Rows = 4;
    private const float PanelHeight = Rows * Icon + (Rows + 1) * Gap;

    /// <summary>
    /// Static, so it outlives one Build: building the screen again reuses the same texture objects.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Texture2D> Pictures = new();

    public static void Build(World world, Transform startScreen, UiManager ui, SceneObject manager)
    {
        SceneObject gear = Rect(world, "SettingsButton", startScreen, TopLeft, new Vector2(36f, -36f), new Vector2(Icon, Icon));
        ui.settingsOn = new Sprite(Picture("gear", Gear), name: "settings on");
        ui.settingsOff = new Sprite(Picture("close", Close), name: "settings off");
        Image face = Image(gear, ui.settingsOn, Color.White, catchesTouches: true);
        ui.settingsButton = face;
        Clickable(gear, face, manager, nameof(UiManager.settingsButtonClicked));

        // The panel is a two-by-two grid dropped under the top bar on the right, clear of the story
        // scroll on the left and of the finger over the pedal whatever the window's shape; it slides
        // in from the left.
        SceneObject panel = Rect(world, "SettingsPanel", startScreen, TopRight, new Vector2(-271f, -160f), new Vector2(PanelSide, PanelHeight));
        // The backing catches touches itself, so a tap in the gap between two buttons stops at the
        // panel.
        Image(panel, HudArt.Panel((int)PanelSide, (int)PanelHeight), Color.White, catchesTouches: true);
        ui.settingsPanel = panel;
        Transform p = panel.Transform;

        // Index 0 is the off picture and index 1 the on picture. The Switch calls below read index
        // 1, so these arrays have to be filled before them.
        ui.soundTexture = [Picture("sound off", pp => Speaker(pp, off: true)), Picture("sound on", pp => Speaker(pp, off: false))];
        ui.musicTexture = [Picture("music off", pp => Note(pp, off: true)), Picture("music on", pp => Note(pp, off: false))];
        ui.hapticOff = Picture("haptic off", pp => Phone(pp, off: true));
        ui.hapticOnn = Picture("haptic on", pp => Phone(pp, off: false));
        ui.hapticPadOn = Picture("rumble on", pp => Gamepad(pp, HudArt.Cream, waves: true));
        ui.hapticPadOff = Picture("rumble off", pp => { Gamepad(pp, HudArt.Cream, waves: false); Slash(pp); });
        ui.hapticNoPad = Picture("no gamepad", pp => Gamepad(pp, new Color(0.55f, 0.5f, 0.55f), waves: false));

        ui.soundOnButton = Switch(world, "SoundSwitch", p, 0, ui.soundTexture[1], manager, nameof(UiManager.soundSwitchButtonClicked));
        ui.musicOnButton = Switch(world, "MusicSwitch", p, 1, ui.musicTexture[1], manager, nameof(UiManager.musicSwitchButtonClicked));
        ui.hapticRawImage = Switch(world, "HapticSwitch", p, 2, ui.hapticOnn, manager, nameof(UiManager.SetHaptics));
        // A child of the switch, so it moves and hides together with it. It starts hidden, and the
        // manager holds the object to show it.
        ui.hapticNote = Label(world, "NoGamepad", ui.hapticRawImage.Owner.Transform, "No gamepad", 20, HudArt.Cream, Bottom, new Vector2(0f, 10f), new Vector2(Icon, 30f), outline: 2f).Owner;
        ui.hapticNote.SetActive(false);
        // The manager is set once AddBehaviour has returned, so the watch may exist for a moment
        // without one.
        ui.hapticRawImage.Owner.AddBehaviour<HapticSwitchWatch>().manager = ui;
        Button(world, "HelpButton", p, "?", TopLeft, Cell(3), new Vector2(Icon, Icon),
            manager, nameof(UiManager.helpButtonClicked), HudArt.Teal, new Color(0.05f, 0.3f, 0.32f), fontSize: 84);

        // The comfort switches: captions that say the current choice.
        ui.cameraShakeText = Caption(Button(world, "ShakeSwitch", p, "", TopLeft, Cell(4), new Vector2(Icon, Icon),
            manager, nameof(UiManager.cameraShakeSwitchClicked), HudArt.Teal, new Color(0.05f, 0.3f, 0.32f), fontSize: 30));
        ui.motionBlurText = Caption(Button(world, "BlurSwitch", p, "", TopLeft, Cell(5), new Vector2(Icon, Icon),
            manager, nameof(UiManager.motionBlurSwitchClicked), HudArt.Teal, new Color(0.05f, 0.3f, 0.32f), fontSize: 30));
        // Cell 6 opens the fourth row and takes both columns: from 18 it runs 2 × 132 + 18 = 282
        // units to 300, leaving the usual 18 before the panel's edge at 318.
        ui.holdModeText = Caption(Button(world, "HoldModeSwitch", p, "", TopLeft, Cell(6), new Vector2(Icon * 2f + Gap, Icon),
            manager, nameof(UiManager.holdModeSwitchClicked), HudArt.Teal, new Color(0.05f, 0.3f, 0.32f), fontSize: 34));
    }

    /// <summary>
    /// Relies on UiBuild.Button making the caption object as the button's first child; a child
    /// added ahead of it there would break this lookup. The captions start empty and the manager
    /// receives the Text to fill in.
    /// </summary>
    private static Text Caption(Button button) => button.Owner.Transform.GetChild(0).Owner.GetBehaviour<Text>()!;

    /// <summary>The top-left corner of grid cell <paramref name="index"/>, counted along the rows.</summary>
    private static Vector2 Cell(int index) => new(Gap + (index % 2) * (Icon + Gap), -(Gap + (index / 2) * (Icon + Gap)));

    /// <summary>
    /// Uses a RawImage because the switch changes whole textures, not sprites. The image is
    /// returned so that Build can store it in the manager.
    /// </summary>
    private static RawImage Switch(World world, string name, Transform panel, int cell, Texture2D? picture, SceneObject manager, string method)
    {
        SceneObject obj = Rect(world, name, panel, TopLeft, Cell(cell), new Vector2(Icon, Icon));
        var image = obj.AddBehaviour<RawImage>();
        image.Texture = picture;
        image.RaycastTarget = true;
        Clickable(obj, image, manager, method);
        return image;
    }

    /// <summary>
    /// The method is found by its name at click time, so callers pass nameof to keep the string in
    /// step with a rename. The face must already be on the object, since it is what the pressed
    /// tint colours.
    /// </summary>
    private static void Clickable(SceneObject obj, Graphic face, SceneObject manager, string method)
    {
        var button = obj.AddBehaviour<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Color(0.8f, 0.75f, 0.75f);
        button.ClickTarget = manager;
        button.ClickMethod = method;
    }

    // Painted when first drawn (never, headless), like the HUD's other pictures.
    private static Texture2D Picture(string name, Action<Painter> paint) => Pictures.GetOrAdd(name, _ => Texture2D.Deferred(128, 128, name, pixels =>
    {
        // The size must equal the deferred texture's 128 × 128, or WriteTo throws. The name alone
        // is the cache key, so two different pictures must not share one: the second would get the
        // first's texture and its paint callback would be ignored.
        var p = new Painter(128, 128).Frame(26f, 5f, HudArt.Gold, HudArt.Plum, HudArt.PlumDark);
        paint(p);
        p.WriteTo(pixels);
    }));

    private static void Gear(Painter p)
    {
        // Eight teeth, 45 degrees apart. For i = 2 the stroke runs straight down from (64, 88) to
        // (64, 108), as y grows downwards.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            p.Line(64f + 24f * MathF.Cos(a), 64f + 24f * MathF.Sin(a), 64f + 44f * MathF.Cos(a), 64f + 44f * MathF.Sin(a), 16f, HudArt.Gold);
        }
        // Painted after the teeth: the disc hides their inner ends, and the hole is a dark disc on
        // top, not a transparent cut.
        p.Circle(64f, 64f, 32f, HudArt.Gold).Circle(64f, 64f, 13f, HudArt.PlumDark);
    }

    private static void Close(Painter p) => p.Line(38f, 38f, 90f, 90f, 14f, HudArt.Cream).Line(90f, 38f, 38f, 90f, 14f, HudArt.Cream);

    private static void Speaker(Painter p, bool off)
    {
        p.Polygon(HudArt.Cream, new Vector2(26, 50), new Vector2(44, 50), new Vector2(66, 30), new Vector2(66, 98), new Vector2(44, 78), new Vector2(26, 78));
        if (!off)
        {
            // Each wave is two strokes sharing a point, here (88, 64); their round ends make the
            // joint smooth.
            p.Line(80f, 48f, 88f, 64f, 6f, HudArt.Cream).Line(88f, 64f, 80f, 80f, 6f, HudArt.Cream);
            p.Line(92f, 36f, 104f, 64f, 6f, HudArt.Cream).Line(104f, 64f, 92f, 92f, 6f, HudArt.Cream);
        }
        else Slash(p);
    }

    private static void Note(Painter p, bool off)
    {
        p.Circle(44f, 90f, 14f, HudArt.Cream).Circle(88f, 80f, 14f, HudArt.Cream);
        p.Line(56f, 90f, 56f, 32f, 7f, HudArt.Cream).Line(100f, 80f, 100f, 24f, 7f, HudArt.Cream);
        // The beam joins the tops of both stems, so its ends follow their x positions, 56 and 100.
        p.Line(56f, 34f, 100f, 24f, 12f, HudArt.Cream);
        if (off) Slash(p);
    }

    private static void Phone(Painter p, bool off)
    {
        p.RoundedBox(44f, 24f, 84f, 104f, 8f, HudArt.Cream).RoundedBox(50f, 34f, 78f, 90f, 3f, HudArt.PlumDark);
        if (!off)
        {
            p.Line(30f, 44f, 22f, 64f, 5f, HudArt.Gold).Line(22f, 64f, 30f, 84f, 5f, HudArt.Gold);
            p.Line(98f, 44f, 106f, 64f, 5f, HudArt.Gold).Line(106f, 64f, 98f, 84f, 5f, HudArt.Gold);
        }
        else Slash(p);
    }

    /// <summary>A gamepad in <paramref name="body"/>'s colour; with <paramref name="waves"/>, the buzz of its rumble above it.</summary>
    private static void Gamepad(Painter p, Color body, bool waves)
    {
        p.Circle(40f, 84f, 18f, body).Circle(88f, 84f, 18f, body);
        p.RoundedBox(24f, 50f, 104f, 90f, 18f, body);
        p.Line(32f, 68f, 50f, 68f, 6f, HudArt.PlumDark).Line(41f, 59f, 41f, 77f, 6f, HudArt.PlumDark);
        p.Circle(82f, 62f, 5f, HudArt.PlumDark).Circle(92f, 72f, 5f, HudArt.PlumDark);
        if (!waves) return;
        p.Line(44f, 40f, 52f, 30f, 5f, HudArt.Gold).Line(64f, 38f, 64f, 26f, 5f, HudArt.Gold).Line(84f, 40f, 76f, 30f, 5f, HudArt.Gold);
    }

    /// <summary>
    /// Has to be painted last, since later shapes cover earlier ones.
    /// </summary>
    private static void Slash(Painter p) => p.Line(26f, 102f, 102f, 26f, 12f, HudArt.Ruby);
}

/// <summary>Keeps the haptics switch's picture true to the device while it is on show.</summary>
public sealed class HapticSwitchWatch : Behaviour
{
    /// <summary>
    /// May be null until Build assigns it, which is why both callbacks use a null-conditional call.
    /// </summary>
    public UiManager? manager;

    protected override void OnEnable() => manager?.setHapticButton();

    /// <summary>
    /// Polled on each update, so a change of device while the panel is open is noticed without a
    /// click.
    /// </summary>
    protected override void OnUpdate() => manager?.refreshHapticSwitch();
}
