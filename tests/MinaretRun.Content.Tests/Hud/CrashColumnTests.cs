using System.Numerics;
using MinaretRun.Content.Hud;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game;

namespace MinaretRun.Content.Tests.Hud;

public class CrashColumnTests
{
    // Window sizes whose canvas (matched half by width, half by height) is about 1080, 778, 690 and 615 units high.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2400, 700)]
    [InlineData(2800, 640)]
    [InlineData(3840, 700)]
    public void The_game_over_pieces_stack_over_the_restart_control_without_overlapping_and_stay_on_screen(int width, int height)
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        world.Ui.ScreenSize = new Vector2(width, height);
        BuiltHud hud = HudBuilder.Build(world, null);
        var ui = hud.Manager;
        world.Frame(1f / 60f);

        ui.gameOverUI!.Owner.SetActive(true);
        SceneObject[] column = [ui.crashedImg!, ui.crashMsg!, ui.crashTip2!, ui.crashedBtn!];
        foreach (SceneObject piece in column) piece.SetActive(true);
        world.Frame(1f / 60f);
        world.Ui.UpdateLayout();

        // Screen pixels, y down: from the picture at the top to the restart control at the bottom.
        float previousBottom = float.NegativeInfinity;
        foreach (SceneObject piece in column)
        {
            UiQuad quad = piece.GetBehaviour<Graphic>()!.ScreenQuad;
            float top = MathF.Min(MathF.Min(quad.TopLeft.Y, quad.TopRight.Y), MathF.Min(quad.BottomLeft.Y, quad.BottomRight.Y));
            float bottom = MathF.Max(MathF.Max(quad.TopLeft.Y, quad.TopRight.Y), MathF.Max(quad.BottomLeft.Y, quad.BottomRight.Y));
            Assert.True(top >= 0f && bottom <= height, $"{piece.Name} runs off a {width}×{height} screen: {top:0}..{bottom:0}");
            // The picture sits a few units onto the message's frame by design.
            float allowance = piece == ui.crashMsg ? 6f : 0.5f;
            Assert.True(top >= previousBottom - allowance, $"{piece.Name} overlaps the piece above it at {width}×{height}: top {top:0}, above ends {previousBottom:0}");
            previousBottom = bottom;
        }
        GameStatics.ResetForNewRun();
    }
}
