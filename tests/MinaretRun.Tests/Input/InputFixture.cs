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

    /// <summary>Maps the current device state and runs one frame, which delivers the events; with a pause panel, the game is paused.</summary>
    public HostCommands Step(IInputSink? pausePanel = null)
    {
        HostCommands commands = Mapper.Update(State, Sink, pausePanel);
        World.Frame(1f / 60f);
        return commands;
    }

    public void Resize(int width, int height) => Sink.SetScreen(width, height);
}

/// <summary>A stand-in for the host's pause panel: writes down every event it gets.</summary>
internal sealed class PanelLog : IInputSink
{
    public readonly List<string> Events = new();

    public void PointerDown(int pointerId, Vector2 pixel) => Events.Add($"down {pointerId}");

    public void PointerUp(int pointerId, Vector2 pixel) => Events.Add($"up {pointerId}");

    public void PointerMove(int pointerId, Vector2 pixel, Vector2 delta) { }

    public void Scroll(Vector2 pixel, Vector2 delta) { }

    public void Submit(SubmitKey key) => Events.Add($"submit {key}");

    public void Navigate(FocusMove move) => Events.Add($"move {move}");

    public bool Cancel()
    {
        Events.Add("cancel");
        return true;
    }

    public void Key(UiKey key, bool down) { }

    public Vector2 HoldPoint => new(-1f, -1f);
}

/// <summary>
/// A keyboard, mouse and pad that take presses and releases at any moment, read once a frame as the
/// window's source reads Raylib: what is held now, and what was pressed since the last read but is up again.
/// </summary>
internal sealed class FakeDevices : IInputSource
{
    private InputButtons _held;
    private InputButtons _pressedSinceRead;

    public Vector2 MousePosition;

    public void Press(InputButtons button)
    {
        _held |= button;
        _pressedSinceRead |= button;
    }

    public void Release(InputButtons button) => _held &= ~button;

    public void Tap(InputButtons button)
    {
        Press(button);
        Release(button);
    }

    public void Read(InputState state)
    {
        state.MousePosition = MousePosition;
        state.Held = _held;
        state.Tapped = _pressedSinceRead & ~_held;
        _pressedSinceRead = InputButtons.None;
    }
}
