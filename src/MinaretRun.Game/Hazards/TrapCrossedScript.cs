namespace MinaretRun.Game.Hazards;

/// <summary>The volume the runner reaches once past a trap's danger. Fires once per run.</summary>
public class TrapCrossedScript : RunnerTouchVolume
{
    // No empty handler to start with: the first subscriber is kept as it is, not combined into a new delegate.
    public event Action? trapCrossed;

    protected override void Fire() => trapCrossed?.Invoke();
}
