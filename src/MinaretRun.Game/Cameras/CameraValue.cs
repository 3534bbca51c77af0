using MinaretRun.Engine.Physics;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Cameras;

/// <summary>A trigger volume on the track that slides the follow camera's look-ahead point when the runner enters.</summary>
public class CameraValue : Behaviour
{
    /// <summary>The look-ahead distance (local z of the follow target) to move to.</summary>
    public float targetValue;

    /// <summary>Seconds the move takes.</summary>
    public float duration;

    protected override void OnTriggerEnter(Collider other)
    {
        // Opponents pass through these volumes too; only the runner moves the camera.
        if (!other.CompareTag("Player")) return;
        TweenController.instance?.ChangeTargetPos(targetValue, duration);
    }
}
