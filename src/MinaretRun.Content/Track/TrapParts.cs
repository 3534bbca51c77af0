using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Content.Track;

/// <summary>
/// One trap while it is being built: its root (on the centre line, +Z along the track), the visible
/// body a blast hides, the status record, and the lights and volumes its mechanism is wired to.
/// Every piece is placed in the root's frame: x to the right, y up, z along the track.
/// </summary>
internal sealed class TrapKit
{
    public required World World { get; init; }

    public required TrapPlacement Placement { get; init; }

    public required ThemePalette Palette { get; init; }

    public required SceneObject Root { get; init; }

    /// <summary>Everything visible or deadly: the blast hides it.</summary>
    public required SceneObject Body { get; init; }

    public required TrapStatus Status { get; init; }

    /// <summary>Paved width of the track here.</summary>
    public required float Width { get; init; }

    public TrapCrossedScript? Crossed { get; set; }

    public List<MeshRenderer> Lights { get; } = new();

    /// <summary>The hidden explosions its blast records share, one per deadly part.</summary>
    public Stack<SceneObject> Explosions { get; } = new();

    /// <summary>Where near-miss volumes may go, in the piece's order; the placement keeps the first ones.</summary>
    public List<NearMissScript> NearMisses { get; } = new();

    public float HalfWidth => Width * 0.5f;

    /// <summary>Half the width over the parapets: where the trap's frame stands.</summary>
    public float Outer => HalfWidth + TrackBuilder.ParapetThickness;

    /// <summary>From the centre line to the middle of a parapet: where posts on the parapets stand.</summary>
    public float ParapetX => HalfWidth + TrackBuilder.ParapetThickness * 0.5f;
}

/// <summary>
/// The building blocks every trap shares: trigger volumes on the layer ray casts skip (a solid or
/// ray-visible volume would stand in the race controller's ground test), deadly colliders with their
/// blast record, warning lamps with their colour-blind cue, the crossed volume, the gate the built-in
/// player watches, and the meshes and materials of the pieces.
/// </summary>
internal static class TrapParts
{
    public const string DeadTag = "dead";
    public const string TrapTag = "trap";

    public static readonly Color GreenLight = new(0.2f, 1f, 0.35f);
    public static readonly Color YellowLight = new(1f, 0.78f, 0.08f);
    public static readonly Color RedLight = new(1f, 0.12f, 0.08f);
    public static readonly Color OffLight = new(0.22f, 0.2f, 0.2f);

    public static readonly Color Wood = new(0.46f, 0.25f, 0.14f);
    public static readonly Color DarkWood = new(0.3f, 0.16f, 0.1f);
    public static readonly Color Iron = new(0.24f, 0.24f, 0.28f);
    public static readonly Color Bronze = new(0.78f, 0.55f, 0.24f);
    public static readonly Color Steel = new(0.86f, 0.88f, 0.92f);

    /// <summary>The flat of a blade, darker than its bright edge.</summary>
    public static readonly Color Blade = new(0.56f, 0.6f, 0.66f);

    public static readonly Lazy<Material> GreenMat = new(() => new Material("TrapGreen") { Color = GreenLight });
    public static readonly Lazy<Material> YellowMat = new(() => new Material("TrapYellow") { Color = YellowLight });
    public static readonly Lazy<Material> RedMat = new(() => new Material("TrapRed") { Color = RedLight });
    private static readonly Lazy<Material> OffMat = new(() => new Material("TrapLampOff") { Color = OffLight });
    private static readonly Lazy<Material> BarMat = new(() => new Material("TrapLampBar"));

    /// <summary>Every trap mesh carries its colours in its vertices: one white material for them all.</summary>
    public static readonly Lazy<Material> PieceMat = new(() => new Material("TrapPiece"));

    public static readonly Mesh Drum = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 14, Shading.Flat);
    public static readonly Mesh Ball = MeshShapes.Sphere(0.5f, Color32.White, 10, 6, Shading.Flat);
    public static readonly Mesh Spike = MeshShapes.Cone(0.5f, 1f, Color32.White, 6, Shading.Flat);

    private static readonly Lazy<Mesh> LampGlass = new(() => Unlit(Disc(0.5f, "LampGlass")));
    private static readonly Lazy<Mesh> LampBar = new(() =>
    {
        var b = new MeshBatch("LampBar");
        b.Box(Vector3.Zero, new Vector3(0.72f, 0.2f, 0.02f), Quaternion.Identity, Color.White);
        return Unlit(b);
    });

    /// <summary>The blast a bomb leaves: a burst of embers and a puff of smoke, built hidden (the bomb shows it) and gone after 3 s.</summary>
    public static readonly Prefab Explosion = new("TrapBlast", world =>
    {
        SceneObject blast = Blast(world, "TrapBlast", null, 1f);
        blast.AddBehaviour<RemoveAfter>().Seconds = 3f;
        return blast;
    });

    /// <summary>
    /// A hidden fireball of embers and smoke under <paramref name="parent"/>; <paramref name="scale"/>
    /// makes it bigger in count, size and reach alike (the monkey's own bomb is a size up).
    /// </summary>
    public static SceneObject Blast(World world, string name, Transform? parent, float scale)
    {
        SceneObject blast = world.CreateObject(name, parent);
        float reach = MathF.Sqrt(scale);
        var embers = blast.AddBehaviour<ParticleBurst>();
        embers.Count = (int)MathF.Round(36 * scale);
        embers.LifetimeSeconds = 0.8f;
        embers.Speed = 7f * reach;
        embers.Gravity = 6f;
        embers.Size = 0.35f * scale;
        embers.EndSize = 0.08f * scale;
        embers.Color = new Color(1f, 0.8f, 0.35f);
        embers.EndColor = new Color(0.8f, 0.25f, 0.05f, 0f);
        SceneObject smoke = world.CreateObject("Smoke", blast.Transform);
        var puff = smoke.AddBehaviour<ParticleBurst>();
        puff.Count = (int)MathF.Round(14 * scale);
        puff.LifetimeSeconds = 1.6f;
        puff.Speed = 2f * reach;
        puff.ConeAngleDegrees = 70f;
        puff.Size = 0.6f * scale;
        puff.EndSize = 1.6f * scale;
        puff.Color = new Color(0.35f, 0.3f, 0.28f, 0.8f);
        blast.SetActive(false);
        return blast;
    }

    // Objects

    /// <summary>An empty object placed in <paramref name="parent"/>'s frame.</summary>
    public static SceneObject Part(World world, string name, Transform parent, Vector3 localPosition, Quaternion localRotation)
    {
        SceneObject part = world.CreateObject(name, parent);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalRotation = localRotation;
        return part;
    }

    public static SceneObject Part(World world, string name, Transform parent, Vector3 localPosition)
        => Part(world, name, parent, localPosition, Quaternion.Identity);

    /// <summary>A renderer of <paramref name="batch"/> on its own child of <paramref name="parent"/>.</summary>
    public static MeshRenderer Render(World world, Transform parent, MeshBatch batch) => Render(world, parent, batch.ToMesh());

    /// <summary>A renderer of <paramref name="mesh"/> on its own child of <paramref name="parent"/>: for a mesh several parts share.</summary>
    public static MeshRenderer Render(World world, Transform parent, Mesh mesh) => Render(world.CreateObject(mesh.Name, parent), mesh);

    /// <summary>A renderer of <paramref name="mesh"/> on <paramref name="on"/> itself, in the pieces' vertex-coloured material.</summary>
    public static MeshRenderer Render(SceneObject on, Mesh mesh)
    {
        var renderer = on.AddBehaviour<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = PieceMat.Value;
        return renderer;
    }

    /// <summary>A trigger box on its own object, on the layer ray casts skip.</summary>
    public static BoxCollider Volume(World world, Transform parent, string name, Vector3 centre, Vector3 size, string tag = SceneObject.Untagged)
        => Trigger(world.CreateObject(name, parent), centre, size, tag);

    /// <summary>Makes <paramref name="on"/> a trigger box on the layer ray casts skip, for a volume that moves or scales with its own object.</summary>
    public static BoxCollider Trigger(SceneObject on, Vector3 centre, Vector3 size, string tag = SceneObject.Untagged)
    {
        on.Tag = tag;
        on.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var box = on.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Center = centre;
        box.Size = size;
        return box;
    }

    /// <summary>A collider that ends the run, with the blast record a bomb reads.</summary>
    public static BoxCollider Deadly(TrapKit kit, Transform parent, Vector3 centre, Vector3 size)
    {
        BoxCollider box = Volume(kit.World, parent, "Deadly", centre, size, DeadTag);
        AddBlastRecord(kit, box.Owner);
        return box;
    }

    /// <summary>The blast record on an object that carries a deadly collider.</summary>
    public static void AddBlastRecord(TrapKit kit, SceneObject deadly)
    {
        var blast = deadly.AddBehaviour<TrapParentObject>();
        blast.trapParent = kit.Body;
        blast.trapMainParent = kit.Root;
        blast.blastTrapEffectTemplate = Explosion;
        // Under the root's parent already, where the blast puts it, so that placing it adds no child mid-race.
        kit.Explosions.Push(kit.Root.Transform.Parent is { } place ? kit.World.Instantiate(Explosion, place) : kit.World.Instantiate(Explosion));
        blast.builtExplosions = kit.Explosions;
        blast.objGroups = kit.Crossed is { } crossed ? [crossed.Owner] : [];
    }

    /// <summary>Travels with the dangerous part and reaches back towards the racers coming: opponents wait while it touches them.</summary>
    public static void WaitVolume(TrapKit kit, Transform parent, Vector3 centre, Vector3 size)
        => Volume(kit.World, parent, "OpponentsWait", centre, size, TrapTag);

    /// <summary>A near-miss place; kept only while the placement wants more near misses.</summary>
    public static NearMissScript? NearMiss(TrapKit kit, Transform parent, Vector3 centre, Vector3 size)
    {
        if (kit.NearMisses.Count >= kit.Placement.NearMisses) return null;
        BoxCollider box = Volume(kit.World, parent, "NearMiss", centre, size);
        NearMissScript script = box.Owner.AddBehaviour<NearMissScript>();
        kit.NearMisses.Add(script);
        return script;
    }

    /// <summary>The volume the runner reaches once past the danger: across the track, <paramref name="z"/> along it.</summary>
    public static void Crossed(TrapKit kit, float z)
    {
        BoxCollider box = Volume(kit.World, kit.Root.Transform, "Crossed", new Vector3(0f, 2f, 0f), new Vector3(kit.Outer * 2f, 4f, 1.2f));
        box.Transform.LocalPosition = new Vector3(0f, 0f, z);
        kit.Crossed = box.Owner.AddBehaviour<TrapCrossedScript>();
    }

    /// <summary>The stretch of the centre line from <paramref name="fromZ"/> to <paramref name="toZ"/> the danger sweeps.</summary>
    public static void Gate(TrapKit kit, string name, float fromZ, float toZ)
    {
        SceneObject gate = Part(kit.World, name, kit.Root.Transform, new Vector3(0f, 0f, (fromZ + toZ) * 0.5f));
        TrapGate marker = gate.AddBehaviour<TrapGate>();
        Transform root = kit.Root.Transform;
        // The racers' colliders run on the centre line, whatever the trap's own offset.
        float offset = kit.Placement.Offset;
        marker.Entry = root.TransformPoint(new Vector3(-offset, 0f, fromZ));
        marker.Exit = root.TransformPoint(new Vector3(-offset, 0f, toZ));
        marker.Trap = root;
    }

    /// <summary>
    /// A warning lamp facing the racers coming (along −z of <paramref name="parent"/>): a glowing glass
    /// the mechanism colours, a white bar shown on red, and the cue that blinks it.
    /// </summary>
    public static MeshRenderer Lamp(TrapKit kit, Transform parent, Vector3 at, float radius, List<MeshRenderer>? into = null)
    {
        World world = kit.World;
        SceneObject lamp = Part(world, "Lamp", parent, at);
        lamp.Transform.LocalScale = new Vector3(radius * 2f);
        SceneObject glassObject = world.CreateObject("Glass", lamp.Transform);
        var glass = glassObject.AddBehaviour<MeshRenderer>();
        glass.Mesh = LampGlass.Value;
        glass.SharedMaterial = OffMat.Value;
        SceneObject bar = Part(world, "Bar", lamp.Transform, new Vector3(0f, 0f, -0.03f));
        var barRenderer = bar.AddBehaviour<MeshRenderer>();
        barRenderer.Mesh = LampBar.Value;
        barRenderer.SharedMaterial = BarMat.Value;
        bar.SetActive(false);

        var cue = lamp.AddBehaviour<WarningLightCue>();
        cue.Lamp = glass;
        cue.Bar = bar;
        cue.Green = GreenLight;
        cue.Yellow = YellowLight;
        cue.Red = RedLight;
        cue.Off = OffLight;
        (into ?? kit.Lights).Add(glass);
        return glass;
    }

    /// <summary>A lamp of <paramref name="radius"/> at <paramref name="at"/> on the trap's body, with its housing drawn into <paramref name="frame"/>.</summary>
    public static MeshRenderer HousedLamp(TrapKit kit, MeshBatch frame, Vector3 at, float radius, List<MeshRenderer>? into = null)
    {
        LampHousing(frame, at, radius);
        return Lamp(kit, kit.Body.Transform, at, radius, into);
    }

    /// <summary>A bronze post of <paramref name="size"/> on <paramref name="foot"/> with a housed lamp at <paramref name="lamp"/> from its foot, on its face.</summary>
    public static MeshRenderer LampPost(TrapKit kit, MeshBatch frame, Vector3 foot, Vector3 size, Vector3 lamp, float radius, List<MeshRenderer>? into = null)
    {
        Post(frame, foot, size, Bronze);
        return HousedLamp(kit, frame, foot + lamp, radius, into);
    }

    /// <summary>The bronze housing behind a lamp of <paramref name="radius"/> at <paramref name="at"/>, facing −z.</summary>
    public static void LampHousing(MeshBatch b, Vector3 at, float radius)
    {
        Quaternion face = Mathx.FromEuler(90f, 0f, 0f);
        b.Add(Drum, at + new Vector3(0f, 0f, 0.06f), face, new Vector3(radius * 2.5f, 0.1f, radius * 2.5f), Bronze);
        b.Add(Drum, at + new Vector3(0f, 0f, 0.1f), face, new Vector3(radius * 2.9f, 0.06f, radius * 2.9f), Iron);
    }

    // Meshes

    /// <summary>A flat disc in the XY plane facing −z, for lamp glass.</summary>
    private static MeshBatch Disc(float radius, string name)
    {
        var b = new MeshBatch(name);
        const int segments = 20;
        Vector3 centre = Vector3.Zero;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * 2f * i / segments, a1 = MathF.PI * 2f * (i + 1) / segments;
            Vector3 p0 = new(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, 0f);
            Vector3 p1 = new(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0f);
            // Seen from −z, x runs to the right and y up: rising angles turn counter-clockwise, the front.
            b.Quad(centre, p0, p1, centre, Color.White);
        }
        return b;
    }

    /// <summary>The batch as a mesh without normals: the renderer draws it in its own colour, unlit, so it glows.</summary>
    public static Mesh Unlit(MeshBatch batch)
    {
        Mesh lit = batch.ToMesh();
        return Mesh.Deferred(batch.Name, mesh => mesh.SetData(lit.Positions, lit.Triangles, null, lit.Colors, lit.Uvs));
    }

    /// <summary>A post of <paramref name="size"/> standing on <paramref name="foot"/>, with a capital.</summary>
    public static void Pillar(MeshBatch b, Vector3 foot, Vector3 size, Color stone, Color cap)
    {
        Post(b, foot, size, stone);
        b.Box(foot + new Vector3(0f, size.Y + 0.1f, 0f), new Vector3(size.X + 0.2f, 0.2f, size.Z + 0.2f), Quaternion.Identity, cap);
        b.Box(foot + new Vector3(0f, 0.12f, 0f), new Vector3(size.X + 0.16f, 0.24f, size.Z + 0.16f), Quaternion.Identity, cap);
    }

    /// <summary>A box of <paramref name="size"/> standing on <paramref name="foot"/> (the middle of its base).</summary>
    public static void Post(MeshBatch b, Vector3 foot, Vector3 size, Color color)
        => b.Box(foot + new Vector3(0f, size.Y * 0.5f, 0f), size, Quaternion.Identity, color);

    /// <summary>Merlons along the top of a box of width <paramref name="width"/> at height <paramref name="top"/>.</summary>
    public static void Merlons(MeshBatch b, Vector3 centre, float width, float depth, float top, Color stone)
    {
        int count = Math.Max(2, (int)(width / 0.9f));
        for (int i = 0; i < count; i++)
        {
            float x = -width * 0.5f + (i + 0.5f) * width / count;
            b.Box(centre + new Vector3(x, top + 0.25f, 0f), new Vector3(width / count * 0.55f, 0.5f, depth), Quaternion.Identity, stone);
        }
    }
}

/// <summary>Removes its object a set time after it is shown: the life of an effect burst.</summary>
public sealed class RemoveAfter : Behaviour
{
    public float Seconds = 3f;

    protected override void OnEnable() => Destroy(Owner, Seconds);
}
