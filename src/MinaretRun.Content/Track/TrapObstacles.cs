using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Content.Track;

/// <summary>The still hazards: a barricade of crates that only a bomb clears, and loose crates and pots that racers knock flying.</summary>
internal static class TrapObstacles
{
    private const float CrateSize = 1.1f;

    /// <summary>
    /// A barricade of spiked crates over the middle of the track (<c>deathTrap</c>). It never opens:
    /// opponents wait at it for good and the runner dies on it, until a bomb blows it up. Its lamps
    /// burn red.
    /// </summary>
    public static void Barricade(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        var look = new MeshBatch("Barricade");
        foreach ((float x, float y) in (ReadOnlySpan<(float, float)>)[(-1.2f, 0f), (0f, 0f), (1.2f, 0f), (-0.6f, 1f), (0.6f, 1f)])
            Crate(look, new Vector3(x, y, 0f), Mathx.FromEuler(0f, x * 6f, 0f));
        Quaternion ahead = Mathx.FromEuler(-90f, 0f, 0f);
        for (float x = -1.6f; x <= 1.6f; x += 0.4f)
            look.Add(TrapParts.Spike, new Vector3(x, 0.55f, -0.75f), ahead, new Vector3(0.14f, 0.4f, 0.14f), TrapParts.Steel);
        look.Box(new Vector3(0f, 0.55f, -0.6f), new Vector3(3.6f, 0.18f, 0.1f), Quaternion.Identity, TrapParts.DarkWood);
        for (int side = -1; side <= 1; side += 2)
        {
            look.Box(new Vector3(side * 0.6f, 2.4f, 0f), new Vector3(0.08f, 0.9f, 0.08f), Quaternion.Identity, TrapParts.Iron);
            var at = new Vector3(side * 0.6f, 2.9f, -0.12f);
            TrapParts.HousedLamp(kit, look, at, 0.2f).SharedMaterial = TrapParts.RedMat.Value;
        }
        TrapParts.Render(world, body, look);
        TrapParts.Deadly(kit, body, new Vector3(0f, 0.95f, 0f), new Vector3(3.8f, 1.9f, 1.4f));

        // The volume that holds the opponents: tagged "trap" by the behaviour itself.
        BoxCollider hold = TrapParts.Volume(world, body, "Hold", new Vector3(0f, 1f, -2.1f), new Vector3(3.8f, 2f, 3f));
        var death = hold.Owner.AddBehaviour<DeathTrap>();
        death.TrapMainParent = kit.Root;
        death.blastBoxes_Prefab = LooseCrates;
    }

    /// <summary>The crates a barricade bursts into: one body of three crates, gone after 5 s.</summary>
    public static readonly Prefab LooseCrates = new("LooseCrates", world =>
    {
        SceneObject crates = world.CreateObject("LooseCrates");
        crates.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var look = new MeshBatch("LooseCrates");
        Crate(look, new Vector3(-0.6f, -0.5f, 0f), Quaternion.Identity);
        Crate(look, new Vector3(0.6f, -0.5f, 0.2f), Mathx.FromEuler(0f, 20f, 0f));
        Crate(look, new Vector3(0f, 0.5f, -0.1f), Mathx.FromEuler(0f, -15f, 0f));
        TrapParts.Render(crates, look.ToMesh());
        crates.AddBehaviour<BoxCollider>().Size = new Vector3(2.3f, 2f, 1.2f);
        crates.AddBehaviour<RigidBody>().Mass = 3f;
        crates.AddBehaviour<RemoveAfter>().Seconds = 5f;
        return crates;
    });

    /// <summary>
    /// A loose crate or clay pot standing on the track (every other obstacle is a pot). It holds no
    /// one up: the first racer through knocks it flying (<see cref="ObstacleScript"/>).
    /// </summary>
    public static void Obstacle(World world, Transform parent, TrackPath path, ObstaclePlacement placement, int index)
    {
        TrackFrame f = path.FrameAt(placement.At);
        bool pot = index % 2 == 1;
        SceneObject obstacle = world.CreateObject(pot ? "Pot" : "Crate", parent);
        obstacle.Transform.SetPositionAndRotation(f.At(placement.Offset), Mathx.LookRotation(f.Forward) * Mathx.FromEuler(0f, index * 23f, 0f));
        const float size = 0.8f;
        var look = new MeshBatch(pot ? "Pot" : "Crate");
        if (pot) Pot(look);
        else Crate(look, Vector3.Zero, Quaternion.Identity, size);
        TrapParts.Render(obstacle, look.ToMesh()).CastsBlobShadow = true;
        // Off the ray casts from the start (the trigger's layer): the behaviour says so again when it starts.
        TrapParts.Trigger(obstacle, new Vector3(0f, size * 0.5f, 0f), new Vector3(size + 0.1f));
        // A solid box lets the knocked obstacle bounce on the paving instead of falling through it.
        SceneObject solid = world.CreateObject("Solid", obstacle.Transform);
        solid.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var box = solid.AddBehaviour<BoxCollider>();
        box.Center = new Vector3(0f, size * 0.5f, 0f);
        box.Size = new Vector3(size - 0.06f);
        // Its body, made with the level and switched on by the first touch, so a knock in mid-race makes none.
        obstacle.AddBehaviour<RigidBody>().Enabled = false;
        obstacle.AddBehaviour<ObstacleScript>().obstacle_mass = placement.Mass;
    }

    /// <summary>A slatted crate standing on <paramref name="foot"/> (the middle of its base).</summary>
    private static void Crate(MeshBatch b, Vector3 foot, Quaternion r, float size = CrateSize)
    {
        Vector3 centre = foot + new Vector3(0f, size * 0.5f, 0f);
        b.Box(centre, new Vector3(size), r, TrapParts.Wood);
        float s = size * 0.5f + 0.01f;
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 up = Vector3.Transform(Vector3.UnitY, r), right = Vector3.Transform(Vector3.UnitX, r), front = Vector3.Transform(Vector3.UnitZ, r);
            b.Box(centre + up * (side * (s - 0.06f)), new Vector3(size + 0.03f, 0.1f, size + 0.03f), r, TrapParts.DarkWood);
            b.Box(centre + right * (side * (s - 0.06f)), new Vector3(0.1f, size + 0.03f, size + 0.03f), r, TrapParts.DarkWood);
            b.Box(centre + front * (side * s), new Vector3(size * 0.14f, size * 1.2f, 0.03f), r * Mathx.FromEuler(0f, 0f, 45f), TrapParts.DarkWood);
        }
    }

    /// <summary>A clay urn with a narrow neck and a painted band, standing on y = 0.</summary>
    private static void Pot(MeshBatch b)
    {
        var clay = new Color(0.74f, 0.4f, 0.24f);
        Quaternion r = Quaternion.Identity;
        b.Add(TrapParts.Ball, new Vector3(0f, 0.36f, 0f), r, new Vector3(0.72f, 0.7f, 0.72f), clay);
        b.Add(TrapParts.Drum, new Vector3(0f, 0.36f, 0f), r, new Vector3(0.74f, 0.1f, 0.74f), new Color(0.15f, 0.45f, 0.48f));
        b.Add(TrapParts.Drum, new Vector3(0f, 0.72f, 0f), r, new Vector3(0.3f, 0.16f, 0.3f), clay);
        b.Add(TrapParts.Drum, new Vector3(0f, 0.81f, 0f), r, new Vector3(0.42f, 0.05f, 0.42f), Color.Lerp(clay, Color.Black, 0.2f));
        b.Add(TrapParts.Drum, new Vector3(0f, 0.04f, 0f), r, new Vector3(0.4f, 0.08f, 0.4f), Color.Lerp(clay, Color.Black, 0.25f));
    }
}
