using Raylib_cs;

namespace MinaretRun.Input;

/// <summary>
/// Reads the mouse, keyboard and gamepads through Raylib. On the desktop a touch screen reaches the
/// window as the left mouse button (Raylib's touch points there mirror the mouse), so only the mouse is read.
/// </summary>
/// <remarks>
/// Raylib's held states and its pressed/released edges are both taken once a frame, so a key or a click
/// that goes down and up between two frames shows in neither. Key presses also go into Raylib's queue of
/// pressed keys, and clicks are counted by <see cref="MouseClickLatch"/>: a press seen there whose button
/// reads released now was a tap. Gamepads are polled by the window system itself, once a frame, so a pad
/// button shorter than a frame cannot be seen at all.
/// </remarks>
internal sealed class RaylibInputSource : IInputSource
{
    private const int MaxPads = 4;
    // The stick steers the focus like the D-pad; it must come back past the lower mark to move it again.
    private const float StickOn = 0.6f;
    private const float StickOff = 0.4f;

    private static readonly (KeyboardKey Key, InputButtons Button)[] Keys =
    [
        (KeyboardKey.Space, InputButtons.Space),
        (KeyboardKey.Enter, InputButtons.Enter),
        (KeyboardKey.KpEnter, InputButtons.Enter),
        (KeyboardKey.Escape, InputButtons.Escape),
        (KeyboardKey.F11, InputButtons.F11),
        (KeyboardKey.LeftAlt, InputButtons.Alt),
        (KeyboardKey.RightAlt, InputButtons.Alt),
        (KeyboardKey.LeftShift, InputButtons.Shift),
        (KeyboardKey.RightShift, InputButtons.Shift),
        (KeyboardKey.Tab, InputButtons.Tab),
        (KeyboardKey.Up, InputButtons.Up),
        (KeyboardKey.Down, InputButtons.Down),
        (KeyboardKey.Left, InputButtons.Left),
        (KeyboardKey.Right, InputButtons.Right),
    ];

    private static readonly (GamepadButton Button, InputButtons Mapped)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, InputButtons.PadA),
        (GamepadButton.RightFaceRight, InputButtons.PadB),
        (GamepadButton.MiddleRight, InputButtons.PadStart),
        (GamepadButton.LeftFaceUp, InputButtons.PadUp),
        (GamepadButton.LeftFaceDown, InputButtons.PadDown),
        (GamepadButton.LeftFaceLeft, InputButtons.PadLeft),
        (GamepadButton.LeftFaceRight, InputButtons.PadRight),
    ];

    private InputButtons _stick;

    /// <summary>Call after the window is up: quick clicks are counted from then on where the platform allows.</summary>
    public RaylibInputSource(Action<string>? report = null) => MouseClickLatch.TryInstall(report ?? (_ => { }));

    public void Read(InputState state)
    {
        InputButtons held = InputButtons.None, pressed = InputButtons.None;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) held |= InputButtons.MouseLeft;
        if (MouseClickLatch.TakePresses() > 0) pressed |= InputButtons.MouseLeft;

        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].Key)) held |= Keys[i].Button;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            pressed |= ButtonOf(key);

        InputButtons stick = InputButtons.None;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            for (int i = 0; i < PadButtons.Length; i++)
                if (Raylib.IsGamepadButtonDown(pad, PadButtons[i].Button)) held |= PadButtons[i].Mapped;
            float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            float y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            stick |= Stick(-y, InputButtons.PadUp) | Stick(y, InputButtons.PadDown) | Stick(-x, InputButtons.PadLeft) | Stick(x, InputButtons.PadRight);
        }
        _stick = stick;

        state.MousePosition = Raylib.GetMousePosition();
        state.Wheel = Raylib.GetMouseWheelMoveV();
        state.Held = held | stick;
        state.Tapped = pressed & ~held;
        state.TouchCount = 0;
    }

    private InputButtons Stick(float amount, InputButtons direction)
        => amount >= ((_stick & direction) != 0 ? StickOff : StickOn) ? direction : InputButtons.None;

    private static InputButtons ButtonOf(KeyboardKey key)
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].Key == key) return Keys[i].Button;
        return InputButtons.None;
    }
}
