/*
 * Walks a level's placements once and turns the drift, slow-motion and fever ones into trigger
 * objects under a single "Effects" root. Each trigger's settings are copied from its placement,
 * and its place comes from the track path's frame at that distance. Objects that serve the whole
 * level stand outside that root: the fever mode and the time manipulator are made only if a
 * placement calls for them, the boost controller and help handler on every build. Two small
 * behaviours at the end animate the fever glow and the lamps from the clock.
 */
using System.Numerics;
using MinaretRun.Content.Hud;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Track;

/// <summary>
/// The pace effects of a level: drift-zone floors and the time keeper they bring, slow-motion volumes,
/// fever lamps with the fever gauge and the runner's glow, the nitro gauge and the tutorial switch.
/// Built once the race controller and the HUD exist, since the level-wide ones read them at creation.
/// </summary>
internal static class EffectPieces
{
    public static readonly Color DriftBefore = new(0.22f, 0.36f, 0.62f);
    public static readonly Color DriftAfter = new(1f, 0.78f, 0.25f);

    public static void Build(World world, LevelDefinition level, BuiltTrack track, UiManager ui)
    {
        SceneObject root = world.CreateObject("Effects", track.Root.Transform);
        var entries = new List<Transform>();
        // Stays null until the first lamp, so a level without lamps gets no gauge or glow; later
        // lamps share the one instance.
        FeverMode? fever = null;
        var before = new Material("drift floor") { Color = DriftBefore };
        var after = new Material("drift floor lit") { Color = DriftAfter };

        foreach (Placement p in level.Placements)
        {
            if (p is DriftZonePlacement zone)
            {
                // The frame is taken at the zone's middle because the trigger box is centred on
                // its object: a zone at 40 with length 10 is placed at 45 and reaches from 40 to
                // 50.
                TrackFrame f = track.Path.FrameAt(zone.At + zone.Length * 0.5f);
                entries.Add(DriftFloor(world, root.Transform, f, zone, before, after).Transform);
            }
            else if (p is SlowMotionPlacement slow)
            {
                TrackFrame f = track.Path.FrameAt(slow.At);
                SceneObject volume = world.CreateObject("SlowMotion", root.Transform);
                // Raised by half the box's height of 4, so the volume stands on the track instead
                // of being half sunk in it.
                volume.Transform.SetPositionAndRotation(f.At(slow.Offset, 2f), Mathx.LookRotation(f.Forward));
                TrapParts.Trigger(volume, Vector3.Zero, new Vector3(f.Width + 1f, 4f, 1f));
                var motion = volume.AddBehaviour<SlowMotion>();
                motion.timeScale = slow.TimeScale;
                motion.speed = slow.Speed;
                motion.duration = slow.Duration;
            }
            else if (p is FeverPlacement lamp)
            {
                fever ??= Fever(world, ui);
                TrackFrame f = track.Path.FrameAt(lamp.At);
                SceneObject orb = world.CreateObject("FeverLamp", root.Transform);
                orb.Transform.Position = f.At(lamp.Offset, lamp.Height);
                orb.AddBehaviour<MeshRenderer>().Mesh = Prefabs.Shapes.Sphere(0.35f, new Color32(255, 150, 40, 255), 12, 8);
                orb.GetBehaviour<MeshRenderer>()!.SharedMaterial = new Material("fever lamp") { Color = Color.White };
                TrapParts.Trigger(orb, Vector3.Zero, new Vector3(1.6f, 3f, 1.6f));
                orb.AddBehaviour<LampBob>();
                var pickup = orb.AddBehaviour<FeverLamp>();
                pickup.fever = fever;
                pickup.amount = lamp.Amount;
            }
        }

        // Must follow the loop, as the manipulator takes a finished array of the zones'
        // transforms. Slow-motion volumes alone don't bring it or its time bar.
        if (entries.Count > 0)
        {
            world.CreateObject("TimeManipulator").AddBehaviour<TimeManipulator>().driftEntries = [.. entries];
            HudEffects.TimeBar(world, ui);
        }
        HudEffects.NitroGauge(world, ui, world.CreateObject("BoostController").AddBehaviour<BoostController>());
        world.CreateObject("HelpHandler").AddBehaviour<HelpHandler>();
    }

    /// <summary>A tiled floor laid over the paving, its own trigger: <see cref="DriftAreaTrigger"/> swaps its look.</summary>
    private static SceneObject DriftFloor(World world, Transform parent, in TrackFrame f, DriftZonePlacement zone, Material before, Material after)
    {
        SceneObject floor = world.CreateObject("DriftZone", parent);
        // The slight lift keeps the floor from flickering against the paving in the same plane.
        floor.Transform.SetPositionAndRotation(f.At(zone.Offset, 0.04f), Mathx.LookRotation(f.Forward));
        var renderer = floor.AddBehaviour<MeshRenderer>();
        // Drawn 0.2 short of the track's width on either side, while the trigger below spans the
        // full width.
        renderer.Mesh = MeshShapes.Plane(f.Width - 0.4f, zone.Length, new Color32(255, 255, 255, 255), 4);
        renderer.SharedMaterial = before;
        TrapParts.Trigger(floor, new Vector3(0f, 2f, 0f), new Vector3(f.Width, 4f, zone.Length));
        var trigger = floor.AddBehaviour<DriftAreaTrigger>();
        trigger.pre_DriftMat = before;
        trigger.post_DriftMat = after;
        return floor;
    }

    /// <summary>
    /// Builds the gauge and the glow and hands both to the new fever mode. The glow is a top-level
    /// object, not a child of the effects root.
    /// </summary>
    private static FeverMode Fever(World world, UiManager ui)
    {
        var fever = world.CreateObject("FeverMode").AddBehaviour<FeverMode>();
        fever.fillBar = HudEffects.FeverGauge(world, ui);
        SceneObject aura = world.CreateObject("FeverAura");
        var glow = aura.AddBehaviour<MeshRenderer>();
        glow.Mesh = Prefabs.Shapes.Sphere(1.15f, new Color32(255, 255, 255, 255), 16, 12);
        var material = new Material("fever glow") { Color = new Color(1f, 0.5f, 0.1f, 0.35f) };
        // Without a blending mode the colour's alpha of 0.35 would not show the runner through the
        // glow.
        material.SetBlendMode(BlendMode.Fade);
        glow.SharedMaterial = material;
        glow.CastsBlobShadow = false;
        aura.AddBehaviour<FeverPulse>();
        fever.aura = aura;
        return fever;
    }
}

/// <summary>The fever glow breathes: its size swells and settles twice a second.</summary>
internal sealed class FeverPulse : Behaviour
{
    protected override void OnUpdate()
    {
        // Unscaled time keeps the rhythm steady while the game is slowed. The sine repeats every
        // 0.5 s: at 0.125 s it peaks, giving a width of 1.08 and a height of 1.188.
        float s = 1f + 0.08f * MathF.Sin(Time.UnscaledTime * MathF.PI * 4f);
        Transform.LocalScale = new Vector3(s, s * 1.1f, s);
    }
}

/// <summary>A pickup bobs and turns over the track so that it reads as something to take.</summary>
internal sealed class LampBob : Behaviour
{
    private Vector3 _home;

    /// <summary>
    /// Read at start, so the lamp must have been placed by then; a later move would be overwritten
    /// by the next update.
    /// </summary>
    protected override void OnStart() => _home = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        float t = Time.Time;
        // Set from the stored home each frame rather than added to the current position, so the
        // bob can't creep. Height alone changes, by up to 0.15 either way, about once every 2.1 s.
        Transform.LocalPosition = _home + new Vector3(0f, 0.15f * MathF.Sin(t * 3f), 0f);
    }
}
