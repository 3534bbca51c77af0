/*
 * Checks ray casts and sphere overlaps against shapes whose surfaces can be worked out by hand.
 * Many tests start from Corridor, a row of colliders along +Z that differ in layer and trigger
 * flag, while the others place single shapes. Most queries run without a physics step before them,
 * so they also require that a query sees colliders as they stand at that moment. The last large
 * test compares each collider's own overlap check with the world's query over a grid of spheres.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Along +Z from the origin: a trigger at 3, a solid wall at 6 on layer 9, an "ignore ray casts" box at 4.5, a far box at 20.</summary>
    private static (World World, SceneObject Trigger, SceneObject IgnoredBox, SceneObject Wall, SceneObject Far) Corridor()
    {
        var world = new World();
        SceneObject trigger = Static(world, "trigger", new Vector3(0f, 0f, 3f));
        SceneObject ignored = Static(world, "ignored", new Vector3(0f, 0f, 4.5f), trigger: false);
        // The default mask leaves this layer out, so the box shows up only when a test passes a
        // mask that includes it.
        ignored.Layer = PhysicsWorld.IgnoreRaycastLayer;
        SceneObject wall = Static(world, "wall", new Vector3(0f, 0f, 6f), trigger: false);
        wall.Layer = 9;
        // The trigger and this sphere keep layer 0. With radius 0.5, the sphere is first met at
        // 19.5.
        SceneObject far = Static(world, "far", new Vector3(0f, 0f, 20f), ShapeType.Sphere, trigger: false);
        return (world, trigger, ignored, wall, far);
    }

    /// <summary>
    /// Expected distances are to the near face: centre minus 0.5, so the wall at 6 is met at 5.5.
    /// Limits of 5.6 and 5.4 fall on either side of that face, and 2.4 stops just short of the
    /// trigger's 2.5. Layer 5 holds nothing, and layer 0 without triggers leaves the far sphere.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, TriggerInteraction.Collide, "trigger", 2.5f)]
    [InlineData(float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, TriggerInteraction.Ignore, "wall", 5.5f)]
    [InlineData(float.PositiveInfinity, PhysicsWorld.AllLayers, TriggerInteraction.Ignore, "ignored", 4f)]
    [InlineData(float.PositiveInfinity, 1 << 9, TriggerInteraction.Collide, "wall", 5.5f)]
    [InlineData(float.PositiveInfinity, 1 << 0, TriggerInteraction.Ignore, "far", 19.5f)]
    [InlineData(5.6f, 1 << 9, TriggerInteraction.Collide, "wall", 5.5f)]
    [InlineData(5.4f, 1 << 9, TriggerInteraction.Collide, null, 0f)]
    [InlineData(2.4f, PhysicsWorld.DefaultRaycastLayers, TriggerInteraction.Collide, null, 0f)]
    [InlineData(float.PositiveInfinity, 1 << 5, TriggerInteraction.Collide, null, 0f)]
    public void A_ray_reports_the_nearest_collider_its_mask_and_filters_allow(float maxDistance, int mask, TriggerInteraction triggers, string? expected, float distance)
    {
        var scene = Corridor();
        // The direction has length 2 on purpose: distances must come back in world units, not as
        // multiples of the direction's length.
        bool found = scene.World.Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), out RaycastHit hit, maxDistance, mask, triggers);
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, distance), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        var scene = Corridor();
        var hits = new List<RaycastHit>();
        int count = scene.World.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, layerMask: PhysicsWorld.AllLayers);
        // All four are listed, the trigger included, since triggers count unless the call says
        // otherwise.
        Assert.Equal(4, count);
        Assert.Equal(new[] { "trigger", "ignored", "wall", "far" }, hits.ConvertAll(h => h.Collider.Name));
        // Reuses the filled list, so old hits must be dropped. The trigger is filtered out, the
        // ignored box is outside the default mask, and the far sphere lies beyond 10, which leaves
        // the wall.
        scene.World.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 10f, triggers: TriggerInteraction.Ignore);
        Assert.Equal(new[] { "wall" }, hits.ConvertAll(h => h.Collider.Name));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_passes_out_of_it()
    {
        var scene = Corridor();
        // The origin is the trigger's centre. Its far side at 3.5 is not reported, and the wall's
        // face is 5.5 - 3 = 2.5 away.
        Assert.True(scene.World.Physics.Raycast(new Vector3(0f, 0f, 3f), Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 4);
    }

    [Fact]
    public void Rays_see_colliders_where_they_are_now_including_disabled_and_moved_ones()
    {
        var scene = Corridor();
        PhysicsWorld physics = scene.World.Physics;
        scene.Trigger.Transform.Position = new Vector3(0f, 0f, 1f);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(("trigger", 0.5f), (hit.Collider.Name, hit.Distance));

        scene.Trigger.SetActive(false);
        // One collider goes by deactivating its object, the other by its own switch; both must
        // vanish from the next ray. The ignored box is masked out, so the far sphere is next.
        scene.Wall.GetBehaviour<Collider>()!.Enabled = false;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("far", hit.Collider.Name);

        // A static collider created after the tree was built is found without a physics step.
        Static(scene.World, "late", new Vector3(0f, 0f, 10f), trigger: false);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("late", hit.Collider.Name);
    }

    [Fact]
    public void Rays_find_moving_colliders_too()
    {
        var world = new World();
        SceneObject runner = Kinematic(world, "runner", new Vector3(0f, 0f, 8f), ShapeType.Capsule);
        // The capsule's top is at y = 1, so a ray from y = 10 travels 9.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 10f, 8f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(("runner", 9f), (hit.Collider.Name, hit.Distance));
        Assert.Same(runner.GetBehaviour<RigidBody>(), hit.RigidBody);
        runner.Transform.Position = new Vector3(0f, 0f, 30f);
        // No step has run since the move, yet the old place must already be empty.
        Assert.False(world.Physics.Raycast(new Vector3(0f, 10f, 8f), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// Each row gives shape, rotation, ray origin, unit direction, distance and normal, in the
    /// order of the test's parameters.
    /// </summary>
    public static IEnumerable<object[]> ShapeHits()
    {
        // Half the diagonal of a unit square, about 0.7071. At x = 0.2 the turned face lies at z =
        // -(0.7071 - 0.2) = -0.5071, so a ray from z = -5 travels about 4.4929.
        float sin45 = MathF.Sqrt(0.5f);
        // A unit box turned 45° about Y shows its vertical edge at z = -sqrt(0.5); from the side, a face.
        yield return new object[] { ShapeType.Box, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), new Vector3(0.2f, 0f, -5f), Vector3.UnitZ, 5f - (sin45 - 0.2f), new Vector3(sin45, 0f, -sin45) };
        yield return new object[] { ShapeType.Box, Quaternion.Identity, new Vector3(0.3f, 5f, 0.1f), -Vector3.UnitY, 4.5f, Vector3.UnitY };
        yield return new object[] { ShapeType.Sphere, Quaternion.Identity, new Vector3(0f, 0f, -5f), Vector3.UnitZ, 4.5f, -Vector3.UnitZ };
        // At x = 0.3 a sphere of radius 0.5 has its surface at z = -0.4, since 0.09 + 0.16 = 0.25.
        // The ray travels 4.6 and the normal is (0.6, 0, -0.8).
        yield return new object[] { ShapeType.Sphere, Quaternion.Identity, new Vector3(0.3f, 0f, -5f), Vector3.UnitZ, 5f - 0.4f, Vector3.Normalize(new Vector3(0.3f, 0f, -0.4f)) };
        // A capsule 2 tall: its side at x = -0.5, its top cap at y = 1.
        yield return new object[] { ShapeType.Capsule, Quaternion.Identity, new Vector3(-5f, 0.4f, 0f), Vector3.UnitX, 4.5f, -Vector3.UnitX };
        yield return new object[] { ShapeType.Capsule, Quaternion.Identity, new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4f, Vector3.UnitY };
        // Lying along Z after a quarter turn about X, its cap faces -Z at z = -1.
        yield return new object[] { ShapeType.Capsule, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0f, 0f, -5f), Vector3.UnitZ, 4f, -Vector3.UnitZ };
    }

    [Theory]
    [MemberData(nameof(ShapeHits))]
    public void Rays_meet_each_shape_at_its_surface(ShapeType type, Quaternion rotation, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var world = new World();
        SceneObject obj = Static(world, "shape", Vector3.Zero, type, trigger: false);
        obj.Transform.Rotation = rotation;
        Assert.True(world.Physics.Raycast(origin, direction, out RaycastHit hit));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        // Holds because the rows' directions are of unit length; a longer one would put the
        // expected point too far along.
        Assert.True(Vector3.Distance(origin + direction * distance, hit.Point) < 1e-3f);
    }

    [Fact]
    public void Scale_sizes_the_shapes_rays_meet()
    {
        var world = new World();
        SceneObject parent = world.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 4f, 2f);
        SceneObject child = world.CreateObject("child", parent.Transform);
        child.AddBehaviour<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
        // Centre at y = 2, half height 2: the top at 4.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(6f, hit.Distance, 4);
        var sphere = child.AddBehaviour<SphereCollider>();
        // The radius 0.5 grows by the Y scale of 4, the largest here; the X or Z scale of 2 would
        // give 1.
        Assert.Equal(2f, sphere.WorldRadius, 4);
    }

    [Fact]
    public void OverlapSphere_finds_the_shapes_it_touches()
    {
        var scene = Corridor();
        var found = new List<Collider>();
        // The sphere spans z = 2.8 to 5.2, so it touches the trigger, which ends at 3.5, and the
        // ignored box from 4 to 5, but not the wall at 5.5. With no mask given, the ignored box
        // counts too.
        scene.World.Physics.OverlapSphere(new Vector3(0f, 0f, 4f), 1.2f, found);
        Assert.Equal(new[] { "ignored", "trigger" }, Sorted(found));
        scene.World.Physics.OverlapSphere(new Vector3(0f, 0f, 4f), 1.2f, found, PhysicsWorld.DefaultRaycastLayers, TriggerInteraction.Ignore);
        // The default mask drops one of the two and the trigger filter the other; the list must
        // also have lost its earlier contents.
        Assert.Empty(found);
    }

    /// <summary>
    /// One collider's own test says what the world's query says of it, sphere by sphere over a grid that
    /// grazes every shape: rotated, scaled, moving with a body or not, moved since the last step, disabled.
    /// </summary>
    [Fact]
    public void A_collider_overlaps_a_sphere_exactly_when_the_world_query_finds_it()
    {
        var world = new World();
        var colliders = new List<Collider>
        {
            Static(world, "box", new Vector3(0f, 0f, 0f)).GetBehaviour<Collider>()!,
            Static(world, "ball", new Vector3(2f, 0.5f, 0f), ShapeType.Sphere, trigger: false).GetBehaviour<Collider>()!,
            Kinematic(world, "capsule", new Vector3(-2f, 0f, 1f), ShapeType.Capsule).GetBehaviour<Collider>()!,
            Kinematic(world, "moving box", new Vector3(0f, 0f, 3f), trigger: true).GetBehaviour<Collider>()!,
        };
        colliders[0].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0.2f);
        // Uneven scale together with rotation, so a check that treats the box as axis-aligned or
        // evenly scaled would disagree with the query.
        colliders[0].Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        colliders[2].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, 1.1f);
        Steps(world, 1);
        // Moved after the step and not yet synced: each side must see the new placement.
        colliders[3].Transform.Position = new Vector3(0.5f, 0f, 2.2f);
        SceneObject off = Static(world, "disabled", new Vector3(1f, 0f, 1f));
        off.GetBehaviour<Collider>()!.Enabled = false;
        // Stays in the comparison although disabled: the query should not find it, so its own
        // check must say no as well.
        colliders.Add(off.GetBehaviour<Collider>()!);

        var found = new List<Collider>();
        int touches = 0, misses = 0;
        // Three radii over 29 by 23 by 5 centres make 10,005 spheres, each compared for five
        // colliders. The steps of 0.25 and 0.5 are exact in binary, so the loops reach their end
        // values without drift.
        foreach (float radius in new[] { 0.05f, 0.3f, 0.8f })
        for (float x = -3.5f; x <= 3.5f; x += 0.25f)
        for (float z = -1.5f; z <= 4f; z += 0.25f)
        for (float y = -1f; y <= 1f; y += 0.5f)
        {
            var centre = new Vector3(x, y, z);
            world.Physics.OverlapSphere(centre, radius, found);
            foreach (Collider c in colliders)
            {
                bool expected = found.Contains(c);
                Assert.True(expected == c.OverlapsSphere(centre, radius), $"{c.Name} at {centre} r {radius}: world says {expected}");
                if (expected) touches++;
                else misses++;
            }
        }
        // Agreement proves little if nearly all answers are the same, so both outcomes must occur
        // often.
        Assert.True(touches > 100 && misses > 100, $"{touches} touches, {misses} misses: the grid does not graze the shapes");
        // The sphere is centred on the disabled box, so position cannot explain the refusal.
        Assert.False(off.GetBehaviour<Collider>()!.OverlapsSphere(off.Transform.Position, 1f));
    }

    private static List<string> Sorted(List<Collider> colliders)
    {
        // Sorting frees the test from the order in which the overlap query returns its finds.
        var names = colliders.ConvertAll(c => c.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void A_ray_with_no_direction_hits_nothing(float x, float y, float z)
    {
        var scene = Corridor();
        // Neither a zero nor a NaN direction can be normalised, so the cast must report no hit.
        Assert.False(scene.World.Physics.Raycast(new Vector3(0f, 0f, -1f), new Vector3(x, y, z), out _));
        // The direction is good here and the trigger lies ahead at 2.5; the negative maximum
        // distance alone rules out a hit.
        Assert.False(scene.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
    }
}
