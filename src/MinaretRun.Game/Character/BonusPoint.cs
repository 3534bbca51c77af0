namespace MinaretRun.Game.Character;

/// <summary>A finish bonus zone (tagged "FinishScore"): what the bonus landing on it is worth.</summary>
public class BonusPoint : Behaviour
{
    public int bonusScore = 5;
}
