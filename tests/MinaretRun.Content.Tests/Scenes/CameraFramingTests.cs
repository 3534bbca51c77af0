/*
 * Starts level 1 headless, lets it run for 1.5 seconds, then projects the runner's head, its feet
 * and a point 28 units ahead to the screen and checks where they fall as shares of the frame. Y
 * grows downwards, so the feet have a larger value than the head.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Tests.Scenes;

public class CameraFramingTests
{
    // The set bar and the level caption cover the top of the frame down to about here.
    private const float HudTopShare = 0.2f;

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(1000f, 700f)]
    public void The_runner_stands_low_in_the_frame_with_the_track_ahead_clear_of_the_top_bar(float width, float height)
    {
        var host = new HeadlessHost(GameBuildList.Create());
        var screen = new Vector2(width, height);
        host.World.Ui.ScreenSize = screen;
        host.Start(GameBuildList.LevelSceneName(1));
        host.RunFor(1.5f);

        Camera camera = Camera.Main(host.World)!;
        Transform runner = TweenController.instance!.playerCar.car!.Transform;
        Vector3 head = camera.WorldToScreenPoint(runner.Position + Vector3.UnitY * 1.9f, screen);
        Vector3 feet = camera.WorldToScreenPoint(runner.Position, screen);
        // Level 1 runs straight for its first 30 units.
        Vector3 ahead = camera.WorldToScreenPoint(runner.Position + runner.Forward * 28f, screen);

        Assert.InRange(head.Y / height, 0.5f, 0.75f);
        Assert.InRange(feet.Y / height, 0.7f, 0.95f);
        // The lower bound keeps the track point below the top bar and the upper one keeps it above
        // the head: at 720 high, between 144 and the head's Y.
        Assert.InRange(ahead.Y / height, HudTopShare, head.Y / height);
        Assert.InRange(ahead.X / width, 0.3f, 0.7f);
    }
}
