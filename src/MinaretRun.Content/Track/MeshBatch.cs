using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>
/// Gathers many small static meshes into one, with each piece's colour baked into the vertex colours,
/// so a stretch of wall with its niches, merlons and lanterns is one renderer and one draw.
/// </summary>
/// <remarks>
/// The pieces are only noted as they come; <see cref="ToMesh"/> gives a deferred mesh that places them
/// when its data is first read. Headless runs never read it, and placing a level's scenery (hundreds of
/// thousands of vertices) was most of its build. Added meshes are read then, so they must not change
/// after they are added (no content mesh changes once made).
/// </remarks>
public sealed class MeshBatch
{
    private static readonly Mesh UnitBox = MeshShapes.Box(Vector3.One, Color32.White);

    private const int FirstVertices = 64, MostVertices = 16384;
    private const int FirstIndices = 96, MostIndices = 24576;

    // The notes of each kind in the order they came; the runs say how the kinds interleave.
    private readonly Notes<Turned> _turned = new();
    private readonly Notes<Placed> _placed = new();
    private readonly Notes<QuadPiece> _quads = new();
    private readonly List<Run> _runs = new();
    private bool _runClosed;
    private int _vertexCount;
    private int _indexCount;

    public MeshBatch(string name, bool unlit = false)
    {
        Name = name;
        Unlit = unlit;
    }

    /// <summary>Glowing pieces (flames, glass, crystals): the mesh leaves its normals out, which draws it unlit.</summary>
    public bool Unlit { get; }

    public string Name { get; }

    public int VertexCount => _vertexCount;

    public bool IsEmpty => _indexCount == 0;

    /// <summary>Adds a copy of <paramref name="mesh"/> placed by <paramref name="placement"/>, its vertex colours times <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, in Matrix4x4 placement, Color tint)
    {
        _placed.Add(new Placed(mesh, placement, tint));
        Counted(mesh, Kind.Placed);
    }

    /// <summary>Adds a copy of <paramref name="mesh"/> scaled, then turned, then moved, its vertex colours times <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color tint)
    {
        // Noted as given: the placement is multiplied out only if the mesh is ever made.
        _turned.Add(new Turned(mesh, position, rotation, scale, tint));
        Counted(mesh, Kind.Turned);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion rotation, Color color) => Add(UnitBox, centre, rotation, size, color);

    /// <summary>One quad a, b, c, d (counter-clockwise seen from its front), with its own normal and UVs.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        _quads.Add(new QuadPiece(a, b, c, d, color.ToColor32(), uvA, uvB, uvC, uvD));
        Note(Kind.Quad);
        _vertexCount += 4;
        _indexCount += 6;
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        => Quad(a, b, c, d, color, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);

    /// <summary>
    /// The batch as a mesh of its own arrays, of the pieces added so far (a later add is in the next
    /// mesh, not this one). The pieces are placed when the mesh's data is first read.
    /// </summary>
    public Mesh ToMesh()
    {
        int runs = _runs.Count;
        // The next piece starts a run of its own, so this mesh's pieces are whole runs.
        _runClosed = true;
        return Mesh.Deferred(Name, mesh => Place(runs).Into(mesh, Unlit));
    }

    private void Counted(Mesh mesh, Kind kind)
    {
        Note(kind);
        _vertexCount += mesh.Positions.Length;
        _indexCount += mesh.Triangles.Length / 3 * 3;
    }

    private void Note(Kind kind)
    {
        if (!_runClosed && _runs.Count > 0 && _runs[^1].Kind == kind)
        {
            _runs[^1] = _runs[^1] with { Count = _runs[^1].Count + 1 };
            return;
        }
        _runs.Add(new Run(kind, 1));
        _runClosed = false;
    }

    /// <summary>Places the pieces of the first <paramref name="runs"/> runs, in the order they were added.</summary>
    private Writer Place(int runs)
    {
        var writer = new Writer();
        Notes<Turned>.Reader turned = _turned.Read();
        Notes<Placed>.Reader placed = _placed.Read();
        Notes<QuadPiece>.Reader quads = _quads.Read();
        for (int r = 0; r < runs; r++)
        {
            Run run = _runs[r];
            for (int i = 0; i < run.Count; i++)
            {
                switch (run.Kind)
                {
                    case Kind.Turned:
                        ref readonly Turned t = ref turned.Next();
                        writer.Add(t.Mesh, Matrix4x4.CreateScale(t.Scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), t.Tint);
                        break;
                    case Kind.Placed:
                        ref readonly Placed p = ref placed.Next();
                        writer.Add(p.Mesh, p.Placement, p.Tint);
                        break;
                    default:
                        ref readonly QuadPiece q = ref quads.Next();
                        writer.Quad(q.A, q.B, q.C, q.D, q.Color, q.UvA, q.UvB, q.UvC, q.UvD);
                        break;
                }
            }
        }
        return writer;
    }

    private enum Kind : byte { Turned, Placed, Quad }

    private readonly record struct Turned(Mesh Mesh, Vector3 Position, Quaternion Rotation, Vector3 Scale, Color Tint);

    private readonly record struct Placed(Mesh Mesh, Matrix4x4 Placement, Color Tint);

    private readonly record struct QuadPiece(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Color32 Color, Vector2 UvA, Vector2 UvB, Vector2 UvC, Vector2 UvD);

    private readonly record struct Run(Kind Kind, int Count);

    /// <summary>
    /// Notes kept in blocks that are never copied as they grow: a level's stretches of track note
    /// thousands of pieces each, and a list's doublings copied them again and again into big arrays.
    /// Blocks start small, for the many little batches of a trap or a figure.
    /// </summary>
    private sealed class Notes<T> where T : struct
    {
        private const int FirstBlock = 4, MostBlock = 256;
        private readonly List<T[]> _blocks = new();
        private T[] _last = [];
        private int _lastUsed;

        public void Add(in T note)
        {
            if (_lastUsed == _last.Length)
            {
                _last = new T[Math.Clamp(_last.Length * 2, FirstBlock, MostBlock)];
                _blocks.Add(_last);
                _lastUsed = 0;
            }
            _last[_lastUsed++] = note;
        }

        public Reader Read() => new(_blocks);

        /// <summary>The notes from the first, in order; reads only as many as were added before it was asked for.</summary>
        public struct Reader(List<T[]> blocks)
        {
            private int _block;
            private int _at;

            public ref readonly T Next()
            {
                if (_at == blocks[_block].Length)
                {
                    _block++;
                    _at = 0;
                }
                return ref blocks[_block][_at++];
            }
        }
    }

    /// <summary>Writes placed pieces into pooled segments and joins them once into a mesh's arrays.</summary>
    private sealed class Writer
    {
        // Filled in segments rented from the shared pool and joined once: a level's stretches of scenery are
        // tens of thousands of vertices each, and growing fresh arrays (copying them at every doubling) cost
        // more than the placing. Segments start small, for the many little batches of a trap or a figure,
        // and double up to a cap.
        private readonly List<VertexSegment> _vertexSegments = new();
        private readonly List<IndexSegment> _indexSegments = new();
        private VertexSegment _vertices = VertexSegment.Empty;
        private IndexSegment _indices = IndexSegment.Empty;
        private int _vertexCount;
        private int _indexCount;

        /// <summary>Adds a copy of <paramref name="mesh"/> placed by <paramref name="placement"/>, its vertex colours times <paramref name="tint"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(Mesh mesh, in Matrix4x4 placement, Color tint)
        {
            Matrix4x4.Invert(placement, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            Vector3[] p = mesh.Positions;
            Vector3[] n = mesh.Normals;
            Color32[] c = mesh.Colors;
            Vector2[] uv = mesh.Uvs;
            int count = p.Length;
            // Written in place: a level's scenery is hundreds of thousands of vertices.
            int first = _vertexCount;
            int at = ReserveVertices(count);
            Span<Vector3> positions = _vertices.Positions.AsSpan(at, count);
            Span<Vector3> normals = _vertices.Normals.AsSpan(at, count);
            Span<Color32> colors = _vertices.Colors.AsSpan(at, count);
            Span<Vector2> uvs = _vertices.Uvs.AsSpan(at, count);
            bool hasNormals = n.Length == count, hasColors = c.Length == count, hasUvs = uv.Length == count;
            for (int i = 0; i < count; i++) positions[i] = Vector3.Transform(p[i], placement);
            if (hasNormals && count > 0)
            {
                // Flat-shaded pieces repeat each face's normal over its corners: it is turned once per run of equal ones.
                Vector3 lastSource = n[0];
                Vector3 lastTurned = SafeNormalize(Vector3.TransformNormal(lastSource, normalMatrix));
                for (int i = 0; i < count; i++)
                {
                    if (!SameBits(n[i], lastSource))
                    {
                        lastSource = n[i];
                        lastTurned = SafeNormalize(Vector3.TransformNormal(lastSource, normalMatrix));
                    }
                    normals[i] = lastTurned;
                }
            }
            else normals.Fill(Vector3.UnitY);
            if (hasColors && count > 0)
            {
                // Pieces are mostly of one colour: the tinted colour is worked out once per run of equal ones.
                Color32 lastSource = c[0];
                Color32 lastTinted = (lastSource.ToColor() * tint).ToColor32();
                for (int i = 0; i < count; i++)
                {
                    if (!c[i].Equals(lastSource))
                    {
                        lastSource = c[i];
                        lastTinted = (lastSource.ToColor() * tint).ToColor32();
                    }
                    colors[i] = lastTinted;
                }
            }
            else colors.Fill((Color.White * tint).ToColor32());
            for (int i = 0; i < count; i++) uvs[i] = hasUvs ? uv[i] : Vector2.Zero;
            int[] t = mesh.Triangles;
            // A mirroring placement turns the faces inside out; swap two corners to keep them facing out.
            bool mirrored = placement.GetDeterminant() < 0f;
            Span<int> triangles = ReserveIndices(t.Length / 3 * 3);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                triangles[i] = first + t[i];
                triangles[i + 1] = first + (mirrored ? t[i + 2] : t[i + 1]);
                triangles[i + 2] = first + (mirrored ? t[i + 1] : t[i + 2]);
            }
        }

        /// <summary>Room for <paramref name="count"/> more vertices in one segment: their first place in <see cref="_vertices"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int ReserveVertices(int count)
        {
            if (count == 0) return _vertices.Used;
            if (_vertices.Used + count > _vertices.Positions.Length)
            {
                if (_vertices.Used > 0) _vertexSegments.Add(_vertices);
                int size = Math.Max(count, Math.Clamp(_vertices.Positions.Length * 2, FirstVertices, MostVertices));
                _vertices = VertexSegment.Rent(size);
            }
            int at = _vertices.Used;
            _vertices.Used += count;
            _vertexCount += count;
            return at;
        }

        /// <summary>Room for <paramref name="count"/> more indices in one segment, to fill.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Span<int> ReserveIndices(int count)
        {
            if (count == 0) return [];
            if (_indices.Used + count > _indices.Indices.Length)
            {
                if (_indices.Used > 0) _indexSegments.Add(_indices);
                int size = Math.Max(count, Math.Clamp(_indices.Indices.Length * 2, FirstIndices, MostIndices));
                _indices = IndexSegment.Rent(size);
            }
            int at = _indices.Used;
            _indices.Used += count;
            _indexCount += count;
            return _indices.Indices.AsSpan(at, count);
        }

        /// <summary>One quad a, b, c, d (counter-clockwise seen from its front), with its own normal and UVs.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 c32, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
        {
            Vector3 normal = Mesh.FaceNormal(a, b, c);
            int i = _vertexCount;
            int at = ReserveVertices(4);
            Vector3[] positions = _vertices.Positions, normals = _vertices.Normals;
            positions[at] = a; positions[at + 1] = b; positions[at + 2] = c; positions[at + 3] = d;
            for (int k = at; k < at + 4; k++)
            {
                normals[k] = normal;
                _vertices.Colors[k] = c32;
            }
            Vector2[] uvs = _vertices.Uvs;
            uvs[at] = uvA; uvs[at + 1] = uvB; uvs[at + 2] = uvC; uvs[at + 3] = uvD;
            Span<int> t = ReserveIndices(6);
            t[0] = i; t[1] = i + 1; t[2] = i + 2;
            t[3] = i; t[4] = i + 2; t[5] = i + 3;
        }

        /// <summary>Joins the segments into <paramref name="mesh"/>'s arrays; the pooled segments go back to the pool.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Into(Mesh mesh, bool unlit)
        {
            _vertexSegments.Add(_vertices);
            _indexSegments.Add(_indices);
            var joined = VertexSegment.Exact(_vertexCount);
            int[] triangles = _indexCount == 0 ? [] : GC.AllocateUninitializedArray<int>(_indexCount);
            int v = 0, t = 0;
            foreach (VertexSegment segment in _vertexSegments)
            {
                segment.CopyTo(joined, v);
                v += segment.Used;
                segment.Return();
            }
            foreach (IndexSegment segment in _indexSegments)
            {
                segment.Indices.AsSpan(0, segment.Used).CopyTo(triangles.AsSpan(t));
                t += segment.Used;
                segment.Return();
            }
            _vertexSegments.Clear();
            _indexSegments.Clear();
            mesh.SetData(joined.Positions, triangles, unlit ? null : joined.Normals, joined.Colors, joined.Uvs);
        }
    }

    /// <summary>One stretch of vertex data (the empty one is shared and never written): parallel arrays, of which the first <see cref="Used"/> are filled.</summary>
    private sealed class VertexSegment(Vector3[] positions, Vector3[] normals, Color32[] colors, Vector2[] uvs, int used, bool pooled)
    {
        public static readonly VertexSegment Empty = new([], [], [], [], 0, pooled: false);

        public readonly Vector3[] Positions = positions;
        public readonly Vector3[] Normals = normals;
        public readonly Color32[] Colors = colors;
        public readonly Vector2[] Uvs = uvs;
        public int Used = used;
        private readonly bool _pooled = pooled;

        public static VertexSegment Rent(int size)
        {
            // A first small segment is a plain allocation: most batches (a figure's joint, a trap's part) stay that small, and the pool's look-up costs more.
            if (size <= FirstVertices) return new VertexSegment(new Vector3[size], new Vector3[size], new Color32[size], new Vector2[size], 0, pooled: false);
            Vector3[] positions = ArrayPool<Vector3>.Shared.Rent(size);
            // The pool rounds sizes up, the same way for every type: all four hold as many as the positions.
            return new VertexSegment(positions, ArrayPool<Vector3>.Shared.Rent(positions.Length), ArrayPool<Color32>.Shared.Rent(positions.Length),
                ArrayPool<Vector2>.Shared.Rent(positions.Length), 0, pooled: true);
        }

        /// <summary>Full arrays of exactly <paramref name="count"/>, to be filled by copies.</summary>
        public static VertexSegment Exact(int count) => count == 0 ? Empty : new(GC.AllocateUninitializedArray<Vector3>(count),
            GC.AllocateUninitializedArray<Vector3>(count), GC.AllocateUninitializedArray<Color32>(count), GC.AllocateUninitializedArray<Vector2>(count), count, pooled: false);

        public void CopyTo(VertexSegment target, int at)
        {
            Positions.AsSpan(0, Used).CopyTo(target.Positions.AsSpan(at));
            Normals.AsSpan(0, Used).CopyTo(target.Normals.AsSpan(at));
            Colors.AsSpan(0, Used).CopyTo(target.Colors.AsSpan(at));
            Uvs.AsSpan(0, Used).CopyTo(target.Uvs.AsSpan(at));
        }

        public void Return()
        {
            if (!_pooled) return;
            ArrayPool<Vector3>.Shared.Return(Positions);
            ArrayPool<Vector3>.Shared.Return(Normals);
            ArrayPool<Color32>.Shared.Return(Colors);
            ArrayPool<Vector2>.Shared.Return(Uvs);
        }
    }

    /// <summary>One stretch of the index list, of which the first <see cref="Used"/> are filled.</summary>
    private sealed class IndexSegment(int[] indices, int used, bool pooled)
    {
        public static readonly IndexSegment Empty = new([], 0, pooled: false);

        public readonly int[] Indices = indices;
        public int Used = used;
        private readonly bool _pooled = pooled;

        public static IndexSegment Rent(int size) => size <= FirstIndices ? new(new int[size], 0, pooled: false) : new(ArrayPool<int>.Shared.Rent(size), 0, pooled: true);

        public void Return()
        {
            if (_pooled) ArrayPool<int>.Shared.Return(Indices);
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-8f ? v / length : Vector3.UnitY;
    }
}
