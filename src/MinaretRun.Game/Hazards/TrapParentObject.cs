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

    /// <summary>
    /// Copies of the template built with the level, hidden, one for each deadly part of the trap and
    /// shared by their records, that blasts place rather than build: a flight blasts the trap once for
    /// each part it smashes. A deadly part is often switched off until its stroke, so this cannot wait
    /// for its start.
    /// </summary>
    public Stack<SceneObject>? builtExplosions;

    public void BlastEffect()
    {
        SceneObject? built = builtExplosions is { Count: > 0 } ready ? ready.Pop() : null;
        blastTrapEffect = PlaceExplosion(World, blastTrapEffect, blastTrapEffectTemplate, trapParent, trapMainParent, built);
        if (enemyHealth is not null)
        {
            enemyHealth.isDead = true;
            enemyHealth.attacked = false;
            enemyHealth.DestroyWithBomb();
        }
    }

    /// <summary>
    /// Builds the explosion from its template (or takes the one <paramref name="built"/> ahead) at the trap
    /// root's placement, under the root's parent (when
    /// the template, the visible trap and the root are all set), and puts it on the visible trap facing
    /// sideways. Returns the explosion to keep: the new one, or the one there was.
    /// </summary>
    internal static SceneObject? PlaceExplosion(World world, SceneObject? effect, Prefab? template, SceneObject? trapParent, SceneObject? trapMainParent, SceneObject? built = null)
    {
        if (template is not null && trapParent is not null && trapMainParent is not null)
        {
            Transform root = trapMainParent.Transform;
            if (built is { IsDestroyed: false })
            {
                // Placed as Instantiate places a new copy: under the root's parent, at the root's placement.
                effect = built;
                effect.Transform.SetParent(root.Parent, keepWorldPlacement: false); // no-op when built there
                effect.Transform.Position = root.Position;
                effect.Transform.Rotation = root.Rotation;
            }
            else effect = world.Instantiate(template, root.Position, root.Rotation, root.Parent);
        }
        if (effect is not null && !effect.IsDestroyed)
        {
            if (trapParent is not null) effect.Transform.Position = trapParent.Transform.Position;
            effect.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        }
        return effect;
    }
}
