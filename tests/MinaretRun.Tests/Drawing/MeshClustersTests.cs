using MinaretRun.Drawing;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Tests.Drawing;

/// <summary>Big merged meshes cut into pieces for culling: nothing lost, nothing doubled, boxes that hold their pieces.</summary>
public class MeshClustersTests
{
    /// <summary>A flat strip of <paramref name="columns"/> × <paramref name="rows"/> unit quads, each cell <paramref name="cell"/> wide.</summary>
    private static Mesh Strip(int columns, int rows, float cell)
    {
        var positions = new Vector3[(columns + 1) * (rows + 1)];
        for (int z = 0; z <= rows; z++)
            for (int x = 0; x <= columns; x++)
                positions[z * (columns + 1) + x] = new Vector3(x * cell, 0f, z * cell);
        var triangles = new List<int>();
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                int a = z * (columns + 1) + x, b = a + 1, c = a + columns + 1, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh("strip");
        mesh.SetData(positions, triangles.ToArray());
        return mesh;
    }

    private static List<(int, int, int)> TrianglesOf(int[] indices)
    {
        var list = new List<(int, int, int)>();
        for (int i = 0; i < indices.Length; i += 3) list.Add((indices[i], indices[i + 1], indices[i + 2]));
        return list;
    }

    [Fact]
    public void A_long_mesh_is_cut_into_pieces_that_hold_every_triangle_once_inside_their_boxes()
    {
        Mesh mesh = Strip(columns: 400, rows: 8, cell: 0.5f);
        List<MeshClusters.Piece> pieces = MeshClusters.Split(mesh);

        Assert.True(pieces.Count > 1);
        var all = new List<(int, int, int)>();
        foreach (MeshClusters.Piece piece in pieces)
        {
            Assert.InRange(piece.Triangles.Length / 3, 1, MeshClusters.MaxTrianglesPerPiece);
            List<(int, int, int)> own = TrianglesOf(piece.Triangles);
            // Each piece keeps the mesh's own triangle order and corner order.
            Assert.Equal(own.OrderBy(t => IndexIn(mesh, t)), own);
            foreach (int v in piece.Triangles)
            {
                Vector3 p = mesh.Positions[v];
                Assert.True(piece.Bounds.Contains(p), $"{p} outside {piece.Bounds}");
            }
            all.AddRange(own);
        }
        Assert.Equal(TrianglesOf(mesh.Triangles).Order(), all.Order());
        // Cut across the long side: each piece is a short stretch, not a thin sliver along it.
        Assert.All(pieces, piece => Assert.True(piece.Bounds.Size.X <= mesh.Bounds.Size.X * 0.51f));
    }

    [Theory]
    [InlineData(20, 8, 1f)]     // too few triangles to be worth a draw call each
    [InlineData(400, 8, 0.001f)] // many, but all within a few centimetres
    public void A_mesh_that_gains_nothing_from_cutting_stays_one_piece(int columns, int rows, float cell)
    {
        Mesh mesh = Strip(columns, rows, cell);
        MeshClusters.Piece piece = Assert.Single(MeshClusters.Split(mesh));
        Assert.Equal(mesh.Triangles.Length, piece.Triangles.Length);
        Assert.Equal(TrianglesOf(mesh.Triangles).Order(), TrianglesOf(piece.Triangles).Order());
    }

    [Theory]
    [InlineData(0f, 0f, -10f, true, true)]    // in front of the camera, small
    [InlineData(0f, 0f, -10f, false, true)]   // in front, reaching out past the sides
    [InlineData(0f, 0f, 10f, true, false)]    // behind it
    [InlineData(40f, 0f, -10f, true, false)]  // far off to the right
    public void A_box_is_culled_only_when_wholly_outside_one_plane(float x, float y, float z, bool small, bool visible)
    {
        var frustum = new Frustum();
        // A camera at the origin looking along the engine's +Z, which is Raylib's -Z.
        frustum.Set(RaylibSpace.View(Vector3.Zero, Quaternion.Identity) * RaylibSpace.Projection(60f, 16f / 9f, 0.1f, 100f));
        Vector3 extents = small ? new Vector3(0.5f) : new Vector3(30f, 0.5f, 0.5f);

        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z), extents, out bool inside));
        Assert.Equal(visible && small, inside);
    }

    private static int IndexIn(Mesh mesh, (int A, int B, int C) triangle)
    {
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            if (t[i] == triangle.A && t[i + 1] == triangle.B && t[i + 2] == triangle.C) return i;
        return -1;
    }
}
