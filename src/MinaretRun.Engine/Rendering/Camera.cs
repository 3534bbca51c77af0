using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Rendering;

public enum FogMode { None, Linear, Exponential }

/// <summary>
/// A perspective camera looking along its object's forward (+Z) axis with its object's up. Screen
/// positions are in pixels with the origin at the top-left corner and y growing downwards, the window's
/// own convention; the UI and the window's mouse use the same space.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    private RenderingSystem? _system;

    /// <summary>
    /// The step-blended object this camera follows, if any: the view is drawn with that object's blend,
    /// so the object runs smoothly without shaking on screen.
    /// </summary>
    public StepInterpolation? MovesWith { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Strength of the full-screen motion blur drawn over this camera's picture, 0 (none) to 1.</summary>
    public float MotionBlur
    {
        get => _motionBlur;
        set => _motionBlur = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float _motionBlur;

    /// <summary>Distance of the near clipping plane in world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public FogMode Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Linear fog: distance in world units where the fog begins.</summary>
    public float FogStart { get; set; }

    /// <summary>Linear fog: distance where only fog colour is left.</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>Exponential fog: the fog fraction at distance d is 1 - e^(-density · d).</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Tagged <see cref="MainCameraTag"/> and enabled on an active object.</summary>
    public bool IsMain => IsActiveAndEnabled && Owner.Tag == MainCameraTag;

    /// <summary>The main camera of a world: the first enabled one tagged "MainCamera", or null.</summary>
    public static Camera? Main(World world) => RenderingSystem.For(world).MainCamera;

    /// <summary>
    /// Where a world point lands on a viewport of <paramref name="viewportSize"/> pixels: x and y in
    /// screen pixels (top-left origin, y down), z the depth in world units in front of the camera.
    /// A point behind the camera has a negative z and its x and y are meaningless.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, Vector2 viewportSize)
    {
        Vector3 p = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float f = FocalScale;
        float aspect = Aspect(viewportSize);
        float z = MathF.Abs(p.Z) < 1e-7f ? (p.Z < 0f ? -1e-7f : 1e-7f) : p.Z;
        float ndcX = p.X * f / (aspect * z);
        float ndcY = p.Y * f / z;
        return new Vector3((ndcX + 1f) * 0.5f * viewportSize.X, (1f - ndcY) * 0.5f * viewportSize.Y, p.Z);
    }

    /// <summary>As <see cref="WorldToScreenPoint(Vector3, Vector2)"/> on the screen size the host gave the UI.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => WorldToScreenPoint(worldPoint, World.Ui.ScreenSize);

    /// <summary>
    /// The world-space ray through a screen pixel (top-left origin, y down), starting on the near plane,
    /// for picking objects under the pointer.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 viewportSize)
    {
        float f = FocalScale;
        float aspect = Aspect(viewportSize);
        float ndcX = screenPoint.X / MathF.Max(viewportSize.X, 1f) * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / MathF.Max(viewportSize.Y, 1f) * 2f;
        var local = new Vector3(ndcX * aspect / f, ndcY / f, 1f);
        Quaternion rotation = Transform.Rotation;
        Vector3 origin = Transform.Position + Vector3.Transform(local * NearClip, rotation);
        return new Ray(origin, Vector3.Transform(local, rotation));
    }

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, World.Ui.ScreenSize);

    /// <summary>How much of the fog colour covers a surface at <paramref name="distance"/> world units, 0 to 1.</summary>
    public float FogAmount(float distance) => Fog switch
    {
        FogMode.Linear => FogEnd <= FogStart ? (distance >= FogEnd ? 1f : 0f) : Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f),
        FogMode.Exponential => 1f - MathF.Exp(-MathF.Max(FogDensity, 0f) * MathF.Max(distance, 0f)),
        _ => 0f,
    };

    protected internal override void OnEnable() => (_system ??= RenderingSystem.For(World)).Add(this);

    protected internal override void OnDisable() => _system?.Remove(this);

    /// <summary>1 / tan(fov / 2): the distance at which the view is 2 units tall.</summary>
    private float FocalScale => 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * Mathx.Deg2Rad * 0.5f);

    private static float Aspect(Vector2 viewport) => viewport.Y > 0f ? viewport.X / viewport.Y : 1f;
}
