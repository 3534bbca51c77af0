/*
 * Checks materials as a bag of numbers, keywords, colour and queue, and how mesh renderers hold
 * and list them. SetBlendMode is tried over every pair of modes, and the raw properties are
 * compared with the typed readers a renderer uses. Copying and lerping are also tested with a
 * material that is its own source or target, where reading after writing would spoil the result.
 * The last two tests need a World: one follows the switch from a shared to a private material, the
 * other the list kept by RenderingSystem.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Tests.Rendering;

public class MaterialTests
{
    public static TheoryData<BlendMode, BlendMode> ModePairs()
    {
        // Pairs include a mode with itself, so setting the same mode twice is covered too.
        var data = new TheoryData<BlendMode, BlendMode>();
        foreach (BlendMode from in Enum.GetValues<BlendMode>())
            foreach (BlendMode to in Enum.GetValues<BlendMode>())
                data.Add(from, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(ModePairs))]
    public void Switching_modes_sets_exactly_the_table_whatever_mode_came_before(BlendMode from, BlendMode to)
    {
        var m = new Material();
        m.SetBlendMode(from);
        // Anything the first mode switched on must be switched off here: going from Fade to Opaque
        // has to clear _ALPHABLEND_ON, set _ZWrite back to 1 and return the queue to -1.
        m.SetBlendMode(to);

        (int src, int dst, int zWrite, bool test, bool blend, bool premultiply, int queue) = to switch
        {
            BlendMode.Opaque => (1, 0, 1, false, false, false, -1),
            BlendMode.Cutout => (1, 0, 1, true, false, false, 2450),
            BlendMode.Fade => (5, 10, 0, false, true, false, 3000),
            _ => (1, 10, 0, false, false, true, 3000),
        };
        Assert.Equal(src, m.GetInt("_SrcBlend"));
        Assert.Equal(dst, m.GetInt("_DstBlend"));
        Assert.Equal(zWrite, m.GetInt("_ZWrite"));
        Assert.Equal(test, m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(blend, m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(premultiply, m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(queue, m.RenderQueue);

        // The renderer's readers agree with the raw properties.
        Assert.Equal((BlendFactor)src, m.SrcBlend);
        Assert.Equal((BlendFactor)dst, m.DstBlend);
        Assert.Equal(zWrite == 1, m.ZWrite);
        Assert.Equal(test, m.AlphaTest);
        // -1 means no queue of its own, which the effective value turns into 2000; 2450 and 3000
        // pass through.
        Assert.Equal(queue == -1 ? 2000 : queue, m.EffectiveRenderQueue);
        Assert.Equal(to is BlendMode.Fade or BlendMode.Transparent, m.IsTransparentQueue);
    }

    [Fact]
    public void A_new_material_reads_as_opaque_and_unknown_properties_read_zero()
    {
        var m = new Material();
        Assert.True(m.HasProperty("_SrcBlend") && m.HasProperty("_DstBlend") && m.HasProperty("_ZWrite"));
        Assert.Equal(BlendFactor.One, m.SrcBlend);
        Assert.Equal(BlendFactor.Zero, m.DstBlend);
        Assert.True(m.ZWrite);
        Assert.False(m.AlphaTest);
        Assert.Equal(2000, m.EffectiveRenderQueue);

        Assert.False(m.HasProperty("_Glossiness"));
        Assert.Equal(0, m.GetInt("_Glossiness"));
        Assert.Equal(0f, m.GetFloat("_Glossiness"));
        m.SetFloat("_Glossiness", 2.6f);
        // The integer reader rounds the stored float: 2.6 gives 3, where a plain cast would give
        // 2.
        Assert.Equal(3, m.GetInt("_Glossiness"));
    }

    [Fact]
    public void Copying_properties_takes_everything_but_the_name_and_replaces_what_was_there()
    {
        var source = new Material("red") { Color = Color.Red, RenderQueue = 2450 };
        source.SetFloat("_Glow", 2f);
        source.EnableKeyword("_EMISSION");
        var target = new Material("light") { Color = Color.Gray };
        target.SetFloat("_Old", 1f);
        target.EnableKeyword("_OLD");

        target.CopyPropertiesFrom(source);
        // Changed after the copy, so the 2 expected below proves that the target holds its own
        // values.
        source.SetFloat("_Glow", 9f);

        Assert.Equal("light", target.Name);
        Assert.Equal((Color.Red, 2450, 2f), (target.Color, target.RenderQueue, target.GetFloat("_Glow")));
        Assert.True(target.IsKeywordEnabled("_EMISSION"));
        Assert.False(target.HasProperty("_Old"));
        Assert.False(target.IsKeywordEnabled("_OLD"));
        // A copy that cleared the target before reading the source would lose everything here.
        target.CopyPropertiesFrom(target);
        Assert.Equal(Color.Red, target.Color);
    }

    [Fact]
    public void Lerping_a_material_toward_another_eases_colour_and_shared_floats_only()
    {
        var yellow = new Material("yellow") { Color = new Color(1f, 1f, 0f) };
        yellow.SetFloat("_Glow", 4f);
        yellow.SetFloat("_OnlyThere", 7f);
        yellow.EnableKeyword("_EMISSION");
        var light = new Material("light") { Color = new Color(1f, 0f, 0f) };
        light.SetFloat("_Glow", 0f);

        // The receiver is also the starting material. A quarter of the way, green goes from 0 to
        // 0.25 and _Glow from 0 to 4 * 0.25 = 1.
        light.Lerp(light, yellow, 0.25f);

        Assert.Equal(new Color(1f, 0.25f, 0f), light.Color);
        Assert.Equal(1f, light.GetFloat("_Glow"));
        // Only yellow has this float, so there is nothing to ease from and it is not added.
        Assert.False(light.HasProperty("_OnlyThere"));
        Assert.False(light.IsKeywordEnabled("_EMISSION"));

        // Blending into the target itself, and past the end, is safe and clamps.
        yellow.Lerp(light, yellow, 2f);
        // A factor of 2 acts as 1; without the clamp _Glow would reach 1 + 2 * (4 - 1) = 7.
        Assert.Equal(new Color(1f, 1f, 0f), yellow.Color);
        Assert.Equal(4f, yellow.GetFloat("_Glow"));
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        var world = new World();
        var shared = new Material("body") { Color = Color.White };
        MeshRenderer a = world.CreateObject("a").AddBehaviour<MeshRenderer>();
        MeshRenderer b = world.CreateObject("b").AddBehaviour<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material makes the private copy and puts it in the renderer, so later
        // reads of either property return that same instance.
        Material own = a.Material!;
        own.Color = Color.White.WithAlpha(0.3f);
        own.SetBlendMode(BlendMode.Fade);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        // The fade and the alpha of 0.3 went to the copy, so b, which still uses the shared
        // material, stays opaque.
        Assert.Equal(1f, shared.Color.A);
        Assert.Equal(BlendFactor.One, shared.SrcBlend);
        Assert.Same(shared, b.SharedMaterial);

        // Assigning a shared material drops the private copy.
        a.SharedMaterial = shared;
        Assert.Same(shared, a.SharedMaterial);
    }

    [Fact]
    public void Renderers_are_listed_only_while_enabled_on_active_objects()
    {
        var world = new World();
        SceneObject parent = world.CreateObject("parent");
        MeshRenderer r1 = world.CreateObject("r1", parent.Transform).AddBehaviour<MeshRenderer>();
        MeshRenderer r2 = world.CreateObject("r2").AddBehaviour<MeshRenderer>();
        MeshRenderer r3 = world.CreateObject("r3").AddBehaviour<MeshRenderer>();
        RenderingSystem rendering = RenderingSystem.For(world);
        Assert.Equal(3, rendering.Renderers.Count);

        // r1 disappears through its inactive parent and r2 through its own flag, leaving r3.
        parent.SetActive(false);
        r2.Enabled = false;
        Assert.Equal(new[] { r3 }, rendering.Renderers);

        parent.SetActive(true);
        r2.Enabled = true;
        world.Destroy(r3.Owner);
        world.Frame(0.016f);
        Assert.Equal(2, rendering.Renderers.Count);
        // Membership is checked rather than order, so hiding and showing may move a renderer
        // within the list.
        Assert.Contains(r1, rendering.Renderers);
        Assert.Contains(r2, rendering.Renderers);
    }
}
