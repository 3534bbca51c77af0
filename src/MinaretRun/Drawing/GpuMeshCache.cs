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
    private readonly GpuResidency<PieceEntry> _pieces = new(static entry => entry.Unload());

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

    private sealed class PieceEntry : GpuEntry
    {
        public GpuPiece[] Pieces = [];
        public int Version = int.MinValue;
        public bool HasNormals;

        public void Unload()
        {
            for (int i = 0; i < Pieces.Length; i++) Raylib.UnloadMesh(Pieces[i].Gpu);
            Pieces = [];
        }

        public override void Reset()
        {
            Pieces = [];
            Version = int.MinValue;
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
        Refresh(entry, mesh);
        gpu = entry.Gpu;
        hasNormals = entry.HasNormals;
        return entry.Valid;
    }

    /// <summary>
    /// The mesh uploaded as pieces of nearby triangles (see <see cref="MeshClusters"/>), each with its
    /// local box; a small mesh comes back as one piece. Empty when there is nothing to draw.
    /// </summary>
    public GpuPiece[] Pieces(EngineMesh mesh, out bool hasNormals)
    {
        PieceEntry entry = _pieces.Use(mesh.Id);
        Refresh(entry, mesh);
        hasNormals = entry.HasNormals;
        return entry.Pieces;
    }

    /// <summary>Starts holding a new set of meshes (<see cref="Keep"/>); those held before may be unloaded again once unused.</summary>
    public void BeginKeepRound()
    {
        _entries.BeginKeepRound();
        _pieces.BeginKeepRound();
    }

    /// <summary>
    /// Uploads <paramref name="mesh"/> now, whole and (if big) as pieces, and holds it until the next
    /// keep round however long it goes unseen: a scene's meshes are uploaded as it loads, not mid-race.
    /// </summary>
    /// <returns>The most draw items the mesh can list in a frame: one, or one per piece.</returns>
    public int Keep(EngineMesh mesh)
    {
        Refresh(_entries.Keep(mesh.Id), mesh);
        if (mesh.TriangleCount < MeshClusters.MinTriangles) return 1;
        PieceEntry pieces = _pieces.Keep(mesh.Id);
        Refresh(pieces, mesh);
        return Math.Max(1, pieces.Pieces.Length);
    }

    private void Refresh(Entry entry, EngineMesh mesh)
    {
        if (entry.Version == mesh.Version) return;
        if (entry.Valid) Raylib.UnloadMesh(entry.Gpu);
        entry.Valid = Upload(mesh, out entry.Gpu);
        entry.Version = mesh.Version;
        entry.HasNormals = mesh.Normals.Length > 0;
        Uploads++;
    }

    private void Refresh(PieceEntry entry, EngineMesh mesh)
    {
        if (entry.Version == mesh.Version) return;
        entry.Unload();
        entry.Pieces = UploadPieces(mesh);
        entry.Version = mesh.Version;
        entry.HasNormals = mesh.Normals.Length > 0;
        Uploads++;
    }

    /// <summary>Called once per drawn frame: unloads meshes unused for a while.</summary>
    public void EndFrame()
    {
        _entries.EndFrame();
        _pieces.EndFrame();
    }

    public void Dispose()
    {
        _entries.Clear();
        _pieces.Clear();
    }

    private static int[] Identity(int count)
    {
        var identity = new int[count];
        for (int i = 0; i < count; i++) identity[i] = i;
        return identity;
    }

    private static GpuPiece[] UploadPieces(EngineMesh mesh)
    {
        if (mesh.Validate() is not null || mesh.TriangleCount == 0) return [];
        List<MeshClusters.Piece> split = MeshClusters.Split(mesh);
        var pieces = new GpuPiece[split.Count];
        var remap = new int[mesh.Positions.Length];
        for (int i = 0; i < split.Count; i++)
            pieces[i] = new GpuPiece(UploadPiece(mesh, split[i].Triangles, remap), split[i].Bounds);
        return pieces;
    }

    /// <summary>Uploads the vertices <paramref name="triangles"/> use, renumbered from 0 in first-use order.</summary>
    private static Raylib_cs.Mesh UploadPiece(EngineMesh mesh, int[] triangles, int[] remap)
    {
        Array.Fill(remap, -1);
        int used = 0;
        for (int i = 0; i < triangles.Length; i++)
            if (remap[triangles[i]] < 0) remap[triangles[i]] = used++;
        bool indexed = used <= MaxIndexedVertices;
        int vertexCount = indexed ? used : triangles.Length;
        var source = new int[vertexCount];
        if (indexed)
        {
            for (int v = 0; v < remap.Length; v++)
                if (remap[v] >= 0) source[remap[v]] = v;
        }
        else
        {
            Array.Copy(triangles, source, triangles.Length);
        }
        Raylib_cs.Mesh gpu = Fill(mesh, source, triangles.Length / 3);
        if (indexed)
        {
            gpu.AllocIndices();
            for (int i = 0; i < triangles.Length; i++) gpu.Indices[i] = (ushort)remap[triangles[i]];
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>A Raylib mesh whose vertex <c>v</c> is the engine mesh's vertex <c>source[v]</c>, in Raylib space.</summary>
    private static Raylib_cs.Mesh Fill(EngineMesh mesh, int[] source, int triangleCount)
    {
        Vector3[] positions = mesh.Positions;
        Vector3[] normals = mesh.Normals;
        var colors = mesh.Colors;
        Vector2[] uvs = mesh.Uvs;
        var gpu = new Raylib_cs.Mesh(source.Length, triangleCount);
        gpu.AllocVertices();
        if (normals.Length > 0) gpu.AllocNormals();
        if (colors.Length > 0) gpu.AllocColors();
        if (uvs.Length > 0) gpu.AllocTexCoords();
        for (int v = 0; v < source.Length; v++)
        {
            int s = source[v];
            Vector3 p = positions[s];
            gpu.Vertices[v * 3] = p.X;
            gpu.Vertices[v * 3 + 1] = p.Y;
            gpu.Vertices[v * 3 + 2] = -p.Z;
            if (normals.Length > 0)
            {
                Vector3 n = normals[s];
                gpu.Normals[v * 3] = n.X;
                gpu.Normals[v * 3 + 1] = n.Y;
                gpu.Normals[v * 3 + 2] = -n.Z;
            }
            if (colors.Length > 0)
            {
                var c = colors[s];
                gpu.Colors[v * 4] = c.R;
                gpu.Colors[v * 4 + 1] = c.G;
                gpu.Colors[v * 4 + 2] = c.B;
                gpu.Colors[v * 4 + 3] = c.A;
            }
            if (uvs.Length > 0)
            {
                gpu.TexCoords[v * 2] = uvs[s].X;
                gpu.TexCoords[v * 2 + 1] = uvs[s].Y;
            }
        }
        return gpu;
    }

    private static bool Upload(EngineMesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        if (mesh.Validate() is not null || mesh.TriangleCount == 0) return false;

        int[] triangles = mesh.Triangles;
        // Raylib's indices are 16-bit: a bigger mesh is drawn unindexed, three vertices per triangle.
        bool indexed = mesh.Positions.Length <= MaxIndexedVertices;
        int[] source = indexed ? Identity(mesh.Positions.Length) : triangles;
        gpu = Fill(mesh, source, triangles.Length / 3);
        if (indexed)
        {
            gpu.AllocIndices();
            for (int i = 0; i < triangles.Length; i++) gpu.Indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }
}

/// <summary>One uploaded piece of a mesh and its box in the mesh's local (engine) space.</summary>
internal readonly record struct GpuPiece(Raylib_cs.Mesh Gpu, MinaretRun.Engine.Rendering.BoundingBox Bounds);
