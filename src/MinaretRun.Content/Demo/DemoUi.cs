/*
 * Builds the demo's screen-space interface in one call and animates its button. Build creates a
 * canvas, hangs the title, tagline and play button under it, and makes its three texts through a
 * shared label helper. The button holds the name of a method on a behaviour attached to the same
 * object. A click runs that method, which counts the press and starts a timer, and the per-frame
 * update turns the timer into a brief change of scale.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;

namespace MinaretRun.Content.Demo;

/// <summary>The demo's screen: the title with its tagline, and a play button that cheers when pressed.</summary>
internal static class DemoUi
{
    public static readonly Color Ink = new(0.2f, 0.07f, 0.12f, 0.85f);
    public static readonly Color Cream = new(1f, 0.95f, 0.84f);
    public static readonly Color Amber = new(1f, 0.76f, 0.3f);

    public static void Build(World world)
    {
        SceneObject canvasObject = world.CreateObject("Canvas");
        var canvas = canvasObject.AddBehaviour<Canvas>();
        // Positions and sizes below are in units of this 1920 by 1080 reference, not in screen
        // pixels.
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;

        SceneObject title = Label(world, canvasObject.Transform, "Title", "Minaret Run", 150, Amber,
            new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1400f, 190f));
        var outline = title.AddBehaviour<Outline>();
        outline.EffectColor = Ink;
        outline.EffectDistance = new Vector2(5f, -5f);

        // The title's box spans 70 to 260 units below the top edge, so starting at 265 leaves a
        // gap of 5 between the two boxes.
        SceneObject tagline = Label(world, canvasObject.Transform, "Tagline", "Hold to run. Let go to stop. Beat them to the finish.", 44, Cream,
            new Vector2(0.5f, 1f), new Vector2(0f, -265f), new Vector2(1400f, 70f));
        var taglineOutline = tagline.AddBehaviour<Outline>();
        taglineOutline.EffectColor = Ink;
        taglineOutline.EffectDistance = new Vector2(2.5f, -2.5f);

        SceneObject button = world.CreateObject("PlayButton", canvasObject.Transform);
        var rect = button.AddBehaviour<UiRect>();
        rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(420f, 120f);
        rect.AnchoredPosition = new Vector2(0f, 90f);
        var face = button.AddBehaviour<Image>();
        face.Color = new Color(0.62f, 0.2f, 0.14f, 0.95f);
        var press = button.AddBehaviour<Button>();
        press.TargetGraphic = face;
        press.PressedColor = new Color(0.75f, 0.7f, 0.7f);
        // The click is bound by method name, so the target must carry the behaviour that has it;
        // DemoPlayButton is added to this same object below.
        press.ClickTarget = button;
        press.ClickMethod = nameof(DemoPlayButton.Cheer);
        button.AddBehaviour<DemoPlayButton>();

        SceneObject rim = world.CreateObject("Rim", button.Transform);
        var rimRect = rim.AddBehaviour<UiRect>();
        rimRect.Stretch();
        rimRect.SizeDelta = new Vector2(-16f, -16f);
        var rimImage = rim.AddBehaviour<Image>();
        rimImage.Color = new Color(0.85f, 0.36f, 0.2f, 0.9f);
        // The rim lies over the button's face, so it is kept out of hit testing and presses reach
        // the face.
        rimImage.RaycastTarget = false;

        SceneObject label = Label(world, button.Transform, "Label", "Play", 64, Cream, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 120f));
        label.GetBehaviour<Text>()!.Alignment = TextAlignment.MiddleCenter;
        var labelOutline = label.AddBehaviour<Outline>();
        labelOutline.EffectColor = Ink;
        labelOutline.EffectDistance = new Vector2(2f, -2f);
    }

    private static SceneObject Label(World world, Transform parent, string name, string value, int size, Color color,
        Vector2 anchor, Vector2 position, Vector2 boxSize)
    {
        SceneObject obj = world.CreateObject(name, parent);
        var rect = obj.AddBehaviour<UiRect>();
        rect.SetAnchors(anchor, anchor);
        // The pivot takes the anchor's height, so a label anchored at the top hangs down from its
        // position, and one anchored at the middle is centred on it.
        rect.Pivot = new Vector2(0.5f, anchor.Y);
        rect.SizeDelta = boxSize;
        rect.AnchoredPosition = position;
        var text = obj.AddBehaviour<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Wrap = false;
        return obj;
    }
}

/// <summary>The demo button's click: a short pulse of the button, so a press shows it was heard.</summary>
public sealed class DemoPlayButton : Behaviour
{
    /// <summary>
    /// Seconds left in the pulse; zero means at rest.
    /// </summary>
    private float _pulseSeconds;

    /// <summary>How many times the button was pressed.</summary>
    public int Presses { get; private set; }

    /// <summary>Sent by the button on a click.</summary>
    public void Cheer()
    {
        Presses++;
        // Pressing again during a pulse restarts it at full length.
        _pulseSeconds = 0.25f;
        Log.Info("Play pressed: the levels are still being built.");
    }

    protected override void OnUpdate()
    {
        if (_pulseSeconds <= 0f) return;
        // Stopping at exactly zero makes the last frame set the scale back to 1 before the early
        // return takes over. Unscaled time keeps the pulse independent of the game's time scale.
        _pulseSeconds = MathF.Max(0f, _pulseSeconds - Time.UnscaledDeltaTime);
        // Half a sine wave: 0.25 s left gives 1, 0.125 s gives the peak of 1.08, and 0 gives 1
        // again.
        float s = 1f + 0.08f * MathF.Sin(_pulseSeconds / 0.25f * MathF.PI);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
