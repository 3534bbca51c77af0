using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// A capsule: a cylinder with a half-sphere at each end, along one of the object's local axes.
/// <see cref="Height"/> counts the end caps; a height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Radius in the object's local units, scaled by the larger of the two scales across the axis.</summary>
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

    /// <summary>End-to-end length in the object's local units, scaled by the scale along the axis.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            SettingsChanged();
        }
    }

    /// <summary>The local axis the capsule lies along: 0 = X, 1 = Y (the default), 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule lies along axis 0 (X), 1 (Y) or 2 (Z).");
            if (_direction == value) return;
            _direction = value;
            SettingsChanged();
        }
    }

    /// <summary>World-space centre of the lower end cap's sphere (towards the axis's negative side).</summary>
    public Vector3 WorldPointA
    {
        get
        {
            EnsureShape();
            return Shape.PointA;
        }
    }

    /// <summary>World-space centre of the upper end cap's sphere.</summary>
    public Vector3 WorldPointB
    {
        get
        {
            EnsureShape();
            return Shape.PointB;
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
        Vector3 localAxis;
        float axisScale;
        float acrossScale;
        switch (_direction)
        {
            case 0:
                localAxis = Vector3.UnitX;
                axisScale = MathF.Abs(scale.X);
                acrossScale = MaxAbs(scale.Y, scale.Z);
                break;
            case 2:
                localAxis = Vector3.UnitZ;
                axisScale = MathF.Abs(scale.Z);
                acrossScale = MaxAbs(scale.X, scale.Y);
                break;
            default:
                localAxis = Vector3.UnitY;
                axisScale = MathF.Abs(scale.Y);
                acrossScale = MaxAbs(scale.X, scale.Z);
                break;
        }
        float radius = MathF.Abs(_radius) * acrossScale;
        float halfHeight = MathF.Max(MathF.Abs(_height) * axisScale * 0.5f, radius);
        Quaternion rotation = transform.Rotation;
        Vector3 axis = Vector3.Transform(localAxis, rotation);
        Vector3 center = Vector3.Transform(Center, transform.LocalToWorld);
        Vector3 reach = axis * (halfHeight - radius);
        return WorldShape.Capsule(center - reach, center + reach, radius, rotation * AxisRotation(_direction));
    }

    /// <summary>Takes local +Y onto the capsule's local axis.</summary>
    private static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
