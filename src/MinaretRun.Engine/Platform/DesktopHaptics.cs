namespace MinaretRun.Engine.Platform;

/// <summary>
/// Haptics on a desktop: a computer has no vibration motor, so impulses go to a gamepad's rumble when
/// one is connected and are dropped otherwise. <see cref="Device"/> says which, for the settings' switch.
/// </summary>
public sealed class DesktopHaptics : HapticsBase
{
    private readonly IRumble? _rumble;

    /// <param name="rumble">The pads' motors, or null where the host cannot reach any.</param>
    public DesktopHaptics(IRumble? rumble = null) => _rumble = rumble;

    /// <summary>Impulses accepted since start-up, whether or not a pad played them; shown by diagnostics.</summary>
    public int PlayedCount { get; private set; }

    /// <inheritdoc />
    public override HapticDevice Device => _rumble is { Ready: true } ? HapticDevice.Gamepad : HapticDevice.None;

    /// <summary>
    /// How each impulse feels on a pad: a light tick on the weak motor, a firmer bump on both, a heavy
    /// thump on the strong one, and for a failure a longer, strong shudder.
    /// </summary>
    public static (float Strong, float Weak, float Seconds) Shape(HapticKind kind) => kind switch
    {
        HapticKind.Light => (0f, 0.35f, 0.06f),
        HapticKind.Medium => (0.3f, 0.5f, 0.1f),
        HapticKind.Heavy => (0.8f, 0.45f, 0.2f),
        _ => (1f, 0.7f, 0.45f),
    };

    protected override void Play(HapticKind kind)
    {
        PlayedCount++;
        if (_rumble is not { Ready: true }) return;
        (float strong, float weak, float seconds) = Shape(kind);
        _rumble.Rumble(strong, weak, seconds);
    }
}
