using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// Banks the flying runner into the path's bends: the part the flight lifts rolls against the racer's
/// rate of turn, and pitches a little nose-up, while the carpet is out; on foot it settles level again.
/// Only the rotation is touched: the flight's own tweens move its place.
/// </summary>
public sealed class CarpetBank : Behaviour
{
    /// <summary>Degrees of roll per degree a second of turn, and the most it ever leans.</summary>
    public const float RollPerTurnRate = 0.35f;
    public const float MaxRollDegrees = 28f;
    private const float Settle = 4f;

    private float _lastYaw = float.NaN;
    private float _roll;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Transform? root = Transform.Parent;
        if (root is null || dt <= 0f) return;
        float yaw = root.EulerAngles.Y;
        float rate = float.IsNaN(_lastYaw) ? 0f : DeltaDegrees(_lastYaw, yaw) / dt;
        _lastYaw = yaw;

        bool flying = TweenController.instance is { IsDestroyed: false, flyingPower: true } race && race.playerCar.car?.Transform == root;
        float target = flying ? Math.Clamp(-rate * RollPerTurnRate, -MaxRollDegrees, MaxRollDegrees) : 0f;
        _roll += (target - _roll) * Math.Min(1f, dt * Settle);
        float pitch = flying ? -4f : 0f;
        // On foot the lean settles to level and stays there: rewriting the same turn would only mark the
        // whole body below as moved, every frame.
        var euler = new Vector3(pitch, 0f, _roll);
        if (Quaternion.Normalize(Mathx.FromEuler(euler)) != Transform.LocalRotation) Transform.LocalEulerAngles = euler;
    }

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="to"/>, the short way round.</summary>
    public static float DeltaDegrees(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
