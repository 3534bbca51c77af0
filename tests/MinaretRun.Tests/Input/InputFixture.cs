using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Input;

namespace MinaretRun.Tests.Input;

/// <summary>The hold-to-run pad as the game builds it: it only knows whether a finger is down on it.</summary>
public sealed class HoldPad : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Touching { get; private set; }

    public int Downs { get; private set; }

    public void OnPointerDown(PointerEvent e) { Touching = true; Downs++; }

    public void OnPointerUp(PointerEvent e) => Touching = false;
}

public sealed class Tapped : Behaviour
{
    public int Taps { get; private set; }

    protected override void OnTap() => Taps++;
}

/// <summary>
/// A world with a canvas holding a full-screen invisible hold pad and, over it, buttons; the window's
/// input mapper and UI sink in front of it, fed by a scripted device state instead of Raylib.
/// </summary>
internal sealed class InputFixture
{
    public readonly World World = new();
    public readonly InputMapper Mapper = new();
    public readonly InputState State = new();
    public readonly UiInputSink Sink;
    public readonly HoldPad Pad;
    public readonly Canvas Canvas;

    public InputFixture(int width = 1280, int height = 720)
    {
        Sink = new UiInputSink(World);
        Sink.SetScreen(width, height);
        SceneObject canvasObject = World.CreateObject("Canvas");
        Canvas = canvasObject.AddBehaviour<Canvas>();
        Canvas.MatchWidthOrHeight = 0.5f;

        SceneObject pad = World.CreateObject("TouchPad", canvasObject.Transform);
        pad.AddBehaviour<UiRect>().Stretch();
        pad.AddBehaviour<Image>().Color = new Engine.Rendering.Color(1f, 1f, 1f, 0f);
        Pad = pad.AddBehaviour<HoldPad>();
    }

    /// <summary>A button anchored at <paramref name="anchor"/> (fractions of the canvas), pivot there too, offset in canvas units.</summary>
    public Button AddButton(string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        SceneObject obj = World.CreateObject(name, Canvas.Transform);
        var rect = obj.AddBehaviour<UiRect>();
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        obj.AddBehaviour<Image>();
        return obj.AddBehaviour<Button>();
    }

    /// <summary>Maps the current device state and runs one frame, which delivers the events.</summary>
    public HostCommands Step(bool paused = false)
    {
        HostCommands commands = Mapper.Update(State, Sink, paused);
        World.Frame(1f / 60f);
        return commands;
    }

    public void Resize(int width, int height) => Sink.SetScreen(width, height);
}
