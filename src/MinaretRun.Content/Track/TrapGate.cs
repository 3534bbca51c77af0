using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;

namespace MinaretRun.Content.Track;

/// <summary>
/// Marks the stretch of the race line that a trap's moving danger sweeps: from <see cref="Entry"/> to
/// <see cref="Exit"/> on the centre line (world space), where the racers' colliders run. Nothing in the
/// game reads it; a watcher (the built-in player, a test) asks <see cref="IsBlocked"/> to learn when it
/// is safe to cross. A trap of several parts has one gate per part.
/// </summary>
public sealed class TrapGate : Behaviour
{
    /// <summary>Radius of the sample spheres: a little wider than a racer's collider (radius 0.35, 1.8 tall).</summary>
    public const float SampleRadius = 0.45f;

    /// <summary>From a racer's centre to where its collider meets a sample sphere, along the line.</summary>
    public const float RunnerReach = 0.35f + SampleRadius;

    private const float SampleStep = 0.3f;
    private static readonly float[] Heights = [0.45f, 0.9f, 1.35f];

    private Vector3[]? _samples;

    public Vector3 Entry;

    public Vector3 Exit;

    /// <summary>The trap's root: only deadly colliders under it belong to this gate.</summary>
    public Transform? Trap;

    /// <summary>
    /// Whether a collider of this trap tagged "dead" reaches into the stretch right now: spheres the
    /// size of a racer stacked up its height along the line. <paramref name="scratch"/> is reused.
    /// </summary>
    public bool IsBlocked(List<Collider> scratch)
    {
        _samples ??= Samples(Entry, Exit);
        PhysicsWorld physics = World.Physics;
        for (int s = 0; s < _samples.Length; s++)
        {
            physics.OverlapSphere(_samples[s], SampleRadius, scratch);
            for (int h = 0; h < scratch.Count; h++)
            {
                Collider c = scratch[h];
                if (c.CompareTag("dead") && (Trap is null || c.Transform.IsChildOf(Trap))) return true;
            }
        }
        return false;
    }

    private static Vector3[] Samples(Vector3 entry, Vector3 exit)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(entry, exit) / SampleStep));
        var samples = new Vector3[(steps + 1) * Heights.Length];
        int k = 0;
        for (int i = 0; i <= steps; i++)
        {
            Vector3 p = Vector3.Lerp(entry, exit, i / (float)steps);
            for (int h = 0; h < Heights.Length; h++) samples[k++] = p + new Vector3(0f, Heights[h], 0f);
        }
        return samples;
    }
}
