/*
 * Covers what happens when traps blow up and obstacles are hit, along with the cutter trigger and
 * a trap's place on the path. Tests build their objects in a TrapRig world; some call the blast
 * methods directly, others move the runner into a collider and step the world. Counted prefabs
 * record how often an explosion or set of boxes is built. Exact positions and velocities are
 * chosen so that they can be worked out by hand.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Tests.Hazards;

public class TrapBlastAndObstacleTests
{
    /// <summary>
    /// Makes a prefab that raises a counter on each build and lets the caller dress the new root.
    /// The count sits in a Box because a lambda can't capture a ref parameter.
    /// </summary>
    private static Prefab Counted(string name, Action<SceneObject>? dress, Box<int> built) => new(name, world =>
    {
        built.Value++;
        SceneObject root = world.CreateObject(name);
        dress?.Invoke(root);
        return root;
    });

    internal sealed class Box<T> { public T Value = default!; }

    [Fact]
    public void A_blast_builds_the_explosion_under_the_trap_roots_parent_at_the_visible_trap()
    {
        var rig = new TrapRig();
        SceneObject track = rig.World.CreateObject("track");
        // The track is offset by 100, so a position wrongly taken as local would show up in the
        // check below.
        track.Transform.Position = new Vector3(100f, 0f, 0f);
        SceneObject root = rig.World.CreateObject("trap root", track.Transform);
        root.Transform.LocalPosition = new Vector3(0f, 0f, 40f);
        SceneObject visible = rig.World.CreateObject("visible trap", root.Transform);
        visible.Transform.LocalPosition = new Vector3(0f, 2f, 3f);
        var built = new Box<int>();
        TrapParentObject blast = visible.AddBehaviour<TrapParentObject>();
        blast.trapParent = visible;
        blast.trapMainParent = root;
        blast.blastTrapEffectTemplate = Counted("explosion", null, built);

        blast.BlastEffect();
        SceneObject first = blast.blastTrapEffect!;
        // The explosion hangs under the track, not under the trap root, so it doesn't depend on
        // the root staying active.
        Assert.Same(track.Transform, first.Transform.Parent);
        // World position of the visible trap: x 100 from the track, y 2 from the trap, z 40 + 3 =
        // 43 from root and trap together.
        Assert.Equal(new Vector3(100f, 2f, 43f), first.Transform.Position);
        Assert.Equal(90f, first.Transform.LocalEulerAngles.Y, 3);

        blast.BlastEffect();
        // With a template, each blast builds a new explosion and blastTrapEffect points to the
        // latest one.
        Assert.Equal(2, built.Value);
        Assert.NotSame(first, blast.blastTrapEffect);
    }

    [Fact]
    public void A_blast_without_an_explosion_still_finishes_the_enemy()
    {
        var rig = new TrapRig();
        SceneObject enemy = rig.World.CreateObject("enemy");
        EnemyHealth health = enemy.AddBehaviour<EnemyHealth>();
        health.attacked = true;
        TrapParentObject blast = enemy.AddBehaviour<TrapParentObject>();
        blast.trapParent = enemy;
        blast.enemyHealth = health;

        blast.BlastEffect();

        // With neither a template nor a placed explosion nothing is shown, but the enemy must
        // still die and its attacked flag be cleared.
        Assert.Null(blast.blastTrapEffect);
        Assert.True(health.isDead);
        Assert.False(health.attacked);
    }

    [Fact]
    public void An_explosion_placed_with_the_trap_is_moved_onto_the_visible_trap()
    {
        var rig = new TrapRig();
        SceneObject visible = rig.World.CreateObject("visible trap");
        visible.Transform.Position = new Vector3(5f, 1f, 9f);
        SceneObject explosion = rig.World.CreateObject("explosion");
        TrapParentObject blast = visible.AddBehaviour<TrapParentObject>();
        blast.trapParent = visible;
        // No template is set here, so the blast must reuse this object instead of building one.
        blast.blastTrapEffect = explosion;

        blast.BlastEffect();

        Assert.Same(explosion, blast.blastTrapEffect);
        Assert.Equal(visible.Transform.Position, explosion.Transform.Position);
    }

    [Fact]
    public void A_death_trap_blows_up_once_into_boxes_thrown_by_an_impulse()
    {
        var rig = new TrapRig();
        SceneObject root = rig.World.CreateObject("trap root");
        root.Transform.Position = new Vector3(0f, 0f, 20f);
        DeathTrap trap = rig.World.CreateObject("death trap", root.Transform).AddBehaviour<DeathTrap>();
        var built = new Box<int>();
        var bodies = new List<RigidBody>();
        trap.TrapMainParent = root;
        trap.blastBoxes_Prefab = Counted("boxes", o =>
        {
            // The boxes are built turned by one radian, so the identity rotation checked below
            // proves that the blast sets the rotation itself.
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
            RigidBody body = o.AddBehaviour<RigidBody>();
            body.Mass = 10f;
            bodies.Add(body);
        }, built);
        rig.Step();
        // Tag and layer are checked after the first step because the trap sets them itself; the
        // test never assigns them.
        Assert.Equal(("trap", 2), (trap.Owner.Tag, trap.Owner.Layer));

        trap.blastOff();
        Assert.False(root.ActiveSelf);
        Assert.Equal("DestroyedTrap", root.Name);
        // The boxes weigh 10, so a velocity of 50 on each axis corresponds to an impulse of 500.
        Assert.Equal(new Vector3(50f, 50f, 50f), bodies[0].Velocity);
        Assert.Equal(root.Transform.Position, bodies[0].Transform.Position);
        Assert.Equal(Quaternion.Identity, bodies[0].Transform.Rotation);

        trap.blastOff();
        // The second call must do nothing: one set of boxes in all.
        Assert.Equal(1, built.Value);
    }

    [Fact]
    public void An_obstacle_is_knocked_away_once_and_cleared_five_seconds_after_the_first_touch()
    {
        var rig = new TrapRig();
        ObstacleScript obstacle = Obstacle(rig, "crate", new Vector3(0f, 0f, 60f), mass: 2f);
        rig.Step();
        Assert.Equal(("obstacle", 2), (obstacle.Owner.Tag, obstacle.Owner.Layer));

        // d = (0, 0.6, 0.4); impulse (0, 2.6, 0.4) × 2 × 2 on a mass of 2.
        rig.Runner.Transform.Position = new Vector3(0f, -0.6f, 59.6f);
        rig.Step();
        RigidBody rig1 = obstacle.rig!;
        Assert.Equal(2f, rig1.Mass);
        Assert.True(rig1.UseContinuousCollision);
        // (0, 2.6, 0.4) × 4 = (0, 10.4, 1.6), divided by the mass of 2. The tolerance is loose
        // because gravity acts here; the next test turns it off and compares within 1e-3.
        AssertNear(new Vector3(0f, 5.2f, 0.8f), rig1.Velocity, 0.25f);

        rig.Runner.Transform.Position = new Vector3(0f, 50f, 0f);
        rig.Step(5);
        // The runner returns to wherever the crate has flown. This second touch must neither add
        // another body nor replace the first.
        rig.Runner.Transform.Position = obstacle.Transform.Position;
        rig.Step();
        Assert.Same(rig1, obstacle.rig);
        Assert.Single(obstacle.Owner.Behaviours, b => b is RigidBody);

        // Six steps have passed since the first touch, so this check comes at about 4.8 s and the
        // next at about 5.2 s, on either side of the five seconds.
        rig.RunFor(4.7f);
        Assert.False(obstacle.Owner.IsDestroyed);
        rig.RunFor(0.4f);
        Assert.True(obstacle.Owner.IsDestroyed);
    }

    [Fact]
    public void An_obstacle_knocked_into_another_wakes_it_without_an_impulse()
    {
        var rig = new TrapRig();
        // Without gravity the velocities stay constant, so they can be compared almost exactly
        // after 0.3 s.
        rig.World.Physics.Gravity = Vector3.Zero;
        ObstacleScript a = Obstacle(rig, "crate a", new Vector3(0f, 0f, 80f), mass: 1f);
        // The crates are 1 high and 1.5 apart, which leaves a gap of 0.5. At 5.2 units a second
        // the first crate crosses it in about 0.1 s, well within the run below.
        ObstacleScript b = Obstacle(rig, "crate b", new Vector3(0f, 1.5f, 80f), mass: 1f);
        rig.Step();

        // Knocked up from below: (0, 0.6 + 2, 0.4) × 2.
        rig.Runner.Transform.Position = new Vector3(0f, -0.6f, 79.6f);
        rig.Step();
        rig.Runner.Transform.Position = new Vector3(0f, 50f, 0f);
        Vector3 thrown = a.rig!.Velocity;
        AssertNear(new Vector3(0f, 5.2f, 0.8f), thrown, 1e-3f);
        rig.RunFor(0.3f);

        Assert.NotNull(b.rig);
        // The second crate has been given a body but no push, and the first keeps its speed as it
        // passes.
        Assert.Equal(Vector3.Zero, b.rig!.Velocity);
        AssertNear(thrown, a.rig.Velocity, 1e-3f);
    }

    /// <summary>
    /// A cutter at 7 sends the trigger to -1.5 and one at -7 to 1.5. At 3 the cutter is too near
    /// the middle, and the target is 0.
    /// </summary>
    [Theory]
    [InlineData(7f, -1.5f)]
    [InlineData(-7f, 1.5f)]
    [InlineData(3f, 0f)]
    public void The_cutter_trigger_heads_for_the_side_away_from_the_cutter(float cutterZ, float zPoint)
    {
        var rig = new TrapRig();
        SceneObject cutter = rig.World.CreateObject("cutter");
        cutter.Transform.LocalPosition = new Vector3(0f, 0f, cutterZ);
        LeftCutterTrigger trigger = rig.World.CreateObject("cutter trigger").AddBehaviour<LeftCutterTrigger>();
        trigger.movingPart = cutter.Transform;
        trigger.Transform.LocalPosition = new Vector3(4f, 1f, 0f);
        rig.Step();
        Assert.Equal(zPoint, trigger.zPoint);

        // 60 × 0.02 clamps to 1: the trigger reaches the point in the next frame.
        rig.Step();
        Assert.Equal(new Vector3(4f, 1f, zPoint), trigger.Transform.LocalPosition);
    }

    [Fact]
    public void The_cutter_trigger_eases_by_sixty_times_the_frame_time()
    {
        var rig = new TrapRig();
        LeftCutterTrigger trigger = rig.World.CreateObject("cutter trigger").AddBehaviour<LeftCutterTrigger>();
        trigger.zPoint = 2f;
        rig.World.Frame(1f / 120f);

        // 60 / 120 = 0.5 of the way from 0 to 2 in one frame, so z is 1.
        Assert.Equal(1f, trigger.Transform.LocalPosition.Z, 4);
    }

    /// <summary>A straight path of five points along z, 0 to 40; the trap at (3, 0, z).</summary>
    [Theory]
    [InlineData(-5f, 0.1f, 0f)]
    [InlineData(0f, 0.1f, 0f)]
    [InlineData(20f, 0.1f, 0.5f)]
    [InlineData(39f, 0.025f, 0.975f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(20f, -0.1f, 0f)]
    public void A_traps_place_on_the_path_is_the_nearest_sampled_fraction(float z, float step, float expected)
    {
        // Fractions are of the 40 unit length: z 20 gives 0.5, and z 39 gives 0.975, which a step
        // of 0.025 hits exactly. A z of -5 lies before the path and takes the start, 0. The trap's
        // x offset of 3 doesn't change which sample is nearest.
        var rig = new TrapRig();
        var path = new Transform[5];
        for (int i = 0; i < path.Length; i++)
        {
            path[i] = rig.World.CreateObject("wp" + i).Transform;
            path[i].Position = new Vector3(0f, 0f, i * 10f);
        }
        rig.Status.path = path;
        rig.Status.pathIncrementer = step;
        rig.Root.Transform.Position = new Vector3(3f, 0f, z);
        // The fraction is 1 until it is computed, so the expected 0 can't be a leftover default.
        Assert.Equal(1f, rig.Status.trapPathPercentage);

        rig.Status.pathPercentageOnThisTransform();
        // Called twice to show that the result is stable and that a bad step is reported once, not
        // on each call.
        rig.Status.pathPercentageOnThisTransform();

        Assert.Equal(expected, rig.Status.trapPathPercentage, 3);
        int warnings = 0;
        foreach (string line in rig.World.Log.Recent)
            if (line.Contains("pathIncrementer", StringComparison.Ordinal)) warnings++;
        // A step of zero or less can't advance along the path: the result is 0 with a single
        // warning that names the field.
        Assert.Equal(step > 0f ? 0 : 1, warnings);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// Builds a one-unit trigger box without a body, since the obstacle is expected to gain its
    /// body only when it is touched.
    /// </summary>
    private static ObstacleScript Obstacle(TrapRig rig, string name, Vector3 at, float mass)
    {
        SceneObject o = rig.World.CreateObject(name);
        o.Transform.Position = at;
        BoxCollider box = o.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 1f, 1f);
        ObstacleScript obstacle = o.AddBehaviour<ObstacleScript>();
        obstacle.obstacle_mass = mass;
        return obstacle;
    }
}
