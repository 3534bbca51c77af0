/*
 * Checks the camera's projection against points worked out by hand, then checks the inverse by
 * sending rays back through the projection. All projection tests share one 1920 by 1080 viewport
 * and a 60 degree vertical field of view, from which HalfHeight and HalfWidth are derived, so
 * these values must change together. The remaining tests cover the choice of main camera in a
 * World and the fog curves.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 Viewport = new(1920f, 1080f);
    /// <summary>
    /// Half the visible height at depth 10: half of the 60 degree field is 30, and 10 * tan(30°) is
    /// about 5.77.
    /// </summary>
    private static readonly float HalfHeight = 10f * MathF.Tan(30f * Mathx.Deg2Rad);
    /// <summary>
    /// Must stay below HalfHeight, because static fields are initialised in textual order and this
    /// would otherwise be computed from zero.
    /// </summary>
    private static readonly float HalfWidth = HalfHeight * 1920f / 1080f;

    /// <summary>
    /// Screen y grows downwards, so a point at the top edge has y = 0. In the last row the depth is
    /// doubled, so the same offsets reach only halfway to the edges: 960 + 480 = 1440 and 540 - 270
    /// = 270.
    /// </summary>
    public static TheoryData<Vector3, Vector2> KnownPoints() => new()
    {
        { new Vector3(0f, 0f, 10f), new Vector2(960f, 540f) },
        { new Vector3(0f, HalfHeight, 10f), new Vector2(960f, 0f) },
        { new Vector3(0f, -HalfHeight, 10f), new Vector2(960f, 1080f) },
        { new Vector3(HalfWidth, 0f, 10f), new Vector2(1920f, 540f) },
        { new Vector3(-HalfWidth / 2f, HalfHeight / 2f, 10f), new Vector2(480f, 270f) },
        { new Vector3(HalfWidth, HalfHeight, 20f), new Vector2(1440f, 270f) },
    };

    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler)
    {
        Camera camera = world.CreateObject("cam").AddBehaviour<Camera>();
        camera.FieldOfView = 60f;
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        return camera;
    }

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void A_point_in_front_lands_on_the_expected_pixel(Vector3 point, Vector2 pixel)
    {
        Camera camera = MakeCamera(new World(), Vector3.Zero, Vector3.Zero);
        Vector3 screen = camera.WorldToScreenPoint(point, Viewport);
        Assert.Equal(pixel.X, screen.X, 2);
        Assert.Equal(pixel.Y, screen.Y, 2);
        // The Z of a screen point is the depth in front of the camera in world units, not a value
        // scaled to 0 to 1.
        Assert.Equal(point.Z, screen.Z, 4);
    }

    [Fact]
    public void A_turned_and_moved_camera_sees_the_world_through_its_own_axes()
    {
        // Yawed 90° the camera looks along +X, and its right is -Z.
        Camera camera = MakeCamera(new World(), new Vector3(5f, 2f, 0f), new Vector3(0f, 90f, 0f));
        // From x = 5 this point is 10 units ahead at the camera's own height, so it lands in the
        // centre. The next one is at the same depth, where HalfWidth reaches the right edge.
        Vector3 ahead = camera.WorldToScreenPoint(new Vector3(15f, 2f, 0f), Viewport);
        Vector3 right = camera.WorldToScreenPoint(new Vector3(15f, 2f, -HalfWidth), Viewport);
        Vector3 behind = camera.WorldToScreenPoint(new Vector3(0f, 2f, 0f), Viewport);
        Assert.Equal(960f, ahead.X, 2);
        Assert.Equal(540f, ahead.Y, 2);
        Assert.Equal(1920f, right.X, 2);
        // A point behind the camera is told apart by its negative depth, so callers must check Z
        // before using X and Y.
        Assert.True(behind.Z < 0f);
    }

    [Theory]
    [InlineData(960f, 540f)]
    [InlineData(0f, 0f)]
    [InlineData(1920f, 1080f)]
    [InlineData(300f, 900f)]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(float x, float y)
    {
        Camera camera = MakeCamera(new World(), new Vector3(1f, 3f, -4f), new Vector3(20f, -35f, 0f));
        Ray ray = camera.ScreenPointToRay(new Vector2(x, y), Viewport);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Rays start on the near plane, so the origin's depth equals NearClip rather than zero.
        Vector3 onNearPlane = camera.WorldToScreenPoint(ray.Origin, Viewport);
        Assert.Equal(camera.NearClip, onNearPlane.Z, 3);
        foreach (float distance in new[] { 1f, 25f, 400f })
        {
            Vector3 back = camera.WorldToScreenPoint(ray.GetPoint(distance), Viewport);
            Assert.Equal(x, back.X, 1);
            Assert.Equal(y, back.Y, 1);
            Assert.True(back.Z > 0f);
        }
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_for_it()
    {
        var world = new World();
        Assert.Null(Camera.Main(world));
        // Created before the tagged cameras to show that coming first is not enough without the
        // tag.
        Camera untagged = world.CreateObject("side").AddBehaviour<Camera>();
        SceneObject firstObj = world.CreateObject("first");
        firstObj.Tag = Camera.MainCameraTag;
        Camera first = firstObj.AddBehaviour<Camera>();
        SceneObject secondObj = world.CreateObject("second");
        secondObj.Tag = Camera.MainCameraTag;
        Camera second = secondObj.AddBehaviour<Camera>();

        Assert.Same(first, Camera.Main(world));
        first.Enabled = false;
        Assert.Same(second, Camera.Main(world));
        // Deactivating the object rules its camera out just as disabling the behaviour did above,
        // and with no candidate left the result is null.
        secondObj.SetActive(false);
        Assert.Null(Camera.Main(world));
        Assert.False(untagged.IsMain);
    }

    /// <summary>
    /// Linear fog is (distance - 20) / (100 - 20) held between 0 and 1, so 60 gives 0.5, 10 gives 0
    /// and 500 gives 1. Exponential fog is 1 - e^(-0.01 * 100), about 0.632, and does not use start
    /// or end.
    /// </summary>
    [Theory]
    [InlineData(FogMode.None, 50f, 0f)]
    [InlineData(FogMode.Linear, 10f, 0f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 500f, 1f)]
    [InlineData(FogMode.Exponential, 100f, 0.6321206f)]
    public void Fog_covers_more_with_distance(FogMode mode, float distance, float expected)
    {
        Camera camera = MakeCamera(new World(), Vector3.Zero, Vector3.Zero);
        camera.Fog = mode;
        camera.FogStart = 20f;
        camera.FogEnd = 100f;
        camera.FogDensity = 0.01f;
        Assert.Equal(expected, camera.FogAmount(distance), 4);
    }
}
