namespace MinaretRun.Game.Hazards;

/// <summary>Keeps the player's coin total for the level.</summary>
public class ScoreManager : Behaviour
{
    public static ScoreManager? instance;

    public int totalCoins;
    public float currentCoinScore;

    public void updateTotalScore(int score) => totalCoins += score;

    public void saveScore() { }
}
