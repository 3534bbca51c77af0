namespace MinaretRun.Game.Hazards;

/// <summary>The volume the runner reaches once past a trap's danger. Fires once per run.</summary>
public class TrapCrossedScript : RunnerTouchVolume
{
    public event Action trapCrossed = delegate { };

    protected override void Fire() => trapCrossed();
}
