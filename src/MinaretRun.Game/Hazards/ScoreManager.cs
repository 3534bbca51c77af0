using MinaretRun.Game.Race;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// Keeps the player's coin total for the level. The total comes from the store at start and goes back
/// only through <see cref="saveScore"/> from the finish on, so a level lost or left keeps nothing of its coins.
/// </summary>
public class ScoreManager : Behaviour
{
    public const string TotalCoinsKey = "totalCoins";

    public static ScoreManager? instance;

    /// <summary>The coin total; the HUD shows it every frame.</summary>
    public int totalCoins;

    public float currentCoinScore;

    /// <summary>
    /// Adds coins, the floating score or the finish bonus to the total. The bonus lands after the
    /// finish has already stored the total, so whatever comes in once the race has finished is stored too.
    /// </summary>
    public void updateTotalScore(int score)
    {
        totalCoins += score;
        if (TweenController.instance is { isLevelComplete: true, IsDestroyed: false }) saveScore();
    }

    /// <summary>Stores the total; the race controller calls it when the race finishes.</summary>
    public void saveScore() => World.Prefs.SetInt(TotalCoinsKey, totalCoins);

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        currentCoinScore = 0f;
        totalCoins = World.Prefs.GetInt(TotalCoinsKey, 0);
    }
}
