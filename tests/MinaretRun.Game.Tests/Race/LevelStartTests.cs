/*
 * Checks the state a level is in once its start code has run but before the race flag is raised.
 * RaceLevel builds the scene, Run lets the start methods and start moves finish, and the asserts
 * then compare racers, path data and back references. Settings that the start code reads, such as
 * an opponent's own path, have to be assigned before the first Run.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class LevelStartTests
{
    [Fact]
    public void Start_places_every_racer_on_the_ground_below_its_path_point_with_a_named_look_target()
    {
        var level = new RaceLevel(opponents: 2);
        // Long enough for the one-second ending of the start moves, which the last assert relies
        // on.
        level.Run(1.5f);
        TweenController controller = level.Controller;
        TweenController.TweenCar player = level.Player;

        Assert.False(controller.race);
        // The racer record and its scripts refer to one another, so the link must lead back to
        // this same instance.
        Assert.Same(player, player.carPos!.tweenCar);
        Assert.Same(player, player.charState!.tweenCar);
        // Six decimals are needed: at three, 0.0001 could not be told from 0.
        Assert.Equal(0.0001f, player.pathPercentage, 6);
        Vector3 pathPoint = PathCurve.Point(level.Waypoints, player.pathPercentage);
        Assert.Equal(new Vector3(pathPoint.X, 0f, pathPoint.Z), level.Runner.Transform.Position);
        Assert.Equal("Runner lookTarget", player.lookTargetTransform!.Owner.Name);
        Assert.Equal((0, 1), (player.fromWayPointIndex, player.toWayPointIndex));
        Assert.Equal(5f / RaceLevel.WaypointSpacing, player.speedControlFactor, 5);
        Assert.Equal(player.carSpeed, player.actualSpeed);
        Assert.True(level.Runner.GetBehaviour<RigidBody>() is { IsKinematic: true });

        foreach (TweenController.OppCar opp in level.Opponents)
        {
            Assert.Same(opp, opp.car!.GetBehaviour<OpponentTrapDetector>()!.oppCarRef);
            Assert.Same(opp, opp.carPos!.tweenCar);
            Assert.Same(opp.charState!.oppXmovemntScript, opp.charState.movingCharacter!.Owner.GetBehaviour<OppXmovementScript>());
            // Opponents start at a tenth of the player's fraction, 0.00001, just behind the
            // player.
            Assert.Equal(player.pathPercentage * 0.1f, opp.pathPercentage, 7);
            // With the player's speed of 5 this gives 4.25.
            Assert.Equal(RaceLevel.PlayerSpeed * 0.85f, opp.carSpeed, 5);
            Assert.Equal(opp.carSpeed, opp.actualSpeed);
            Assert.True(opp.carPos.allowMove && opp.carPos.isRunning);
            Assert.Same(level.Waypoints, opp.finalPath);
            Assert.Equal(0f, opp.car.Transform.Position.Y, 4);
            Assert.Equal(opp.car.Name + " lookTarget", opp.lookTargetTransform!.Owner.Name);
        }

        // The player's start-point move called startEffect, which ended every start move a second later.
        Assert.True(controller.startEffectCalled);
        Assert.False(level.World.Tweens.IsTweening(level.Runner));
    }

    [Fact]
    public void An_opponent_with_its_own_path_finishes_on_it()
    {
        var level = new RaceLevel(opponents: 1);
        SceneObject detour = level.World.CreateObject("Detour");
        var custom = new Transform[3];
        for (int i = 0; i < custom.Length; i++)
        {
            custom[i] = level.World.CreateObject("D" + i, detour.Transform).Transform;
            custom[i].Position = new Vector3(5f, 0.5f, i * 50f);
        }
        // With no path of its own an opponent gets the level's waypoints; this array must replace
        // them, as the same instance and not a copy.
        level.Opponents[0].customWayPoints = custom;
        level.Run(0.5f);

        Assert.Same(custom, level.Opponents[0].finalPath);
    }
}
