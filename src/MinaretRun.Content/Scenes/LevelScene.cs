using System.Numerics;
using MinaretRun.Content.Audio;
using MinaretRun.Content.Hud;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Prefabs;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Scenes;

/// <summary>What a level scene holds once built, for tests and tools.</summary>
public sealed class BuiltLevel
{
    public required LevelDefinition Level { get; init; }

    public required BuiltTrack Track { get; init; }

    public required BuiltHud Hud { get; init; }

    public required TweenController Race { get; init; }

    public required CamPathScript CameraRig { get; init; }

    /// <summary>The figure at the finish that cheers or slumps when the first racer crosses the line.</summary>
    public required AnimationHandler FinishFigure { get; init; }

    /// <summary>The dancing spectators beside the finish gate.</summary>
    public required IReadOnlyList<SceneObject> Spectators { get; init; }

    /// <summary>The pacer that drives the level's pacer racer; null when the level has none.</summary>
    public DuplicatePlayer? Pacer { get; init; }
}

/// <summary>
/// Assembles a level scene from its file: the sound player, the track, the opponents placed at the
/// start (the player's runner is created by the race controller from its template at the spawn point)
/// and the pacer's racer, the race controller with every field, the level manager, the score keeper,
/// the blast detector, the camera rig with its follow, the HUD, and the townsfolk at the finish. A
/// file with errors gives the error screen instead.
/// </summary>
public static class LevelScene
{
    /// <summary>How far past the finish line the herald stands, clear of the finishers' resting places.</summary>
    public const float FinishFigureAhead = 14f;

    /// <summary>Where the spectators dance, in units past the finish line: inside the gate, before the resting places.</summary>
    private static readonly float[] SpectatorsAhead = [3f, 5.5f];

    /// <summary>The build-list entry of level <paramref name="number"/>.</summary>
    public static void Build(Scene scene, int number) => Build(scene, number, LevelLibrary.Load(number));

    /// <summary>Builds level <paramref name="number"/> from an already loaded file (a test's or a tool's).</summary>
    public static void Build(Scene scene, int number, LevelLoadResult result)
    {
        if (!result.Succeeded)
        {
            LevelErrorScreen.Build(scene, number, result.Errors);
            return;
        }
        try
        {
            Assemble(scene.World, result.Level!);
        }
        catch (Exception e)
        {
            // A fault of the builder, not of the file: clear what was made and say so rather than leave half a level.
            var roots = new List<SceneObject>();
            scene.GetRootObjects(roots);
            foreach (SceneObject root in roots) scene.World.Destroy(root);
            scene.World.Log.Exception(scene.Name, "build", e);
            LevelErrorScreen.Build(scene, number, [new LevelError(LevelLibrary.FileName(number), 1, 1, "", "the level could not be built: " + e.Message)]);
        }
    }

    /// <summary>Builds level <paramref name="level"/> into the scene being built (or the active one).</summary>
    public static BuiltLevel Assemble(World world, LevelDefinition level)
    {
        // The sound player comes first: the HUD plays the level music at its start, and a run that opens
        // straight at a level has no earlier scene to bring one (a second one removes itself).
        GameSounds.Assign(world.CreateObject("SoundManager").AddBehaviour<SoundManager>());
        AdsPrefab.Create(world);

        ThemePalette palette = ThemePalette.For(level.Theme);
        BuiltTrack track = TrackBuilder.Build(world, level);

        world.CreateObject("LevelManager").AddBehaviour<LevelManager>();
        world.CreateObject("ScoreManager").AddBehaviour<ScoreManager>();
        SceneObject blast = world.CreateObject("BlastTrap");
        blast.Transform.Position = track.SpawnPoint.Position;
        blast.AddBehaviour<BlastTrap>();

        CamPathScript rig = world.Instantiate(ScenePrefabs.CameraRig(level.Camera, palette, track)).GetBehaviour<CamPathScript>()!;
        BuiltHud hud = HudBuilder.Build(world, level.Name);
        // The race controller reads this object's world position as the finish particles' place in front of the camera.
        SceneObject confettiPlace = world.CreateObject("WinParticlesPlace");
        confettiPlace.Transform.Position = new Vector3(0f, 1f, 5f);
        hud.Manager.winParticle_Prefab = confettiPlace;

        SceneObject raceObject = world.CreateObject("RaceController");
        var race = raceObject.AddBehaviour<TweenController>();
        race.lookAtCube = RacerPrefabs.LookAtCube();
        race.touchpad = hud.Pad;
        race.waypoints = track.Waypoints;
        race.playerPrefab = RacerPrefabs.Runner();
        race.spawnPoint = track.SpawnPoint;
        race.playerCar = new TweenController.TweenCar
        {
            carSpeed = level.Racers.PlayerSpeed,
            initialPathPercentage = level.Racers.StartPercentage,
        };
        race.oppCars = BuildOpponents(world, level, track, out DuplicatePlayer? pacer);
        AddCompanion(world, level, race);
        race.finishPercentage = level.FinishPercentage ?? track.FinishFraction;
        race.moveToStartPoint = true;
        race.PlayerHealth = level.Racers.PlayerHealth;
        // High enough to clear every trap piece, low enough that the camera keeps the runner and the track below in view.
        race.flyingHeight = 5f;
        EffectPieces.Build(world, level, track, hud.Manager);

        SkyCompanions.Build(world, track.SpawnPoint.Position);
        AnimationHandler finishFigure = BuildFinishFigure(world, level, track);
        IReadOnlyList<SceneObject> spectators = BuildSpectators(world, level, track);
        return new BuiltLevel
        {
            Level = level, Track = track, Hud = hud, Race = race, CameraRig = rig, FinishFigure = finishFigure, Spectators = spectators,
            Pacer = pacer,
        };
    }

    /// <summary>
    /// The herald on the centre line beyond the finish, facing the oncoming racers. The first racer
    /// through the line has him replaced by a figure that cheers for the runner's win or slumps at its loss.
    /// </summary>
    private static AnimationHandler BuildFinishFigure(World world, LevelDefinition level, BuiltTrack track)
    {
        float at = MathF.Min(level.Finish.At + FinishFigureAhead, track.Path.Length - 1f);
        TrackFrame f = track.Path.FrameAt(at);
        Quaternion facingBack = Mathx.LookRotation(-f.Forward);

        SceneObject herald = DanceFigure.Herald(world, out MeshRenderer dais);
        herald.Transform.SetPositionAndRotation(f.Position, facingBack);

        SceneObject place = world.CreateObject("FinishFigurePlace");
        place.Transform.SetPositionAndRotation(f.Position, facingBack);
        var handler = place.AddBehaviour<AnimationHandler>();
        handler.charMesh = dais;
        handler.endPosition = place.Transform;
        handler.finishPointChar = DanceFigure.FinishFigure(DanceFigure.FinishFigureTemplate(world));
        track.FinishTrigger.AddBehaviour<FinishCue>().handler = handler;
        return handler;
    }

    /// <summary>Townsfolk dancing at both edges of the walkway just past the gate, turned towards the arriving racers.</summary>
    private static List<SceneObject> BuildSpectators(World world, LevelDefinition level, BuiltTrack track)
    {
        var spectators = new List<SceneObject>();
        int n = 0;
        foreach (float ahead in SpectatorsAhead)
        {
            TrackFrame f = track.Path.FrameAt(MathF.Min(level.Finish.At + ahead, track.Path.Length - 0.5f));
            for (int side = -1; side <= 1; side += 2)
            {
                float tempo = 0.9f + 0.07f * n;
                SceneObject dancer = world.Instantiate(DanceFigure.Spectator(level.Level + n, tempo));
                Vector3 inward = -f.Right * side;
                dancer.Transform.SetPositionAndRotation(f.At(side * (f.Width * 0.5f - 0.6f)), Mathx.LookRotation(inward - f.Forward * 0.8f));
                spectators.Add(dancer);
                n++;
            }
        }
        return spectators;
    }

    /// <summary>
    /// On the levels where the bomber monkey shows, one opponent record is left without a racer: the
    /// monkey holder (made once, kept for the whole run) fills it with the monkey's racer when the race
    /// controller starts.
    /// </summary>
    private static void AddCompanion(World world, LevelDefinition level, TweenController race)
    {
        if (!MonkeyHolder.CompanionShown(level.Level)) return;
        race.oppCars = [.. race.oppCars, new TweenController.OppCar { carSpeed = level.Racers.PlayerSpeed * 0.85f }];
        if (MonkeyHolder.instance is { IsDestroyed: false }) return;
        var holder = world.CreateObject("MonkeyHolder").AddBehaviour<MonkeyHolder>();
        holder.monkeyPrefab = CompanionPrefabs.MonkeyRacer();
    }

    /// <summary>The tag of the pacer's volume, as the runner's track status looks for it.</summary>
    public const string PacerTag = "dublicatePlayer";

    /// <summary>The opponents in file order, then the pacer's racer; every one starts at the spawn point.</summary>
    private static TweenController.OppCar[] BuildOpponents(World world, LevelDefinition level, BuiltTrack track, out DuplicatePlayer? pacer)
    {
        IReadOnlyList<OpponentSpec> specs = level.Racers.Opponents;
        PacerSpec? pacerSpec = level.Racers.Pacer;
        var cars = new TweenController.OppCar[specs.Count + (pacerSpec is null ? 0 : 1)];
        for (int i = 0; i < specs.Count; i++)
            cars[i] = Racer(world, level, track, specs[i].Outfit, specs[i].Lane, i + 1, specs[i].Speed);
        pacer = null;
        if (pacerSpec is not null)
        {
            TweenController.OppCar car = Racer(world, level, track, pacerSpec.Outfit, pacerSpec.Lane, cars.Length, null);
            car.car!.Name = "Pacer " + pacerSpec.Outfit.ToString().ToLowerInvariant();
            cars[^1] = car;
            pacer = BuildPacer(world, car.car, pacerSpec);
        }
        return cars;
    }

    private static TweenController.OppCar Racer(World world, LevelDefinition level, BuiltTrack track, Outfit outfit, float lane, int number, float? speed)
    {
        Transform spawn = track.SpawnPoint;
        SceneObject racer = world.Instantiate(RacerPrefabs.Opponent(outfit, number), spawn.Position, spawn.Rotation);
        // The lane is the body's sideways place; the race keeps the racer itself on the path line.
        if (racer.GetBehaviour<CharStateScript>()?.movingCharacter is { } body)
            body.LocalPosition = new Vector3(lane, 0f, 0f);
        return new TweenController.OppCar
        {
            car = racer,
            carSpeed = speed ?? level.Racers.PlayerSpeed * 0.85f,
        };
    }

    /// <summary>
    /// The pacer of <paramref name="racer"/>: a ball of <c>reach</c> around it, tagged for the runner's
    /// track status, which holds the racer while the runner is inside and lets it go when the runner leaves.
    /// On the layer ray casts skip, so the runner's ground test never lands on it.
    /// </summary>
    private static DuplicatePlayer BuildPacer(World world, SceneObject racer, PacerSpec spec)
    {
        SceneObject pacerObject = world.CreateObject("Pacer");
        pacerObject.Transform.Position = racer.Transform.Position;
        var pacer = pacerObject.AddBehaviour<DuplicatePlayer>();
        pacer.charStateScript = racer.GetBehaviour<CharStateScript>();

        SceneObject volume = world.CreateObject("PacerVolume", pacerObject.Transform);
        volume.Tag = PacerTag;
        volume.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var ball = volume.AddBehaviour<SphereCollider>();
        ball.IsTrigger = true;
        ball.Radius = spec.Reach;
        ball.Center = new Vector3(0f, 0.9f, 0f);
        return pacer;
    }
}
