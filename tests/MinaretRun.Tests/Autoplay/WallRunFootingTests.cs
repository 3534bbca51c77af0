using MinaretRun.Cli;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>The runner's feet meet the wall it runs along, played headless with the clips sampled.</summary>
[Collection(GameStaticsCollection.Name)]
public class WallRunFootingTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_feet_land_on_the_wall_face_and_never_go_into_it(int level)
    {
        GameOptions options = CommandLine.Parse(["--headless", "--level", level.ToString(), "--autoplay"]);
        using var play = new HeadlessPlay(options, logToConsole: false);
        play.Host.World.Scenes.Load(GameSetup.StartIndex(play.Host.World.Scenes.BuildList, options));
        var triggers = new List<ActionTrigger>();
        float deepest = float.MaxValue;
        int samples = 0;
        while (!play.Session.Finished)
        {
            play.Host.Step();
            if (TweenController.instance is not { race: true } race || race.playerCar.charState is not { } runner) continue;
            if (triggers.Count == 0) play.Host.World.FindBehaviours(triggers);
            var driver = runner.Transform.Root.Owner.GetBehaviourInChildren<CharacterAnimController>();
            if (driver?.charAnimator is not { } animator) continue;
            AnimatorStateInfo state = animator.GetCurrentStateInfo(0);
            // The middle of the clip: its three strides along the wall, not the take-off and landing.
            if (state.Name != "WallRun" || state.NormalizedTime < 0.15f || state.NormalizedTime > 0.8f) continue;
            ActionTrigger wall = triggers.Find(t => t.selectAction == ActionCatalogue.WallRun
                && Vector3.Distance(t.wall!.Position, runner.Transform.Position) < 12f)!;
            if (wall is null || wall.wall!.Owner.Name != "Wall") continue;
            Transform face = wall.wall!;
            foreach (string foot in new[] { "FootL", "FootR" })
            {
                Transform? f = FindDeep(runner.Transform.Root, foot);
                if (f is null) continue;
                Vector3 local = face.InverseTransformPoint(f.Position);
                // The marker stands at the middle of the wall, square to the path there: judge the feet near it,
                // where a bend has not yet turned the path away from the marker's line.
                if (MathF.Abs(local.Z) > 2.5f) continue;
                // Both walls are half a unit thick.
                float gap = MathF.Abs(local.X) - 0.25f;
                deepest = MathF.Min(deepest, gap);
                samples++;
            }
        }
        Assert.True(samples > 0, "the runner never ran along a wall");
        // The stride that reaches furthest puts its foot on the face: neither short of it nor through it.
        Assert.True(deepest < 0.12f, $"the feet came no nearer than {deepest:0.00} to the wall");
        Assert.True(deepest > -0.1f, $"a foot went {-deepest:0.00} into the wall");
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.Owner.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
