using MinaretRun.Engine.Physics;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Cameras;

/// <summary>
/// Keeps a runner hanging below the track in view. A hang lowers the body under the walkway's edge, and a
/// camera that trails at its usual height then looks at it through the paving. The follows ask here for
/// the lowest height, from the one they chose up, from which the feet, the hips and the head all have a
/// clear line to the camera, and rise to it: the shot looks down past the edge into the gap. The body is
/// lowered over a few tenths of a second, so the height grows with it instead of jumping.
/// </summary>
/// <remarks>Cost: three ray casts a frame while the runner hangs, up to a few dozen while the camera rises; nothing is allocated.</remarks>
public static class HangFraming
{
    /// <summary>Below its path line by more than this, the runner's body hangs.</summary>
    public const float HangDepth = 0.5f;

    /// <summary>The highest the camera climbs over the height its follow chose.</summary>
    public const float MaxLift = 10f;

    private const float LiftStep = 0.25f;

    /// <summary>Over the lowest clear height, so a body that moves after the camera is placed stays clear.</summary>
    public const float Margin = 0.4f;

    /// <summary>How fast the camera may climb, in units a second: quick, but a glide rather than a cut.</summary>
    public const float RiseSpeed = 14f;

    /// <summary>
    /// The follow's height for this frame: <paramref name="height"/>, the one it chose, or while the runner
    /// hangs out of sight from there, a climb from <paramref name="currentHeight"/> towards the clear height
    /// at <see cref="RiseSpeed"/> over <paramref name="deltaSeconds"/>.
    /// </summary>
    public static float Frame(World world, Vector3 target, float yawDegrees, float distance, float height, float currentHeight, float deltaSeconds)
    {
        float clear = ClearHeight(world, target, yawDegrees, distance, height);
        if (clear <= height) return height;
        return MathF.Min(clear, MathF.Max(height, currentHeight + RiseSpeed * deltaSeconds));
    }

    // Soles, hips and head over the body's origin.
    private static ReadOnlySpan<float> BodyPoints => [0.05f, 0.9f, 1.7f];

    /// <summary>
    /// The height for a camera <paramref name="distance"/> behind <paramref name="target"/> along
    /// <paramref name="yawDegrees"/>: <paramref name="height"/>, or higher while the runner hangs and the
    /// level's solid pieces stand between that height and its body.
    /// </summary>
    public static float ClearHeight(World world, Vector3 target, float yawDegrees, float distance, float height)
    {
        if (Body() is not { } body) return height;
        for (float lift = 0f; lift <= MaxLift; lift += LiftStep)
        {
            Vector3 eye = FollowMath.Behind(target, yawDegrees, distance, height + lift);
            if (Sees(world, eye, body.Position)) return lift == 0f ? height : height + lift + Margin;
        }
        return height;
    }

    /// <summary>Whether every body point has a clear line to <paramref name="eye"/> (racers are triggers, so they never block it).</summary>
    public static bool Sees(World world, Vector3 eye, Vector3 feet)
    {
        for (int i = 0; i < BodyPoints.Length; i++)
        {
            Vector3 point = feet + Vector3.UnitY * BodyPoints[i];
            Vector3 toEye = eye - point;
            float length = toEye.Length();
            if (length < 1e-4f) continue;
            if (world.Physics.Raycast(point, toEye, length, triggers: TriggerInteraction.Ignore)) return false;
        }
        return true;
    }

    /// <summary>The runner's body while it hangs below its line; null otherwise.</summary>
    private static Transform? Body()
    {
        Transform? body = TweenController.instance?.playerCar.charState?.movingCharacter;
        return body is not null && body.Owner.ActiveInHierarchy && body.LocalPosition.Y < -HangDepth ? body : null;
    }
}
