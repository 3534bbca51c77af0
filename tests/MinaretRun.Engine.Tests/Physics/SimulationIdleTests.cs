using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Physics;

/// <summary>
/// The rigid-body simulation runs only on steps where an awake body can touch something solid: resting
/// bodies and debris flung clear of everything cost no simulated step, and come back when touched.
/// </summary>
public class SimulationIdleTests
{
    private static void Ground(World world) => SolidBox(world, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    private static RigidBody DynamicBox(World world, string name, Vector3 position)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddBehaviour<BoxCollider>();
        return obj.AddBehaviour<RigidBody>();
    }

    /// <summary>Steps until the body sleeps (at most 5 s) and returns how many steps that took.</summary>
    private static int StepsUntilAsleep(World world, RigidBody body)
    {
        for (int i = 1; i <= 250; i++)
        {
            Steps(world, 1);
            if (body.IsSleeping) return i;
        }
        throw new Xunit.Sdk.XunitException($"still awake at {body.Transform.Position}, velocity {body.Velocity}");
    }

    [Fact]
    public void A_body_at_rest_sleeps_and_the_simulation_stops_until_it_is_pushed_again()
    {
        var world = new World();
        Ground(world);
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, 1.5f, 0f));
        // Down in under half a second, then half a second of stillness; the default angular drag must
        // not keep it awake meanwhile.
        Assert.InRange(StepsUntilAsleep(world, box), 35, 85);

        int simulated = world.Physics.SimulatedSteps;
        Vector3 resting = box.Transform.Position;
        Steps(world, 100);
        Assert.Equal(simulated, world.Physics.SimulatedSteps);
        Assert.Equal(resting, box.Transform.Position);
        Assert.InRange(resting.Y, 0.45f, 0.52f);

        box.AddForce(new Vector3(0f, 4f, 0f), ForceMode.Impulse);
        Steps(world, 10);
        // Simulated off the ground; once clear of it, carried up and down until it is near again.
        Assert.InRange(world.Physics.SimulatedSteps, simulated + 1, simulated + 9);
        Assert.True(box.Transform.Position.Y > resting.Y + 0.3f, $"thrown up to {box.Transform.Position}");
        StepsUntilAsleep(world, box);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("wake")]
    [InlineData("kinematic")]
    public void A_sleeping_body_moves_again_when(string how)
    {
        var world = new World();
        Ground(world);
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, 0.5f, 0f));
        SceneObject? runner = how == "kinematic" ? Kinematic(world, "runner", new Vector3(-4f, 0.5f, 0f)) : null;
        StepsUntilAsleep(world, box);
        Steps(world, 20);
        int simulated = world.Physics.SimulatedSteps;

        switch (how)
        {
            case "velocity": box.Velocity = new Vector3(3f, 0f, 0f); break;
            case "wake":
                box.Owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
                box.Owner.Transform.Position = new Vector3(0f, 2f, 0f);
                box.WakeUp();
                break;
            case "kinematic": runner!.AddBehaviour<Mover>().Velocity = new Vector3(6f, 0f, 0f); break;
        }
        Steps(world, 60);
        Assert.True(world.Physics.SimulatedSteps > simulated, "the simulation ran again");
        Vector3 p = box.Transform.Position;
        if (how == "wake") Assert.InRange(p.Y, 0.45f, 0.7f);
        else Assert.True(p.X > 1f, $"moved on to {p}");
    }

    [Fact]
    public void Debris_flung_clear_of_everything_flies_on_unsimulated_and_lands_when_it_comes_back()
    {
        var world = new World();
        Ground(world);
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, 0.5f, 0f));
        box.AngularDrag = 0f;
        Steps(world, 1);
        box.Velocity = new Vector3(1f, 20f, 0f);
        box.AngularVelocity = new Vector3(0f, 0f, 3f);
        Steps(world, 5);
        int simulated = world.Physics.SimulatedSteps;

        // Two seconds in the air, far above the ground: carried along its arc, not simulated.
        Steps(world, 95);
        Assert.Equal(simulated, world.Physics.SimulatedSteps);
        float t = 1.99f;
        Assert.InRange(box.Transform.Position.Y, 0.5f + 20f * t - 9.81f / 2f * t * t - 0.3f, 0.5f + 20f * t - 9.81f / 2f * t * t + 0.3f);
        Assert.InRange(box.Transform.Position.X, t - 0.05f, t + 0.05f);
        Assert.Equal(3f, box.AngularVelocity.Z, 3);

        // Down again: the simulation takes it back before the ground and it comes to rest on it.
        Steps(world, 300);
        Assert.True(world.Physics.SimulatedSteps > simulated);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.75f);
        Assert.True(box.Velocity.Length() < 0.2f, $"velocity {box.Velocity}");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(6f, true)]
    [InlineData(130f, true)]
    public void Two_bodies_in_the_air_are_simulated_only_when_they_close_on_each_other(float closing, bool simulated)
    {
        var world = new World();
        RigidBody left = DynamicBox(world, "left", new Vector3(-1.05f, 100f, 0f));
        RigidBody right = DynamicBox(world, "right", new Vector3(1.05f, 100f, 0f));
        left.UseGravity = right.UseGravity = false;
        left.UseContinuousCollision = right.UseContinuousCollision = true;
        left.Velocity = new Vector3(5f + closing / 2f, 0f, 0f);
        right.Velocity = new Vector3(5f - closing / 2f, 0f, 0f);
        Steps(world, 1);
        int before = world.Physics.SimulatedSteps;

        Steps(world, 30);
        Assert.Equal(simulated, world.Physics.SimulatedSteps > before);
        // Either way neither passes through the other.
        Assert.True(right.Transform.Position.X - left.Transform.Position.X > 0.9f, $"{left.Transform.Position} {right.Transform.Position}");
        if (!simulated) Assert.Equal(2.1f, right.Transform.Position.X - left.Transform.Position.X, 3);
    }
}
