namespace MinaretRun.Engine.Rendering;

public enum Shading
{
    /// <summary>Vertices shared across faces, normals averaged: round shapes look round.</summary>
    Smooth,

    /// <summary>Every triangle has its own vertices and its face normal: the low-poly, faceted look.</summary>
    Flat,
}

/// <summary>
/// Procedural primitives, centred on the origin, wound and lit as <see cref="Mesh"/> describes.
/// Round shapes stand on the Y axis. Pure functions: each call builds a new mesh.
/// </summary>
public static class MeshShapes
{
    /// <summary>A box with flat faces, each face mapped to the whole texture.</summary>
    public static Mesh Box(Vector3 size, Color32 color)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        AddBoxFace(b, Vector3.UnitX, Vector3.UnitY, h, color);
        AddBoxFace(b, -Vector3.UnitX, Vector3.UnitY, h, color);
        AddBoxFace(b, Vector3.UnitZ, Vector3.UnitY, h, color);
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitY, h, color);
        AddBoxFace(b, Vector3.UnitY, Vector3.UnitZ, h, color);
        AddBoxFace(b, -Vector3.UnitY, -Vector3.UnitZ, h, color);
        return b.ToMesh("box");
    }

    /// <summary>A one-sided grid in the XZ plane facing +Y, <paramref name="subdivisions"/> cells along each side.</summary>
    public static Mesh Plane(float width, float depth, Color32 color, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        var b = new Builder();
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                float u = i / (float)n, v = j / (float)n;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1f - v), color);
            }
        }
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                // Seen from above with +Z up the screen, +X is to the right.
                int bl = j * (n + 1) + i, br = bl + 1, tl = bl + n + 1, tr = tl + 1;
                b.Triangle(bl, br, tr);
                b.Triangle(bl, tr, tl);
            }
        }
        return b.ToMesh("plane");
    }

    public static Mesh Sphere(float radius, Color32 color, int segments = 16, int rings = 12, Shading shading = Shading.Smooth)
    {
        rings = Math.Max(2, rings);
        var profile = new Profile[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            (float sin, float cos) = MathF.SinCos(theta);
            profile[r] = new Profile(radius * sin, radius * cos, sin, cos);
        }
        return Finish(Lathe("sphere", profile, segments, color), shading);
    }

    /// <summary>A closed cylinder of total <paramref name="height"/>, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, Color32 color, int segments = 16, Shading shading = Shading.Smooth)
    {
        float top = height * 0.5f, bottom = -top;
        Profile[] profile =
        [
            new(0f, top, 0f, 1f),
            new(radius, top, 0f, 1f),
            new(radius, top, 1f, 0f),
            new(radius, bottom, 1f, 0f),
            new(radius, bottom, 0f, -1f),
            new(0f, bottom, 0f, -1f),
        ];
        return Finish(Lathe("cylinder", profile, segments, color), shading);
    }

    /// <summary>A cone with its base disc at y = -height/2 and its apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, Color32 color, int segments = 16, Shading shading = Shading.Smooth)
    {
        float top = height * 0.5f, bottom = -top;
        // The side's outward normal in the profile plane is perpendicular to the slant (radius, -height).
        float slant = MathF.Sqrt(radius * radius + height * height);
        float nr = slant > 0f ? height / slant : 1f, ny = slant > 0f ? radius / slant : 0f;
        Profile[] profile =
        [
            new(0f, top, nr, ny),
            new(radius, bottom, nr, ny),
            new(radius, bottom, 0f, -1f),
            new(0f, bottom, 0f, -1f),
        ];
        return Finish(Lathe("cone", profile, segments, color), shading);
    }

    /// <summary>
    /// A capsule of total <paramref name="height"/> (caps included) and <paramref name="radius"/>;
    /// a height below twice the radius gives a sphere. <paramref name="rings"/> is rounded up to an even number.
    /// </summary>
    public static Mesh Capsule(float radius, float height, Color32 color, int segments = 16, int rings = 8, Shading shading = Shading.Smooth)
    {
        int half = Math.Max(1, (rings + 1) / 2);
        float offset = MathF.Max(0f, height * 0.5f - radius);
        var profile = new Profile[2 * half + 2];
        int k = 0;
        for (int r = 0; r <= half; r++) profile[k++] = Ring(MathF.PI * 0.5f * r / half, offset);
        for (int r = half; r <= 2 * half; r++) profile[k++] = Ring(MathF.PI * 0.5f * r / half, -offset);
        return Finish(Lathe("capsule", profile, segments, color), shading);

        Profile Ring(float theta, float y)
        {
            (float sin, float cos) = MathF.SinCos(theta);
            return new Profile(radius * sin, radius * cos + y, sin, cos);
        }
    }

    /// <summary>A copy in which every triangle has its own three vertices and its face normal.</summary>
    public static Mesh Flatten(Mesh mesh)
    {
        int[] src = mesh.Triangles;
        Vector3[] p = mesh.Positions;
        bool hasColors = mesh.Colors.Length == p.Length && p.Length > 0;
        bool hasUvs = mesh.Uvs.Length == p.Length && p.Length > 0;
        var positions = new Vector3[src.Length];
        var normals = new Vector3[src.Length];
        var colors = hasColors ? new Color32[src.Length] : [];
        var uvs = hasUvs ? new Vector2[src.Length] : [];
        var triangles = new int[src.Length];
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            Vector3 n = Mesh.FaceNormal(p[src[t]], p[src[t + 1]], p[src[t + 2]]);
            for (int k = 0; k < 3; k++)
            {
                int from = src[t + k], to = t + k;
                positions[to] = p[from];
                normals[to] = n;
                if (hasColors) colors[to] = mesh.Colors[from];
                if (hasUvs) uvs[to] = mesh.Uvs[from];
                triangles[to] = to;
            }
        }
        var flat = new Mesh(mesh.Name);
        flat.SetData(positions, triangles, normals, colors, uvs);
        return flat;
    }

    // Building blocks

    /// <summary>A point of a shape's outline in the XY half-plane x ≥ 0, with its outward normal there.</summary>
    private readonly record struct Profile(float Radius, float Y, float NormalRadial, float NormalY);

    /// <summary>
    /// Sweeps a profile, listed from the top of the outline down its outside, around the Y axis.
    /// Rows that meet (the caps' rims) or shrink to the axis leave zero-area triangles, which are dropped.
    /// </summary>
    private static Mesh Lathe(string name, Profile[] profile, int segments, Color32 color)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float[] v = new float[profile.Length];
        float total = 0f;
        for (int r = 1; r < profile.Length; r++)
        {
            total += Vector2.Distance(new(profile[r].Radius, profile[r].Y), new(profile[r - 1].Radius, profile[r - 1].Y));
            v[r] = total;
        }
        for (int r = 0; r < profile.Length; r++)
        {
            Profile p = profile[r];
            for (int s = 0; s <= segments; s++)
            {
                // φ = 0 points along +Z and grows towards +X, the way a positive yaw turns.
                (float sin, float cos) = MathF.SinCos(2f * MathF.PI * s / segments);
                var position = new Vector3(p.Radius * sin, p.Y, p.Radius * cos);
                var normal = Vector3.Normalize(new Vector3(p.NormalRadial * sin, p.NormalY, p.NormalRadial * cos));
                b.Vertex(position, normal, new Vector2(s / (float)segments, total > 0f ? v[r] / total : 0f), color);
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < profile.Length; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Seen from outside, a higher φ lies to the left and a later row lower down.
                int tr = r * stride + s, tl = tr + 1, br = tr + stride, bl = br + 1;
                b.TriangleIfNotDegenerate(bl, br, tr);
                b.TriangleIfNotDegenerate(bl, tr, tl);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>One face of a box: outward normal <paramref name="n"/>, <paramref name="up"/> the face's up as seen from outside.</summary>
    private static void AddBoxFace(Builder b, Vector3 n, Vector3 up, Vector3 half, Color32 color)
    {
        // A viewer outside looks along -n; in a left-handed space their right is up × forward = n × up.
        Vector3 right = Vector3.Cross(n, up);
        Vector3 c = n * half, u = right * half, v = up * half;
        int i = b.Vertex(c - u - v, n, new Vector2(0f, 1f), color);
        b.Vertex(c + u - v, n, new Vector2(1f, 1f), color);
        b.Vertex(c + u + v, n, new Vector2(1f, 0f), color);
        b.Vertex(c - u + v, n, new Vector2(0f, 0f), color);
        b.Triangle(i, i + 1, i + 2);
        b.Triangle(i, i + 2, i + 3);
    }

    private static Mesh Finish(Mesh mesh, Shading shading) => shading == Shading.Flat ? Flatten(mesh) : mesh;

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<Color32> _colors = new();
        private readonly List<int> _triangles = new();

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            _colors.Add(color);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        public void TriangleIfNotDegenerate(int a, int b, int c)
        {
            Vector3 cross = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (cross.LengthSquared() > 1e-14f) Triangle(a, b, c);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetData(_positions.ToArray(), _triangles.ToArray(), _normals.ToArray(), _colors.ToArray(), _uvs.ToArray());
            return mesh;
        }
    }
}
