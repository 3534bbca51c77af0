using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// Shapes kept for reuse: a body or stand-in that leaves the simulation (a knocked obstacle cleared away,
/// the stand-in an obstacle leaves when it is knocked) gives its shapes back to a pool by kind, and a few
/// boxes are made with the simulation, so the knocks of a race take their shapes from there.
/// </summary>
/// <remarks>
/// Counterparts are reused too, parked static and shapeless. A fresh Jitter body sits out its first step
/// (it stays where it was placed); one parked asleep and woken moved on its first step, a step ahead of a
/// fresh one. A parked static one made dynamic sits out its first step just as a fresh one does, but
/// Jitter reports it asleep until that step, so meanwhile the body counts as awake.
/// </remarks>
internal sealed partial class Dynamics
{
    // Enough for a knocked obstacle or two and a burst of crash boxes at once; more are made when needed.
    private const int SparesAtStart = 8;

    // Room enough that a pool never grows in mid-race.
    private const int PoolCapacity = 64;

    private readonly Stack<BoxShape> _spareBoxes = new(PoolCapacity);
    private readonly Stack<SphereShape> _spareSpheres = new(PoolCapacity);
    private readonly Stack<CapsuleShape> _spareCapsules = new(PoolCapacity);
    // Placed shapes keep the shape they were made around, so they are pooled by its kind.
    private readonly Stack<TransformedShape> _sparePlacedBoxes = new(PoolCapacity);
    private readonly Stack<TransformedShape> _sparePlacedSpheres = new(PoolCapacity);
    private readonly Stack<TransformedShape> _sparePlacedCapsules = new(PoolCapacity);
    private readonly Stack<JBody> _spareBodies = new(PoolCapacity);

    // What a fresh body's wait before sleep is, for a parked one to start from.
    private TimeSpan _freshDeactivationTime;

    /// <summary>
    /// A counterpart for <paramref name="body"/>: a parked one when there is one, dynamic and shapeless like
    /// a fresh one. Jitter reports a fresh body awake at once but a woken one only from its next step, so
    /// the body counts as awake until then (<see cref="RigidBody.AwaitsActivation"/>).
    /// </summary>
    private JBody TakeBody(RigidBody body)
    {
        if (!_spareBodies.TryPop(out JBody? native))
        {
            native = _world.CreateRigidBody();
            RoomForContacts(native, BodyContactRoom);
            return native;
        }
        native.MotionType = MotionType.Dynamic;
        body.AwaitsActivation = true;
        return native;
    }

    /// <summary>
    /// Takes the counterpart's shapes out one by one. Jitter's ClearShapes allocates on every call, shapes
    /// or none; removing each shape does not.
    /// </summary>
    private static void StripShapes(JBody native)
    {
        var shapes = native.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) native.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Awake as the simulation will have it on its next step.</summary>
    private static bool IsAwake(RigidBody body, JBody native) => native.IsActive || body.AwaitsActivation;

    /// <summary>Parks a counterpart for a later body: its shapes back to the pools, static, its settings as a fresh one's.</summary>
    private void ParkBody(JBody native)
    {
        native.Velocity = JVector.Zero;
        native.AngularVelocity = JVector.Zero;
        // Stripped before it turns static, as a removal would do.
        ReleaseShapes(native);
        StripShapes(native);
        native.MotionType = MotionType.Static;
        native.Tag = null;
        native.AffectedByGravity = true;
        native.EnableCcd = false;
        native.DeactivationTime = _freshDeactivationTime;
        native.Position = WarmUpOrigin;
        native.Orientation = JQuaternion.Identity;
        _spareBodies.Push(native);
    }

    private void PrepareSpares()
    {
        var unit = WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f));
        for (int i = _spareBoxes.Count; i < SparesAtStart; i++)
        {
            _spareBoxes.Push((BoxShape)CreateShape(unit));
            _sparePlacedBoxes.Push(new TransformedShape(CreateShape(unit), JVector.Zero));
        }
    }

    /// <summary>Returns the counterpart's shapes to the pools; the caller clears them from it or removes it next.</summary>
    private void ReleaseShapes(JBody native)
    {
        var shapes = native.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            switch (shapes[i])
            {
                case TransformedShape { OriginalShape: BoxShape } placed: _sparePlacedBoxes.Push(placed); break;
                case TransformedShape { OriginalShape: SphereShape } placed: _sparePlacedSpheres.Push(placed); break;
                case TransformedShape { OriginalShape: CapsuleShape } placed: _sparePlacedCapsules.Push(placed); break;
                case BoxShape box: _spareBoxes.Push(box); break;
                case SphereShape sphere: _spareSpheres.Push(sphere); break;
                case CapsuleShape capsule: _spareCapsules.Push(capsule); break;
            }
        }
    }

    /// <summary>A shape of the collider's kind and size, from the pool when one is there.</summary>
    private RigidBodyShape TakeShape(in WorldShape shape)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Box when _spareBoxes.TryPop(out BoxShape? box):
                box.Size = BoxSize(shape);
                return box;
            case ShapeKind.Sphere when _spareSpheres.TryPop(out SphereShape? sphere):
                sphere.Radius = SphereRadius(shape);
                return sphere;
            case ShapeKind.Capsule when _spareCapsules.TryPop(out CapsuleShape? capsule):
                capsule.Radius = SphereRadius(shape);
                capsule.Length = CapsuleLength(shape);
                return capsule;
            default:
                return CreateShape(shape);
        }
    }

    /// <summary>A shape of the collider's kind and size placed at an offset and turn within its body.</summary>
    private TransformedShape TakePlacedShape(in WorldShape shape, JVector offset, JMatrix turn)
    {
        Stack<TransformedShape> spares = shape.Kind switch
        {
            ShapeKind.Box => _sparePlacedBoxes,
            ShapeKind.Sphere => _sparePlacedSpheres,
            _ => _sparePlacedCapsules,
        };
        if (!spares.TryPop(out TransformedShape? placed)) return new TransformedShape(CreateShape(shape), offset, turn);
        switch (placed.OriginalShape)
        {
            case BoxShape box: box.Size = BoxSize(shape); break;
            case SphereShape sphere: sphere.Radius = SphereRadius(shape); break;
            case CapsuleShape capsule:
                capsule.Radius = SphereRadius(shape);
                capsule.Length = CapsuleLength(shape);
                break;
        }
        placed.Translation = offset;
        placed.Transformation = turn;
        return placed;
    }
}
