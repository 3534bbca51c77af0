/*
 * Builds the HUD in a bare world, runs one frame, and checks that the manager's settings, sound,
 * haptic and result fields are filled and that the time-out sprite brings up its own caption. The
 * static game state is reset before and after, because it outlives the world.
 */
using MinaretRun.Content.Hud;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game;

namespace MinaretRun.Content.Tests.Hud;

public class ResultScreensContentTests
{
    [Fact]
    public void The_hud_fills_every_result_and_settings_field_and_the_time_out_message_reads_its_own_words()
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        BuiltHud hud = HudBuilder.Build(world, null);
        var ui = hud.Manager;
        world.Frame(1f / 60f);

        Assert.NotNull(ui.settingsPanel);
        Assert.NotNull(ui.settingsButton);
        Assert.Equal(2, ui.soundTexture.Length);
        Assert.Equal(2, ui.musicTexture.Length);
        Assert.NotNull(ui.hapticOnn);
        Assert.NotNull(ui.hapticOff);
        Assert.NotSame(ui.hapticOnn, ui.hapticOff);
        Assert.NotNull(ui.achivementStamp);
        Assert.NotNull(ui.RankPallete);

        var picture = ui.crashMsg!.GetBehaviour<Image>()!;
        var caption = ui.crashMsg.Transform.GetChild(0).Owner.GetBehaviour<Text>()!;
        picture.Sprite = ui.TimoutInfoSprite;
        ui.gameOverUI!.Owner.SetActive(true);
        ui.crashMsg.SetActive(true);
        // No frame runs between the activation and this check, so the caption must already match
        // the sprite.
        Assert.Equal("TIME'S UP!", caption.Value);
        GameStatics.ResetForNewRun();
    }
}
