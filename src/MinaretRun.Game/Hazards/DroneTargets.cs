using System.Collections;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// The blast detector that flies with the drone ally, above and behind the runner, turning with it. It
/// takes the runner from the race controller two seconds after it is made.
/// </summary>
/// <remarks>Content gives it its trigger collider; the rules it shares with <see cref="BlastTrap"/> are in <see cref="BlastDetector"/>.</remarks>
public class DroneTargets : BlastDetector
{
    public static DroneTargets? instance;

    private static readonly Vector3 Offset = new(3f, 5f, -10f);

    protected override void OnCreate()
    {
        instance = this;
        StartRoutine(TakePlayer());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => PrepareVolume();

    private IEnumerator TakePlayer()
    {
        yield return WaitSeconds.For(2f);
        player = TweenController.instance?.playerCar.car;
    }

    protected override void OnUpdate()
    {
        if (player is not { IsDestroyed: false }) return;
        Transform.Position = player.Transform.Position + Offset;
        Transform.Rotation = player.Transform.Rotation;
    }
}
