/*
 * Checks which trigger callbacks the physics world delivers, to whom, and on which step. Each test
 * builds its own World, places colliders and bodies, attaches contact logs, advances fixed steps
 * and compares what was logged, so no state passes between tests. Entries read "phase name@step",
 * where the name is the other object's and steps count from 1 since the world was made. A log only
 * hears what happens after it is attached, so the order of creating, logging and stepping is part
 * of each scenario.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>
    /// Each row is mover shape, volume shape, speed and triggerOnMover. The shape pairings keep the
    /// trigger on the volume; only the capsule rows put it on the mover and leave the volume solid.
    /// </summary>
    public static IEnumerable<object[]> Passes()
    {
        // Every pairing of shapes at one speed, the trigger on either side.
        foreach (ShapeType mover in Enum.GetValues<ShapeType>())
            foreach (ShapeType volume in Enum.GetValues<ShapeType>())
                yield return new object[] { mover, volume, 7.3f, false };
        // Slow to fast enough to skip the volume in one step.
        foreach (float speed in new[] { 1f, 30f, 80f, 400f })
        {
            yield return new object[] { ShapeType.Box, ShapeType.Box, speed, false };
            yield return new object[] { ShapeType.Capsule, ShapeType.Box, speed, true };
        }
    }

    /// <summary>
    /// A mover crosses a volume along X. Every unit shape reaches 0.5 along X, so they touch while the
    /// centres are within 1: enter on the first such step, a stay on each later one, exit on the step after.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void A_kinematic_mover_passing_a_static_volume_enters_stays_and_exits_once(ShapeType moverShape, ShapeType volumeShape, float speed, bool triggerOnMover)
    {
        var world = new World();
        // The odd offset keeps the distance off the exact touching limit. From -5, speed 30 would
        // put step 10 at exactly 1, where rounding decides the result; from here it lands at
        // 0.9963, and step 11 at 1.5963.
        const float start = -5.0037f;
        SceneObject volume = Static(world, "volume", Vector3.Zero, volumeShape, trigger: !triggerOnMover);
        SceneObject mover = Kinematic(world, "mover", new Vector3(start, 0f, 0f), moverShape, trigger: triggerOnMover, velocity: new Vector3(speed, 0f, 0f));
        ContactLog volumeLog = Log(volume);
        ContactLog moverLog = Log(mover);

        // Distance covered in one step of 0.02 seconds. This must match the step the world really
        // uses, or the predicted step numbers drift from the logged ones.
        float stepLength = speed * 0.02f;
        // Enough steps to carry the mover from about -5 to beyond +5, plus two spare so that the
        // exit, and any wrong callback after it, falls inside the run. At speed 30 this is 17 + 2
        // = 19.
        int steps = (int)MathF.Ceiling(10.1f / stepLength) + 2;
        var touching = new List<int>();
        // Predicts contact from the position after k moves, with no sweep between steps. At speed
        // 80 a step is 1.6, so only step 3 (-0.2037) touches. At speed 400 the first step goes
        // from -5.0037 to 2.9963 and the list stays empty.
        for (int k = 1; k <= steps; k++)
            if (MathF.Abs(start + stepLength * k) <= 1f) touching.Add(k);

        Steps(world, steps);

        var expected = new List<string>();
        // A mover that jumps the whole volume is expected to log nothing. With a single touching
        // step, as at speed 80, the result is enter@3 and exit@4 with no stay.
        if (touching.Count > 0)
        {
            expected.Add($"enter volume@{touching[0]}");
            for (int i = 1; i < touching.Count; i++) expected.Add($"stay volume@{touching[i]}");
            expected.Add($"exit volume@{touching[^1] + 1}");
        }
        Assert.Equal(expected, moverLog.Entries);
        // The volume must log the same phases on the same steps as the mover, with only the name
        // of the other side changed. This holds whichever of the two carries the trigger.
        Assert.Equal(expected.ConvertAll(e => e.Replace("volume", "mover")), volumeLog.Entries);
    }

    /// <summary>
    /// Varies creation order and whether one or both colliders are triggers. Neither may alter the
    /// result: two triggers meeting are still one contact, so each side hears one enter rather than
    /// two.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Two_movers_crossing_meet_once_whatever_their_order(bool westFirst, bool bothTriggers)
    {
        var world = new World();
        SceneObject west, east;
        if (westFirst)
        {
            west = Kinematic(world, "west", new Vector3(-3.01f, 0f, 0f), ShapeType.Sphere, trigger: true, velocity: new Vector3(10f, 0f, 0f));
            east = Kinematic(world, "east", new Vector3(3.01f, 0f, 0f), ShapeType.Capsule, trigger: bothTriggers, velocity: new Vector3(-10f, 0f, 0f));
        }
        else
        {
            east = Kinematic(world, "east", new Vector3(3.01f, 0f, 0f), ShapeType.Capsule, trigger: bothTriggers, velocity: new Vector3(-10f, 0f, 0f));
            west = Kinematic(world, "west", new Vector3(-3.01f, 0f, 0f), ShapeType.Sphere, trigger: true, velocity: new Vector3(10f, 0f, 0f));
        }
        ContactLog westLog = Log(west);
        ContactLog eastLog = Log(east);

        // Runs far past the meeting, to a separation of nearly 18, so a repeated enter or exit
        // would show up as an extra phase.
        Steps(world, 60);

        // They close 0.4 a step from 6.02 apart and touch within 1: steps 13 to 17, exit on 18.
        var expected = new List<string> { "enter", "stay", "stay", "stay", "stay", "exit" };
        Assert.Equal(expected, westLog.Phases());
        Assert.Equal(expected, eastLog.Phases());
        Assert.Equal("enter east@13", westLog.Entries[0]);
        Assert.Equal("exit west@18", eastLog.Entries[^1]);
    }

    /// <summary>
    /// The first three values end the volume's side of the contact, the last two the mover's. The
    /// test below sorts them with an explicit list, so a new value must be added there too if it
    /// ends the volume.
    /// </summary>
    public enum Ending { DeactivateVolume, DestroyVolume, DisableVolumeCollider, DeactivateMover, DestroyMover }

    [Theory]
    [InlineData(Ending.DeactivateVolume)]
    [InlineData(Ending.DestroyVolume)]
    [InlineData(Ending.DisableVolumeCollider)]
    [InlineData(Ending.DeactivateMover)]
    [InlineData(Ending.DestroyMover)]
    public void Ending_a_side_mid_contact_gives_the_survivor_one_exit_and_then_silence(Ending ending)
    {
        var world = new World();
        SceneObject volume = Static(world, "volume", Vector3.Zero);
        SceneObject mover = Kinematic(world, "mover", new Vector3(0.2f, 0f, 0f));
        ContactLog volumeLog = Log(volume);
        ContactLog moverLog = Log(mover);
        // The mover rests inside the volume, so contact is established and would go on for ever.
        // Whatever ends it must come from the switch below.
        Steps(world, 3);
        Assert.Equal(new[] { "enter", "stay", "stay" }, moverLog.Phases());

        switch (ending)
        {
            case Ending.DeactivateVolume: volume.SetActive(false); break;
            case Ending.DestroyVolume: world.Destroy(volume); break;
            case Ending.DisableVolumeCollider: volume.GetBehaviour<Collider>()!.Enabled = false; break;
            case Ending.DeactivateMover: mover.SetActive(false); break;
            case Ending.DestroyMover: world.Destroy(mover); break;
        }
        // Only the first of these steps may bring an exit; the other four show that nothing
        // follows it.
        Steps(world, 5);

        bool volumeEnded = ending is Ending.DeactivateVolume or Ending.DestroyVolume or Ending.DisableVolumeCollider;
        ContactLog survivor = volumeEnded ? moverLog : volumeLog;
        ContactLog ended = volumeEnded ? volumeLog : moverLog;
        Assert.Equal(new[] { "enter", "stay", "stay", "exit" }, survivor.Phases());
        // The exit carries step 4, the first after the change, and still names the side that went
        // away, even when that object has been destroyed.
        Assert.Equal("exit " + (volumeEnded ? "volume" : "mover") + "@4", survivor.Entries[^1]);
        // A disabled collider's own object is still live, so it hears its contact end too; an
        // inactive or destroyed object hears nothing more.
        string[] endedPhases = ending == Ending.DisableVolumeCollider ? new[] { "enter", "stay", "stay", "exit" } : new[] { "enter", "stay", "stay" };
        Assert.Equal(endedPhases, ended.Phases());
        // Checks the world's own record as well as the logs, since a contact left behind could go
        // unnoticed when its receiver is gone.
        Assert.Equal(0, world.Physics.ContactCount);
    }

    /// <summary>
    /// Switching a volume off ends the contact for good, so switching it on again starts a new one
    /// with an enter, not a stay. Step 4 falls while the volume is off and logs nothing.
    /// </summary>
    [Fact]
    public void A_volume_switched_back_on_around_a_mover_enters_again_on_the_next_step()
    {
        var world = new World();
        SceneObject volume = Static(world, "volume", Vector3.Zero);
        ContactLog moverLog = Log(Kinematic(world, "mover", Vector3.Zero));
        Steps(world, 2);
        volume.SetActive(false);
        Steps(world, 2);
        volume.SetActive(true);
        Steps(world, 2);
        Assert.Equal(new[] { "enter volume@1", "stay volume@2", "exit volume@3", "enter volume@5", "stay volume@6" }, moverLog.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_volume_moved_by_code_is_found_where_it_now_is(bool moveParent)
    {
        var world = new World();
        SceneObject holder = world.CreateObject("holder");
        SceneObject volume = world.CreateObject("volume", holder.Transform);
        volume.AddBehaviour<BoxCollider>().IsTrigger = true;
        // The holder starts at the origin and the volume sits on it, so moving either one puts the
        // volume in the same place. The parent case checks that a collider notices a move made
        // further up its hierarchy.
        Transform moved = moveParent ? holder.Transform : volume.Transform;
        moved.Position = new Vector3(50f, 0f, 0f);
        // Plenty of other statics, so the volume sits deep in the tree.
        for (int i = 0; i < 40; i++) Static(world, "post" + i, new Vector3(10f + i * 3f, 0f, 20f));
        ContactLog moverLog = Log(Kinematic(world, "mover", Vector3.Zero));
        Steps(world, 2);
        Assert.Empty(moverLog.Entries);

        // At 0.5 the volume overlaps the mover at the origin, so it must be found on the very next
        // step, 3. The later move to z -30 must end the contact just as promptly, on step 5.
        moved.Position = new Vector3(0.5f, 0f, 0f);
        Steps(world, 2);
        moved.Position = new Vector3(0f, 0f, -30f);
        Steps(world, 1);
        Assert.Equal(new[] { "enter volume@3", "stay volume@4", "exit volume@5" }, moverLog.Entries);
    }

    /// <summary>
    /// Two overlapping pairs, set 3 apart in height so they can't meet each other. The lower pair
    /// are both triggers but neither has a body; the upper pair has a moving body but no trigger. A
    /// contact needs both.
    /// </summary>
    [Fact]
    public void Static_pairs_and_solid_pairs_report_no_trigger_contact()
    {
        var world = new World();
        ContactLog a = Log(Static(world, "a", Vector3.Zero));
        ContactLog b = Log(Static(world, "b", new Vector3(0.5f, 0f, 0f)));
        ContactLog solidMover = Log(Kinematic(world, "solid mover", new Vector3(0f, 3f, 0f)));
        ContactLog solidWall = Log(Static(world, "wall", new Vector3(0.5f, 3f, 0f), trigger: false));
        Steps(world, 3);
        Assert.Empty(a.Entries);
        Assert.Empty(b.Entries);
        Assert.Empty(solidMover.Entries);
        Assert.Empty(solidWall.Entries);
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_object_holding_the_body()
    {
        var world = new World();
        SceneObject racer = world.CreateObject("racer");
        racer.AddBehaviour<RigidBody>().IsKinematic = true;
        ContactLog racerLog = Log(racer);
        SceneObject feet = world.CreateObject("feet", racer.Transform);
        feet.AddBehaviour<SphereCollider>();
        ContactLog feetLog = Log(feet);
        // The racer has a body but no collider of its own, and the feet have a collider but no
        // body. At 0.8 the feet reach the volume, since two unit shapes touch within 1.
        SceneObject volume = Static(world, "volume", new Vector3(0f, 0f, 0.8f));
        ContactLog volumeLog = Log(volume);

        Steps(world, 1);
        Assert.Equal(new[] { "enter volume@1" }, racerLog.Entries);
        Assert.Equal(new[] { "enter volume@1" }, feetLog.Entries);
        // The volume is told about the object that owns the collider, not the one that holds the
        // body, and hears it once although two objects on the other side are notified.
        Assert.Equal(new[] { "enter feet@1" }, volumeLog.Entries);
        Assert.Same(racer.GetBehaviour<RigidBody>(), feet.GetBehaviour<Collider>()!.AttachedRigidBody);
    }

    [Fact]
    public void A_volume_parented_under_a_body_moves_with_it_until_taken_off()
    {
        var world = new World();
        SceneObject carrier = Kinematic(world, "carrier", new Vector3(0f, 10f, 0f));
        SceneObject bag = Static(world, "bag", new Vector3(5f, 0f, 0f));
        ContactLog postLog = Log(Static(world, "post", new Vector3(5.5f, 0f, 0f)));
        Collider bagCollider = bag.GetBehaviour<Collider>()!;
        // Bag and post already overlap, 0.5 apart, but both are static, so the first step reports
        // nothing. The contact seen later therefore comes from the change of parent alone.
        Steps(world, 1);
        Assert.Empty(postLog.Entries);

        // Reparenting keeps the bag's world position, so it still overlaps the post. The attached
        // body changes at once, before any step, and as part of a moving body the bag can now
        // touch a static trigger.
        bag.Transform.SetParent(carrier.Transform);
        Assert.Same(carrier.GetBehaviour<RigidBody>(), bagCollider.AttachedRigidBody);
        Steps(world, 2);
        // Off the carrier the bag is static again, so the contact ends on step 4 although the two
        // still overlap.
        bag.Transform.SetParent(null);
        Assert.Null(bagCollider.AttachedRigidBody);
        Steps(world, 1);
        Assert.Equal(new[] { "enter bag@2", "stay bag@3", "exit bag@4" }, postLog.Entries);
    }

    /// <summary>
    /// The volume's holder, not the volume, changes parent, and the volume has been moving every step
    /// (loose beside the collision tree): it still moves with the body while held, and is static again after.
    /// </summary>
    [Fact]
    public void A_moving_volume_whose_holder_is_parented_under_a_body_moves_with_it_until_taken_off()
    {
        var world = new World();
        SceneObject carrier = Kinematic(world, "carrier", new Vector3(0f, 10f, 0f));
        SceneObject holder = world.CreateObject("holder");
        holder.Transform.Position = new Vector3(5f, 0f, 0f);
        SceneObject bag = Static(world, "bag", new Vector3(5f, 0f, 0f));
        bag.Transform.SetParent(holder.Transform);
        Collider bagCollider = bag.GetBehaviour<Collider>()!;
        ContactLog postLog = Log(Static(world, "post", new Vector3(5.5f, 0f, 0f)));
        for (int i = 0; i < 5; i++)
        {
            // A new position before each step keeps the bag counted as a loose static. At z 3 to
            // 3.4 it stays out of the post's reach, so these five steps log nothing.
            bag.Transform.LocalPosition = new Vector3(0f, 0f, 3f + 0.1f * i);
            Steps(world, 1);
        }
        Assert.Equal(1, world.Physics.LooseStaticCount);
        // Brings the bag back onto the holder, 0.5 from the post, without stepping. The next step
        // is the sixth, and by then the bag belongs to the carrier.
        bag.Transform.LocalPosition = Vector3.Zero;
        Assert.Empty(postLog.Entries);

        holder.Transform.SetParent(carrier.Transform);
        Assert.Same(carrier.GetBehaviour<RigidBody>(), bagCollider.AttachedRigidBody);
        Steps(world, 2);
        // Once held by a body the bag must leave the loose statics, or it would be tracked both as
        // static and as moving.
        Assert.Equal(0, world.Physics.LooseStaticCount);
        holder.Transform.SetParent(null);
        Assert.Null(bagCollider.AttachedRigidBody);
        Steps(world, 1);
        Assert.Equal(new[] { "enter bag@6", "stay bag@7", "exit bag@8" }, postLog.Entries);
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_each_other()
    {
        var world = new World();
        SceneObject racer = Kinematic(world, "racer", Vector3.Zero, trigger: true);
        SceneObject arm = world.CreateObject("arm", racer.Transform);
        // Both colliders are triggers at the same spot, so only their shared body can be keeping
        // them from reporting a contact.
        arm.AddBehaviour<SphereCollider>().IsTrigger = true;
        ContactLog log = Log(racer);
        Steps(world, 2);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_volume_that_gains_a_rigid_body_on_first_touch_keeps_its_contact()
    {
        var world = new World();
        SceneObject obstacle = Static(world, "obstacle", Vector3.Zero);
        ContactLog obstacleLog = Log(obstacle);
        // Adds the body from inside the enter callback, while step 1 is still delivering contacts.
        // The obstacle turns from static to moving, yet the pair must carry on with stays rather
        // than exit and enter again.
        obstacleLog.OnEnter = (self, _) =>
        {
            RigidBody body = self.Owner.AddBehaviour<RigidBody>();
            body.IsKinematic = true;
        };
        Log(Kinematic(world, "runner", new Vector3(0.3f, 0f, 0f)));
        Steps(world, 3);
        Assert.Equal(new[] { "enter runner@1", "stay runner@2", "stay runner@3" }, obstacleLog.Entries);
        // Obstacle and runner both count as moving now, which shows that the new body was really
        // taken up.
        Assert.Equal(2, world.Physics.MovingColliderCount);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_other_receivers_still_hear()
    {
        var world = new World();
        SceneObject volume = Static(world, "volume", Vector3.Zero);
        volume.AddBehaviour<Thrower>();
        ContactLog volumeLog = Log(volume);
        ContactLog moverLog = Log(Kinematic(world, "mover", Vector3.Zero));
        Steps(world, 2);
        Assert.Equal(new[] { "enter mover@1", "stay mover@2" }, volumeLog.Entries);
        Assert.Equal(new[] { "enter volume@1", "stay volume@2" }, moverLog.Entries);
        // Thrower overrides only the enter callback, so step 1 throws once and the stay on step 2
        // adds nothing.
        Assert.Equal(1, world.Log.ExceptionCount);
        Assert.Contains(world.Log.Recent, line => line.Contains("volume.Thrower.OnTriggerEnter", StringComparison.Ordinal));
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        var world = new World();
        // The rule is set before the first step, and layers are given after creation, so the pair
        // is already ignored when contacts are first looked for. Lifting it later lets the
        // objects, overlapping all along, enter on step 2.
        world.Physics.IgnoreLayerCollision(8, 9);
        SceneObject volume = Static(world, "volume", Vector3.Zero);
        volume.Layer = 8;
        SceneObject mover = Kinematic(world, "mover", Vector3.Zero);
        mover.Layer = 9;
        ContactLog log = Log(mover);
        Steps(world, 1);
        Assert.Empty(log.Entries);
        world.Physics.IgnoreLayerCollision(8, 9, ignore: false);
        Steps(world, 1);
        Assert.Equal(new[] { "enter volume@2" }, log.Entries);
    }

    [Fact]
    public void Disabled_receivers_hear_nothing_while_the_contact_goes_on()
    {
        var world = new World();
        Static(world, "volume", Vector3.Zero);
        ContactLog log = Log(Kinematic(world, "mover", Vector3.Zero));
        Steps(world, 1);
        log.Enabled = false;
        Steps(world, 2);
        log.Enabled = true;
        Steps(world, 1);
        // Steps 2 and 3 are missed, not queued. On step 4 the log hears a stay because the contact
        // belongs to the colliders and didn't restart when the receiver was enabled.
        Assert.Equal(new[] { "enter volume@1", "stay volume@4" }, log.Entries);
    }

    [Fact]
    public void Two_triggers_on_one_object_are_two_contacts_and_end_apart()
    {
        var world = new World();
        SceneObject gate = world.CreateObject("gate");
        BoxCollider left = gate.AddBehaviour<BoxCollider>();
        left.IsTrigger = true;
        // The unit boxes span -1.1 to -0.1 and 0.1 to 1.1, leaving a gap between them, while the
        // mover spans -0.5 to 0.5 and overlaps both.
        left.Center = new Vector3(-0.6f, 0f, 0f);
        BoxCollider right = gate.AddBehaviour<BoxCollider>();
        right.IsTrigger = true;
        right.Center = new Vector3(0.6f, 0f, 0f);
        ContactLog gateLog = Log(gate);
        ContactLog moverLog = Log(Kinematic(world, "mover", Vector3.Zero));
        Steps(world, 2);
        right.Enabled = false;
        Steps(world, 2);

        // Both halves touch the mover at once; turning one off ends that contact alone.
        Assert.Equal(new[] { "enter gate@1", "enter gate@1", "stay gate@2", "stay gate@2", "stay gate@3", "exit gate@3", "stay gate@4" }, moverLog.Entries);
        // Within step 3 the stay of the left half comes before the exit of the right one. The
        // comparison is exact, so a change in delivery order would fail here.
        Assert.Equal(new[] { "enter mover@1", "enter mover@1", "stay mover@2", "stay mover@2", "stay mover@3", "exit mover@3", "stay mover@4" }, gateLog.Entries);
        Assert.Equal(1, world.Physics.ContactCount);
    }

    [Fact]
    public void A_listener_added_mid_contact_hears_the_stays_and_the_exit()
    {
        // The volume's object listens to nothing at first, so delivery passes over it.
        var world = new World();
        SceneObject volume = Static(world, "volume", Vector3.Zero);
        // Moves 0.4 a step: at 0.4 it enters unheard, at 0.8 the new log hears a stay, and at 1.2
        // it is out of reach and exits. The fourth step adds nothing.
        Kinematic(world, "mover", Vector3.Zero, velocity: new Vector3(20f, 0f, 0f));
        Steps(world, 1);
        ContactLog volumeLog = Log(volume);
        Steps(world, 3);
        Assert.Equal(new[] { "stay mover@2", "exit mover@3" }, volumeLog.Entries);
        Assert.Equal(0, world.Physics.ContactCount);
    }

    /// <summary>
    /// Fails on enter only. Its type name is part of the logged line that the test looks for.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
