namespace MinaretRun.Game.Flow;

/// <summary>Knows the level's number from its scene name and advances the stored progress.</summary>
public class LevelManager : Behaviour
{
    public static LevelManager? instance;

    public int levelNum;
    public int playingLevelNum;
    public int CurrentLevel { get; set; }

    public void advanceToNextLevel() { }
}
