/*
 * Builds the HUD at 1280 by 720, turns on the race panel and the power buttons, and measures where
 * things land on the screen. One test toggles the animator's show parameter and follows the
 * panel's right edge out, in and out again; the other checks the badges and the position of the
 * hint. Each test resets the game's static state before building and at its end.
 */
using System.Numerics;
using MinaretRun.Content.Hud;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Hud;

public class PowerPanelTests
{
    private static (World World, UiManager Ui) Hud()
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        world.Ui.ScreenSize = new Vector2(1280, 720);
        BuiltHud hud = HudBuilder.Build(world, "Test");
        world.Frame(1f / 60f);
        // As the start control leaves it: the race panel up, the bomb and the carpet offered.
        hud.Manager.gameplayUI!.SetActive(true);
        hud.Manager.powerButton!.SetActive(true);
        return (world, hud.Manager);
    }

    [Fact]
    public void The_panel_rests_half_out_and_slides_in_while_its_animator_says_show()
    {
        var (world, ui) = Hud();
        Animator animator = ui.powerButton!.GetBehaviour<Animator>()!;
        Assert.True(animator.Controller!.HasParameter(PowerPanelSlide.ShowParameter, AnimatorParameterType.Bool));

        // Reads the right edge of the first button's background in screen pixels, updating the
        // layout first so that the latest slide position counts.
        float Right() { world.Ui.UpdateLayout(); return ui.powerButtonsBg[0]!.Owner.GetBehaviour<Graphic>()!.ScreenQuad.BottomRight.X; }
        // Sixty frames of 1/60 s give the slide one second to settle before it is measured; the
        // same wait follows each change of the parameter.
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        float resting = Right();
        Assert.True(resting > 1280f, $"resting, the panel reaches past the right edge (to {resting:0})");

        animator.SetBool(PowerPanelSlide.ShowParameter, true);
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        float shown = Right();
        Assert.InRange(shown, 1000f, 1280f);

        animator.SetBool(PowerPanelSlide.ShowParameter, false);
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        // The last argument is a tolerance of one pixel.
        Assert.Equal(resting, Right(), 1f);
        GameStatics.ResetForNewRun();
    }

    [Fact]
    public void Each_button_keeps_a_badge_of_its_power_when_its_own_picture_is_off_and_the_hint_keeps_off_the_runner()
    {
        var (world, ui) = Hud();
        string[] badges = ["BombBadge", "CarpetBadge"];
        for (int i = 0; i < 2; i++)
        {
            // Index 0 is the bomb, whose pictures are in boostSprite, and index 1 the carpet, with
            // jetpackSprite. The badge must stay enabled and show entry 1 of its array after this
            // call.
            ui.hideBoostButton();
            Image badge = ui.powerButtonsBg[i]!.Find(badges[i])!.Owner.GetBehaviour<Image>()!;
            Assert.True(badge.IsActiveAndEnabled);
            Assert.Same(i == 0 ? ui.boostSprite[1] : ui.jetpackSprite[1], badge.Sprite);
        }

        // The runner runs in the middle of the lower half of the view.
        world.Ui.UpdateLayout();
        UiQuad hint = ui.powerAlert!.Owner.GetBehaviour<Graphic>()!.ScreenQuad;
        // The limit is x 448, well left of the screen's middle at 640.
        Assert.True(hint.BottomRight.X < 1280f * 0.35f, $"the hint reaches x {hint.BottomRight.X:0}");
        GameStatics.ResetForNewRun();
    }
}
