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
    // Each sample sphere's box, the first thing a collider's sphere test compares.
    private Bounds[] _sampleBoxes = [];
    private int _steps;
    // One sphere around every sample, looked at first: most frames the trap's danger is nowhere near
    // the stretch, and one query then stands for all of them.
    private Vector3 _reachCentre;
    private float _reachRadius;
    private Bounds _reachBox;

    public Vector3 Entry;

    public Vector3 Exit;

    /// <summary>The trap's root: only deadly colliders under it belong to this gate.</summary>
    public Transform? Trap;

    // The trap's colliders, enabled or not, found again whenever an object changes parent or gains a
    // behaviour: asked every frame, a look at these few beats a query of the whole world. Their tags are
    // read as they are asked, since traps retag their parts between strokes.
    private readonly List<Collider> _parts = new();
    private Transform? _partsOf;
    private int _partsVersion;
    private List<Collider>? _hits;

    /// <summary>
    /// Whether a collider of this trap tagged "dead" reaches into the stretch right now: spheres the
    /// size of a racer stacked up its height along the line. The same answer as asking
    /// <see cref="PhysicsWorld.OverlapSphere"/> at every sphere, without bringing the world's other
    /// colliders up to date.
    /// </summary>
    public bool IsBlocked()
    {
        Vector3[] samples = _samples ??= Prepare();
        if (Trap is null) return IsBlockedAnywhere(samples);
        List<Collider> parts = Parts(Trap);
        Bounds[] boxes = _sampleBoxes;
        for (int i = 0; i < parts.Count; i++)
        {
            // A part clear of the big sphere is clear of every sample in it; most are nowhere near its box.
            Collider part = parts[i];
            if (part.IsDestroyed || !part.CompareTag(TrapParts.DeadTag)) continue;
            Bounds bounds = part.Bounds;
            if (!bounds.Intersects(in _reachBox) || !part.OverlapsSphere(_reachCentre, _reachRadius)) continue;
            StepsNear(in bounds, out int first, out int last);
            for (int s = first * Heights.Length; s < (last + 1) * Heights.Length; s++)
            {
                // The sphere test's own first step, made here for the many samples nowhere near the part.
                if (!bounds.Intersects(in boxes[s])) continue;
                if (part.OverlapsSphere(samples[s], SampleRadius)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The steps along the line whose sample boxes may meet <paramref name="bounds"/>, a step to spare at
    /// either end for rounding: on each axis the samples move by the same amount a step, so those within
    /// a sample's reach of the box lie in one stretch. Every sample outside it is clear of the box.
    /// </summary>
    private void StepsNear(in Bounds bounds, out int first, out int last)
    {
        float lo = 0f, hi = _steps;
        Vector3 perStep = (Exit - Entry) / _steps;
        Narrow(Entry.X, perStep.X, bounds.Min.X - SampleRadius, bounds.Max.X + SampleRadius, ref lo, ref hi);
        Narrow(Entry.Y, perStep.Y, bounds.Min.Y - SampleRadius - Heights[^1], bounds.Max.Y + SampleRadius - Heights[0], ref lo, ref hi);
        Narrow(Entry.Z, perStep.Z, bounds.Min.Z - SampleRadius, bounds.Max.Z + SampleRadius, ref lo, ref hi);
        if (float.IsNaN(lo) || float.IsNaN(hi))
        {
            first = 0;
            last = _steps;
            return;
        }
        first = Math.Max(0, (int)Math.Clamp(MathF.Floor(lo), -2f, _steps + 2f) - 1);
        last = Math.Min(_steps, (int)Math.Clamp(MathF.Ceiling(hi), -2f, _steps + 2f) + 1);
    }

    /// <summary>Keeps of [lo, hi] the steps i where start + perStep × i lies in [min, max].</summary>
    private static void Narrow(float start, float perStep, float min, float max, ref float lo, ref float hi)
    {
        if (MathF.Abs(perStep) < 1e-6f)
        {
            // Level along this axis: all steps or none (slack either way for rounding keeps every near one).
            if (start < min - 0.01f || start > max + 0.01f) hi = lo - 3f;
            return;
        }
        float a = (min - start) / perStep, b = (max - start) / perStep;
        lo = MathF.Max(lo, MathF.Min(a, b));
        hi = MathF.Min(hi, MathF.Max(a, b));
    }

    private List<Collider> Parts(Transform trap)
    {
        int version = World.HierarchyVersion;
        if (trap == _partsOf && version == _partsVersion) return _parts;
        _parts.Clear();
        trap.Owner.GetBehavioursInChildren(_parts, includeInactive: true);
        _partsOf = trap;
        _partsVersion = version;
        return _parts;
    }

    // Without a trap root any deadly collider counts, so only the world's query will do.
    private bool IsBlockedAnywhere(Vector3[] samples)
    {
        List<Collider> hits = _hits ??= new List<Collider>();
        PhysicsWorld physics = World.Physics;
        physics.OverlapSphere(_reachCentre, _reachRadius, hits);
        if (!HasDeadHit(hits)) return false;
        for (int s = 0; s < samples.Length; s++)
        {
            physics.OverlapSphere(samples[s], SampleRadius, hits);
            if (HasDeadHit(hits)) return true;
        }
        return false;
    }

    private static bool HasDeadHit(List<Collider> hits)
    {
        for (int h = 0; h < hits.Count; h++)
            if (hits[h].CompareTag(TrapParts.DeadTag)) return true;
        return false;
    }

    private Vector3[] Prepare()
    {
        Vector3[] samples = Samples(Entry, Exit);
        _steps = samples.Length / Heights.Length - 1;
        _sampleBoxes = new Bounds[samples.Length];
        for (int s = 0; s < samples.Length; s++) _sampleBoxes[s] = Bounds.FromCenterExtents(samples[s], new Vector3(SampleRadius));
        _reachCentre = (Entry + Exit) * 0.5f + new Vector3(0f, (Heights[0] + Heights[^1]) * 0.5f, 0f);
        float farthest = 0f;
        for (int s = 0; s < samples.Length; s++) farthest = MathF.Max(farthest, Vector3.Distance(_reachCentre, samples[s]));
        // A hair over, so rounding never lets a touch of a sample slip past the big sphere.
        _reachRadius = farthest + SampleRadius + 0.01f;
        _reachBox = Bounds.FromCenterExtents(_reachCentre, new Vector3(_reachRadius));
        return samples;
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
