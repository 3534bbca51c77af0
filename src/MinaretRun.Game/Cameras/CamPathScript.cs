using System.Collections;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Cameras;

/// <summary>
/// The level's camera rig. It carries the main camera as a child; before every drawn frame it places itself
/// behind <see cref="targetPos"/> (normal follow) or behind the crashed runner (crash follow), and it
/// offers the tweened camera shots of the race start and the finish.
/// </summary>
public class CamPathScript : Behaviour
{
    public static CamPathScript? instance;

    public SceneObject? perfectBlast;

    /// <summary>The main camera, a child of the rig.</summary>
    public Transform? mainCamTransform;

    /// <summary>What the rig and the camera look at; its yaw drives the normal follow.</summary>
    public Transform? target;

    public float distance = 5f;
    public float height = 5f;
    public float rotationDamping = 1f;
    public float heightDamping = 6f;

    /// <summary>Damped yaw of the normal follow, degrees.</summary>
    public float wantedRotationAngle;

    /// <summary>The world point the normal follow stands behind; scene content, never moved by code.</summary>
    public Vector3 targetPos;

    public bool normalFollow;

    /// <summary>The runner's moving character, taken 1 s after start.</summary>
    public Transform? crashTarget;

    public float ogHeight;
    public float ogDistance;
    public Camera? cam;
    public float initFOV;
    public float accelFOV = 100f;

    public float Height
    {
        get => height;
        set => height = value;
    }

    // Tween callbacks

    /// <summary>Each step of the height glide: the camera keeps facing the target.</summary>
    public void setHeight(float height)
    {
        if (mainCamTransform is not null && target is not null) mainCamTransform.LookAt(target);
        this.height = height;
    }

    public void setDistance(float distance) => this.distance = distance;

    public void setFOV(float value)
    {
        if (cam is not null) cam.FieldOfView = value;
    }

    public void endCamAnim() => StartRoutine(EndCamAnim());

    // Shots

    /// <summary>Race start: the follow takes over again and the camera settles back on the rig.</summary>
    public void resetToNormalCam()
    {
        normalFollow = true;
        var tweens = World.Tweens;
        if (mainCamTransform is not null) tweens.StopAll(mainCamTransform.Owner);
        tweens.Value(Owner, height, ogHeight).Time(1f).OnUpdate(nameof(setHeight));
        tweens.Value(Owner, distance, ogDistance).Time(1f).OnUpdate(nameof(setDistance));
        if (mainCamTransform is null) return;
        tweens.MoveTo(mainCamTransform.Owner, Vector3.Zero).Local().Time(1.25f).Ease(Ease.Linear);
        tweens.RotateTo(mainCamTransform.Owner, Vector3.Zero).Local().Time(1.25f).Ease(Ease.Linear);
    }

    /// <summary>The countdown swing: the rig swoops behind the target while the camera swings aside.</summary>
    public void countDownCam()
    {
        normalFollow = false;
        if (mainCamTransform is null || target is null) return;
        var tweens = World.Tweens;
        SceneObject camObject = mainCamTransform.Owner;
        tweens.StopAll(camObject);

        Vector3 p = target.Position - target.Forward * (distance * 1.5f);
        p.Y = targetPos.Y + height;
        Transform.Position = mainCamTransform.Position;
        mainCamTransform.LocalPosition = Vector3.Zero;
        mainCamTransform.LocalRotation = Quaternion.Identity;

        tweens.MoveTo(Owner, p).Local().Time(0.5f).Ease(Ease.EaseInOutExpo).LookAt(target, 0.5f);
        var swing = tweens.MoveTo(camObject, new Vector3(2f, -0.75f, 2.25f)).Local().Time(1f).Ease(Ease.EaseOutExpo);
        if (target.Parent is not null) swing.LookAt(target.Parent, 0.05f);
    }

    /// <summary>The finish shot: a short pull back onto the rig, then a slow settle of the camera's rotation.</summary>
    public void showFinishCam()
    {
        if (mainCamTransform is null) return;
        mainCamTransform.LocalPosition = Vector3.Zero;
        mainCamTransform.LocalRotation = Quaternion.Identity;
        var pull = World.Tweens.MoveFrom(mainCamTransform.Owner, new Vector3(-0.5f, 0.1f, 0.15f)).Local()
            .Time(1f).Ease(Ease.Linear).OnComplete(nameof(endCamAnim), Owner);
        if (target?.Parent is not null) pull.LookAt(target.Parent, 0.5f);
    }

    public void delayFinishLook() => StartRoutine(DelayFinishLook());

    /// <summary>A field-of-view punch when the runner speeds up, unless another camera shot is running.</summary>
    public void playerMoveCamEffect()
    {
        if (mainCamTransform is not null)
        {
            SceneObject camObject = mainCamTransform.Owner;
            if (World.Tweens.IsTweening(camObject) && !World.Tweens.IsTweening(camObject, PlayerFovTween)) return;
        }
        float current = cam?.FieldOfView ?? initFOV;
        World.Tweens.Value(Owner, current, accelFOV).Time(0.75f).Ease(Ease.EaseOutCirc).OnUpdate(nameof(setFOV)).Named(PlayerFovTween);
        World.Tweens.Value(Owner, accelFOV, 75f).Delay(0.75f).Time(1f).Ease(Ease.Linear).OnUpdate(nameof(setFOV)).Named(PlayerFovTween);
    }

    public void resetFOV()
    {
        float current = cam?.FieldOfView ?? initFOV;
        World.Tweens.Value(Owner, current, initFOV).Time(0.75f).Ease(Ease.EaseOutCirc).OnUpdate(nameof(setFOV));
    }

    private const string PlayerFovTween = "playerFOV";

    // Lifecycle

    protected override void OnCreate()
    {
        instance = this;
        normalFollow = true;
        ogHeight = height;
        ogDistance = distance;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => StartRoutine(StartRoutineBody());

    // Nothing in the race reads the rig, so it is placed only for drawn frames, before what looks at it.
    protected override bool PlacesView => true;

    protected override void OnBeforeDraw()
    {
        if (TweenController.instance?.playerCar.charState is { crashed: true })
        {
            CrashFollow();
        }
        else if (normalFollow) NormalFollow();
        CameraOcclusion.instance?.Check();
    }

    private IEnumerator StartRoutineBody()
    {
        cam = mainCamTransform?.Owner.GetBehaviour<Camera>();
        initFOV = cam?.FieldOfView ?? 60f;
        wantedRotationAngle = 0f;
        perfectBlast?.SetActive(false);
        yield return WaitSeconds.For(1f);
        crashTarget = TweenController.instance?.playerCar.charState?.movingCharacter;
    }

    private void NormalFollow()
    {
        if (target is null) return;
        float dt = Time.DeltaTime;
        wantedRotationAngle = FollowMath.LerpAngle(wantedRotationAngle, target.EulerAngles.Y, Mathx.DampOverTicks(rotationDamping, dt, Time.FrameTicks));
        float h = Mathx.LerpUnclamped(Transform.Position.Y, targetPos.Y + height, Mathx.DampOverTicks(heightDamping, dt, Time.FrameTicks));
        Transform.Position = FollowMath.Behind(targetPos, wantedRotationAngle, distance, h);
        Transform.LookAt(target);
    }

    /// <summary>Follows the crashed runner in real time, so a slow-motion crash is still framed.</summary>
    private void CrashFollow()
    {
        if (crashTarget is null) return;
        float u = Time.UnscaledDeltaTime;
        Vector3 rig = Transform.Position;
        Vector3 crash = crashTarget.Position;
        float h = Mathx.LerpUnclamped(rig.Y, crash.Y + height, Mathx.DampOverTicks(heightDamping, u, Time.FrameTicks));
        Vector3 p = FollowMath.Behind(crash, Transform.EulerAngles.Y, distance, h);
        Vector3 placed = Vector3.Lerp(rig, p, Mathx.Clamp01(Mathx.DampOverTicks(1f, u, Time.FrameTicks)));
        Transform.Position = placed;
        Quaternion look = Mathx.LookRotation(crash - placed);
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, look, Mathx.DampOverTicks(1f, u, Time.FrameTicks));
    }

    private IEnumerator EndCamAnim()
    {
        yield return null;
        if (mainCamTransform is not null) World.Tweens.RotateTo(mainCamTransform.Owner, Vector3.Zero).Local().Time(4f);
    }

    private IEnumerator DelayFinishLook()
    {
        yield return null;
        Time.TimeScale = 1f;
    }
}
