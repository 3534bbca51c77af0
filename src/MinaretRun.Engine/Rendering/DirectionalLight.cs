using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Rendering;

/// <summary>
/// Sunlight: parallel rays along its object's forward axis, plus the hemispheric ambient of the scene
/// (sky colour from above blending to ground colour from below). The first one enabled lights the world.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    private RenderingSystem? _system;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Ambient light on surfaces facing up.</summary>
    public Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);

    /// <summary>Ambient light on surfaces facing down.</summary>
    public Color AmbientGround { get; set; } = new(0.3f, 0.25f, 0.2f);

    /// <summary>The world-space direction the light travels (its object's forward), a unit vector.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => (_system ??= RenderingSystem.For(World)).Add(this);

    protected internal override void OnDisable() => _system?.Remove(this);
}
