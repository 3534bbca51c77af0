using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Race;

/// <summary>A lamp over the track: the runner's touch fills part of the fever gauge and puts the lamp out.</summary>
public class FeverLamp : Behaviour
{
    public FeverMode? fever;

    public float amount = 0.34f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        fever?.addFever(amount);
        Owner.SetActive(false);
    }
}
