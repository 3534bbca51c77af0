using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Hazards;

/// <summary>The volume the runner reaches once past a trap's danger. Fires once per run.</summary>
public class TrapCrossedScript : Behaviour
{
    public event Action trapCrossed = delegate { };

    public bool isTriggered;

    protected override void OnStart() => isTriggered = false;

    // Stay counts too: a runner already inside when the volume wakes up still fires it.
    protected override void OnTriggerEnter(Collider other) => Touched(other);

    protected override void OnTriggerStay(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (isTriggered || !other.CompareTag("Player")) return;
        isTriggered = true;
        trapCrossed();
    }
}
