using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Hazards;

/// <summary>Where the monkey comes to rest: a monkey (tagged "Monkey") that enters this trigger goes idle.</summary>
/// <remarks>Content: a trigger collider here; the monkey's object tagged "Monkey", carrying its <see cref="Monkey"/> and a collider that moves with a body.</remarks>
public class HomeTargetMonkey : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Monkey")) return;
        Log.Info("Monkey reached");
        other.Owner.GetBehaviour<Monkey>()?.Idle();
    }
}
