namespace MinaretRun.Game.Cameras;

/// <summary>The damped "stand behind and look at" step the follow cameras share.</summary>
internal static class FollowMath
{
    /// <summary>Interpolates an angle in degrees along the shorter arc, <paramref name="t"/> clamped to [0, 1].</summary>
    public static float LerpAngle(float from, float to, float t) => from + Mathx.DeltaAngle(from, to) * Mathx.Clamp01(t);

    /// <summary>The point <paramref name="distance"/> behind <paramref name="target"/> along a yaw, at height <paramref name="y"/>.</summary>
    public static Vector3 Behind(Vector3 target, float yawDegrees, float distance, float y)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Mathx.Deg2Rad));
        Vector3 p = target - forward * distance;
        p.Y = y;
        return p;
    }
}
