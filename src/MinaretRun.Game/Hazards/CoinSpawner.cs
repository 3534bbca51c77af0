using MinaretRun.Game.Race;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// Drops a trail of coins where the runner is while the race runs and the runner is moving: one on the
/// first such physics step and one on every 7th after it.
/// </summary>
/// <remarks>
/// Counted in physics steps (0.02 s each) rather than frames, so the trail, and the coins the runner
/// picks up from it, are the same at any frame rate. Content sets <see cref="coinPrefab"/> (a coin
/// with its <see cref="CoinScript"/>) and <see cref="coinParent"/>; <see cref="playerCar"/> may stay
/// empty, the runner the race controller created is used then.
/// </remarks>
public class CoinSpawner : Behaviour
{
    public Prefab? coinPrefab;
    public Transform? coinParent;

    /// <summary>Where the coins are dropped; the race controller's runner when not set.</summary>
    public Transform? playerCar;

    /// <summary>Steps counted since the trail began.</summary>
    public int i;

    protected override void OnStart() => i = 0;

    protected override void OnPhysicsStep()
    {
        if (TweenController.instance is not { race: true } race || race.playerCar.carStartLerp <= 0.25f) return;
        Transform? at = playerCar ?? race.playerCar.car?.Transform;
        if (i % 7 == 0 && coinPrefab is not null && at is not null)
        {
            SceneObject dropped = Instantiate(coinPrefab);
            dropped.Transform.Position = at.Position;
            if (coinParent is not null) dropped.Transform.SetParent(coinParent, keepWorldPlacement: true);
        }
        i++;
    }
}
