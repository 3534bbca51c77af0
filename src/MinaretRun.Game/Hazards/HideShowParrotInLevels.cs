namespace MinaretRun.Game.Hazards;

/// <summary>The parrot companion: rescued in the fourth set, hidden up to level 16 and in the set where it is bewitched (33 to 36).</summary>
/// <remarks>Reads the furthest level reached ("currentLevel"), not the level being replayed.</remarks>
public class HideShowParrotInLevels : Behaviour
{
    protected override void OnStart()
    {
        int level = World.Prefs.GetInt("currentLevel", 1);
        if (level <= 16 || (level >= 33 && level <= 36)) Owner.SetActive(false);
    }
}
