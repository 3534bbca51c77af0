/*
 * Records the lifecycle hooks and messages a behaviour receives as "label.hook" entries, so tests
 * can compare call order as a list of strings. The optional actions run right after their hook's
 * entry is written, which lets a test act from inside a hook and see the effects follow in the
 * journal.
 */
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

/// <summary>Writes every lifecycle hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>When set, new recorders write here, so creation callbacks land in a journal chosen beforehand.</summary>
    [ThreadStatic] public static List<string>? Shared;

    /// <summary>
    /// Shared is read once, at construction, and per thread. Without it each recorder gets a list
    /// of its own, and setting Shared later does not move existing recorders.
    /// </summary>
    public List<string> Journal = Shared ?? new();
    public string Label = "r";
    public Action<Recorder>? OnCreateAction;
    public Action<Recorder>? OnStartAction;
    public Action<Recorder>? OnUpdateAction;

    private void Write(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnCreate() { Write("create"); OnCreateAction?.Invoke(this); }
    protected internal override void OnEnable() => Write("enable");
    protected internal override void OnStart() { Write("start"); OnStartAction?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Write("physics");
    protected internal override void OnUpdate() { Write("update"); OnUpdateAction?.Invoke(this); }
    protected internal override void OnAfterUpdate() => Write("after");
    protected internal override void OnDisable() => Write("disable");
    protected internal override void OnDestroy() => Write("destroy");

    public void Ping() => Write("ping");
    public void PingWith(float value) => Write($"ping {value}");
}
