using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Cameras;

/// <summary>
/// A follow that widens the field of view toward 80° the faster the runner goes. It runs in real time
/// so the camera keeps moving through slow motion.
/// </summary>
public class CustomFollow : Behaviour
{
    private const float WideFieldOfView = 80f;

    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;
    public Camera? cam;

    protected override void OnUpdate()
    {
        if (cam is null) return;
        float speed = TweenController.instance?.playerCar.carSpeed ?? 0f;
        cam.FieldOfView = Mathx.MoveTowards(cam.FieldOfView, WideFieldOfView, speed * 1.7f * Time.UnscaledDeltaTime);
    }

    // Nothing in the race reads the rig, so it is placed only for drawn frames, before what looks at it.
    protected override bool PlacesView => true;

    protected override void OnBeforeDraw()
    {
        if (target is null) return;
        float u = Time.UnscaledDeltaTime;
        float yaw = FollowMath.LerpAngle(Transform.EulerAngles.Y, target.EulerAngles.Y, Mathx.DampOverTicks(rotationDamping, u, Time.FrameTicks));
        Vector3 targetPosition = target.Position;
        float wantedHeight = targetPosition.Y + 2f * height;
        float h = Mathx.LerpUnclamped(Transform.Position.Y, wantedHeight, Mathx.DampOverTicks(heightDamping, u, Time.FrameTicks));
        h = HangFraming.Frame(World, targetPosition, yaw, distance, h, Transform.Position.Y, u);
        Transform.Position = FollowMath.Behind(targetPosition, yaw, distance, h);
        Transform.LookAt(target);
        CameraOcclusion.instance?.Check();
    }
}
