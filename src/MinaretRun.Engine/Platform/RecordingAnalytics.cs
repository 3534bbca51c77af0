namespace MinaretRun.Engine.Platform;

/// <summary>One progression event as it was sent.</summary>
public readonly record struct ProgressionEvent(ProgressionStatus Status, string Name);

/// <summary>Analytics for tests: keeps every event in memory, in order.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<ProgressionEvent> _events = new();

    public IReadOnlyList<ProgressionEvent> Events => _events;

    public void Progression(ProgressionStatus status, string name) => _events.Add(new ProgressionEvent(status, name));

    public void Clear() => _events.Clear();
}
