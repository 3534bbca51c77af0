/*
 * Checks the settings panel of UiManager: its sliding, its sound, music, haptics and comfort
 * switches, and what they store. Level starts a Boot scene that holds the SoundManager, then loads
 * Level1 with a HUD that has just the parts these tests press or look at. The tests then reach
 * both objects through their static instance fields. A restart is played out by saving the first
 * store, resetting the statics and opening a second PrefsStore on the same folder, so anything
 * that is still set must have come from disk.
 */
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Storage;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Flow;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

public class SettingsTests
{
    /// <summary>
    /// Shared instances, so that Assert.Same can tell by reference which picture a switch shows.
    /// </summary>
    private static readonly Texture2D Off = new(1, 1, "off");
    private static readonly Texture2D On = new(1, 1, "on");

    /// <summary>
    /// Brings a fresh game as far as a running Level1 and returns the host. With a null store the
    /// host keeps the preferences it was made with; the restart tests pass a store on a folder of
    /// their own.
    /// </summary>
    private static HeadlessHost Level(PrefsStore? store = null)
    {
        HeadlessHost host = HudKit.Host(
            boot: scene => scene.World.CreateObject("sound").AddBehaviour<SoundManager>(),
            level: scene =>
            {
                UiManager hud = HudKit.BuildLevel(scene);
                Transform start = hud.startUI!.Transform;
                hud.settingsButton = HudKit.Child(scene.World, "settings", start).AddBehaviour<Image>();
                hud.settingsOn = new Sprite(new Texture2D(1, 1, "gear"));
                hud.settingsOff = new Sprite(new Texture2D(1, 1, "close"));
                hud.settingsPanel = HudKit.Child(scene.World, "panel", start);
                hud.soundOnButton = HudKit.Child(scene.World, "sound", hud.settingsPanel.Transform).AddBehaviour<RawImage>();
                hud.musicOnButton = HudKit.Child(scene.World, "music", hud.settingsPanel.Transform).AddBehaviour<RawImage>();
                hud.hapticRawImage = HudKit.Child(scene.World, "haptic", hud.settingsPanel.Transform).AddBehaviour<RawImage>();
                // The order matters: index 0 is shown while the switch is off and index 1 while it
                // is on.
                hud.soundTexture = [Off, On];
                hud.musicTexture = [Off, On];
                hud.hapticOff = Off;
                hud.hapticOnn = On;
            });
        // The store has to be in place before Start, because objects of the Boot scene may read
        // their settings as soon as they are created.
        if (store is not null) host.World.Prefs = store;
        host.Start("Boot");
        host.World.Scenes.Load("Level1");
        host.Step(2);
        return host;
    }

    [Fact]
    public void A_fresh_install_has_every_switch_on()
    {
        HeadlessHost host = Level();
        UiManager hud = UiManager.instance!;
        // Nothing has been stored yet, so these are the defaults. Sound and music are asked as "is
        // it off", haptics as "is it enabled", hence the mix of False and True.
        Assert.True(host.World.Services.Haptics.Enabled);
        Assert.False(SoundManager.IsSoundOff());
        Assert.False(SoundManager.IsMusicOff());
        Assert.Same(On, hud.soundOnButton!.Texture);
        Assert.Same(On, hud.musicOnButton!.Texture);
        Assert.Same(On, hud.hapticRawImage!.Texture);
    }

    [Fact]
    public void The_panel_slides_in_ignores_a_press_mid_slide_and_slides_out_to_its_place()
    {
        HeadlessHost host = Level();
        UiManager hud = UiManager.instance!;
        SceneObject panel = hud.settingsPanel!;
        // Taken before the first press, as both slides are judged against this resting place.
        Vector3 home = panel.Transform.LocalPosition;

        hud.settingsButtonClicked();
        Assert.True(panel.ActiveSelf);
        Assert.Same(hud.settingsOff, hud.settingsButton!.Sprite);
        // At 0.3 s the slide in is still under way. The second press must be dropped: if it were
        // taken, the button would go back to the settingsOn sprite.
        host.RunFor(0.3f);
        hud.settingsButtonClicked();
        Assert.True(panel.ActiveSelf);
        Assert.Same(hud.settingsOff, hud.settingsButton.Sprite);

        // Now 1.3 s after the first press, the slide has ended and the next press counts again.
        host.RunFor(1f);
        Assert.Equal(home, panel.Transform.LocalPosition);
        hud.settingsButtonClicked();
        Assert.Same(hud.settingsOn, hud.settingsButton.Sprite);
        // Half-way check of the slide out: 0.3 s after the press the panel is more than 50 units
        // left of home and on its way. By 0.6 s it is inactive and back at home, so the slide
        // leaves no offset behind.
        host.RunFor(0.3f);
        Assert.True(panel.Transform.LocalPosition.X < home.X - 50f);
        host.RunFor(0.3f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(home, panel.Transform.LocalPosition);
    }

    [Fact]
    public void Haptics_off_skip_the_crash_impulses_and_stay_off_in_the_next_level()
    {
        HeadlessHost host = Level();
        UiManager.instance!.SetHaptics();
        // The stored number is inverted: 1 means haptics are off and 0, checked at the end, means
        // they are on.
        Assert.Equal(1, host.World.Prefs.GetInt("haptic"));
        Assert.Same(Off, UiManager.instance.hapticRawImage!.Texture);

        // Loading the level again builds a new HUD, so UiManager.instance is read afresh below
        // instead of being kept in a local.
        host.World.Scenes.Load("Level1");
        host.Step(2);
        var haptics = (HeadlessHaptics)host.World.Services.Haptics;
        // Drops what was recorded up to now, so the empty list below speaks only of the crash that
        // follows.
        haptics.Clear();
        UiManager.instance.showGameOverUI(0);
        host.RunFor(1f);
        Assert.False(haptics.Enabled);
        Assert.Empty(haptics.Impulses);

        UiManager.instance.SetHaptics();
        Assert.Equal(0, host.World.Prefs.GetInt("haptic"));
        Assert.True(haptics.Enabled);
    }

    [Fact]
    public void The_switches_survive_a_restart_of_the_store()
    {
        // The Guid gives each run its own folder, so settings left by another run can't leak in.
        string folder = Path.Combine(Path.GetTempPath(), "minaret-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            HeadlessHost first = Level(new PrefsStore(folder, new Log()));
            UiManager.instance!.soundSwitchButtonClicked();
            UiManager.instance.musicSwitchButtonClicked();
            UiManager.instance.SetHaptics();
            Assert.Same(Off, UiManager.instance.soundOnButton!.Texture);
            Assert.Same(Off, UiManager.instance.musicOnButton!.Texture);
            // The second store reads the folder, so the switches must be on disk before it is
            // opened.
            Assert.True(first.World.Prefs.Save());

            // Without this the static state of the first run would carry over, and the checks
            // below could pass without anything being loaded.
            HudKit.ResetStatics();
            HeadlessHost second = Level(new PrefsStore(folder, new Log()));
            SoundManager sound = SoundManager.instance!;
            Assert.True(SoundManager.IsSoundOff());
            Assert.True(SoundManager.IsMusicOff());
            Assert.False(second.World.Services.Haptics.Enabled);
            // The flags alone would not prove silence; the volumes of both sources must have been
            // set from them as well.
            Assert.Equal(0f, sound.soundFx!.Volume);
            Assert.Equal(0f, sound.bgAudio!.Volume);
            Assert.Same(Off, UiManager.instance!.soundOnButton!.Texture);

            // The click of a button stays silent with sound off.
            sound.commonButtonSound = AudioClip.Silent("click", 0.1f);
            UiManager.instance.helpButtonClicked();
            // A clip was assigned just before, so a count of 0 comes from the sound switch and not
            // from a missing clip.
            Assert.Equal(0, sound.bgAudio.OneShotCount);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_comfort_switches_take_effect_at_once_and_survive_a_restart_of_the_store()
    {
        string folder = Path.Combine(Path.GetTempPath(), "minaret-comfort-" + Guid.NewGuid().ToString("N"));
        try
        {
            HeadlessHost first = Level(new PrefsStore(folder, new Log()));
            UiManager hud = UiManager.instance!;
            // This HUD is built without a pad. Since the pad is added after the level has started,
            // applyComfortSettings has to be called by hand to pass the current mode on to it.
            hud.touchPad = first.World.CreateObject("pad").AddBehaviour<Game.Race.TouchpadController>();
            hud.applyComfortSettings();
            Assert.True(hud.CameraShakeOn && hud.MotionBlurOn && !hud.ToggleToRun);
            Assert.True(first.World.Tweens.CameraShakes);
            Assert.False(hud.touchPad.toggleMode);

            hud.cameraShakeSwitchClicked();
            hud.motionBlurSwitchClicked();
            // Holding is the default, so one click turns ToggleToRun on and must reach the pad at
            // once as toggleMode.
            hud.holdModeSwitchClicked();
            Assert.False(first.World.Tweens.CameraShakes);
            Assert.True(hud.touchPad.toggleMode);
            Assert.True(first.World.Prefs.Save());

            HudKit.ResetStatics();
            HeadlessHost second = Level(new PrefsStore(folder, new Log()));
            hud = UiManager.instance!;
            Assert.False(hud.CameraShakeOn || hud.MotionBlurOn);
            Assert.True(hud.ToggleToRun);
            // Nobody calls applyComfortSettings in this second run, so the HUD's own start must
            // have handed the stored value to the tweens.
            Assert.False(second.World.Tweens.CameraShakes);
            // The fallback of 1 makes this strict: a missing key would read as 1 and fail, and
            // only a stored 0 passes. Here 0 means off, the reverse of the "haptic" key.
            Assert.Equal(0, second.World.Prefs.GetInt(UiManager.MotionBlurKey, 1));

            hud.cameraShakeSwitchClicked();
            Assert.True(second.World.Tweens.CameraShakes);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Haptics whose device can be swapped during a test, as when a pad is plugged in or pulled
    /// out. Play does nothing, because only the switch's look is checked.
    /// </summary>
    private sealed class SwitchableHaptics : HapticsBase
    {
        /// <summary>
        /// Starts as a gamepad, so the BuiltIn and None cases go through a real change of device.
        /// </summary>
        public HapticDevice Current = HapticDevice.Gamepad;
        public override HapticDevice Device => Current;
        protected override void Play(HapticKind kind) { }
    }

    /// <summary>
    /// The device picks the pair of pictures and enabled picks one of the pair, except for None,
    /// which shows "no pad" either way. "on" and "off" are the names of the textures set up in
    /// Level.
    /// </summary>
    [Theory]
    [InlineData(HapticDevice.BuiltIn, true, "on", true)]
    [InlineData(HapticDevice.BuiltIn, false, "off", true)]
    [InlineData(HapticDevice.Gamepad, true, "pad on", true)]
    [InlineData(HapticDevice.Gamepad, false, "pad off", true)]
    [InlineData(HapticDevice.None, true, "no pad", false)]
    [InlineData(HapticDevice.None, false, "no pad", false)]
    public void The_haptics_switch_shows_what_plays_the_impulses_and_does_not_apply_without_it(HapticDevice device, bool enabled, string picture, bool pressable)
    {
        HeadlessHost host = Level();
        UiManager hud = UiManager.instance!;
        var haptics = new SwitchableHaptics { Enabled = enabled };
        host.World.Services.Haptics = haptics;
        hud.hapticPadOn = new Texture2D(1, 1, "pad on");
        hud.hapticPadOff = new Texture2D(1, 1, "pad off");
        hud.hapticNoPad = new Texture2D(1, 1, "no pad");
        hud.hapticNote = HudKit.Child(host.World, "note", hud.hapticRawImage!.Owner.Transform);
        Button button = hud.hapticRawImage.Owner.AddBehaviour<Button>();

        // The device changes while the panel is up: a pad plugged in or pulled out.
        hud.settingsPanel!.SetActive(true);
        hud.setHapticButton();
        haptics.Current = device;
        // Must notice the new device by itself. For BuiltIn with haptics disabled, the switch was
        // drawn for a gamepad just before and has to change to "off" here.
        hud.refreshHapticSwitch();

        Assert.Equal(picture, hud.hapticRawImage.Texture!.Name);
        Assert.Equal(pressable, button.Interactable);
        Assert.Equal(!pressable, hud.hapticNote.ActiveSelf);
        // Losing the device only blocks the button; the player's choice stays as it was for when a
        // device returns.
        Assert.Equal(enabled, haptics.Enabled);
    }
}
