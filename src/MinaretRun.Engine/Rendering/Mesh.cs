namespace MinaretRun.Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU, in the object's local space (left-handed: Y up, +Z forward, +X right).
/// <para>
/// Winding: a triangle's front face is the side from which its corners a, b, c run counter-clockwise
/// on screen. In our left-handed space that makes <c>Vector3.Cross(b - a, c - a)</c> point <i>into</i>
/// the solid, opposite the outward normal (<see cref="FaceNormal"/> gives the outward one). The
/// window's one conversion to Raylib's right-handed space flips Z on positions and normals only; the
/// mirrored cross product then points outward and the on-screen order stays counter-clockwise, which
/// is OpenGL's front face, so no index needs to change.
/// </para>
/// <para>
/// UVs: (0, 0) is the first pixel of the texture's <see cref="Texture2D.Pixels"/> (its top-left
/// corner); v grows down the rows.
/// </para>
/// <para>
/// Every array setter, <see cref="SetData"/> and <see cref="MarkChanged"/> bump <see cref="Version"/>,
/// so a renderer uploads a mesh once and again only when the version moved. Editing an array in place
/// needs <see cref="MarkChanged"/> afterwards.
/// </para>
/// <para>
/// A mesh made by <see cref="Deferred"/> has its data worked out when anything first reads it (a
/// renderer, bounds, a test): headless runs never draw, and merged scenery is most of a level's build.
/// </para>
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    // One lock for every deferred fill: fills are rare, a shared mesh may be read first by two worlds on
    // two threads at once, and a fill that reads another deferred mesh takes the lock again on its own thread.
    private static readonly object FillLock = new();

    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Color32[] _colors = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];
    private BoundingBox _bounds;
    private int _boundsVersion = -1;
    private volatile Action<Mesh>? _fill;
    private bool _filling;

    public Mesh(string name = "mesh")
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
    }

    /// <summary>
    /// A mesh whose data <paramref name="fill"/> sets (with <see cref="SetData"/>) when any of it is first
    /// read. The fill must give the same data whenever it runs: it reads only what it captured.
    /// </summary>
    public static Mesh Deferred(string name, Action<Mesh> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        return new Mesh(name) { _fill = fill };
    }

    /// <summary>Whether the data is there, or still waits for its first reader.</summary>
    public bool HasData => _fill is null;

    /// <summary>Unique for the run of the process; a renderer's cache key.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Bumped on every change of the data.</summary>
    public int Version
    {
        get
        {
            EnsureData();
            return _version;
        }
    }

    private int _version;

    public Vector3[] Positions
    {
        get { EnsureData(); return _positions; }
        set { EnsureData(); _positions = value ?? []; MarkChanged(); }
    }

    /// <summary>Unit outward normals, one per vertex (or empty: the renderer then shades flat or unlit).</summary>
    public Vector3[] Normals
    {
        get { EnsureData(); return _normals; }
        set { EnsureData(); _normals = value ?? []; MarkChanged(); }
    }

    /// <summary>Vertex colours, one per vertex, or empty for white.</summary>
    public Color32[] Colors
    {
        get { EnsureData(); return _colors; }
        set { EnsureData(); _colors = value ?? []; MarkChanged(); }
    }

    public Vector2[] Uvs
    {
        get { EnsureData(); return _uvs; }
        set { EnsureData(); _uvs = value ?? []; MarkChanged(); }
    }

    /// <summary>Vertex indices, three per triangle, wound as the class summary says.</summary>
    public int[] Triangles
    {
        get { EnsureData(); return _triangles; }
        set { EnsureData(); _triangles = value ?? []; MarkChanged(); }
    }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>The local-space box around every position, recomputed after a change when next read.</summary>
    public BoundingBox Bounds
    {
        get
        {
            EnsureData();
            if (_boundsVersion != Version)
            {
                _bounds = ComputeBounds(_positions);
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }

    /// <summary>Replaces every array at once with one version bump. Empty or null optional arrays mean "none".</summary>
    public void SetData(Vector3[] positions, int[] triangles, Vector3[]? normals = null, Color32[]? colors = null, Vector2[]? uvs = null)
    {
        _positions = positions ?? [];
        _triangles = triangles ?? [];
        _normals = normals ?? [];
        _colors = colors ?? [];
        _uvs = uvs ?? [];
        MarkChanged();
        // Last, so another thread that sees no fill waiting sees the data: everything is replaced, and a
        // fill still waiting (or the one running, which calls this) has nothing left to give.
        _fill = null;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => _version++;

    /// <summary>Why the data cannot be drawn, or null when it can: array lengths and index range.</summary>
    public string? Validate()
    {
        EnsureData();
        int n = _positions.Length;
        if (_normals.Length != 0 && _normals.Length != n) return $"{Name}: {_normals.Length} normals for {n} vertices";
        if (_colors.Length != 0 && _colors.Length != n) return $"{Name}: {_colors.Length} colours for {n} vertices";
        if (_uvs.Length != 0 && _uvs.Length != n) return $"{Name}: {_uvs.Length} UVs for {n} vertices";
        if (_triangles.Length % 3 != 0) return $"{Name}: {_triangles.Length} indices is not a whole number of triangles";
        for (int i = 0; i < _triangles.Length; i++)
            if ((uint)_triangles[i] >= (uint)n) return $"{Name}: index {_triangles[i]} at {i} is out of range";
        return null;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' outward normals.</summary>
    public void RecalculateNormals()
    {
        EnsureData();
        var normals = new Vector3[_positions.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Un-normalised, so bigger triangles weigh more.
            Vector3 n = Vector3.Cross(_positions[c] - _positions[a], _positions[b] - _positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>Reverses every triangle, turning the mesh inside out (for a mesh meant to be seen from inside).</summary>
    public void FlipWinding()
    {
        EnsureData();
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
            (_triangles[t + 1], _triangles[t + 2]) = (_triangles[t + 2], _triangles[t + 1]);
        for (int i = 0; i < _normals.Length; i++) _normals[i] = -_normals[i];
        MarkChanged();
    }

    /// <summary>The outward unit normal of a front face a, b, c under this engine's winding.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(c - a, b - a);
        float length = n.Length();
        return length > 1e-12f ? n / length : Vector3.Zero;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private void EnsureData()
    {
        if (_fill is not null) Fill();
    }

    private void Fill()
    {
        lock (FillLock)
        {
            Action<Mesh>? fill = _fill;
            if (fill is null) return;
            if (_filling) throw new InvalidOperationException($"{Name}: a deferred mesh's fill read the mesh it fills.");
            _filling = true;
            try { fill(this); }
            finally { _filling = false; }
            _fill = null;
        }
    }

    private static BoundingBox ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0) return default;
        Vector3 min = positions[0], max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        return BoundingBox.FromMinMax(min, max);
    }
}
