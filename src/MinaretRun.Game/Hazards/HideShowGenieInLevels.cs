namespace MinaretRun.Game.Hazards;

/// <summary>The genie companion: freed in the third set, so it stays hidden up to level 12.</summary>
/// <remarks>Reads the furthest level reached ("currentLevel"), not the level being replayed.</remarks>
public class HideShowGenieInLevels : Behaviour
{
    protected override void OnStart()
    {
        if (World.Prefs.GetInt("currentLevel", 1) <= 12) Owner.SetActive(false);
    }
}
