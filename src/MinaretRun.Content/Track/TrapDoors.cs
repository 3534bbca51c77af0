using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Content.Track;

/// <summary>The slide traps: a palace gate whose two studded leaves slide into its piers, and a portcullis that rises into its gatehouse.</summary>
internal static class TrapDoors
{
    private const float DoorHeight = 3.5f;

    /// <summary>
    /// Two leaves meet on the centre line and slide apart by the motion's distance into pockets in the
    /// piers. The mechanism watches the left leaf; the right one runs the same shuttle mirrored.
    /// </summary>
    public static void SlidingDoors(TrapKit kit)
    {
        World world = kit.World;
        ThemePalette palette = kit.Palette;
        Transform body = kit.Body.Transform;
        float hw = kit.HalfWidth, outer = kit.Outer;
        float travel = MathF.Max(0.5f, MathF.Abs(kit.Placement.Motion.Distance));
        TrapParts.Crossed(kit, 1.6f);

        // The gate: piers wide enough to swallow an open leaf, a lintel with merlons, lamps on its face.
        const float lintelBottom = 3.7f, lintelTop = 4.6f, pierDepth = 1.4f;
        float pierWidth = MathF.Max(1.6f, travel + 0.8f);
        float span = (outer + pierWidth) * 2f;
        var frame = new MeshBatch("Frame");
        for (int side = -1; side <= 1; side += 2)
        {
            TrapParts.Pillar(frame, new Vector3(side * (outer + pierWidth * 0.5f), 0f, 0f), new Vector3(pierWidth, lintelBottom, pierDepth), palette.Wall, palette.WallTop);
            // The dark slot of the pocket the leaf runs into.
            frame.Box(new Vector3(side * (outer + 0.01f), DoorHeight * 0.5f, 0f), new Vector3(0.04f, DoorHeight, 0.42f), Quaternion.Identity, palette.Niche);
        }
        frame.Box(new Vector3(0f, (lintelBottom + lintelTop) * 0.5f, 0f), new Vector3(span, lintelTop - lintelBottom, pierDepth + 0.1f), Quaternion.Identity, palette.Wall);
        frame.Box(new Vector3(0f, lintelTop + 0.08f, 0f), new Vector3(span + 0.3f, 0.16f, pierDepth + 0.3f), Quaternion.Identity, palette.Trim);
        frame.Box(new Vector3(0f, lintelBottom + 0.08f, -(pierDepth + 0.1f) * 0.5f - 0.03f), new Vector3(span - 0.4f, 0.16f, 0.06f), Quaternion.Identity, palette.Trim);
        TrapParts.Merlons(frame, Vector3.Zero, span, 0.7f, lintelTop + 0.16f, palette.Wall);
        float lampZ = -(pierDepth + 0.1f) * 0.5f - 0.12f;
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * 1.4f, (lintelBottom + lintelTop) * 0.5f, lampZ);
            TrapParts.HousedLamp(kit, frame, at, 0.3f);
        }
        TrapParts.Render(world, body, frame);

        // Each leaf rides a rail whose +z points the way the leaf closes (towards the centre line),
        // so the shuttle's outward stroke (−z) opens it; the panel under the leaf turns back to the
        // trap's frame. A shut leaf reaches from past the parapet to just over the centre line.
        float leafWidth = hw + 0.25f;
        Mesh leafMesh = Leaf(leafWidth, palette).ToMesh();
        TrapTweenScript? watched = null;
        for (int side = -1; side <= 1; side += 2)
        {
            Quaternion rail = Mathx.LookRotation(new Vector3(-side, 0f, 0f));
            SceneObject railObject = TrapParts.Part(world, side < 0 ? "LeftRail" : "RightRail", body, Vector3.Zero, rail);
            SceneObject leaf = TrapParts.Part(world, side < 0 ? "LeftLeaf" : "RightLeaf", railObject.Transform, new Vector3(0f, 0f, 0.05f - leafWidth * 0.5f));
            TrapTweenScript tween = TrapPieces.Shuttle(leaf, kit.Placement.Motion, TrapTweenScript.MoveType.forward, travel, kit.Placement.Motion.StartDelay);
            watched ??= tween;

            SceneObject panel = TrapParts.Part(world, "Panel", leaf.Transform, Vector3.Zero, Quaternion.Inverse(rail));
            TrapParts.Render(panel, leafMesh);
            // The leaf's inner edge, where it meets the other, lies towards the centre line.
            float inward = -side;
            TrapParts.Deadly(kit, panel.Transform, new Vector3(0f, DoorHeight * 0.5f, 0f), new Vector3(leafWidth, DoorHeight, 0.35f));
            TrapParts.NearMiss(kit, panel.Transform, new Vector3(inward * (leafWidth * 0.5f + 0.55f), 1.7f, 0f), new Vector3(1.1f, 3.4f, 0.9f));
            TrapParts.WaitVolume(kit, panel.Transform, new Vector3(inward * 0.25f, 1.1f, -1.9f), new Vector3(leafWidth + 0.5f, 2.2f, 3.2f));
        }
        TrapParts.Gate(kit, "Gate", -0.45f, 0.45f);
        TrapPieces.Mechanism<Trap1_Script>(kit, watched);
    }

    /// <summary>A studded wooden leaf in a bronze frame, centred on its object, standing on y = 0.</summary>
    private static MeshBatch Leaf(float width, ThemePalette palette)
    {
        var b = new MeshBatch("Leaf");
        Quaternion r = Quaternion.Identity;
        b.Box(new Vector3(0f, DoorHeight * 0.5f, 0f), new Vector3(width, DoorHeight, 0.22f), r, TrapParts.Wood);
        foreach (float y in (ReadOnlySpan<float>)[0.08f, DoorHeight * 0.5f, DoorHeight - 0.08f])
            b.Box(new Vector3(0f, y, 0f), new Vector3(width, 0.16f, 0.26f), r, TrapParts.Bronze);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * (width * 0.5f - 0.06f), DoorHeight * 0.5f, 0f), new Vector3(0.12f, DoorHeight, 0.26f), r, TrapParts.Bronze);
        // Two sunken panels with a teal lozenge each, and rows of studs.
        for (int row = 0; row < 2; row++)
        {
            float y = DoorHeight * (0.27f + 0.46f * row);
            b.Box(new Vector3(0f, y, -0.1f), new Vector3(width - 0.5f, DoorHeight * 0.36f, 0.04f), r, TrapParts.DarkWood);
            b.Box(new Vector3(0f, y, -0.13f), new Vector3(0.5f, 0.5f, 0.03f), Mathx.FromEuler(0f, 0f, 45f), palette.Trim);
        }
        for (float x = -width * 0.5f + 0.3f; x < width * 0.5f - 0.2f; x += 0.55f)
            foreach (float y in (ReadOnlySpan<float>)[0.45f, DoorHeight * 0.5f + 0.25f, DoorHeight - 0.4f])
                b.Add(TrapParts.Ball, new Vector3(x, y, -0.13f), r, new Vector3(0.09f), TrapParts.Bronze);
        return b;
    }

    /// <summary>
    /// An iron grille between two towers that rises by the motion's distance and drops back. The lights
    /// count it shut until it is 4.5 units up, so the rise wants to be 6 or more for a green light to show.
    /// </summary>
    public static void Portcullis(TrapKit kit)
    {
        World world = kit.World;
        ThemePalette palette = kit.Palette;
        Transform body = kit.Body.Transform;
        float outer = kit.Outer;
        float rise = MathF.Max(1f, MathF.Abs(kit.Placement.Motion.Distance));
        TrapParts.Crossed(kit, 1.6f);

        const float grilleHeight = 3.6f, towerWidth = 1.6f, towerDepth = 1.8f;
        float bridgeBottom = grilleHeight + rise + 0.2f, bridgeTop = bridgeBottom + 1f;
        float span = (outer + towerWidth) * 2f;
        var frame = new MeshBatch("Frame");
        for (int side = -1; side <= 1; side += 2)
        {
            var foot = new Vector3(side * (outer + towerWidth * 0.5f), 0f, 0f);
            TrapParts.Pillar(frame, foot, new Vector3(towerWidth, bridgeBottom, towerDepth), palette.Wall, palette.WallTop);
            frame.Box(new Vector3(side * (outer + 0.01f), bridgeBottom * 0.5f, 0f), new Vector3(0.04f, bridgeBottom, 0.45f), Quaternion.Identity, palette.Niche);
            // Arrow slits up the tower's face.
            for (float y = 4.5f; y < bridgeBottom - 0.8f; y += 2.2f)
                frame.Box(foot + new Vector3(0f, y, -towerDepth * 0.5f - 0.01f), new Vector3(0.18f, 0.9f, 0.04f), Quaternion.Identity, palette.Niche);
        }
        frame.Box(new Vector3(0f, (bridgeBottom + bridgeTop) * 0.5f, 0f), new Vector3(span, bridgeTop - bridgeBottom, towerDepth), Quaternion.Identity, palette.Wall);
        frame.Box(new Vector3(0f, bridgeBottom + 0.06f, -towerDepth * 0.5f - 0.03f), new Vector3(span, 0.12f, 0.06f), Quaternion.Identity, palette.Trim);
        TrapParts.Merlons(frame, Vector3.Zero, span, towerDepth * 0.8f, bridgeTop, palette.Wall);
        float lampZ = -towerDepth * 0.5f - 0.12f;
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * (outer + 0.45f), 2.6f, lampZ);
            TrapParts.HousedLamp(kit, frame, at, 0.3f);
        }
        TrapParts.Render(world, body, frame);

        SceneObject grille = TrapParts.Part(world, "Grille", body, Vector3.Zero);
        TrapTweenScript tween = TrapPieces.Shuttle(grille, kit.Placement.Motion, TrapTweenScript.MoveType.up, -rise, kit.Placement.Motion.StartDelay);
        TrapParts.Render(grille, Grille(outer * 2f, grilleHeight).ToMesh());
        TrapParts.Deadly(kit, grille.Transform, new Vector3(0f, grilleHeight * 0.5f, 0f), new Vector3(outer * 2f, grilleHeight, 0.35f));
        // Under the grille's spikes: passing while it is still low is a near miss.
        TrapParts.NearMiss(kit, grille.Transform, new Vector3(0f, -0.8f, 0f), new Vector3(outer * 2f, 1.6f, 0.9f));
        TrapParts.WaitVolume(kit, grille.Transform, new Vector3(0f, 0.2f, -1.9f), new Vector3(outer * 2f, 3.6f, 3.2f));
        TrapParts.Gate(kit, "Gate", -0.45f, 0.45f);
        TrapPieces.Mechanism<Trap3_Script>(kit, tween);
    }

    /// <summary>Iron bars in a lattice, spiked at the foot, standing on y = 0 and centred across.</summary>
    private static MeshBatch Grille(float width, float height)
    {
        var b = new MeshBatch("Grille");
        Quaternion r = Quaternion.Identity;
        Quaternion down = Mathx.FromEuler(180f, 0f, 0f);
        int bars = Math.Max(3, (int)(width / 0.45f));
        for (int i = 0; i <= bars; i++)
        {
            float x = -width * 0.5f + 0.08f + i * (width - 0.16f) / bars;
            b.Box(new Vector3(x, (height + 0.28f) * 0.5f, 0f), new Vector3(0.09f, height - 0.28f, 0.09f), r, TrapParts.Iron);
            b.Add(TrapParts.Spike, new Vector3(x, 0.14f, 0f), down, new Vector3(0.12f, 0.3f, 0.12f), TrapParts.Steel);
        }
        foreach (float y in (ReadOnlySpan<float>)[0.9f, 1.8f, 2.7f, height - 0.08f])
            b.Box(new Vector3(0f, y, 0f), new Vector3(width, 0.1f, 0.14f), r, TrapParts.Iron);
        return b;
    }
}
