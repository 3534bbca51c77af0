namespace MinaretRun.Game.Flow;

/// <summary>
/// The level map of the "LevelProgression" scene, reduced to its path through the chain: it reads and
/// clears the map's stored keys and goes straight on to the level the map would open next.
/// </summary>
public class LevelProgressionHandler : Behaviour
{
    public static LevelProgressionHandler? instance;

    /// <summary>Editor aid: forget every stored key when the map opens.</summary>
    public bool deletePrefs;

    public SceneObject? splashScreen;
    public bool levelChanged;
    public bool selectableLevels;
    public int pointerNumber;

    private int currentLevelNumber;

    protected override void OnCreate()
    {
        instance = this;
        var prefs = World.Prefs;
        if (deletePrefs) prefs.DeleteAll();

        currentLevelNumber = prefs.GetInt("SelectedLevel", 1);
        Log.Info("SelectedLevel Num :" + currentLevelNumber);
        levelChanged = prefs.GetInt("isLevelComplete", 0) != 0;
        prefs.SetInt("isLevelComplete", 0);
        selectableLevels = prefs.GetInt("levelSelection", 0) == 1;
        prefs.SetInt("levelSelection", 0);

        pointerNumber = currentLevelNumber - 1;
        if (selectableLevels) pointerNumber = prefs.GetInt("lastPlayedLevel", currentLevelNumber) - 1;
        splashScreen?.SetActive(true);

        // Every level this map opens is the furthest one, so no completion of it counts as a replay.
        prefs.SetInt("playingFromLS", 0);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        var prefs = World.Prefs;
        int level = levelChanged ? currentLevelNumber : prefs.GetInt("currentLevel", 1);
        if (level > 48)
        {
            // Past the last level the chain starts again; the stars of every level stay.
            level = 1;
            prefs.SetInt("currentLevel", 1);
        }
        LevelLoaderScript.LoadLevel(World, level);
    }
}
