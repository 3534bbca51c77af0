/*
 * Lays the HUD out at several window sizes and compares screen rectangles, so that the story
 * scroll neither covers the start control nor leaves the top of the screen. The size is set before
 * the HUD is built, and the layout is brought up to date before any quad is read.
 */
using System.Numerics;
using MinaretRun.Content.Hud;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game;

namespace MinaretRun.Content.Tests.Hud;

public class StartScreenLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(2400, 700, 0.65f)]
    [InlineData(3840, 700, 0.35f)]
    public void The_story_scroll_stays_clear_of_the_start_control_and_shrinks_only_in_short_windows(int width, int height, float atLeastScale)
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        world.Ui.ScreenSize = new Vector2(width, height);
        BuiltHud hud = HudBuilder.Build(world, "Test");
        world.Frame(1f / 60f);
        world.Ui.UpdateLayout();

        Transform story = hud.Manager.story!;
        UiQuad scroll = story.Owner.GetBehaviour<Graphic>()!.ScreenQuad;
        UiQuad start = hud.StartButton.TargetGraphic!.ScreenQuad;
        // Screen pixels, y down.
        Assert.True(scroll.BottomLeft.Y <= start.TopLeft.Y, $"the scroll ends at {scroll.BottomLeft.Y:0}, below the start control's top {start.TopLeft.Y:0}");
        Assert.True(scroll.TopLeft.Y >= 0f);
        float scale = story.LocalScale.X;
        Assert.InRange(scale, atLeastScale, 1f);
        // Windows no wider than 16:9 must not shrink the scroll: 1920 by 1080 gives 17280 on both
        // sides and is held to it, while 2400 by 700 gives 11200 against 21600 and is not.
        if (height * 16 >= width * 9) Assert.Equal(1f, scale);
        GameStatics.ResetForNewRun();
    }
}
