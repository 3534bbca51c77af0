/*
 * Measures the managed memory that physics steps and ray casts take once a busy scene has settled,
 * and requires it to be zero. The scene is built first, then RunStep moves things, steps the
 * physics and casts rays, first as warm-up and then between two readings of the thread's
 * allocation counter. Counter behaviours tally trigger callbacks, which proves that the measured
 * work included contacts.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Physics;

public class AllocationTests
{
    /// <summary>
    /// A level's worth: 300 static triggers along a track and 20 kinematic movers running through them,
    /// some static ones swept back and forth like trap parts, with receivers on both sides.
    /// </summary>
    [Fact]
    public void Steady_physics_steps_allocate_nothing()
    {
        var world = new World();
        var swinging = new List<Transform>();
        for (int i = 0; i < 300; i++)
        {
            // The index picks both lane and shape, so boxes stand at x = -2, spheres at 0 and
            // capsules at 2.
            SceneObject volume = Static(world, "volume" + i, new Vector3((i % 3 - 1) * 2f, 0f, i * 2f), (ShapeType)(i % 3));
            if (i % 2 == 0) volume.AddBehaviour<Counter>();
            if (i % 25 == 0) swinging.Add(volume.Transform);
        }
        var movers = new List<Transform>();
        for (int i = 0; i < 20; i++)
        {
            SceneObject mover = Kinematic(world, "mover" + i, new Vector3((i % 3 - 1) * 2f, 0f, i * 3f), (ShapeType)(i % 3), trigger: i % 2 == 0);
            mover.AddBehaviour<Counter>();
            movers.Add(mover.Transform);
        }
        // Shared by all steps, so RaycastAll can refill a list that has already grown.
        var hits = new List<RaycastHit>();
        int step = 0;
        void RunStep()
        {
            step++;
            // Over 300 steps a mover covers 111 units; the last one starts at 57 and ends at 168,
            // well inside the 598-unit track.
            for (int i = 0; i < movers.Count; i++) movers[i].Position += new Vector3(0f, 0f, 0.37f);
            for (int i = 0; i < swinging.Count; i++) swinging[i].Position += new Vector3(MathF.Sin(step * 0.1f) * 0.05f, 0f, 0f);
            world.Physics.Step(0.02f);
            world.Physics.Raycast(movers[0].Position + Vector3.UnitY * 3f, -Vector3.UnitY, out _);
            world.Physics.RaycastAll(movers[1].Position, Vector3.UnitZ, hits, 10f);
        }

        // Buffers that grow on first use must reach their size here, before the first reading.
        for (int i = 0; i < 200; i++) RunStep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RunStep();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(Counter.Total(world) > 0, "contacts were delivered");
    }

    private sealed class Counter : Behaviour
    {
        public int Calls;

        protected internal override void OnTriggerEnter(Collider other) => Calls++;
        protected internal override void OnTriggerStay(Collider other) => Calls++;
        protected internal override void OnTriggerExit(Collider other) => Calls++;

        public static int Total(World world)
        {
            // Allocates a list, so call it after the second reading.
            var all = new List<Counter>();
            world.FindBehaviours(all);
            int total = 0;
            foreach (Counter c in all) total += c.Calls;
            return total;
        }
    }
}
