using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A creature that flies freely about <see cref="flyingTarget"/> inside a height band that follows the
/// runner, or home to <see cref="homeTarget"/> while <see cref="returnToBase"/> is set. Flown on the
/// physics step through its rigid body's velocity; the drone ally of the fights is one, steered by
/// switching its home point.
/// </summary>
/// <remarks>
/// Content: a dynamic <see cref="RigidBody"/> with gravity off on this object; pairs are (from, to)
/// or (minimum, maximum). The animator's controller declares the Float "flySpeed".
/// </remarks>
public class RandomFlyer : Behaviour
{
    private static readonly int flySpeed = Animator.StringToId("flySpeed");

    // Editor fields

    /// <summary>Speed when not flapping, units a second; also the start speed when <see cref="delayStart"/> is negative.</summary>
    public float idleSpeed;

    /// <summary>Turn rate, degrees a second.</summary>
    public float turnSpeed;

    /// <summary>Seconds over which a change of speed is blended.</summary>
    public float switchSeconds;

    /// <summary>Chance (0 to 1) that a new animation choice is "idle".</summary>
    public float idleRatio;

    public Vector2 animSpeedMinMax, moveSpeedMinMax, changeAnimEveryFromTo, changeTargetEveryFromTo;

    /// <summary>Where it flies to and settles while returning to base.</summary>
    public Transform? homeTarget;

    /// <summary>What it circles.</summary>
    public Transform? flyingTarget;

    /// <summary>Inner and outer radius about <see cref="flyingTarget"/>.</summary>
    public Vector2 radiusMinMax;

    /// <summary>Height band relative to the runner.</summary>
    public Vector2 yMinMaxOriginal;

    public bool returnToBase;

    /// <summary>Largest random shift, up or down, of the home point.</summary>
    public float randomBaseOffset = 5f;

    /// <summary>Seconds before it starts flying.</summary>
    public float delayStart;

    /// <summary>The home point an excursion returns to.</summary>
    public Transform? originalHomeTarget;

    // State

    public Vector2 yMinMax;
    public Animator? animator;
    public RigidBody? body;
    public float changeTarget, changeAnim, timeSinceTarget, timeSinceAnim, currentAnim, prevSpeed, speed, zturn, prevz, turnSpeedBackup;
    public Vector3 rotateTarget, direction, randomizedBase;
    public Quaternion lookRotation = Quaternion.Identity;
    public float distanceFromBase, distanceFromTarget;

    protected override void OnStart()
    {
        animator = GetBehaviourInChildren<Animator>();
        body = GetBehaviour<RigidBody>();
        turnSpeedBackup = turnSpeed;
        direction = Transform.Forward;
        if (delayStart < 0f && body is not null) body.Velocity = idleSpeed * direction;
    }

    protected override void OnPhysicsStep()
    {
        float f = Time.DeltaTime;
        if (delayStart > 0f)
        {
            delayStart -= f;
            return;
        }
        if (body is null) return;

        float runnerY = TweenController.instance?.playerCar.car?.Transform.Position.Y ?? 0f;
        yMinMax = new Vector2(runnerY + yMinMaxOriginal.X, runnerY + yMinMaxOriginal.Y);
        Vector3 position = Transform.Position;
        distanceFromBase = Vector3.Distance(randomizedBase, position);
        distanceFromTarget = flyingTarget is null ? 0f : Vector3.Distance(flyingTarget.Position, position);

        if (returnToBase && distanceFromBase < 10f)
        {
            if (turnSpeed != 300f && body.Velocity.LengthSquared() > 0f)
            {
                turnSpeedBackup = turnSpeed;
                turnSpeed = 300f;
            }
            else if (distanceFromBase <= 2f)
            {
                body.Velocity = Vector3.Zero;
                turnSpeed = turnSpeedBackup;
                return;
            }
        }

        if (changeAnim < 0f)
        {
            currentAnim = ChangeAnim(currentAnim);
            changeAnim = Random.Range(changeAnimEveryFromTo.X, changeAnimEveryFromTo.Y);
            timeSinceAnim = 0f;
            prevSpeed = speed;
            speed = currentAnim == 0f ? idleSpeed : Remap(currentAnim, animSpeedMinMax, moveSpeedMinMax);
        }
        if (changeTarget < 0f)
        {
            rotateTarget = ChangeDirection(position);
            changeTarget = returnToBase ? 0.2f : Random.Range(changeTargetEveryFromTo.X, changeTargetEveryFromTo.Y);
            timeSinceTarget = 0f;
        }

        // Steer back into the band: a band narrower than 20 units always steers upward.
        if (position.Y < yMinMax.X + 10f) rotateTarget.Y = 1f;
        else if (position.Y > yMinMax.Y - 10f) rotateTarget.Y = -1f;
        zturn = Math.Clamp(SignedYaw(rotateTarget, direction), -45f, 45f);

        changeAnim -= f;
        changeTarget -= f;
        timeSinceTarget += f;
        timeSinceAnim += f;

        Transform t = Transform;
        if (rotateTarget != Vector3.Zero) lookRotation = Mathx.LookRotation(rotateTarget, Vector3.UnitY);
        t.Rotation = RotateTowards(t.Rotation, lookRotation, turnSpeed * f);

        // Bank into the turn.
        float before = prevz;
        prevz = Math.Clamp(Mathx.MoveTowards(prevz, zturn, turnSpeed * f), -45f, 45f);
        t.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (prevz - before) * Mathx.Deg2Rad);

        direction = t.Forward;
        float pace = returnToBase && distanceFromBase < idleSpeed
            ? MathF.Min(idleSpeed, distanceFromBase)
            : Mathx.Lerp(prevSpeed, speed, switchSeconds > 0f ? timeSinceAnim / switchSeconds : 1f);
        body.Velocity = direction * pace;

        if (position.Y < yMinMax.X || position.Y > yMinMax.Y)
            t.Position = new Vector3(position.X, Math.Clamp(position.Y, yMinMax.X, MathF.Max(yMinMax.X, yMinMax.Y)), position.Z);
    }

    /// <summary>Idle (0) with the idle ratio's chance, else a flap speed; the animator follows a change.</summary>
    private float ChangeAnim(float current)
    {
        float next = Random.Value < idleRatio ? 0f : Random.Range(animSpeedMinMax.X, animSpeedMinMax.Y);
        if (next != current && animator is not null)
        {
            animator.SetFloat(flySpeed, next);
            animator.Speed = next == 0f ? 1f : next;
        }
        return next;
    }

    private Vector3 ChangeDirection(Vector3 position)
    {
        if (returnToBase)
        {
            randomizedBase = homeTarget?.Position ?? position;
            randomizedBase.Y += Random.Range(-randomBaseOffset, randomBaseOffset);
            return Normalized(randomizedBase - position);
        }
        if (flyingTarget is not null && distanceFromTarget > radiusMinMax.Y) return Normalized(flyingTarget.Position - position);
        if (flyingTarget is not null && distanceFromTarget < radiusMinMax.X) return Normalized(position - flyingTarget.Position);
        float a = Random.Range(-MathF.PI, MathF.PI);
        float b = Random.Range(-MathF.PI / 48f, MathF.PI / 48f);
        return Normalized(MathF.Sin(a) * Vector3.UnitZ + MathF.Cos(a) * Vector3.UnitX + MathF.Sin(b) * Vector3.UnitY);
    }

    private static float Remap(float value, Vector2 from, Vector2 to)
    {
        float span = from.Y - from.X;
        float k = span != 0f ? (value - from.X) / span : 0f;
        return to.X + (to.Y - to.X) * k;
    }

    /// <summary>Degrees about the vertical from <paramref name="from"/> to <paramref name="to"/>, positive turning +Z towards +X.</summary>
    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(from.X, from.Z), b = MathF.Atan2(to.X, to.Z);
        if (from.X == 0f && from.Z == 0f || to.X == 0f && to.Z == 0f) return 0f;
        return Mathx.DeltaAngle(a * Mathx.Rad2Deg, b * Mathx.Rad2Deg);
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Mathx.Angle(from, to);
        return angle <= maxDegrees || angle == 0f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
