using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Content.Track;

/// <summary>
/// The five plain traps: moving blades whose lights stay red, so the runner reads the blade itself.
/// An axe swinging across the track, a wheel of scimitars turning over it, a blade rising from a slot
/// in the floor, a cleaver sweeping from parapet to parapet, and a spiked boom turning on a post.
/// </summary>
internal static class TrapBlades
{
    /// <summary>Swing to each side of the vertical, degrees.</summary>
    private const float AxeSwing = 55f;

    /// <summary>
    /// A crescent axe on a long haft hangs from a beam and swings across the track, <c>time</c>
    /// seconds a way; it eases in and out like a pendulum unless the motion names an ease.
    /// </summary>
    public static void SwingingAxe(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        TrapParts.Crossed(kit, 1.6f);
        const float pivotHeight = 5.2f, haft = 3.7f;
        float postX = kit.Outer + 0.4f;
        var frame = Gallows(kit, postX, pivotHeight + 0.3f);
        frame.Box(new Vector3(0f, pivotHeight + 0.05f, 0f), new Vector3(0.5f, 0.35f, 0.7f), Quaternion.Identity, TrapParts.Bronze);
        TrapParts.Render(world, body, frame);

        SceneObject swing = TrapParts.Part(world, "Swing", body, new Vector3(0f, pivotHeight, 0f), Mathx.FromEuler(0f, 0f, -AxeSwing));
        Ease ease = kit.Placement.Motion.Ease == Ease.Linear ? Ease.EaseInOutSine : kit.Placement.Motion.Ease;
        TrapTweenScript tween = TrapPieces.Swing(swing, kit.Placement.Motion, new Vector3(0f, 0f, AxeSwing), ease);
        var haftMesh = new MeshBatch("Haft");
        haftMesh.Box(new Vector3(0f, -haft * 0.5f, 0f), new Vector3(0.12f, haft, 0.12f), Quaternion.Identity, TrapParts.DarkWood);
        haftMesh.Add(TrapParts.Ball, Vector3.Zero, Quaternion.Identity, new Vector3(0.3f), TrapParts.Bronze);
        TrapParts.Render(world, swing.Transform, haftMesh);

        SceneObject blade = TrapParts.Part(world, "Blade", swing.Transform, new Vector3(0f, -haft - 0.4f, 0f));
        TrapParts.Render(world, blade.Transform, Crescent());
        TrapParts.Deadly(kit, blade.Transform, Vector3.Zero, new Vector3(2.1f, 0.9f, 0.3f));
        // Beside the edge on both sides of the swing: crossing just behind the blade brushes one.
        TrapParts.NearMiss(kit, blade.Transform, new Vector3(1.65f, 0f, 0f), new Vector3(1.1f, 1.2f, 0.9f));
        TrapParts.NearMiss(kit, blade.Transform, new Vector3(-1.65f, 0f, 0f), new Vector3(1.1f, 1.2f, 0.9f));
        TrapParts.WaitVolume(kit, blade.Transform, new Vector3(0f, 0f, -1.9f), new Vector3(2.6f, 2f, 3.2f));
        TrapParts.Gate(kit, "Gate", -0.45f, 0.45f);
        TrapPieces.Mechanism<Trap6_Script>(kit, tween);
    }

    /// <summary>A crescent blade centred on its object, its cutting edge at the bottom.</summary>
    private static MeshBatch Crescent()
    {
        var b = new MeshBatch("Crescent");
        b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(1.5f, 0.55f, 0.1f), Quaternion.Identity, TrapParts.Blade);
        b.Box(new Vector3(0f, -0.26f, 0f), new Vector3(1.9f, 0.2f, 0.07f), Quaternion.Identity, TrapParts.Steel);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * 0.95f, -0.05f, 0f), new Vector3(0.22f, 0.7f, 0.07f), Mathx.FromEuler(0f, 0f, side * 28f), TrapParts.Steel);
        b.Box(new Vector3(0f, 0.4f, 0f), new Vector3(0.4f, 0.2f, 0.16f), Quaternion.Identity, TrapParts.Bronze);
        return b;
    }

    /// <summary>
    /// Two scimitars on a hub hung over the centre line turn in the plane across the track, about
    /// <c>time</c> seconds a turn; their tips pass just over the paving.
    /// </summary>
    public static void BladeWheel(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        TrapParts.Crossed(kit, 1.6f);
        const float hubHeight = 2.75f, reach = 2.65f, beam = 4.6f;
        var frame = Gallows(kit, kit.Outer + 0.4f, beam);
        frame.Box(new Vector3(0f, (hubHeight + beam) * 0.5f, 0.3f), new Vector3(0.16f, beam - hubHeight, 0.16f), Quaternion.Identity, TrapParts.Iron);
        // The groove the tips skim.
        frame.Box(new Vector3(0f, 0.012f, 0f), new Vector3(reach * 1.6f, 0.02f, 0.35f), Quaternion.Identity, kit.Palette.Niche);
        TrapParts.Render(world, body, frame);

        SceneObject wheel = TrapParts.Part(world, "Wheel", body, new Vector3(0f, hubHeight, 0f));
        TrapTweenScript tween = TrapPieces.Spin(wheel, kit.Placement.Motion, Vector3.UnitZ);
        var hub = new MeshBatch("Hub");
        hub.Add(TrapParts.Drum, Vector3.Zero, Mathx.FromEuler(90f, 0f, 0f), new Vector3(1f, 0.3f, 1f), TrapParts.Bronze);
        hub.Add(TrapParts.Ball, new Vector3(0f, 0f, -0.16f), Quaternion.Identity, new Vector3(0.3f), kit.Palette.Dome);
        TrapParts.Render(world, wheel.Transform, hub);
        Mesh scimitar = Scimitar(reach).ToMesh();
        for (int i = 0; i < 2; i++)
        {
            SceneObject blade = TrapParts.Part(world, "Scimitar", wheel.Transform, Vector3.Zero, Mathx.FromEuler(0f, 0f, i * 180f));
            TrapParts.Render(world, blade.Transform, scimitar);
            float mid = -(reach + 0.3f) * 0.5f;
            TrapParts.Deadly(kit, blade.Transform, new Vector3(0f, mid, 0f), new Vector3(0.45f, reach - 0.3f, 0.3f));
            // A positive turn carries the blade's tip towards +x: the near miss trails at −x.
            TrapParts.NearMiss(kit, blade.Transform, new Vector3(-0.8f, mid - 0.3f, 0f), new Vector3(0.9f, 1.6f, 0.9f));
            TrapParts.WaitVolume(kit, blade.Transform, new Vector3(0f, mid, -1.9f), new Vector3(1f, reach - 0.3f, 3.2f));
        }
        TrapParts.Gate(kit, "Gate", -0.45f, 0.45f);
        TrapPieces.Mechanism<Trap7_Script>(kit, tween);
    }

    /// <summary>A broad scimitar along −y from the hub to <paramref name="reach"/>, its edge on the leading (+x) side and its tip curling forward.</summary>
    private static MeshBatch Scimitar(float reach)
    {
        var b = new MeshBatch("ScimitarBlade");
        float length = reach - 0.3f;
        float body = length * 0.72f;
        b.Box(new Vector3(0f, -0.3f - body * 0.5f, 0f), new Vector3(0.5f, body, 0.07f), Quaternion.Identity, TrapParts.Blade);
        b.Box(new Vector3(0.27f, -0.3f - body * 0.5f, 0f), new Vector3(0.08f, body, 0.05f), Quaternion.Identity, TrapParts.Steel);
        // The curved last part, widening and swept forward.
        Quaternion sweep = Mathx.FromEuler(0f, 0f, 22f);
        Vector3 tip = new(0.12f, -0.3f - body - (length - body) * 0.45f, 0f);
        b.Box(tip, new Vector3(0.6f, (length - body) * 1.05f, 0.07f), sweep, TrapParts.Blade);
        b.Box(tip + new Vector3(0.3f, 0.1f, 0f), new Vector3(0.08f, (length - body) * 1.05f, 0.05f), sweep, TrapParts.Steel);
        b.Box(new Vector3(0f, -0.32f, 0f), new Vector3(0.8f, 0.14f, 0.16f), Quaternion.Identity, TrapParts.Bronze);
        return b;
    }

    /// <summary>Height of the floor blade's teeth over its object, which sits at the top of the blade.</summary>
    private const float FloorBladeHeight = 1.3f;

    /// <summary>Where the retracted blade's top rests below the paving: deep enough that its near miss stays under the floor.</summary>
    private const float FloorBladeRest = -0.9f;

    /// <summary>
    /// A toothed blade across the track rises out of a slot in the floor by the motion's distance and
    /// sinks back, pausing <c>delay</c> at each end.
    /// </summary>
    public static void FloorBlade(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        float hw = kit.HalfWidth;
        float rise = MathF.Max(0.5f, MathF.Abs(kit.Placement.Motion.Distance));
        TrapParts.Crossed(kit, 1.6f);
        var frame = new MeshBatch("Frame");
        frame.Box(new Vector3(0f, 0.015f, 0f), new Vector3(hw * 2f, 0.03f, 0.5f), Quaternion.Identity, TrapParts.Iron);
        frame.Box(new Vector3(0f, 0.02f, 0f), new Vector3(hw * 2f - 0.2f, 0.03f, 0.16f), Quaternion.Identity, kit.Palette.Niche);
        for (int side = -1; side <= 1; side += 2)
        {
            // A bronze housing on the parapet at each end of the slot, a lamp on its face.
            var foot = new Vector3(side * kit.ParapetX, 0f, 0f);
            TrapParts.LampPost(kit, frame, foot, new Vector3(0.7f, 2.3f, 0.8f), new Vector3(0f, 1.85f, -0.52f), 0.22f);
            frame.Add(TrapParts.Ball, foot + new Vector3(0f, 2.45f, 0f), Quaternion.Identity, new Vector3(0.5f), kit.Palette.Dome);
        }
        TrapParts.Render(world, body, frame);

        SceneObject blade = TrapParts.Part(world, "Blade", body, new Vector3(0f, FloorBladeRest, 0f));
        TrapTweenScript tween = TrapPieces.Shuttle(blade, kit.Placement.Motion, TrapTweenScript.MoveType.up, -rise, kit.Placement.Motion.StartDelay);
        var look = new MeshBatch("FloorBlade");
        float width = hw * 2f - 0.2f;
        look.Box(new Vector3(0f, -FloorBladeHeight * 0.5f - 0.1f, 0f), new Vector3(width, FloorBladeHeight - 0.2f, 0.08f), Quaternion.Identity, TrapParts.Steel);
        for (float x = -width * 0.5f + 0.2f; x < width * 0.5f; x += 0.4f)
            look.Box(new Vector3(x, -0.14f, 0f), new Vector3(0.22f, 0.22f, 0.06f), Mathx.FromEuler(0f, 0f, 45f), TrapParts.Steel);
        TrapParts.Render(world, blade.Transform, look);
        TrapParts.Deadly(kit, blade.Transform, new Vector3(0f, -FloorBladeHeight * 0.5f, 0f), new Vector3(hw * 2f, FloorBladeHeight, 0.3f));
        TrapParts.NearMiss(kit, blade.Transform, new Vector3(0f, 0.4f, 0f), new Vector3(hw * 2f, 0.8f, 0.9f));
        TrapParts.WaitVolume(kit, blade.Transform, new Vector3(0f, -1.2f, -1.9f), new Vector3(hw * 2f, 2f, 3.2f));
        TrapParts.Gate(kit, "Gate", -0.45f, 0.45f);
        TrapPieces.Mechanism<Trap8_Script>(kit, tween);
    }

    /// <summary>Where the cutter parks beyond each parapet, from the centre line.</summary>
    private const float CutterPark = 7.2f;

    /// <summary>
    /// A cleaver hanging from a trolley runs along a rail over the track from beyond one parapet to
    /// beyond the other, <c>time</c> seconds there and back, pausing <c>delay</c> at each end. Its first
    /// near-miss volume keeps to the side the cutter is heading for (<see cref="LeftCutterTrigger"/>):
    /// it spans the centre line, so a crossing between strokes always counts as a near miss.
    /// </summary>
    public static void SweepingCutter(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        TrapParts.Crossed(kit, 1.6f);
        const float railHeight = 3.8f;
        float postX = kit.Outer + 0.3f;
        var frame = new MeshBatch("Frame");
        for (int side = -1; side <= 1; side += 2)
        {
            TrapParts.Pillar(frame, new Vector3(side * postX, 0f, 0.45f), new Vector3(0.5f, railHeight, 0.5f), kit.Palette.Wall, kit.Palette.WallTop);
            var at = new Vector3(side * postX, 2.4f, 0.45f - 0.37f);
            TrapParts.HousedLamp(kit, frame, at, 0.2f);
            frame.Box(new Vector3(side * (CutterPark + 1.3f), railHeight, 0f), new Vector3(0.3f, 0.6f, 0.6f), Quaternion.Identity, TrapParts.Bronze);
        }
        frame.Box(new Vector3(0f, railHeight, 0f), new Vector3((CutterPark + 1.3f) * 2f, 0.25f, 0.35f), Quaternion.Identity, TrapParts.Iron);
        frame.Box(new Vector3(0f, railHeight + 0.2f, 0.45f), new Vector3(postX * 2f + 0.6f, 0.3f, 0.6f), Quaternion.Identity, kit.Palette.Wall);
        TrapParts.Render(world, body, frame);

        // The rail's +z runs to the right, so the cutter parked on the right sweeps left on its outward stroke.
        Quaternion rail = Mathx.LookRotation(Vector3.UnitX);
        SceneObject railObject = TrapParts.Part(world, "Rail", body, Vector3.Zero, rail);
        SceneObject trolley = TrapParts.Part(world, "Trolley", railObject.Transform, new Vector3(0f, 0f, CutterPark));
        TrapTweenScript tween = TrapPieces.Shuttle(trolley, kit.Placement.Motion, TrapTweenScript.MoveType.forward, CutterPark * 2f, kit.Placement.Motion.StartDelay);
        SceneObject cutter = TrapParts.Part(world, "Cutter", trolley.Transform, Vector3.Zero, Quaternion.Inverse(rail));
        var look = new MeshBatch("Cleaver");
        look.Box(new Vector3(0f, railHeight - 0.25f, 0f), new Vector3(0.7f, 0.35f, 0.5f), Quaternion.Identity, TrapParts.Bronze);
        look.Box(new Vector3(0f, (railHeight - 0.4f + 1.2f) * 0.5f, 0f), new Vector3(0.1f, railHeight - 1.6f, 0.1f), Quaternion.Identity, TrapParts.Iron);
        look.Box(new Vector3(0f, 0.9f, 0f), new Vector3(2f, 0.7f, 0.08f), Quaternion.Identity, TrapParts.Iron);
        look.Box(new Vector3(0f, 0.5f, 0f), new Vector3(2.1f, 0.16f, 0.06f), Quaternion.Identity, TrapParts.Steel);
        TrapParts.Render(world, cutter.Transform, look);
        TrapParts.Deadly(kit, cutter.Transform, new Vector3(0f, 1.1f, 0f), new Vector3(2.2f, 1.6f, 0.3f));

        NearMissOnRail(kit, railObject.Transform, trolley.Transform);
        TrapParts.NearMiss(kit, cutter.Transform, new Vector3(0f, 1f, 0f), new Vector3(4.6f, 1.6f, 0.9f));
        TrapParts.WaitVolume(kit, cutter.Transform, new Vector3(0f, 1f, -1.9f), new Vector3(2.8f, 2f, 3.2f));
        TrapParts.Gate(kit, "Gate", -0.45f, 0.45f);
        TrapPieces.Mechanism<Trap10_Script>(kit, tween);
    }

    /// <summary>The near-miss volume on the rail that <see cref="LeftCutterTrigger"/> keeps on the side the cutter heads for.</summary>
    private static void NearMissOnRail(TrapKit kit, Transform rail, Transform trolley)
    {
        // Box sizes are along the rail's own axes: x is back along the track, z across it.
        NearMissScript? volume = TrapParts.NearMiss(kit, rail, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 3.8f));
        if (volume is null) return;
        volume.Transform.LocalPosition = new Vector3(0f, 0f, -1.5f);
        volume.Owner.AddBehaviour<LeftCutterTrigger>().movingPart = trolley;
    }

    /// <summary>
    /// A spiked boom at head height turns on a post beside the track, about <c>time</c> seconds a turn,
    /// sweeping the track ahead and behind as it goes.
    /// </summary>
    public static void TurningBoom(TrapKit kit)
    {
        World world = kit.World;
        Transform body = kit.Body.Transform;
        const float boomHeight = 1.7f;
        float pivotX = kit.Outer + 1.1f;
        float length = pivotX + 1.5f;
        // Where along the track the boom's tip crosses the centre line, either side of the post.
        float sweep = MathF.Sqrt(length * length - pivotX * pivotX) + 0.5f;
        TrapParts.Crossed(kit, sweep + 0.9f);
        var frame = new MeshBatch("Frame");
        frame.Add(TrapParts.Drum, new Vector3(pivotX, 1.4f, 0f), Quaternion.Identity, new Vector3(0.9f, 2.8f, 0.9f), kit.Palette.Wall);
        frame.Add(TrapParts.Drum, new Vector3(pivotX, 0.15f, 0f), Quaternion.Identity, new Vector3(1.3f, 0.3f, 1.3f), kit.Palette.WallTop);
        frame.Add(TrapParts.Ball, new Vector3(pivotX, 2.95f, 0f), Quaternion.Identity, new Vector3(0.8f, 0.9f, 0.8f), kit.Palette.Dome);
        var post = new Vector3(pivotX, 2.3f, -0.52f);
        TrapParts.HousedLamp(kit, frame, post, 0.22f);
        TrapParts.LampPost(kit, frame, new Vector3(-kit.ParapetX, 0f, -sweep), new Vector3(0.4f, 2.2f, 0.4f), new Vector3(0f, 1.8f, -0.32f), 0.22f);
        TrapParts.Render(world, body, frame);

        SceneObject boom = TrapParts.Part(world, "Boom", body, new Vector3(pivotX, boomHeight, 0f));
        TrapTweenScript tween = TrapPieces.Spin(boom, kit.Placement.Motion, Vector3.UnitY);
        var look = new MeshBatch("SpikedBoom");
        look.Box(new Vector3(-length * 0.5f, 0f, 0f), new Vector3(length, 0.22f, 0.22f), Quaternion.Identity, TrapParts.DarkWood);
        look.Add(TrapParts.Ball, new Vector3(0.9f, 0f, 0f), Quaternion.Identity, new Vector3(0.6f), TrapParts.Bronze);
        look.Add(TrapParts.Drum, Vector3.Zero, Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f), TrapParts.Bronze);
        Quaternion ahead = Mathx.FromEuler(90f, 0f, 0f), behind = Mathx.FromEuler(-90f, 0f, 0f);
        for (float x = -length + 0.3f; x < -0.6f; x += 0.55f)
        {
            look.Add(TrapParts.Spike, new Vector3(x, 0f, 0.2f), ahead, new Vector3(0.12f, 0.28f, 0.12f), TrapParts.Steel);
            look.Add(TrapParts.Spike, new Vector3(x, 0f, -0.2f), behind, new Vector3(0.12f, 0.28f, 0.12f), TrapParts.Steel);
        }
        TrapParts.Render(world, boom.Transform, look);
        TrapParts.Deadly(kit, boom.Transform, new Vector3(-length * 0.5f, 0f, 0f), new Vector3(length, 0.5f, 0.7f));
        float tipSpan = length - pivotX + 1.5f;
        TrapParts.NearMiss(kit, boom.Transform, new Vector3(-length + tipSpan * 0.5f, 0f, 0.95f), new Vector3(tipSpan, 1.4f, 0.9f));
        TrapParts.NearMiss(kit, boom.Transform, new Vector3(-length + tipSpan * 0.5f, 0f, -0.95f), new Vector3(tipSpan, 1.4f, 0.9f));
        TrapParts.WaitVolume(kit, boom.Transform, new Vector3(-length * 0.5f, -0.6f, 0f), new Vector3(length, 2.4f, 1.6f));
        TrapParts.Gate(kit, "Gate", -sweep, sweep);
        TrapPieces.Mechanism<Trap13_Script>(kit, tween);
    }

    /// <summary>Two posts outside the parapets and a beam across at <paramref name="beamHeight"/>, with the lamps on the posts.</summary>
    private static MeshBatch Gallows(TrapKit kit, float postX, float beamHeight)
    {
        var frame = new MeshBatch("Frame");
        for (int side = -1; side <= 1; side += 2)
        {
            TrapParts.Pillar(frame, new Vector3(side * postX, 0f, 0f), new Vector3(0.6f, beamHeight, 0.6f), kit.Palette.Wall, kit.Palette.WallTop);
            var at = new Vector3(side * postX, 2.6f, -0.42f);
            TrapParts.HousedLamp(kit, frame, at, 0.24f);
        }
        frame.Box(new Vector3(0f, beamHeight + 0.25f, 0f), new Vector3(postX * 2f + 0.9f, 0.5f, 0.7f), Quaternion.Identity, kit.Palette.Wall);
        frame.Box(new Vector3(0f, beamHeight + 0.55f, 0f), new Vector3(postX * 2f + 1.1f, 0.12f, 0.8f), Quaternion.Identity, kit.Palette.Trim);
        return frame;
    }
}
