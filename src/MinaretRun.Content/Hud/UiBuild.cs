using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;

namespace MinaretRun.Content.Hud;

/// <summary>Small builders for UI objects: a rectangle, an image, a label with an outline, a button.</summary>
internal static class UiBuild
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A rectangle pinned to <paramref name="anchor"/> of its parent, its pivot on the same point.</summary>
    public static SceneObject Rect(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        SceneObject obj = world.CreateObject(name, parent);
        var rect = obj.AddBehaviour<UiRect>();
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A rectangle that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(World world, string name, Transform parent, float inset = 0f)
    {
        SceneObject obj = world.CreateObject(name, parent);
        var rect = obj.AddBehaviour<UiRect>();
        rect.Stretch();
        rect.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return obj;
    }

    public static Image Image(SceneObject obj, Sprite? sprite, Color color, bool catchesTouches = false)
    {
        var image = obj.AddBehaviour<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = catchesTouches;
        return image;
    }

    public static Image Picture(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite, Color? color = null)
        => Image(Rect(world, name, parent, anchor, position, size), sprite, color ?? Color.White);

    /// <summary>A text with a dark outline, large and bold enough to read over the moving scene.</summary>
    public static Text Label(World world, string name, Transform parent, string value, int size, Color color,
        Vector2 anchor, Vector2 position, Vector2 box, TextAlignment alignment = TextAlignment.MiddleCenter, float outline = 3f, bool wrap = false)
    {
        SceneObject obj = Rect(world, name, parent, anchor, position, box);
        return Text(obj, value, size, color, alignment, outline, wrap);
    }

    public static Text Text(SceneObject obj, string value, int size, Color color, TextAlignment alignment, float outline, bool wrap)
    {
        var text = obj.AddBehaviour<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Wrap = wrap;
        if (outline > 0f)
        {
            var o = obj.AddBehaviour<Outline>();
            o.EffectColor = HudArt.Ink.WithAlpha(0.9f);
            o.EffectDistance = new Vector2(outline, -outline);
        }
        return text;
    }

    /// <summary>
    /// A framed button with a caption; a click sends <paramref name="method"/> to the behaviours of
    /// <paramref name="target"/>. <paramref name="isDefault"/> marks it as the control Enter presses.
    /// </summary>
    public static Button Button(World world, string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        SceneObject target, string method, Color top, Color bottom, bool isDefault = false, int fontSize = 64)
    {
        SceneObject obj = Rect(world, name, parent, anchor, position, size);
        Image face = Image(obj, HudArt.Button((int)size.X, (int)size.Y, top, bottom), Color.White, catchesTouches: true);
        var button = obj.AddBehaviour<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Color(0.8f, 0.75f, 0.75f);
        button.ClickTarget = target;
        button.ClickMethod = method;
        // The face is a pill: its corner radius is half its height.
        button.FaceRoundness = 1f;
        if (isDefault) obj.AddBehaviour<DefaultControl>();
        SceneObject label = Fill(world, "Caption", obj.Transform);
        Text(label, caption, fontSize, HudArt.Cream, TextAlignment.MiddleCenter, 3f, false);
        return button;
    }
}
