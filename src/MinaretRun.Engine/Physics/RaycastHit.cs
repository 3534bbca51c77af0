using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>Where a ray met a collider. All values are in world space.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The world point where the ray entered the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit surface normal at <see cref="Point"/>, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; }

    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body the collider moves with, if any.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
