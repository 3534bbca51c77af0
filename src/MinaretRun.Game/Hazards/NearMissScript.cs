using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Hazards;

/// <summary>A volume close to a trap's danger; the runner brushing it scores a near miss. Fires once per run.</summary>
public class NearMissScript : Behaviour
{
    public event Action nearMissTrigger = delegate { };

    public bool isTriggered;

    protected override void OnStart() => isTriggered = false;

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    protected override void OnTriggerStay(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (isTriggered || !other.CompareTag("Player")) return;
        isTriggered = true;
        nearMissTrigger();
    }
}
