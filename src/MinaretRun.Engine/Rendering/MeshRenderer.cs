using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's world placement (window mode only). Listed in
/// <see cref="RenderingSystem.Renderers"/> while enabled on an active object.
/// </summary>
public sealed class MeshRenderer : Behaviour, ISlotted
{
    private Material? _sharedMaterial;
    private Material? _instance;
    private RenderingSystem? _system;
    private int _slot = -1;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers. Assigning drops an instance made by <see cref="Material"/>.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changing its colour or
    /// blend mode leaves other renderers alone. Null when no material is assigned.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_instance is null && _sharedMaterial is not null) _instance = new Material(_sharedMaterial);
            return _instance;
        }
        set
        {
            _instance = value;
            _sharedMaterial = value;
        }
    }

    /// <summary>The step blend of the object this renderer belongs to, found when it is enabled; null draws it where it is.</summary>
    public StepInterpolation? DrawBlend { get; internal set; }

    /// <summary>Whether the window draws a soft blob shadow on the ground under this renderer.</summary>
    public bool CastsBlobShadow { get; set; }

    /// <summary>Enabled on an active object with a mesh and a material.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh is not null && SharedMaterial is not null;

    /// <summary>The mesh's bounds in world space, or an empty box at the object's position without a mesh.</summary>
    public BoundingBox WorldBounds => Mesh is null ? new BoundingBox(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnable()
    {
        (_system ??= RenderingSystem.For(World)).Add(this);
        DrawBlend ??= Owner.GetBehaviourInParent<StepInterpolation>();
    }

    protected internal override void OnDisable() => _system?.Remove(this);
}
