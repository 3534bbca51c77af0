using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Scenes;

/// <summary>Level scenes played headless in tests: a stored level or one made from edited text.</summary>
internal static class LevelHosts
{
    public static readonly Vector2 Screen = new(1280f, 720f);

    /// <summary>Level <paramref name="level"/> with each pair's first text replaced by its second, as the only level of the build list.</summary>
    public static HeadlessHost Edited(int level, params (string From, string To)[] edits)
    {
        string text = System.Text.Encoding.UTF8.GetString(LevelLibrary.ReadFile(level)!);
        foreach ((string from, string to) in edits)
        {
            Assert.Contains(from, text);
            text = text.Replace(from, to);
        }
        LevelLoadResult loaded = LevelLoader.Load(LevelLibrary.FileName(level), text, level);
        Assert.True(loaded.Succeeded, loaded.ToString());
        var list = new BuildList()
            .Add(GameBuildList.StartupScene, FrameScenes.Startup)
            .Add(GameBuildList.SharedScene, FrameScenes.Shared)
            .Add(Game.Flow.LevelManager.MapSceneName, FrameScenes.Map)
            .Add(GameBuildList.LevelSceneName(level), scene => LevelScene.Build(scene, level, loaded));
        return Started(new HeadlessHost(list), level);
    }

    public static HeadlessHost Stored(int level) => Started(new HeadlessHost(GameBuildList.Create()), level);

    private static HeadlessHost Started(HeadlessHost host, int level)
    {
        host.World.Ui.ScreenSize = Screen;
        host.Start(GameBuildList.LevelSceneName(level));
        return host;
    }

    /// <summary>Presses the start screen's control.</summary>
    public static void PressStart(HeadlessHost host) => host.Click(UiManager.instance!.startUI!.GetBehaviourInChildren<Button>()!.Owner);

    /// <summary>Where <paramref name="point"/> shows on the screen, as shares of its width and height (y down).</summary>
    public static Vector2 OnScreen(HeadlessHost host, Vector3 point)
    {
        Vector3 p = Camera.Main(host.World)!.WorldToScreenPoint(point, Screen);
        Assert.True(p.Z > 0f, $"{point} is behind the camera");
        return new Vector2(p.X / Screen.X, p.Y / Screen.Y);
    }
}
