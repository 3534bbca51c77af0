using EngineMesh = MinaretRun.Engine.Rendering.Mesh;

namespace MinaretRun.Drawing;

/// <summary>
/// Places a mesh's triangles in Raylib world space on the CPU, three vertices each, so that many small
/// meshes can share one vertex buffer and one draw. What lands here is what the GPU would make of the
/// uploaded mesh and its model matrix.
/// </summary>
internal static class BatchVertices
{
    /// <summary>Vertices <see cref="Write"/> adds for <paramref name="mesh"/>.</summary>
    public static int CountOf(EngineMesh mesh) => mesh.Triangles.Length / 3 * 3;

    /// <summary>
    /// Writes <paramref name="mesh"/> placed by <paramref name="raylibWorld"/> (row-vector form, Raylib
    /// space) from vertex <paramref name="first"/> on, its vertex colours times <paramref name="tint"/> (the
    /// material colour the shader would multiply by); returns the vertices written. A mirroring placement
    /// gets two corners of each triangle swapped, so the batch is drawn with one cull state.
    /// </summary>
    public static int Write(EngineMesh mesh, in Matrix4x4 raylibWorld, Raylib_cs.Color tint, Span<float> positions, Span<float> normals,
        Span<byte> colors, Span<float> uvs, int first)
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
        int count = t.Length / 3 * 3;
        for (int k = 0; k < count; k++)
        {
            // Corner order 0, 2, 1 for a mirrored placement.
            int corner = k % 3;
            int source = t[mirrored && corner != 0 ? k + (corner == 1 ? 1 : -1) : k];
            int v = first + k;
            Vector3 position = Vector3.Transform(RaylibSpace.ToRaylib(p[source]), raylibWorld);
            positions[v * 3] = position.X;
            positions[v * 3 + 1] = position.Y;
            positions[v * 3 + 2] = position.Z;
            Vector3 normal = hasNormals ? Vector3.TransformNormal(RaylibSpace.ToRaylib(n[source]), normalMatrix) : Vector3.UnitY;
            float length = normal.Length();
            if (length > 1e-8f) normal /= length;
            normals[v * 3] = normal.X;
            normals[v * 3 + 1] = normal.Y;
            normals[v * 3 + 2] = normal.Z;
            if (hasColors)
            {
                colors[v * 4] = Times(c[source].R, tint.R);
                colors[v * 4 + 1] = Times(c[source].G, tint.G);
                colors[v * 4 + 2] = Times(c[source].B, tint.B);
                colors[v * 4 + 3] = Times(c[source].A, tint.A);
            }
            else
            {
                colors[v * 4] = tint.R;
                colors[v * 4 + 1] = tint.G;
                colors[v * 4 + 2] = tint.B;
                colors[v * 4 + 3] = tint.A;
            }
            uvs[v * 2] = hasUvs ? uv[source].X : 0f;
            uvs[v * 2 + 1] = hasUvs ? uv[source].Y : 0f;
        }
        return count;
    }

    /// <summary>The product of two 0–255 channels, rounded, as the shader's float product would come out.</summary>
    public static byte Times(byte a, byte b) => (byte)((a * b + 127) / 255);
}
