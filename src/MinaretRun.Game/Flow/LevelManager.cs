using MinaretRun.Engine.Platform;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Flow;

/// <summary>Knows the level's number from its scene name and advances the stored progress.</summary>
public class LevelManager : Behaviour
{
    public const string MapSceneName = "LevelProgression";

    private const string BombyMonkeyMessage = "Now That you have unlocked Bomby Monkey.\nYou can destroy hurdles with bomb powers.";
    private const string FlyingCarpetMessage = "Now That you have unlocked Flying Carpet.\nYou can fly over the hurdles.";

    public static LevelManager? instance;

    /// <summary>
    /// The number of the last level played, kept apart from the object: the map's back control reloads
    /// that level after its scene (and this behaviour) is gone.
    /// </summary>
    public static int lastPlayingLevelNum;

    public int noOfGameplayLevels;
    public int noOfNonGameplayLevels;
    public int noOfLevelsInBuild;
    public int loopCount;
    public string levelName = "";
    public int levelNum;
    public int nextLevelNum;
    public bool playingFromLS;

    /// <summary>The number shown to the player and sent to analytics: <see cref="levelNum"/> plus 48 per pass.</summary>
    public int playingLevelNum
    {
        get => lastPlayingLevelNum;
        set => lastPlayingLevelNum = value;
    }

    /// <summary>The scene's level number at start; one more once the level is completed.</summary>
    public int CurrentLevel { get; set; }

    public int NextLevel { get; set; }

    /// <summary>Digits of a scene name read as one number ("Level12" is 12); 0 when it has none.</summary>
    public static int LevelNumberOf(string sceneName)
    {
        int number = 0;
        bool any = false;
        for (int i = 0; i < sceneName.Length; i++)
        {
            char c = sceneName[i];
            if (c < '0' || c > '9') continue;
            any = true;
            // A name with more digits than an int holds is not a level; saturate rather than wrap.
            number = number > (int.MaxValue - 9) / 10 ? int.MaxValue : number * 10 + (c - '0');
        }
        return any ? number : 0;
    }

    protected override void OnCreate()
    {
        instance = this;
        playingFromLS = World.Prefs.GetInt("playingFromLS", 0) != 0;
        noOfGameplayLevels = 48;
        noOfLevelsInBuild = World.Scenes.BuildList.Count;
        noOfNonGameplayLevels = noOfLevelsInBuild - noOfGameplayLevels;
        int loop = World.Prefs.GetInt("loopCount", 0);
        levelName = World.Scenes.ActiveScene?.Name ?? "";
        levelNum = LevelNumberOf(levelName);
        playingLevelNum = levelNum + loop * noOfGameplayLevels;
        nextLevelNum = playingLevelNum + 1;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        CurrentLevel = levelNum;
        World.Services.Analytics.Progression(ProgressionStatus.Start, "Level_" + playingLevelNum + " Start");
    }

    /// <summary>Stores the progress of a completed level and prepares the map's next stop.</summary>
    public void levelComplete()
    {
        var prefs = World.Prefs;
        World.Services.Analytics.Progression(ProgressionStatus.Complete, "Level_" + playingLevelNum + " Completed");
        CurrentLevel += 1;
        prefs.SetInt("DisplayLevel", playingLevelNum + 1);

        string prefix;
        if (CurrentLevel > noOfGameplayLevels)
        {
            // The last level: the map sees 49, stores 1 and starts the chain again.
            prefs.SetInt("loopCount", 0);
            prefs.SetInt("currentLevel", CurrentLevel);
            CurrentLevel = 1;
            prefs.SetInt("Newlevel", 1);
            prefix = "CcccL ";
        }
        else
        {
            // A replay chosen on the map never moves the furthest level.
            if (!playingFromLS) prefs.SetInt("currentLevel", CurrentLevel);
            prefix = "CL ";
        }
        Log.Info(prefix + prefs.GetInt("currentLevel", CurrentLevel));
        prefs.SetInt("isLevelComplete", 1);

        ShowUnlockMessage(instance?.CurrentLevel ?? CurrentLevel);
        prefs.SetInt("SelectedLevel", prefs.GetInt("currentLevel", 1));
    }

    /// <summary>Completes the level and leaves for the map.</summary>
    public void advanceToNextLevel()
    {
        (instance ?? this).levelComplete();
        if (playingFromLS)
        {
            World.Prefs.SetInt("levelSelection", 1);
            World.Prefs.SetInt("lastPlayedLevel", levelNum);
        }
        GC.Collect();
        World.Prefs.SaveIfChanged();
        if (World.Scenes.Exists(MapSceneName)) World.Scenes.Load(MapSceneName);
        else Log.Warning("No scene named " + MapSceneName + " in the build");
    }

    public void setUI() { }

    /// <summary>
    /// Shows the message of the power that opens once <paramref name="currentLevel"/> is reached (the
    /// bomb at 5, the carpet at 9) in the HUD's unlock text; other levels leave it as it is. The
    /// level-complete screen shows it as it opens, so that it is read before the map takes over.
    /// </summary>
    public static void ShowUnlockMessage(int currentLevel)
    {
        string? message = currentLevel switch
        {
            5 => BombyMonkeyMessage,
            9 => FlyingCarpetMessage,
            _ => null,
        };
        var text = UiManager.instance?._resueText;
        if (message is null || text is null) return;
        text.Owner.SetActive(true);
        text.Value = message;
    }
}
