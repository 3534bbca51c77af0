using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A trap volume that fires once per run, the first time the runner ("Player") touches it. Stay
/// counts too: a runner already inside when the volume wakes up still fires it.
/// </summary>
public abstract class RunnerTouchVolume : Behaviour
{
    public bool isTriggered;

    protected override void OnStart() => isTriggered = false;

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    protected override void OnTriggerStay(Collider other) => Touched(other);

    /// <summary>Raises the volume's event.</summary>
    protected abstract void Fire();

    private void Touched(Collider other)
    {
        if (isTriggered || !other.CompareTag("Player")) return;
        isTriggered = true;
        Fire();
    }
}
