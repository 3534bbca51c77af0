/*
 * Runs a RandomFlyer through many 0.02 s frames and checks its homing, height steering, circling
 * and independence from frame rate. The Flyer helper builds a dove with fixed tuning and a fixed
 * seed, with or without a rigid body, and each test then sets the targets it needs before stepping
 * the world. As the flight is random, most checks use bounds such as a radius or a height band
 * rather than exact positions.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Tests.Hazards;

public class FlyerTests
{
    /// <summary>
    /// Given an existing world, the helper skips the reset, which would clear the static state that
    /// world relies on. Otherwise it resets first and creates a world with seed 11.
    /// </summary>
    private static (World World, RandomFlyer Flyer) Flyer(Vector3 at, Vector2 band, bool simulated, World? into = null)
    {
        if (into is null) GameStatics.ResetForNewRun();
        World world = into ?? new World(seed: 11);
        SceneObject dove = world.CreateObject("dove");
        dove.Transform.Position = at;
        // The body is optional so that tests can cover flight both with and without one. Gravity
        // is off, so height changes come from the flyer alone.
        if (simulated) dove.AddBehaviour<RigidBody>().UseGravity = false;
        RandomFlyer flyer = dove.AddBehaviour<RandomFlyer>();
        flyer.idleSpeed = 6f;
        flyer.turnSpeed = 120f;
        flyer.switchSeconds = 0.5f;
        flyer.animSpeedMinMax = new Vector2(1f, 2f);
        flyer.moveSpeedMinMax = new Vector2(6f, 10f);
        flyer.changeAnimEveryFromTo = new Vector2(1f, 2f);
        flyer.changeTargetEveryFromTo = new Vector2(1f, 3f);
        // Sets the band as configured; the flyer keeps the band in force in yMinMax, which can
        // move with the runner.
        flyer.yMinMaxOriginal = band;
        return (world, flyer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flyer_sent_home_settles_within_two_units_of_it_and_takes_back_its_turn_speed(bool simulated)
    {
        // The start is 50 units from home: 30 across and 40 along, at the same height. The band of
        // -100 to 100 keeps height steering out of the way.
        var (world, flyer) = Flyer(new Vector3(30f, 20f, 40f), new Vector2(-100f, 100f), simulated);
        SceneObject home = world.CreateObject("perch");
        home.Transform.Position = new Vector3(0f, 20f, 0f);
        flyer.homeTarget = home.Transform;
        flyer.returnToBase = true;
        flyer.randomBaseOffset = 0f;

        bool sped = false;
        for (int i = 0; i < 1500; i++)
        {
            world.Frame(0.02f);
            sped |= flyer.turnSpeed == 300f;
            // 120 is also the starting turn speed, so it means arrival only after 300 has been
            // seen. Without the flag the loop would end on its first pass.
            if (sped && flyer.turnSpeed == 120f) break;
        }
        Assert.True(sped, "the last ten units are flown at the sharp turn speed");
        Vector3 settled = flyer.Transform.Position;
        Assert.InRange(Vector3.Distance(settled, home.Transform.Position), 0f, 2f);

        // For one more second the flyer must hold its place, which shows that it has settled and
        // isn't just passing by.
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        Assert.True(Vector3.Distance(settled, flyer.Transform.Position) < 1e-3f);
        Assert.Equal(120f, flyer.turnSpeed);
    }

    /// <summary>
    /// Height 8 in a band of 0 to 15 is 8 above the floor and 7 below the ceiling, and the flyer
    /// climbs. Height 130 starts outside the band: it must steer down and be back within 0 to 100
    /// after a single frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 5f, 1f)]
    [InlineData(0f, 100f, 95f, -1f)]
    [InlineData(0f, 100f, 50f, 0f)]
    [InlineData(0f, 15f, 8f, 1f)]
    [InlineData(0f, 100f, 130f, -1f)]
    public void Near_the_edges_of_its_band_a_flyer_climbs_or_dives_and_it_never_leaves_the_band(float low, float high, float y, float steer)
    {
        var (world, flyer) = Flyer(new Vector3(0f, y, 0f), new Vector2(low, high), simulated: false);
        world.Frame(0.02f);

        Assert.Equal(steer, flyer.rotateTarget.Y);
        Assert.InRange(flyer.Transform.Position.Y, low, high);
    }

    private static SceneObject Point(World world, string name, Vector3 at)
    {
        SceneObject point = world.CreateObject(name);
        point.Transform.Position = at;
        return point;
    }

    /// <summary>
    /// Circling a point for a minute, a flyer comes back whenever it strays past the outer radius: it
    /// heads in at its next change of heading, so it never strays further than it flies between two.
    /// </summary>
    [Fact]
    public void A_flyer_circles_its_point_inside_the_radius_band_and_never_drifts_away()
    {
        var (world, flyer) = Flyer(new Vector3(0f, 20f, 0f), new Vector2(-100f, 100f), simulated: true);
        SceneObject centre = Point(world, "centre", new Vector3(0f, 20f, 0f));
        flyer.flyingTarget = centre.Transform;
        flyer.radiusMinMax = new Vector2(10f, 25f);
        // The farthest it can fly between two changes of heading: 10 units a second for 3 s, or 30
        // units. With the outer radius of 25, the limit is 55.
        float stray = flyer.moveSpeedMinMax.Y * flyer.changeTargetEveryFromTo.Y;

        float farthest = 0f, nearest = float.MaxValue;
        int inside = 0, steps = 3000;
        for (int i = 0; i < steps; i++)
        {
            world.Frame(0.02f);
            float d = Vector3.Distance(flyer.Transform.Position, centre.Transform.Position);
            // Skips the first 5 s, because the flyer starts on the centre itself and needs time to
            // reach the inner radius.
            if (i < 250) continue;
            farthest = MathF.Max(farthest, d);
            nearest = MathF.Min(nearest, d);
            if (d >= 10f && d <= 25f) inside++;
        }

        Assert.InRange(farthest, 10f, 25f + stray);
        Assert.True(nearest < 25f, "it never came round its point");
        // Of the 2750 steps counted, more than 916 must lie between radius 10 and 25, so a flyer
        // that merely crosses the band now and then fails.
        Assert.True(inside > (steps - 250) / 3, $"only {inside} of {steps - 250} steps inside the band");
    }

    /// <summary>The height band rides with the runner: as it climbs 40 units the flyer climbs with it and stays in the band.</summary>
    [Fact]
    public void The_height_band_follows_the_runner_up()
    {
        var level = new Race.RaceLevel();
        level.Step();
        // Uses the level's own world, so the flyer shares it with the runner whose height it
        // follows.
        var (world, flyer) = Flyer(new Vector3(0f, 25f, 0f), new Vector2(5f, 40f), simulated: true, level.World);
        SceneObject centre = Point(world, "centre", new Vector3(0f, 25f, 0f));
        flyer.flyingTarget = centre.Transform;
        flyer.radiusMinMax = new Vector2(8f, 20f);

        for (int i = 0; i < 1500; i++)
        {
            // The runner climbs 2 units a second, reaches 40 at step 1000 and stays there for the
            // last 500 steps.
            float runnerY = MathF.Min(40f, i * 0.02f * 2f);
            level.Runner.Transform.Position = new Vector3(0f, runnerY, 0f);
            centre.Transform.Position = new Vector3(0f, runnerY + 20f, 0f);
            level.Step();
            Assert.InRange(flyer.Transform.Position.Y, flyer.yMinMax.X, flyer.yMinMax.Y);
            // The lower edge is the configured 5 plus the runner's height, so with the runner at
            // 40 the band is 45 to 80.
            Assert.Equal(runnerY + 5f, flyer.yMinMax.X, 1e-3f);
        }
        Assert.True(flyer.Transform.Position.Y > 45f);
    }

    /// <summary>Flight is on the physics step: for one seed the path is the same at any frame rate.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void For_a_seed_the_flight_is_the_same_at_15_60_and_144_frames_a_second(bool simulated)
    {
        // Each call builds a fresh world from the same seed, so two paths can differ only through
        // the frame rate. Positions are noted at 4, 8, 12, 16 and 20 s.
        Vector3[] Path(int fps)
        {
            var (world, flyer) = Flyer(new Vector3(0f, 20f, 0f), new Vector2(-100f, 100f), simulated);
            flyer.flyingTarget = Point(world, "centre", new Vector3(5f, 20f, 5f)).Transform;
            flyer.radiusMinMax = new Vector2(10f, 25f);
            var marks = new Vector3[5];
            int frames = 0;
            for (int m = 0; m < marks.Length; m++)
            {
                // The frame counter carries on from mark to mark: at 60 fps the marks fall at
                // frames 240, 480 and so on up to 1200.
                for (; frames < (m + 1) * 4 * fps; frames++) world.Frame(1f / fps);
                marks[m] = flyer.Transform.Position;
            }
            return marks;
        }

        Vector3[] reference = Path(60);
        // At 15 fps a frame spans several physics steps, and at 144 fps some frames have none, so
        // the flight is tested on both sides of the step rate.
        foreach (int fps in new[] { 15, 144 })
        {
            Vector3[] path = Path(fps);
            for (int m = 0; m < path.Length; m++)
                Assert.True(Vector3.Distance(reference[m], path[m]) < 0.05f, $"at {fps} fps the flyer is at {path[m]} after {4 * (m + 1)} s, at 60 at {reference[m]}");
        }
    }
}
