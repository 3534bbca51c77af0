using Raylib_cs;
using Material = MinaretRun.Engine.Rendering.Material;

namespace MinaretRun.Drawing;

/// <summary>
/// Small opaque meshes whose materials differ at most in colour are drawn as one: a figure's joints, a
/// row of coins, the spectators, the lamps of the traps. Each frame their vertices are placed in world
/// space on the CPU, with the material's colour baked into the vertex colours, and streamed with their
/// indices into a buffer kept per group, which costs far less than a draw call each on a software
/// rasteriser. The indices are 16-bit, so a group holds at most 65,536 vertices; more start another.
/// Big meshes (merged scenery) and see-through ones are left to draw on their own: the first would
/// cost more to stream than to draw, the second must keep their back-to-front order.
/// </summary>
internal sealed unsafe class DrawBatches : IDisposable
{
    /// <summary>Above this many triangle corners a mesh is drawn on its own.</summary>
    public const int MaxVerticesPerMesh = 4096;

    /// <summary>What 16-bit indices reach.</summary>
    public const int MaxVerticesPerGroup = ushort.MaxValue + 1;

    private Group[] _groups = new Group[16];
    private int _groupCount;
    private int[] _groupOf = new int[256];
    private Raylib_cs.Mesh[] _buffers = new Raylib_cs.Mesh[16];
    private int[] _capacities = new int[16];
    private int[] _indexCapacities = new int[16];
    private int _bufferCount;

    private struct Group
    {
        public Material Material;
        public bool HasNormals;
        public int Queue;
        public int Members;
        public int Vertices;
        public int Indices;
        public int First;
    }

    /// <summary>Whether an item may join a batch.</summary>
    public static bool CanBatch(in DrawItem item)
        => item.Queue < Material.TransparentQueueStart && BatchVertices.CountOf(item.Mesh) <= MaxVerticesPerMesh;

    /// <summary>Sorts the first <paramref name="count"/> items (already in draw order) into groups of two or more.</summary>
    public void Gather(DrawItem[] items, int count)
    {
        ClearGroups();
        if (_groupOf.Length < items.Length) _groupOf = new int[items.Length];
        for (int i = 0; i < count; i++)
        {
            _groupOf[i] = -1;
            ref DrawItem item = ref items[i];
            if (!CanBatch(item)) continue;
            int vertices = BatchVertices.VerticesOf(item.Mesh);
            int g = Find(item.Material, item.HasNormals, item.Queue, vertices);
            if (g < 0)
            {
                if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groupCount * 2);
                g = _groupCount++;
                _groups[g] = new Group { Material = item.Material, HasNormals = item.HasNormals, Queue = item.Queue, First = i };
            }
            _groups[g].Members++;
            _groups[g].Vertices += vertices;
            _groups[g].Indices += BatchVertices.CountOf(item.Mesh);
            _groupOf[i] = g;
        }
        // A group of one gains nothing from streaming.
        for (int i = 0; i < count; i++)
            if (_groupOf[i] >= 0 && _groups[_groupOf[i]].Members < 2) _groupOf[i] = -1;
    }

    /// <summary>The group item <paramref name="index"/> is drawn with, or -1 to draw it on its own.</summary>
    public int GroupOf(int index) => _groupOf[index];

    public bool IsFirst(int group, int index) => _groups[group].First == index;

    /// <summary>
    /// Fills the group's buffer from its items among the first <paramref name="count"/> and returns the
    /// mesh to draw with an identity model matrix and a white material colour.
    /// </summary>
    public Raylib_cs.Mesh Build(int group, DrawItem[] items, int count)
    {
        int vertices = _groups[group].Vertices, indexCount = _groups[group].Indices;
        ref Raylib_cs.Mesh buffer = ref Buffer(group, vertices, indexCount);
        var positions = new Span<float>(buffer.Vertices, vertices * 3);
        var normals = new Span<float>(buffer.Normals, vertices * 3);
        var colors = new Span<byte>(buffer.Colors, vertices * 4);
        var uvs = new Span<float>(buffer.TexCoords, vertices * 2);
        var indices = new Span<ushort>(buffer.Indices, indexCount);
        int written = 0, indexed = 0;
        for (int i = _groups[group].First; i < count; i++)
        {
            if (_groupOf[i] != group) continue;
            written += BatchVertices.Write(items[i].Mesh, Matrix4x4.Transpose(items[i].Model), SceneRenderer.ToRaylib(items[i].Material.Color),
                positions, normals, colors, uvs, indices, written, indexed);
            indexed += BatchVertices.CountOf(items[i].Mesh);
        }
        Raylib.UpdateMeshBuffer(buffer, 0, buffer.Vertices, written * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(buffer, 1, buffer.TexCoords, written * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(buffer, 2, buffer.Normals, written * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(buffer, 3, buffer.Colors, written * 4, 0);
        // Raylib binds the buffer as vertex data to fill it, which leaves the vertex array's own index binding alone.
        Raylib.UpdateMeshBuffer(buffer, IndexBuffer, buffer.Indices, indexed * sizeof(ushort), 0);
        Raylib_cs.Mesh drawn = buffer;
        drawn.VertexCount = written;
        drawn.TriangleCount = indexed / 3;
        return drawn;
    }

    public Material MaterialOf(int group) => _groups[group].Material;

    public bool HasNormals(int group) => _groups[group].HasNormals;

    public int MembersOf(int group) => _groups[group].Members;

    /// <summary>Drops this frame's references, so destroyed materials can be collected.</summary>
    public void EndFrame() => ClearGroups();

    private void ClearGroups()
    {
        Array.Clear(_groups, 0, _groupCount);
        _groupCount = 0;
    }

    private int Find(Material material, bool hasNormals, int queue, int vertices)
    {
        for (int g = 0; g < _groupCount; g++)
            if (_groups[g].HasNormals == hasNormals && _groups[g].Queue == queue && _groups[g].Vertices + vertices <= MaxVerticesPerGroup
                && SameButColour(_groups[g].Material, material)) return g;
        return -1;
    }

    /// <summary>Whether two materials draw alike once their colours are in the vertices.</summary>
    public static bool SameButColour(Material a, Material b)
        => ReferenceEquals(a, b)
           || (ReferenceEquals(a.MainTexture, b.MainTexture) && a.AlphaTest == b.AlphaTest && (!a.AlphaTest || a.AlphaCutoff == b.AlphaCutoff)
               && a.AlphaPremultiply == b.AlphaPremultiply && a.SrcBlend == b.SrcBlend && a.DstBlend == b.DstBlend && a.ZWrite == b.ZWrite);

    /// <summary>Raylib's slot for a mesh's index buffer.</summary>
    private const int IndexBuffer = 6;

    /// <summary>The streamed buffer for a group slot, made or grown to hold <paramref name="vertices"/> and <paramref name="indices"/>.</summary>
    private ref Raylib_cs.Mesh Buffer(int slot, int vertices, int indices)
    {
        if (slot >= _buffers.Length)
        {
            Array.Resize(ref _buffers, Math.Max(slot + 1, _buffers.Length * 2));
            Array.Resize(ref _capacities, _buffers.Length);
            Array.Resize(ref _indexCapacities, _buffers.Length);
        }
        if (_capacities[slot] < vertices || _indexCapacities[slot] < indices)
        {
            if (_capacities[slot] > 0) Raylib.UnloadMesh(_buffers[slot]);
            int capacity = Math.Min(MaxVerticesPerGroup, Math.Max(vertices, Math.Max(1024, _capacities[slot] * 2)));
            int indexCapacity = Math.Max(indices, Math.Max(1536, _indexCapacities[slot] * 2));
            indexCapacity += (3 - indexCapacity % 3) % 3;
            var mesh = new Raylib_cs.Mesh(capacity, indexCapacity / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            Raylib.UploadMesh(ref mesh, true);
            _buffers[slot] = mesh;
            _capacities[slot] = capacity;
            _indexCapacities[slot] = indexCapacity;
            _bufferCount = Math.Max(_bufferCount, slot + 1);
        }
        return ref _buffers[slot];
    }

    public void Dispose()
    {
        for (int i = 0; i < _bufferCount; i++)
            if (_capacities[i] > 0) Raylib.UnloadMesh(_buffers[i]);
        _bufferCount = 0;
    }
}
