using System.Runtime.CompilerServices;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Rendering;

/// <summary>
/// What a world has to draw: the renderer components that are enabled on active objects, in lists the
/// window walks each frame. Components join when enabled and leave when disabled, so nothing here
/// searches the scene graph. Order within a list is not meaningful (removal swaps the last item in);
/// the window sorts what it needs to.
/// </summary>
public sealed class RenderingSystem
{
    private static readonly ConditionalWeakTable<World, RenderingSystem> Systems = new();

    // Sized past what a level shows, so objects shown mid-race do not grow them.
    private readonly SlotList<MeshRenderer> _renderers = new(4096);
    private readonly SlotList<LineBeam> _beams = new(64);
    private readonly SlotList<ParticleBurst> _effects = new(256);
    private readonly SlotList<StepInterpolation> _blends = new(256);
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private int _effectSeeds;

    private RenderingSystem(World world) => World = world;

    /// <summary>The rendering lists of <paramref name="world"/>, made on first use.</summary>
    public static RenderingSystem For(World world) => Systems.GetValue(world, static w => new RenderingSystem(w));

    public World World { get; }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;

    public IReadOnlyList<LineBeam> Beams => _beams.Items;

    public IReadOnlyList<ParticleBurst> Effects => _effects.Items;

    /// <summary>Objects drawn between their last two physics-step placements.</summary>
    public IReadOnlyList<StepInterpolation> Blends => _blends.Items;

    /// <summary>
    /// The matrix a renderer's world matrix is multiplied by when drawn this frame: the step blend of
    /// the object it belongs to, identity for everything else.
    /// </summary>
    public Matrix4x4 DrawOffset(MeshRenderer renderer)
        => renderer.DrawBlend is { IsActiveAndEnabled: true } blend ? blend.DrawOffset(World.Time.FixedStepFraction) : Matrix4x4.Identity;

    /// <summary>The drawn world matrix of a camera: blended along with the object it follows, so that object holds still on screen.</summary>
    public Matrix4x4 DrawMatrix(Camera camera)
    {
        Matrix4x4 world = camera.Transform.LocalToWorld;
        return camera.MovesWith is { IsActiveAndEnabled: true } blend ? world * blend.DrawOffset(World.Time.FixedStepFraction) : world;
    }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>The first enabled camera tagged <see cref="Camera.MainCameraTag"/>, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].IsMain) return _cameras[i];
            return null;
        }
    }

    /// <summary>The light that lights the scene: the first enabled one, or null (the window then uses ambient only).</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(LineBeam b) => _beams.Add(b);
    internal void Remove(LineBeam b) => _beams.Remove(b);
    internal void Add(ParticleBurst e) => _effects.Add(e);
    internal void Add(StepInterpolation b) => _blends.Add(b);
    internal void Remove(StepInterpolation b) => _blends.Remove(b);

    /// <summary>After every physics step: each blended object notes where the step left it.</summary>
    internal void RecordStepPlacements()
    {
        IReadOnlyList<StepInterpolation> blends = _blends.Items;
        for (int i = 0; i < blends.Count; i++) blends[i].RecordStep();
    }
    internal void Remove(ParticleBurst e) => _effects.Remove(e);

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(DirectionalLight l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    /// <summary>A seed per effect, derived from the world's seed, so effects repeat run to run without drawing from the game's random stream.</summary>
    internal uint NextEffectSeed() => unchecked((uint)World.Random.Seed * 2654435761u + (uint)++_effectSeeds * 40503u) | 1u;
}

/// <summary>An item that remembers where it sits in a <see cref="SlotList{T}"/>.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>A list with O(1) add and remove: removal moves the last item into the hole.</summary>
internal sealed class SlotList<T>(int capacity) where T : class, ISlotted
{
    private readonly List<T> _items = new(capacity);

    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= _items.Count || _items[slot] != item) return;
        int last = _items.Count - 1;
        T moved = _items[last];
        _items[slot] = moved;
        moved.Slot = slot;
        _items.RemoveAt(last);
        item.Slot = -1;
    }
}
