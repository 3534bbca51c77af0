namespace MinaretRun.Game.Flow;

/// <summary>Sits in the start-up scene and opens the level the player reached last.</summary>
public class LevelLoaderScript : Behaviour
{
    /// <summary>Editor aid: forget every stored key and start at level 36.</summary>
    public bool resetStoredKeys;

    protected override void OnCreate()
    {
        if (!resetStoredKeys) return;
        World.Prefs.DeleteAll();
        World.Prefs.SetInt("currentLevel", 36);
    }

    protected override void OnStart()
    {
        World.Prefs.SetInt("home", 1);
        World.Prefs.SetInt("playingFromLS", 0);
        LoadLevel(World, World.Prefs.GetInt("currentLevel", 1));
    }

    /// <summary>
    /// Loads "Level" + <paramref name="number"/>. A stored number with no such scene (a damaged or
    /// edited store) opens level 1 instead of stopping the game at start-up.
    /// </summary>
    public static void LoadLevel(World world, int number)
    {
        string name = "Level" + number;
        if (!world.Scenes.Exists(name))
        {
            world.Log.Warning("No scene named " + name + "; opening Level1");
            name = "Level1";
            if (!world.Scenes.Exists(name)) return;
        }
        world.Scenes.Load(name);
    }
}
