/*
 * Checks how trigger volumes start a racer's move: which racers do it, how often, and where on the
 * path the move begins and ends. RacerRig supplies the world, the racers and the path, and Trigger
 * adds a vault volume with an end point. Tests move racers in and out by setting their positions,
 * step a few frames so that contacts are noticed, and then read actionsPerformed and the volume's
 * name. That name is part of the behaviour, because a volume adds to it each racer that has done
 * its move.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Character;

namespace MinaretRun.Game.Tests.Character;

public class ActionTriggerTests
{
    /// <summary>
    /// The name is set to Vault because the expected names are built up from it. The end point lies
    /// on the centre line, and only its z varies.
    /// </summary>
    private static ActionTrigger Trigger(RacerRig rig, Vector3 at, float endZ)
    {
        SceneObject volume = rig.Volume("Untagged", at, new Vector3(4f, 2f, 2f));
        volume.Name = "Vault";
        SceneObject end = rig.World.CreateObject("VaultEnd");
        end.Transform.Position = new Vector3(0f, 0f, endZ);
        ActionTrigger trigger = volume.AddBehaviour<ActionTrigger>();
        trigger.selectAction = ActionCatalogue.VaultJump;
        trigger.actionEndPoint = end.Transform;
        return trigger;
    }

    [Fact]
    public void The_end_of_the_move_is_the_nearest_path_fraction()
    {
        var rig = new RacerRig();
        ActionTrigger trigger = Trigger(rig, new Vector3(3f, 1f, 60f), 25f);
        rig.Step();
        // On this path z = 25 is a fraction of 0.25 and z = 60 is 0.6. The volume stands 3 units
        // to the side, which does not change its nearest fraction.
        Assert.Equal(0.25f, trigger.endPathPercentage, 2);
        Assert.Equal(0.6f, trigger.startPathPercentage, 2);
        // Behind the first waypoint every fraction is farther than the start: the earliest one wins.
        var before = rig.World.CreateObject("Before");
        before.Transform.Position = new Vector3(0f, 0f, -20f);
        Assert.Equal(0f, trigger.pathPercentageOnThisTransform(before.Transform));
    }

    [Fact]
    public void Each_racer_triggers_a_volume_once_and_names_mark_who_did()
    {
        var rig = new RacerRig();
        ActionTrigger trigger = Trigger(rig, new Vector3(0f, 1f, 0f), 5f);
        // The runner is inside the volume for all three frames, yet the count must be 1 and not 3.
        rig.Step(3);
        Assert.Equal("Vault Runner", trigger.Owner.Name);
        Assert.Equal(1, rig.State.actionsPerformed);
        Assert.True(trigger.isTriggered);
        Assert.Equal(0.05f, rig.State.animTransEndPathPercentage, 2);

        // "Runn" is part of a name already there: taken as having triggered it.
        CharStateScript other = rig.Opponent.GetBehaviour<CharStateScript>()!;
        rig.Opponent.Name = "Runn";
        rig.Opponent.Transform.Position = Vector3.Zero;
        rig.Step(3);
        Assert.Equal(0, other.actionsPerformed);

        // The full name is not contained in "Vault Runner", so the opponent now does the move. The
        // runner is still standing in the volume and must not do it again.
        rig.Opponent.Name = "Opponent";
        rig.Step(3);
        Assert.Equal("Vault Runner Opponent", trigger.Owner.Name);
        Assert.Equal(1, other.actionsPerformed);
        Assert.Equal(1, rig.State.actionsPerformed);
        // The triggered mark wears off by itself; 1.6 seconds is enough for it to be gone.
        rig.Run(1.6f);
        Assert.False(trigger.isTriggered);
    }

    [Fact]
    public void Volumes_of_one_move_take_the_names_of_their_own_arrival_orders()
    {
        var rig = new RacerRig();
        // Both volumes start with the same name, so this shows that one volume's arrivals do not
        // leak into the other.
        ActionTrigger first = Trigger(rig, new Vector3(0f, 1f, 0f), 5f);
        ActionTrigger second = Trigger(rig, new Vector3(0f, 1f, 40f), 45f);
        rig.Step(3);
        Assert.Equal("Vault Runner", first.Owner.Name);
        Assert.Equal("Vault", second.Owner.Name);

        // The opponent reaches the second volume first, then the runner; the first volume sees the opponent last.
        rig.Opponent.Transform.Position = new Vector3(0f, 0f, 40f);
        rig.Step(3);
        rig.Runner.Transform.Position = new Vector3(0f, 0f, 40f);
        // The two changes fall in the same frame, and each volume gets the racer it has not seen
        // yet.
        rig.Opponent.Transform.Position = Vector3.Zero;
        rig.Step(3);
        Assert.Equal("Vault Opponent Runner", second.Owner.Name);
        Assert.Equal("Vault Runner Opponent", first.Owner.Name);
        Assert.NotSame(first.Owner.Name, second.Owner.Name);
    }

    /// <summary>
    /// Past four racers a volume keeps its arrivals instead of joining names; who does the move must be
    /// as with joined names, where a name already in the joined one (a part of another racer's, or
    /// spanning two) counts as having done it. The volume then wears its racers in the race's order.
    /// </summary>
    [Theory]
    [InlineData("Runner,Opponent,Opp,nt Run,X", "Runner,Opponent,nt Run,X")]
    [InlineData("Opp,X,Opponent,Runner,nt Run", "Opp,X,Opponent,Runner")]
    [InlineData("X,Opponent,Runner,Opp,nt Run", "X,Opponent,Runner")]
    [InlineData("nt Run,Opponent,X,Runner,Opp", "nt Run,Opponent,X,Runner")]
    public void Past_four_racers_the_same_racers_do_the_move_as_with_joined_names(string arrivals, string movers)
    {
        // Three extra opponents besides the usual two racers make five, one past the limit for
        // joined names.
        var rig = new RacerRig(false, 1, "Opp", "nt Run", "X");
        // Placed at z = 500, away from the racers, so that nobody touches it before their turn.
        ActionTrigger trigger = Trigger(rig, new Vector3(0f, 1f, 500f), 505f);
        // The first opponent car is rig.Opponent, already listed, so it is skipped. The resulting
        // order is the race's order, which the final name check needs.
        SceneObject[] racers = [rig.Runner, rig.Opponent, .. rig.Race.oppCars.Skip(1).Select(c => c.car!)];
        string[] names = [.. racers.Select(r => r.Name)];
        // Racers enter one at a time and leave before the next. In the first row Opp is refused as
        // a part of Opponent, while "nt Run" is accepted because "Runner Opponent" does not
        // contain it. In the second row Opponent comes just before Runner, so the joined text does
        // contain it and it is refused.
        foreach (string name in arrivals.Split(','))
        {
            SceneObject racer = racers[Array.IndexOf(names, name)];
            racer.Transform.Position = new Vector3(0f, 0f, 500f);
            rig.Step(3);
            racer.Transform.Position = new Vector3(0f, 0f, -500f);
            rig.Step(2);
        }

        string[] did = movers.Split(',');
        for (int i = 0; i < racers.Length; i++)
            Assert.Equal(did.Contains(names[i]) ? 1 : 0, racers[i].GetBehaviour<CharStateScript>()!.actionsPerformed);
        // Names appear in race order, not in order of arrival: the second row arrives as Opp, X,
        // Opponent, Runner but reads "Vault Runner Opponent Opp X".
        Assert.Equal(string.Join(" ", ["Vault", .. names.Where(did.Contains)]), trigger.Owner.Name);
    }

    /// <summary>
    /// Waypoints 2 to 5 are three gaps that add up to 30. An end before the start, or equal to it,
    /// gives 0 and not a negative length.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 30f)]
    [InlineData(5, 2, 0f)]
    [InlineData(3, 3, 0f)]
    public void A_waypoint_move_covers_the_race_waypoints_between_its_ends(int from, int to, float expected)
    {
        var rig = new RacerRig();
        ActionTrigger trigger = Trigger(rig, new Vector3(0f, 1f, 0f), 5f);
        trigger.wayPointAnimation = true;
        SceneObject start = rig.World.CreateObject("S");
        start.Transform.Position = rig.Waypoints[from].LocalPosition;
        SceneObject end = rig.World.CreateObject("E");
        end.Transform.Position = rig.Waypoints[to].LocalPosition;
        trigger.startwayPoint = start.Transform;
        trigger.endwayPoint = end.Transform;

        rig.Step(3);
        Assert.Equal(expected, trigger.finalDistance, 3);
        // A waypoint move is not animation-driven.
        Assert.False(rig.Driver.animTransforming);
    }

    [Fact]
    public void A_posture_volume_holds_the_racer_in_its_posture()
    {
        var rig = new RacerRig();
        SceneObject volume = rig.Volume("Untagged", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        volume.AddBehaviour<StateTriggerScript>().chooseAnimState = AnimStates.CRAWL;
        rig.Step(2);
        // CRAWL reaches the animator as state number 4, and running is switched off while the
        // racer is in the volume.
        Assert.Equal(4, rig.Animator.GetInteger("stateNum"));
        Assert.False(rig.Race.allowRun);
    }
}
