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
    private static readonly ConcurrentDictionary<string, Mesh> Cache = new();

    public static Mesh Box(Vector3 size, Color32 color) => Cache.GetOrAdd($"box {size} {color}", _ => MeshShapes.Box(size, color));

    public static Mesh Sphere(float radius, Color32 color, int segments = 16, int rings = 12)
        => Cache.GetOrAdd($"sphere {radius} {color} {segments} {rings}", _ => MeshShapes.Sphere(radius, color, segments, rings));

    public static Mesh Cylinder(float radius, float height, Color32 color, int segments = 16)
        => Cache.GetOrAdd($"cylinder {radius} {height} {color} {segments}", _ => MeshShapes.Cylinder(radius, height, color, segments));

    public static Mesh Cone(float radius, float height, Color32 color, int segments = 16)
        => Cache.GetOrAdd($"cone {radius} {height} {color} {segments}", _ => MeshShapes.Cone(radius, height, color, segments));

    public static Mesh Capsule(float radius, float height, Color32 color, int segments = 16, int rings = 8)
        => Cache.GetOrAdd($"capsule {radius} {height} {color} {segments} {rings}", _ => MeshShapes.Capsule(radius, height, color, segments, rings));
}
