using System.Numerics;
using System.Runtime.InteropServices;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>
/// Gathers many small static meshes into one, with each piece's colour baked into the vertex colours,
/// so a stretch of wall with its niches, merlons and lanterns is one renderer and one draw.
/// </summary>
public sealed class MeshBatch
{
    private static readonly Mesh UnitBox = MeshShapes.Box(Vector3.One, Color32.White);

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _triangles = new();

    public MeshBatch(string name, bool unlit = false)
    {
        Name = name;
        Unlit = unlit;
    }

    /// <summary>Glowing pieces (flames, glass, crystals): the mesh leaves its normals out, which draws it unlit.</summary>
    public bool Unlit { get; }

    public string Name { get; }

    public int VertexCount => _positions.Count;

    public bool IsEmpty => _triangles.Count == 0;

    /// <summary>Adds a copy of <paramref name="mesh"/> placed by <paramref name="placement"/>, its vertex colours times <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, in Matrix4x4 placement, Color tint)
    {
        Matrix4x4.Invert(placement, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        int first = _positions.Count;
        Vector3[] p = mesh.Positions;
        Vector3[] n = mesh.Normals;
        Color32[] c = mesh.Colors;
        Vector2[] uv = mesh.Uvs;
        int count = p.Length;
        // Written in place: a level's scenery is hundreds of thousands of vertices.
        Span<Vector3> positions = Grow(_positions, count);
        Span<Vector3> normals = Grow(_normals, count);
        Span<Color32> colors = Grow(_colors, count);
        Span<Vector2> uvs = Grow(_uvs, count);
        bool hasNormals = n.Length == count, hasColors = c.Length == count, hasUvs = uv.Length == count;
        // Pieces are mostly of one colour: the tinted colour is worked out once per run of equal ones.
        Color32 lastSource = hasColors && count > 0 ? c[0] : Color32.White;
        Color32 lastTinted = ((hasColors && count > 0 ? lastSource.ToColor() : Color.White) * tint).ToColor32();
        for (int i = 0; i < count; i++)
        {
            positions[i] = Vector3.Transform(p[i], placement);
            normals[i] = hasNormals ? SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
            if (hasColors && !c[i].Equals(lastSource))
            {
                lastSource = c[i];
                lastTinted = (lastSource.ToColor() * tint).ToColor32();
            }
            colors[i] = lastTinted;
            uvs[i] = hasUvs ? uv[i] : Vector2.Zero;
        }
        int[] t = mesh.Triangles;
        // A mirroring placement turns the faces inside out; swap two corners to keep them facing out.
        bool mirrored = placement.GetDeterminant() < 0f;
        Span<int> triangles = Grow(_triangles, t.Length / 3 * 3);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            triangles[i] = first + t[i];
            triangles[i + 1] = first + (mirrored ? t[i + 2] : t[i + 1]);
            triangles[i + 2] = first + (mirrored ? t[i + 1] : t[i + 2]);
        }
    }

    /// <summary>Lengthens <paramref name="list"/> by <paramref name="count"/> and returns the new tail to fill.</summary>
    private static Span<T> Grow<T>(List<T> list, int count)
    {
        int start = list.Count;
        if (list.Capacity < start + count) list.Capacity = Math.Max(start + count, list.Capacity * 2);
        CollectionsMarshal.SetCount(list, start + count);
        return CollectionsMarshal.AsSpan(list).Slice(start, count);
    }

    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color tint)
        => Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion rotation, Color color) => Add(UnitBox, centre, rotation, size, color);

    /// <summary>One quad a, b, c, d (counter-clockwise seen from its front), with its own normal and UVs.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        Vector3 normal = Mesh.FaceNormal(a, b, c);
        Color32 c32 = color.ToColor32();
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c); _positions.Add(d);
        for (int k = 0; k < 4; k++)
        {
            _normals.Add(normal);
            _colors.Add(c32);
        }
        _uvs.Add(uvA); _uvs.Add(uvB); _uvs.Add(uvC); _uvs.Add(uvD);
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
        _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 3);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        => Quad(a, b, c, d, color, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);

    public Mesh ToMesh()
    {
        var mesh = new Mesh(Name);
        mesh.SetData(_positions.ToArray(), _triangles.ToArray(), Unlit ? null : _normals.ToArray(), _colors.ToArray(), _uvs.ToArray());
        return mesh;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-8f ? v / length : Vector3.UnitY;
    }
}
