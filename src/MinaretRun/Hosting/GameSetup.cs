using MinaretRun.Cli;
using MinaretRun.Content;
using MinaretRun.Content.Demo;
using MinaretRun.Engine.Core;

namespace MinaretRun.Hosting;

/// <summary>What both hosts share: the build list and the scene to start at.</summary>
internal static class GameSetup
{
    /// <summary>
    /// The game's scenes (start-up, shared, map, Level1 … Level48), with the renderer's demo scene after
    /// them for <c>--scene Demo</c>. Should the game list bring no levels, the demo is the start-up scene.
    /// </summary>
    public static BuildList CreateBuildList()
    {
        BuildList game = GameBuildList.Create();
        if (game.IndexOf(GameBuildList.LevelSceneName(1)) < 0) return new BuildList().Add(DemoScene.SceneName, DemoScene.Build);
        if (game.IndexOf(DemoScene.SceneName) < 0) game.Add(DemoScene.SceneName, DemoScene.Build);
        return game;
    }

    /// <summary>The scene to start at: <c>--level</c>'s level, else the scene named by <c>--scene</c>, else build position 0.</summary>
    public static int StartIndex(BuildList buildList, GameOptions options)
        => options.Level is { } level
            ? SceneIndex(buildList, GameBuildList.LevelSceneName(level), $"this build has no level {level}", listNames: false)
            : StartIndex(buildList, options.Scene);

    /// <summary>The scene to start at: the one named on the command line, else build position 0.</summary>
    public static int StartIndex(BuildList buildList, string? sceneName)
        => sceneName is null ? 0 : SceneIndex(buildList, sceneName, $"no scene named '{sceneName}'", listNames: true);

    private static int SceneIndex(BuildList buildList, string name, string missing, bool listNames)
    {
        int index = buildList.IndexOf(name);
        if (index >= 0) return index;
        throw new StartupException(listNames ? $"{missing} (try one of: {Names(buildList)})" : missing, ExitCodes.BadArguments);
    }

    private static string Names(BuildList buildList)
    {
        var names = new string[buildList.Count];
        for (int i = 0; i < names.Length; i++) names[i] = buildList.NameAt(i);
        return string.Join(", ", names);
    }
}
