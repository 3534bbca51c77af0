using MinaretRun.Engine.Animation;

namespace MinaretRun.Game.Combat;

/// <summary>Ids of the enemy animator's parameters (guards and the dragon), hashed once.</summary>
internal static class EnemyParameters
{
    /// <summary>Integer: 1 alerted, 2 advancing, 3 clashing, 4 striking the runner, −4 struck.</summary>
    public static readonly int enmAttack = Animator.StringToId("enmAttack");

    /// <summary>Bool: the patrol has stopped and the enemy faces the track; never cleared.</summary>
    public static readonly int StopEnm = Animator.StringToId("StopEnm");
}
