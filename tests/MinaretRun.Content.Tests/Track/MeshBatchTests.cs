/*
 * Checks that a mesh batch joins boxes, quads and whole meshes into one mesh exactly as if each
 * piece had been made alone and appended. Expected arrays are built by hand, or from the fixed
 * counts of a box (24 vertices, 36 indices) and a quad (4 and 6). Further tests cover mirrored
 * pieces and the independence of meshes already made from a batch that goes on growing.
 */
using System.Numerics;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Tests.Track;

public class MeshBatchTests
{
    /// <summary>
    /// One smooth and one flat source mesh, so both kinds of normals pass through the batch. They
    /// are shared by the tests and only read.
    /// </summary>
    private static readonly Mesh Ball = MeshShapes.Sphere(0.5f, new Color32(200, 120, 40, 255), 12, 8, Shading.Smooth);
    private static readonly Mesh Facets = MeshShapes.Sphere(0.5f, new Color32(90, 160, 210, 255), 10, 6, Shading.Flat);

    /// <summary>The i-th piece of a long run: boxes, balls and quads mixed, some mirrored, each placed and tinted its own way.</summary>
    private static void AddPiece(MeshBatch b, int i)
    {
        // Everything here follows from i alone, so the same piece can be added to two batches and
        // must come out identical.
        var at = new Vector3(i * 0.7f, MathF.Sin(i) * 2f, i % 13);
        Quaternion turn = Mathx.FromEuler(i * 7f, i * 11f, i * 3f);
        var tint = new Color(0.3f + (i % 7) * 0.1f, 0.5f, 1f - (i % 5) * 0.15f);
        switch (i % 4)
        {
            case 0: b.Box(at, new Vector3(1f + i % 3, 0.5f, 2f), turn, tint); break;
            case 1: b.Add(Ball, at, turn, new Vector3(1f, 2f, 0.5f), tint); break;
            // The negative X scale mirrors this piece, so one in four takes the batch's mirrored
            // case.
            case 2: b.Add(Facets, at, turn, new Vector3(-1f, 1f, 1f), tint); break;
            default: b.Quad(at, at + Vector3.UnitX, at + Vector3.One, at + Vector3.UnitZ, tint); break;
        }
    }

    [Fact]
    public void A_batch_far_larger_than_one_segment_joins_its_pieces_in_order_with_their_indices_shifted()
    {
        const int pieces = 600;
        var whole = new MeshBatch("whole");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color32>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (int i = 0; i < pieces; i++)
        {
            // Each piece goes both into the long batch and into a batch of its own, whose mesh
            // supplies the expected data.
            AddPiece(whole, i);
            var alone = new MeshBatch("piece");
            AddPiece(alone, i);
            Mesh piece = alone.ToMesh();
            // Must come before the positions are appended: the count so far is the shift for this
            // piece's indices. With 24 vertices already in, index 0 becomes 24.
            foreach (int t in piece.Triangles) triangles.Add(positions.Count + t);
            positions.AddRange(piece.Positions);
            normals.AddRange(piece.Normals);
            colors.AddRange(piece.Colors);
            uvs.AddRange(piece.Uvs);
        }
        // Guards the test itself: with fewer vertices the run might not cross enough segment
        // borders to prove anything.
        Assert.True(positions.Count > 40000, $"only {positions.Count} vertices: the run must cross several segments");

        Mesh mesh = whole.ToMesh();
        Assert.Equal(positions.Count, whole.VertexCount);
        Assert.Equal(positions, mesh.Positions);
        Assert.Equal(normals, mesh.Normals);
        Assert.Equal(colors, mesh.Colors);
        Assert.Equal(uvs, mesh.Uvs);
        Assert.Equal(triangles, mesh.Triangles);
        Assert.Null(mesh.Validate());
    }

    [Fact]
    public void One_piece_bigger_than_a_segment_goes_in_whole_between_small_ones()
    {
        Mesh big = MeshShapes.Plane(10f, 10f, Color32.White, 140);
        // Makes sure the plane really is over the segment size this test is about, should its
        // subdivision ever change.
        Assert.True(big.VertexCount > 16384);
        var b = new MeshBatch("big");
        b.Box(Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White);
        b.Add(big, Vector3.UnitY, Quaternion.Identity, Vector3.One, Color.White);
        b.Box(Vector3.UnitX, Vector3.One, Quaternion.Identity, Color.White);

        Mesh mesh = b.ToMesh();
        Assert.Equal(24 + big.VertexCount + 24, mesh.VertexCount);
        // The first box takes vertices 0 to 23, so the plane's last vertex sits at 24 + its count
        // - 1, raised by the offset it was added with.
        Assert.Equal(big.Positions[^1] + Vector3.UnitY, mesh.Positions[24 + big.VertexCount - 1]);
        Assert.Equal(24 + big.Triangles[^1], mesh.Triangles[36 + big.Triangles.Length - 1]);
        // The second box's first index, which is 0 within the box and so equals the number of
        // vertices before it.
        Assert.Equal(24 + big.VertexCount, mesh.Triangles[36 + big.Triangles.Length]);
        Assert.Null(mesh.Validate());
    }

    [Fact]
    public void Each_normal_is_turned_and_rescaled_like_the_face_it_belongs_to_and_a_mirror_keeps_faces_outward()
    {
        var b = new MeshBatch("ball");
        Quaternion turn = Mathx.FromEuler(20f, 35f, 0f);
        var scale = new Vector3(-2f, 1f, 0.5f);
        b.Add(Facets, new Vector3(1f, 2f, 3f), turn, scale, Color.White);
        Mesh mesh = b.ToMesh();

        // System.Numerics multiplies row vectors, so the order reads left to right: scale, turn,
        // then move.
        Matrix4x4 placement = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Assert.True(Matrix4x4.Invert(placement, out Matrix4x4 inverse));
        // Normals need the inverse transpose under uneven scale. Here X, Y and Z are multiplied by
        // -0.5, 1 and 2 before the turn, where positions take -2, 1 and 0.5.
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < Facets.VertexCount; i++)
        {
            Vector3 expected = Vector3.Normalize(Vector3.TransformNormal(Facets.Normals[i], normalMatrix));
            // Compared without a tolerance, so a change to the batch's arithmetic that only rounds
            // differently fails here too.
            Assert.Equal(expected, mesh.Normals[i]);
        }
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Triangles[t]], c1 = mesh.Positions[mesh.Triangles[t + 1]], c2 = mesh.Positions[mesh.Triangles[t + 2]];
            Vector3 face = Mesh.FaceNormal(a, c1, c2);
            // A triangle with next to no area has no usable direction to compare.
            if (face.LengthSquared() < 1e-12f) continue;
            // Mirroring reverses the winding, so the corners must be reordered for the face
            // computed from them to agree with the stored normal.
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Triangles[t]]) > 0f, $"triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void A_batch_added_to_after_its_mesh_was_made_leaves_that_mesh_alone_and_gives_both_parts_next_time()
    {
        var b = new MeshBatch("again");
        Assert.True(b.IsEmpty);
        // An empty batch still gives a mesh, one with no vertices.
        Assert.Equal(0, b.ToMesh().VertexCount);

        b.Box(Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White);
        Mesh first = b.ToMesh();
        // Cloned, because comparing the mesh's array with itself would hide an overwrite by the
        // later add.
        Vector3[] firstPositions = (Vector3[])first.Positions.Clone();
        b.Box(new Vector3(5f, 0f, 0f), Vector3.One, Quaternion.Identity, new Color(1f, 0f, 0f));
        Mesh second = b.ToMesh();

        Assert.Equal(firstPositions, first.Positions);
        Assert.Equal(24, first.VertexCount);
        Assert.Equal(48, second.VertexCount);
        Assert.Equal(firstPositions, second.Positions[..24]);
        // Both boxes have the same size and turn, so their matching corners differ only by the 5
        // along X.
        Assert.Equal(second.Positions[0] + new Vector3(5f, 0f, 0f), second.Positions[24]);
        // Index 36 is the first after the first box's 36, and it must point to vertex 24, where
        // the second box begins.
        Assert.Equal(24, second.Triangles[36]);
        Assert.NotSame(first.Positions, second.Positions);
        // A third mesh of an unchanged batch is a copy of its own, not the second's arrays.
        Mesh third = b.ToMesh();
        Assert.Equal(second.Positions, third.Positions);
        Assert.NotSame(second.Positions, third.Positions);
    }

    [Fact]
    public void A_mesh_first_read_after_later_adds_holds_only_the_pieces_added_before_it_was_made()
    {
        var b = new MeshBatch("late");
        b.Box(Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White);
        b.Quad(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitZ, Color.White);
        Mesh first = b.ToMesh();
        // Same kinds as the last piece and the first: neither may run on into the mesh already made.
        b.Quad(Vector3.UnitY, Vector3.UnitX, Vector3.One, Vector3.UnitZ, new Color(1f, 0f, 0f));
        b.Box(Vector3.UnitY, Vector3.One, Quaternion.Identity, Color.White);
        Mesh second = b.ToMesh();

        // Has to stay ahead of the reads of first.Positions and first.Triangles below: the point
        // is that the mesh holds no data yet after the later adds and the second ToMesh.
        Assert.False(first.HasData);
        // Two boxes and two quads: 24 + 4 + 4 + 24. The first mesh stops after one of each, at 28
        // vertices and 42 indices.
        Assert.Equal(56, b.VertexCount);
        Assert.Equal(28, first.VertexCount);
        Assert.Equal(56, second.VertexCount);
        Assert.Equal(first.Positions, second.Positions[..28]);
        Assert.Equal(first.Triangles, second.Triangles[..42]);
        Assert.Null(second.Validate());
    }
}
