using MinaretRun.Engine.Rendering;

namespace MinaretRun.Drawing;

/// <summary>
/// Splits a big mesh (a merged stretch of track and its buildings) into compact pieces of nearby
/// triangles, each with its own box, so the renderer can leave out the pieces the camera cannot see.
/// On a software rasteriser a mesh that reaches out of the view is shaded and clipped whole; a piece
/// wholly outside costs nothing. The split is by median along the widest axis of the triangles'
/// centres, so pieces stay about equal in size. Done once per mesh version, at upload.
/// </summary>
internal static class MeshClusters
{
    /// <summary>Meshes with fewer triangles are drawn whole: a piece would save less than its draw call costs.</summary>
    public const int MinTriangles = 4096;

    /// <summary>A piece is split again while it has more triangles than this and spans more than <see cref="MinSpan"/>.</summary>
    public const int MaxTrianglesPerPiece = 4096;

    /// <summary>World units: smaller pieces are not split again whatever their triangle count.</summary>
    public const float MinSpan = 6f;

    /// <summary>One piece: the triangle indices (three per triangle, into the mesh's vertices) and their local box.</summary>
    public readonly record struct Piece(int[] Triangles, BoundingBox Bounds);

    /// <summary>The pieces of <paramref name="mesh"/>, or a single piece holding all of it when it is too small to split.</summary>
    public static List<Piece> Split(Mesh mesh)
    {
        int[] triangles = mesh.Triangles;
        Vector3[] positions = mesh.Positions;
        int count = triangles.Length / 3;
        var pieces = new List<Piece>();
        if (count < MinTriangles)
        {
            pieces.Add(new Piece(triangles, mesh.Bounds));
            return pieces;
        }
        var order = new int[count];
        var centres = new Vector3[count];
        for (int t = 0; t < count; t++)
        {
            order[t] = t;
            centres[t] = (positions[triangles[t * 3]] + positions[triangles[t * 3 + 1]] + positions[triangles[t * 3 + 2]]) / 3f;
        }
        SplitRange(order, 0, count, centres, triangles, positions, pieces);
        return pieces;
    }

    private static void SplitRange(int[] order, int start, int end, Vector3[] centres, int[] triangles, Vector3[] positions, List<Piece> pieces)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = start; i < end; i++)
        {
            min = Vector3.Min(min, centres[order[i]]);
            max = Vector3.Max(max, centres[order[i]]);
        }
        Vector3 span = max - min;
        float widest = MathF.Max(span.X, MathF.Max(span.Y, span.Z));
        if (end - start <= MaxTrianglesPerPiece || widest <= MinSpan)
        {
            pieces.Add(MakePiece(order, start, end, triangles, positions));
            return;
        }
        int axis = span.X >= span.Y && span.X >= span.Z ? 0 : span.Y >= span.Z ? 1 : 2;
        // Sorting the range by the axis and cutting at the middle keeps both halves equal in count.
        Array.Sort(order, start, end - start, Comparer<int>.Create((a, b) => Axis(centres[a], axis).CompareTo(Axis(centres[b], axis))));
        int middle = start + (end - start) / 2;
        SplitRange(order, start, middle, centres, triangles, positions, pieces);
        SplitRange(order, middle, end, centres, triangles, positions, pieces);
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Piece MakePiece(int[] order, int start, int end, int[] triangles, Vector3[] positions)
    {
        // Kept in the mesh's own order, so each piece draws its triangles as the whole mesh would.
        Array.Sort(order, start, end - start);
        var indices = new int[(end - start) * 3];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = start; i < end; i++)
        {
            int t = order[i];
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t * 3 + k];
                indices[(i - start) * 3 + k] = v;
                min = Vector3.Min(min, positions[v]);
                max = Vector3.Max(max, positions[v]);
            }
        }
        return new Piece(indices, BoundingBox.FromMinMax(min, max));
    }
}
