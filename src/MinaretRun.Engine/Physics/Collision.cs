using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// A solid contact as seen by one side, handed to <c>OnCollisionEnter</c>, <c>OnCollisionStay</c> and
/// <c>OnCollisionExit</c>. The engine reuses one instance for every delivery: read it inside the callback
/// and copy what must be kept, never store the object itself.
/// </summary>
public sealed class Collision
{
    internal Collision() { }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The rigid body the other collider moves with, if any.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.Owner;

    public Transform Transform => Collider.Transform;

    /// <summary>A world point of the contact (on exit: the last one seen).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit world normal of the contact, pointing from the other collider towards the receiving side.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>The other side's velocity minus the receiving side's, in world units per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
