namespace MinaretRun.Engine.Platform;

/// <summary>Haptics for headless runs and tests: records every impulse that was not skipped, in order.</summary>
public sealed class HeadlessHaptics : HapticsBase
{
    // Room for a long level's impulses from the start: recording one must not grow the list mid-race.
    private readonly List<HapticKind> _impulses = new(1024);

    /// <summary>The impulses played since creation or the last <see cref="Clear"/>.</summary>
    public IReadOnlyList<HapticKind> Impulses => _impulses;

    public void Clear() => _impulses.Clear();

    protected override void Play(HapticKind kind) => _impulses.Add(kind);
}
