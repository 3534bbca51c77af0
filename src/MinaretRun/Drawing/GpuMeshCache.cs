using Raylib_cs;
using EngineMesh = MinaretRun.Engine.Rendering.Mesh;

namespace MinaretRun.Drawing;

/// <summary>
/// Engine meshes uploaded to the GPU, keyed by mesh id and re-uploaded only when the mesh's version
/// moves. The upload is where mesh data crosses into Raylib's right-handed space: Z of every position
/// and normal is negated; the engine's winding already reads counter-clockwise there, so indices stay.
/// Meshes not drawn for a while are unloaded.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int MaxIndexedVertices = ushort.MaxValue + 1;
    private readonly GpuResidency<Entry> _entries = new(static entry => { if (entry.Valid) Raylib.UnloadMesh(entry.Gpu); });

    private sealed class Entry : GpuEntry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version = int.MinValue;
        public bool Valid;
        public bool HasNormals;

        public override void Reset()
        {
            Gpu = default;
            Version = int.MinValue;
            Valid = false;
            HasNormals = false;
        }
    }

    public int Count => _entries.Count;

    public int Uploads { get; private set; }

    /// <summary>
    /// The uploaded mesh for <paramref name="mesh"/>, uploading it first if it is new or changed; false if
    /// it has nothing to draw. A mesh without normals is drawn unlit (<paramref name="hasNormals"/> false).
    /// </summary>
    public bool TryGet(EngineMesh mesh, out Raylib_cs.Mesh gpu, out bool hasNormals)
    {
        Entry entry = _entries.Use(mesh.Id);
        if (entry.Version != mesh.Version)
        {
            if (entry.Valid) Raylib.UnloadMesh(entry.Gpu);
            entry.Valid = Upload(mesh, out entry.Gpu);
            entry.Version = mesh.Version;
            entry.HasNormals = mesh.Normals.Length > 0;
            Uploads++;
        }
        gpu = entry.Gpu;
        hasNormals = entry.HasNormals;
        return entry.Valid;
    }

    /// <summary>Called once per drawn frame: unloads meshes unused for a while.</summary>
    public void EndFrame() => _entries.EndFrame();

    public void Dispose() => _entries.Clear();

    private static bool Upload(EngineMesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        if (mesh.Validate() is not null || mesh.TriangleCount == 0) return false;

        Vector3[] positions = mesh.Positions;
        Vector3[] normals = mesh.Normals;
        var colors = mesh.Colors;
        Vector2[] uvs = mesh.Uvs;
        int[] triangles = mesh.Triangles;
        // Raylib's indices are 16-bit: a bigger mesh is drawn unindexed, three vertices per triangle.
        bool indexed = positions.Length <= MaxIndexedVertices;
        int vertexCount = indexed ? positions.Length : triangles.Length;

        gpu = new Raylib_cs.Mesh(vertexCount, triangles.Length / 3);
        gpu.AllocVertices();
        if (normals.Length > 0) gpu.AllocNormals();
        if (colors.Length > 0) gpu.AllocColors();
        if (uvs.Length > 0) gpu.AllocTexCoords();
        if (indexed) gpu.AllocIndices();

        for (int v = 0; v < vertexCount; v++)
        {
            int source = indexed ? v : triangles[v];
            Vector3 p = positions[source];
            gpu.Vertices[v * 3] = p.X;
            gpu.Vertices[v * 3 + 1] = p.Y;
            gpu.Vertices[v * 3 + 2] = -p.Z;
            if (normals.Length > 0)
            {
                Vector3 n = normals[source];
                gpu.Normals[v * 3] = n.X;
                gpu.Normals[v * 3 + 1] = n.Y;
                gpu.Normals[v * 3 + 2] = -n.Z;
            }
            if (colors.Length > 0)
            {
                var c = colors[source];
                gpu.Colors[v * 4] = c.R;
                gpu.Colors[v * 4 + 1] = c.G;
                gpu.Colors[v * 4 + 2] = c.B;
                gpu.Colors[v * 4 + 3] = c.A;
            }
            if (uvs.Length > 0)
            {
                gpu.TexCoords[v * 2] = uvs[source].X;
                gpu.TexCoords[v * 2 + 1] = uvs[source].Y;
            }
        }
        if (indexed)
            for (int i = 0; i < triangles.Length; i++) gpu.Indices[i] = (ushort)triangles[i];

        Raylib.UploadMesh(ref gpu, false);
        return true;
    }
}
