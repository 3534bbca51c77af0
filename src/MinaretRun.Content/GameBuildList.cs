using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;

namespace MinaretRun.Content;

/// <summary>
/// The game's scenes in build order: 0 the start-up loader, 1 the shared scene loaded beside every
/// level, 2 the level map "LevelProgression", then "Level1" … "Level48" at 3 … 50.
/// </summary>
public static class GameBuildList
{
    public const string StartupScene = "Startup";
    public const string SharedScene = "Shared";
    public const int FirstLevelIndex = 3;

    public static string LevelSceneName(int level) => "Level" + level;

    public static BuildList Create()
    {
        var list = new BuildList()
            .Add(StartupScene, FrameScenes.Startup)
            .Add(SharedScene, FrameScenes.Shared)
            .Add(LevelManager.MapSceneName, FrameScenes.Map);
        for (int level = 1; level <= LevelLibrary.LevelCount; level++)
        {
            int number = level;
            list.Add(LevelSceneName(number), scene => LevelScene.Build(scene, number));
        }
        return list;
    }
}
