using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Tests.Hazards;

public class FlyerTests
{
    private static (World World, RandomFlyer Flyer) Flyer(Vector3 at, Vector2 band, bool simulated)
    {
        GameStatics.ResetForNewRun();
        var world = new World(seed: 11);
        SceneObject dove = world.CreateObject("dove");
        dove.Transform.Position = at;
        if (simulated) dove.AddBehaviour<RigidBody>().UseGravity = false;
        RandomFlyer flyer = dove.AddBehaviour<RandomFlyer>();
        flyer.idleSpeed = 6f;
        flyer.turnSpeed = 120f;
        flyer.switchSeconds = 0.5f;
        flyer.animSpeedMinMax = new Vector2(1f, 2f);
        flyer.moveSpeedMinMax = new Vector2(6f, 10f);
        flyer.changeAnimEveryFromTo = new Vector2(1f, 2f);
        flyer.changeTargetEveryFromTo = new Vector2(1f, 3f);
        flyer.yMinMaxOriginal = band;
        return (world, flyer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flyer_sent_home_settles_within_two_units_of_it_and_takes_back_its_turn_speed(bool simulated)
    {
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
            if (sped && flyer.turnSpeed == 120f) break;
        }
        Assert.True(sped, "the last ten units are flown at the sharp turn speed");
        Vector3 settled = flyer.Transform.Position;
        Assert.InRange(Vector3.Distance(settled, home.Transform.Position), 0f, 2f);

        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        Assert.True(Vector3.Distance(settled, flyer.Transform.Position) < 1e-3f);
        Assert.Equal(120f, flyer.turnSpeed);
    }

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
}
