using MinaretRun.Game.Combat;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A guard's blast record for scene events: the explosion placed as a trap's is, then the guard's bomb
/// death. The bomb power itself goes through the guard's <see cref="TrapParentObject"/>.
/// </summary>
public class EnemyDestroyWithBombParentObject : Behaviour
{
    /// <summary>The visible guard; the explosion goes to its position.</summary>
    public SceneObject? trapParent;

    /// <summary>The guard's root: the explosion is built at its placement, under its parent.</summary>
    public SceneObject? trapMainParent;

    /// <summary>The explosion to show; built from <see cref="blastTrapEffectTemplate"/> when one is set.</summary>
    public SceneObject? blastTrapEffect;

    /// <summary>The explosion template.</summary>
    public Prefab? blastTrapEffectTemplate;

    public EnemyHealth? enemyHealth;

    /// <summary>Further objects a blast hides.</summary>
    public SceneObject[] objGroups = System.Array.Empty<SceneObject>();

    public void BlastEffect()
    {
        blastTrapEffect = TrapParentObject.PlaceExplosion(World, blastTrapEffect, blastTrapEffectTemplate, trapParent, trapMainParent);
        enemyHealth?.DestroyWithBomb();
    }
}
