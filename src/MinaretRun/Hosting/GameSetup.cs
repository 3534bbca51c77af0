using MinaretRun.Content.Demo;
using MinaretRun.Engine.Core;

namespace MinaretRun.Hosting;

/// <summary>What both hosts share: the build list and the start-up scene.</summary>
internal static class GameSetup
{
    /// <summary>
    /// The scenes the game can load. Until levels exist, the demo scene is the start-up scene at build
    /// position 0.
    /// </summary>
    public static BuildList CreateBuildList() => new BuildList().Add(DemoScene.SceneName, DemoScene.Build);

    /// <summary>The scene to start at: the one named on the command line, else build position 0.</summary>
    public static int StartIndex(BuildList buildList, string? sceneName)
    {
        if (sceneName is null) return 0;
        int index = buildList.IndexOf(sceneName);
        if (index < 0) throw new StartupException($"no scene named '{sceneName}' (try one of: {Names(buildList)})", ExitCodes.BadArguments);
        return index;
    }

    private static string Names(BuildList buildList)
    {
        var names = new string[buildList.Count];
        for (int i = 0; i < names.Length; i++) names[i] = buildList.NameAt(i);
        return string.Join(", ", names);
    }
}
