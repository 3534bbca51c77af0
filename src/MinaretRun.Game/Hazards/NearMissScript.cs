namespace MinaretRun.Game.Hazards;

/// <summary>A volume close to a trap's danger; the runner brushing it scores a near miss. Fires once per run.</summary>
public class NearMissScript : RunnerTouchVolume
{
    public event Action nearMissTrigger = delegate { };

    protected override void Fire() => nearMissTrigger();
}
