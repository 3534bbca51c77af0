/*
 * Builds the chest and pedestal targets from simple meshes and fills in the HealthHolder that
 * Build passes to Chest or Warded. Both put a strike volume on the root, build the standing parts,
 * then hand the holder what to hide, what to reveal and which effects to use; blows are not
 * counted here. Lamp, Wand, Elixir and Orb build a prize and return the colour of its light, while
 * Effect, Spray and Halo supply bursts and glow. WardGlow and Levitate animate from the clock once
 * attached. Local +Z faces the runner, because Build turns the root against the running direction.
 */
using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Combat;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The treasure chest, whose lid the last blow throws open on a heap of gold, and the magic objects on
/// their pedestals: each sits in a ward, a spinning ring of glowing runes under a faint dome, that
/// flickers at every blow and shatters at the last, leaving the object freed and shining.
/// </summary>
internal static partial class Breakables
{
    private static readonly Color Gold = new(1f, 0.8f, 0.25f);
    private static readonly Color DeepGold = new(0.8f, 0.55f, 0.15f);
    private static readonly Color Stone = new(0.78f, 0.72f, 0.62f);
    private static readonly Color Ruby = new(1f, 0.15f, 0.25f);
    private static readonly Color Emerald = new(0.2f, 1f, 0.45f);
    private static readonly Color Sapphire = new(0.3f, 0.5f, 1f);

    /// <summary>Height of a pedestal's top, where a magic object rests.</summary>
    private const float PedestalTop = 0.9f;

    // The chest

    private static void Chest(World world, SceneObject root, HealthHolder holder)
    {
        // The trigger is 1 deep about the root, so its near face is at z = 0.5. The holding volume
        // from Build spans z = 0.6 to 1.0, which leaves a gap of 0.1 between the two.
        StrikeVolume(root, 1.5f, 1f);
        var body = new MeshBatch("Chest");
        // Feet, the box, bronze bands and corners, the lock plate facing the runner.
        for (int i = 0; i < 4; i++)
            body.Box(new Vector3(i % 2 == 0 ? -0.55f : 0.55f, 0.05f, i < 2 ? -0.32f : 0.32f), new Vector3(0.16f, 0.1f, 0.16f), Quaternion.Identity, TrapParts.Bronze);
        // The box spans y = 0.10 to 0.74, standing on feet 0.1 high. The rim height 0.74 is
        // repeated below for the lid, the hinge and the lowest coins, so a change of box height
        // has to be carried to them.
        body.Box(new Vector3(0f, 0.42f, 0f), new Vector3(1.3f, 0.64f, 0.8f), Quaternion.Identity, TrapParts.Wood);
        // The bands are 0.84 deep and 0.66 high against the box's 0.8 and 0.64, so they stand
        // proud of the wood instead of sharing its faces.
        for (int i = -1; i <= 1; i++)
            body.Box(new Vector3(i * 0.45f, 0.42f, 0f), new Vector3(0.08f, 0.66f, 0.84f), Quaternion.Identity, TrapParts.Bronze);
        body.Box(new Vector3(0f, 0.12f, 0f), new Vector3(1.34f, 0.06f, 0.84f), Quaternion.Identity, TrapParts.Bronze);
        body.Box(new Vector3(0f, 0.6f, 0.43f), new Vector3(0.26f, 0.3f, 0.04f), Quaternion.Identity, Gold);
        body.Add(TrapParts.Ball, new Vector3(0f, 0.55f, 0.46f), Quaternion.Identity, new Vector3(0.08f), TrapParts.Iron);
        SceneObject box = world.CreateObject("Body", root.Transform);
        TrapParts.Render(box, body.ToMesh());

        // The lid, closed: a half drum along the chest, banded like it.
        SceneObject lid = world.CreateObject("Lid", root.Transform);
        // The drum's axis lies level with the rim, which sinks its lower half into the box.
        lid.Transform.LocalPosition = new Vector3(0f, 0.74f, 0f);
        TrapParts.Render(lid, Lid("Lid").ToMesh());

        // Open: the lid thrown back on its hinge, a heap of coins and gems spilling over the rim.
        SceneObject open = world.CreateObject("Open", root.Transform);
        SceneObject hinge = world.CreateObject("Hinge", open.Transform);
        // The hinge sits on the rim's back edge: half of the 0.8 depth, away from the runner.
        hinge.Transform.LocalPosition = new Vector3(0f, 0.74f, -0.4f);
        hinge.Transform.LocalEulerAngles = new Vector3(-115f, 0f, 0f);
        SceneObject thrown = world.CreateObject("Lid", hinge.Transform);
        // This undoes the hinge's offset, so at a hinge angle of 0 the lid would lie just where
        // the closed one does. Turned by -115 degrees, its centre goes to about y = 1.10, z =
        // -0.57, up and behind the box.
        thrown.Transform.LocalPosition = new Vector3(0f, 0f, 0.4f);
        TrapParts.Render(thrown, Lid("OpenLid").ToMesh());
        var heap = new MeshBatch("Hoard");
        // The fixed seed gives every chest the same heap. The draws are taken in order, so adding
        // or removing one inside the loop rearranges the coins after it.
        var rng = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            // Coin centres stay within x ±0.55 and z ±0.3, inside the box's half sizes of 0.65 and
            // 0.4, and between y = 0.74 and 0.96, so the heap starts at the rim and rises above
            // it.
            var p = new Vector3(((float)rng.NextDouble() - 0.5f) * 1.1f, 0.74f + (float)rng.NextDouble() * 0.22f, ((float)rng.NextDouble() - 0.5f) * 0.6f);
            heap.Add(TrapParts.Drum, p, Mathx.FromEuler(rng.Next(-30, 30), rng.Next(360), rng.Next(-30, 30)), new Vector3(0.2f, 0.03f, 0.2f), i % 3 == 0 ? DeepGold : Gold);
        }
        // Six gems share three colours through i % 3, two of each. They run from x = -0.45 to 0.45
        // and alternate between z = -0.15 and 0.15.
        Color[] gems = [Ruby, Emerald, Sapphire];
        for (int i = 0; i < 6; i++)
            heap.Add(TrapParts.Spike, new Vector3(-0.45f + i * 0.18f, 0.92f, (i % 2 - 0.5f) * 0.3f), Mathx.FromEuler(0f, i * 40f, 0f), new Vector3(0.14f, 0.18f, 0.14f), gems[i % 3]);
        TrapParts.Render(world, open.Transform, heap);
        Halo(world, open.Transform, new Vector3(0f, 1f, 0f), 0.8f, Gold);

        // Just the closed lid is hidden. The body is left out of the list because the open lid and
        // the hoard need the box beneath them.
        holder.hideAfterFinalHit = [lid];
        holder.rescueObject = open;
        SceneObject burst = Effect(world, root.Transform, "Burst", 0.9f);
        Spray(world, burst.Transform, "Coins", Gold, 40, 0.14f, 6.5f, 70f);
        Spray(world, burst.Transform, "Rubies", Ruby, 10, 0.12f, 5.5f, 60f);
        Spray(world, burst.Transform, "Emeralds", Emerald, 10, 0.12f, 5.5f, 60f);
        Spray(world, burst.Transform, "Sapphires", Sapphire, 10, 0.12f, 5.5f, 60f);
        Spray(world, burst.Transform, "Splinters", TrapParts.Wood, 24, 0.1f, 5f, 180f);
        holder.finalHitEffect = burst;
        SceneObject hit = Effect(world, root.Transform, "Hit", 0.7f);
        // The splinters are moved to z = 0.4, the front face of the box, so that they fly from
        // where the blade lands and not from inside the wood.
        Spray(world, hit.Transform, "Splinters", TrapParts.Wood, 14, 0.08f, 3.5f, 120f).Transform.LocalPosition = new Vector3(0f, 0f, 0.4f);
        // Crystal hands the result of Sparks straight to the holder, but here it is a child of the
        // hit effect. Its own active flag is set so that the parent alone decides whether it
        // shows.
        Gear.Sparks(world, hit.Transform, "Sparks", new Vector3(0f, 0f, 0.45f), 120f, 3f).SetActive(true);
        holder.hitEffect = hit;
    }

    /// <summary>
    /// Called twice by Chest, for the closed lid and the thrown one, so both have the same shape.
    /// The origin is the middle of the drum's axis, and both callers place the lid by that point.
    /// </summary>
    private static MeshBatch Lid(string name)
    {
        var lid = new MeshBatch(name);
        // A drum stands upright along Y; a quarter turn about Z lays it along X. The scale's Y,
        // 1.3, thereby becomes the lid's length and matches the box's width.
        Quaternion along = Mathx.FromEuler(0f, 0f, 90f);
        lid.Add(TrapParts.Drum, Vector3.Zero, along, new Vector3(0.8f, 1.3f, 0.8f), TrapParts.DarkWood);
        for (int i = -1; i <= 1; i++)
            lid.Add(TrapParts.Drum, new Vector3(i * 0.45f, 0f, 0f), along, new Vector3(0.84f, 0.08f, 0.84f), TrapParts.Bronze);
        // The lower half sits inside the box: only the rounded top shows.
        return lid;
    }

    // The magic objects

    private static void Warded(World world, SceneObject root, HealthHolder holder, BreakableKind kind)
    {
        // Build sends the lamp, wand, elixir and globe here and any kind it does not list to
        // Crystal. A new warded kind therefore needs a case there as well as in both switches
        // below, or it takes the globe's violet ward and the orb.
        StrikeVolume(root, 1.3f, 1f);
        Color ward = kind switch
        {
            BreakableKind.Lamp => new Color(0.3f, 0.9f, 1f),
            BreakableKind.Wand => new Color(1f, 0.25f, 0.2f),
            BreakableKind.Elixir => new Color(0.35f, 1f, 0.45f),
            _ => new Color(0.85f, 0.4f, 1f),
        };
        var stand = new MeshBatch("Pedestal");
        stand.Add(TrapParts.Drum, new Vector3(0f, 0.06f, 0f), Quaternion.Identity, new Vector3(1f, 0.12f, 1f), Stone);
        stand.Add(TrapParts.Drum, new Vector3(0f, 0.45f, 0f), Quaternion.Identity, new Vector3(0.5f, 0.7f, 0.5f), Stone);
        stand.Add(TrapParts.Drum, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, new Vector3(0.56f, 0.06f, 0.56f), TrapParts.Bronze);
        // Centred half its thickness below PedestalTop, the slab spans 0.8 to 0.9, so its upper
        // face is exactly where the prize's origin is placed.
        stand.Add(TrapParts.Drum, new Vector3(0f, PedestalTop - 0.05f, 0f), Quaternion.Identity, new Vector3(0.8f, 0.1f, 0.8f), TrapParts.Bronze);
        TrapParts.Render(world, root.Transform, stand);

        // The prize goes into neither the hide list nor the rescue object, so the last blow takes
        // the ward from around it and leaves it standing.
        SceneObject prize = world.CreateObject(kind.ToString() + "Prize", root.Transform);
        prize.Transform.LocalPosition = new Vector3(0f, PedestalTop, 0f);
        // This switch does two jobs: the chosen method builds the prize under its object, and the
        // colour it returns tints the freed halo and the "Release" spray. The ward's own colour is
        // kept apart from it.
        Color spill = kind switch
        {
            BreakableKind.Lamp => Lamp(world, prize),
            BreakableKind.Wand => Wand(world, prize),
            BreakableKind.Elixir => Elixir(world, prize),
            _ => Orb(world, prize),
        };

        SceneObject wardObject = Ward(world, root.Transform, ward, new Vector3(0f, PedestalTop + 0.45f, 0f));
        holder.hideAfterFinalHit = [wardObject];
        // Freed: the object shines without its ward.
        SceneObject freed = world.CreateObject("Freed", root.Transform);
        Halo(world, freed.Transform, new Vector3(0f, PedestalTop + 0.4f, 0f), 0.7f, spill);
        // The glow is on Freed, whose origin is the foot of the pedestal, so the halo's height
        // scales along with its size. With 0.12 the centre moves between about y = 1.14 and 1.46
        // around 1.3, and the radius between 0.62 and 0.78.
        freed.AddBehaviour<WardGlow>().Breathe = 0.12f;
        holder.rescueObject = freed;

        SceneObject burst = Effect(world, root.Transform, "Burst", PedestalTop + 0.45f);
        // Spray has just added the ParticleBurst, so the lookup cannot come back null. Gravity 2
        // in place of Spray's 9 lets the runes hang in the air longer than the chest's coins.
        Spray(world, burst.Transform, "Runes", ward, 50, 0.16f, 5.5f, 180f).GetBehaviour<ParticleBurst>()!.Gravity = 2f;
        ParticleBurst rise = Spray(world, burst.Transform, "Release", spill, 30, 0.3f, 2.2f, 35f).GetBehaviour<ParticleBurst>()!;
        // A negative gravity carries the released light upwards. The next two lines also replace
        // Spray's defaults: it lasts 1.6 seconds, not 1.2, and grows from 0.3 to 0.6 where it
        // would have shrunk to 0.15.
        rise.Gravity = -2f;
        rise.LifetimeSeconds = 1.6f;
        rise.EndSize = 0.6f;
        holder.finalHitEffect = burst;
        SceneObject hit = Effect(world, root.Transform, "Hit", PedestalTop + 0.45f);
        Spray(world, hit.Transform, "Flicker", ward, 18, 0.1f, 3f, 150f).Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
        holder.hitEffect = hit;
    }

    /// <summary>A gold oil lamp on a red cushion; its genie's smoke is blue.</summary>
    private static Color Lamp(World world, SceneObject prize)
    {
        var b = new MeshBatch("Lamp");
        b.Box(new Vector3(0f, 0.06f, 0f), new Vector3(0.6f, 0.12f, 0.45f), Quaternion.Identity, new Color(0.7f, 0.1f, 0.15f));
        b.Add(TrapParts.Ball, new Vector3(0f, 0.16f, 0f), Quaternion.Identity, new Vector3(0.09f, 0.04f, 0.09f), Gold);
        b.Add(TrapParts.Drum, new Vector3(0f, 0.17f, 0f), Quaternion.Identity, new Vector3(0.14f, 0.06f, 0.14f), DeepGold);
        b.Add(TrapParts.Ball, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, new Vector3(0.55f, 0.26f, 0.34f), Gold);
        // The long spout to one side, the looped handle to the other, the knobbed lid on top.
        b.Add(TrapParts.Spike, new Vector3(0.34f, 0.36f, 0f), Mathx.FromEuler(0f, 0f, -68f), new Vector3(0.12f, 0.42f, 0.1f), Gold);
        for (int i = 0; i < 7; i++)
        {
            // Seven beads run half a turn from top to bottom: i = 0 gives (-0.3, 0.4), i = 3 the
            // outermost point (-0.43, 0.3), and i = 6 gives (-0.3, 0.2). The divisor is one less
            // than the bead count so that both ends are reached.
            float a = i / 6f * MathF.PI;
            b.Box(new Vector3(-0.3f - MathF.Sin(a) * 0.13f, 0.3f + MathF.Cos(a) * 0.1f, 0f), new Vector3(0.04f, 0.05f, 0.04f), Quaternion.Identity, DeepGold);
        }
        b.Add(TrapParts.Drum, new Vector3(0f, 0.44f, 0f), Quaternion.Identity, new Vector3(0.2f, 0.05f, 0.2f), DeepGold);
        b.Add(TrapParts.Ball, new Vector3(0f, 0.5f, 0f), Quaternion.Identity, new Vector3(0.09f), Gold);
        b.Add(TrapParts.Spike, new Vector3(0f, 0.57f, 0f), Quaternion.Identity, new Vector3(0.04f, 0.08f, 0.04f), Gold);
        TrapParts.Render(world, prize.Transform, b);
        prize.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        return new Color(0.4f, 0.6f, 1f);
    }

    /// <summary>The vizier's staff, its head a gold cobra with ruby eyes, floating over its stand.</summary>
    private static Color Wand(World world, SceneObject prize)
    {
        var cradle = new MeshBatch("Cradle");
        cradle.Add(TrapParts.Drum, new Vector3(0f, 0.02f, 0f), Quaternion.Identity, new Vector3(0.6f, 0.04f, 0.6f), DeepGold);
        for (int side = -1; side <= 1; side += 2)
            cradle.Add(TrapParts.Spike, new Vector3(side * 0.22f, 0.1f, 0f), Quaternion.Identity, new Vector3(0.08f, 0.16f, 0.08f), Gold);
        TrapParts.Render(world, prize.Transform, cradle);

        // The staff is an object of its own so that Levitate moves it alone and the cradle stays
        // still on the pedestal. Its position is set here, before Levitate starts and takes it as
        // the rest point.
        SceneObject floating = world.CreateObject("Staff", prize.Transform);
        floating.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var b = new MeshBatch("Staff");
        Quaternion along = Mathx.FromEuler(0f, 0f, 90f);
        b.Add(TrapParts.Drum, Vector3.Zero, along, new Vector3(0.06f, 1.05f, 0.06f), new Color(0.15f, 0.08f, 0.12f));
        for (int i = -2; i <= 2; i++) b.Add(TrapParts.Drum, new Vector3(i * 0.2f, 0f, 0f), along, new Vector3(0.075f, 0.03f, 0.075f), Gold);
        // The cobra: a hood, the head raised, two ruby eyes looking at the runner.
        b.Add(TrapParts.Ball, new Vector3(0.56f, 0.08f, 0f), Quaternion.Identity, new Vector3(0.1f, 0.24f, 0.2f), Gold);
        b.Add(TrapParts.Ball, new Vector3(0.6f, 0.2f, 0f), Quaternion.Identity, new Vector3(0.14f, 0.1f, 0.11f), Gold);
        b.Add(TrapParts.Ball, new Vector3(0.62f, 0.23f, 0.045f), Quaternion.Identity, new Vector3(0.035f), Ruby);
        b.Add(TrapParts.Ball, new Vector3(0.62f, 0.23f, -0.045f), Quaternion.Identity, new Vector3(0.035f), Ruby);
        b.Add(TrapParts.Spike, new Vector3(-0.58f, 0f, 0f), Mathx.FromEuler(0f, 0f, 90f), new Vector3(0.07f, 0.12f, 0.07f), Gold);
        TrapParts.Render(world, floating.Transform, b);
        floating.AddBehaviour<Levitate>();
        return new Color(1f, 0.3f, 0.25f);
    }

    /// <summary>A round flask of glowing green elixir, its neck sealed with a cork and gold wire.</summary>
    private static Color Elixir(World world, SceneObject prize)
    {
        var glass = new MeshBatch("Flask");
        glass.Add(TrapParts.Drum, new Vector3(0f, 0.03f, 0f), Quaternion.Identity, new Vector3(0.3f, 0.06f, 0.3f), DeepGold);
        glass.Add(TrapParts.Drum, new Vector3(0f, 0.52f, 0f), Quaternion.Identity, new Vector3(0.13f, 0.22f, 0.13f), new Color(0.75f, 0.95f, 0.85f));
        glass.Add(TrapParts.Drum, new Vector3(0f, 0.62f, 0f), Quaternion.Identity, new Vector3(0.17f, 0.04f, 0.17f), Gold);
        glass.Add(TrapParts.Drum, new Vector3(0f, 0.7f, 0f), Quaternion.Identity, new Vector3(0.12f, 0.12f, 0.12f), new Color(0.6f, 0.4f, 0.2f));
        TrapParts.Render(world, prize.Transform, glass);
        // The elixir itself glows through the glass.
        var liquid = new MeshBatch("Elixir");
        liquid.Add(TrapParts.Ball, new Vector3(0f, 0.26f, 0f), Quaternion.Identity, new Vector3(0.5f), new Color(0.3f, 1f, 0.5f));
        liquid.Add(TrapParts.Ball, new Vector3(0.08f, 0.34f, 0.16f), Quaternion.Identity, new Vector3(0.12f), new Color(0.85f, 1f, 0.9f));
        TrapParts.Render(world.CreateObject("Elixir", prize.Transform), TrapParts.Unlit(liquid));
        return new Color(0.4f, 1f, 0.55f);
    }

    /// <summary>The sorceress's spell orb, a glowing ball held in gold claws.</summary>
    private static Color Orb(World world, SceneObject prize)
    {
        var claws = new MeshBatch("Claws");
        claws.Add(TrapParts.Drum, new Vector3(0f, 0.04f, 0f), Quaternion.Identity, new Vector3(0.36f, 0.08f, 0.36f), DeepGold);
        for (int i = 0; i < 4; i++)
        {
            // The extra eighth of a turn puts the claws on the diagonals, at 45, 135, 225 and 315
            // degrees.
            float a = i * MathF.PI * 0.5f + MathF.PI * 0.25f;
            // The tilt is split over X and Z so that each claw leans 25 degrees or so outwards
            // along its own radius. At 45 degrees both parts are about 17.7, the one about Z
            // negative, which tips the claw towards +X and +Z.
            claws.Add(TrapParts.Spike, new Vector3(MathF.Cos(a) * 0.2f, 0.18f, MathF.Sin(a) * 0.2f),
                Mathx.FromEuler(MathF.Sin(a) * 25f, 0f, -MathF.Cos(a) * 25f), new Vector3(0.07f, 0.3f, 0.07f), Gold);
        }
        TrapParts.Render(world, prize.Transform, claws);
        var ball = new MeshBatch("SpellOrb");
        ball.Add(TrapParts.Ball, new Vector3(0f, 0.4f, 0f), Quaternion.Identity, new Vector3(0.56f), new Color(0.75f, 0.45f, 1f));
        ball.Add(TrapParts.Ball, new Vector3(0f, 0.4f, 0f), Quaternion.Identity, new Vector3(0.3f), new Color(1f, 0.85f, 1f));
        SceneObject glowing = world.CreateObject("SpellOrb", prize.Transform);
        TrapParts.Render(glowing, TrapParts.Unlit(ball));
        glowing.AddBehaviour<WardGlow>().Breathe = 0.06f;
        return new Color(0.85f, 0.5f, 1f);
    }

    /// <summary>
    /// The ward: a ring of runes that turns about the object between two thin glowing hoops, under a
    /// faint dome of its colour. All of it goes with the last blow.
    /// </summary>
    private static SceneObject Ward(World world, Transform parent, Color color, Vector3 centre)
    {
        SceneObject ward = world.CreateObject("Ward", parent);
        ward.Transform.LocalPosition = centre;
        var runes = new MeshBatch("Runes");
        const float radius = 0.72f;
        const int glyphs = 12;
        for (int i = 0; i < glyphs; i++)
        {
            float a = i * MathF.Tau / glyphs;
            var at = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            // This yaw turns a box's thin Z side outwards and its X along the ring. At a = 0 the
            // yaw is 90 degrees, which points local Z along +X, where that glyph stands.
            Quaternion face = Mathx.FromEuler(0f, -a * Mathx.Rad2Deg + 90f, 0f);
            // Three strokes a glyph, in one of three shapes: a bar with a hook, a cross, a chevron.
            runes.Box(at, new Vector3(0.05f, 0.3f, 0.03f), face, color);
            Vector3 side = Vector3.Transform(new Vector3(0.08f, 0f, 0f), face);
            // The second stroke leans by -45, 0 or 45 degrees for i % 3 of 0, 1 or 2. Its height
            // alternates with i % 2, so the pattern of glyphs repeats after six, twice round the
            // ring.
            Quaternion slant = face * Mathx.FromEuler(0f, 0f, (i % 3 - 1) * 45f);
            runes.Box(at + side + new Vector3(0f, i % 2 == 0 ? 0.07f : -0.06f, 0f), new Vector3(0.15f, 0.04f, 0.03f), slant, color);
            // Glyphs 1, 4, 7 and 10 skip this stroke and have two; the others get a third on the
            // opposite side of the bar.
            if (i % 3 != 1) runes.Box(at - side + new Vector3(0f, 0.1f, 0f), new Vector3(0.12f, 0.04f, 0.03f), face * Mathx.FromEuler(0f, 0f, 30f), color);
        }
        for (int h = -1; h <= 1; h += 2)
            for (int i = 0; i < 40; i++)
            {
                float a = i * MathF.Tau / 40f;
                // Forty pieces on a circle of radius 0.72 lie about 0.113 apart. At 0.125 wide
                // they overlap a little, which closes the hoop.
                runes.Box(new Vector3(MathF.Cos(a) * radius, h * 0.24f, MathF.Sin(a) * radius), new Vector3(0.125f, 0.035f, 0.03f), Mathx.FromEuler(0f, -a * Mathx.Rad2Deg + 90f, 0f), color);
            }
        // The runes and hoops share one object below the ward, so WardGlow turns and swells them
        // while the dome stays still. Hiding the ward hides both.
        SceneObject ring = world.CreateObject("RuneRing", ward.Transform);
        TrapParts.Render(ring, TrapParts.Unlit(runes));
        ring.AddBehaviour<WardGlow>();
        Halo(world, ward.Transform, Vector3.Zero, 0.8f, color);
        return ward;
    }

    /// <summary>A soft sphere of light.</summary>
    private static void Halo(World world, Transform parent, Vector3 at, float radius, Color color)
    {
        SceneObject halo = world.CreateObject("Halo", parent);
        halo.Transform.LocalPosition = at;
        var renderer = halo.AddBehaviour<MeshRenderer>();
        // The radius is built into the mesh and the scale is left alone, so a parent that breathes
        // can scale the halo freely. The sphere is white; its tint and its faint alpha of 0.18
        // come from the material, made anew per halo since colours differ.
        renderer.Mesh = Shapes.Sphere(radius, Color32.White, 16, 12);
        var material = new Material("halo") { Color = color.WithAlpha(0.18f) };
        material.SetBlendMode(BlendMode.Fade);
        renderer.SharedMaterial = material;
        // The halo stands for light, so it must not darken the ground as a solid ball would.
        renderer.CastsBlobShadow = false;
    }

    // Effects

    /// <summary>A hidden effect holder at <paramref name="height"/>, its sprays played together when it shows.</summary>
    private static SceneObject Effect(World world, Transform parent, string name, float height)
    {
        SceneObject effect = world.CreateObject(name, parent);
        effect.Transform.LocalPosition = new Vector3(0f, height, 0f);
        // Only the holder object is switched off. Sprays added beneath it keep their own active
        // flag, so switching this one object on brings them out together.
        effect.SetActive(false);
        return effect;
    }

    /// <summary>
    /// Sets the look the sprays share: 1.2 seconds of life, shrinking to half size while fading to
    /// clear in the same hue. The cone is in degrees, and callers use 180 for a burst to every
    /// side. The object is returned so that a caller can move it or change its ParticleBurst before
    /// it is shown.
    /// </summary>
    private static SceneObject Spray(World world, Transform parent, string name, Color color, int count, float size, float speed, float cone)
    {
        SceneObject spray = world.CreateObject(name, parent);
        var burst = spray.AddBehaviour<ParticleBurst>();
        burst.Count = count;
        burst.LifetimeSeconds = 1.2f;
        burst.Speed = speed;
        burst.SpeedRandomness = 0.6f;
        burst.ConeAngleDegrees = cone;
        burst.Gravity = 9f;
        burst.Size = size;
        burst.EndSize = size * 0.5f;
        burst.Color = color;
        burst.EndColor = color.WithAlpha(0f);
        return spray;
    }
}

/// <summary>A ward's glow: it turns slowly about its upright axis and breathes in size.</summary>
internal sealed class WardGlow : Behaviour
{
    /// <summary>Degrees a second about the upright axis.</summary>
    public float DegreesPerSecond = 50f;

    /// <summary>Share by which the size swells and settles.</summary>
    public float Breathe = 0.05f;

    protected override void OnUpdate()
    {
        float t = Time.Time;
        // The angle comes from the clock and not from the last frame, so it gathers no error: at
        // 50 degrees a second, t = 10 gives 500 % 360 = 140. It replaces the whole local rotation,
        // so any tilt set on the same object is lost; a speed of 0 leaves the rotation alone.
        if (DegreesPerSecond != 0f) Transform.LocalEulerAngles = new Vector3(0f, t * DegreesPerSecond % 360f, 0f);
        if (Breathe == 0f) return;
        // One breath takes 2 / 1.5, or about 1.33 seconds. With the default 0.05 the scale runs
        // between 0.95 and 1.05, and it overwrites any scale the object was given.
        float s = 1f + Breathe * MathF.Sin(t * MathF.PI * 1.5f);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>A thing held up by magic: it bobs over its stand and sways a little.</summary>
internal sealed class Levitate : Behaviour
{
    private Vector3 _home;

    /// <summary>
    /// The rest position is read once, at the start. A later move of the object's local position is
    /// overwritten by the next update.
    /// </summary>
    protected override void OnStart() => _home = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        float t = Time.Time;
        // The bob is added to the rest position, not to the current one, so it never drifts: at
        // most 0.08 up or down, once in about 2.9 seconds.
        Transform.LocalPosition = _home + new Vector3(0f, 0.08f * MathF.Sin(t * 2.2f), 0f);
        // Yaw swings 12 degrees either way in about 7 seconds and roll 4 degrees in about 3.7.
        // Since these periods differ from each other and from the bob's, the motion does not look
        // like a short loop.
        Transform.LocalEulerAngles = new Vector3(0f, 12f * MathF.Sin(t * 0.9f), 4f * MathF.Sin(t * 1.7f));
    }
}
