using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Combat;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The targets the runner strikes open: a crystal on a plinth, a cage with a prisoner, a treasure
/// chest, and the warded magic objects (the lamp, the vizier's wand, the elixir, the spell orb). The
/// runner is held by an "enmTrap" volume in front, close enough that its strike swings the blade into
/// the target's trigger and out again. The chest and the magic objects are in <c>Breakables.Treasures.cs</c>.
/// </summary>
internal static partial class Breakables
{
    /// <summary>From the target's centre to the near face of the holding volume: with the runner's half-width, a lunge and a blade's reach.</summary>
    public const float StrikeReach = 1f;

    private static readonly Color CrystalBlue = new(0.45f, 0.85f, 1f);
    private static readonly Color CrystalDeep = new(0.2f, 0.45f, 0.95f);

    /// <summary>A target at <paramref name="at"/> facing the runner coming along <paramref name="forward"/>.</summary>
    public static HealthHolder Build(World world, Transform parent, BreakableKind kind, int health, Vector3 at, Vector3 forward)
    {
        SceneObject root = world.CreateObject(kind.ToString(), parent);
        root.Transform.SetPositionAndRotation(at, Mathx.LookRotation(-Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z))));

        // The holding volume: the runner stops as it enters, StrikeReach before the target.
        TrapParts.Volume(world, root.Transform, "Hold", new Vector3(0f, 1f, StrikeReach - 0.2f), new Vector3(4f, 2f, 0.4f), "enmTrap");

        var holder = root.AddBehaviour<HealthHolder>();
        holder.health = health;
        switch (kind)
        {
            case BreakableKind.Cage: Cage(world, root, holder); break;
            case BreakableKind.Chest: Chest(world, root, holder); break;
            case BreakableKind.Lamp or BreakableKind.Wand or BreakableKind.Elixir or BreakableKind.Globe: Warded(world, root, holder, kind); break;
            default: Crystal(world, root, holder); break;
        }
        return holder;
    }

    private static void Crystal(World world, SceneObject root, HealthHolder holder)
    {
        StrikeVolume(root, 1.2f, 0.9f);
        var look = new MeshBatch("Crystal");
        look.Box(new Vector3(0f, 0.2f, 0f), new Vector3(1f, 0.4f, 1f), Quaternion.Identity, TrapParts.DarkWood);
        Quaternion tilt = Mathx.FromEuler(0f, 45f, 0f);
        look.Add(TrapParts.Spike, new Vector3(0f, 1.2f, 0f), tilt, new Vector3(0.7f, 1.4f, 0.7f), CrystalBlue);
        look.Add(TrapParts.Spike, new Vector3(0f, 0.55f, 0f), Mathx.FromEuler(180f, 45f, 0f), new Vector3(0.7f, 0.35f, 0.7f), CrystalDeep);
        look.Add(TrapParts.Spike, new Vector3(0.35f, 0.8f, 0.1f), Mathx.FromEuler(0f, 0f, -25f), new Vector3(0.3f, 0.7f, 0.3f), CrystalDeep);
        look.Add(TrapParts.Spike, new Vector3(-0.3f, 0.75f, -0.1f), Mathx.FromEuler(0f, 0f, 30f), new Vector3(0.25f, 0.6f, 0.25f), CrystalBlue);
        SceneObject body = world.CreateObject("Body", root.Transform);
        TrapParts.Render(body, look.ToMesh());
        holder.hideAfterFinalHit = [body];
        holder.finalHitEffect = Shards(world, root.Transform, CrystalBlue, 60);
        holder.hitEffect = Gear.Sparks(world, root.Transform, "HitSpark", new Vector3(0f, 1.1f, 0.4f), 120f, 3f);
    }

    private static void Cage(World world, SceneObject root, HealthHolder holder)
    {
        StrikeVolume(root, 1.8f, 1.4f);
        var look = new MeshBatch("Cage");
        look.Box(new Vector3(0f, 0.08f, 0f), new Vector3(1.8f, 0.16f, 1.8f), Quaternion.Identity, TrapParts.Iron);
        look.Box(new Vector3(0f, 2.3f, 0f), new Vector3(1.8f, 0.12f, 1.8f), Quaternion.Identity, TrapParts.Iron);
        look.Add(TrapParts.Spike, new Vector3(0f, 2.6f, 0f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f), TrapParts.Bronze);
        for (int i = 0; i < 16; i++)
        {
            float side = i / 4, k = i % 4;
            float u = -0.8f + k * 0.4f + 0.2f;
            Vector3 p = side switch { 0 => new(u, 1.2f, 0.85f), 1 => new(0.85f, 1.2f, u), 2 => new(-u, 1.2f, -0.85f), _ => new(-0.85f, 1.2f, -u) };
            look.Box(p, new Vector3(0.06f, 2.1f, 0.06f), Quaternion.Identity, TrapParts.Iron);
        }
        SceneObject body = world.CreateObject("Body", root.Transform);
        TrapParts.Render(body, look.ToMesh());
        // The prisoner: slumped behind the bars, then on its feet and cheering once they are broken.
        FigureJoints caged = Figure.Build(world, "Prisoner", root.Transform, Look.For(Outfit.Emerald));
        caged.Root.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        caged.Root.Transform.LocalScale = new Vector3(0.9f, 0.75f, 0.9f);
        FigureJoints freed = Figure.Build(world, "Freed", root.Transform, Look.For(Outfit.Emerald));
        freed.Root.Transform.LocalPosition = new Vector3(0f, 0.16f, -0.4f);
        freed.Root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var cheer = freed.Root.AddBehaviour<Engine.Animation.Animator>();
        cheer.Controller = Cheer.Value;
        cheer.Culling = Engine.Animation.AnimatorCulling.SampleWhenSeen;
        holder.hideAfterFinalHit = [body, caged.Root];
        holder.rescueObject = freed.Root;
        holder.finalHitEffect = Shards(world, root.Transform, new Color(0.5f, 0.5f, 0.55f), 40);
        holder.hitEffect = Gear.Sparks(world, root.Transform, "HitSpark", new Vector3(0f, 1.1f, 0.4f), 120f, 3f);
    }

    /// <summary>How high the volume the blade must enter reaches: over the runner's raised blade.</summary>
    public const float StrikeHeight = 4f;

    /// <summary>The volume the blade must enter, from the ground up past the runner's strike.</summary>
    private static void StrikeVolume(SceneObject root, float width, float depth)
        => TrapParts.Trigger(root, new Vector3(0f, StrikeHeight * 0.5f, 0f), new Vector3(width, StrikeHeight, depth));

    private static readonly Lazy<Engine.Animation.AnimatorController> Cheer = new(() =>
        new Engine.Animation.AnimatorControllerBuilder("Freed").State("Cheer", RacerClips.Victory).Build());

    /// <summary>The burst a target breaks into, hidden until the last blow.</summary>
    private static SceneObject Shards(World world, Transform parent, Color color, int count, float height = 1.1f)
    {
        SceneObject shards = world.CreateObject("Shards", parent);
        shards.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var burst = shards.AddBehaviour<ParticleBurst>();
        burst.Count = count;
        burst.LifetimeSeconds = 1.1f;
        burst.Speed = 5f;
        burst.SpeedRandomness = 0.6f;
        burst.ConeAngleDegrees = 180f;
        burst.Gravity = 9f;
        burst.Size = 0.16f;
        burst.EndSize = 0.05f;
        burst.Color = color;
        burst.EndColor = new Color(color.R, color.G, color.B, 0f);
        shards.SetActive(false);
        return shards;
    }
}
