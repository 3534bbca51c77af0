using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Content.Track;

/// <summary>
/// The traps and loose obstacles of a level. Each trap placement becomes a piece of the palace or the
/// bazaar across the track — sliding doors, a portcullis, blades that swing, spin, rise or sweep, a
/// spiked floor, a crusher, a row of pipes, a barricade — with its moving part (<see cref="TrapTweenScript"/>),
/// its warning lamps, its deadly colliders, the volume that makes opponents wait, its near-miss and
/// crossed volumes, its status record and its mechanism, wired as the mechanism expects. A pure function
/// of the level.
/// </summary>
public static class TrapPieces
{
    /// <summary>Sampling step of the status record's path search.</summary>
    public const float PathIncrement = 0.001f;

    /// <summary>Builds every trap and obstacle placement under one object of <paramref name="root"/>; returns the trap roots in placement order.</summary>
    public static List<SceneObject> Build(World world, Transform root, TrackPath path, LevelDefinition level, ThemePalette palette, Transform[] waypoints)
    {
        var traps = new List<SceneObject>();
        SceneObject parent = world.CreateObject("Traps", root);
        int obstacles = 0;
        foreach (Placement p in level.Placements)
        {
            if (p is TrapPlacement trap) traps.Add(BuildTrap(world, parent.Transform, path, trap, palette, waypoints));
            else if (p is ObstaclePlacement obstacle) TrapObstacles.Obstacle(world, parent.Transform, path, obstacle, obstacles++);
        }
        return traps;
    }

    private static SceneObject BuildTrap(World world, Transform parent, TrackPath path, TrapPlacement placement, ThemePalette palette, Transform[] waypoints)
    {
        TrackFrame f = path.FrameAt(placement.At);
        SceneObject root = world.CreateObject("Trap " + NameOf(placement.Mechanism), parent);
        root.Transform.SetPositionAndRotation(f.At(placement.Offset), Mathx.LookRotation(f.Forward));
        SceneObject body = world.CreateObject("Body", root.Transform);

        var status = root.AddBehaviour<TrapStatus>();
        status.greenMat = TrapParts.GreenMat.Value;
        status.yellowMat = TrapParts.YellowMat.Value;
        status.redMat = TrapParts.RedMat.Value;
        status.path = waypoints;
        status.pathIncrementer = PathIncrement;

        var kit = new TrapKit { World = world, Placement = placement, Palette = palette, Root = root, Body = body, Status = status, Width = f.Width };
        switch (placement.Mechanism)
        {
            case TrapMechanism.Trap1: TrapDoors.SlidingDoors(kit); break;
            case TrapMechanism.Trap3: TrapDoors.Portcullis(kit); break;
            case TrapMechanism.Trap6: TrapBlades.SwingingAxe(kit); break;
            case TrapMechanism.Trap7: TrapBlades.BladeWheel(kit); break;
            case TrapMechanism.Trap8: TrapBlades.FloorBlade(kit); break;
            case TrapMechanism.Trap10: TrapBlades.SweepingCutter(kit); break;
            case TrapMechanism.Trap13: TrapBlades.TurningBoom(kit); break;
            case TrapMechanism.Trap23: TrapFloors.SpikeBed(kit); break;
            case TrapMechanism.Trap26: TrapFloors.Crusher(kit); break;
            case TrapMechanism.TrapPipe: TrapFloors.Pipes(kit); break;
            default: TrapObstacles.Barricade(kit); break;
        }
        MarkSeeThrough(root);
        return root;
    }

    /// <summary>The camera may hide any part of a trap that stands between it and the runner, except its lamps: they blink by their renderers.</summary>
    private static void MarkSeeThrough(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetBehavioursInChildren(renderers, includeInactive: true);
        foreach (MeshRenderer r in renderers)
        {
            if (r.Owner.GetBehaviourInParent<WarningLightCue>() is not null || r.Owner.GetBehaviour<WarningLightCue>() is not null) continue;
            r.Owner.AddBehaviour<SeeThroughPiece>();
        }
    }

    /// <summary>The mechanism's name as level files write it.</summary>
    public static string NameOf(TrapMechanism mechanism) => mechanism switch
    {
        TrapMechanism.TrapPipe => "trapPipe",
        TrapMechanism.DeathTrap => "deathTrap",
        _ => "trap" + mechanism.ToString()[4..],
    };

    // Wiring

    /// <summary>Adds the mechanism of type <typeparamref name="T"/> to the trap's root, wired to its status, volumes, lights and part.</summary>
    internal static T Mechanism<T>(TrapKit kit, TrapTweenScript? movingPart) where T : SinglePartTrapScript, new()
    {
        var mechanism = kit.Root.AddBehaviour<T>();
        WireCommon(kit, mechanism);
        mechanism.warningLightMeshes = kit.Lights.ToArray();
        mechanism.movingPart = movingPart;
        return mechanism;
    }

    internal static void WireCommon(TrapKit kit, TrapMechanismScript mechanism)
    {
        mechanism.statusRef = kit.Status;
        mechanism.trapCrossedTrigger = kit.Crossed;
        mechanism.nearMissTriggers = kit.NearMisses.ToArray();
    }

    // Motions

    /// <summary>A there-and-back shuttle: out by the movement <paramref name="type"/> names times <paramref name="distance"/>, pausing <c>delay</c> at each end.</summary>
    internal static TrapTweenScript Shuttle(SceneObject part, TrapMotion motion, TrapTweenScript.MoveType type, float distance, float startDelay)
    {
        var tween = part.AddBehaviour<TrapTweenScript>();
        tween.tweenType = TrapTweenScript.TweenType.move;
        tween.moveType = type;
        tween.moveDistance = distance;
        tween.tweenTime = motion.Time;
        tween.startDelay = startDelay;
        tween.pingDelay = motion.Delay;
        tween.pongDelay = motion.Delay;
        tween.tweenEaseType = motion.Ease;
        tween.loopTween = LoopType.PingPong;
        return tween;
    }

    /// <summary>A swing between the placed angles and <paramref name="toAngles"/>, back and forth, <c>time</c> seconds a way.</summary>
    internal static TrapTweenScript Swing(SceneObject part, TrapMotion motion, Vector3 toAngles, Ease ease)
    {
        var tween = part.AddBehaviour<TrapTweenScript>();
        tween.tweenType = TrapTweenScript.TweenType.rotate;
        tween.rotationType = TrapTweenScript.RotateType.toAnAngle;
        tween.angle_X = toAngles.X;
        tween.angle_Y = toAngles.Y;
        tween.angle_Z = toAngles.Z;
        tween.tweenTime = motion.Time;
        tween.tweenDelay = motion.Delay;
        tween.startDelay = motion.StartDelay;
        tween.tweenEaseType = ease;
        tween.loopTween = LoopType.PingPong;
        return tween;
    }

    /// <summary>A steady turn about the part's own axes, about <c>time</c> seconds a turn; <paramref name="axis"/> picks the axis and the sense.</summary>
    internal static TrapTweenScript Spin(SceneObject part, TrapMotion motion, Vector3 axis)
    {
        var tween = part.AddBehaviour<TrapTweenScript>();
        tween.tweenType = TrapTweenScript.TweenType.rotate;
        tween.rotationType = TrapTweenScript.RotateType.constantRotation;
        // The speeds count turns per 50 seconds, and the turn starts over every 50 seconds: a whole
        // number of turns keeps that restart from showing as a jump.
        float turnsPer50 = MathF.Max(1f, MathF.Round(50f / MathF.Max(motion.Time, 0.1f)));
        tween.xRotationSpeed = axis.X * turnsPer50;
        tween.yRotationSpeed = axis.Y * turnsPer50;
        tween.zRotationSpeed = axis.Z * turnsPer50;
        tween.startDelay = motion.StartDelay;
        tween.loopTween = LoopType.Loop;
        return tween;
    }
}
