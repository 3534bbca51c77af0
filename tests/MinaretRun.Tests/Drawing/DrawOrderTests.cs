/*
 * Checks three drawing rules by plain calculation, with no window: the order items are sorted
 * into, the GL factors and flags each blend mode leads to, and which spheres a camera frustum
 * keeps. Small helpers build items from plain distances and read the sorted names back, so the
 * expected order reads as a list of words.
 */
using MinaretRun.Drawing;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Tests.Drawing;

public class DrawOrderTests
{
    [Fact]
    public void Queues_first_then_opaque_near_to_far_and_see_through_far_to_near()
    {
        // Listed out of order on purpose. Queue outranks distance, so the background comes first
        // even at 50; within 2000 the squared distance 1 goes before 81, within 3000 625 goes
        // before 16.
        DrawItem[] items =
        [
            Item(3000, 4f, "fade near"),
            Item(2000, 9f, "opaque far"),
            Item(2450, 1f, "cutout"),
            Item(3000, 25f, "fade far"),
            Item(2000, 1f, "opaque near"),
            Item(1000, 50f, "background"),
        ];
        items.AsSpan().Sort(DrawOrder.Comparison);
        Assert.Equal(["background", "opaque near", "opaque far", "cutout", "fade far", "fade near"], Names(items));
    }

    [Theory]
    [InlineData(BlendMode.Opaque, 1, 0, true, false)]
    [InlineData(BlendMode.Cutout, 1, 0, true, true)]
    [InlineData(BlendMode.Fade, 0x0302, 0x0303, false, false)]
    [InlineData(BlendMode.Transparent, 1, 0x0303, false, false)]
    public void Blend_modes_become_gl_factors(BlendMode mode, int src, int dst, bool zWrite, bool alphaTest)
    {
        var m = new Material();
        m.SetBlendMode(mode);
        Assert.Equal(src, SceneRenderer.GlFactor((int)m.SrcBlend));
        Assert.Equal(dst, SceneRenderer.GlFactor((int)m.DstBlend));
        Assert.Equal(zWrite, m.ZWrite);
        Assert.Equal(alphaTest, m.AlphaTest);
    }

    [Fact]
    public void Frustum_drops_what_is_behind_or_beside_the_camera()
    {
        var frustum = new Frustum();
        frustum.Set(RaylibSpace.View(Vector3.Zero, Quaternion.Identity) * RaylibSpace.Projection(60f, 16f / 9f, 0.1f, 100f));
        Assert.True(frustum.Intersects(RaylibSpace.ToRaylib(new Vector3(0f, 0f, 10f)), 1f));
        Assert.False(frustum.Intersects(RaylibSpace.ToRaylib(new Vector3(0f, 0f, -10f)), 1f));
        // At depth 10 the view reaches about 10.3 to each side (10 × tan 30° × 16/9), so x = 50
        // with radius 1 misses it.
        Assert.False(frustum.Intersects(RaylibSpace.ToRaylib(new Vector3(50f, 0f, 10f)), 1f));
        Assert.False(frustum.Intersects(RaylibSpace.ToRaylib(new Vector3(0f, 0f, 150f)), 1f));
        // A big object whose centre is off screen still shows its edge.
        Assert.True(frustum.Intersects(RaylibSpace.ToRaylib(new Vector3(25f, 0f, 10f)), 20f));
    }

    /// <summary>
    /// Takes a plain distance and squares it, since the item stores the square.
    /// </summary>
    private static DrawItem Item(int queue, float distance, string name)
        => new() { Queue = queue, DistanceSquared = distance * distance, Material = new Material(name) };

    private static string[] Names(DrawItem[] items) => Array.ConvertAll(items, i => i.Material.Name);
}
