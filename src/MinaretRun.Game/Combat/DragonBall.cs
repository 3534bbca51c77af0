using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Combat;

/// <summary>
/// A trigger volume on the track that wakes the dragon the first time the runner touches it. Several
/// may lie along a track; the dragon answers only the first that fires.
/// </summary>
public class DragonBall : Behaviour
{
    /// <summary>Raised when a volume fires; the dragon raises its first orb.</summary>
    public static event Action OnBallTrigger = Nothing;

    /// <summary>This volume has fired. Never clears.</summary>
    public bool flag;

    protected override void OnTriggerEnter(Collider other)
    {
        if (flag || !other.Owner.CompareTag("Player")) return;
        Log.Info("other.tag ", other.Owner.Tag);
        flag = true;
        OnBallTrigger();
    }

    internal static void ResetStatics() => OnBallTrigger = Nothing;

    private static void Nothing() { }
}
