using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.Engine.Tests.UI;

/// <summary>A headless host with one canvas, and a terse way to add rectangles to it.</summary>
public sealed class UiScene
{
    public UiScene(float width = 1920f, float height = 1080f, float match = 0f)
    {
        Host = new HeadlessHost(new BuildList());
        World.Ui.ScreenSize = new Vector2(width, height);
        Canvas = World.CreateObject("canvas").AddBehaviour<Canvas>();
        Canvas.MatchWidthOrHeight = match;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Canvas Canvas { get; }

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas by default), with an image unless told otherwise.</summary>
    public UiRect Add(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, SceneObject? parent = null, bool image = true)
    {
        SceneObject obj = World.CreateObject(name, (parent ?? Canvas.Owner).Transform);
        UiRect rect = obj.AddBehaviour<UiRect>();
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        if (image) obj.AddBehaviour<Image>();
        return rect;
    }

    /// <summary>A centred box of <paramref name="size"/> at <paramref name="position"/> from the parent's centre.</summary>
    public UiRect Box(string name, Vector2 position, Vector2 size, SceneObject? parent = null, bool image = true)
    {
        var half = new Vector2(0.5f, 0.5f);
        return Add(name, half, half, half, position, size, parent, image);
    }

    /// <summary>The screen pixel at a canvas point of the scene's canvas.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);
}
