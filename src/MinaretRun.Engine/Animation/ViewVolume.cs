using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Animation;

/// <summary>
/// What the drawing camera sees this frame, for culling figures: its placement as drawn (blended with
/// what it follows), its field of view at the UI's screen aspect, and its near and far planes.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _position;
    private readonly Quaternion _toView;
    private readonly float _near;
    private readonly float _far;

    // Outward normals of the side planes in view space: (x, z) for left and right, (y, z) for top and bottom.
    private readonly Vector2 _sideX;
    private readonly Vector2 _sideY;

    private ViewVolume(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        _position = position;
        _toView = Quaternion.Inverse(rotation);
        _near = near;
        _far = far;
        float focal = 1f / MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * Mathx.Deg2Rad * 0.5f);
        _sideX = Vector2.Normalize(new Vector2(focal, -aspect));
        _sideY = Vector2.Normalize(new Vector2(focal, -1f));
        Exists = true;
    }

    /// <summary>False when there is no camera: nothing is drawn, so nothing is seen.</summary>
    public bool Exists { get; }

    /// <summary>The view of the camera the window draws with: the main one, else the first enabled.</summary>
    public static ViewVolume Of(World world)
    {
        RenderingSystem rendering = world.Rendering;
        Camera? camera = rendering.MainCamera ?? (rendering.Cameras.Count > 0 ? rendering.Cameras[0] : null);
        if (camera is null) return default;
        Vector3 position;
        Quaternion rotation;
        if (camera.MovesWith is null)
        {
            position = camera.Transform.Position;
            rotation = camera.Transform.Rotation;
        }
        else
        {
            Matrix4x4 drawn = rendering.DrawMatrix(camera);
            position = drawn.Translation;
            rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(drawn));
        }
        Vector2 screen = world.Ui.ScreenSize;
        return new ViewVolume(position, rotation, camera.FieldOfView, screen.X / screen.Y, camera.NearClip, camera.FarClip);
    }

    /// <summary>False only when the sphere lies wholly outside one of the six planes.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        if (!Exists) return false;
        Vector3 p = Vector3.Transform(centre - _position, _toView);
        if (p.Z + radius < _near || p.Z - radius > _far) return false;
        if (_sideX.X * MathF.Abs(p.X) + _sideX.Y * p.Z > radius) return false;
        return _sideY.X * MathF.Abs(p.Y) + _sideY.Y * p.Z <= radius;
    }
}
