namespace MinaretRun.Engine.Core;

public enum Space { World, Self }

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the
/// world placement derived from them. World values are cached and recomputed only after a change
/// anywhere above in the hierarchy.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private int _version;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex => Parent is null ? Owner.Scene?.RootIndexOf(Owner) ?? 0 : Parent._children.IndexOf(this);

    public Transform Root => Parent is null ? this : Parent.Root;

    // Local placement

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.FromEuler(value);
    }

    // World placement

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.FromEuler(value);
    }

    /// <summary>The product of the scales down the hierarchy (exact only without skew).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Row-vector matrix: a local point p maps to the world as Vector3.Transform(p, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>
    /// Changes whenever the world placement may have changed since it was last read: this transform or an
    /// ancestor moved, rotated, scaled or changed parent. Save it and compare later for a cheap "has it moved".
    /// </summary>
    public int Version
    {
        get { Refresh(); return _version; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // Conversions

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Vector3 local = Vector3.Transform(worldPoint - Position, Quaternion.Inverse(Rotation));
        Vector3 scale = LossyScale;
        return new Vector3(SafeDivide(local.X, scale.X), SafeDivide(local.Y, scale.Y), SafeDivide(local.Z, scale.Z));
    }

    /// <summary>Rotates a local direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a local vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    // Motion

    public void Translate(Vector3 offset, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion delta = Mathx.FromEuler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    // Hierarchy

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they were;
    /// without it the local values stay and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (Transform? t = parent; t is not null; t = t.Parent)
            if (t == this) throw new InvalidOperationException($"Cannot parent {Owner.Name} under its own descendant.");

        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;

        Owner.DetachFromPlace();
        Parent = parent;
        Owner.AttachToPlace();
        Owner.World.NoteHierarchyChanged();

        if (keepWorldPlacement)
        {
            if (parent is null)
            {
                _localPosition = position;
                _localRotation = rotation;
                _localScale = scale;
            }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                Vector3 parentScale = parent.LossyScale;
                _localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
                _localPosition = parent.InverseTransformPoint(position);
            }
        }
        MarkDirty();
        Owner.OnParentChanged();
    }

    /// <summary>The first child with this name; a path "a/b" walks down the hierarchy.</summary>
    public Transform? Find(string path)
    {
        // Walked part by part in place: an animator binding its bones mid-race looks up paths, and a split would allocate.
        Transform current = this;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            ReadOnlySpan<char> part = path.AsSpan(start, (slash < 0 ? path.Length : slash) - start);
            Transform? next = null;
            for (int i = 0; i < current._children.Count; i++)
            {
                if (part.SequenceEqual(current._children[i].Owner.Name)) { next = current._children[i]; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
    }

    /// <summary>Searches the whole subtree, depth first, for an object with this name.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            Transform child = _children[i];
            if (child.Owner.Name == name) return child;
            Transform? found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { Owner.Scene?.SetRootIndex(Owner, index); return; }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void AddChild(Transform child) => _children.Add(child);

    internal void RemoveChild(Transform child) => _children.Remove(child);

    /// <summary>Colliders of this object registered with the physics, which hears of every move of this transform.</summary>
    internal int RegisteredColliders;

    /// <summary>Waiting in the physics' list of moved transforms.</summary>
    internal bool QueuedForPhysics;

    private void MarkDirty()
    {
        if (_dirty) return;
        if (RegisteredColliders > 0) Owner.World.Physics.NoteMoved(this);
        _dirty = true;
        // Only a clean-to-dirty change counts; Version refreshes on read, so every later change counts again.
        _version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
