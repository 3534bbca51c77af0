using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Content.Track;

/// <summary>The traps with lights that follow their parts: a bed of spikes that grows out of the floor, a crusher that drops from a beam, and a row of pipes that drop and rise.</summary>
internal static class TrapFloors
{
    private const float BedLength = 3.2f;

    /// <summary>
    /// Spikes rise through a grating by the motion's distance and sink back, pausing <c>delay</c> at
    /// each end. The light and the deadly tag follow how far out they are (the mechanism's invisible
    /// collider over the bed kills only on red), and the opponents' volume grows up out of the floor
    /// with them.
    /// </summary>
    public static void SpikeBed(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        float hw = kit.HalfWidth;
        float rise = MathF.Max(0.5f, MathF.Abs(kit.Placement.Motion.Distance));
        TrapParts.Crossed(kit, BedLength * 0.5f + 1.4f);

        var frame = new MeshBatch("Frame");
        frame.Box(new Vector3(0f, 0.011f, 0f), new Vector3(hw * 2f, 0.02f, BedLength), Quaternion.Identity, kit.Palette.Niche);
        for (float z = -BedLength * 0.5f + 0.2f; z < BedLength * 0.5f; z += 0.4f)
            frame.Box(new Vector3(0f, 0.02f, z), new Vector3(hw * 2f, 0.03f, 0.05f), Quaternion.Identity, TrapParts.Iron);
        for (int side = -1; side <= 1; side += 2)
        {
            frame.Box(new Vector3(0f, 0.025f, side * BedLength * 0.5f), new Vector3(hw * 2f, 0.05f, 0.14f), Quaternion.Identity, TrapParts.Bronze);
            var post = new Vector3(side * kit.ParapetX, 0f, -BedLength * 0.5f - 0.3f);
            // Tall enough that the lamp shows over the parapet's merlons.
            TrapParts.LampPost(kit, frame, post, new Vector3(0.35f, 2.2f, 0.35f), new Vector3(0f, 1.85f, -0.3f), 0.2f);
            frame.Add(TrapParts.Spike, post + new Vector3(0f, 2.4f, 0f), Quaternion.Identity, new Vector3(0.3f, 0.4f, 0.3f), kit.Palette.Dome);
        }
        TrapParts.Render(world, body, frame);

        // The lift's +z points down, so the shuttle's outward stroke (−z) raises the spikes.
        Quaternion lift = Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        SceneObject liftObject = TrapParts.Part(world, "Lift", body, Vector3.Zero, lift);
        // The spikes' object sits at their tips, which rest just under the paving.
        SceneObject spikes = TrapParts.Part(world, "Spikes", liftObject.Transform, new Vector3(0f, 0f, 0.3f));
        TrapTweenScript tween = TrapPieces.Shuttle(spikes, kit.Placement.Motion, TrapTweenScript.MoveType.forward, rise, kit.Placement.Motion.StartDelay);
        SceneObject bed = TrapParts.Part(world, "Bed", spikes.Transform, Vector3.Zero, Quaternion.Inverse(lift));
        var look = new MeshBatch("Spikes");
        look.Box(new Vector3(0f, -1.15f, 0f), new Vector3(hw * 2f - 0.2f, 0.1f, BedLength - 0.2f), Quaternion.Identity, TrapParts.Iron);
        int across = Math.Max(3, (int)(hw * 2f / 0.75f));
        for (int i = 0; i < across; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                float x = -hw + 0.3f + i * (hw * 2f - 0.6f) / (across - 1);
                float z = -BedLength * 0.5f + 0.4f + j * (BedLength - 0.8f) / 3f + (i % 2) * 0.2f;
                look.Add(TrapParts.Spike, new Vector3(x, -0.55f, z), Quaternion.Identity, new Vector3(0.3f, 1.1f, 0.3f), TrapParts.Steel);
            }
        }
        TrapParts.Render(world, bed.Transform, look);
        // Just under the tips, in the bed's two halves: crossing while the spikes are half out is a near miss.
        TrapParts.NearMiss(kit, bed.Transform, new Vector3(0f, -0.5f, -BedLength * 0.25f), new Vector3(hw * 2f, 0.8f, BedLength * 0.5f));
        TrapParts.NearMiss(kit, bed.Transform, new Vector3(0f, -0.5f, BedLength * 0.25f), new Vector3(hw * 2f, 0.8f, BedLength * 0.5f));

        BoxCollider invisible = TrapParts.Volume(world, body, "InvisibleCollider", new Vector3(0f, 0.8f, 0f), new Vector3(hw * 2f, 1.6f, BedLength));
        TrapParts.AddBlastRecord(kit, invisible.Owner);

        // The growing volume: its +z points up and its box stands on its origin, so scaling z grows it out of the floor.
        const float approach = 3f;
        SceneObject growth = TrapParts.Part(world, "Growth", body, new Vector3(0f, 0f, -approach * 0.5f), Mathx.LookRotation(Vector3.UnitY, -Vector3.UnitZ));
        TrapParts.Trigger(growth, new Vector3(0f, 0f, 1f), new Vector3(hw * 2f, BedLength + approach, 2f), TrapParts.TrapTag);

        TrapParts.Gate(kit, "Gate", -BedLength * 0.5f - 0.3f, BedLength * 0.5f + 0.3f);
        var mechanism = TrapPieces.Mechanism<Trap23_Script>(kit, tween);
        mechanism.trapTrigger = growth.Transform;
        mechanism.invisibleCollider = invisible.Owner;
    }

    private const float RamPivot = 5f;

    /// <summary>Length of the retracted ram under the beam.</summary>
    private const float RamRest = 0.6f;

    /// <summary>
    /// A stone ram drops from the beam to the paving at once, draws back up over <c>time</c> seconds
    /// and rests <c>delay</c> seconds before the next blow. With <c>killOnlyOnRed</c> it is deadly only
    /// while its light is red (from the blow until it is back up).
    /// </summary>
    public static void Crusher(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        float outer = kit.Outer;
        TrapParts.Crossed(kit, 2.3f);
        const float beamBottom = 5.3f, beamTop = 6.1f, depth = 1.9f;
        float span = (outer + 1f) * 2f;
        var frame = new MeshBatch("Frame");
        for (int side = -1; side <= 1; side += 2)
            TrapParts.Pillar(frame, new Vector3(side * (outer + 0.5f), 0f, 0f), new Vector3(0.9f, beamBottom, depth - 0.1f), kit.Palette.Wall, kit.Palette.WallTop);
        frame.Box(new Vector3(0f, (beamBottom + beamTop) * 0.5f, 0f), new Vector3(span, beamTop - beamBottom, depth), Quaternion.Identity, kit.Palette.Wall);
        frame.Box(new Vector3(0f, (RamPivot + beamBottom) * 0.5f, 0f), new Vector3(3.6f, beamBottom - RamPivot, 2.2f), Quaternion.Identity, TrapParts.Bronze);
        TrapParts.Merlons(frame, Vector3.Zero, span, depth * 0.8f, beamTop, kit.Palette.Wall);
        // The crusher colours one lamp: on a post at the left parapet, low enough to stay in view
        // of a runner waiting under the beam; a finial on the right answers it.
        for (int side = -1; side <= 1; side += 2)
        {
            var post = new Vector3(side * kit.ParapetX, 0f, -depth * 0.5f - 0.5f);
            TrapParts.Post(frame, post, new Vector3(0.4f, 2.3f, 0.4f), TrapParts.Bronze);
            frame.Add(TrapParts.Ball, post + new Vector3(0f, 2.45f, 0f), Quaternion.Identity, new Vector3(0.45f), kit.Palette.Dome);
            if (side < 0) TrapParts.HousedLamp(kit, frame, post + new Vector3(0f, 1.85f, -0.32f), 0.3f);
        }
        TrapParts.Render(world, body, frame);

        // The ram's +x points down: its x scale is its length below the pivot.
        SceneObject ram = TrapParts.Part(world, "Ram", body, new Vector3(0f, RamPivot, 0f), Mathx.LookRotation(Vector3.UnitZ, Vector3.UnitX));
        ram.Transform.LocalScale = new Vector3(RamRest, 1f, 1f);
        TrapParts.Trigger(ram, new Vector3(0.5f, 0f, 0f), new Vector3(1f, 3f, 1.6f), TrapParts.DeadTag);
        TrapParts.AddBlastRecord(kit, ram);
        var tween = ram.AddBehaviour<TrapTweenScript>();
        tween.tweenType = TrapTweenScript.TweenType.scale;
        tween.scale_X = RamPivot;
        tween.scale_Y = 1f;
        tween.scale_Z = 1f;
        tween.tweenTime = kit.Placement.Motion.Time;
        tween.tweenDelay = kit.Placement.Motion.Delay;
        tween.startDelay = kit.Placement.Motion.StartDelay;
        tween.tweenEaseType = kit.Placement.Motion.Ease;
        tween.loopTween = LoopType.Loop;

        var look = new MeshBatch("Ram");
        look.Box(new Vector3(0.5f, 0f, 0f), new Vector3(1f, 2.8f, 1.5f), Quaternion.Identity, kit.Palette.WallTop);
        look.Box(new Vector3(0.96f, 0f, 0f), new Vector3(0.08f, 3f, 1.6f), Quaternion.Identity, TrapParts.Bronze);
        foreach (float x in (ReadOnlySpan<float>)[0.3f, 0.65f])
            look.Box(new Vector3(x, 0f, 0f), new Vector3(0.05f, 2.9f, 1.55f), Quaternion.Identity, kit.Palette.Trim);
        TrapParts.Render(world, ram.Transform, look);
        // Below the ram's face, scaled with it: passing under it while it is still low is a near miss.
        TrapParts.NearMiss(kit, ram.Transform, new Vector3(1.25f, 0f, -0.45f), new Vector3(0.5f, 3f, 1f));
        TrapParts.NearMiss(kit, ram.Transform, new Vector3(1.25f, 0f, 0.45f), new Vector3(0.5f, 3f, 1f));
        TrapParts.WaitVolume(kit, ram.Transform, new Vector3(0.5f, 0f, -1.9f), new Vector3(1f, 3f, 2.6f));
        TrapParts.Gate(kit, "Gate", -1.25f, 1.25f);
        var mechanism = TrapPieces.Mechanism<Trap26_Script>(kit, tween);
        mechanism.killOnlyOnRed = kit.Placement.KillOnlyOnRed;
    }

    internal const float PipeSpacing = 3.4f;
    private const float ConduitHeight = 5.4f;

    /// <summary>
    /// A row of <c>parts</c> bronze pipes along the track, each dropping from a conduit to the paving
    /// and drawing up by the motion's distance. Each pipe starts a quarter of <c>time</c> after the one
    /// before, so the row ripples; each has three lamps of its own.
    /// </summary>
    public static void Pipes(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        float hw = kit.HalfWidth, outer = kit.Outer;
        TrapMotion motion = kit.Placement.Motion;
        float rise = MathF.Max(0.5f, MathF.Abs(motion.Distance));
        int count = Math.Max(1, kit.Placement.Parts);
        float first = -(count - 1) * 0.5f * PipeSpacing, last = -first;
        TrapParts.Crossed(kit, last + 1.7f);

        var frame = new MeshBatch("Frame");
        float conduitLength = last - first + 4f;
        frame.Add(TrapParts.Drum, new Vector3(0f, ConduitHeight + 0.35f, 0f), Mathx.FromEuler(90f, 0f, 0f), new Vector3(0.7f, conduitLength, 0.7f), TrapParts.Bronze);
        foreach (float z in (ReadOnlySpan<float>)[first - 1.6f, last + 1.6f])
        {
            for (int side = -1; side <= 1; side += 2)
                TrapParts.Pillar(frame, new Vector3(side * (outer + 0.3f), 0f, z), new Vector3(0.5f, ConduitHeight + 0.7f, 0.5f), kit.Palette.Wall, kit.Palette.WallTop);
            frame.Box(new Vector3(0f, ConduitHeight + 0.85f, z), new Vector3(outer * 2f + 1.2f, 0.4f, 0.5f), Quaternion.Identity, kit.Palette.Wall);
        }

        var parts = new TrapPipe_Script.movingPartAndThierWarningLights[count];
        float pipeLength = ConduitHeight - 0.05f;
        Mesh pipeLook = Pipe(pipeLength, kit.Palette).ToMesh();
        for (int k = 0; k < count; k++)
        {
            float z = first + k * PipeSpacing;
            frame.Add(TrapParts.Drum, new Vector3(0f, ConduitHeight, z), Quaternion.Identity, new Vector3(1.2f, 0.4f, 1.2f), TrapParts.Iron);
            var lights = new List<MeshRenderer>(3);
            var top = new Vector3(0f, ConduitHeight - 0.45f, z - 0.62f);
            frame.Box(top + new Vector3(0f, 0.25f, 0.1f), new Vector3(0.2f, 0.5f, 0.2f), Quaternion.Identity, TrapParts.Iron);
            TrapParts.HousedLamp(kit, frame, top, 0.2f, lights);
            for (int side = -1; side <= 1; side += 2)
            {
                var post = new Vector3(side * kit.ParapetX, 0f, z - 0.7f);
                TrapParts.LampPost(kit, frame, post, new Vector3(0.3f, 2.2f, 0.3f), new Vector3(0f, 1.9f, -0.27f), 0.18f, lights);
            }

            SceneObject pipe = TrapParts.Part(world, "Pipe " + (k + 1), body, new Vector3(0f, 0.05f, z));
            TrapTweenScript tween = TrapPieces.Shuttle(pipe, motion, TrapTweenScript.MoveType.up, -rise, motion.StartDelay + k * motion.Time * 0.25f);
            TrapParts.Render(world, pipe.Transform, pipeLook);
            TrapParts.Deadly(kit, pipe.Transform, new Vector3(0f, pipeLength * 0.5f, 0f), new Vector3(0.95f, pipeLength, 0.95f));
            TrapParts.NearMiss(kit, pipe.Transform, new Vector3(0f, -0.7f, 0f), new Vector3(1.7f, 1.4f, 1.7f));
            TrapParts.WaitVolume(kit, pipe.Transform, new Vector3(0f, 0.4f, -1.5f), new Vector3(1.4f, 3.2f, 2.2f));
            TrapParts.Gate(kit, "Gate " + (k + 1), z - 0.9f, z + 0.9f);
            parts[k] = new TrapPipe_Script.movingPartAndThierWarningLights { movingPart = tween, warningLightMeshes = lights.ToArray() };
        }
        TrapParts.Render(world, body, frame);

        var mechanism = kit.Root.AddBehaviour<TrapPipe_Script>();
        TrapPieces.WireCommon(kit, mechanism);
        mechanism.movingPartAndThierWarning = parts;
    }

    /// <summary>A bronze pipe standing on y = 0, banded in iron, open at the bottom.</summary>
    private static MeshBatch Pipe(float length, ThemePalette palette)
    {
        var b = new MeshBatch("Pipe");
        b.Add(TrapParts.Drum, new Vector3(0f, length * 0.5f, 0f), Quaternion.Identity, new Vector3(0.9f, length, 0.9f), TrapParts.Bronze);
        foreach (float y in (ReadOnlySpan<float>)[0.12f, 1.4f, 2.8f, 4.2f])
            b.Add(TrapParts.Drum, new Vector3(0f, y, 0f), Quaternion.Identity, new Vector3(1.06f, 0.2f, 1.06f), TrapParts.Iron);
        b.Add(TrapParts.Drum, new Vector3(0f, 0.005f, 0f), Quaternion.Identity, new Vector3(0.7f, 0.02f, 0.7f), palette.Niche);
        return b;
    }
}
