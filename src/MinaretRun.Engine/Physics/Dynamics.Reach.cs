using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// When the simulation is needed at all, and how bodies move on the steps it is not: an awake body that
/// can touch nothing solid (debris flung out of the level, a bird) is carried along its velocity, and a
/// sleeping one is left where it lies until something pushes or reaches it.
/// </summary>
internal sealed partial class Dynamics
{
    /// <summary>
    /// Whether this step needs the simulation at all: an awake solid dynamic body whose swept bounds come
    /// within reach of a solid static or another solid body, a sleeping one that was pushed, or one that a
    /// kinematic body or a moved static comes to. Resting and far-flung bodies alone cost no step.
    /// </summary>
    private bool NeedsSimulation(List<RigidBody> bodies, List<Collider> moving, List<Collider> dueStatics, float dt)
    {
        bool anySolidDynamic = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody body = bodies[i];
            body.HasSolidBounds = false;
            if (!body.IsKinematic && body.Native is { Shapes.Count: > 0 }) anySolidDynamic = true;
            if (body.IsKinematic)
            {
                // Moved, turned, or its colliders shifted within it: it may push what sleeps against it.
                int version = body.Transform.Version;
                body.MovedSinceLastStep = body.ShapesDirty || version != body.SeenVersion || body.StoredVelocity != Vector3.Zero;
                body.SeenVersion = version;
            }
        }
        if (!anySolidDynamic) return false;

        for (int i = 0; i < moving.Count; i++)
        {
            Collider c = moving[i];
            if (c.IsTrigger || c.Body is not { } body) continue;
            body.SolidBounds = body.HasSolidBounds ? Bounds.Union(body.SolidBounds, c.Shape.Bounds) : c.Shape.Bounds;
            body.HasSolidBounds = true;
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody body = bodies[i];
            if (body.IsKinematic || !body.HasSolidBounds || body.Native is not { Shapes.Count: > 0 } native) continue;
            if (body.WakeRequested) return true;
            if (IsAwake(body, native))
            {
                if (_physics.AnySolidStatic(Swept(body.SolidBounds, ToNumerics(native.Velocity), native, dt, StaticReach))) return true;
            }
            else if (TouchedByMovedStatic(body.SolidBounds, dueStatics)) return true;

            for (int j = 0; j < bodies.Count; j++)
            {
                RigidBody other = bodies[j];
                if (j == i || !other.HasSolidBounds) continue;
                // A sleeping body is only reached by moving ones: two asleep, or asleep beside a still kinematic, stay apart.
                if (!IsAwake(body, native) && !(other.IsKinematic && other.MovedSinceLastStep)) continue;
                // Debris flung together at one speed stays apart: what counts between two bodies is their relative motion.
                Vector3 relative = body.Velocity - other.Velocity;
                Bounds reach = Swept(body.SolidBounds, relative, native, dt, BodyReach + Turn(other, dt));
                if (reach.Intersects(other.SolidBounds)) return true;
            }
        }
        return false;
    }

    // How close an awake body may come to a solid static before the simulation takes it: beyond the
    // solver's own speculative reach; and to another body, with both sweeps already counted.
    private const float StaticReach = 0.25f;
    private const float BodyReach = 0.02f;

    /// <summary>Bounds grown by a step's travel at <paramref name="velocity"/>, the sweep of the body's turning, and a margin.</summary>
    private static Bounds Swept(in Bounds bounds, Vector3 velocity, JBody native, float dt, float margin)
    {
        float turn = ToNumerics(native.AngularVelocity).Length() * dt * bounds.Extents.Length();
        Vector3 grow = Vector3.Abs(velocity) * dt + new Vector3(turn + margin);
        return new Bounds(bounds.Min - grow, bounds.Max + grow);
    }

    /// <summary>How far a body's corners can swing over a step.</summary>
    private static float Turn(RigidBody body, float dt) => body.AngularVelocity.Length() * dt * body.SolidBounds.Extents.Length();

    private static bool TouchedByMovedStatic(in Bounds bounds, List<Collider> dueStatics)
    {
        for (int i = 0; i < dueStatics.Count; i++)
        {
            Collider c = dueStatics[i];
            if (!c.IsTrigger && c.IsRegistered && !c.IsMoving && c.Shape.Bounds.Intersects(bounds)) return true;
        }
        return false;
    }

    /// <summary>Moves an awake dynamic body as the simulation's integration would, without contacts: velocity (with gravity), then position and turn, each substep.</summary>
    private void Carry(RigidBody body, float h, int substeps)
    {
        if (body.IsKinematic || body.Native is not { } native || !IsAwake(body, native)) return;
        bool falls = native.AffectedByGravity;
        JVector gravity = falls ? _world.Gravity : JVector.Zero;
        // Worked on copies and set once: each of Jitter's setters does work of its own (birds are carried every step).
        JVector velocity = native.Velocity;
        JVector position = native.Position;
        JVector w = native.AngularVelocity;
        Quaternion orientation = ToNumerics(native.Orientation);
        bool turned = false;
        for (int s = 0; s < substeps; s++)
        {
            velocity += gravity * h;
            position += velocity * h;
            float angle = w.Length() * h;
            if (angle > 0f)
            {
                Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(ToNumerics(w)), angle);
                orientation = Quaternion.Normalize(turn * orientation);
                turned = true;
            }
        }
        if (falls) native.Velocity = velocity;
        native.Position = position;
        if (turned) native.Orientation = ToJitter(orientation);
    }
}
