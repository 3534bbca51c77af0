using EngineMesh = MinaretRun.Engine.Rendering.Mesh;

namespace MinaretRun.Drawing;

/// <summary>
/// Places a mesh's vertices in Raylib world space on the CPU, and its triangles as indices into them, so
/// that many small meshes can share one vertex buffer and one draw. What lands here is what the GPU would make of the
/// uploaded mesh and its model matrix.
/// </summary>
internal static class BatchVertices
{
    /// <summary>Triangle corners (indices) <see cref="Write"/> adds for <paramref name="mesh"/>.</summary>
    public static int CountOf(EngineMesh mesh) => mesh.Triangles.Length / 3 * 3;

    /// <summary>Vertices <see cref="Write"/> adds for <paramref name="mesh"/>: each of its vertices once.</summary>
    public static int VerticesOf(EngineMesh mesh) => mesh.Positions.Length;

    /// <summary>
    /// Writes <paramref name="mesh"/> placed by <paramref name="raylibWorld"/> (row-vector form, Raylib
    /// space) from vertex <paramref name="first"/> and index <paramref name="firstIndex"/> on, its vertex
    /// colours times <paramref name="tint"/> (the material colour the shader would multiply by). Each
    /// vertex is placed once and the triangles index them, as the uploaded mesh does: a software
    /// rasteriser shades a shared vertex once. A mirroring placement gets two corners of each triangle
    /// swapped, so the batch is drawn with one cull state. Returns the vertices written; the indices
    /// written are <see cref="CountOf"/>.
    /// </summary>
    public static int Write(EngineMesh mesh, in Matrix4x4 raylibWorld, Raylib_cs.Color tint, Span<float> positions, Span<float> normals,
        Span<byte> colors, Span<float> uvs, Span<ushort> indices, int first, int firstIndex)
    {
        Vector3[] p = mesh.Positions;
        Vector3[] n = mesh.Normals;
        var c = mesh.Colors;
        Vector2[] uv = mesh.Uvs;
        int[] t = mesh.Triangles;
        bool hasNormals = n.Length == p.Length, hasColors = c.Length == p.Length, hasUvs = uv.Length == p.Length;
        Matrix4x4.Invert(raylibWorld, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = raylibWorld.GetDeterminant() < 0f;
        for (int s = 0; s < p.Length; s++)
        {
            int v = first + s;
            Vector3 position = Vector3.Transform(RaylibSpace.ToRaylib(p[s]), raylibWorld);
            positions[v * 3] = position.X;
            positions[v * 3 + 1] = position.Y;
            positions[v * 3 + 2] = position.Z;
            Vector3 normal = hasNormals ? Vector3.TransformNormal(RaylibSpace.ToRaylib(n[s]), normalMatrix) : Vector3.UnitY;
            float length = normal.Length();
            if (length > 1e-8f) normal /= length;
            normals[v * 3] = normal.X;
            normals[v * 3 + 1] = normal.Y;
            normals[v * 3 + 2] = normal.Z;
            if (hasColors)
            {
                colors[v * 4] = Times(c[s].R, tint.R);
                colors[v * 4 + 1] = Times(c[s].G, tint.G);
                colors[v * 4 + 2] = Times(c[s].B, tint.B);
                colors[v * 4 + 3] = Times(c[s].A, tint.A);
            }
            else
            {
                colors[v * 4] = tint.R;
                colors[v * 4 + 1] = tint.G;
                colors[v * 4 + 2] = tint.B;
                colors[v * 4 + 3] = tint.A;
            }
            uvs[v * 2] = hasUvs ? uv[s].X : 0f;
            uvs[v * 2 + 1] = hasUvs ? uv[s].Y : 0f;
        }
        int count = CountOf(mesh);
        for (int k = 0; k < count; k += 3)
        {
            // Corner order 0, 2, 1 for a mirrored placement.
            indices[firstIndex + k] = (ushort)(first + t[k]);
            indices[firstIndex + k + 1] = (ushort)(first + t[mirrored ? k + 2 : k + 1]);
            indices[firstIndex + k + 2] = (ushort)(first + t[mirrored ? k + 1 : k + 2]);
        }
        return p.Length;
    }

    /// <summary>The product of two 0–255 channels, rounded, as the shader's float product would come out.</summary>
    public static byte Times(byte a, byte b) => (byte)((a * b + 127) / 255);
}
