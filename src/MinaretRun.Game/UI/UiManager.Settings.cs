using System.Collections;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;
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
        yield return WaitSeconds.For(0.5f);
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

    /// <summary>Pictures of the haptics switch where a gamepad's rumble plays the impulses (on, off), and where nothing can (the switch does not apply).</summary>
    public Texture2D? hapticPadOn, hapticPadOff, hapticNoPad;

    /// <summary>Shown on the haptics switch while it does not apply ("No gamepad").</summary>
    public SceneObject? hapticNote;

    private HapticDevice _shownHapticDevice;

    /// <summary>
    /// The haptics switch shows what plays the impulses: the phone pictures for a built-in motor, a
    /// gamepad for a pad's rumble, and with nothing to feel a greyed switch that cannot be pressed. The
    /// stored choice is kept either way, for when a pad comes back.
    /// </summary>
    public void setHapticButton()
    {
        if (hapticRawImage is null) return;
        IHaptics haptics = World.Services.Haptics;
        _shownHapticDevice = haptics.Device;
        bool on = haptics.Enabled;
        hapticRawImage.Texture = _shownHapticDevice switch
        {
            HapticDevice.Gamepad => (on ? hapticPadOn : hapticPadOff) ?? (on ? hapticOnn : hapticOff),
            HapticDevice.None => hapticNoPad ?? hapticOff,
            _ => on ? hapticOnn : hapticOff,
        };
        if (hapticRawImage.Owner.GetBehaviour<Button>() is { } button) button.Interactable = _shownHapticDevice != HapticDevice.None;
        hapticNote?.SetActive(_shownHapticDevice == HapticDevice.None);
    }

    /// <summary>Called every frame while the switch is on show (by a watcher on it): a pad plugged in or out changes its picture at once.</summary>
    public void refreshHapticSwitch()
    {
        if (hapticRawImage is null || !hapticRawImage.Owner.ActiveInHierarchy) return;
        if (World.Services.Haptics.Device != _shownHapticDevice) setHapticButton();
    }

    // Comfort: camera shake, motion blur and hold or toggle, each stored beside the other switches.

    public const string CameraShakeKey = "cameraShake";
    public const string MotionBlurKey = "motionBlur";
    public const string HoldModeKey = "holdMode";

    /// <summary>Captions of the three comfort switches, rewritten when they flip.</summary>
    public Text? cameraShakeText, motionBlurText, holdModeText;

    public bool CameraShakeOn => World.Prefs.GetInt(CameraShakeKey, 1) != 0;

    public bool MotionBlurOn => World.Prefs.GetInt(MotionBlurKey, 1) != 0;

    /// <summary>One press starts running and the next stops, instead of holding.</summary>
    public bool ToggleToRun => World.Prefs.GetInt(HoldModeKey, 0) != 0;

    public void cameraShakeSwitchClicked() => Flip(CameraShakeKey, CameraShakeOn ? 0 : 1);

    public void motionBlurSwitchClicked() => Flip(MotionBlurKey, MotionBlurOn ? 0 : 1);

    public void holdModeSwitchClicked() => Flip(HoldModeKey, ToggleToRun ? 0 : 1);

    private void Flip(string key, int value)
    {
        SoundManager.instance?.ButtonSound();
        World.Prefs.SetInt(key, value);
        applyComfortSettings();
    }

    /// <summary>Puts the stored comfort choices into effect and on their switches; at start and after each flip.</summary>
    public void applyComfortSettings()
    {
        World.Tweens.CameraShakes = CameraShakeOn;
        if (touchPad is not null) touchPad.toggleMode = ToggleToRun;
        if (cameraShakeText is not null) cameraShakeText.Value = CameraShakeOn ? "SHAKE\nON" : "SHAKE\nOFF";
        if (motionBlurText is not null) motionBlurText.Value = MotionBlurOn ? "BLUR\nON" : "BLUR\nOFF";
        if (holdModeText is not null) holdModeText.Value = ToggleToRun ? "PRESS\nTO RUN" : "HOLD\nTO RUN";
    }
}
