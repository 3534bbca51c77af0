using MinaretRun.Game.Race;

namespace MinaretRun.Game.UI;

/// <summary>The level's HUD manager: owns every on-screen element of a level.</summary>
public class UiManager : Behaviour
{
    public static UiManager? instance;
    public static int lossCount;
    public static int playerRank;
    public static float pervBarValue;
    public static float hurdleCrossCount;

    public SceneObject? startUI;
    public SceneObject? gameplayUI;
    public TouchpadController? touchPad;
    public bool startRace;
    public Transform? winParticles;
    public SceneObject? winParticle_Prefab;
    public Transform? fightAlert;
    public Transform? _alertSpl;

    public void finishPointReached() { }
    public void showLevelCompleteUI(bool win, int starsEarned) { _ = win; _ = starsEarned; }
    public void showLevelCompleteUI() => showLevelCompleteUI(true, 3);
    public void showGameOverUI(int postOrPreDrift) { _ = postOrPreDrift; }
    public void popPerfect(int _score) { _ = _score; }
    public void popNearMiss() { }
    public void startButtonPressed() { }
}
