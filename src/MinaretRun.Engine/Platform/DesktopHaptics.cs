namespace MinaretRun.Engine.Platform;

/// <summary>
/// Haptics on a desktop: a computer has no vibration motor, so impulses are accepted and dropped.
/// The switch still works, so the settings panel behaves as on a phone. A gamepad's rumble would
/// plug in here.
/// </summary>
public sealed class DesktopHaptics : HapticsBase
{
    /// <summary>Impulses accepted since start-up (none are felt); shown by diagnostics.</summary>
    public int PlayedCount { get; private set; }

    protected override void Play(HapticKind kind) => PlayedCount++;
}
