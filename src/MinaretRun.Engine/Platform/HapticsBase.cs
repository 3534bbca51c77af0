namespace MinaretRun.Engine.Platform;

/// <summary>Holds the on/off switch so each device only says how to play one impulse.</summary>
public abstract class HapticsBase : IHaptics
{
    /// <inheritdoc />
    public bool Enabled { get; set; } = true;

    /// <inheritdoc />
    public virtual HapticDevice Device => HapticDevice.BuiltIn;

    public void Light() => Impulse(HapticKind.Light);

    public void Medium() => Impulse(HapticKind.Medium);

    public void Heavy() => Impulse(HapticKind.Heavy);

    public void Failure() => Impulse(HapticKind.Failure);

    /// <summary>Plays one impulse; called on the game thread, only while <see cref="Enabled"/>.</summary>
    protected abstract void Play(HapticKind kind);

    private void Impulse(HapticKind kind)
    {
        if (Enabled) Play(kind);
    }
}
