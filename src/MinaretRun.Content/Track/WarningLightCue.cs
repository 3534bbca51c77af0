using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>
/// A second cue beside a warning lamp's colour, for players who do not tell red from green: red
/// blinks and shows a white "no entry" bar across the lamp, yellow burns steady and small, green
/// steady and full. It reads the colour the trap mechanism gave the lamp, before every drawn frame, and
/// takes the nearest of the trap's colours (the mechanism blends towards yellow, so the colour may
/// lie between two of them).
/// </summary>
public sealed class WarningLightCue : Behaviour
{
    public enum Stage { Off, Green, Yellow, Red }

    /// <summary>Blinks per second of a red lamp, in real time so slow motion does not slow the warning.</summary>
    public const float BlinkHertz = 3f;

    /// <summary>The glass whose colour the mechanism sets.</summary>
    public MeshRenderer? Lamp;

    /// <summary>The white bar shown across the glass while red.</summary>
    public SceneObject? Bar;

    public Color Green = Color.Green;
    public Color Yellow = Color.Yellow;
    public Color Red = Color.Red;

    /// <summary>The glass before the trap first colours it.</summary>
    public Color Off = Color.Gray;

    public Stage Current { get; private set; } = Stage.Off;

    /// <summary>Whether the glass shows this frame (false in the dark half of a red blink).</summary>
    public bool Lit => Lamp is { Enabled: true };

    /// <summary>The glass colour last classified: most frames it has not changed, and nothing needs doing.</summary>
    private Color _seen;

    protected override void OnStart()
    {
        _seen = LampColor();
        Apply(Classify(_seen));
    }

    // Only the picture reads the blink, the bar and the glass's size, so headless runs skip them.
    protected override void OnBeforeDraw()
    {
        Color color = LampColor();
        if (color != _seen)
        {
            _seen = color;
            Stage stage = Classify(color);
            if (stage != Current) Apply(stage);
        }
        // Only red blinks; leaving red, Apply lights the glass again.
        if (Lamp is null || Current != Stage.Red) return;
        bool on = (Time.UnscaledTime * BlinkHertz) % 1f < 0.6f;
        if (Lamp.Enabled != on) Lamp.Enabled = on;
    }

    /// <summary>The stage whose colour lies nearest <paramref name="color"/>.</summary>
    public Stage Classify(Color color)
    {
        Stage best = Stage.Off;
        float bestDistance = Distance(color, Off);
        Nearer(Stage.Green, Distance(color, Green), ref best, ref bestDistance);
        Nearer(Stage.Yellow, Distance(color, Yellow), ref best, ref bestDistance);
        Nearer(Stage.Red, Distance(color, Red), ref best, ref bestDistance);
        return best;
    }

    private static void Nearer(Stage stage, float distance, ref Stage best, ref float bestDistance)
    {
        if (distance >= bestDistance) return;
        bestDistance = distance;
        best = stage;
    }

    private Color LampColor() => Lamp?.SharedMaterial?.Color ?? Off;

    private void Apply(Stage stage)
    {
        Current = stage;
        Bar?.SetActive(stage == Stage.Red);
        if (Lamp is null) return;
        float size = stage switch { Stage.Red => 1.15f, Stage.Yellow => 0.75f, Stage.Off => 0.9f, _ => 1f };
        Lamp.Transform.LocalScale = new Vector3(size, size, 1f);
        if (stage != Stage.Red) Lamp.Enabled = true;
    }

    private static float Distance(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B;
        return r * r + g * g + bl * bl;
    }
}
