using MinaretRun.Drawing;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Tests.Drawing;

/// <summary>The one conversion from the engine's left-handed space into Raylib's, checked without a window.</summary>
public class RaylibSpaceTests
{
    private const float Width = 1280f, Height = 720f;

    [Theory]
    // Camera at the origin looking along +Z with a 90° vertical view: a point at depth d and height d
    // lands on the top edge; x = d · aspect lands on the right edge.
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 10f, 10f, 640f, 0f)]
    [InlineData(0f, -5f, 10f, 640f, 540f)]
    [InlineData(10f * Width / Height, 0f, 10f, 1280f, 360f)]
    [InlineData(-5f * Width / Height, 0f, 5f, 0f, 360f)]
    public void Known_point_lands_on_known_pixel(float x, float y, float z, float px, float py)
    {
        Matrix4x4 vp = RaylibSpace.View(Vector3.Zero, Quaternion.Identity) * RaylibSpace.Projection(90f, Width / Height, 0.1f, 100f);
        Vector2 pixel = RaylibSpace.WorldToPixel(new Vector3(x, y, z), vp, Width, Height, out float depth);
        Assert.Equal(px, pixel.X, 2);
        Assert.Equal(py, pixel.Y, 2);
        Assert.Equal(z, depth, 3);
    }

    [Fact]
    public void Positive_x_is_right_of_a_positive_yaw_camera()
    {
        // Yawing 90° turns +Z towards +X: the camera now looks along +X, and +Z is on its left.
        Matrix4x4 vp = RaylibSpace.View(Vector3.Zero, Mathx.FromEuler(0f, 90f, 0f)) * RaylibSpace.Projection(60f, Width / Height, 0.1f, 100f);
        Vector2 ahead = RaylibSpace.WorldToPixel(new Vector3(10f, 0f, 0f), vp, Width, Height, out float depth);
        Vector2 left = RaylibSpace.WorldToPixel(new Vector3(10f, 0f, 2f), vp, Width, Height, out _);
        Assert.Equal(640f, ahead.X, 2);
        Assert.True(depth > 0f);
        Assert.True(left.X < ahead.X);
    }

    public static TheoryData<Vector3, Vector3> CameraPoses => new()
    {
        { new Vector3(0f, 2f, -5f), new Vector3(10f, 0f, 0f) },
        { new Vector3(3f, 1f, 4f), new Vector3(-20f, 135f, 0f) },
        { new Vector3(-7f, 12f, 30f), new Vector3(45f, 260f, 10f) },
    };

    [Theory]
    [MemberData(nameof(CameraPoses))]
    public void Agrees_with_the_engine_camera(Vector3 position, Vector3 euler)
    {
        var world = new World();
        SceneObject obj = world.CreateObject("cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddBehaviour<Camera>();
        camera.FieldOfView = 50f;
        Matrix4x4 vp = RaylibSpace.View(position, obj.Transform.Rotation) * RaylibSpace.Projection(50f, Width / Height, camera.NearClip, camera.FarClip);

        for (int i = 0; i < 5; i++)
        {
            Vector3 p = position + obj.Transform.TransformDirection(new Vector3(i - 2f, 1.5f - i * 0.7f, 6f + i * 3f));
            Vector3 engine = camera.WorldToScreenPoint(p, new Vector2(Width, Height));
            Vector2 ours = RaylibSpace.WorldToPixel(p, vp, Width, Height, out float depth);
            Assert.Equal(engine.X, ours.X, 1);
            Assert.Equal(engine.Y, ours.Y, 1);
            Assert.Equal(engine.Z, depth, 2);
        }
    }

    [Fact]
    public void Pixel_ray_goes_back_through_the_point()
    {
        Vector3 eye = new(1f, 2f, -3f);
        Quaternion look = Mathx.LookRotation(new Vector3(0.3f, -0.2f, 1f));
        Matrix4x4 vp = RaylibSpace.View(eye, look) * RaylibSpace.Projection(60f, Width / Height, 0.1f, 500f);
        Vector3 target = new(2f, 0.5f, 9f);
        Vector2 pixel = RaylibSpace.WorldToPixel(target, vp, Width, Height, out _);
        (Vector3 origin, Vector3 direction) = RaylibSpace.PixelRay(pixel, vp, Width, Height);
        Vector3 toTarget = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(toTarget, direction) > 0.99999f);
    }

    [Fact]
    public void Flipped_vertex_times_model_matrix_is_the_flipped_world_point()
    {
        // Upload flips the vertex; the model matrix must land it where the engine placed it, flipped.
        Matrix4x4 engineWorld = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateFromQuaternion(Mathx.FromEuler(20f, 70f, -15f))
            * Matrix4x4.CreateTranslation(4f, -1f, 9f);
        Vector3 vertex = new(0.5f, -1f, 2f);
        Vector3 uploaded = RaylibSpace.ToRaylib(vertex);
        Vector3 drawn = Vector3.Transform(uploaded, RaylibSpace.World(engineWorld));
        Vector3 expected = RaylibSpace.ToRaylib(Vector3.Transform(vertex, engineWorld));
        Assert.True(Vector3.Distance(expected, drawn) < 1e-4f);
    }

    [Fact]
    public void Engine_winding_stays_counter_clockwise_on_screen()
    {
        // A front face of the engine's box (facing the camera at -Z) must read counter-clockwise in
        // window pixels with y flipped up, which is OpenGL's front face after the conversion.
        Mesh box = MeshShapes.Box(Vector3.One, Color32.White);
        Matrix4x4 vp = RaylibSpace.View(new Vector3(0f, 0f, -5f), Quaternion.Identity) * RaylibSpace.Projection(60f, 1f, 0.1f, 100f);
        int front = 0;
        for (int t = 0; t < box.Triangles.Length; t += 3)
        {
            Vector3 a = box.Positions[box.Triangles[t]], b = box.Positions[box.Triangles[t + 1]], c = box.Positions[box.Triangles[t + 2]];
            if (Mesh.FaceNormal(a, b, c).Z > -0.99f) continue;
            Vector2 pa = RaylibSpace.WorldToPixel(a, vp, 100f, 100f, out _), pb = RaylibSpace.WorldToPixel(b, vp, 100f, 100f, out _), pc = RaylibSpace.WorldToPixel(c, vp, 100f, 100f, out _);
            float crossYUp = (pb.X - pa.X) * -(pc.Y - pa.Y) - -(pb.Y - pa.Y) * (pc.X - pa.X);
            Assert.True(crossYUp > 0f);
            front++;
        }
        Assert.Equal(2, front);
    }
}
