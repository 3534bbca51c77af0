namespace MinaretRun.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The layer that ray casts skip unless their mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>: the default mask of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (world space, any
    /// length) and reports the nearest collider it enters within <paramref name="maxDistance"/> whose
    /// object's layer is in <paramref name="layerMask"/>; triggers count unless
    /// <paramref name="triggers"/> says to ignore them. A collider that contains the origin is not hit.
    /// Sees every enabled collider as placed right now.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.Collide)
    {
        hit = default;
        if (!BeginRay(direction, maxDistance, out Vector3 unit, out Vector3 inverse)) return false;
        GatherRayCandidates(origin, unit, inverse, maxDistance);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            Collider c = _queryCandidates[i];
            if (!Passes(c, layerMask, triggers)) continue;
            if (!ShapeRaycast.Test(c.Shape, origin, unit, best, out float distance, out Vector3 normal)) continue;
            if (found && distance >= hit.Distance) continue;
            hit = new RaycastHit(c, origin + unit * distance, normal, distance);
            best = distance;
            found = true;
        }
        _queryCandidates.Clear();
        return found;
    }

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, TriggerInteraction)"/>, when only whether something is hit matters.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.Collide)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider the ray enters, nearest first, into <paramref name="results"/> (cleared first);
    /// returns how many. Filters as for <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, TriggerInteraction)"/>.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.Collide)
    {
        results.Clear();
        if (!BeginRay(direction, maxDistance, out Vector3 unit, out Vector3 inverse)) return 0;
        GatherRayCandidates(origin, unit, inverse, maxDistance);
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            Collider c = _queryCandidates[i];
            if (!Passes(c, layerMask, triggers)) continue;
            if (ShapeRaycast.Test(c.Shape, origin, unit, maxDistance, out float distance, out Vector3 normal))
                results.Add(new RaycastHit(c, origin + unit * distance, normal, distance));
        }
        _queryCandidates.Clear();
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>
    /// Every enabled collider that overlaps the sphere (world space) into <paramref name="results"/>
    /// (cleared first); returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        TriggerInteraction triggers = TriggerInteraction.Collide)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        SyncColliders();
        WorldShape sphere = WorldShape.Sphere(center, radius);
        _tree.Query(sphere.Bounds, _queryCandidates);
        for (int i = 0; i < _moving.Count; i++)
            if (_moving[i].Shape.Bounds.Intersects(sphere.Bounds)) _queryCandidates.Add(_moving[i]);
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            Collider c = _queryCandidates[i];
            if (Passes(c, layerMask, triggers) && ShapeOverlap.Test(sphere, c.Shape)) results.Add(c);
        }
        _queryCandidates.Clear();
        return results.Count;
    }

    /// <summary>Brings the placements up to date before a query; any change since is the only cost.</summary>
    public void SyncTransforms() => SyncColliders();

    private readonly List<Collider> _queryCandidates = new(64);

    /// <summary>Whether a solid collider that does not move with a body meets the box: the simulation's test of whether debris can hit anything.</summary>
    internal bool AnySolidStatic(in Bounds box)
    {
        _queryCandidates.Clear();
        _tree.Query(box, _queryCandidates);
        bool any = false;
        for (int i = 0; i < _queryCandidates.Count && !any; i++) any = !_queryCandidates[i].IsTrigger;
        _queryCandidates.Clear();
        return any;
    }

    private bool BeginRay(Vector3 direction, float maxDistance, out Vector3 unit, out Vector3 inverse)
    {
        inverse = default;
        unit = default;
        if (!(maxDistance >= 0f) || !TryNormalize(direction, out unit)) return false;
        SyncColliders();
        // A zero component would turn the slab test's 0 × ∞ into NaN; a tiny one keeps it finite.
        inverse = new Vector3(Reciprocal(unit.X), Reciprocal(unit.Y), Reciprocal(unit.Z));
        return true;
    }

    // The last few places rays were cast from keep their leaves near: most rays are the runner's ground
    // ray, step after step, and a few more callers should not take the list from it.
    private readonly StaticTree.NearCache[] _rayNear = new StaticTree.NearCache[4];
    private int _rayNearNext;

    private void GatherRayCandidates(Vector3 origin, Vector3 unit, Vector3 inverse, float maxDistance)
    {
        _queryCandidates.Clear();
        if (StaticTree.TryRayBox(origin, unit, maxDistance, out Bounds box))
        {
            int slot = 0;
            while (slot < _rayNear.Length && !_tree.NearHolds(_rayNear[slot], box)) slot++;
            if (slot == _rayNear.Length)
            {
                slot = _rayNearNext;
                _rayNearNext = (_rayNearNext + 1) % _rayNear.Length;
            }
            _tree.QueryRayNear(origin, inverse, maxDistance, box, ref _rayNear[slot], _queryCandidates);
        }
        else _tree.QueryRay(origin, inverse, maxDistance, _queryCandidates);
        for (int i = 0; i < _moving.Count; i++)
            if (_moving[i].Shape.Bounds.IntersectsRay(origin, inverse, maxDistance)) _queryCandidates.Add(_moving[i]);
    }

    private static bool Passes(Collider c, int layerMask, TriggerInteraction triggers)
        => (layerMask & (1 << (c.Owner.Layer & 31))) != 0 && !(c.IsTrigger && triggers == TriggerInteraction.Ignore);

    private static float Reciprocal(float value) => 1f / (MathF.Abs(value) < 1e-20f ? (value < 0f ? -1e-20f : 1e-20f) : value);

    internal static bool TryNormalize(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || float.IsInfinity(length))
        {
            unit = default;
            return false;
        }
        unit = direction / length;
        return true;
    }
}
