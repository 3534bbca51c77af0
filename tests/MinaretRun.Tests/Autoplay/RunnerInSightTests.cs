using MinaretRun.Cli;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>Whatever stands between the camera and the runner, the runner stays in sight, played headless.</summary>
[Collection(GameStaticsCollection.Name)]
public class RunnerInSightTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Racers_and_pieces_in_front_of_the_runner_are_seen_through_and_given_back(int level)
    {
        GameOptions options = CommandLine.Parse(["--headless", "--level", level.ToString(), "--autoplay"]);
        using var play = new HeadlessPlay(options, logToConsole: false);
        // The camera is placed only for drawn frames: these are drawn, with nothing to draw on.
        play.Host.DrawsFrames = true;
        play.Host.World.Scenes.Load(GameSetup.StartIndex(play.Host.World.Scenes.BuildList, options));
        var racers = new List<CharacterAnimController>();
        var pieces = new List<SeeThroughPiece>();
        int racersInTheWay = 0, piecesInTheWay = 0;
        while (!play.Session.Finished)
        {
            play.Host.Step();
            if (TweenController.instance is not { race: true } race || race.playerCar.charState?.movingCharacter is not { } runner) continue;
            if (racers.Count == 0)
            {
                play.Host.World.FindBehaviours(racers);
                play.Host.World.FindBehaviours(pieces);
            }
            Vector3 eye = Camera.Main(play.Host.World)!.Transform.Position;
            CameraOcclusion occlusion = CameraOcclusion.instance!;
            Vector3 chest = runner.Position + Vector3.UnitY * occlusion.chestHeight;
            Vector3 near = chest + Vector3.Normalize(eye - chest) * occlusion.clearance;
            foreach (CharacterAnimController racer in racers)
            {
                if (racer._body is not { IsVisible: true } || racer.Transform.IsChildOf(runner) || runner.IsChildOf(racer.Transform)) continue;
                Vector3 feet = racer.Transform.Position;
                // Well inside the body, so the test does not hang on the edge of the fade's reach.
                bool inTheWay = SightLine.SegmentDistance(eye, near + (eye - near) * 0.1f, feet, feet + Vector3.UnitY * 1.7f) < 0.3f;
                if (!inTheWay) continue;
                racersInTheWay++;
                Assert.True(racer._material!.Color.A <= CharacterAnimController.SeeThroughAlpha + 1e-3f,
                    $"{racer.Owner.Name} stands solid between the camera and the runner at {play.Host.World.Time.Time:0.00} s");
            }
            foreach (SeeThroughPiece piece in pieces)
            {
                MeshRenderer r = piece.Owner.GetBehaviour<MeshRenderer>()!;
                bool inTheWay = piece.Owner.ActiveInHierarchy && SightLine.SegmentHitsBox(eye, near, r.WorldBounds);
                if (inTheWay) piecesInTheWay++;
                // Hidden only while it is in the way: drawn again as soon as the line clears.
                Assert.True(!inTheWay == r.Enabled, $"{piece.Owner.Name} is {(r.Enabled ? "drawn in the way" : "hidden out of the way")} at {play.Host.World.Time.Time:0.00} s");
            }
        }
        Assert.True(racersInTheWay > 0 || piecesInTheWay > 0, "nothing ever came between the camera and the runner");
    }
}
