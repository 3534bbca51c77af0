using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Character;

/// <summary>A track volume that holds every racer inside it in one body posture.</summary>
public class StateTriggerScript : Behaviour
{
    public AnimStates chooseAnimState;

    /// <summary>Kept for the scene editor; nothing reads it.</summary>
    public Transform? wall;
    public bool isTriggered;

    protected override void OnStart() => isTriggered = false;

    protected override void OnTriggerEnter(Collider other) => Apply(other);

    protected override void OnTriggerStay(Collider other) => Apply(other);

    // Repeats of the posture already set change nothing, so staying inside costs one comparison a step.
    private void Apply(Collider other)
        => other.Owner.GetBehaviour<CharStateScript>()?.characterAnimController?.setCharAnimState(chooseAnimState);
}
