using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Track;

/// <summary>
/// The parkour pieces of a level: for each action placement the volume that starts the move
/// (<see cref="ActionTrigger"/>, with its end point, wall and waypoints) and the thing the move is
/// about, built so the clip lines up with it: a block to vault, a bar to slide under, a wall to run
/// along, a ledge or step, a ladder, a rope. The jump sections get their "JumpStart" / "JumpEnd" volumes.
/// The geometry is drawn only: racers follow the path, and a collider would stand in the ground test's way.
/// </summary>
internal static class ActionPieces
{
    /// <summary>Depth of a trigger volume along the track.</summary>
    public const float VolumeDepth = 1.5f;

    public const float VolumeHeight = 4f;

    public static List<ActionTrigger> Build(World world, Transform root, TrackPath path, LevelDefinition level, ThemePalette palette,
        TrackBuilder.Chunks chunks, Transform[] waypoints)
    {
        var triggers = new List<ActionTrigger>();
        SceneObject parent = world.CreateObject("Actions", root);
        foreach (Placement p in level.Placements)
        {
            if (p is ActionPlacement action) triggers.Add(BuildAction(world, parent.Transform, path, action, palette, chunks, waypoints));
            else if (p is PosturePlacement posture)
            {
                SceneObject volume = Volume(world, parent.Transform, path, "Posture " + posture.StateName, posture.At + posture.Length * 0.5f,
                    path.FrameAt(posture.At).Width, tagged: false);
                volume.GetBehaviour<BoxCollider>()!.Size = volume.GetBehaviour<BoxCollider>()!.Size with { Z = posture.Length };
                volume.AddBehaviour<StateTriggerScript>().chooseAnimState = (AnimStates)posture.State;
            }
            else if (p is JumpPlacement jump)
            {
                Volume(world, parent.Transform, path, "JumpStart", jump.At, path.FrameAt(jump.At).Width);
                Volume(world, parent.Transform, path, "JumpEnd", jump.EndAt, path.FrameAt(jump.EndAt).Width);
            }
        }
        return triggers;
    }

    private static SceneObject Volume(World world, Transform parent, TrackPath path, string tagOrName, float at, float width, bool tagged = true)
    {
        TrackFrame f = path.FrameAt(at);
        SceneObject volume = world.CreateObject(tagOrName, parent);
        if (tagged) volume.Tag = tagOrName;
        volume.Layer = PhysicsWorld.IgnoreRaycastLayer;
        volume.Transform.SetPositionAndRotation(f.Position + Vector3.UnitY * (VolumeHeight * 0.5f), Mathx.LookRotation(f.Forward));
        var box = volume.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width + TrackBuilder.ParapetThickness * 2f, VolumeHeight, VolumeDepth);
        return volume;
    }

    private static ActionTrigger BuildAction(World world, Transform parent, TrackPath path, ActionPlacement a, ThemePalette palette,
        TrackBuilder.Chunks chunks, Transform[] waypoints)
    {
        TrackFrame start = path.FrameAt(a.At);
        // The name collects the racers that have done the move, so it starts with the move alone.
        SceneObject volume = Volume(world, parent, path, "Action " + a.ActionName, a.At, start.Width, tagged: false);
        var trigger = volume.AddBehaviour<ActionTrigger>();
        trigger.selectAction = (ActionCatalogue)a.Action;
        trigger.faceDirection = a.FaceDirection;
        trigger.rotateDuringAnimChange = a.Rotate;
        trigger.turnOffAnimDelay = a.TurnOffDelay;
        trigger.speedMultiplier = a.SpeedMultiplier;
        trigger.tempSpeed = a.SpeedAfter;

        TrackFrame end = path.FrameAt(a.EndAt);
        SceneObject endPoint = world.CreateObject("ActionEndPoint", volume.Transform);
        endPoint.Transform.SetPositionAndRotation(end.At(a.Offset), Mathx.LookRotation(end.Forward));
        trigger.actionEndPoint = endPoint.Transform;

        if (a.WaypointMove && waypoints.Length > 1)
        {
            trigger.wayPointAnimation = true;
            trigger.startwayPoint = Nearest(waypoints, start.Position);
            trigger.endwayPoint = Nearest(waypoints, end.Position);
        }

        // The wall to face: the built wall, or the track's direction at the start of the move.
        trigger.wall = Geometry(world, volume.Transform, path, a, palette, chunks) ?? volume.Transform;
        return trigger;
    }

    private static Transform Nearest(Transform[] waypoints, Vector3 p)
    {
        Transform best = waypoints[0];
        float bestDistance = float.MaxValue;
        for (int i = 0; i < waypoints.Length; i++)
        {
            float d = Vector3.DistanceSquared(waypoints[i].Position, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = waypoints[i];
            }
        }
        return best;
    }

    /// <summary>Draws the placement's obstacle; returns the wall transform a wall move faces, or null.</summary>
    private static Transform? Geometry(World world, Transform volume, TrackPath path, ActionPlacement a, ThemePalette palette, TrackBuilder.Chunks chunks)
    {
        if (a.Geometry == ActionGeometry.None) return null;
        float mid = (a.At + a.EndAt) * 0.5f;
        TrackFrame f = path.FrameAt(mid);
        Quaternion facing = Mathx.LookRotation(f.Forward);
        MeshBatch b = chunks.Stone(mid);
        Vector3 size = a.Size;
        switch (a.Geometry)
        {
            case ActionGeometry.Block:
            {
                // A low wall of dressed stone with a capping course, its middle where the hands go down.
                Vector3 s = Or(size, new Vector3(f.Width, 1f, 0.9f));
                Vector3 foot = f.At(a.Offset, a.Elevation);
                b.Box(foot + Vector3.UnitY * (s.Y * 0.5f), s, facing, palette.Wall);
                b.Box(foot + Vector3.UnitY * (s.Y + 0.06f), new Vector3(s.X + 0.1f, 0.12f, s.Z + 0.1f), facing, palette.WallTop);
                return null;
            }
            case ActionGeometry.Bar:
            {
                // A beam on two posts, low enough that only a slide passes under it.
                Vector3 s = Or(size, new Vector3(f.Width, 0.3f, 0.3f));
                float height = a.Elevation > 0f ? a.Elevation : 1.2f;
                Vector3 centre = f.At(a.Offset, height + s.Y * 0.5f);
                b.Box(centre, s, facing, palette.Trim);
                for (int side = -1; side <= 1; side += 2)
                {
                    Vector3 post = f.At(a.Offset + side * (s.X * 0.5f), (height + s.Y) * 0.5f);
                    b.Box(post, new Vector3(0.3f, height + s.Y, 0.3f), facing, palette.Wall);
                }
                return null;
            }
            case ActionGeometry.Wall:
            {
                // Along the track on the named side, just outside the parapet, as long as the move.
                Vector3 s = Or(size, new Vector3(0.5f, 3f, MathF.Max(2f, a.EndAt - a.At)));
                float sign = a.Side == Side.Left ? -1f : 1f;
                float offset = sign * (f.Width * 0.5f + TrackBuilder.ParapetThickness + s.X * 0.5f);
                Vector3 centre = f.At(offset, a.Elevation + s.Y * 0.5f);
                b.Box(centre, s, facing, palette.Wall);
                b.Box(centre + Vector3.UnitY * (s.Y * 0.5f + 0.08f), new Vector3(s.X + 0.15f, 0.16f, s.Z), facing, palette.Trim);
                return Marker(world, volume, "Wall", centre, facing);
            }
            case ActionGeometry.Ledge:
            {
                // A step when it stands on the track, a ledge to hang from when raised.
                Vector3 s = Or(size, new Vector3(f.Width, 0.45f, 1.5f));
                Vector3 centre = f.At(a.Offset, a.Elevation + s.Y * 0.5f);
                b.Box(centre, s, facing, a.Elevation > 0f ? palette.Trim : palette.WallTop);
                if (a.Elevation > 0f)
                    for (int side = -1; side <= 1; side += 2)
                        b.Box(f.At(a.Offset + side * (s.X * 0.5f - 0.2f), a.Elevation * 0.5f), new Vector3(0.4f, a.Elevation, s.Z), facing, palette.Wall);
                return Marker(world, volume, "Ledge", centre, facing);
            }
            case ActionGeometry.Ladder:
            {
                Vector3 s = Or(size, new Vector3(0.9f, 4f, 0.1f));
                Vector3 foot = f.At(a.Offset, a.Elevation);
                for (int side = -1; side <= 1; side += 2)
                    b.Box(foot + f.Right * (side * s.X * 0.5f) + Vector3.UnitY * (s.Y * 0.5f), new Vector3(0.08f, s.Y, 0.08f), facing, palette.Trim);
                for (float y = 0.3f; y < s.Y; y += 0.35f)
                    b.Box(foot + Vector3.UnitY * y, new Vector3(s.X, 0.05f, 0.05f), facing, palette.Trim);
                return Marker(world, volume, "Ladder", foot, facing);
            }
            case ActionGeometry.Rope:
            {
                float top = a.Elevation > 0f ? a.Elevation : 5f;
                Vector3 s = Or(size, new Vector3(0.06f, top, 0.06f));
                Vector3 hang = f.At(a.Offset, top);
                b.Box(hang - Vector3.UnitY * (s.Y * 0.5f), s, facing, palette.Awning);
                b.Box(hang + Vector3.UnitY * 0.1f, new Vector3(f.Width, 0.2f, 0.2f), facing, palette.Trim);
                return Marker(world, volume, "Rope", hang, facing);
            }
            default:
                return null;
        }
    }

    private static Vector3 Or(Vector3 size, Vector3 fallback) => new(
        size.X > 0f ? size.X : fallback.X, size.Y > 0f ? size.Y : fallback.Y, size.Z > 0f ? size.Z : fallback.Z);

    private static Transform Marker(World world, Transform parent, string name, Vector3 at, Quaternion facing)
    {
        SceneObject marker = world.CreateObject(name, parent);
        marker.Transform.SetPositionAndRotation(at, facing);
        return marker.Transform;
    }
}
