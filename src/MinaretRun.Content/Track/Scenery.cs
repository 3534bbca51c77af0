using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>
/// The city around the walkway: houses and market stalls at its foot, palms reaching above the
/// parapets, and domed halls and minarets further out, fading into the dusk. Scattered from the
/// level's seed, kept clear of every part of the track.
/// </summary>
internal static class Scenery
{
    private static readonly Lazy<Material> Plain = new(() => new Material("Scenery"));

    public static void Build(World world, Transform root, TrackPath path, LevelDefinition level, ThemePalette palette, float groundY, TrackBuilder.Chunks chunks)
    {
        var random = new Random(level.Seed);
        var clearance = new Clearance(path);
        float hw = level.Track.Width * 0.5f;
        var wood = new Color(0.5f, 0.32f, 0.2f);
        ThemeProps[] props = PropsOf(palette.Props);
        // Its own stream, so the theme's props leave the palace's scattering of houses and palms as it was.
        var propRandom = new Random(level.Seed * 31 + 7);

        // Houses and stalls along both sides at the foot of the walkway.
        for (float s = 4f; s < path.Length; s += 7f + (float)random.NextDouble() * 4f)
        {
            TrackFrame f = path.FrameAt(s);
            for (int side = -1; side <= 1; side += 2)
            {
                if (random.NextDouble() < 0.25) continue;
                var size = new Vector3(4f + (float)random.NextDouble() * 4f, 3f + (float)random.NextDouble() * (TrackBuilder.DeckHeight - 2f), 4f + (float)random.NextDouble() * 3f);
                size.Y *= palette.HouseHeight;
                float distance = hw + TrackBuilder.ParapetThickness + 3.5f + size.Z * 0.5f + (float)random.NextDouble() * 8f;
                Vector3 foot = f.At(side * distance);
                foot.Y = groundY;
                float footprint = 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z);
                if (!clearance.IsClear(foot, footprint + hw + 1.5f)) continue;
                float yaw = f.Yaw + (side > 0 ? -90f : 90f);
                Color wall = Color.Lerp(palette.Wall, palette.WallTop, (float)random.NextDouble() * 0.6f);
                Props.House(chunks.Stone(s), foot, size, yaw, wall, palette.WallTop, palette.Niche);
                if (random.NextDouble() < 0.4)
                {
                    Vector3 stallFoot = foot - f.Right * side * (size.Z * 0.5f + 1.6f);
                    if (propRandom.NextDouble() < palette.Stalls / 0.4f && clearance.IsClear(stallFoot, hw + 2.5f))
                        Props.Stall(chunks.Stone(s), stallFoot, yaw, wood, palette.Awning, palette.AwningStripe, palette.Dome);
                }
                // A piece of the place on the roof, where the racers see it over the parapet.
                if (props.Length > 0 && propRandom.NextDouble() < palette.RoofProps)
                {
                    ThemeProps kind = RoofPiece(props, propRandom);
                    if (kind != ThemeProps.None)
                    {
                        Vector3 roof = foot + new Vector3(0f, size.Y + 0.3f, 0f);
                        ThemeDressing.Piece(chunks.Stone(s), chunks.Glow, kind, roof, yaw, (float)propRandom.NextDouble(), palette, propRandom);
                    }
                }
            }
        }

        // Palms whose crowns rise over the parapets, as many as the place has.
        float palmStep = palette.Palms > 0f ? 1f / palette.Palms : float.MaxValue;
        for (float s = 8f; palette.Palms > 0f && s < path.Length; s += (11f + (float)random.NextDouble() * 8f) * palmStep)
        {
            TrackFrame f = path.FrameAt(s);
            int side = random.NextDouble() < 0.5 ? -1 : 1;
            Vector3 foot = f.At(side * (hw + TrackBuilder.ParapetThickness + 2.2f + (float)random.NextDouble() * 2f));
            foot.Y = groundY;
            if (!clearance.IsClear(foot, hw + 2f)) continue;
            float height = f.Position.Y - groundY + 2.5f + (float)random.NextDouble() * 3f;
            float lean = 6f + (float)random.NextDouble() * 10f;
            float yaw = f.Yaw + (side > 0 ? 90f : -90f) + ((float)random.NextDouble() - 0.5f) * 60f;
            Props.Palm(chunks.Stone(s), foot, height, lean, yaw, palette.Bark, palette.Foliage);
        }

        // The place's tall pieces on the ground beside the walkway: cypresses, columns, spires, dunes, pools.
        ThemeProps[] tall = TallOf(palette.Props);
        for (float s = 14f; tall.Length > 0 && s < path.Length; s += 9f + (float)propRandom.NextDouble() * 8f)
        {
            TrackFrame f = path.FrameAt(s);
            int side = propRandom.NextDouble() < 0.5 ? -1 : 1;
            ThemeProps kind = tall[propRandom.Next(tall.Length)];
            float reach = kind == ThemeProps.Dunes ? 30f : kind == ThemeProps.Spires ? 12f : 5f;
            Vector3 foot = f.At(side * (hw + TrackBuilder.ParapetThickness + reach + (float)propRandom.NextDouble() * 10f));
            foot.Y = groundY;
            if (!clearance.IsClear(foot, hw + reach)) continue;
            float scale = (float)propRandom.NextDouble();
            // Cypresses and columns stand tall enough to show over the parapet.
            if (kind is ThemeProps.Cypresses or ThemeProps.Columns) scale += (f.Position.Y - groundY) / 4f;
            ThemeDressing.Piece(chunks.Stone(s), chunks.Glow, kind, foot, f.Yaw + propRandom.Next(4) * 90f, scale, palette, propRandom);
        }

        // Landmarks: domed halls and minarets in the near distance, on alternate sides.
        int placed = 0;
        for (float s = 30f; s < path.Length + 40f; s += 45f + (float)random.NextDouble() * 25f)
        {
            TrackFrame f = path.FrameAt(MathF.Min(s, path.Length));
            int side = placed % 2 == 0 ? 1 : -1;
            bool dome = random.NextDouble() < 0.55;
            float size = dome ? 3.5f + (float)random.NextDouble() * 2f : 0f;
            float distance = hw + 20f + (float)random.NextDouble() * 22f;
            Vector3 foot = f.At(side * distance) + f.Forward * (s > path.Length ? s - path.Length : 0f);
            foot.Y = groundY;
            if (!clearance.IsClear(foot, hw + (dome ? size * 1.7f : 2f) + 3f)) continue;
            if (dome) Props.DomeHall(chunks.Stone(MathF.Min(s, path.Length)), foot, size, palette.WallTop, palette.Dome, palette.DomeBand, palette.Domes);
            else Props.Minaret(chunks.Stone(MathF.Min(s, path.Length)), foot, TrackBuilder.DeckHeight + 10f + (float)random.NextDouble() * 12f, palette.WallTop, palette.DomeBand, palette.Dome, palette.Domes);
            placed++;
        }

        // The far city: a ring of hazy blocks, domes and minarets well away from the track.
        var far = new MeshBatch("FarCity");
        (Vector3 centre, float radius) = Bounds(path);
        for (int i = 0; i < 28; i++)
        {
            float a = i / 28f * MathF.Tau + (float)random.NextDouble() * 0.15f;
            float d = radius + 70f + (float)random.NextDouble() * 50f;
            var foot = new Vector3(centre.X + MathF.Sin(a) * d, groundY, centre.Z + MathF.Cos(a) * d);
            var size = new Vector3(8f + (float)random.NextDouble() * 10f, 6f + (float)random.NextDouble() * 14f, 8f + (float)random.NextDouble() * 8f);
            size.Y *= palette.HouseHeight;
            Props.House(far, foot, size, a * Mathx.Rad2Deg + 180f, palette.FarWall, palette.FarWall, palette.Niche);
        }
        for (int i = 0; i < 5; i++)
        {
            float a = (i + 0.5f) / 5f * MathF.Tau;
            float d = radius + 90f + i * 9f;
            var foot = new Vector3(centre.X + MathF.Sin(a) * d, groundY, centre.Z + MathF.Cos(a) * d);
            if (i % 2 == 0) Props.DomeHall(far, foot, 8f + i, palette.FarWall, palette.Dome, palette.DomeBand, palette.Domes);
            else Props.Minaret(far, foot, 34f + i * 3f, palette.FarWall, palette.DomeBand, palette.Dome, palette.Domes);
        }
        AddRenderer(world, root, far);
    }

    /// <summary>The kinds set in <paramref name="props"/>, in flag order.</summary>
    private static ThemeProps[] PropsOf(ThemeProps props)
    {
        var kinds = new List<ThemeProps>();
        foreach (ThemeProps kind in Enum.GetValues<ThemeProps>())
            if (kind != ThemeProps.None && (props & kind) != 0) kinds.Add(kind);
        return kinds.ToArray();
    }

    /// <summary>Pieces that stand on the ground: too big for a roof, or tall enough to be seen from the walkway.</summary>
    private static readonly ThemeProps Ground = ThemeProps.Dunes | ThemeProps.Cypresses | ThemeProps.Columns | ThemeProps.Spires | ThemeProps.Pools;

    private static ThemeProps[] TallOf(ThemeProps props) => PropsOf(props & Ground);

    /// <summary>A piece for a roof: anything but the ground's own (a column or spire goes on a roof now and then).</summary>
    private static ThemeProps RoofPiece(ThemeProps[] props, Random random)
    {
        ThemeProps kind = props[random.Next(props.Length)];
        if (kind is ThemeProps.Dunes) return ThemeProps.None;
        return kind;
    }

    private static void AddRenderer(World world, Transform root, MeshBatch batch)
    {
        if (batch.IsEmpty) return;
        SceneObject obj = world.CreateObject(batch.Name, root);
        var renderer = obj.AddBehaviour<MeshRenderer>();
        renderer.Mesh = batch.ToMesh();
        renderer.SharedMaterial = Plain.Value;
    }

    private static (Vector3 Centre, float Radius) Bounds(TrackPath path)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (float s = 0f; s <= path.Length; s += 4f)
        {
            Vector3 p = path.FrameAt(s).Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Vector3 c = (min + max) * 0.5f;
        return (c, 0.5f * MathF.Sqrt((max.X - min.X) * (max.X - min.X) + (max.Z - min.Z) * (max.Z - min.Z)));
    }

    /// <summary>Plan-view distance from a point to the track's centre line, sampled every two units.</summary>
    private sealed class Clearance
    {
        private readonly Vector2[] _samples;

        public Clearance(TrackPath path)
        {
            int n = Math.Max(2, (int)(path.Length / 2f) + 1);
            _samples = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                Vector3 p = path.FrameAt(path.Length * i / (n - 1)).Position;
                _samples[i] = new Vector2(p.X, p.Z);
            }
        }

        public bool IsClear(Vector3 point, float distance)
        {
            var p = new Vector2(point.X, point.Z);
            float limit = distance * distance;
            for (int i = 0; i < _samples.Length; i++)
                if (Vector2.DistanceSquared(p, _samples[i]) < limit) return false;
            return true;
        }
    }
}
