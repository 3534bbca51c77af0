using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// Collision geometry on a scene object, either a trigger volume or a solid shape, placed by the object's
/// transform (position, rotation and lossy scale; skew from rotated children of non-uniformly scaled
/// parents is ignored). A collider <i>moves</i> when its object or an ancestor holds an enabled
/// <see cref="RigidBody"/>, kinematic or dynamic; on every physics step, after the rigid bodies, contacts
/// are looked for between every pair where at least one side moves and at least one is a trigger, and
/// both sides' behaviours get <c>OnTriggerEnter</c> / <c>OnTriggerStay</c> / <c>OnTriggerExit</c> with
/// the other collider. A collider on a child of the rigid body's object also reports to the behaviours of
/// the object holding the body. Disabling the collider, deactivating or destroying its object ends its
/// contacts: the other side gets the exit on the next physics step.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;
    private int _settingsVersion;
    private int _shapeTransformVersion;
    private int _shapeSettingsVersion = -1;

    /// <summary>The placed geometry, current as of the last <see cref="EnsureShape"/>.</summary>
    internal WorldShape Shape;

    /// <summary>Grows each time <see cref="Shape"/> is recomputed.</summary>
    internal int ShapeGeneration;

    /// <summary>The shape generation the static tree last saw.</summary>
    internal int TreeGeneration;

    /// <summary>The static tree's leaf for this collider, or -1 while it is not in the tree.</summary>
    internal int TreeSlot = -1;

    /// <summary>The static tree's loose entry for this collider, or -1 while it is a leaf or not held.</summary>
    internal int LooseSlot = -1;

    /// <summary>The physics step on which the static tree last heard this collider moved.</summary>
    internal int LastMoveStep = int.MinValue / 2;

    /// <summary>While it moves: the static tree's leaves near it, for its trigger contacts on the next step.</summary>
    internal StaticTree.NearCache Near;

    /// <summary><see cref="World.StructureVersion"/> at which <see cref="Body"/> was last looked up.</summary>
    internal int BodyLookupVersion;

    /// <summary>Unique within its physics world; pairs are keyed by it.</summary>
    internal int Id;

    internal int ListIndex = -1;
    internal bool IsRegistered;
    internal bool IsMoving;

    /// <summary>The rigid body this collider moves with; kept after unregistering so exits still reach the body's object.</summary>
    internal RigidBody? Body;

    /// <summary>The stand-in static body the rigid-body simulation collides with, for a solid collider that does not move.</summary>
    internal Jitter2.Dynamics.RigidBody? Mirror;
    internal int MirrorGeneration;

    /// <summary>A trigger reports contacts and is passed through; a solid collider also stops rigid bodies.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            SettingsChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            SettingsChanged();
        }
    }

    /// <summary>The enabled rigid body on this object or its nearest ancestor that has one, while the collider is enabled.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (!IsRegistered) return null;
            World.Physics.RefreshBody(this);
            return Body;
        }
    }

    public int Layer => Owner.Layer;

    /// <summary>World-space axis-aligned box around the collider as placed now.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return Shape.Bounds;
        }
    }

    /// <summary>The point of the collider nearest to a world point (the point itself when inside), in world space.</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint)
    {
        EnsureShape();
        return Shape.ClosestPoint(worldPoint);
    }

    /// <summary>
    /// Whether this collider, while enabled, overlaps the sphere (world space) as placed now: the test
    /// <see cref="PhysicsWorld.OverlapSphere"/> makes of each collider, for a caller that already knows
    /// which colliders it cares about. Only this collider's shape is brought up to date, not the world's.
    /// </summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        if (!IsRegistered || !(radius >= 0f)) return false;
        EnsureShape();
        WorldShape sphere = WorldShape.Sphere(center, radius);
        return Shape.Bounds.Intersects(sphere.Bounds) && ShapeOverlap.Test(sphere, Shape);
    }

    /// <summary>Casts a ray against this collider alone; see <see cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, TriggerInteraction)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!PhysicsWorld.TryNormalize(direction, out Vector3 unit)) return false;
        EnsureShape();
        if (!ShapeRaycast.Test(Shape, origin, unit, maxDistance, out float distance, out Vector3 normal)) return false;
        hit = new RaycastHit(this, origin + unit * distance, normal, distance);
        return true;
    }

    /// <summary>Call from a setter whose value changes the shape.</summary>
    private protected void SettingsChanged()
    {
        _settingsVersion++;
        if (IsRegistered) World.Physics.NoteMoved(Transform);
        if (IsRegistered && Body is not null) Body.ShapesDirty = true;
    }

    /// <summary>Recomputes <see cref="Shape"/> if the transform or a setting changed since; true when it did.</summary>
    internal bool EnsureShape()
    {
        int transformVersion = Transform.Version;
        if (transformVersion == _shapeTransformVersion && _settingsVersion == _shapeSettingsVersion) return false;
        _shapeTransformVersion = transformVersion;
        _shapeSettingsVersion = _settingsVersion;
        Shape = ComputeShape(Transform);
        ShapeGeneration++;
        return true;
    }

    private protected abstract WorldShape ComputeShape(Transform transform);

    protected internal override void OnEnable() => World.Physics.AddCollider(this);

    protected internal override void OnDisable() => World.Physics.RemoveCollider(this);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
