namespace MinaretRun.Input;

/// <summary>Receives the pointer and key events the mapper makes of the raw device state, in window pixels.</summary>
internal interface IInputSink
{
    void PointerDown(int pointerId, Vector2 pixel);

    void PointerUp(int pointerId, Vector2 pixel);

    /// <summary>A held pointer moved by <paramref name="delta"/> pixels since its previous event.</summary>
    void PointerMove(int pointerId, Vector2 pixel, Vector2 delta);

    void Scroll(Vector2 pixel, Vector2 delta);

    /// <summary>Enter: press the default control of the screen on show.</summary>
    void Submit();

    /// <summary>A key or pad button the UI's behaviours may read went down or up.</summary>
    void Key(Engine.UI.UiKey key, bool down);

    /// <summary>Where a held key or pad button presses: a point on the full-screen hold pad.</summary>
    Vector2 HoldPoint { get; }
}

/// <summary>What the host itself must do this frame.</summary>
[Flags]
internal enum HostCommands
{
    None = 0,
    TogglePause = 1,
    ToggleFullscreen = 2,
}

/// <summary>
/// Turns the device state of each frame into events. The left mouse button, each touch, Space and a
/// gamepad's A button are pointers, so any of them holds the screen; Space and A press at the sink's
/// hold point. While the game is paused everything reads as released, so pressed pointers are let go
/// when the pause starts and pressed again if still held when it ends.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>The UI's pointer 0 is the mouse (or the first touch, which the desktop reports as the mouse).</summary>
    public const int MousePointer = 0;

    /// <summary>Touch points are pointers from 1 up, by their id.</summary>
    public const int FirstTouchPointer = 1;

    public const int SpacePointer = 100;
    public const int PadPointer = 101;

    private readonly InputState _previous = new();
    private readonly InputState _masked = new();
    private bool _heldSpace;
    private bool _heldPad;
    private bool _heldMouse;
    private bool _keySpace;
    private bool _keyEnter;
    private bool _keyPadA;
    private Vector2 _spacePoint;
    private Vector2 _padPoint;

    /// <summary>Maps one frame. Host keys (Esc, F11, Alt+Enter, pad Start) work even while paused.</summary>
    public HostCommands Update(InputState now, IInputSink sink, bool paused)
    {
        HostCommands commands = HostCommands.None;
        bool enterPressed = now.Enter && !_previous.Enter;
        if ((now.F11 && !_previous.F11) || (enterPressed && now.Alt)) commands |= HostCommands.ToggleFullscreen;
        if ((now.Escape && !_previous.Escape) || (now.PadStart && !_previous.PadStart)) commands |= HostCommands.TogglePause;

        InputState game = now;
        if (paused)
        {
            _masked.MousePosition = now.MousePosition;
            game = _masked;
        }

        MapMouse(game, sink);
        MapTouches(game, sink);
        MapHold(game.Space, ref _heldSpace, ref _spacePoint, SpacePointer, sink);
        MapHold(game.PadA, ref _heldPad, ref _padPoint, PadPointer, sink);
        if (!paused && enterPressed && !now.Alt) sink.Submit();
        MapKey(game.Space, ref _keySpace, Engine.UI.UiKey.Space, sink);
        MapKey(game.Enter && !now.Alt, ref _keyEnter, Engine.UI.UiKey.Enter, sink);
        MapKey(game.PadA, ref _keyPadA, Engine.UI.UiKey.GamepadA, sink);

        now.CopyTo(_previous);
        return commands;
    }

    private void MapMouse(InputState now, IInputSink sink)
    {
        if (now.MouseLeft && !_heldMouse)
        {
            _heldMouse = true;
            sink.PointerDown(MousePointer, now.MousePosition);
        }
        else if (now.MouseLeft && now.MousePosition != _previous.MousePosition)
        {
            sink.PointerMove(MousePointer, now.MousePosition, now.MousePosition - _previous.MousePosition);
        }
        else if (!now.MouseLeft && _heldMouse)
        {
            _heldMouse = false;
            sink.PointerUp(MousePointer, now.MousePosition);
        }
        if (now.Wheel != Vector2.Zero) sink.Scroll(now.MousePosition, now.Wheel);
    }

    private readonly InputState _touchesHeld = new();

    private void MapTouches(InputState now, IInputSink sink)
    {
        // Touches that ended: up where they were last seen.
        for (int i = 0; i < _touchesHeld.TouchCount; i++)
        {
            TouchPoint held = _touchesHeld.Touches[i];
            if (now.IndexOfTouch(held.Id) < 0) sink.PointerUp(FirstTouchPointer + held.Id, held.Position);
        }
        for (int i = 0; i < now.TouchCount; i++)
        {
            TouchPoint touch = now.Touches[i];
            int before = _touchesHeld.IndexOfTouch(touch.Id);
            if (before < 0) sink.PointerDown(FirstTouchPointer + touch.Id, touch.Position);
            else if (_touchesHeld.Touches[before].Position != touch.Position)
                sink.PointerMove(FirstTouchPointer + touch.Id, touch.Position, touch.Position - _touchesHeld.Touches[before].Position);
        }
        _touchesHeld.TouchCount = now.TouchCount;
        Array.Copy(now.Touches, _touchesHeld.Touches, now.TouchCount);
    }

    private static void MapKey(bool down, ref bool sent, Engine.UI.UiKey key, IInputSink sink)
    {
        if (down == sent) return;
        sent = down;
        sink.Key(key, down);
    }

    private static void MapHold(bool down, ref bool held, ref Vector2 point, int pointerId, IInputSink sink)
    {
        if (down && !held)
        {
            held = true;
            point = sink.HoldPoint;
            sink.PointerDown(pointerId, point);
        }
        else if (!down && held)
        {
            held = false;
            sink.PointerUp(pointerId, point);
        }
    }
}
