/*
 * Checks both halves of drawing small meshes together. DrawBatches.Gather sorts draw items into
 * groups, asked about afterwards by item index, with -1 for an item drawn alone.
 * BatchVertices.Write then places one mesh's vertices, normals, colours and indices into shared
 * arrays at given offsets. The tests hold the written geometry against the model matrix, and the
 * baked colour against the product of the two colours.
 */
using MinaretRun.Drawing;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Tests.Drawing;

/// <summary>Small meshes of one material drawn as one: which items join, and where their vertices land.</summary>
public class DrawBatchesTests
{
    /// <summary>
    /// A unit box centred on the origin, so its surface lies at 0.5 on some axis; the placement
    /// test relies on both.
    /// </summary>
    private static readonly Mesh SmallBox = MeshShapes.Box(Vector3.One, Color32.White);

    [Fact]
    public void Only_small_opaque_items_whose_materials_differ_at_most_in_colour_share_a_batch()
    {
        var body = new Material("Body");
        var red = new Material("Red") { Color = new Color(1f, 0f, 0f) };
        var coin = new Material("Coin") { MainTexture = new Texture2D(2, 2) };
        var cutout = new Material("Cutout");
        cutout.SetBlendMode(BlendMode.Cutout);
        var fade = new Material("Fade") { RenderQueue = 3000 };
        var big = new Mesh("Big");
        // Three stored vertices but an index count just above the limit: a limit of 300, say,
        // would give (100 + 1) * 3 = 303. Size is thus judged by the vertices drawn, not by those
        // stored.
        big.SetData(new Vector3[3], new int[(DrawBatches.MaxVerticesPerMesh / 3 + 1) * 3]);
        DrawItem[] items =
        [
            Item(body, SmallBox),            // 0: with 2
            Item(coin, SmallBox),            // 1: alone in its material
            Item(body, SmallBox),            // 2
            Item(body, SmallBox, unlit: true), // 3: same material, but drawn unlit
            Item(body, big),                 // 4: too big to stream
            Item(fade, SmallBox),            // 5: see-through keeps its own order
            Item(fade, SmallBox),            // 6
            Item(red, SmallBox),             // 7: a colour of its own goes into the vertices
            Item(cutout, SmallBox),          // 8: alone: another queue and alpha test
        ];
        var batches = new DrawBatches();
        batches.Gather(items, items.Length);

        // Group numbers are compared with each other rather than with a fixed value. Items 0, 2
        // and 7 need not be neighbours to share one, and only the earliest is its first.
        int group = batches.GroupOf(0);
        Assert.True(group >= 0);
        Assert.Equal(group, batches.GroupOf(2));
        Assert.Equal(group, batches.GroupOf(7));
        Assert.True(batches.IsFirst(group, 0));
        Assert.False(batches.IsFirst(group, 2));
        Assert.Equal(3, batches.MembersOf(group));
        foreach (int alone in new[] { 1, 3, 4, 5, 6, 8 }) Assert.Equal(-1, batches.GroupOf(alone));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(-1f, 1f, 1f)]   // mirrored
    [InlineData(1f, -2f, -1f)]  // mirrored twice: not mirrored
    public void Placed_vertices_match_the_uploaded_mesh_under_its_model_matrix_and_face_out(float sx, float sy, float sz)
    {
        // Row-vector order: scale, then rotate, then move. A negative product of the scales
        // mirrors the box and would turn its triangles inside out unless the winding is swapped;
        // (1, -2, -1) has product 2 and needs no swap.
        Matrix4x4 world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(Mathx.FromEuler(new Vector3(20f, 65f, -10f)))
            * Matrix4x4.CreateTranslation(3f, -1f, 7f);
        Matrix4x4 raylibWorld = RaylibSpace.World(world);
        int vertices = BatchVertices.VerticesOf(SmallBox), count = BatchVertices.CountOf(SmallBox);
        // Room for three vertices and six indices ahead of the box, which must stay untouched.
        var positions = new float[(vertices + 3) * 3];
        var normals = new float[(vertices + 3) * 3];
        var colors = new byte[(vertices + 3) * 4];
        var uvs = new float[(vertices + 3) * 2];
        var indices = new ushort[count + 6];

        // Written after three vertices and six indices already there, as the second member of a batch would be.
        var tint = new Raylib_cs.Color(255, 128, 0, 255);
        // The last two arguments are the first free vertex and index, and the result is the number
        // of vertices written. Indices must be shifted by that 3, or the box would point at the
        // earlier member's vertices.
        Assert.Equal(vertices, BatchVertices.Write(SmallBox, raylibWorld, tint, positions, normals, colors, uvs, indices, 3, 6));

        Vector3 centre = RaylibSpace.ToRaylib(Vector3.Transform(Vector3.Zero, world));
        for (int k = 6; k < 6 + count; k += 3)
        {
            int ia = indices[k], ib = indices[k + 1], ic = indices[k + 2];
            foreach (int i in new[] { ia, ib, ic }) Assert.InRange(i, 3, 3 + vertices - 1);
            Vector3 a = At(positions, ia), b = At(positions, ib), c = At(positions, ic);
            foreach (Vector3 p in new[] { a, b, c })
            {
                // Undoes both steps, back to engine space and then through the inverse matrix, so
                // one check fits every scale and rotation. A point passes when at least one local
                // coordinate is 0.5 from the centre.
                Vector3 engine = RaylibSpace.ToEngine(p);
                Vector3 local = Vector3.Transform(engine, Inverse(world));
                Assert.True(MathF.Abs(MathF.Abs(local.X) - 0.5f) < 1e-3f || MathF.Abs(MathF.Abs(local.Y) - 0.5f) < 1e-3f
                    || MathF.Abs(MathF.Abs(local.Z) - 0.5f) < 1e-3f, $"{local} is not on the unit box");
            }
            // Counter-clockwise seen from outside, and the normals agree: back-face culling keeps it.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // The box is convex, so the line from its centre to the middle of a triangle points
            // outward.
            Vector3 outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {k / 3} faces in");
            foreach (int i in new[] { ia, ib, ic })
            {
                Assert.True(Vector3.Dot(At(normals, i), outward) > 0f, $"a normal of triangle {k / 3} points in");
                // Uneven scales such as (2, 0.5, 3) stretch normals, so they must be brought back
                // to length 1.
                Assert.Equal(1f, At(normals, i).Length(), 3);
            }
        }
        // White vertices times the tint: the material's colour, as the shader would have applied it.
        for (int v = 3; v < 3 + vertices; v++) Assert.Equal(new byte[] { 255, 128, 0, 255 }, colors.AsSpan(v * 4, 4).ToArray());
        // Nine floats are the three earlier vertices; any other value means the write began too
        // soon.
        Assert.All(positions.AsSpan(0, 9).ToArray(), v => Assert.Equal(0f, v));
        Assert.All(indices.AsSpan(0, 6).ToArray(), i => Assert.Equal(0, i));
    }

    [Fact]
    public void A_group_holds_no_more_vertices_than_16_bit_indices_reach()
    {
        var body = new Material("Body");
        // Small in triangles, so each may join a batch, but with many vertices: three fill a group.
        var wide = new Mesh("Wide");
        // Three such meshes come to at least 300 vertices below the group limit, and the fourth
        // has to open a new group.
        wide.SetData(new Vector3[DrawBatches.MaxVerticesPerGroup / 3 - 100], [0, 1, 2]);
        DrawItem[] items = [Item(body, wide), Item(body, wide), Item(body, wide), Item(body, wide), Item(body, wide)];
        var batches = new DrawBatches();
        batches.Gather(items, items.Length);

        int first = batches.GroupOf(0), second = batches.GroupOf(3);
        Assert.True(first >= 0 && second >= 0 && first != second);
        Assert.Equal([first, first, first, second, second], Enumerable.Range(0, items.Length).Select(batches.GroupOf));
        Assert.Equal(3, batches.MembersOf(first));
        Assert.True(batches.IsFirst(second, 3));
    }

    [Theory]
    [InlineData(255, 255, 255)]
    [InlineData(255, 0, 0)]
    [InlineData(128, 128, 64)]
    [InlineData(200, 100, 78)]
    [InlineData(1, 254, 1)]
    public void Baked_colour_is_the_shaders_product_to_the_nearest_step(int a, int b, int expected)
    {
        // For example 200 * 100 / 255 = 78.43, which gives 78, and 1 * 254 / 255 = 0.996, which
        // gives 1 where cutting off would give 0. An exact half cannot occur, since 255 is odd, so
        // the rounding rule for ties does not matter.
        Assert.Equal(expected, BatchVertices.Times((byte)a, (byte)b));
        Assert.Equal(MathF.Round(a / 255f * (b / 255f) * 255f), BatchVertices.Times((byte)a, (byte)b));
    }

    /// <summary>
    /// An unlit item is expressed as one without normals. The queue is taken from the material, so
    /// a cutout or fade material carries its own queue into the item.
    /// </summary>
    private static DrawItem Item(Material material, Mesh mesh, bool unlit = false)
        => new() { Material = material, Mesh = mesh, Queue = material.EffectiveRenderQueue, HasNormals = !unlit };

    private static Vector3 At(float[] values, int vertex) => new(values[vertex * 3], values[vertex * 3 + 1], values[vertex * 3 + 2]);

    private static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out Matrix4x4 inverse);
        return inverse;
    }
}
