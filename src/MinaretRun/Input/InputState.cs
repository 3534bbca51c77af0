namespace MinaretRun.Input;

/// <summary>One touch point as the window reports it, in window pixels.</summary>
internal readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>The buttons and keys the game reads, as flags so a frame's state copies in one word.</summary>
[Flags]
internal enum InputButtons
{
    None = 0,
    MouseLeft = 1 << 0,
    Space = 1 << 1,
    Enter = 1 << 2,
    Escape = 1 << 3,
    F11 = 1 << 4,
    Alt = 1 << 5,
    Shift = 1 << 6,
    Tab = 1 << 7,
    Up = 1 << 8,
    Down = 1 << 9,
    Left = 1 << 10,
    Right = 1 << 11,
    /// <summary>The A (bottom face) button of any connected gamepad.</summary>
    PadA = 1 << 12,
    /// <summary>The B (right face) button: back, like Esc on a panel.</summary>
    PadB = 1 << 13,
    /// <summary>The Start button: pause, like Esc.</summary>
    PadStart = 1 << 14,
    PadUp = 1 << 15,
    PadDown = 1 << 16,
    PadLeft = 1 << 17,
    PadRight = 1 << 18,
}

/// <summary>
/// The raw device state of one frame: what is held now, in window pixels (origin top left), and which
/// buttons were pressed and let go again since the last frame without ever being seen held (a quick
/// tap, or a touchpad's tap-to-click). A source fills it each frame; <see cref="InputMapper"/> turns
/// the differences between frames into events.
/// </summary>
internal sealed class InputState
{
    public const int MaxTouches = 8;

    public Vector2 MousePosition;
    public Vector2 Wheel;
    public InputButtons Held;
    /// <summary>Pressed and released since the last frame while the frame's state reads released.</summary>
    public InputButtons Tapped;
    public readonly TouchPoint[] Touches = new TouchPoint[MaxTouches];
    public int TouchCount;

    public bool MouseLeft { get => Is(InputButtons.MouseLeft); set => Set(InputButtons.MouseLeft, value); }
    public bool Space { get => Is(InputButtons.Space); set => Set(InputButtons.Space, value); }
    public bool Enter { get => Is(InputButtons.Enter); set => Set(InputButtons.Enter, value); }
    public bool Escape { get => Is(InputButtons.Escape); set => Set(InputButtons.Escape, value); }
    public bool F11 { get => Is(InputButtons.F11); set => Set(InputButtons.F11, value); }
    public bool Alt { get => Is(InputButtons.Alt); set => Set(InputButtons.Alt, value); }
    public bool PadA { get => Is(InputButtons.PadA); set => Set(InputButtons.PadA, value); }
    public bool PadStart { get => Is(InputButtons.PadStart); set => Set(InputButtons.PadStart, value); }

    public bool Is(InputButtons button) => (Held & button) != 0;

    public void Set(InputButtons button, bool held) => Held = held ? Held | button : Held & ~button;

    public void CopyTo(InputState other)
    {
        other.MousePosition = MousePosition;
        other.Wheel = Wheel;
        other.Held = Held;
        other.Tapped = Tapped;
        other.TouchCount = TouchCount;
        Array.Copy(Touches, other.Touches, TouchCount);
    }

    public int IndexOfTouch(int id)
    {
        for (int i = 0; i < TouchCount; i++) if (Touches[i].Id == id) return i;
        return -1;
    }
}

/// <summary>Where the device state of a frame comes from: Raylib in the window, a script in tests.</summary>
internal interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> with what is held this frame and what was tapped since the last.</summary>
    void Read(InputState state);
}
