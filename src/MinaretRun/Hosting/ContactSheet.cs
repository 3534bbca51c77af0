using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content;
using MinaretRun.Content.Levels;
using MinaretRun.Drawing;
using MinaretRun.Engine.Core;
using MinaretRun.Game;
using MinaretRun.Game.Race;
using MinaretRun.Input;
using MinaretRun.UiDrawing;
using Raylib_cs;

namespace MinaretRun.Hosting;

/// <summary>
/// <c>--contact-sheet DIR</c>: plays each chosen level with the built-in player on the stepped clock,
/// undrawn, until its runner is half-way from the start to the finish, then draws that moment in the
/// window and saves it as <c>levelNN.png</c>; once every level is done, each set with a shot gets
/// <c>setNN.png</c>, its four levels two by two with their numbers, names and theme written on.
/// </summary>
internal static class ContactSheet
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>A level whose race never reaches half-way (a runner stuck at a trap) is shot after this much game clock.</summary>
    private const float GiveUpSeconds = 150f;

    /// <summary>Drawn frames before the shot, so every mesh is uploaded and the picture has settled.</summary>
    private const int DrawnFrames = 3;

    public static int Run(GameOptions options)
    {
        string folder = options.ContactSheetDir!;
        Directory.CreateDirectory(folder);
        (int first, int count) = Range(options);
        int width = options.Width ?? WindowSettings.DefaultWidth, height = options.Height ?? WindowSettings.DefaultHeight;

        OpenWindow(width, height);
        int failures = 0;
        var shots = new SortedDictionary<int, LevelShot>();
        try
        {
            using var ui = new UiRenderer(UiFont.LoadEmbedded());
            for (int level = first; level < first + count; level++)
            {
                string path = Path.Combine(folder, $"level{level:00}.png");
                LevelShot? shot = ShootLevel(options, level, path, ui, width, height);
                if (shot is null) { failures++; continue; }
                shots[level] = shot;
                Console.Out.WriteLine($"level {level}: {shot.Name} ({shot.Theme}) -> {path}");
            }
            foreach (IGrouping<int, LevelShot> set in shots.Values.GroupBy(s => s.Set))
            {
                string path = Path.Combine(folder, $"set{set.Key:00}.png");
                if (Mosaic(set.Key, set.ToList(), path, width, height)) Console.Out.WriteLine($"set {set.Key} -> {path}");
                else failures++;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return failures == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>The levels to shoot: all 48, or from <c>--level</c> on for <c>--levels</c> levels (just that one without it).</summary>
    internal static (int First, int Count) Range(GameOptions options)
    {
        int first = options.Level ?? 1;
        int count = options.Levels ?? (options.Level is null ? LevelLibrary.LevelCount : 1);
        return (first, Math.Min(count, LevelLibrary.LevelCount - first + 1));
    }

    private sealed record LevelShot(int Level, int Set, string Name, string Theme, string Path);

    private static void OpenWindow(int width, int height)
    {
        using DisplayProbe display = DisplayProbe.Open(out string noWindow)
            ?? throw new StartupException(noWindow + "; the contact sheet draws in a window: try xvfb-run", ExitCodes.NoWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Minaret Run contact sheet");
        if (!Raylib.IsWindowReady())
            throw new StartupException("could not open a window (is there a display? try xvfb-run)", ExitCodes.NoWindow);
    }

    /// <summary>Plays one level in a world of its own to half-way and saves what the window shows; null when it could not.</summary>
    private static LevelShot? ShootLevel(GameOptions options, int level, string path, UiRenderer ui, int width, int height)
    {
        LevelLoadResult load = LevelLibrary.Load(level);
        if (!load.Succeeded)
        {
            Console.Error.WriteLine($"level {level} does not load: {load}");
            return null;
        }
        LevelDefinition definition = load.Level!;

        World world = HalfWayThrough(options, level);
        // The HUD lays itself out for the screen it is told of, as in the window.
        world.Ui.ScreenSize = new System.Numerics.Vector2(width, height);

        using var scene = new SceneRenderer();
        scene.GroundProbe = UiInputSink.GroundHeight;
        bool saved = false;
        for (int i = 0; i < DrawnFrames; i++)
        {
            Raylib.BeginDrawing();
            world.Frame(FrameSeconds, () =>
            {
                scene.Draw(world, width, height);
                ui.Draw(world, width, height);
            });
            if (i == DrawnFrames - 1) saved = Screenshot.Save(path, _ => { });
            Raylib.EndDrawing();
        }
        if (!saved)
        {
            Console.Error.WriteLine($"level {level}: could not write {path}");
            return null;
        }
        return new LevelShot(level, definition.Set, definition.Name, definition.Theme.ToString().ToLowerInvariant(), path);
    }

    /// <summary>
    /// A fresh world with level <paramref name="level"/> played to half-way. A runner that crashes before
    /// it gets there tries again with the next seed and a shot a little earlier in the race, twice at
    /// most, so the shot shows the race and not a result.
    /// </summary>
    private static World HalfWayThrough(GameOptions options, int level)
    {
        const int tries = 3;
        for (int attempt = 0; ; attempt++)
        {
            GameStatics.ResetForNewRun();
            BuildList buildList = GameSetup.CreateBuildList();
            var world = new World(buildList, unchecked(options.Seed + attempt));
            world.Log.AddSpanSink(Log.ConsoleSink);
            DesktopServices.UseHeadlessAds(world);
            var session = new PlaySession(world, Player.For(options with { Autoplay = true }), float.PositiveInfinity, 1);
            world.Scenes.Load(GameSetup.StartIndex(buildList, options with { Level = level }));
            float part = 0.5f - 0.12f * attempt;
            // Played undrawn up to the shot, yet through the picture stage, so the camera and effects stand as in the window.
            while (!session.Finished && world.Time.UnscaledTime < GiveUpSeconds && !Reached(part)) world.Frame(FrameSeconds, World.DrawNothing);
            if (!session.Finished || attempt == tries - 1) return world;
        }
    }

    /// <summary>The player's runner is racing, on its feet, and has covered <paramref name="part"/> of the way from its start to the finish.</summary>
    private static bool Reached(float part)
    {
        if (TweenController.instance is not { IsDestroyed: false, race: true } race || race.playerCar is not { } player) return false;
        if (player.charState is { crashed: true }) return false;
        float start = player.initialPathPercentage / 100f;
        return player.pathPercentage >= start + (race.finishPercentage - start) * part;
    }

    /// <summary>The set's shots two by two on one image the size of a shot, each labelled, with the set's title over them.</summary>
    private static bool Mosaic(int set, IReadOnlyList<LevelShot> shots, string path, int width, int height)
    {
        const int title = 44, caption = 30, margin = 6;
        int cellW = (width - margin * 3) / 2, cellH = (height - title - margin * 3) / 2;
        Image sheet = Raylib.GenImageColor(width, height, new Raylib_cs.Color(18, 14, 28, 255));
        try
        {
            string theme = shots[0].Theme;
            Raylib.ImageDrawText(ref sheet, $"Set {set}  -  {theme}", margin + 4, 10, 28, new Raylib_cs.Color(240, 200, 110, 255));
            foreach (LevelShot shot in shots)
            {
                int slot = (shot.Level - 1) % 4;
                int x = margin + (slot % 2) * (cellW + margin), y = title + margin + (slot / 2) * (cellH + margin);
                Image image = Raylib.LoadImage(shot.Path);
                if (image.Width == 0) return false;
                Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, image.Width, image.Height), new Rectangle(x, y, cellW, cellH), Raylib_cs.Color.White);
                Raylib.UnloadImage(image);
                Raylib.ImageDrawRectangle(ref sheet, x, y + cellH - caption, cellW, caption, new Raylib_cs.Color(0, 0, 0, 170));
                string label = shot.Theme == theme ? $"{shot.Level}  {shot.Name}" : $"{shot.Level}  {shot.Name}  ({shot.Theme})";
                Raylib.ImageDrawText(ref sheet, label, x + 8, y + cellH - caption + 6, 20, new Raylib_cs.Color(255, 244, 220, 255));
            }
            return Raylib.ExportImage(sheet, path);
        }
        finally
        {
            Raylib.UnloadImage(sheet);
        }
    }
}
