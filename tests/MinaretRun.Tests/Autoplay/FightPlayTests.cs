using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>The hand-made fights played headless by the built-in player: won by holding through each clash, lost by letting go.</summary>
[Collection(GameStaticsCollection.Name)]
public class FightPlayTests
{
    private static LevelResult Play(params string[] args)
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", .. args]), null, logToConsole: false);
        return Assert.Single(play.Play());
    }

    [Fact]
    public void Holding_through_every_clash_cuts_the_guard_down_and_the_level_is_won()
    {
        LevelResult result = Play("--level", "4", "--autoplay");

        Assert.Equal((LevelOutcome.Completed, "player"), (result.Outcome, result.FirstFinisher));
        Assert.Equal((1, 0), (result.EnemiesDefeated, result.BlowsTaken));
        Assert.Equal(0, result.Exceptions);
    }

    /// <summary>Level 8: two guards cut down, and each archer on its post struck by the falcon's lightning as the runner comes by.</summary>
    [Fact]
    public void The_falcon_strikes_every_sentry_and_both_guards_fall()
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", "8", "--autoplay"]), null, logToConsole: false);
        LevelResult result = Assert.Single(play.Play());

        Assert.Equal((LevelOutcome.Completed, 2, 0), (result.Outcome, result.EnemiesDefeated, result.Exceptions));
        var sentries = new List<Engine.Core.SceneObject>();
        Engine.Core.Transform track = play.Host.World.FindObject("Track")!.Transform;
        for (int i = 0; i < track.ChildCount; i++)
            if (track.GetChild(i).Owner.Name == "Sentry") sentries.Add(track.GetChild(i).Owner);
        Assert.Equal(3, sentries.Count);
        Assert.All(sentries, s => Assert.False(s.ActiveSelf));
    }

    /// <summary>
    /// Level 12: the guard, then the three orbs smashed by holding, then the dragon, and the runner stops
    /// in the rescue finish. The others wait behind it at the dragon, so none crosses the line while the
    /// runner dances: the win is the runner's.
    /// </summary>
    [Fact]
    public void The_dragon_falls_after_its_three_orbs_and_the_level_ends_in_the_rescue_finish()
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", "12", "--autoplay"]), null, logToConsole: false);
        LevelResult result = Assert.Single(play.Play());

        Assert.Equal((LevelOutcome.Completed, "player", 2, 3, 0), (result.Outcome, result.FirstFinisher, result.EnemiesDefeated, result.OrbsSmashed, result.Exceptions));
        Game.Race.TweenController race = Game.Race.TweenController.instance!;
        Assert.True(race.moveToEnd);
        Assert.True(race.playerCar.carPos!.inTrapZone);
        Assert.InRange(race.playerCar.charState!.characterAnimController!.charAnimator!.GetInteger("danceNumber"), 1, 5);
        Assert.All(race.oppCars, o => Assert.True(!o.carPos!.trackFinished && o.pathPercentage < race.playerCar.pathPercentage));
    }

    [Fact]
    public void A_finger_that_lets_go_at_every_clash_end_is_struck_down()
    {
        LevelResult result = Play("--level", "4", "--autoplay", "--lose-fights");

        Assert.Equal(LevelOutcome.Crashed, result.Outcome);
        Assert.Null(result.FirstFinisher);
        // The runner's three health points, one blow each, and the guard still standing.
        Assert.Equal((0, 3), (result.EnemiesDefeated, result.BlowsTaken));
        Assert.Equal(0, result.Exceptions);
    }

    /// <summary>
    /// In a clash the fighters' roots keep the fight's distance (7.5 for a guard, 10 for the dragon) while
    /// the figure steps in, so the blades meet between them; a knock-back takes it back to its root.
    /// </summary>
    [Theory]
    [InlineData("4", "Guard 1", "Lunge", 7.5f)]
    [InlineData("12", "Dragon", "Model", 10f)]
    public void In_a_clash_the_fighter_steps_in_to_blade_reach_while_the_fight_keeps_its_distance(string level, string fighterName, string lookName, float reach)
    {
        GameOptions options = CommandLine.Parse(["--headless", "--level", level, "--autoplay"]);
        using var play = new HeadlessPlay(options, null, logToConsole: false);
        play.Host.World.Scenes.Load(GameSetup.StartIndex(GameSetup.CreateBuildList(), options));
        Engine.Core.Transform? look = null;
        Game.Combat.SwordEnemy? fighter = null;
        float clashFor = 0f, closest = float.MaxValue, rootsApart = 0f;
        while (!play.Session.Finished && clashFor < 1.2f)
        {
            play.Host.Step();
            fighter ??= play.Host.World.FindObject(fighterName)?.GetBehaviour<Game.Combat.SwordEnemy>();
            if (fighter is not { attackFlag: 1, activeMode: 2, isDead: false } || Game.Race.TweenController.instance?.playerCar.car is not { } runner) continue;
            clashFor += play.Host.World.Time.DeltaTime;
            look ??= Below(fighter.Transform, lookName);
            closest = MathF.Min(closest, Vector3.Distance(Flat(look!.Position), Flat(runner.Transform.Position)));
            rootsApart = Vector3.Distance(fighter.Transform.LocalPosition, runner.Transform.LocalPosition);
        }

        Assert.True(clashFor >= 1.2f, "no clash came");
        Assert.InRange(rootsApart, reach - 0.5f, reach);
        Assert.InRange(closest, 0.5f, reach - 4f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Engine.Core.Transform? Below(Engine.Core.Transform t, string name)
    {
        if (t.Owner.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Below(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
