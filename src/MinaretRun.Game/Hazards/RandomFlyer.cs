using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A creature (a dove, a bat, the fight drone) flying freely on the physics step: it circles
/// <see cref="flyingTarget"/> between two radii, changes heading and flapping speed now and then, banks
/// into its turns and keeps inside a height band that rises and falls with the runner. With
/// <see cref="returnToBase"/> it heads for <see cref="homeTarget"/> and settles there.
/// </summary>
/// <remarks>
/// Content: a rigid body on this object (dynamic, gravity off) and, for the flapping, an animator
/// whose controller declares the Float "flySpeed". A flyer without a dynamic body is moved by its own
/// transform at the same velocity. Pairs are (minimum, maximum) or (from, to).
/// </remarks>
public class RandomFlyer : Behaviour
{
    private static readonly int FlySpeed = Animator.StringToId("flySpeed");

    /// <summary>Climb angle limit of a random heading: π/48 radians.</summary>
    private const float ClimbAngle = 0.06544985f;

    public float idleSpeed;

    /// <summary>Degrees per second.</summary>
    public float turnSpeed;
    public float switchSeconds;

    /// <summary>Chance (0..1) that a new animation choice is the idle glide (0).</summary>
    public float idleRatio;
    public Vector2 animSpeedMinMax;
    public Vector2 moveSpeedMinMax;
    public Vector2 changeAnimEveryFromTo;
    public Vector2 changeTargetEveryFromTo;
    public Transform? homeTarget;
    public Transform? flyingTarget;
    public Vector2 radiusMinMax;

    /// <summary>Height band relative to the runner.</summary>
    public Vector2 yMinMaxOriginal;

    /// <summary>The band this step, in world heights.</summary>
    public Vector2 yMinMax;
    public bool returnToBase;
    public float randomBaseOffset = 5f;
    public float delayStart;

    /// <summary>The home point to go back to after an excursion; the fight drone's logic swaps homes with it.</summary>
    public Transform? originalHomeTarget;

    // State

    public Animator? animator;
    public RigidBody? body;
    public float changeTarget;
    public float changeAnim;
    public float timeSinceTarget;
    public float timeSinceAnim;
    public float currentAnim;
    public float prevSpeed;
    public float speed;
    public float zturn;
    public float prevz;
    public float turnSpeedBackup;
    public Vector3 rotateTarget;
    public Vector3 direction;
    public Vector3 randomizedBase;
    public Quaternion lookRotation = Quaternion.Identity;
    public float distanceFromBase;
    public float distanceFromTarget;

    // The velocity of a flyer that has no simulated body to carry it.
    private Vector3 _ownVelocity;

    // The heading lookRotation was last made from: it changes only now and then, and the rotation with it.
    private Vector3 _lookedAlong;

    private bool Simulated => body is { IsKinematic: false, IsActiveAndEnabled: true };

    private Vector3 Velocity
    {
        get => Simulated ? body!.Velocity : _ownVelocity;
        set
        {
            if (Simulated) body!.Velocity = value;
            else _ownVelocity = value;
        }
    }

    protected override void OnStart()
    {
        animator = GetBehaviour<Animator>();
        body = GetBehaviour<RigidBody>();
        turnSpeedBackup = turnSpeed;
        direction = Transform.Forward;
        // Until the first heading is chosen the home point is where the flyer would settle.
        if (homeTarget is not null) randomizedBase = homeTarget.Position;
        if (delayStart < 0f) Velocity = idleSpeed * direction;
    }

    protected override void OnPhysicsStep()
    {
        float f = Time.DeltaTime;
        if (delayStart > 0f)
        {
            delayStart -= f;
            return;
        }

        float runnerY = TweenController.instance?.playerCar.car?.Transform.Position.Y ?? 0f;
        yMinMax = new Vector2(runnerY + yMinMaxOriginal.X, runnerY + yMinMaxOriginal.Y);

        Vector3 p = Transform.Position;
        distanceFromBase = Vector3.Distance(randomizedBase, p);
        distanceFromTarget = flyingTarget is not null ? Vector3.Distance(flyingTarget.Position, p) : 0f;

        if (returnToBase && distanceFromBase < 10f)
        {
            if (turnSpeed != 300f && Velocity.LengthSquared() > 1e-8f)
            {
                turnSpeedBackup = turnSpeed;
                turnSpeed = 300f;
            }
            else if (distanceFromBase <= 2f)
            {
                Velocity = Vector3.Zero;
                turnSpeed = turnSpeedBackup;
                return;
            }
        }

        if (changeAnim < 0f)
        {
            currentAnim = ChangeAnim();
            changeAnim = Random.Range(changeAnimEveryFromTo.X, changeAnimEveryFromTo.Y);
            timeSinceAnim = 0f;
            prevSpeed = speed;
            speed = currentAnim == 0f ? idleSpeed : MapToMoveSpeed(currentAnim);
        }

        if (changeTarget < 0f)
        {
            rotateTarget = ChangeDirection(p);
            changeTarget = returnToBase ? 0.2f : Random.Range(changeTargetEveryFromTo.X, changeTargetEveryFromTo.Y);
            timeSinceTarget = 0f;
        }

        // Out of the band's inner margin: climb or dive. A band under 20 units is all margin and climbs.
        if (p.Y < yMinMax.X + 10f) rotateTarget.Y = 1f;
        else if (p.Y > yMinMax.Y - 10f) rotateTarget.Y = -1f;

        zturn = Math.Clamp(SignedYaw(rotateTarget, direction), -45f, 45f);

        changeAnim -= f;
        changeTarget -= f;
        timeSinceTarget += f;
        timeSinceAnim += f;

        float maxTurn = turnSpeed * f;
        if (rotateTarget != Vector3.Zero && !SameBits(rotateTarget, _lookedAlong))
        {
            lookRotation = Mathx.LookRotation(rotateTarget, Vector3.UnitY);
            _lookedAlong = rotateTarget;
        }
        Transform.Rotation = RotateTowards(Transform.Rotation, lookRotation, maxTurn);

        float bank = Math.Clamp(Mathx.MoveTowards(prevz, zturn, maxTurn), -45f, 45f);
        Transform.Rotate(new Vector3(0f, 0f, bank - prevz));
        prevz = bank;

        direction = Transform.Forward;
        float blend = switchSeconds > 0f ? Mathx.Clamp01(timeSinceAnim / switchSeconds) : 1f;
        float now = returnToBase && distanceFromBase < idleSpeed
            ? MathF.Min(idleSpeed, distanceFromBase)
            : Mathx.Lerp(prevSpeed, speed, blend);
        Velocity = direction * now;
        if (!Simulated) Transform.Position += _ownVelocity * f;

        Vector3 at = Transform.Position;
        if (at.Y < yMinMax.X || at.Y > yMinMax.Y) Transform.Position = new Vector3(at.X, Math.Clamp(at.Y, yMinMax.X, MathF.Max(yMinMax.X, yMinMax.Y)), at.Z);
    }

    /// <summary>0 (the idle glide) with the chance <see cref="idleRatio"/>, else a flap speed; a new one goes to the animator.</summary>
    private float ChangeAnim()
    {
        float choice = Random.Value < idleRatio ? 0f : Random.Range(animSpeedMinMax.X, animSpeedMinMax.Y);
        if (choice != currentAnim && animator is not null)
        {
            animator.SetFloat(FlySpeed, choice);
            animator.Speed = choice == 0f ? 1f : choice;
        }
        return choice;
    }

    private float MapToMoveSpeed(float anim)
    {
        float span = animSpeedMinMax.Y - animSpeedMinMax.X;
        float t = span != 0f ? (anim - animSpeedMinMax.X) / span : 0f;
        return moveSpeedMinMax.X + (moveSpeedMinMax.Y - moveSpeedMinMax.X) * t;
    }

    /// <summary>Home when returning; else toward the target from beyond the outer radius, away inside the inner one, anywhere between.</summary>
    private Vector3 ChangeDirection(Vector3 p)
    {
        if (returnToBase && homeTarget is not null)
        {
            Vector3 home = homeTarget.Position;
            randomizedBase = new Vector3(home.X, home.Y + Random.Range(-randomBaseOffset, randomBaseOffset), home.Z);
            return Normalized(randomizedBase - p);
        }
        if (flyingTarget is not null)
        {
            Vector3 t = flyingTarget.Position;
            float distance = Vector3.Distance(p, t);
            if (distance > radiusMinMax.Y) return Normalized(t - p);
            if (distance < radiusMinMax.X) return Normalized(p - t);
        }
        float a = Random.Range(-MathF.PI, MathF.PI);
        float b = Random.Range(-ClimbAngle, ClimbAngle);
        return Normalized(new Vector3(MathF.Cos(a), MathF.Sin(b), MathF.Sin(a)));
    }

    /// <summary>Equal to the bit: lookRotation is then the one the same heading gave before.</summary>
    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>Degrees about the vertical from <paramref name="from"/> to <paramref name="to"/>; positive turns +Z towards +X.</summary>
    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f) return 0f;
        float cross = a.Y * b.X - a.X * b.Y;
        return MathF.Atan2(cross, Vector2.Dot(a, b)) * (180f / MathF.PI);
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Mathx.Angle(from, to);
        if (angle <= maxDegrees || angle == 0f) return to;
        return Mathx.Slerp(from, to, maxDegrees / angle);
    }
}
