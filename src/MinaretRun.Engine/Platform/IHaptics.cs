namespace MinaretRun.Engine.Platform;

/// <summary>The four impulses the game asks for.</summary>
public enum HapticKind
{
    Light,
    Medium,
    Heavy,
    Failure,
}

/// <summary>
/// Haptic feedback. Calls come from the game thread at any point of a frame; while
/// <see cref="Enabled"/> is false every impulse is skipped, so callers never test the flag themselves.
/// </summary>
public interface IHaptics
{
    /// <summary>The player's global on/off switch; true at start-up.</summary>
    bool Enabled { get; set; }

    void Light();

    void Medium();

    void Heavy();

    /// <summary>The impulse for a loss or a failed action.</summary>
    void Failure();
}
