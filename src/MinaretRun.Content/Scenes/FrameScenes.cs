using System.Numerics;
using MinaretRun.Content.Audio;
using MinaretRun.Content.Hud;
using MinaretRun.Content.Map;
using MinaretRun.Content.Prefabs;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Flow;
using static MinaretRun.Content.Hud.UiBuild;

namespace MinaretRun.Content.Scenes;

/// <summary>The scenes around the levels: the start-up loader, the shared scene and the map.</summary>
public static class FrameScenes
{
    /// <summary>Build position 0: the loader that opens the level reached last, over a splash, and the sound player.</summary>
    public static void Startup(Scene scene)
    {
        World world = scene.World;
        Splash(world, "Loading...");
        GameSounds.Assign(world.CreateObject("SoundManager").AddBehaviour<SoundManager>());
        AdsPrefab.Create(world);
        world.CreateObject("LevelLoader").AddBehaviour<LevelLoaderScript>();
    }

    /// <summary>
    /// Build position 1, loaded beside every level: the evening sun and its ambient light. (It arrives a
    /// frame after the level has started, too late for anything the level needs at its start.)
    /// </summary>
    public static void Shared(Scene scene)
    {
        World world = scene.World;
        world.Instantiate(ScenePrefabs.Sun(ThemePalette.Palace));
    }

    /// <summary>Build position 2, "LevelProgression": the level map, with the run's ads.</summary>
    public static void Map(Scene scene)
    {
        MapScene.Build(scene);
        AdsPrefab.Create(scene.World);
    }

    /// <summary>A camera and a full-screen cover with the title and a caption.</summary>
    private static SceneObject Splash(World world, string caption)
    {
        SceneObject cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddBehaviour<Camera>().ClearColor = ThemePalette.Palace.SkyTop;

        SceneObject canvasObject = world.CreateObject("Cover");
        var canvas = canvasObject.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        SceneObject cover = Fill(world, "Splash", canvasObject.Transform);
        Image(cover, HudArt.Splash(), Color.White, catchesTouches: true);
        Label(world, "Title", cover.Transform, "MINARET RUN", 170, HudArt.Gold, Centre, new Vector2(0f, 60f), new Vector2(1600f, 220f), outline: 8f);
        Label(world, "Caption", cover.Transform, caption, 48, HudArt.Cream, Centre, new Vector2(0f, -90f), new Vector2(1600f, 80f));
        return cover;
    }
}
