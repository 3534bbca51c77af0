using System.Collections;

namespace MinaretRun.Game.Cameras;

/// <summary>
/// Trails the runner's look-ahead point from behind and above with damped yaw and height, and carries
/// the burst effect shown on a perfect crossing or a new power.
/// </summary>
public class SmoothFollow : Behaviour
{
    public static SmoothFollow? instance;

    /// <summary>The followed look-ahead point; the race controller slides its local z.</summary>
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;
    public SceneObject? perfectBlast;

    /// <summary>Shows the burst for 1 s. Runs may overlap; each hides the burst when its own second ends.</summary>
    public void PerfectDriftBlast()
    {
        if (perfectBlast is null) return;
        perfectBlast.SetActive(true);
        StartRoutineAfter(1f, static (SmoothFollow f) => f.perfectBlast?.SetActive(false));
    }

    protected override void OnCreate()
    {
        instance = this;
        perfectBlast?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Nothing in the race reads the rig, so it is placed only for drawn frames, before what looks at it.
    protected override bool PlacesView => true;

    protected override void OnBeforeDraw()
    {
        if (target is null) return;
        float dt = Time.DeltaTime;
        float yaw = FollowMath.LerpAngle(Transform.EulerAngles.Y, target.EulerAngles.Y, Mathx.DampOverTicks(rotationDamping, dt, Time.FrameTicks));
        Vector3 targetPosition = target.Position;
        float h = Mathx.LerpUnclamped(Transform.Position.Y, targetPosition.Y + height, Mathx.DampOverTicks(heightDamping, dt, Time.FrameTicks));
        h = HangFraming.Frame(World, targetPosition, yaw, distance, h, Transform.Position.Y, dt);
        Transform.Position = FollowMath.Behind(targetPosition, yaw, distance, h);
        Transform.LookAt(target);
        CameraOcclusion.instance?.Check();
    }
}
