using MinaretRun.Game.Combat;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// On the object that carries a trap's deadly collider: what a blast creates and what it hides. The
/// caller shows <see cref="blastTrapEffect"/> and hides <see cref="trapParent"/> and <see cref="objGroups"/>.
/// </summary>
public class TrapParentObject : Behaviour
{
    /// <summary>The visible trap; the explosion goes to its position.</summary>
    public SceneObject? trapParent;

    /// <summary>The trap's root: the explosion is built at its placement, under its parent.</summary>
    public SceneObject? trapMainParent;

    /// <summary>
    /// The explosion to show. Built from <see cref="blastTrapEffectTemplate"/> by each blast when a
    /// template is set; otherwise an explosion object placed with the trap, moved into place.
    /// </summary>
    public SceneObject? blastTrapEffect;

    /// <summary>The explosion template.</summary>
    public Prefab? blastTrapEffectTemplate;

    /// <summary>Set when the "trap" is an enemy.</summary>
    public EnemyHealth? enemyHealth;

    /// <summary>Further objects hidden after a blast.</summary>
    public SceneObject[] objGroups = System.Array.Empty<SceneObject>();

    public void BlastEffect()
    {
        if (blastTrapEffectTemplate is not null && trapParent is not null && trapMainParent is not null)
        {
            Transform root = trapMainParent.Transform;
            blastTrapEffect = Instantiate(blastTrapEffectTemplate, root.Position, root.Rotation, root.Parent);
        }
        if (blastTrapEffect is not null && !blastTrapEffect.IsDestroyed)
        {
            if (trapParent is not null) blastTrapEffect.Transform.Position = trapParent.Transform.Position;
            blastTrapEffect.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        }
        if (enemyHealth is not null)
        {
            enemyHealth.isDead = true;
            enemyHealth.attacked = false;
            enemyHealth.DestroyWithBomb();
        }
    }
}
