namespace MinaretRun.Game.Hazards;

/// <summary>
/// On the object that carries a trap's deadly collider. The blast itself comes with the traps; for
/// now a blast does nothing beyond what its caller hides.
/// </summary>
public class TrapParentObject : Behaviour
{
    public void BlastEffect() { }
}
