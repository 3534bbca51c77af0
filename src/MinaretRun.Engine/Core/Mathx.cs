namespace MinaretRun.Engine.Core;

/// <summary>
/// Angle and rotation helpers in the game's space: Y up, +Z forward, +X right. Euler angles are in
/// degrees and applied roll (Z), then pitch (X), then yaw (Y): q = yaw · pitch · roll, so a positive
/// yaw turns +Z towards +X.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(float pitchX, float yawY, float rollZ)
        => Quaternion.CreateFromYawPitchRoll(yawY * Deg2Rad, pitchX * Deg2Rad, rollZ * Deg2Rad);

    public static Quaternion FromEuler(Vector3 euler) => FromEuler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles of a rotation, each in [0, 360). Near straight up or down the roll is folded into the yaw.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(forward.Y) < 0.99999f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            // What is left once yaw and pitch are undone is a pure roll.
            Quaternion yawPitch = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
            Vector3 right = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(yawPitch) * q);
            roll = MathF.Atan2(right.Y, right.X);
        }
        else
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, q);
            yaw = MathF.Atan2(-right.Z, right.X);
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>A rotation whose forward (+Z) points along <paramref name="forward"/> with up as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right will do, pick one that is stable.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>Shortest signed difference from <paramref name="from"/> to <paramref name="to"/> in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float value)
        => a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 delta = target - current;
        float distance = delta.Length();
        return distance <= maxDistance || distance == 0f ? target : current + delta / distance * maxDistance;
    }

    public static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);

    /// <summary>
    /// The share of the way a follow that closes <paramref name="ratePerSecond"/> × its delta per tick
    /// covers in a frame of <paramref name="frameSeconds"/> made of <paramref name="ticks"/> ticks: exactly
    /// rate × seconds for a frame of one tick, and at a low frame rate what the ticks one after another
    /// would have covered, so a long frame neither jumps past the target nor follows more slowly.
    /// </summary>
    public static float DampOverTicks(float ratePerSecond, float frameSeconds, int ticks)
    {
        if (ticks <= 1) return ratePerSecond * frameSeconds;
        float each = Clamp01(ratePerSecond * frameSeconds / ticks);
        return 1f - MathF.Pow(1f - each, ticks);
    }

    /// <summary>
    /// The blend fraction for one frame of <paramref name="deltaSeconds"/> that closes the same part of a
    /// gap as <paramref name="fractionPerSixtieth"/> does in each 1/60 s frame: an easing "a fraction of
    /// the way each frame" that goes at the same pace at any frame rate (and as before at 60).
    /// </summary>
    public static float FrameBlend(float fractionPerSixtieth, float deltaSeconds)
    {
        float f = Clamp01(fractionPerSixtieth);
        if (f >= 1f) return 1f;
        return 1f - MathF.Pow(1f - f, deltaSeconds * 60f);
    }

    /// <summary>Spherical interpolation with the factor clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }
}
