using System.Collections.Concurrent;
using System.Numerics;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// Collects the mesh pieces hung on a figure's joints and merges those of each joint into one mesh,
/// so a figure is one renderer per joint rather than one per piece. Every renderer gets the same
/// material instance: a fade of the body fades all of it.
/// </summary>
internal sealed class Dressing
{
    private readonly List<Transform> _joints = new();
    private readonly Dictionary<Transform, MeshBatch> _batches = new();
    private readonly Dictionary<Transform, MeshRenderer> _renderers = new();

    /// <summary>A piece placed in <paramref name="joint"/>'s space.</summary>
    public void Part(Transform joint, Mesh mesh, Vector3 localPosition, Vector3 euler = default, Vector3? scale = null)
    {
        if (!_batches.TryGetValue(joint, out MeshBatch? batch))
        {
            batch = new MeshBatch(joint.Owner.Name + " Mesh");
            _batches.Add(joint, batch);
            _joints.Add(joint);
        }
        batch.Add(mesh, localPosition, Mathx.FromEuler(euler), scale ?? Vector3.One, Color.White);
    }

    /// <summary>Gives each joint with pieces a child object drawing them.</summary>
    public void Finish(World world, Material material)
    {
        foreach (Transform joint in _joints)
        {
            SceneObject part = world.CreateObject(joint.Owner.Name + " Mesh", joint);
            var renderer = part.AddBehaviour<MeshRenderer>();
            renderer.Mesh = _batches[joint].ToMesh();
            renderer.Material = material;
            // One soft shadow per figure, under its hips.
            renderer.CastsBlobShadow = joint.Owner.Name == "Hips";
            _renderers[joint] = renderer;
        }
    }

    public MeshRenderer? RendererOf(Transform joint) => _renderers.GetValueOrDefault(joint);
}

/// <summary>The engine's primitive meshes, made once per shape, size and colour and then shared.</summary>
internal static class Shapes
{
    // Keyed by value, not by text: every figure of every level asks for its dozens of pieces again.
    private static readonly ConcurrentDictionary<Key, Mesh> Cache = new();

    public static Mesh Box(Vector3 size, Color32 color) => Get(new Key(Kind.Box, size.X, size.Y, size.Z, color, 0, 0));

    public static Mesh Sphere(float radius, Color32 color, int segments = 16, int rings = 12) => Get(new Key(Kind.Sphere, radius, 0f, 0f, color, segments, rings));

    public static Mesh Cylinder(float radius, float height, Color32 color, int segments = 16) => Get(new Key(Kind.Cylinder, radius, height, 0f, color, segments, 0));

    public static Mesh Cone(float radius, float height, Color32 color, int segments = 16) => Get(new Key(Kind.Cone, radius, height, 0f, color, segments, 0));

    public static Mesh Capsule(float radius, float height, Color32 color, int segments = 16, int rings = 8)
        => Get(new Key(Kind.Capsule, radius, height, 0f, color, segments, rings));

    private static Mesh Get(Key key) => Cache.GetOrAdd(key, static k => k.Build());

    private enum Kind : byte { Box, Sphere, Cylinder, Cone, Capsule }

    /// <summary>A shape and the numbers it is made from; sizes are compared by their bits, so 0 and −0 stay two shapes as their texts were.</summary>
    private readonly record struct Key(Kind Shape, int A, int B, int C, Color32 Color, int Segments, int Rings)
    {
        public Key(Kind shape, float a, float b, float c, Color32 color, int segments, int rings)
            : this(shape, BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b), BitConverter.SingleToInt32Bits(c), color, segments, rings)
        {
        }

        public Mesh Build()
        {
            float a = BitConverter.Int32BitsToSingle(A), b = BitConverter.Int32BitsToSingle(B), c = BitConverter.Int32BitsToSingle(C);
            return Shape switch
            {
                Kind.Box => MeshShapes.Box(new Vector3(a, b, c), Color),
                Kind.Sphere => MeshShapes.Sphere(a, Color, Segments, Rings),
                Kind.Cylinder => MeshShapes.Cylinder(a, b, Color, Segments),
                Kind.Cone => MeshShapes.Cone(a, b, Color, Segments),
                _ => MeshShapes.Capsule(a, b, Color, Segments, Rings),
            };
        }
    }
}
