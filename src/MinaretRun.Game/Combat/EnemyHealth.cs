using System.Collections;

namespace MinaretRun.Game.Combat;

/// <summary>A sword enemy's health and fight.</summary>
public class EnemyHealth : Behaviour
{
    public static int countFightAlert;

    /// <summary>Set once the runner's strike on this enemy has begun.</summary>
    public bool attacked;

    /// <summary>1 once the runner's body is in this enemy's striking volume.</summary>
    public int attackPlayerFlag;

    /// <summary>The enemy is beaten; a bomb sets it before <see cref="DestroyWithBomb"/>.</summary>
    public bool isDead;

    /// <summary>The runner's strike on this enemy, run as a routine owned by the runner.</summary>
    public IEnumerator ReduceHealth()
    {
        yield break;
    }

    /// <summary>The enemy blown up by a bomb.</summary>
    public void DestroyWithBomb() { }
}
