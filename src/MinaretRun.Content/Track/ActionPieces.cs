using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Track;

/// <summary>
/// The parkour pieces of a level: for each action placement the volume that starts the move
/// (<see cref="ActionTrigger"/>, with its end point, wall and waypoints) and the thing the move is
/// about, built so the clip lines up with it: a block to vault, a bar to slide under, a low gallery to
/// crouch or crawl through, a wall to run along, a step, a ladder, a rope; the hanging moves' pieces are
/// <see cref="HangPieces"/>. The jump sections get their "JumpStart" / "JumpEnd" volumes. The geometry is
/// drawn only: racers follow the path, and a collider would stand in the ground test's way.
/// </summary>
internal static class ActionPieces
{
    /// <summary>Depth of a trigger volume along the track.</summary>
    public const float VolumeDepth = 1.5f;

    public const float VolumeHeight = 4f;

    /// <summary>From the racers' line to the face of a wall they run along: where the wall run's tilted stride puts the feet.</summary>
    public const float WallRunStandOff = 0.53f;

    /// <summary>How far before a volume's place a racer's centre is when its capsule first touches it: where a move starts.</summary>
    public const float EntryLead = VolumeDepth * 0.5f + 0.35f;

    public static List<ActionTrigger> Build(World world, Transform root, TrackPath path, LevelDefinition level, ThemePalette palette,
        TrackBuilder.Chunks chunks, Transform[] waypoints)
    {
        var triggers = new List<ActionTrigger>();
        SceneObject parent = world.CreateObject("Actions", root);
        foreach (Placement p in level.Placements)
        {
            if (p is ActionPlacement action) triggers.Add(BuildAction(world, parent.Transform, path, action, level.Placements, palette, chunks, waypoints));
            else if (p is PosturePlacement posture)
            {
                SceneObject volume = Volume(world, parent.Transform, path, "Posture " + posture.StateName, posture.At + posture.Length * 0.5f,
                    path.FrameAt(posture.At).Width, tagged: false, depth: posture.Length);
                volume.AddBehaviour<StateTriggerScript>().chooseAnimState = (AnimStates)posture.State;
                if ((AnimStates)posture.State is AnimStates.CROUCH or AnimStates.CRAWL)
                    Gallery(chunks, path, posture.At, posture.At + posture.Length, posture.Offset, (AnimStates)posture.State == AnimStates.CRAWL, 0f, 0f, palette);
            }
            else if (p is JumpPlacement jump)
            {
                Volume(world, parent.Transform, path, "JumpStart", jump.At, path.FrameAt(jump.At).Width);
                Volume(world, parent.Transform, path, "JumpEnd", jump.EndAt, path.FrameAt(jump.EndAt).Width);
            }
        }
        return triggers;
    }

    private static SceneObject Volume(World world, Transform parent, TrackPath path, string tagOrName, float at, float width, bool tagged = true,
        float depth = VolumeDepth)
    {
        TrackFrame f = path.FrameAt(at);
        SceneObject volume = world.CreateObject(tagOrName, parent);
        volume.Transform.SetPositionAndRotation(f.Position + Vector3.UnitY * (VolumeHeight * 0.5f), Mathx.LookRotation(f.Forward));
        TrapParts.Trigger(volume, Vector3.Zero, new Vector3(width + TrackBuilder.ParapetThickness * 2f, VolumeHeight, depth),
            tagged ? tagOrName : SceneObject.Untagged);
        return volume;
    }

    private static ActionTrigger BuildAction(World world, Transform parent, TrackPath path, ActionPlacement a, IReadOnlyList<Placement> all,
        ThemePalette palette, TrackBuilder.Chunks chunks, Transform[] waypoints)
    {
        TrackFrame start = path.FrameAt(a.At);
        // The name collects the racers that have done the move, so it starts with the move alone.
        SceneObject volume = Volume(world, parent, path, "Action " + a.ActionName, a.At, start.Width, tagged: false);
        var trigger = volume.AddBehaviour<ActionTrigger>();
        trigger.selectAction = a.Action;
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
            // The stretch of race waypoints as long as the move, so a speed-scaled clip is timed to its length.
            trigger.wayPointAnimation = true;
            int from = Nearest(waypoints, start.Position);
            float spacing = path.Length / (waypoints.Length - 1);
            int to = Math.Min(waypoints.Length - 1, from + Math.Max(1, (int)MathF.Round((a.EndAt - a.At) / spacing)));
            trigger.startwayPoint = waypoints[from];
            trigger.endwayPoint = waypoints[to];
        }

        // The wall to face: the built wall, or the track's direction at the start of the move.
        Transform? built = IsHangMove(a.Action)
            ? HangPieces.Geometry(world, volume.Transform, path, a, all, palette, chunks)
            : Geometry(world, volume.Transform, path, a, palette, chunks);
        trigger.wall = built ?? volume.Transform;
        return trigger;
    }

    /// <summary>The moves made while hanging: their geometry hangs from the track's edge down into a gap (see <see cref="HangPieces"/>).</summary>
    public static bool IsHangMove(ActionCatalogue action) => action is ActionCatalogue.BracedHangState or ActionCatalogue.FreeHangState
        or ActionCatalogue.RopeHangState or ActionCatalogue.HangMoveSideWays or ActionCatalogue.HangClimbUpLadder or ActionCatalogue.HangClimbUpWall
        or ActionCatalogue.HangHopRight or ActionCatalogue.HangHopLeft or ActionCatalogue.HangHopUp or ActionCatalogue.TurnRightOnLedge
        or ActionCatalogue.TurnLeftOnLedge or ActionCatalogue.DropToFreeHang or ActionCatalogue.ropeUp;

    private static int Nearest(Transform[] waypoints, Vector3 p)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < waypoints.Length; i++)
        {
            float d = Vector3.DistanceSquared(waypoints[i].Position, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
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
            case ActionGeometry.Bar when a.Action is ActionCatalogue.CrouchState or ActionCatalogue.CrawlState:
                Gallery(chunks, path, a.At, a.EndAt, a.Offset, a.Action == ActionCatalogue.CrawlState, a.Elevation, a.Size.Y, palette);
                return null;
            case ActionGeometry.Bar:
            {
                // A beam on two posts, low enough that only a slide passes under it.
                Vector3 s = Or(size, new Vector3(f.Width, 0.3f, 0.3f));
                float height = a.Elevation > 0f ? a.Elevation : 1.2f;
                Vector3 centre = f.At(a.Offset, height + s.Y * 0.5f);
                chunks.SeeThrough("Bar").Box(centre, s, facing, palette.Trim);
                for (int side = -1; side <= 1; side += 2)
                {
                    Vector3 post = f.At(a.Offset + side * (s.X * 0.5f), (height + s.Y) * 0.5f);
                    b.Box(post, new Vector3(0.3f, height + s.Y, 0.3f), facing, palette.Wall);
                }
                return null;
            }
            case ActionGeometry.Wall:
            {
                // A screen wall standing on the walkway along the named side of the racers' line, as long as the
                // move: the racer runs on the path, so its feet meet the wall only if the wall comes to them.
                Vector3 s = Or(size, new Vector3(0.5f, 3f, MathF.Max(2f, a.EndAt - a.At)));
                float sign = a.Side == Side.Left ? -1f : 1f;
                float offset = a.Offset + sign * (WallRunStandOff + s.X * 0.5f);
                // Laid in short courses that follow the path, so on a bend the face keeps its distance from the feet.
                int courses = Math.Max(1, (int)MathF.Ceiling(s.Z / 1.5f));
                float course = s.Z / courses, first = mid - s.Z * 0.5f + course * 0.5f;
                // Tall and beside the line: the follow camera can be caught behind it, so it is hidden then.
                b = chunks.SeeThrough("Run wall");
                for (int i = 0; i < courses; i++)
                {
                    TrackFrame c = path.FrameAt(first + i * course);
                    Quaternion q = Mathx.LookRotation(c.Forward);
                    Vector3 at = c.At(offset, a.Elevation + s.Y * 0.5f);
                    // A hair longer than its course, so no seam opens on the outside of a bend.
                    b.Box(at, new Vector3(s.X, s.Y, course + 0.04f), q, palette.Wall);
                    b.Box(at + Vector3.UnitY * (s.Y * 0.5f + 0.08f), new Vector3(s.X + 0.15f, 0.16f, course + 0.04f), q, palette.Trim);
                }
                return Marker(world, volume, "Wall", f.At(offset, a.Elevation + s.Y * 0.5f), facing);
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
                Vector3 s = Or(size, new Vector3(HangPieces.RopeThickness, top - 1.2f, HangPieces.RopeThickness));
                Vector3 hang = f.At(a.Offset, top);
                HangPieces.Rope(b, hang, hang - Vector3.UnitY * s.Y, facing);
                b.Box(hang + Vector3.UnitY * 0.1f, new Vector3(f.Width, 0.2f, 0.2f), facing, palette.Trim);
                return Marker(world, volume, "Rope", hang, facing);
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// A low gallery over a stretch of track: crossbeams a step apart on piers at both sides, low enough that
    /// the racers go under them crouched (or on hands and knees), with a carved lintel at its mouth. Open
    /// between the beams, so the follow camera above still sees the racer under them.
    /// </summary>
    private static void Gallery(TrackBuilder.Chunks chunks, TrackPath path, float from, float to, float offset, bool crawl, float elevation, float beamHeight, ThemePalette palette)
    {
        MeshBatch b = chunks.Stone(from);
        float height = elevation > 0f ? elevation : crawl ? 1.05f : 1.45f;
        float beam = beamHeight > 0f ? beamHeight : 0.3f;
        int beams = Math.Max(2, (int)MathF.Round((to - from) / 1.8f) + 1);
        float step = (to - from) / (beams - 1);
        for (int i = 0; i < beams; i++)
        {
            TrackFrame f = path.FrameAt(from + i * step);
            Quaternion q = Mathx.LookRotation(f.Forward);
            float span = f.Width + TrackBuilder.ParapetThickness * 2f;
            // Each crossbeam on its own, so the camera hides only the one in front of the runner.
            chunks.SeeThrough("Gallery beam").Box(f.At(offset, height + beam * 0.5f), new Vector3(span, beam, 0.3f), q, i % 2 == 0 ? palette.Wall : palette.WallTop);
            for (int side = -1; side <= 1; side += 2)
                b.Box(f.At(offset + side * (span * 0.5f - 0.25f), height * 0.5f), new Vector3(0.5f, height, 0.4f), q, palette.Wall);
        }
        // The beams' ends rest on a plate along each side.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i + 1 < beams; i++)
            {
                Vector3 p0 = path.FrameAt(from + i * step).At(0f), p1 = path.FrameAt(from + (i + 1) * step).At(0f);
                TrackFrame f = path.FrameAt(from + (i + 0.5f) * step);
                float span = f.Width + TrackBuilder.ParapetThickness * 2f;
                b.Box(f.At(offset + side * (span * 0.5f - 0.25f), height + beam * 0.5f), new Vector3(0.5f, beam, Vector3.Distance(p0, p1) + 0.05f), Mathx.LookRotation(f.Forward), palette.Wall);
            }
        }
        TrackFrame mouth = path.FrameAt(from);
        chunks.SeeThrough("Gallery lintel").Box(mouth.At(offset, height + beam + 0.12f), new Vector3(mouth.Width + TrackBuilder.ParapetThickness * 2f + 0.3f, 0.24f, 0.4f),
            Mathx.LookRotation(mouth.Forward), palette.Trim);
    }

    internal static Vector3 Or(Vector3 size, Vector3 fallback) => new(
        size.X > 0f ? size.X : fallback.X, size.Y > 0f ? size.Y : fallback.Y, size.Z > 0f ? size.Z : fallback.Z);

    internal static Transform Marker(World world, Transform parent, string name, Vector3 at, Quaternion facing)
    {
        SceneObject marker = world.CreateObject(name, parent);
        marker.Transform.SetPositionAndRotation(at, facing);
        return marker.Transform;
    }
}

/// <summary>
/// What the hanging moves hang from. A hang lowers the racer's body 3 units below the track, so these
/// pieces stand in a gap with their grip flush with the paving: the runner drops off the edge, takes hold
/// and crosses the gap hanging, then climbs or drops out onto the far side.
/// <list type="bullet">
/// <item><c>ledge</c> — a hang wall along the track from just before the move to its end, on the side the
/// runner faces (<c>faceDirection</c> −1 left, +1 right); it breaks where a sideways hop crosses, carries a
/// bracket where a hop up goes over, and opens into a bare beam from a drop to a free hang on.</item>
/// <item><c>bar</c> — a beam along the track at the grip, on piers, for a free hang.</item>
/// <item><c>rope</c> — a rope at the move's end, hanging from a beam on two posts across the track.</item>
/// <item><c>ladder</c> — a ladder on the face of the hang wall just past the move's start, or, with
/// <c>faceDirection</c> 0, across the track on the far face of the gap at the move's end.</item>
/// </list>
/// </summary>
internal static class HangPieces
{
    /// <summary>How far below the track the body hangs (the state machine's drop).</summary>
    public const float BodyDrop = 3f;

    private static readonly Color HempLight = new(0.78f, 0.64f, 0.42f);
    private static readonly Color HempDark = new(0.58f, 0.45f, 0.28f);

    /// <summary>Thickness of a hanging rope: as thick as a grip, and no thinner than a pixel from the follow camera.</summary>
    public const float RopeThickness = 0.09f;

    /// <summary>
    /// A hemp rope from <paramref name="top"/> down to <paramref name="bottom"/>: short lays, each turned a
    /// little further about the rope and in two shades, so it reads as twisted strands, with a knot at its end.
    /// </summary>
    internal static void Rope(MeshBatch b, Vector3 top, Vector3 bottom, Quaternion facing)
    {
        const float lay = 0.14f;
        float length = Vector3.Distance(top, bottom);
        int lays = Math.Max(1, (int)MathF.Round(length / lay));
        Vector3 step = (bottom - top) / lays;
        for (int i = 0; i < lays; i++)
        {
            Quaternion twist = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 30f * Mathx.Deg2Rad);
            b.Box(top + step * (i + 0.5f), new Vector3(RopeThickness, MathF.Abs(step.Y) + 0.01f, RopeThickness), twist, i % 2 == 0 ? HempLight : HempDark);
        }
        // The knot: two crossed turns, wider than the rope.
        b.Box(bottom, new Vector3(RopeThickness * 2f, 0.14f, RopeThickness * 2f), facing, HempDark);
        b.Box(bottom, new Vector3(RopeThickness * 2f, 0.14f, RopeThickness * 2f), facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * Mathx.Deg2Rad), HempLight);
    }

    /// <summary>From the racer's centre line to the near face of the wall it hangs on.</summary>
    public const float WallStandOff = 0.12f;

    private const float BarStandOff = 0.1f;
    private const float WallThickness = 0.3f;
    private const float WallDepth = 4f;
    private const float CapHeight = 0.35f;

    public static Transform? Geometry(World world, Transform volume, TrackPath path, ActionPlacement a, IReadOnlyList<Placement> all,
        ThemePalette palette, TrackBuilder.Chunks chunks)
    {
        float side = a.FaceDirection < 0 ? -1f : a.FaceDirection > 0 ? 1f : a.Side == Side.Left ? -1f : 1f;
        TrackFrame start = path.FrameAt(a.At);
        Quaternion along = Mathx.LookRotation(start.Forward);
        switch (a.Geometry)
        {
            case ActionGeometry.Ledge:
                HangWall(chunks, path, a, all, side, palette);
                return ActionPieces.Marker(world, volume, "HangWall", start.At(side * (WallStandOff + WallThickness * 0.5f), a.Elevation), along);
            case ActionGeometry.Bar:
            {
                // Over the hands of a free hang, a little in front of the racer's centre.
                float x = side * BarStandOff;
                Beam(chunks.Stone(a.At), path, a.At - 0.5f, a.EndAt, x, a.Elevation + 0.06f, new Vector2(0.13f, 0.13f), palette.Trim);
                Pier(chunks.Stone(a.At), path.FrameAt(a.At - 0.5f), x, a.Elevation - 0.07f, palette.Wall);
                Pier(chunks.Stone(a.EndAt), path.FrameAt(a.EndAt), x, a.Elevation - 0.07f, palette.Wall);
                return ActionPieces.Marker(world, volume, "HangBar", start.At(0f, a.Elevation), along);
            }
            case ActionGeometry.Rope:
            {
                TrackFrame f = path.FrameAt(a.EndAt);
                // Its posts stand right beside the follow camera as the runner swings down: hidden when in the way.
                MeshBatch b = chunks.SeeThrough("Rope frame");
                Quaternion q = Mathx.LookRotation(f.Forward);
                float top = a.Elevation > 0f ? a.Elevation : 4.5f;
                // Just ahead of the racer's centre, where its hands close on it.
                Vector3 rope = f.At(0f) + f.Forward * 0.11f;
                float bottom = -BodyDrop - 0.4f;
                Rope(b, rope + Vector3.UnitY * top, rope + Vector3.UnitY * bottom, q);
                float half = f.Width * 0.5f + TrackBuilder.ParapetThickness;
                b.Box(f.At(0f, top + 0.1f) + f.Forward * 0.11f, new Vector3(half * 2f + 0.4f, 0.22f, 0.22f), q, palette.Trim);
                for (int s = -1; s <= 1; s += 2)
                    b.Box(f.At(s * (half + 0.1f), (top - WallDepth * 2f) * 0.5f + 0.1f) + f.Forward * 0.11f, new Vector3(0.3f, top + WallDepth * 2f, 0.3f), q, palette.Wall);
                return ActionPieces.Marker(world, volume, "Rope", rope, q);
            }
            case ActionGeometry.Ladder when a.FaceDirection == 0:
            {
                // On the face across the track at the move's end, the far side of the gap: climbed facing forward.
                TrackFrame f = path.FrameAt(a.EndAt);
                MeshBatch b = chunks.Stone(a.EndAt);
                Quaternion q = Mathx.LookRotation(f.Forward);
                Vector3 foot = f.At(0f, a.Elevation) - f.Forward * 0.05f;
                for (int s = -1; s <= 1; s += 2)
                    b.Box(foot + f.Right * (s * 0.42f) + Vector3.UnitY * (0.15f - WallDepth * 0.5f), new Vector3(0.07f, WallDepth + 0.3f, 0.06f), q, palette.Curb);
                for (float y = -0.15f; y > -WallDepth; y -= 0.32f)
                    b.Box(foot + Vector3.UnitY * y, new Vector3(0.84f, 0.05f, 0.05f), q, palette.Curb);
                return ActionPieces.Marker(world, volume, "Ladder", foot, q);
            }
            case ActionGeometry.Ladder:
            {
                MeshBatch b = chunks.Stone(a.At);
                float mid = a.At + 0.6f;
                TrackFrame f = path.FrameAt(mid);
                Quaternion q = Mathx.LookRotation(f.Forward);
                float x = side * (WallStandOff - 0.03f);
                for (int s = -1; s <= 1; s += 2)
                    b.Box(f.At(x, a.Elevation - WallDepth * 0.5f + 0.15f) + f.Forward * (s * 0.42f), new Vector3(0.06f, WallDepth + 0.3f, 0.07f), q, palette.Curb);
                for (float y = a.Elevation - 0.15f; y > a.Elevation - WallDepth; y -= 0.32f)
                    b.Box(f.At(x, y), new Vector3(0.05f, 0.05f, 0.84f), q, palette.Curb);
                return ActionPieces.Marker(world, volume, "Ladder", f.At(x, a.Elevation), q);
            }
            default:
                return null;
        }
    }

    /// <summary>The hang wall, cut where the moves along it need: hops cross a break, a hop up goes over a bracket, a free hang has no wall under it.</summary>
    private static void HangWall(TrackBuilder.Chunks chunks, TrackPath path, ActionPlacement a, IReadOnlyList<Placement> all, float side, ThemePalette palette)
    {
        float from = a.At - 0.5f, to = a.EndAt;
        float x = side * (WallStandOff + WallThickness * 0.5f);
        float freeFrom = to;
        var breaks = new List<(float From, float To)>();
        foreach (Placement p in all)
        {
            if (p is not ActionPlacement m || m == a || m.At < from || m.At > to) continue;
            float length = m.EndAt - m.At;
            float entry = m.At - ActionPieces.EntryLead;
            switch (m.Action)
            {
                // A hop is run through at the hang's pace: its clip covers 1.6 × the move's length ÷ its
                // multiplier; the hands leave the wall a quarter in and take it again three quarters in.
                case ActionCatalogue.HangHopLeft or ActionCatalogue.HangHopRight:
                    float covered = 1.6f * length / MathF.Max(0.1f, m.SpeedMultiplier);
                    breaks.Add((entry + covered * 0.3f, entry + covered * 0.7f));
                    break;
                // The hop up is pulled to its end: the racer is about halfway along when the hands are highest.
                case ActionCatalogue.HangHopUp:
                    float at = entry + (m.EndAt - entry) * 0.55f;
                    TrackFrame f = path.FrameAt(at);
                    chunks.Stone(at).Box(f.At(x, a.Elevation + 0.2f), new Vector3(WallThickness + 0.1f, 0.4f, 0.5f), Mathx.LookRotation(f.Forward), palette.WallTop);
                    break;
                // The feet leave the wall early in the pull.
                case ActionCatalogue.DropToFreeHang:
                    freeFrom = MathF.Min(freeFrom, entry + (m.EndAt - entry) * 0.2f);
                    break;
            }
        }
        breaks.Sort((p, q) => p.From.CompareTo(q.From));

        float s = from;
        foreach ((float breakFrom, float breakTo) in breaks)
        {
            if (breakFrom > s) Stretch(chunks, path, s, breakFrom, x, a.Elevation, freeFrom, palette);
            s = MathF.Max(s, breakTo);
        }
        if (to > s) Stretch(chunks, path, s, to, x, a.Elevation, freeFrom, palette);
        if (freeFrom < to) Pier(chunks.Stone(to), path.FrameAt(to), x, a.Elevation - CapHeight, palette.Wall);
    }

    /// <summary>One unbroken stretch of the hang wall: the capping course the hands hold, and the wall below it up to <paramref name="freeFrom"/>.</summary>
    private static void Stretch(TrackBuilder.Chunks chunks, TrackPath path, float from, float to, float x, float top, float freeFrom, ThemePalette palette)
    {
        Beam(chunks.Stone(from), path, from, to, x, top, new Vector2(WallThickness + 0.04f, CapHeight), palette.WallTop);
        float wallTo = MathF.Min(to, freeFrom);
        if (wallTo > from) Beam(chunks.Stone(from), path, from, wallTo, x, top - CapHeight, new Vector2(WallThickness, WallDepth - CapHeight), palette.Wall);
    }

    /// <summary>A beam of <paramref name="section"/> (width, height) along the track, its top at <paramref name="top"/>, in pieces that follow the curve.</summary>
    private static void Beam(MeshBatch b, TrackPath path, float from, float to, float x, float top, Vector2 section, Color color)
    {
        int pieces = Math.Max(1, (int)MathF.Ceiling((to - from) / 2f));
        float step = (to - from) / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float s0 = from + i * step, s1 = s0 + step;
            Vector3 p0 = path.FrameAt(s0).At(x, top - section.Y * 0.5f), p1 = path.FrameAt(s1).At(x, top - section.Y * 0.5f);
            Vector3 d = p1 - p0;
            float length = d.Length();
            if (length < 1e-3f) continue;
            b.Box((p0 + p1) * 0.5f, new Vector3(section.X, section.Y, length + 0.02f), Mathx.LookRotation(d / length), color);
        }
    }

    /// <summary>A pier from under a beam's end down towards the city.</summary>
    private static void Pier(MeshBatch b, in TrackFrame f, float x, float top, Color color)
        => b.Box(f.At(x, top - WallDepth * 1.5f), new Vector3(0.35f, WallDepth * 3f, 0.35f), Mathx.LookRotation(f.Forward), color);
}
