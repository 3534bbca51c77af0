namespace MinaretRun.Game.Combat;

/// <summary>A sword enemy's health and fight.</summary>
public class EnemyHealth : Behaviour
{
    public static int countFightAlert;
}
