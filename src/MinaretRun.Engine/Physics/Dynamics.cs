using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MinaretRun.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// The rigid-body simulation, carried by Jitter2. It holds one simulated body per enabled
/// <see cref="RigidBody"/> (its solid colliders as shapes) and one static stand-in per solid collider
/// that does not move; triggers never enter it. Created with the first rigid body of a scene, stand-ins
/// and all, so a knock in mid-race builds none of it; stepped only while an awake dynamic body can touch
/// something solid, so resting bodies, birds and debris flung out of the level cost no simulated step.
/// </summary>
internal sealed partial class Dynamics : IBroadPhaseFilter, IDisposable
{
    // Jitter wants steps no longer than 1/60 s; a 0.02 s physics step runs as two.
    private const float MaxSubstepSeconds = 1f / 60f;

    // A kinematic body that jumps further than this in one step is placed rather than swept, so a
    // teleport does not fling whatever it lands on.
    private const float KinematicTeleportDistance = 5f;

    private const float MinimumShapeSize = 1e-4f;

    // How long a body must stay below the sleep speeds before it sleeps. Half Jitter's second: debris
    // that slow has settled, and every step a body lies awake is a simulated step.
    private static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(0.5);

    private readonly PhysicsWorld _physics;
    private readonly JWorld _world;
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<Collider> _scratch = new();

    // Bodies and stand-ins in the simulation; at none, the physics world lets the whole simulation go.
    private int _members;

    // The last step left the simulation alone: stand-ins and kinematic bodies were not kept up to date.
    private bool _idle = true;

    public bool IsEmpty => _members == 0;

    public Dynamics(PhysicsWorld physics)
    {
        _physics = physics;
        _world = new JWorld { BroadPhaseFilter = this };
        _world.DynamicTree.Filter = KeepPair;
    }

    /// <summary>
    /// One physics step: forces and drag applied to dynamic bodies; then, when some awake body can touch
    /// something solid, stand-ins and kinematic bodies brought in line and the simulation stepped, else the
    /// awake bodies carried along their velocities; dynamic bodies written back to their transforms, and
    /// the solid contacts reported to <paramref name="contacts"/>. <paramref name="dueStatics"/> are the
    /// statics whose stand-ins may be out of date; <paramref name="statics"/> all of them, looked over
    /// again when the simulation resumes after steps it was not needed. True when the simulation ran.
    /// </summary>
    public bool Step(float dt, List<RigidBody> bodies, List<Collider> statics, List<Collider> dueStatics, List<Collider> moving, ContactTable contacts)
    {
        _world.Gravity = ToJitter(_physics.Gravity);
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].IsKinematic) PrepareBody(bodies[i], moving, dt);

        int substeps = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstepSeconds - 1e-3f));
        bool simulate = NeedsSimulation(bodies, moving, dueStatics, dt);
        if (simulate)
        {
            // While it idled, stand-ins were not moved and kinematic bodies not followed: both catch up now.
            SyncStatics(_idle ? statics : dueStatics);
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].IsKinematic) PrepareBody(bodies[i], moving, dt);
            _idle = false;
            // One collision pass a step, its solver run in substeps: each pass walks Jitter's whole pair table.
            if (_world.SubstepCount != substeps) _world.SubstepCount = substeps;
            _world.Step(dt, multiThread: false);
            for (int i = 0; i < bodies.Count; i++)
            {
                bodies[i].WakeRequested = false;
                bodies[i].AwaitsActivation = false;
            }
        }
        else
        {
            // Nothing awake can touch anything solid (birds have no solid shape; debris flung out of the
            // level meets nothing): the simulation would only carry bodies along their velocities.
            _idle = true;
            PrepareKinematics(bodies, moving);
            for (int i = 0; i < bodies.Count; i++) Carry(bodies[i], dt / substeps, substeps);
        }

        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i]);
        for (int i = 0; i < bodies.Count; i++) ReportContacts(bodies[i], contacts);
        return simulate;
    }

    /// <summary>Takes a body out of the simulation, keeping its velocity for a later return; its shapes go back to the pools.</summary>
    public void RemoveBody(RigidBody body)
    {
        if (body.Native is not { } native) return;
        if (!body.IsKinematic)
        {
            body.StoredVelocity = ToNumerics(native.Velocity);
            body.StoredAngularVelocity = ToNumerics(native.AngularVelocity);
        }
        ForgetShapes(native);
        ParkBody(native);
        _members--;
        body.Native = null;
        body.AwaitsActivation = false;
        body.ShapesDirty = true;
        body.WrittenVersion = -1;
    }

    public void RemoveMirror(Collider collider)
    {
        if (collider.Mirror is not { } mirror) return;
        ForgetShapes(mirror);
        ReleaseShapes(mirror);
        _world.Remove(mirror);
        _members--;
        collider.Mirror = null;
    }

    /// <summary>Frees the simulation's native buffers now rather than on the finalizer thread.</summary>
    public void Dispose() => _world.Dispose();

    // Static stand-ins

    /// <summary>
    /// Builds the stand-ins of <paramref name="statics"/> and the kinematic bodies' counterparts ahead of
    /// the first step that needs them, so that step, in mid-race, makes only the knocked body.
    /// </summary>
    public void Prepare(List<Collider> statics, List<RigidBody> bodies, List<Collider> moving)
    {
        SyncStatics(statics);
        PrepareKinematics(bodies, moving);
        PrepareSpares();
        WarmUp();
    }

    private void PrepareKinematics(List<RigidBody> bodies, List<Collider> moving)
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].IsKinematic && bodies[i].Native is null) CreateNative(bodies[i], moving);
    }

    private void SyncStatics(List<Collider> statics)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            Collider c = statics[i];
            if (c.IsTrigger)
            {
                if (c.Mirror is not null) RemoveMirror(c);
                continue;
            }
            if (c.Mirror is null || c.MirrorGeneration != c.ShapeGeneration) PlaceMirror(c);
        }
    }

    private void PlaceMirror(Collider c)
    {
        ref WorldShape shape = ref c.Shape;
        // A moved stand-in keeps its shape; a resized one gets a new shape.
        if (c.Mirror is { } existing && SameSize(existing.Shapes[0], shape))
        {
            existing.Position = ToJitter(shape.Center);
            existing.Orientation = ToJitter(shape.Rotation);
        }
        else
        {
            RemoveMirror(c);
            JBody mirror = _world.CreateRigidBody();
            RoomForContacts(mirror, StandInContactRoom);
            _members++;
            // Tagged before its shape goes in, so the tree already knows it for a stand-in.
            mirror.Tag = c;
            RigidBodyShape native = TakeShape(shape);
            mirror.AddShape(native, MassInertiaUpdateMode.Preserve);
            mirror.MotionType = MotionType.Static;
            mirror.Position = ToJitter(shape.Center);
            mirror.Orientation = ToJitter(shape.Rotation);
            _shapeOwners[native.ShapeId] = c;
            c.Mirror = mirror;
        }
        c.MirrorGeneration = c.ShapeGeneration;
    }

    // Bodies

    private void PrepareBody(RigidBody body, List<Collider> moving, float dt)
    {
        Transform transform = body.Transform;
        bool created = body.Native is null;
        if (created) CreateNative(body, moving);
        else if (body.ShapesDirty || (!body.IsKinematic && transform.Version != body.WrittenVersion && transform.LossyScale != body.ShapeScale))
        {
            if (!MoveShapesInPlace(body, moving)) BuildShapes(body, moving);
        }
        JBody native = body.Native!;

        MotionType wanted = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (native.MotionType != wanted)
        {
            native.MotionType = wanted;
            if (wanted == MotionType.Dynamic)
            {
                native.SetMassInertia(body.Mass);
                native.DeactivationTime = SleepAfter;
                native.SetActivationState(true);
                body.WakeRequested = true;
            }
        }

        Vector3 target = transform.Position + Vector3.Transform(body.CenterOfMass, transform.Rotation);
        Quaternion rotation = transform.Rotation;
        if (body.IsKinematic)
        {
            // Not followed while the simulation idled: it resumes from where the body was a step ago.
            if (_idle && !created) PlaceAt(native, target - body.StoredVelocity * dt, rotation);
            DriveKinematic(native, target, rotation, dt);
            return;
        }

        native.AffectedByGravity = body.UseGravity;
        native.EnableCcd = body.UseContinuousCollision;
        body.VelocityBeforeStep = ToNumerics(native.Velocity);
        if (transform.Version != body.WrittenVersion)
        {
            // Code moved the body since the last step: it continues from there.
            native.Position = ToJitter(target);
            native.Orientation = ToJitter(rotation);
        }
        ApplyForces(body, native, dt);
    }

    private void CreateNative(RigidBody body, List<Collider> moving)
    {
        JBody native = TakeBody(body);
        _members++;
        native.Tag = body;
        // Drag is ours (RigidBody.Drag, AngularDrag); no hidden damping on top.
        native.Damping = (0f, 0f);
        body.Native = native;
        BuildShapes(body, moving);
        if (body.IsKinematic)
        {
            native.MotionType = MotionType.Kinematic;
        }
        else
        {
            native.DeactivationTime = SleepAfter;
            native.Velocity = ToJitter(body.StoredVelocity);
            native.AngularVelocity = ToJitter(body.StoredAngularVelocity);
            if (body.PendingAngularImpulse != Vector3.Zero)
            {
                native.AngularVelocity += ToJitter(ApplyInverseInertia(native, body.PendingAngularImpulse));
                body.PendingAngularImpulse = Vector3.Zero;
            }
        }
        Transform transform = body.Transform;
        native.Position = ToJitter(transform.Position + Vector3.Transform(body.CenterOfMass, transform.Rotation));
        native.Orientation = ToJitter(transform.Rotation);
        body.WrittenVersion = transform.Version;
    }

    /// <summary>
    /// A kinematic body whose solid colliders are the ones its shapes were built from, at the same sizes,
    /// only placed anew within it (a racer's capsule sliding sideways every step): the shapes are moved
    /// and the centre of mass follows, instead of new shapes being made. False when that does not hold.
    /// </summary>
    private bool MoveShapesInPlace(RigidBody body, List<Collider> moving)
    {
        if (!body.IsKinematic || body.Native is not { } native) return false;
        var shapes = native.Shapes;
        int solid = 0;
        for (int i = 0; i < moving.Count; i++)
            if (moving[i].Body == body && !moving[i].IsTrigger) solid++;
        if (solid != shapes.Count) return false;

        // The owners in the shapes' order, each still solid on this body and of the size its shape was made at.
        _scratch.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            if (!_shapeOwners.TryGetValue(shapes[i].ShapeId, out Collider? c) || c.Body != body || c.IsTrigger || !c.IsRegistered) return Abandon();
            c.EnsureShape();
            RigidBodyShape original = shapes[i] is TransformedShape placed ? placed.OriginalShape : shapes[i];
            if (!SameSize(original, c.Shape)) return Abandon();
            _scratch.Add(c);
        }
        var frame = new BodyFrame(body.Transform);
        Vector3 centerOfMass = CenterOfMass(_scratch, frame);
        // A shape made without an offset can take none: only the centre of mass may move for it.
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i] is not TransformedShape && !Unplaced(frame.Offset(_scratch[i].Shape, centerOfMass), frame.Turn(_scratch[i].Shape)))
                return Abandon();
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not TransformedShape placed) continue;
            placed.Translation = ToJitter(frame.Offset(_scratch[i].Shape, centerOfMass));
            placed.Transformation = JMatrix.CreateFromQuaternion(ToJitter(frame.Turn(_scratch[i].Shape)));
        }
        _scratch.Clear();
        Settle(body, native, centerOfMass);
        return true;

        bool Abandon()
        {
            _scratch.Clear();
            return false;
        }
    }

    /// <summary>Rebuilds the body's shapes from its solid colliders, placed relative to the body's centre of mass.</summary>
    private void BuildShapes(RigidBody body, List<Collider> moving)
    {
        JBody native = body.Native!;
        ForgetShapes(native);
        ReleaseShapes(native);
        StripShapes(native);

        _scratch.Clear();
        for (int i = 0; i < moving.Count; i++)
        {
            Collider c = moving[i];
            if (c.Body == body && !c.IsTrigger) _scratch.Add(c);
        }
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].EnsureShape();

        var frame = new BodyFrame(body.Transform);
        Vector3 centerOfMass = CenterOfMass(_scratch, frame);
        for (int i = 0; i < _scratch.Count; i++)
        {
            Collider c = _scratch[i];
            ref WorldShape shape = ref c.Shape;
            Vector3 offset = frame.Offset(shape, centerOfMass);
            Quaternion turn = frame.Turn(shape);
            RigidBodyShape placed = Unplaced(offset, turn)
                ? TakeShape(shape)
                : TakePlacedShape(shape, ToJitter(offset), JMatrix.CreateFromQuaternion(ToJitter(turn)));
            native.AddShape(placed, MassInertiaUpdateMode.Preserve);
            _shapeOwners[placed.ShapeId] = c;
        }
        _scratch.Clear();

        if (!body.IsKinematic) native.SetMassInertia(body.Mass);
        Settle(body, native, centerOfMass);
    }

    /// <summary>A body's transform seen from inside: where its colliders' shapes sit relative to it.</summary>
    private readonly struct BodyFrame(Transform transform)
    {
        private readonly Vector3 _origin = transform.Position;
        private readonly Quaternion _inverse = Quaternion.Conjugate(transform.Rotation);

        public Vector3 Local(in WorldShape shape) => Vector3.Transform(shape.Center - _origin, _inverse);

        public Vector3 Offset(in WorldShape shape, Vector3 centerOfMass) => Local(shape) - centerOfMass;

        public Quaternion Turn(in WorldShape shape) => Quaternion.Normalize(_inverse * shape.Rotation);
    }

    /// <summary>The volume-weighted centre of the colliders' shapes in the body's own space (its origin for none).</summary>
    private static Vector3 CenterOfMass(List<Collider> colliders, in BodyFrame frame)
    {
        Vector3 weighted = Vector3.Zero;
        float totalVolume = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            ref WorldShape shape = ref colliders[i].Shape;
            float volume = MathF.Max(Volume(shape), 1e-9f);
            weighted += frame.Local(shape) * volume;
            totalVolume += volume;
        }
        return totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
    }

    /// <summary>A shape this close to the body's centre of mass, turned with it, is used as it is.</summary>
    private static bool Unplaced(Vector3 offset, Quaternion turn) => offset.LengthSquared() < 1e-10f && MathF.Abs(turn.W) > 0.999999f;

    /// <summary>The body's new centre of mass, its simulated position shifted to keep the transform where it is.</summary>
    private static void Settle(RigidBody body, JBody native, Vector3 centerOfMass)
    {
        Transform transform = body.Transform;
        Vector3 shift = Vector3.Transform(centerOfMass - body.CenterOfMass, transform.Rotation);
        body.CenterOfMass = centerOfMass;
        if (shift != Vector3.Zero) native.Position += ToJitter(shift);
        body.ShapeScale = transform.LossyScale;
        body.ShapesDirty = false;
    }

    private static void PlaceAt(JBody native, Vector3 position, Quaternion rotation)
    {
        native.Position = ToJitter(position);
        native.Orientation = ToJitter(rotation);
    }

    private static void DriveKinematic(JBody native, Vector3 target, Quaternion rotation, float dt)
    {
        Vector3 current = ToNumerics(native.Position);
        Vector3 travel = target - current;
        if (travel.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            native.Position = ToJitter(target);
            native.Orientation = ToJitter(rotation);
            native.Velocity = JVector.Zero;
            native.AngularVelocity = JVector.Zero;
            return;
        }
        // Velocities that carry the body onto its transform by the end of the step, so it pushes what it meets.
        native.Velocity = ToJitter(travel / dt);
        Quaternion delta = rotation * Quaternion.Conjugate(ToNumerics(native.Orientation));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        Vector3 spin = Vector3.Zero;
        if (sinHalf > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            spin = new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
        }
        native.AngularVelocity = ToJitter(spin);
    }

    private static void ApplyForces(RigidBody body, JBody native, float dt)
    {
        if (body.PendingForce != Vector3.Zero)
        {
            native.Velocity += ToJitter(body.PendingForce * (dt / body.Mass));
            body.PendingForce = Vector3.Zero;
        }
        if (body.PendingTorque != Vector3.Zero)
        {
            native.AngularVelocity += ToJitter(ApplyInverseInertia(native, body.PendingTorque * dt));
            body.PendingTorque = Vector3.Zero;
        }
        if (!IsAwake(body, native) || SlowEnoughToSleep(native)) return;
        if (body.Drag > 0f) native.Velocity *= 1f / (1f + body.Drag * dt);
        if (body.AngularDrag > 0f) native.AngularVelocity *= 1f / (1f + body.AngularDrag * dt);
    }

    /// <summary>
    /// Below the simulation's sleep speeds. Jitter takes any change of velocity for a push and starts its
    /// wait before sleep again, so drag left on at these speeds kept a resting crate awake for seconds.
    /// </summary>
    private static bool SlowEnoughToSleep(JBody native)
    {
        (float angular, float linear) = native.DeactivationThreshold;
        return native.Velocity.LengthSquared() < linear * linear && native.AngularVelocity.LengthSquared() < angular * angular;
    }

    private static void WriteBack(RigidBody body)
    {
        if (body.IsKinematic || body.Native is not { } native) return;
        Transform transform = body.Transform;
        if (IsAwake(body, native))
        {
            Quaternion rotation = ToNumerics(native.Orientation);
            Vector3 position = ToNumerics(native.Position) - Vector3.Transform(body.CenterOfMass, rotation);
            transform.SetPositionAndRotation(position, rotation);
        }
        body.WrittenVersion = transform.Version;
    }

    /// <summary>Reports each touching shape pair of a dynamic body once; pairs of two dynamic bodies dedupe in the table.</summary>
    private void ReportContacts(RigidBody body, ContactTable contacts)
    {
        if (body.IsKinematic || body.Native is not { } native) return;
        foreach (Arbiter arbiter in native.Contacts)
        {
            ref ContactData data = ref arbiter.Handle.Data;
            uint live = data.UsageMask & ContactData.MaskContactAll;
            if (live == 0) continue;
            if (!_shapeOwners.TryGetValue(data.Key.Key1, out Collider? first) || !_shapeOwners.TryGetValue(data.Key.Key2, out Collider? second)) continue;
            ref ContactData.Contact contact = ref FirstLive(ref data, live);
            Vector3 point = ToNumerics(arbiter.Body1.Position) + ToNumerics(contact.RelativePosition1);
            // The solver's normal points from the first body towards the second.
            Vector3 normalTowardsFirst = -ToNumerics(contact.Normal);
            contacts.Touch(first, second, point, normalTowardsFirst, ImpactVelocity(arbiter.Body1), ImpactVelocity(arbiter.Body2));
        }
    }

    /// <summary>The velocity a side came in with: a dynamic body's from before the solver stopped it.</summary>
    private static Vector3 ImpactVelocity(JBody native) => native.Tag switch
    {
        RigidBody { IsKinematic: true } body => body.StoredVelocity,
        RigidBody body => body.VelocityBeforeStep,
        _ => Vector3.Zero,
    };

    private static ref ContactData.Contact FirstLive(ref ContactData data, uint live)
    {
        if ((live & ContactData.MaskContact0) != 0) return ref data.Contact0;
        if ((live & ContactData.MaskContact1) != 0) return ref data.Contact1;
        if ((live & ContactData.MaskContact2) != 0) return ref data.Contact2;
        return ref data.Contact3;
    }

    /// <summary>
    /// Which overlapping pairs the simulation's tree keeps at all: as its default, and never two stand-ins,
    /// which stay static for good. A level's touching deck and scenery boxes were otherwise hundreds of
    /// pairs walked and turned down on every substep.
    /// </summary>
    private static bool KeepPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!JWorld.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        return !(proxyA is RigidBodyShape { RigidBody.Tag: Collider } && proxyB is RigidBodyShape { RigidBody.Tag: Collider });
    }

    /// <summary>Pairs worth testing: two different bodies, at least one dynamic, on layers that collide.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        JBody? bodyA = a.RigidBody;
        JBody? bodyB = b.RigidBody;
        if (bodyA is null || bodyB is null || bodyA == bodyB) return false;
        if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return false;
        if (!_physics.HasLayerIgnores) return true;
        return !_shapeOwners.TryGetValue(a.ShapeId, out Collider? ca) || !_shapeOwners.TryGetValue(b.ShapeId, out Collider? cb) || !_physics.IgnoresLayers(ca, cb);
    }

    // Shapes

    private void ForgetShapes(JBody native)
    {
        var shapes = native.Shapes;
        for (int i = 0; i < shapes.Count; i++) _shapeOwners.Remove(shapes[i].ShapeId);
    }

    private static RigidBodyShape CreateShape(in WorldShape shape) => shape.Kind switch
    {
        ShapeKind.Box => new BoxShape(BoxSize(shape)),
        ShapeKind.Sphere => new SphereShape(SphereRadius(shape)),
        _ => new CapsuleShape(SphereRadius(shape), CapsuleLength(shape)),
    };

    private static JVector BoxSize(in WorldShape shape) => ToJitter(Vector3.Max(shape.HalfExtents * 2f, new Vector3(MinimumShapeSize)));

    private static float SphereRadius(in WorldShape shape) => MathF.Max(shape.Radius, MinimumShapeSize);

    private static float CapsuleLength(in WorldShape shape) => Vector3.Distance(shape.PointA, shape.PointB);

    private static bool SameSize(RigidBodyShape native, in WorldShape shape) => native switch
    {
        BoxShape box => shape.Kind == ShapeKind.Box && ToNumerics(box.Size) == Vector3.Max(shape.HalfExtents * 2f, new Vector3(MinimumShapeSize)),
        SphereShape sphere => shape.Kind == ShapeKind.Sphere && sphere.Radius == MathF.Max(shape.Radius, MinimumShapeSize),
        CapsuleShape capsule => shape.Kind == ShapeKind.Capsule && capsule.Radius == MathF.Max(shape.Radius, MinimumShapeSize) && capsule.Length == Vector3.Distance(shape.PointA, shape.PointB),
        _ => false,
    };

    private static float Volume(in WorldShape shape) => shape.Kind switch
    {
        ShapeKind.Box => 8f * shape.HalfExtents.X * shape.HalfExtents.Y * shape.HalfExtents.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * shape.Radius * shape.Radius * shape.Radius,
        _ => MathF.PI * shape.Radius * shape.Radius * (Vector3.Distance(shape.PointA, shape.PointB) + 4f / 3f * shape.Radius),
    };

    /// <summary>World inverse inertia applied to a world vector: turns a torque impulse into a change of angular velocity.</summary>
    internal static Vector3 ApplyInverseInertia(JBody native, Vector3 worldVector)
    {
        JQuaternion orientation = native.Orientation;
        JVector v = ToJitter(worldVector);
        JVector local = JVector.ConjugatedTransform(v, orientation);
        JSymmetricMatrix inverseInertia = native.InverseInertia;
        JVector scaled = JVector.Transform(local, inverseInertia);
        return ToNumerics(JVector.Transform(scaled, orientation));
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    private static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
