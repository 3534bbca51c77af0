namespace MinaretRun.Input;

/// <summary>One touch point as the window reports it, in window pixels.</summary>
internal readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// The raw device state of one frame: what is held now, in window pixels (origin top left). A source
/// fills it each frame; <see cref="InputMapper"/> turns the differences between frames into events.
/// </summary>
internal sealed class InputState
{
    public const int MaxTouches = 8;

    public Vector2 MousePosition;
    public bool MouseLeft;
    public Vector2 Wheel;
    public bool Space;
    public bool Enter;
    public bool Escape;
    public bool F11;
    public bool Alt;
    /// <summary>The A (bottom face) button of any connected gamepad.</summary>
    public bool PadA;
    /// <summary>The Start button of any connected gamepad: pause, like Esc.</summary>
    public bool PadStart;
    public readonly TouchPoint[] Touches = new TouchPoint[MaxTouches];
    public int TouchCount;

    public void CopyTo(InputState other)
    {
        other.MousePosition = MousePosition;
        other.MouseLeft = MouseLeft;
        other.Wheel = Wheel;
        other.Space = Space;
        other.Enter = Enter;
        other.Escape = Escape;
        other.F11 = F11;
        other.Alt = Alt;
        other.PadA = PadA;
        other.PadStart = PadStart;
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
    /// <summary>Fills <paramref name="state"/> with what is held this frame.</summary>
    void Read(InputState state);
}
