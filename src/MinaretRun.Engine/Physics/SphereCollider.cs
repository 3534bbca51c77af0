using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>A sphere; a non-uniform scale uses its largest axis, so the sphere stays round.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units, before scaling.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            SettingsChanged();
        }
    }

    /// <summary>World-space centre.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            EnsureShape();
            return Shape.Center;
        }
    }

    /// <summary>Radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            EnsureShape();
            return Shape.Radius;
        }
    }

    private protected override WorldShape ComputeShape(Transform transform)
    {
        Vector3 scale = transform.LossyScale;
        float radius = MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MaxAbs(scale.Y, scale.Z));
        return WorldShape.Sphere(Vector3.Transform(Center, transform.LocalToWorld), radius);
    }
}
