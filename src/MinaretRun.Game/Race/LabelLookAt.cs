using System.Collections;
using MinaretRun.Game.Cameras;

namespace MinaretRun.Game.Race;

/// <summary>
/// Swings a label in the scene about the vertical axis so its text reads from the camera. It waits a
/// second at start, for the camera rig to settle, before it turns at all.
/// </summary>
public class LabelLookAt : Behaviour
{
    private Transform? camRef;
    private bool lookAt;

    protected override void OnStart() => StartRoutine(TakeCamera());

    private IEnumerator TakeCamera()
    {
        yield return WaitSeconds.For(1f);
        camRef = CamPathScript.instance?.mainCamTransform;
        lookAt = true;
    }

    // Picture work, after the camera is placed for the frame.
    protected override void OnBeforeDraw()
    {
        if (!lookAt || camRef is null) return;
        Vector3 away = Transform.Position - camRef.Position;
        if (away.LengthSquared() < 1e-10f) return;
        Quaternion look = Mathx.LookRotation(away);
        // Only the look's y component is kept, beside the label's own w: a swing about the vertical.
        var upright = new Quaternion(0f, look.Y, 0f, Transform.Rotation.W);
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, upright, Mathx.DampOverTicks(3f, Time.DeltaTime, Time.FrameTicks));
    }
}
