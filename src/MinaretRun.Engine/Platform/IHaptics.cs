namespace MinaretRun.Engine.Platform;

/// <summary>The four impulses the game asks for.</summary>
public enum HapticKind
{
    Light,
    Medium,
    Heavy,
    Failure,
}

/// <summary>What plays the impulses, which the settings' switch shows.</summary>
public enum HapticDevice
{
    /// <summary>A motor in the device itself, as in a phone.</summary>
    BuiltIn,

    /// <summary>The rumble motors of a connected gamepad.</summary>
    Gamepad,

    /// <summary>Nothing here can be felt (a desktop with no pad that rumbles): the switch does not apply.</summary>
    None,
}

/// <summary>
/// Haptic feedback. Calls come from the game thread at any point of a frame; while
/// <see cref="Enabled"/> is false every impulse is skipped, so callers never test the flag themselves.
/// </summary>
public interface IHaptics
{
    /// <summary>The player's global on/off switch; true at start-up.</summary>
    bool Enabled { get; set; }

    /// <summary>What would play an impulse now; it can change while the game runs (a pad plugged in or out).</summary>
    HapticDevice Device { get; }

    void Light();

    void Medium();

    void Heavy();

    /// <summary>The impulse for a loss or a failed action.</summary>
    void Failure();
}
