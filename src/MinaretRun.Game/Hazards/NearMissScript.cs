namespace MinaretRun.Game.Hazards;

/// <summary>A volume close to a trap's danger; the runner brushing it scores a near miss. Fires once per run.</summary>
public class NearMissScript : RunnerTouchVolume
{
    // No empty handler to start with: the first subscriber is kept as it is, not combined into a new delegate.
    public event Action? nearMissTrigger;

    protected override void Fire() => nearMissTrigger?.Invoke();
}
