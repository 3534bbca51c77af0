using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Hazards;

/// <summary>Where the monkey comes to rest: a monkey (tagged "Monkey") that enters this trigger goes idle.</summary>
public class HomeTargetMonkey : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Monkey")) return;
        Log.Info("Monkey reached");
        other.Owner.GetBehaviour<Monkey>()?.Idle();
    }
}
