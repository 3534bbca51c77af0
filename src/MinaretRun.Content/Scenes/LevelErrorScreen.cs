using System.Numerics;
using MinaretRun.Content.Hud;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Flow;
using static MinaretRun.Content.Hud.UiBuild;

namespace MinaretRun.Content.Scenes;

/// <summary>
/// The scene a level becomes when its file is broken: the errors as the loader reported them (file,
/// line, field) and two ways out, back to the map or on to the level before. The game goes on.
/// </summary>
public sealed class LevelErrorScreen : Behaviour
{
    private const int ShownErrors = 6;

    /// <summary>The level whose file failed.</summary>
    public int levelNumber;

    /// <summary>The loader's report, one error a line; also written to the log when the scene opens.</summary>
    public string report = "";

    public static void Build(Scene scene, int number, IReadOnlyList<LevelError> errors)
    {
        World world = scene.World;
        SceneObject cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddBehaviour<Camera>().ClearColor = new Color(0.12f, 0.05f, 0.12f);

        SceneObject canvasObject = world.CreateObject("ErrorScreen");
        var canvas = canvasObject.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        var screen = canvasObject.AddBehaviour<LevelErrorScreen>();
        screen.levelNumber = number;
        screen.report = string.Join("\n", errors);
        Transform root = canvasObject.Transform;

        Image(Fill(world, "Backdrop", root), HudArt.Splash(), Color.White, catchesTouches: true);
        SceneObject panel = Rect(world, "Panel", root, Centre, new Vector2(0f, 60f), new Vector2(1600f, 720f));
        Image(panel, HudArt.Panel(1600, 720), Color.White);
        Label(world, "Title", panel.Transform, $"Level {number} could not be loaded", 72, HudArt.Gold, Top, new Vector2(0f, -40f), new Vector2(1500f, 100f), outline: 4f);
        var lines = new List<string>();
        for (int i = 0; i < errors.Count && i < ShownErrors; i++) lines.Add(errors[i].ToString());
        if (errors.Count > ShownErrors) lines.Add($"... and {errors.Count - ShownErrors} more");
        Label(world, "Errors", panel.Transform, string.Join("\n", lines), 32, HudArt.Cream, Centre, new Vector2(0f, -40f), new Vector2(1480f, 500f),
            TextAlignment.UpperLeft, outline: 2f, wrap: true);

        Button(world, "BackToMap", root, "BACK TO THE MAP", Bottom, new Vector2(number > 1 ? -330f : 0f, 70f), new Vector2(600f, 140f),
            canvasObject, nameof(BackToMap), new Color(0.2f, 0.5f, 0.65f), new Color(0.08f, 0.28f, 0.4f), isDefault: true, fontSize: 52);
        if (number > 1)
            Button(world, "PreviousLevel", root, "PLAY LEVEL " + (number - 1), Bottom, new Vector2(330f, 70f), new Vector2(600f, 140f),
                canvasObject, nameof(PreviousLevel), new Color(0.9f, 0.3f, 0.15f), new Color(0.6f, 0.1f, 0.1f), fontSize: 52);
    }

    protected override void OnCreate() => Log.Error("Level " + levelNumber + " could not be loaded:\n" + report);

    /// <summary>To the map, opened for browsing at this level, as the level-selection control does.</summary>
    public void BackToMap()
    {
        World.Prefs.SetInt("levelSelection", 1);
        World.Prefs.SetInt("lastPlayedLevel", levelNumber);
        if (World.Scenes.Exists(LevelManager.MapSceneName)) World.Scenes.Load(LevelManager.MapSceneName);
    }

    /// <summary>The level before, played as a replay so the stored progress does not move.</summary>
    public void PreviousLevel()
    {
        if (levelNumber <= 1) return;
        World.Prefs.SetInt("playingFromLS", 1);
        LevelLoaderScript.LoadLevel(World, levelNumber - 1);
    }
}
