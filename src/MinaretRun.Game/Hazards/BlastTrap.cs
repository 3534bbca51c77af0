using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// The blast detector at the runner's feet: a wide box reaching 15 units ahead, turned once, 0.2 s after
/// the start, the way the runner faces then. The race controller hands it the runner at start.
/// </summary>
/// <remarks>Content places it in the level; the box is made here when the object has none.</remarks>
public class BlastTrap : BlastDetector
{
    public static BlastTrap? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        BoxCollider box = GetBehaviour<BoxCollider>() ?? Owner.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(-25f, 25f, 7.5f);
        box.Size = new Vector3(100f, 70f, 15f);
        PrepareVolume();
        Invoke(nameof(FacePlayer), 0.2f);
    }

    private void FacePlayer()
    {
        if (player is { IsDestroyed: false }) Transform.Rotation = player.Transform.Rotation;
    }

    protected override void OnUpdate()
    {
        if (player is { IsDestroyed: false }) Transform.Position = player.Transform.Position;
    }
}
