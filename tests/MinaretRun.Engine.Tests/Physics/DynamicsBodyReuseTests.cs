using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Physics;

/// <summary>
/// Bodies take the simulation's parked counterparts (made by its warm-up at scene load) and give them
/// back when they leave; one taken moves as a freshly made one does, and taking and giving back allocate nothing.
/// </summary>
public class DynamicsBodyReuseTests
{
    // More bodies than the simulation parks at its start, so the last of them get fresh counterparts.
    private const int Crowd = 40;

    private static RigidBody Box(World world, string name, Vector3 position, Vector3 velocity)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddBehaviour<BoxCollider>().Size = new Vector3(1f);
        RigidBody body = obj.AddBehaviour<RigidBody>();
        body.Velocity = velocity;
        return body;
    }

    /// <summary>
    /// The watched box lands on the ground, tumbling; it is the first body of its world (a parked
    /// counterpart) or the last of a crowd parked far apart (a fresh one once the parked ones are taken).
    /// </summary>
    private static List<Vector3> Track(bool afterCrowd, Vector3 velocity, float height)
    {
        var world = new World();
        SolidBox(world, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        if (afterCrowd)
            for (int i = 0; i < Crowd; i++) Box(world, "far" + i, new Vector3(1000f + i * 10f, 500f, 0f), Vector3.Zero);
        RigidBody watched = Box(world, "watched", new Vector3(0f, height, 0f), velocity);
        var path = new List<Vector3>();
        for (int i = 0; i < 90; i++)
        {
            world.Frame(0.02f);
            path.Add(watched.Transform.Position);
        }
        Assert.Equal(0, world.Log.ExceptionCount);
        return path;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1.5f)]   // dropped onto the ground
    [InlineData(3f, 2f, 0f, 1.5f)]   // thrown up and sideways
    [InlineData(0f, 0f, 0f, 200f)]   // falling far above anything solid, carried without the simulation
    public void A_taken_counterpart_moves_as_a_fresh_one(float vx, float vy, float vz, float height)
    {
        List<Vector3> taken = Track(afterCrowd: false, new Vector3(vx, vy, vz), height);
        List<Vector3> fresh = Track(afterCrowd: true, new Vector3(vx, vy, vz), height);
        Assert.Equal(fresh.Count, taken.Count);
        for (int i = 0; i < taken.Count; i++)
            Assert.True(Vector3.Distance(taken[i], fresh[i]) < 1e-4f, $"step {i}: taken {taken[i]}, fresh {fresh[i]}");
        // It moved from the first step on, as a fresh one does.
        Assert.NotEqual(new Vector3(0f, height, 0f), taken[2]);
    }

    [Fact]
    public void A_body_switched_off_and_on_again_moves_on_and_cycles_allocate_nothing()
    {
        var world = new World();
        SolidBox(world, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 6; i++) bodies.Add(Box(world, "box" + i, new Vector3(i * 3f - 8f, 2f, 0f), Vector3.Zero));
        Steps(world, 3);

        void Cycle()
        {
            // Switched off in the air and back on: each takes a counterpart again, falls and lands.
            for (int i = 0; i < bodies.Count; i++) bodies[i].Enabled = false;
            Steps(world, 1);
            for (int i = 0; i < bodies.Count; i++) bodies[i].Transform.Position = new Vector3(i * 3f - 8f, 2f, 0f);
            for (int i = 0; i < bodies.Count; i++) bodies[i].Enabled = true;
            Steps(world, 60);
        }

        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        foreach (RigidBody body in bodies) Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    /// <summary>The warm-up sizes contact sets through fields inside Jitter; a Jitter release that renames them shows here.</summary>
    [Fact]
    public void The_simulation_reaches_the_contact_sets_it_sizes()
    {
        Assert.True(Dynamics.CanSizeContacts);
    }
}
