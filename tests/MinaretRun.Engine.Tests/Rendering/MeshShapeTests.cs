/*
 * Checks generated meshes by their geometry rather than by vertex lists, so a shape may change its
 * layout without breaking the tests. Closed shapes are built by name, welded by position and
 * tested for paired edges, outward faces and normals, and enclosed volume. The plane ties the
 * winding to FaceNormal, and a box seen through a camera ties it to the screen, using
 * SignedAreaUp. A last test covers versions, bounds and the rejection of a bad index.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Tests.Rendering;

public class MeshShapeTests
{
    private static readonly Color32 Sand = new(200, 170, 120);

    /// <summary>Closed shapes with the volume they should enclose (exact for the polygonal ones).</summary>
    public static TheoryData<string, float> ClosedShapes() => new()
    {
        { "box", 2f * 3f * 4f },
        { "sphere", 4f / 3f * MathF.PI * 8f },
        { "sphere flat", 4f / 3f * MathF.PI * 8f },
        { "cylinder", 0.5f * 24f * MathF.Sin(2f * MathF.PI / 24f) * 1f * 3f },
        { "cylinder flat", 0.5f * 24f * MathF.Sin(2f * MathF.PI / 24f) * 1f * 3f },
        { "cone", 0.5f * 24f * MathF.Sin(2f * MathF.PI / 24f) * 4f * 3f / 3f },
        { "capsule", MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f },
        { "capsule shorter than its width", 4f / 3f * MathF.PI * 0.125f },
    };

    /// <summary>
    /// Arguments must agree with the volumes in ClosedShapes. A capsule's height includes its caps,
    /// so radius 0.5 and height 3 leave a straight part of 2; a height of 0.6 is less than the two
    /// caps need and yields a sphere.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshShapes.Box(new Vector3(2f, 3f, 4f), Sand),
        "sphere" => MeshShapes.Sphere(2f, Sand, 48, 32),
        "sphere flat" => MeshShapes.Sphere(2f, Sand, 48, 32, Shading.Flat),
        "cylinder" => MeshShapes.Cylinder(1f, 3f, Sand, 24),
        "cylinder flat" => MeshShapes.Cylinder(1f, 3f, Sand, 24, Shading.Flat),
        "cone" => MeshShapes.Cone(2f, 3f, Sand, 24),
        "capsule" => MeshShapes.Capsule(0.5f, 3f, Sand, 48, 32),
        "capsule shorter than its width" => MeshShapes.Capsule(0.5f, 0.6f, Sand, 48, 32),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_watertight_wound_front_side_out_and_enclose_their_volume(string shape, float volume)
    {
        Mesh mesh = Build(shape);
        // Validate returns null when it finds nothing wrong.
        Assert.Null(mesh.Validate());
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        Assert.All(mesh.Colors, c => Assert.Equal(Sand, c));

        // Watertight: after welding equal positions, every edge runs once each way.
        int[] weld = Weld(mesh.Positions);
        var edges = new Dictionary<(int, int), int>();
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Edges are kept with their direction. Triangle (0, 1, 2) records 0-1, 1-2 and
                // 2-0, and a neighbour wound the same way crosses the first edge as 1-0.
                var edge = (weld[t[i + k]], weld[t[i + (k + 1) % 3]]);
                // No side may shrink to a single point after welding, as a sliver at a sphere's
                // pole would.
                Assert.NotEqual(edge.Item1, edge.Item2);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        Assert.All(edges, e =>
        {
            // A count of 2 would mean two triangles run along the edge in the same direction, so
            // one is flipped or duplicated.
            Assert.Equal(1, e.Value);
            Assert.True(edges.ContainsKey((e.Key.Item2, e.Key.Item1)), $"{shape}: edge {e.Key} has no twin");
        });

        // Every shape is convex about the origin: the front of each face looks away from it, and with
        // our winding cross(b - a, c - a) points the other way, into the solid.
        double signedVolume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Positions[t[i]], b = mesh.Positions[t[i + 1]], c = mesh.Positions[t[i + 2]];
            // The centroid serves as the outward direction because the origin lies inside the
            // shape.
            Vector3 outward = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(Mesh.FaceNormal(a, b, c), outward) > 0f);
            // Each triangle and the origin span a tetrahedron of volume a . (b x c) / 6. With this
            // winding the terms are negative, so the sum is negated below; for the box it comes to
            // -24.
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // One per cent leaves room for facets, which cut a little inside the true curves of the
        // sphere and capsule.
        Assert.InRange(-signedVolume, volume * 0.99, volume * 1.01);

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i]) > 0f, $"{shape}: normal {i} points inwards");
        }
    }

    [Fact]
    public void A_plane_faces_up_and_covers_its_area()
    {
        Mesh plane = MeshShapes.Plane(4f, 6f, Sand, 3);
        Assert.Null(plane.Validate());
        // Three divisions a side give 3 * 3 cells of two triangles each.
        Assert.Equal(18, plane.TriangleCount);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        float area = 0f;
        int[] t = plane.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = plane.Positions[t[i]], b = plane.Positions[t[i + 1]], c = plane.Positions[t[i + 2]];
            Vector3 n = Mesh.FaceNormal(a, b, c);
            Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f);
            // Half the length of the cross product is the triangle's area; together they must make
            // 4 * 6 = 24.
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
        }
        Assert.Equal(24f, area, 3);
        Assert.Equal(new Vector3(4f, 0f, 6f), plane.Bounds.Size);
    }

    [Fact]
    public void Front_faces_run_counter_clockwise_on_screen_for_a_camera_outside()
    {
        // The winding is what a viewer sees, whatever the handedness: looking at the box's near face from
        // outside, its triangles must turn counter-clockwise on screen, as OpenGL's front faces do.
        var world = new World();
        Camera camera = world.CreateObject("cam").AddBehaviour<Camera>();
        // x and y stay within the box's half size of 1, so only the near face at z = -1 is turned
        // towards the camera.
        camera.Transform.Position = new Vector3(0.3f, 0.2f, -6f);
        var viewport = new Vector2(800f, 600f);
        Mesh box = MeshShapes.Box(Vector3.One * 2f, Sand);
        int faces = 0;
        int[] t = box.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = box.Positions[t[i]], b = box.Positions[t[i + 1]], c = box.Positions[t[i + 2]];
            // Any corner would do, as only the side of the triangle's plane on which the camera
            // lies matters.
            Vector3 toCamera = camera.Transform.Position - a;
            bool facesCamera = Vector3.Dot(Mesh.FaceNormal(a, b, c), toCamera) > 0f;
            float screenArea = SignedAreaUp(camera.WorldToScreenPoint(a, viewport), camera.WorldToScreenPoint(b, viewport), camera.WorldToScreenPoint(c, viewport), viewport.Y);
            if (facesCamera) { Assert.True(screenArea > 0f); faces++; }
            else Assert.True(screenArea <= 0f);
        }
        // Guards against a pass in which no triangle was tested as a front face: the near face
        // alone has two.
        Assert.True(faces >= 2);
    }

    [Fact]
    public void Changes_bump_the_version_and_refresh_the_bounds()
    {
        Mesh mesh = MeshShapes.Box(Vector3.One, Sand);
        int version = mesh.Version;
        // Read before the edit, so that a cached box would show up as stale afterwards.
        Assert.Equal(Vector3.One, mesh.Bounds.Size);

        mesh.Positions[0] = new Vector3(5f, 0f, 0f);
        mesh.MarkChanged();
        Assert.True(mesh.Version > version);
        Assert.Equal(5f, mesh.Bounds.Max.X);

        var other = MeshShapes.Box(Vector3.One, Sand);
        Assert.NotEqual(mesh.Id, other.Id);
        // Vertex 99 does not exist in this box, so Validate must report it.
        other.Triangles = [0, 1, 99];
        Assert.NotNull(other.Validate());
    }

    /// <summary>Shoelace area with the y-down pixels turned y-up: positive means counter-clockwise as seen.</summary>
    private static float SignedAreaUp(Vector3 a, Vector3 b, Vector3 c, float height)
    {
        // Example with a height of 10: pixels (0, 10), (10, 10), (0, 0) become (0, 0), (10, 0),
        // (0, 10) and give 0.5 * (10 * 10 - 0 * 0) = 50, counter-clockwise.
        float ay = height - a.Y, by = height - b.Y, cy = height - c.Y;
        return 0.5f * ((b.X - a.X) * (cy - ay) - (c.X - a.X) * (by - ay));
    }

    private static int[] Weld(Vector3[] positions)
    {
        // Vertices at the same place, split for separate normals or texture coordinates, share one
        // id; the result maps a vertex index to that id.
        var ids = new Dictionary<(long, long, long), int>();
        var result = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = positions[i];
            // Rounds to a grid of 0.0001, so 0.99996 and 1.00004 both become 10000 and count as
            // one point.
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            // Count is read before the new key is stored, so ids run 0, 1, 2 and so on.
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            result[i] = id;
        }
        return result;
    }
}
