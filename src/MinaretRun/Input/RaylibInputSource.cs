using Raylib_cs;

namespace MinaretRun.Input;

/// <summary>
/// Reads the mouse, keyboard and gamepads through Raylib. On the desktop a touch screen reaches the
/// window as the left mouse button (Raylib's touch points there mirror the mouse), so only the mouse is read.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private const int MaxPads = 4;

    public void Read(InputState state)
    {
        state.MousePosition = Raylib.GetMousePosition();
        state.MouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.Wheel = Raylib.GetMouseWheelMoveV();
        state.Space = Raylib.IsKeyDown(KeyboardKey.Space);
        state.Enter = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        state.Escape = Raylib.IsKeyDown(KeyboardKey.Escape);
        state.F11 = Raylib.IsKeyDown(KeyboardKey.F11);
        state.Alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        state.PadA = false;
        state.PadStart = false;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            state.PadA |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            state.PadStart |= Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight);
        }
        state.TouchCount = 0;
    }
}
