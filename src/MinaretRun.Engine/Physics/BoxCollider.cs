using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>A box, oriented with its object and scaled by the object's lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size along the object's local axes, before scaling.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            SettingsChanged();
        }
    }

    /// <summary>World-space centre of the box.</summary>
    public Vector3 WorldCenter => PlacedShape.Center;

    /// <summary>World-space orientation of the box.</summary>
    public Quaternion WorldRotation => PlacedShape.Rotation;

    /// <summary>Half the box's world size along its own axes.</summary>
    public Vector3 WorldHalfExtents => PlacedShape.HalfExtents;

    private WorldShape PlacedShape
    {
        get
        {
            EnsureShape();
            return Shape;
        }
    }

    private protected override WorldShape ComputeShape(Transform transform)
    {
        Vector3 center = Vector3.Transform(Center, transform.LocalToWorld);
        Vector3 half = Vector3.Abs(_size * transform.LossyScale) * 0.5f;
        return WorldShape.Box(center, transform.Rotation, half);
    }
}
