using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Hazards;

/// <summary>A trap that makes opponents wait and can burst into loose boxes.</summary>
public class DeathTrap : Behaviour
{
    public SceneObject? TrapMainParent;

    /// <summary>Loose boxes carrying a rigid body, thrown out by <see cref="blastOff"/>.</summary>
    public Prefab? blastBoxes_Prefab;

    protected override void OnStart()
    {
        Owner.Tag = "trap";
        Owner.Layer = 2;
    }

    /// <summary>Hides the trap and throws its boxes; the renamed root makes a second call do nothing.</summary>
    public void blastOff()
    {
        if (TrapMainParent is null || TrapMainParent.Name.Contains("Destroyed", StringComparison.Ordinal)) return;
        TrapMainParent.SetActive(false);
        TrapMainParent.Name = "DestroyedTrap";
        if (blastBoxes_Prefab is null) return;
        SceneObject boxes = Instantiate(blastBoxes_Prefab, TrapMainParent.Transform.Position, Quaternion.Identity);
        boxes.GetBehaviourInChildren<RigidBody>()?.AddForce(new Vector3(500f, 500f, 500f), ForceMode.Impulse);
    }
}
