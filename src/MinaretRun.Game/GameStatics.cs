using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Monetization;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game;

/// <summary>
/// The game keeps level instances and a few run-wide values in statics, as a fresh app start finds
/// them. A second world in the same process (tests, the bench) must start from that state too, or a
/// run-wide behaviour would see the last world's instance and destroy itself as a duplicate.
/// Within one world each level behaviour clears its own <c>instance</c> when its scene goes; this is
/// for the statics a dropped world leaves behind. Every mutable static of a game type belongs here.
/// </summary>
public static class GameStatics
{
    /// <summary>Puts every static the game keeps back to its value at app start.</summary>
    public static void ResetForNewRun()
    {
        TweenController.instance = null;
        CarPositionStatus.countFinishReached = 0;
        RankPalleteScript.instance = null;
        BoostController.instance = null;
        TimeBarController.instance = null;
        HelpHandler.instance = null;

        UiManager.instance = null;
        UiManager.lossCount = 0;
        UiManager.firstTime = false;
        UiManager.playerRank = 0;
        UiManager.pervBarValue = 0f;
        UiManager.hurdleCrossCount = 0f;
        UiManager.perfectPops = 0;
        UiManager.nearMissPops = 0;
        UiManager.bombsUsed = 0;
        UiManager.flights = 0;

        LevelManager.instance = null;
        LevelManager.lastPlayingLevelNum = 0;
        LevelProgressionHandler.instance = null;
        LP_PointerScript.starsIncreased = false;
        SoundManager.instance = null;
        SoundManager.soundValue = SoundManager.SOUND_ON;
        SoundManager.musicValue = SoundManager.MUSIC_ON;
        SoundManager.lastWorld = null;

        ScoreManager.instance = null;
        MonkeyHolder.instance = null;
        MonkeyHolder.monkey = null;
        BlastTrap.instance = null;
        DroneTargets.instance = null;
        EnemyHealth.countFightAlert = 0;
        HealthHolder.ResetStatics();
        DragonBall.ResetStatics();
        KillEnemies.instance = null;

        NeckScript.instance = null;

        SmoothFollow.instance = null;
        CamPathScript.instance = null;
        CameraOcclusion.instance = null;

        AppPromoCanvas.instance = null;
        AppPromoCanvas.MenuButtonsClicked = false;
        NuvixBridge.ResetStatics();
        AdNetworkHandler.ResetStatics();
        AppPromoButton.ResetStatics();
        AppPromoTransform.ResetStatics();
        ChangeScene.ResetStatics();
    }
}
