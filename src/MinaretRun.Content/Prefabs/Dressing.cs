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
    /// <summary>
    /// Merged joint meshes by name and pieces. Every figure of a look is dressed the same, in every level,
    /// so its joints' meshes are made once and shared; they are content and never change once made.
    /// </summary>
    private static readonly ConcurrentDictionary<JointKey, Mesh> Merged = new();

    /// <summary>More than this many (a tool making endless looks) starts the cache afresh.</summary>
    private const int MergedKept = 4096;

    private readonly List<Transform> _joints = new();
    private readonly Dictionary<Transform, List<Piece>> _pieces = new();
    private readonly Dictionary<Transform, MeshRenderer> _renderers = new();

    /// <summary>A piece placed in <paramref name="joint"/>'s space.</summary>
    public void Part(Transform joint, Mesh mesh, Vector3 localPosition, Vector3 euler = default, Vector3? scale = null)
    {
        if (!_pieces.TryGetValue(joint, out List<Piece>? pieces))
        {
            pieces = new List<Piece>();
            _pieces.Add(joint, pieces);
            _joints.Add(joint);
        }
        pieces.Add(new Piece(mesh, localPosition, euler, scale ?? Vector3.One));
    }

    /// <summary>Gives each joint with pieces a child object drawing them.</summary>
    public void Finish(World world, Material material)
    {
        foreach (Transform joint in _joints)
        {
            SceneObject part = world.CreateObject(joint.Owner.Name + " Mesh", joint);
            var renderer = part.AddBehaviour<MeshRenderer>();
            renderer.Mesh = MeshOf(joint.Owner.Name + " Mesh", _pieces[joint]);
            renderer.Material = material;
            // One soft shadow per figure, under its hips.
            renderer.CastsBlobShadow = joint.Owner.Name == "Hips";
            _renderers[joint] = renderer;
        }
    }

    public MeshRenderer? RendererOf(Transform joint) => _renderers.GetValueOrDefault(joint);

    /// <summary>The pieces merged into one mesh; shared when every piece is one of the shared primitives, which outlive any figure.</summary>
    private static Mesh MeshOf(string name, List<Piece> pieces)
    {
        bool shareable = true;
        for (int i = 0; i < pieces.Count && shareable; i++) shareable = Shapes.IsShared(pieces[i].Mesh);
        if (!shareable) return Merge(name, pieces);
        var key = new JointKey(name, pieces.ToArray());
        if (Merged.TryGetValue(key, out Mesh? mesh)) return mesh;
        if (Merged.Count >= MergedKept) Merged.Clear();
        return Merged.GetOrAdd(key, static k => Merge(k.Name, k.Pieces));
    }

    private static Mesh Merge(string name, IReadOnlyList<Piece> pieces)
    {
        var batch = new MeshBatch(name);
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece p = pieces[i];
            batch.Add(p.Mesh, p.Position, Mathx.FromEuler(p.Euler), p.Scale, Color.White);
        }
        return batch.ToMesh();
    }

    private readonly record struct Piece(Mesh Mesh, Vector3 Position, Vector3 Euler, Vector3 Scale)
    {
        /// <summary>The same mesh and the same numbers to the bit: the merged mesh would come out the same.</summary>
        public bool SameAs(in Piece other)
            => ReferenceEquals(Mesh, other.Mesh) && SameBits(Position, other.Position) && SameBits(Euler, other.Euler) && SameBits(Scale, other.Scale);

        public int Hash() => HashCode.Combine(Mesh.Id, Bits(Position), Bits(Euler), Bits(Scale));

        private static bool SameBits(Vector3 a, Vector3 b) => Bits(a) == Bits(b);

        private static (int, int, int) Bits(Vector3 v)
            => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }

    /// <summary>A joint's mesh name and its pieces in order.</summary>
    private sealed class JointKey : IEquatable<JointKey>
    {
        private readonly int _hash;

        public JointKey(string name, Piece[] pieces)
        {
            Name = name;
            Pieces = pieces;
            var hash = new HashCode();
            hash.Add(name);
            for (int i = 0; i < pieces.Length; i++) hash.Add(pieces[i].Hash());
            _hash = hash.ToHashCode();
        }

        public string Name { get; }

        public Piece[] Pieces { get; }

        public bool Equals(JointKey? other)
        {
            if (other is null || other._hash != _hash || other.Name != Name || other.Pieces.Length != Pieces.Length) return false;
            for (int i = 0; i < Pieces.Length; i++)
                if (!Pieces[i].SameAs(other.Pieces[i])) return false;
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as JointKey);

        public override int GetHashCode() => _hash;
    }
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

    private static readonly ConcurrentDictionary<Mesh, byte> Made = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether <paramref name="mesh"/> is one of these shared primitives, kept for the life of the process.</summary>
    public static bool IsShared(Mesh mesh) => Made.ContainsKey(mesh);

    private static Mesh Get(Key key) => Cache.GetOrAdd(key, static k =>
    {
        Mesh mesh = k.Build();
        Made.TryAdd(mesh, 0);
        return mesh;
    });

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
