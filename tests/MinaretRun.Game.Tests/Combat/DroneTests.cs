/*
 * Tests the drone from two sides: KillEnemies, which picks a target, fires the beam and blows the
 * target up, and RandomFlyer, which flies and returns to its base. Flyer builds a drone whose
 * targets all start at its home. The first test switches the drone's own flight off and watches
 * the fields that KillEnemies sets on it through zap, blast and return. The second lets the flyer
 * run by itself until it comes to rest.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Tests.Combat;

public class DroneTests
{
    private static RandomFlyer Flyer(FightRig rig, Vector3 at, Transform home)
    {
        SceneObject drone = rig.World.CreateObject("drone");
        drone.Transform.Position = at;
        RigidBody body = drone.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        RandomFlyer flyer = drone.AddBehaviour<RandomFlyer>();
        // All three targets begin as the same transform, so a later change of homeTarget shows
        // that something redirected the drone.
        flyer.homeTarget = flyer.originalHomeTarget = flyer.flyingTarget = home;
        flyer.idleSpeed = 8f;
        flyer.turnSpeed = 90f;
        flyer.switchSeconds = 0.5f;
        flyer.animSpeedMinMax = new Vector2(1f, 2f);
        flyer.moveSpeedMinMax = new Vector2(8f, 12f);
        flyer.changeAnimEveryFromTo = new Vector2(1f, 2f);
        flyer.changeTargetEveryFromTo = new Vector2(1f, 2f);
        flyer.radiusMinMax = new Vector2(5f, 15f);
        flyer.yMinMaxOriginal = new Vector2(5f, 40f);
        return flyer;
    }

    [Fact]
    public void The_drone_zaps_an_enemy_once_the_race_has_started_blows_it_up_a_second_later_and_flies_home()
    {
        FightRig rig = new FightRig().Started();
        Transform home = rig.World.CreateObject("home").Transform;
        RandomFlyer drone = Flyer(rig, new Vector3(0f, 20f, 0f), home);
        drone.Enabled = false;
        SceneObject muzzle = rig.World.CreateObject("muzzle", drone.Transform);
        LineBeam beam = rig.World.CreateObject("lightning").AddBehaviour<LineBeam>();
        // Both ends of the beam start at the muzzle; the far end moves to the enemy for the zap
        // and must come back afterwards.
        beam.StartObject = beam.EndObject = muzzle;
        beam.Enabled = false;

        SceneObject detector = rig.World.CreateObject("drone targets");
        // Wired before it wakes, as a level builds it.
        detector.SetActive(false);
        detector.Transform.Position = new Vector3(0f, -50f, 0f);
        detector.AddBehaviour<BoxCollider>().IsTrigger = true;
        detector.AddBehaviour<RigidBody>().IsKinematic = true;
        SceneObject blast = rig.World.CreateObject("blast");
        KillEnemies killer = detector.AddBehaviour<KillEnemies>();
        killer.drone = drone;
        killer.beam = beam;
        killer.blastParticle = blast;
        killer.crashBoxesPrefab = rig.Boxes;
        detector.SetActive(true);
        Assert.Same(killer, KillEnemies.instance);
        Assert.False(blast.ActiveSelf);

        SceneObject gunman = rig.World.CreateObject("gunman");
        gunman.Tag = "Enemy";
        gunman.Transform.Position = new Vector3(50f, 0f, 0f);
        gunman.AddBehaviour<BoxCollider>();
        void Pass()
        {
            // The detector is carried to the gunman for two steps so that the overlap is noticed,
            // then taken away again. One brief contact must be enough for the whole kill.
            detector.Transform.Position = gunman.Transform.Position;
            rig.Step(2);
            detector.Transform.Position = new Vector3(0f, -50f, 0f);
            rig.Step();
        }

        // The same pass is made twice. Before startRace is set it must pick no target, so the
        // second pass differs only in that flag.
        Pass();
        Assert.False(beam.Enabled);
        Assert.Null(killer.hideObject);

        rig.Hud.startRace = true;
        Pass();
        Assert.True(beam.IsVisible);
        Assert.Same(gunman, beam.EndObject);
        Assert.Same(gunman.Transform, drone.homeTarget);
        Assert.True(drone.returnToBase);
        // The gunman must outlive the zap by 0.9 s and be gone 0.1 s later; the steps inside Pass
        // already count towards that second.
        rig.Run(0.9f);
        Assert.True(gunman.ActiveSelf);
        rig.Run(0.1f);

        Assert.False(gunman.ActiveSelf);
        Assert.True(blast.ActiveSelf);
        Assert.Equal(gunman.Transform.Position, blast.Transform.Position);
        Assert.Equal(1, rig.Bursts);
        Assert.Equal(new Vector3(1500f, 1500f, 1500f), rig.BurstBodies[0].Velocity);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), rig.BurstBodies[0].Transform.LocalScale);
        Assert.False(beam.Enabled);
        Assert.Same(muzzle, beam.EndObject);
        // The blast puts the home target back but leaves returnToBase off; the flag comes on
        // within the next second and goes off again after that.
        Assert.Equal((73f, false), (drone.turnSpeed, drone.returnToBase));
        Assert.Same(home, drone.homeTarget);

        rig.Run(1f);
        Assert.True(drone.returnToBase);
        rig.Run(1.1f);
        Assert.False(drone.returnToBase);
        rig.Run(3.5f);
        // The burst cleans up after itself, so no boxes may be left in the world by now.
        Assert.True(rig.World.FindObject("boxes") is null);
    }

    [Fact]
    public void A_flyer_returning_to_base_settles_within_two_units_of_home_and_takes_back_its_turn_speed()
    {
        FightRig rig = new FightRig().Started();
        Transform home = rig.World.CreateObject("home").Transform;
        home.Position = new Vector3(40f, 20f, 10f);
        RandomFlyer flyer = Flyer(rig, new Vector3(0f, 20f, 0f), home);
        // Without a random offset the flyer heads for home itself, which makes the two-unit limit
        // below exact.
        flyer.randomBaseOffset = 0f;
        flyer.returnToBase = true;
        RigidBody body = flyer.GetBehaviour<RigidBody>()!;
        bool sharpened = false;

        rig.RunUntil(() =>
        {
            // The turn speed of 300 lasts only for part of the approach, so it has to be caught
            // while the flight runs; at the end it is 90 again.
            sharpened |= flyer.turnSpeed == 300f;
            // A velocity of zero also holds before the flyer sets off, so the distance and the
            // started flag are needed to recognise a real arrival.
            return body.Velocity == Vector3.Zero && flyer.distanceFromBase <= 2f && flyer.IsStarted;
        }, 15f);
        Vector3 settled = flyer.Transform.Position;
        rig.Run(1f);

        Assert.True(sharpened);
        Assert.Equal(90f, flyer.turnSpeed);
        Assert.True(Vector3.Distance(home.Position, settled) <= 2f);
        // A second later the position must be unchanged: the flyer has come to rest and is not
        // merely passing through.
        Assert.Equal(settled, flyer.Transform.Position);
    }
}
