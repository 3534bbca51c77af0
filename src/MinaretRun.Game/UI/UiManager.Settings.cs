using System.Collections;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Flow;

namespace MinaretRun.Game.UI;

// The settings panel of the start screen: sound, music and haptics switches and the help control.
public partial class UiManager
{
    public void settingsButtonClicked()
    {
        SoundManager.instance?.ButtonSound();
        if (settingsPanel is null) return;
        if (!settingsPanel.ActiveSelf)
        {
            World.Tweens.MoveFrom(settingsPanel, settingsPanel.Transform.LocalPosition - new Vector3(100f, 0f, 0f))
                .Local().Time(1f).Ease(Ease.EaseOutElastic);
            settingsPanel.SetActive(true);
            if (settingsButton is not null) settingsButton.Sprite = settingsOff;
        }
        else if (!World.Tweens.IsTweening(settingsPanel))
        {
            StartRoutine(SlideSettingsOut(settingsPanel));
        }
    }

    private IEnumerator SlideSettingsOut(SceneObject panel)
    {
        Vector3 home = panel.Transform.LocalPosition;
        World.Tweens.MoveTo(panel, home - new Vector3(100f, 0f, 0f)).Local().Time(0.6f).Ease(Ease.EaseOutCirc);
        if (settingsButton is not null) settingsButton.Sprite = settingsOn;
        yield return new WaitSeconds(0.5f);
        panel.SetActive(false);
        panel.Transform.LocalPosition = home;
    }

    public void hideSettingsPanel() => settingsPanel?.SetActive(false);

    public void soundSwitchButtonClicked()
    {
        SoundManager.instance?.ToggleSound();
        setSoundButton();
    }

    public void musicSwitchButtonClicked()
    {
        SoundManager.instance?.ButtonSound();
        SoundManager.instance?.ToggleMusic();
        setMusicButton();
    }

    /// <summary>Flips haptics; the stored "haptic" keeps the state from before the flip (1 means off).</summary>
    public void SetHaptics()
    {
        var haptics = World.Services.Haptics;
        bool wasOn = haptics.Enabled;
        haptics.Enabled = !wasOn;
        World.Prefs.SetInt("haptic", wasOn ? 1 : 0);
        setHapticButton();
    }

    /// <summary>The how-to-play panel the help control opens; content, like the rest of the settings panel.</summary>
    public SceneObject? howToPlay;

    /// <summary>Button sound, and the how-to-play panel pops up over the start screen.</summary>
    public void helpButtonClicked()
    {
        SoundManager.instance?.ButtonSound();
        if (howToPlay is null || howToPlay.ActiveSelf) return;
        howToPlay.SetActive(true);
        Transform t = howToPlay.Transform;
        SceneObject card = t.ChildCount > 0 ? t.GetChild(0).Owner : howToPlay;
        World.Tweens.ScaleFrom(card, new Vector3(0.85f, 0.85f, 1f)).Local().Time(0.35f).Ease(Ease.EaseOutBack);
    }

    /// <summary>The panel's close control (also Enter, Esc, A and B while it is up).</summary>
    public void hideHowToPlay()
    {
        if (howToPlay is null || !howToPlay.ActiveSelf) return;
        SoundManager.instance?.ButtonSound();
        howToPlay.SetActive(false);
    }

    public void setSoundButton()
    {
        if (soundOnButton is not null) soundOnButton.Texture = At(soundTexture, SoundManager.IsSoundOff() ? 0 : 1);
    }

    public void setMusicButton()
    {
        if (musicOnButton is not null) musicOnButton.Texture = At(musicTexture, SoundManager.IsMusicOff() ? 0 : 1);
    }

    private void setHapticButton()
    {
        if (hapticRawImage is not null) hapticRawImage.Texture = World.Services.Haptics.Enabled ? hapticOnn : hapticOff;
    }
}
