namespace MinaretRun.Game.Hazards;

/// <summary>
/// Travels with the runner; it will pick the trap a bomb would destroy. For now it follows the
/// runner the race controller hands it at start.
/// </summary>
public class BlastTrap : Behaviour
{
    public static BlastTrap? instance;

    public SceneObject? player;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnUpdate()
    {
        if (player is { IsDestroyed: false }) Transform.Position = player.Transform.Position;
    }
}
