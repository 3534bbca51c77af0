using System.Numerics;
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
        for (int i = 0; i < p.Length; i++)
        {
            _positions.Add(Vector3.Transform(p[i], placement));
            _normals.Add(n.Length == p.Length ? SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
            Color source = c.Length == p.Length ? c[i].ToColor() : Color.White;
            _colors.Add((source * tint).ToColor32());
            _uvs.Add(uv.Length == p.Length ? uv[i] : Vector2.Zero);
        }
        int[] t = mesh.Triangles;
        // A mirroring placement turns the faces inside out; swap two corners to keep them facing out.
        bool mirrored = placement.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            _triangles.Add(first + t[i]);
            _triangles.Add(first + (mirrored ? t[i + 2] : t[i + 1]));
            _triangles.Add(first + (mirrored ? t[i + 1] : t[i + 2]));
        }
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
