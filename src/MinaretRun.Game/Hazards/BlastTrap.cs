namespace MinaretRun.Game.Hazards;

/// <summary>Travels with the runner and picks the trap a bomb would destroy.</summary>
public class BlastTrap : Behaviour
{
    public static BlastTrap? instance;

    public SceneObject? player;
}
