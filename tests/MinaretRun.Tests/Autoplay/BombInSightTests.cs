using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>The monkey's bomb seen by the player: it flies in the picture from its throw to its landing.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BombInSightTests : IDisposable
{
    private static readonly Vector2 Screen = new(1280f, 720f);
    private readonly string _folder = Directory.CreateTempSubdirectory("minaret-bomb-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Level 5 with the companion earned: the monkey runs behind the runner and the camera, yet its bomb
    /// is on screen for all its flight, under the top bar, a ball big enough to follow, and comes down
    /// where it was thrown at.
    /// </summary>
    [Fact]
    public void The_bomb_stays_in_the_picture_for_its_whole_flight()
    {
        File.WriteAllText(Path.Combine(_folder, "prefs.json"), """{ "ints": { "currentLevel": 5, "SelectedLevel": 5 }, "floats": {}, "strings": {} }""");
        GameOptions options = CommandLine.Parse(["--headless", "--level", "5", "--autoplay", "--data-dir", _folder]);
        using var play = new HeadlessPlay(options, null, logToConsole: false);
        // The camera is placed only for drawn frames: these are drawn, with nothing to draw on.
        play.Host.DrawsFrames = true;
        play.Host.World.Ui.ScreenSize = Screen;
        play.Host.World.Scenes.Load(GameSetup.StartIndex(GameSetup.CreateBuildList(), options));

        int frames = 0;
        float smallest = float.MaxValue;
        Vector3 last = default;
        Engine.Core.SceneObject? bomb = null;
        while (!play.Session.Finished)
        {
            play.Host.Step();
            bomb = bomb is { IsDestroyed: false } ? bomb : play.Host.World.FindObject("Bomb");
            if (bomb is null)
            {
                if (frames > 0) break;
                continue;
            }
            Engine.Rendering.Camera cam = Engine.Rendering.Camera.Main(play.Host.World)!;
            Vector3 at = bomb.Transform.Position;
            Vector3 s = cam.WorldToScreenPoint(at, Screen);
            Vector3 edge = cam.WorldToScreenPoint(at + cam.Transform.Right * 0.34f, Screen);
            Assert.True(s.Z > 0f && s.X is > 0f and < 1280f && s.Y is > 100f and < 720f, $"the bomb at {at} is out of the picture at ({s.X:F0}, {s.Y:F0}, {s.Z:F1})");
            smallest = MathF.Min(smallest, MathF.Abs(edge.X - s.X));
            last = at;
            frames++;
        }

        Assert.True(frames > 20, "no bomb flew");
        Assert.True(smallest >= 6f, $"the bomb shrinks to {smallest:F1} px");
        Engine.Core.Transform landing = play.Host.World.FindObject("BombLanding")!.Transform;
        Assert.True(Vector3.Distance(last, landing.Position) < 1f);
    }
}
