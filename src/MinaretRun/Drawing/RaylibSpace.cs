namespace MinaretRun.Drawing;

/// <summary>
/// The one place where the engine's left-handed space (Y up, +Z forward, +X right) meets Raylib's
/// right-handed one: Z is flipped. Mesh data is flipped when it is uploaded (positions, normals and so
/// the triangle winding), and world, view and projection matrices are built here in Raylib's space.
/// Matrices are System.Numerics row-vector matrices (p' = p · M); Raylib wants their transpose.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>The mirror S = diag(1, 1, -1, 1); it is its own inverse.</summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 ToEngine(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>
    /// A model matrix for a mesh uploaded in Raylib space: S · W · S, so that a flipped vertex lands on
    /// the flipped world point of the engine's placement.
    /// </summary>
    public static Matrix4x4 World(in Matrix4x4 engineLocalToWorld) => Mirror * engineLocalToWorld * Mirror;

    /// <summary>The view matrix of a camera at an engine position and rotation; the camera looks along its +Z.</summary>
    public static Matrix4x4 View(Vector3 enginePosition, Quaternion engineRotation)
    {
        Matrix4x4 camera = Matrix4x4.CreateFromQuaternion(engineRotation) * Matrix4x4.CreateTranslation(enginePosition);
        Matrix4x4.Invert(Mirror * camera * Mirror, out Matrix4x4 view);
        return view;
    }

    /// <summary>An OpenGL perspective projection (depth to [-1, 1]) from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>
    /// Where an engine world point lands on a screen of <paramref name="width"/> × <paramref name="height"/>
    /// pixels, origin top left, y down. <paramref name="depth"/> is the distance in front of the camera;
    /// negative means behind it.
    /// </summary>
    public static Vector2 WorldToPixel(Vector3 enginePoint, in Matrix4x4 viewProjection, float width, float height, out float depth)
    {
        Vector4 clip = Vector4.Transform(new Vector4(ToRaylib(enginePoint), 1f), viewProjection);
        depth = clip.W;
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector2((clip.X / w + 1f) * 0.5f * width, (1f - clip.Y / w) * 0.5f * height);
    }

    /// <summary>The engine-space ray from the camera through a pixel (origin top left), for picking.</summary>
    public static (Vector3 Origin, Vector3 Direction) PixelRay(Vector2 pixel, in Matrix4x4 viewProjection, float width, float height)
    {
        Matrix4x4.Invert(viewProjection, out Matrix4x4 inverse);
        float x = pixel.X / width * 2f - 1f;
        float y = 1f - pixel.Y / height * 2f;
        Vector4 near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
        Vector4 far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        Vector3 a = new Vector3(near.X, near.Y, near.Z) / near.W;
        Vector3 b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (ToEngine(a), Vector3.Normalize(ToEngine(b) - ToEngine(a)));
    }
}
