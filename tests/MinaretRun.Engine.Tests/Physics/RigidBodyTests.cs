/*
 * Checks rigid-body behaviour by running short scenes in a real World and comparing the outcome
 * with hand-worked motion. Each test builds its own world, so no state passes between tests; the
 * two local factories supply a ground slab with its top at y = 0 and dynamic boxes that rest with
 * their centre at 0.5. Time moves only through Steps, at 0.02 s a step, so 50 steps are one
 * second. Positions are mostly checked as ranges, which leave room for integration and contact
 * error, and contact logs must be attached before the steps whose events they count.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>A solid ground slab whose top is at y = 0.</summary>
    private static SceneObject Ground(World world) => SolidBox(world, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f)).Owner;

    /// <summary>
    /// The box collider keeps its default size, a unit cube: dropped on the ground it settles at y
    /// = 0.5, which the ranges near 0.45 to 0.52 rely on.
    /// </summary>
    private static RigidBody DynamicBox(World world, string name, Vector3 position, float mass = 1f)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddBehaviour<BoxCollider>();
        RigidBody body = obj.AddBehaviour<RigidBody>();
        body.Mass = mass;
        return body;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dynamic_box_falls_onto_the_ground_and_comes_to_rest_on_its_top(bool groundAfterBox)
    {
        // The order the two enter the simulation decides which is "first" in its contacts.
        var world = new World();
        // With groundAfterBox the slab does not exist yet, so the box takes its first step over
        // nothing and is already in the simulation when the ground arrives.
        ContactLog? groundLog = groundAfterBox ? null : Log(Ground(world));
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, 3f, 0f));
        ContactLog boxLog = Log(box.Owner);
        Steps(world, 1);
        // The right side runs only when the log is still null, so exactly one ground is created in
        // either case.
        groundLog ??= Log(Ground(world));

        Steps(world, 9);
        // Free fall: y = 3 - g t² / 2 after 0.2 s, give or take the first step's integration.
        Assert.InRange(box.Transform.Position.Y, 2.7f, 2.85f);
        Assert.InRange(box.Velocity.Y, -2.1f, -1.8f);

        // Three seconds in all, while the 2.5 unit drop takes about 0.7 s, so the box has ample
        // time to settle.
        Steps(world, 140);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f, $"velocity {box.Velocity}");
        Assert.True(MathF.Abs(box.Transform.Up.Y) > 0.999f, "lands flat");

        // One hit and no part on the box mean the contact began once and held: a bounce that broke
        // it would show up in these counts.
        Assert.Equal(1, boxLog.Count("hit"));
        Assert.Equal(1, groundLog.Count("hit"));
        Assert.Equal(0, boxLog.Count("part"));
        // Each side gets the normal pointing towards itself, so the box sees up and the ground
        // sees down, whichever of them entered first.
        Assert.True(Vector3.Distance(Vector3.UnitY, boxLog.LastNormal) < 0.01f, $"normal on the box {boxLog.LastNormal}");
        Assert.True(Vector3.Distance(-Vector3.UnitY, groundLog.LastNormal) < 0.01f, $"normal on the ground {groundLog.LastNormal}");
        // Falling onto still ground: the ground comes up at the box.
        Assert.True(boxLog.LastRelativeVelocity.Y > 1f, $"relative velocity {boxLog.LastRelativeVelocity}");
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    [Fact]
    public void An_impulse_throws_a_body_which_then_falls_back_under_gravity()
    {
        var world = new World();
        Ground(world);
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, 0.5f, 0f), mass: 2f);
        // An impulse changes velocity at once, before any step: (4, 10, 0) / 2 kg = (2, 5, 0). The
        // exact comparison below depends on no step running in between.
        box.AddForce(new Vector3(4f, 10f, 0f), ForceMode.Impulse);
        Assert.Equal(new Vector3(2f, 5f, 0f), box.Velocity);

        Steps(world, 25);
        // 0.5 s in: v_y = 5 - 9.81 × 0.5, x = 2 × 0.5.
        Assert.InRange(box.Velocity.Y, 0.0f, 0.3f);
        Assert.InRange(box.Transform.Position.X, 0.9f, 1.05f);
        Assert.True(box.Transform.Position.Y > 1.5f);

        Steps(world, 100);
        // The box may land tilted. A unit cube balanced on an edge has its centre at sqrt(0.5),
        // about 0.71, hence the upper bound of 0.75.
        Assert.InRange(box.Transform.Position.Y, 0.3f, 0.75f);
        Assert.True(box.Transform.Position.X > 1.5f);
    }

    [Fact]
    public void A_burst_of_boxes_on_one_body_flies_lands_and_rests()
    {
        var world = new World();
        Ground(world);
        SceneObject burst = world.CreateObject("burst");
        burst.Transform.Position = new Vector3(0f, 3f, 0f);
        // The body sits on the parent, which has no collider of its own, and the pieces are added
        // afterwards, so it has to pick up colliders that appear on its children later.
        RigidBody body = burst.AddBehaviour<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            SceneObject piece = world.CreateObject("piece" + i, burst.Transform);
            // Lays the pieces out two by two in the XZ plane: i = 3 gives (1.1, 0, 1.1). The
            // spacing leaves a gap of 0.1 between unit cubes.
            piece.Transform.LocalPosition = new Vector3((i % 2) * 1.1f, 0f, (i / 2) * 1.1f);
            piece.AddBehaviour<BoxCollider>();
        }
        body.AddForce(new Vector3(3f, 3f, 3f), ForceMode.Impulse);

        Steps(world, 20);
        Assert.True(burst.Transform.Position.Y > 3f, "rises first");
        Steps(world, 280);
        Assert.True(burst.Transform.Position.X > 1f && burst.Transform.Position.Z > 1f, $"flew to {burst.Transform.Position}");
        Assert.True(body.Velocity.Length() < 0.1f, $"velocity {body.Velocity}");
        // The cluster may come to rest on its side, where the upper pieces sit at 0.5 + 1.1 = 1.6,
        // the top of the range.
        foreach (Transform piece in Children(burst))
            Assert.InRange(piece.Position.Y, 0.3f, 1.6f);
    }

    [Fact]
    public void A_kinematic_mover_knocks_a_dynamic_obstacle_away()
    {
        var world = new World();
        Ground(world);
        RigidBody obstacle = DynamicBox(world, "obstacle", new Vector3(0f, 0.5f, 0f));
        Steps(world, 100);
        // The obstacle must be asleep before the runner appears, so that the push also proves a
        // kinematic mover wakes it.
        Assert.True(obstacle.IsSleeping);
        Kinematic(world, "runner", new Vector3(-3f, 0.5f, 0f), velocity: new Vector3(6f, 0f, 0f));
        // In 0.8 s the runner covers 4.8 units, from x = -3 to 1.8, passing through the place
        // where the obstacle stood.
        Steps(world, 40);
        Assert.True(obstacle.Transform.Position.X > 1.5f, $"obstacle at {obstacle.Transform.Position}");
        Assert.False(obstacle.IsSleeping);
    }

    [Fact]
    public void A_collider_sliding_within_a_kinematic_body_takes_its_collisions_along()
    {
        var world = new World();
        Ground(world);
        SceneObject shelf = world.CreateObject("shelf");
        shelf.Transform.Position = new Vector3(0f, 1f, 0f);
        shelf.AddBehaviour<RigidBody>().IsKinematic = true;
        BoxCollider plank = shelf.AddBehaviour<BoxCollider>();
        // The plank's top is at 1 + 0.1 = 1.1, so a box resting on it has its centre at 1.6.
        plank.Size = new Vector3(2f, 0.2f, 2f);
        RigidBody resting = DynamicBox(world, "resting", new Vector3(0f, 1.7f, 0f));
        Steps(world, 60);
        Assert.InRange(resting.Transform.Position.Y, 1.5f, 1.7f);

        // The plank slides out from under it, a tenth at a time, its body standing still.
        for (int i = 1; i <= 40; i++)
        {
            // Only the collider's offset changes, never the shelf's transform, so the simulation
            // has to notice the shape moving within its body. At the end the plank spans x = 3 to
            // 5.
            plank.Center = new Vector3(i * 0.1f, 0f, 0f);
            Steps(world, 1);
        }
        Steps(world, 60);
        Assert.InRange(resting.Transform.Position.Y, 0.4f, 0.6f);
        // Dropped over the plank's new place, this box must stop at 1.6 again, which shows that
        // the collision moved along rather than just vanishing from the old spot.
        RigidBody dropped = DynamicBox(world, "dropped", new Vector3(4f, 2.5f, 0f));
        Steps(world, 80);
        Assert.InRange(dropped.Transform.Position.Y, 1.5f, 1.7f);
    }

    [Fact]
    public void Forces_act_over_the_step_and_drag_slows_a_body()
    {
        var world = new World();
        // There is no ground here, gravity is off and the bodies are 10 apart, so only the force
        // and the drag can change their velocities.
        RigidBody pushed = DynamicBox(world, "pushed", Vector3.Zero, mass: 2f);
        pushed.UseGravity = false;
        RigidBody dragged = DynamicBox(world, "dragged", new Vector3(0f, 0f, 10f));
        dragged.UseGravity = false;
        dragged.Drag = 1f;
        dragged.Velocity = new Vector3(5f, 0f, 0f);

        for (int i = 0; i < 50; i++)
        {
            // Without a mode the force lasts for a single step and has to be added again each
            // time: 4 / 2 × 0.02 = 0.04 per step, 2 after 50 steps.
            pushed.AddForce(new Vector3(4f, 0f, 0f));
            Steps(world, 1);
        }
        // 4 N on 2 kg for 1 s.
        Assert.Equal(2f, pushed.Velocity.X, 1);
        // v / (1 + 0.02)^50 after 1 s.
        Assert.Equal(5f / MathF.Pow(1.02f, 50f), dragged.Velocity.X, 1);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_ignores_forces()
    {
        var world = new World();
        Ground(world);
        // A dynamic body beside the ground, well off the lift's path, gives the simulation
        // something to work on.
        DynamicBox(world, "keeps the simulation running", new Vector3(10f, 0.5f, 10f));
        SceneObject lift = Kinematic(world, "lift", new Vector3(0f, 2f, 0f), velocity: new Vector3(0f, 1f, 0f));
        RigidBody body = lift.GetBehaviour<RigidBody>()!;
        body.AddForce(new Vector3(0f, 1000f, 0f), ForceMode.Impulse);
        Steps(world, 50);
        Assert.Equal(3f, lift.Transform.Position.Y, 3);
        // The velocity reads as the lift's own speed, with nothing of the impulse in it.
        Assert.Equal(1f, body.Velocity.Y, 3);
    }

    [Fact]
    public void Code_that_moves_a_dynamic_body_places_it_there()
    {
        var world = new World();
        Ground(world);
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, 0.5f, 0f));
        Steps(world, 60);
        box.Transform.Position = new Vector3(5f, 4f, 0f);
        Steps(world, 1);
        // One step of falling lowers the box by only about 0.004. Had the simulation written its
        // own pose back over the assignment, y would be near 0.5.
        Assert.InRange(box.Transform.Position.Y, 3.9f, 4.01f);
        Assert.Equal(5f, box.Transform.Position.X, 2);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_simulation_and_the_ground_hears_the_contact_end()
    {
        var world = new World();
        ContactLog groundLog = Log(Ground(world));
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, 0.6f, 0f));
        Steps(world, 20);
        Assert.Equal(1, groundLog.Count("hit"));
        world.Destroy(box.Owner);
        // The end of the contact is reported by stepping, not by the Destroy call itself.
        Steps(world, 2);
        Assert.Equal(1, groundLog.Count("part"));
        Assert.Equal(0, world.Physics.RigidBodyCount);
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Fact]
    public void A_dynamic_body_reports_trigger_contacts_like_any_mover()
    {
        var world = new World();
        Ground(world);
        // The zone spans y = 0.5 to 1.5 and the crate comes to rest with its top at 1, still
        // inside it, so an enter without an exit is expected.
        ContactLog zone = Log(Static(world, "zone", new Vector3(0f, 1f, 0f)));
        DynamicBox(world, "crate", new Vector3(0f, 4f, 0f));
        Steps(world, 100);
        Assert.Equal(1, zone.Count("enter"));
        Assert.Equal(0, zone.Count("exit"));
        Assert.Equal(0, zone.Count("hit"));
    }

    public enum GroundChange { MovedAway, MadeATrigger, Disabled, Destroyed, AddedLater }

    /// <summary>A box resting on the ground, then the ground changes while the simulation runs: its stand-in must follow.</summary>
    [Theory]
    [InlineData(GroundChange.MovedAway)]
    [InlineData(GroundChange.MadeATrigger)]
    [InlineData(GroundChange.Disabled)]
    [InlineData(GroundChange.Destroyed)]
    [InlineData(GroundChange.AddedLater)]
    public void A_body_follows_a_ground_that_changes_under_it(GroundChange change)
    {
        var world = new World();
        // Plenty of other statics that stay put, so the changed one is one of few to look at.
        for (int i = 0; i < 40; i++) SolidBox(world, "post" + i, new Vector3(30f + i * 2f, 0f, 30f), Vector3.One);
        bool later = change == GroundChange.AddedLater;
        SceneObject? ground = later ? null : Ground(world);
        // For AddedLater the box starts at 3 and falls freely for 1 s, about 4.9 units, ending
        // well below zero.
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, later ? 3f : 0.6f, 0f));
        Steps(world, 50);
        if (later)
        {
            Assert.True(box.Transform.Position.Y < 0f, "nothing to land on yet");
            box.Transform.Position = new Vector3(0f, 3f, 0f);
            // The fall has built up nearly 10 units per second, which must be cleared so that the
            // box drops onto the new ground from rest.
            box.Velocity = Vector3.Zero;
            Ground(world);
            Steps(world, 100);
            Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
            return;
        }
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);

        switch (change)
        {
            // The slab is 40 deep, so at z = 100 it covers 80 to 120 and leaves nothing under the
            // box.
            case GroundChange.MovedAway: ground!.Transform.Position = new Vector3(0f, -0.5f, 100f); break;
            case GroundChange.MadeATrigger: ground!.GetBehaviour<Collider>()!.IsTrigger = true; break;
            case GroundChange.Disabled: ground!.GetBehaviour<Collider>()!.Enabled = false; break;
            case GroundChange.Destroyed: world.Destroy(ground!); break;
        }
        // The box may have fallen asleep on the ground, so it is woken here; the test does not ask
        // whether the change alone would wake it.
        box.WakeUp();
        Steps(world, 30);
        Assert.True(box.Transform.Position.Y < -0.5f, $"falls once the ground is gone: {box.Transform.Position}");
    }

    [Fact]
    public void Releasing_the_simulation_keeps_a_body_flying_and_a_new_one_takes_over()
    {
        var world = new World();
        SceneObject ground = Ground(world);
        RigidBody box = DynamicBox(world, "box", new Vector3(0f, 1f, 0f));
        Steps(world, 2);
        box.Velocity = new Vector3(0f, 8f, 0f);
        Steps(world, 2);
        float before = box.Transform.Position.Y;
        world.Physics.ReleaseSimulation();
        Steps(world, 2);
        // At roughly 7.5 units per second two steps add about 0.3. A body that lost its velocity
        // in the release would sink instead.
        Assert.True(box.Transform.Position.Y > before + 0.2f, "still rising after the release");
        Steps(world, 150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);

        // A world emptied of bodies and solid statics lets its simulation go; the next body brings a fresh one.
        world.Destroy(box.Owner);
        world.Destroy(ground);
        // The step between emptying the world and refilling it gives the physics a chance to see
        // that nothing is left.
        Steps(world, 1);
        Ground(world);
        RigidBody second = DynamicBox(world, "second", new Vector3(0f, 2f, 0f));
        Steps(world, 100);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    /// <summary>
    /// Yields direct children only and reads the count afresh on each pass, so children should not
    /// be added or removed while iterating.
    /// </summary>
    private static IEnumerable<Transform> Children(SceneObject obj)
    {
        for (int i = 0; i < obj.Transform.ChildCount; i++) yield return obj.Transform.GetChild(i);
    }
}
