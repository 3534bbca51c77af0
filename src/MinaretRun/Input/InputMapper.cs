using MinaretRun.Engine.UI;

namespace MinaretRun.Input;

/// <summary>Receives the pointer and key events the mapper makes of the raw device state, in window pixels.</summary>
internal interface IInputSink
{
    void PointerDown(int pointerId, Vector2 pixel);

    void PointerUp(int pointerId, Vector2 pixel);

    /// <summary>A pointer moved by <paramref name="delta"/> pixels since its previous event, held or not.</summary>
    void PointerMove(int pointerId, Vector2 pixel, Vector2 delta);

    void Scroll(Vector2 pixel, Vector2 delta);

    /// <summary>Enter, a pad's A or Space asks for a press (which control each presses is the sink's to say).</summary>
    void Submit(SubmitKey key);

    /// <summary>Arrows, the D-pad, Tab and Shift+Tab move the focus.</summary>
    void Navigate(FocusMove move);

    /// <summary>Esc or a pad's B: true when a panel on show takes it as its close control, so Esc does not pause.</summary>
    bool Cancel();

    /// <summary>A key or pad button the UI's behaviours may read went down or up.</summary>
    void Key(UiKey key, bool down);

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
/// hold point. Enter, A and Space also ask for a press, arrows, the D-pad and Tab move the focus, Esc
/// and B close a panel. A button pressed and let go between two frames still makes its press and its
/// release, in that order. While the host's pause panel is open the game reads everything as released
/// (pressed pointers are let go, and pressed again if still held when the pause ends) and the panel
/// gets the events instead; what is held when it opens is no press for it.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>The UI's pointer 0 is the mouse (or the first touch, which the desktop reports as the mouse).</summary>
    public const int MousePointer = 0;

    /// <summary>Touch points are pointers from 1 up, by their id.</summary>
    public const int FirstTouchPointer = 1;

    public const int SpacePointer = 100;
    public const int PadPointer = 101;

    private readonly Channel _game = new();
    private readonly Channel _panel = new();
    private readonly InputState _previous = new();
    private readonly InputState _released = new();
    private bool _panelOpen;

    /// <summary>
    /// Maps one frame. Host keys (Esc, F11, Alt+Enter, pad Start) work even while paused; Esc first
    /// offers itself to the game's close control. <paramref name="pausePanel"/> is the host's pause
    /// panel while the game is paused, null while it runs.
    /// </summary>
    public HostCommands Update(InputState now, IInputSink game, IInputSink? pausePanel = null)
    {
        HostCommands commands = HostCommands.None;
        if (Pressed(now, _previous, InputButtons.F11) || (Pressed(now, _previous, InputButtons.Enter) && now.Alt)) commands |= HostCommands.ToggleFullscreen;
        if (Pressed(now, _previous, InputButtons.PadStart)) commands |= HostCommands.TogglePause;
        if (Pressed(now, _previous, InputButtons.Escape) && (pausePanel is not null || !game.Cancel())) commands |= HostCommands.TogglePause;

        if (pausePanel is null)
        {
            // Back from the pause: held pointers press again, but a key still down from choosing on the panel is no new press.
            if (_panelOpen) _game.AdoptEdges(now);
            _panelOpen = false;
            _game.Map(now, game);
        }
        else
        {
            if (!_panelOpen)
            {
                _released.MousePosition = _previous.MousePosition;
                _panel.Adopt(now);
                _panelOpen = true;
            }
            else _panel.Map(now, pausePanel);
            _game.Map(_released, game);
        }

        now.CopyTo(_previous);
        return commands;
    }

    /// <summary>Went down since the last frame: seen held now and not before, or tapped in between.</summary>
    private static bool Pressed(InputState now, InputState before, InputButtons button)
        => (now.Is(button) && !before.Is(button)) || Tapped(now, button);

    private static bool Tapped(InputState now, InputButtons button) => (now.Tapped & button) != 0 && !now.Is(button);

    /// <summary>The events of one receiver, with the state it has been told of.</summary>
    private sealed class Channel
    {
        private readonly InputState _previous = new();
        private readonly InputState _touchesHeld = new();
        private bool _heldMouse;
        private bool _heldSpace;
        private bool _heldPad;
        private bool _keySpace;
        private bool _keyEnter;
        private bool _keyPadA;
        private Vector2 _spacePoint;
        private Vector2 _padPoint;

        /// <summary>Takes <paramref name="now"/> as what this receiver already knows: nothing held now is a press for it.</summary>
        public void Adopt(InputState now)
        {
            AdoptEdges(now);
            _heldMouse = now.MouseLeft;
            _heldSpace = _keySpace = now.Space;
            _heldPad = _keyPadA = now.PadA;
            _keyEnter = now.Enter && !now.Alt;
            _touchesHeld.TouchCount = now.TouchCount;
            Array.Copy(now.Touches, _touchesHeld.Touches, now.TouchCount);
        }

        /// <summary>Keys held now ask for nothing (no press, no move of the focus) until let go and pressed again; held pointers still press.</summary>
        public void AdoptEdges(InputState now) => now.CopyTo(_previous);

        public void Map(InputState now, IInputSink sink)
        {
            MapMouse(now, sink);
            MapTouches(now, sink);
            MapHold(now, InputButtons.Space, ref _heldSpace, ref _spacePoint, SpacePointer, sink);
            MapHold(now, InputButtons.PadA, ref _heldPad, ref _padPoint, PadPointer, sink);

            bool alt = now.Alt;
            if (!alt && Pressed(now, _previous, InputButtons.Enter)) sink.Submit(SubmitKey.Enter);
            if (Pressed(now, _previous, InputButtons.PadA)) sink.Submit(SubmitKey.GamepadA);
            if (Pressed(now, _previous, InputButtons.Space)) sink.Submit(SubmitKey.Space);
            if (Pressed(now, _previous, InputButtons.PadB)) sink.Cancel();
            Navigate(now, InputButtons.Up | InputButtons.PadUp, FocusMove.Up, sink);
            Navigate(now, InputButtons.Down | InputButtons.PadDown, FocusMove.Down, sink);
            Navigate(now, InputButtons.Left | InputButtons.PadLeft, FocusMove.Left, sink);
            Navigate(now, InputButtons.Right | InputButtons.PadRight, FocusMove.Right, sink);
            if (Pressed(now, _previous, InputButtons.Tab)) sink.Navigate(now.Is(InputButtons.Shift) ? FocusMove.Previous : FocusMove.Next);

            MapKey(now, InputButtons.Space, ref _keySpace, UiKey.Space, sink);
            MapKey(now, alt ? InputButtons.None : InputButtons.Enter, ref _keyEnter, UiKey.Enter, sink);
            MapKey(now, InputButtons.PadA, ref _keyPadA, UiKey.GamepadA, sink);
            now.CopyTo(_previous);
        }

        /// <summary>A key and its pad twin move the focus once per press of either.</summary>
        private void Navigate(InputState now, InputButtons keys, FocusMove move, IInputSink sink)
        {
            bool pressed = ((now.Held & keys) != 0 && (_previous.Held & keys) == 0) || ((now.Tapped & keys & ~now.Held) != 0);
            if (pressed) sink.Navigate(move);
        }

        private void MapMouse(InputState now, IInputSink sink)
        {
            bool down = now.MouseLeft;
            bool moved = now.MousePosition != _previous.MousePosition;
            if (down && !_heldMouse)
            {
                _heldMouse = true;
                sink.PointerDown(MousePointer, now.MousePosition);
            }
            else if (!down && _heldMouse)
            {
                _heldMouse = false;
                sink.PointerUp(MousePointer, now.MousePosition);
            }
            else if (moved)
            {
                sink.PointerMove(MousePointer, now.MousePosition, now.MousePosition - _previous.MousePosition);
            }
            if (Tapped(now, InputButtons.MouseLeft))
            {
                // A click shorter than a frame: both halves, where the pointer is now.
                sink.PointerDown(MousePointer, now.MousePosition);
                sink.PointerUp(MousePointer, now.MousePosition);
            }
            if (now.Wheel != Vector2.Zero) sink.Scroll(now.MousePosition, now.Wheel);
        }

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

        private static void MapKey(InputState now, InputButtons button, ref bool sent, UiKey key, IInputSink sink)
        {
            bool down = button != InputButtons.None && now.Is(button);
            if (down != sent)
            {
                sent = down;
                sink.Key(key, down);
            }
            if (button != InputButtons.None && Tapped(now, button))
            {
                sink.Key(key, true);
                sink.Key(key, false);
            }
        }

        private static void MapHold(InputState now, InputButtons button, ref bool held, ref Vector2 point, int pointerId, IInputSink sink)
        {
            bool down = now.Is(button);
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
            if (Tapped(now, button))
            {
                Vector2 at = sink.HoldPoint;
                sink.PointerDown(pointerId, at);
                sink.PointerUp(pointerId, at);
            }
        }
    }
}
