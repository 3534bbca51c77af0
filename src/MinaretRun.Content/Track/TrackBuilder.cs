using System.Collections.Concurrent;
using System.Numerics;
using MinaretRun.Content.Demo;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Track;

/// <summary>What the track builder made that the rest of the level refers to.</summary>
public sealed class BuiltTrack
{
    public required SceneObject Root { get; init; }

    public required TrackPath Path { get; init; }

    /// <summary>The race path in running order, for the race controller's <c>waypoints</c>.</summary>
    public required Transform[] Waypoints { get; init; }

    /// <summary>Where the player's runner is created: the track at the start percentage.</summary>
    public required Transform SpawnPoint { get; init; }

    /// <summary>The finish line's trigger volume, tagged "FinishPoint".</summary>
    public required SceneObject FinishTrigger { get; init; }

    /// <summary>Resting places of the finishers, in finishing order.</summary>
    public required Transform[] EndPoints { get; init; }

    /// <summary>Fraction of the race path nearest to the finish line.</summary>
    public required float FinishFraction { get; init; }

    /// <summary>Height of the city's ground: the walkway runs above it on arched foundations.</summary>
    public required float GroundHeight { get; init; }

    public required IReadOnlyList<SceneObject> Coins { get; init; }

    /// <summary>The volumes that start the level's parkour moves, in placement order.</summary>
    public IReadOnlyList<ActionTrigger> Actions { get; init; } = [];

    /// <summary>The boards of the level's labels, in placement order.</summary>
    public IReadOnlyList<LabelLookAt> Labels { get; init; } = [];

    /// <summary>The guards and the dragon, in placement order.</summary>
    public IReadOnlyList<Game.Combat.SwordEnemy> Fighters { get; init; } = [];

    /// <summary>The level's own light in its theme's time of day; the renderer takes the first light, which this is.</summary>
    public SceneObject? Sun { get; init; }

    /// <summary>The level's seed, for the sky's stars and the storm's lightning.</summary>
    public int Seed { get; init; }
}

/// <summary>
/// Builds a level's track from its definition: the waypoints, the walkway (paving meshes and solid
/// box colliders), its parapets and arched foundations, the start and finish gates, the finish
/// trigger with its end points, every placement along the track, and the city around it. A pure function of the level:
/// the same file gives the same objects. Static geometry is merged into one mesh per stretch of track.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Race waypoints come about this far apart.</summary>
    public const float WaypointSpacing = 4f;

    /// <summary>How far the walkway runs above the city's ground at its lowest point.</summary>
    public const float DeckHeight = 10f;

    /// <summary>Length of track whose static geometry shares one mesh.</summary>
    public const float ChunkLength = 48f;

    public const float ParapetThickness = 0.6f;

    private const float SampleStep = 1f;

    /// <summary>Walkway laid behind the start for the waiting racers and the camera.</summary>
    private const float StartApron = 14f;

    private static readonly Lazy<Material> SandMaterial = new(() => new Material("Sand") { MainTexture = DemoProps.SandTexture() });
    private static readonly Lazy<Material> StoneMaterial = new(() => new Material("Stone"));

    public static BuiltTrack Build(World world, LevelDefinition level)
    {
        var path = new TrackPath(level.Track);
        ThemePalette palette = ThemePalette.For(level.Theme);
        (float minY, _) = path.HeightRange();
        float groundY = minY - DeckHeight;

        SceneObject root = world.CreateObject("Track");
        // First of the level's lights, so it, not the shared evening sun, lights the level.
        SceneObject sun = world.Instantiate(Prefabs.ScenePrefabs.Sun(palette));
        if (sun.GetBehaviour<StormLight>() is { } storm) storm.Seed = level.Seed;
        Transform[] waypoints = BuildWaypoints(world, path);
        var chunks = new Chunks(world, root.Transform, path.Length);

        BuildDeck(world, root.Transform, path, level.Track, palette, groundY, chunks);
        BuildGround(world, root.Transform, path, palette, groundY);

        float startDistance = path.Length * level.Racers.StartPercentage / 100f;
        Transform spawn = BuildStart(world, path, palette, chunks, startDistance);
        (SceneObject finish, Transform[] endPoints) = BuildFinish(world, root.Transform, path, level, palette, chunks);
        List<SceneObject> coins = BuildCoins(world, root.Transform, path, level, palette);
        List<ActionTrigger> actions = ActionPieces.Build(world, root.Transform, path, level, palette, chunks, waypoints);
        TrapPieces.Build(world, root.Transform, path, level, palette, waypoints);
        MarkerPieces.Build(world, root.Transform, path, level, palette, chunks);
        List<LabelLookAt> labels = LabelPieces.Build(world, root.Transform, path, level, palette, chunks);
        List<Game.Combat.SwordEnemy> fighters = CombatPieces.Build(world, root.Transform, path, level);
        Scenery.Build(world, root.Transform, path, level, palette, groundY, chunks);
        chunks.Finish(StoneMaterial.Value, PavingTextures.For(palette.Pattern));

        float finishFraction = Engine.Tweening.PathCurve.NearestFraction(waypoints, finish.Transform.Position, 0.0002f);
        return new BuiltTrack
        {
            Root = root,
            Path = path,
            Waypoints = waypoints,
            SpawnPoint = spawn,
            FinishTrigger = finish,
            EndPoints = endPoints,
            FinishFraction = finishFraction,
            GroundHeight = groundY,
            Coins = coins,
            Actions = actions,
            Labels = labels,
            Fighters = fighters,
            Sun = sun,
            Seed = level.Seed,
        };
    }

    private static Transform[] BuildWaypoints(World world, TrackPath path)
    {
        SceneObject parent = world.CreateObject("Waypoints");
        Vector3[] points = path.Waypoints(WaypointSpacing);
        var transforms = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            SceneObject w = world.CreateObject("Waypoint " + i, parent.Transform);
            w.Transform.Position = points[i];
            transforms[i] = w.Transform;
        }
        return transforms;
    }

    // The walkway

    /// <summary>A straight, evenly sloped stretch of walkway between two distances.</summary>
    internal readonly record struct Run(float Start, float End, Vector3 From, Vector3 To, float Width);

    /// <summary>
    /// Cuts the walkway into stretches that are straight to within 2.5° and evenly sloped to within 1°, never
    /// across a segment or a chunk border: one box collider and one set of boxes each.
    /// </summary>
    internal static List<Run> Runs(TrackPath path)
    {
        var runs = new List<Run>();
        for (int i = 0; i < path.SegmentCount; i++)
        {
            if (path.Segment(i).Type == SegmentType.Gap) continue;
            float start = path.SegmentStart(i);
            float end = i + 1 < path.SegmentCount ? path.SegmentStart(i + 1) : path.Length;
            float runStart = start;
            TrackFrame first = path.FrameAt(start);
            float s = start;
            while (s < end - 1e-3f)
            {
                float next = MathF.Min(end, s + SampleStep);
                float nextChunkBorder = (MathF.Floor(runStart / ChunkLength) + 1f) * ChunkLength;
                if (next > nextChunkBorder && nextChunkBorder > s + 1e-3f) next = nextChunkBorder;
                TrackFrame f = path.FrameAt(next);
                // A chord of 2.5° strays a hair from the arc; the boxes' overlap covers the outer edge.
                bool bends = MathF.Abs(Mathx.DeltaAngle(first.Yaw, f.Yaw)) > 2.5f || MathF.Abs(first.Pitch - f.Pitch) > 1f;
                bool crossesChunk = MathF.Floor(runStart / ChunkLength) != MathF.Floor((next - 1e-3f) / ChunkLength);
                if ((bends || crossesChunk) && s > runStart)
                {
                    runs.Add(new Run(runStart, s, path.FrameAt(runStart).Position, path.FrameAt(s).Position, first.Width));
                    runStart = s;
                    first = path.FrameAt(s);
                    continue;
                }
                s = next;
            }
            if (s > runStart) runs.Add(new Run(runStart, s, path.FrameAt(runStart).Position, path.FrameAt(s).Position, first.Width));
        }
        return runs;
    }

    private static void BuildDeck(World world, Transform root, TrackPath path, TrackSpec spec, ThemePalette palette, float groundY, Chunks chunks)
    {
        SceneObject colliders = world.CreateObject("DeckColliders", root);
        foreach (Run run in Runs(path)) BuildRun(world, colliders.Transform, chunks.Stone((run.Start + run.End) * 0.5f), run, spec.WallHeight, palette, groundY);

        // An apron behind the start, so the camera behind the waiting racers looks over paving.
        TrackFrame origin = path.FrameAt(0f);
        var apron = new Run(-StartApron, 0f, origin.Position - origin.Forward * StartApron, origin.Position, origin.Width);
        BuildRun(world, colliders.Transform, chunks.Stone(0f), apron, spec.WallHeight, palette, groundY);
        TrackFrame back = origin with { Position = apron.From };
        PaveQuad(chunks.Paving(0f), back, origin, -StartApron, 0f, palette.Paving);

        // Paving follows the centre line finely, so turns are smooth even where the boxes are chords.
        for (int i = 0; i < path.SegmentCount; i++)
        {
            if (path.Segment(i).Type == SegmentType.Gap) continue;
            float start = path.SegmentStart(i);
            float end = i + 1 < path.SegmentCount ? path.SegmentStart(i + 1) : path.Length;
            TrackFrame previous = path.FrameAt(start);
            float ps = start;
            for (float s = MathF.Min(end, start + SampleStep); ; s = MathF.Min(end, s + SampleStep))
            {
                TrackFrame f = path.FrameAt(s);
                PaveQuad(chunks.Paving((ps + s) * 0.5f), previous, f, ps, s, palette.Paving);
                previous = f;
                ps = s;
                if (s >= end - 1e-4f) break;
            }
        }

        // Arches down the foundations' outer faces, and lanterns along the parapets.
        for (float s = 5f; s < path.Length - 3f; s += 7f)
        {
            if (!path.HasGround(s - 2f) || !path.HasGround(s + 2f)) continue;
            TrackFrame f = path.FrameAt(s);
            float archHeight = MathF.Min(f.Position.Y - groundY - 1.6f, 7f);
            if (archHeight < 2f) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 outward = f.Right * side;
                Vector3 foot = f.At(side * (f.Width * 0.5f + ParapetThickness + 0.01f));
                foot.Y = groundY;
                Props.ArchPanel(chunks.Stone(s), foot, outward, 3f, archHeight, palette.Niche, palette.WallTop);
            }
        }
        if (palette.Lights == ParapetLight.Pennants)
        {
            ThemeDressing.Pennants(chunks, path, palette, MathF.Max(spec.WallHeight, 0.2f) + 0.12f, ParapetThickness);
            return;
        }
        for (float s = 10f; s < path.Length - 4f; s += 12f)
        {
            if (!path.HasGround(s)) continue;
            TrackFrame f = path.FrameAt(s);
            int side = ((int)(s / 12f) % 2 == 0) ? 1 : -1;
            Vector3 foot = f.At(side * (f.Width * 0.5f + ParapetThickness * 0.5f), MathF.Max(spec.WallHeight, 0.2f) + 0.12f);
            switch (palette.Lights)
            {
                case ParapetLight.Torch: ThemeDressing.Torch(chunks.Stone(s), chunks.Glow, foot, f.Yaw, palette); break;
                case ParapetLight.Crystal: ThemeDressing.ParapetCrystal(chunks.Stone(s), chunks.Glow, foot, f.Yaw, palette); break;
                default: Props.Lantern(chunks.Stone(s), foot, f.Yaw, palette.Curb, palette.LanternGlass); break;
            }
        }
    }

    /// <summary>One stretch of walkway: its solid box, its foundation down to the city and its parapets.</summary>
    private static void BuildRun(World world, Transform colliders, MeshBatch b, Run run, float wall, ThemePalette palette, float groundY)
    {
        Vector3 along = run.To - run.From;
        float length = along.Length();
        if (length < 1e-3f) return;
        Quaternion rotation = Mathx.LookRotation(along / length);
        Vector3 mid = (run.From + run.To) * 0.5f;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        float hw = run.Width * 0.5f;
        float outer = hw + ParapetThickness;

        SceneObject deck = world.CreateObject("Deck", colliders);
        deck.Transform.SetPositionAndRotation(mid, rotation);
        var box = deck.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(outer * 2f, 1f, length + 0.2f);
        box.Center = new Vector3(0f, -0.5f, 0f);

        // The foundation reaches below the city's ground so a sloped stretch never shows its foot.
        float drop = mid.Y - groundY + 1.5f;
        b.Box(mid - up * (drop * 0.5f + 0.03f), new Vector3(outer * 2f, drop, length + 0.06f), rotation, palette.Wall);

        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 edge = mid + right * (side * (hw + ParapetThickness * 0.5f));
            if (wall > 0f)
            {
                b.Box(edge + up * (wall * 0.5f), new Vector3(ParapetThickness, wall, length + 0.05f), rotation, palette.Wall);
                b.Box(edge + up * (wall + 0.06f), new Vector3(ParapetThickness + 0.12f, 0.12f, length + 0.1f), rotation, palette.WallTop);
                int merlons = Math.Max(1, (int)(length / 1.6f));
                for (int m = 0; m < merlons; m++)
                {
                    Vector3 at = run.From + along * ((m + 0.5f) / merlons) + right * (side * (hw + ParapetThickness * 0.5f));
                    b.Box(at + up * (wall + 0.32f), new Vector3(ParapetThickness * 0.8f, 0.4f, 0.55f), rotation, palette.Wall);
                }
                // The parapet's box rides on the deck's object: same placement, shifted to the edge.
                var parapet = deck.AddBehaviour<BoxCollider>();
                parapet.Size = new Vector3(ParapetThickness, wall, length);
                parapet.Center = new Vector3(side * (hw + ParapetThickness * 0.5f), wall * 0.5f, 0f);
            }
            else
            {
                b.Box(edge + up * 0.1f, new Vector3(ParapetThickness, 0.2f, length + 0.05f), rotation, palette.Curb);
            }
        }
    }

    private static void PaveQuad(MeshBatch b, in TrackFrame a, in TrackFrame c, float sa, float sc, Color tint)
    {
        const float tile = 1.6f;
        float ha = a.Width * 0.5f, hc = c.Width * 0.5f;
        b.Quad(a.At(-ha), a.At(ha), c.At(hc), c.At(-hc), tint,
            new Vector2(-ha / tile, sa / tile), new Vector2(ha / tile, sa / tile), new Vector2(hc / tile, sc / tile), new Vector2(-hc / tile, sc / tile));
    }

    /// <summary>The city's ground: a sand plane under everything, solid so that a ray over a gap finds the floor.</summary>
    private static void BuildGround(World world, Transform root, TrackPath path, ThemePalette palette, float groundY)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (float s = 0f; s <= path.Length; s += 4f)
        {
            Vector3 p = path.FrameAt(s).Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Vector3 centre = (min + max) * 0.5f;
        float size = MathF.Max(max.X - min.X, max.Z - min.Z) + 320f;
        SceneObject ground = world.CreateObject("Ground", root);
        ground.Transform.Position = new Vector3(centre.X, groundY, centre.Z);
        var renderer = ground.AddBehaviour<MeshRenderer>();
        renderer.Mesh = GroundMesh(size, palette.Sand, Color.Lerp(palette.Sand, palette.Niche, 0.25f));
        renderer.SharedMaterial = SandMaterial.Value;
        var collider = ground.AddBehaviour<BoxCollider>();
        collider.Size = new Vector3(size, 1f, size);
        collider.Center = new Vector3(0f, -0.5f, 0f);
    }

    /// <summary>Ground planes by size and colours: a level played again, or after a lost race, lays the same one.</summary>
    private static readonly ConcurrentDictionary<(float Size, Color Sand, Color Patch), Mesh> GroundMeshes = new();

    /// <summary>More sizes than this (a fuzzer's thousands of levels) start the cache afresh rather than keep them all.</summary>
    private const int GroundMeshesKept = 64;

    private static Mesh GroundMesh(float size, Color sand, Color patch)
    {
        if (GroundMeshes.TryGetValue((size, sand, patch), out Mesh? mesh)) return mesh;
        if (GroundMeshes.Count >= GroundMeshesKept) GroundMeshes.Clear();
        return GroundMeshes.GetOrAdd((size, sand, patch), static key => DemoProps.TiledPlane(key.Size, key.Size, 4f, 40, key.Sand, key.Patch));
    }

    // Start and finish

    private static Transform BuildStart(World world, TrackPath path, ThemePalette palette, Chunks chunks, float startDistance)
    {
        TrackFrame start = path.FrameAt(startDistance);
        SceneObject spawn = world.CreateObject("SpawnPoint");
        spawn.Transform.SetPositionAndRotation(start.Position, Mathx.LookRotation(start.Forward));

        // A bright start line just ahead of the racers and a gate a few steps on.
        TrackFrame line = path.FrameAt(MathF.Min(path.Length, startDistance + 1.5f));
        MeshBatch b = chunks.Stone(startDistance);
        float hw = line.Width * 0.5f;
        Vector3 lift = Vector3.UnitY * 0.02f;
        b.Quad(line.At(-hw) - line.Forward * 0.25f + lift, line.At(hw) - line.Forward * 0.25f + lift,
            line.At(hw) + line.Forward * 0.25f + lift, line.At(-hw) + line.Forward * 0.25f + lift, palette.WallTop);
        TrackFrame gate = path.FrameAt(MathF.Min(path.Length, startDistance + 6f));
        Props.Gate(b, gate.Position, gate.Forward, gate.Right, gate.Width + ParapetThickness * 2f, 6.5f, palette.Wall, palette.Trim, palette.Dome, domes: false);
        return spawn.Transform;
    }

    private static (SceneObject Trigger, Transform[] EndPoints) BuildFinish(World world, Transform root, TrackPath path, LevelDefinition level, ThemePalette palette, Chunks chunks)
    {
        TrackFrame f = path.FrameAt(level.Finish.At);
        MeshBatch b = chunks.Stone(level.Finish.At);
        float hw = f.Width * 0.5f;

        // A chequered line of two rows of squares.
        const int across = 10;
        float cell = f.Width / across;
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < across; i++)
            {
                Vector3 a = f.At(-hw + i * cell, 0.02f) + f.Forward * (row * cell - cell);
                Vector3 bRight = a + f.Right * cell, cFar = bRight + f.Forward * cell, dFar = a + f.Forward * cell;
                b.Quad(a, bRight, cFar, dFar, (i + row) % 2 == 0 ? palette.WallTop : palette.Niche);
            }
        }
        Props.Gate(b, f.Position, f.Forward, f.Right, f.Width + ParapetThickness * 2f, 7.5f, palette.Wall, palette.Trim, palette.Dome, domes: true);

        SceneObject finish = world.CreateObject("FinishLine", root);
        finish.Tag = "FinishPoint";
        finish.Layer = PhysicsWorld.IgnoreRaycastLayer;
        finish.Transform.SetPositionAndRotation(f.Position + Vector3.UnitY * 2f, Mathx.LookRotation(f.Forward));
        var trigger = finish.AddBehaviour<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(f.Width + ParapetThickness * 2f, 4f, 1.5f);

        SceneObject endParent = world.CreateObject("EndPoints", root);
        var endPoints = new Transform[level.Finish.EndPoints.Count];
        for (int i = 0; i < endPoints.Length; i++)
        {
            EndPointSpec e = level.Finish.EndPoints[i];
            TrackFrame at = path.FrameAt(level.Finish.At + e.Ahead);
            SceneObject point = world.CreateObject("EndPoint " + (i + 1), endParent.Transform);
            point.Transform.SetPositionAndRotation(at.At(e.Offset), Mathx.LookRotation(at.Forward));
            endPoints[i] = point.Transform;
        }
        finish.AddBehaviour<FinishPointScript>().endPoints = endPoints;
        return (finish, endPoints);
    }

    private static readonly Lazy<Mesh> CoinMesh = new(() => Props.CoinMesh(new Color(1f, 0.8f, 0.2f), new Color(0.85f, 0.55f, 0.1f)));
    private static readonly Lazy<Material> CoinMaterial = new(() => new Material("Coin"));

    private static List<SceneObject> BuildCoins(World world, Transform root, TrackPath path, LevelDefinition level, ThemePalette palette)
    {
        _ = palette;
        var coins = new List<SceneObject>();
        SceneObject parent = world.CreateObject("Coins", root);
        parent.AddBehaviour<CoinGlint>().Shared = CoinMaterial.Value;
        foreach (Placement p in level.Placements)
        {
            if (p is not CoinPlacement row) continue;
            for (int i = 0; i < row.Count; i++)
            {
                float s = row.At + i * row.Spacing;
                TrackFrame f = path.FrameAt(s);
                SceneObject coin = world.CreateObject("Coin", parent.Transform);
                // Coins stay out of the ground test's and the start point's rays.
                coin.Layer = PhysicsWorld.IgnoreRaycastLayer;
                coin.Transform.SetPositionAndRotation(f.At(row.Offset, row.Height), Mathx.LookRotation(f.Forward));
                var collider = coin.AddBehaviour<SphereCollider>();
                collider.IsTrigger = true;
                collider.Radius = 0.6f;
                // The face spins on its own child, so the collected coin's own flight and turn stay the script's.
                SceneObject face = world.CreateObject("Face", coin.Transform);
                var renderer = face.AddBehaviour<MeshRenderer>();
                renderer.Mesh = CoinMesh.Value;
                renderer.SharedMaterial = CoinMaterial.Value;
                face.AddBehaviour<CoinSpin>().Phase = i * 0.35f;
                coin.AddBehaviour<CoinScript>().coin = face;
                coins.Add(coin);
            }
        }
        return coins;
    }

    /// <summary>The merged meshes of each stretch of track: one stone mesh and one paving mesh per chunk.</summary>
    internal sealed class Chunks
    {
        private readonly World _world;
        private readonly Transform _root;
        private readonly MeshBatch[] _stone;
        private readonly MeshBatch[] _paving;

        public Chunks(World world, Transform root, float length)
        {
            _world = world;
            _root = root;
            int count = Math.Max(1, (int)MathF.Ceiling(length / ChunkLength) + 1);
            _stone = new MeshBatch[count];
            _paving = new MeshBatch[count];
            for (int i = 0; i < count; i++)
            {
                _stone[i] = new MeshBatch("Stone " + i);
                _paving[i] = new MeshBatch("Paving " + i);
            }
        }

        public MeshBatch Stone(float s) => _stone[Index(s)];

        public MeshBatch Paving(float s) => _paving[Index(s)];

        /// <summary>Everything of the level that glows (flames, crystals, glass), drawn unlit in one piece.</summary>
        public MeshBatch Glow { get; } = new("Glow", unlit: true);

        private readonly List<MeshBatch> _pieces = new();

        /// <summary>A stone piece of its own, not merged into its stretch: the camera hides it when it stands between it and the runner.</summary>
        public MeshBatch SeeThrough(string name)
        {
            var batch = new MeshBatch(name);
            _pieces.Add(batch);
            return batch;
        }

        private int Index(float s) => Math.Clamp((int)(s / ChunkLength), 0, _stone.Length - 1);

        public void Finish(Material stone, Material paving)
        {
            for (int i = 0; i < _stone.Length; i++)
            {
                if (_stone[i].IsEmpty && _paving[i].IsEmpty) continue;
                SceneObject chunk = _world.CreateObject("Chunk " + i, _root);
                if (!_stone[i].IsEmpty) AddRenderer(chunk, "Stone", _stone[i], stone);
                if (!_paving[i].IsEmpty) AddRenderer(chunk, "Paving", _paving[i], paving);
            }
            if (!Glow.IsEmpty) AddRenderer(_world.CreateObject("Glowing", _root), "Glow", Glow, stone);
            if (_pieces.Count == 0) return;
            SceneObject pieces = _world.CreateObject("SeeThrough", _root);
            foreach (MeshBatch piece in _pieces)
            {
                if (piece.IsEmpty) continue;
                AddRenderer(pieces, piece.Name, piece, stone).Owner.AddBehaviour<Game.Cameras.SeeThroughPiece>();
            }
        }

        private MeshRenderer AddRenderer(SceneObject chunk, string name, MeshBatch batch, Material material)
        {
            SceneObject part = _world.CreateObject(name, chunk.Transform);
            var renderer = part.AddBehaviour<MeshRenderer>();
            renderer.Mesh = batch.ToMesh();
            renderer.SharedMaterial = material;
            return renderer;
        }
    }
}
