using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Physics;

public class StaticTreeTests
{
    /// <summary>Boxes of random size and turn scattered over a 40-unit cube, disabled so only the test's own tree holds them.</summary>
    private static List<BoxCollider> RandomBoxes(World world, Random random, int count)
    {
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < count; i++)
        {
            BoxCollider box = SolidBox(world, "box" + i, RandomPoint(random, 20f), new Vector3(Range(random, 0.2f, 4f), Range(random, 0.2f, 4f), Range(random, 0.2f, 4f)));
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Range(random, 0f, 6.3f), Range(random, 0f, 6.3f), 0f);
            box.Enabled = false;
            _ = box.Bounds;
            boxes.Add(box);
        }
        return boxes;
    }

    // As the world's ray casts clamp it: a zero component would make the slab test's 0 × ∞ a NaN.
    private static float Inverse(float value) => 1f / (MathF.Abs(value) < 1e-20f ? (value < 0f ? -1e-20f : 1e-20f) : value);

    private static float Range(Random random, float low, float high) => low + (float)random.NextDouble() * (high - low);

    private static Vector3 RandomPoint(Random random, float half) => new(Range(random, -half, half), Range(random, -half, half), Range(random, -half, half));

    /// <summary>What any correct tree answers: every live box whose bounds meet the query, in id order.</summary>
    private static List<Collider> BruteForce(List<BoxCollider> live, Func<Bounds, bool> meets)
    {
        var found = new List<Collider>();
        foreach (BoxCollider box in live)
            if (meets(box.Shape.Bounds)) found.Add(box);
        found.Sort((a, b) => a.Id.CompareTo(b.Id));
        return found;
    }

    /// <summary>Query boxes that drift a little on each look and now and then jump, as movers do, each with its near list.</summary>
    private sealed class Walkers
    {
        private readonly Vector3[] _centers;
        private readonly Vector3[] _sizes;
        private readonly StaticTree.NearCache[] _caches;
        private readonly StaticTree.NearCache[] _rayCaches;

        public Walkers(Random random, int count)
        {
            _centers = new Vector3[count];
            _sizes = new Vector3[count];
            _caches = new StaticTree.NearCache[count];
            _rayCaches = new StaticTree.NearCache[count];
            for (int i = 0; i < count; i++)
            {
                _centers[i] = RandomPoint(random, 20f);
                // From a racer's capsule to a volume wider than the whole field.
                _sizes[i] = i == 0 ? new Vector3(50f, 30f, 8f) : new Vector3(Range(random, 0f, 3f), Range(random, 0f, 4f), Range(random, 0f, 3f));
            }
        }

        public void AssertAnswers(StaticTree tree, List<BoxCollider> live, Random random)
        {
            var results = new List<Collider>();
            for (int i = 0; i < _centers.Length; i++)
            {
                _centers[i] = random.Next(12) == 0 ? RandomPoint(random, 24f) : _centers[i] + RandomPoint(random, 0.6f);
                var box = Bounds.FromCenterExtents(_centers[i], _sizes[i] * 0.5f);
                results.Clear();
                tree.QueryNear(box, ref _caches[i], results);
                Assert.Equal(BruteForce(live, b => b.Intersects(box)), results);

                // A ground ray straight down without end, or a short one along an axis or at random.
                Vector3 unit = (i % 3) switch
                {
                    0 => -Vector3.UnitY,
                    1 => Vector3.UnitX,
                    _ => Vector3.Normalize(RandomPoint(random, 1f) + new Vector3(0f, 0f, 1e-3f)),
                };
                float length = i % 3 == 0 ? float.PositiveInfinity : Range(random, 0f, 30f);
                var inverse = new Vector3(Inverse(unit.X), Inverse(unit.Y), Inverse(unit.Z));
                Vector3 origin = _centers[i];
                Assert.True(StaticTree.TryRayBox(origin, unit, length, out Bounds rayBox));
                results.Clear();
                tree.QueryRayNear(origin, inverse, length, rayBox, ref _rayCaches[i], results);
                Assert.Equal(BruteForce(live, b => b.IntersectsRay(origin, inverse, length)), results);
            }
        }
    }

    private static void AssertAnswersLikeBruteForce(StaticTree tree, List<BoxCollider> live, Random random, int queries, Walkers? walkers = null)
    {
        walkers?.AssertAnswers(tree, live, random);
        var results = new List<Collider>();
        for (int q = 0; q < queries; q++)
        {
            Vector3 center = RandomPoint(random, 24f);
            var box = Bounds.FromCenterExtents(center, new Vector3(Range(random, 0f, 6f), Range(random, 0f, 6f), Range(random, 0f, 6f)));
            results.Clear();
            tree.Query(box, results);
            Assert.Equal(BruteForce(live, b => b.Intersects(box)), results);

            Vector3 unit = Vector3.Normalize(RandomPoint(random, 1f) + new Vector3(0f, 0f, 1e-3f));
            var inverse = new Vector3(1f / unit.X, 1f / unit.Y, 1f / unit.Z);
            float length = Range(random, 1f, 60f);
            results.Clear();
            tree.QueryRay(center, inverse, length, results);
            Assert.Equal(BruteForce(live, b => b.IntersectsRay(center, inverse, length)), results);
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 30)]
    [InlineData(3, 200)]
    public void A_tree_changed_by_inserts_removes_and_moves_answers_as_one_built_from_scratch(int seed, int startCount)
    {
        var random = new Random(seed);
        var world = new World();
        List<BoxCollider> all = RandomBoxes(world, random, 260);
        var live = new List<BoxCollider>();
        var spare = new List<BoxCollider>(all);
        var tree = new StaticTree();
        var start = new List<Collider>();
        for (int i = 0; i < startCount; i++)
        {
            start.Add(spare[^1]);
            live.Add(spare[^1]);
            spare.RemoveAt(spare.Count - 1);
        }
        tree.Build(start);
        var walkers = new Walkers(random, 40);

        for (int round = 0; round < 120; round++)
        {
            for (int op = random.Next(1, 6); op > 0; op--)
            {
                int kind = random.Next(3);
                if (kind == 0 && spare.Count > 0)
                {
                    int i = random.Next(spare.Count);
                    tree.Insert(spare[i]);
                    live.Add(spare[i]);
                    spare.RemoveAt(i);
                }
                else if (kind == 1 && live.Count > 0)
                {
                    int i = random.Next(live.Count);
                    tree.Remove(live[i]);
                    spare.Add(live[i]);
                    live.RemoveAt(i);
                }
                else if (live.Count > 0)
                {
                    BoxCollider moved = live[random.Next(live.Count)];
                    moved.Transform.Position += RandomPoint(random, 3f);
                    _ = moved.Bounds;
                    tree.RefitItem(moved.TreeSlot);
                }
            }
            Assert.Equal(live.Count, tree.Count);
            AssertAnswersLikeBruteForce(tree, live, random, 6, walkers);
            // AVL rotations keep it within about twice the height of a perfect tree.
            if (live.Count > 1) Assert.InRange(tree.Height, 1, 2 * (int)MathF.Ceiling(MathF.Log2(live.Count)) + 1);
        }

        var rebuilt = new StaticTree();
        rebuilt.Build(new List<Collider>(live));
        AssertAnswersLikeBruteForce(rebuilt, live, random, 40);
    }

    /// <summary>
    /// Items moved as the physics moves them: some on every step, some every third (a tween at 15 fps),
    /// a group that moves for a while and stops, and single moves, among inserts and removes. Whether an
    /// item is a leaf or loose, every query answers as brute force does.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(8, 3)]
    public void Items_that_keep_moving_come_loose_and_settle_back_without_changing_an_answer(int seed, int everySteps)
    {
        var random = new Random(seed);
        var world = new World();
        List<BoxCollider> all = RandomBoxes(world, random, 160);
        List<BoxCollider> swinging = all.GetRange(0, 8);
        List<BoxCollider> stopping = all.GetRange(8, 6);
        var others = new List<BoxCollider>(all.GetRange(14, 126));
        var spare = new List<BoxCollider>(all.GetRange(140, 20));
        var live = new List<BoxCollider>(all.GetRange(0, 140));
        var tree = new StaticTree();
        tree.Build(new List<Collider>(live));
        const int stopAt = 120;
        BoxCollider leaving = swinging[0];
        var walkers = new Walkers(random, 8);

        void Move(BoxCollider box, int step)
        {
            box.Transform.Position += RandomPoint(random, 1.5f);
            _ = box.Bounds;
            if (tree.Moved(box, step)) tree.RefitItem(box.TreeSlot);
        }

        for (int step = 1; step <= stopAt + StaticTree.SettleAfterSteps + 30; step++)
        {
            if (step % everySteps == 0)
            {
                foreach (BoxCollider box in swinging) if (live.Contains(box)) Move(box, step);
                if (step < stopAt) foreach (BoxCollider box in stopping) Move(box, step);
            }
            if (random.Next(4) == 0 && others.Count > 0) Move(others[random.Next(others.Count)], step);
            if (random.Next(6) == 0 && others.Count > 0)
            {
                BoxCollider gone = others[random.Next(others.Count)];
                tree.Remove(gone);
                others.Remove(gone);
                live.Remove(gone);
                spare.Add(gone);
            }
            if (random.Next(6) == 0 && spare.Count > 0)
            {
                BoxCollider back = spare[random.Next(spare.Count)];
                _ = back.Bounds;
                tree.Insert(back);
                spare.Remove(back);
                others.Add(back);
                live.Add(back);
            }
            if (step == 60)
            {
                // A loose item removed is gone from the answers, and comes back as a leaf.
                Assert.True(leaving.LooseSlot >= 0);
                tree.Remove(leaving);
                Assert.False(tree.Contains(leaving));
                live.Remove(leaving);
            }
            if (step == 80)
            {
                tree.Insert(leaving);
                Assert.True(leaving.TreeSlot >= 0);
                live.Add(leaving);
            }
            tree.Settle(step);
            Assert.Equal(live.Count, tree.Count);
            AssertAnswersLikeBruteForce(tree, live, random, 3, walkers);
            if (step == stopAt - 1) foreach (BoxCollider box in stopping) Assert.True(box.LooseSlot >= 0);
        }

        // The group that stopped went back into the tree; what still swings is loose.
        foreach (BoxCollider box in stopping) Assert.True(box.TreeSlot >= 0 && box.LooseSlot < 0);
        foreach (BoxCollider box in swinging) Assert.True(box.LooseSlot >= 0 && box.TreeSlot < 0);

        // A build takes every item back as a leaf.
        tree.Build(new List<Collider>(live));
        Assert.Equal(0, tree.LooseCount);
        foreach (BoxCollider box in live) Assert.True(box.TreeSlot >= 0 && box.LooseSlot < 0);
        AssertAnswersLikeBruteForce(tree, live, random, 20);
    }

    [Theory]
    [InlineData(1, 0)] // the last leaf: the tree is empty, then takes a leaf again
    [InlineData(2, 0)] // a leaf whose parent is the root: its sibling becomes the root
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)] // built with a group at the bottom, then taken apart
    public void Removing_a_leaf_near_the_root_leaves_a_tree_that_answers_for_the_rest(int count, int removed)
    {
        var random = new Random(count * 10 + removed);
        var world = new World();
        List<BoxCollider> boxes = RandomBoxes(world, random, count);
        var tree = new StaticTree();
        tree.Build(new List<Collider>(boxes));
        var live = new List<BoxCollider>(boxes);

        tree.Remove(live[removed]);
        BoxCollider gone = live[removed];
        live.RemoveAt(removed);
        Assert.Equal(-1, gone.TreeSlot);
        AssertAnswersLikeBruteForce(tree, live, random, 20);

        // Removing again is harmless, and the tree takes new leaves where the old ones were.
        tree.Remove(gone);
        while (live.Count > 0)
        {
            tree.Remove(live[^1]);
            live.RemoveAt(live.Count - 1);
        }
        AssertAnswersLikeBruteForce(tree, live, random, 5);
        Assert.True(tree.ShouldRebuild(1));
        tree.Insert(gone);
        live.Add(gone);
        AssertAnswersLikeBruteForce(tree, live, random, 20);
    }

    [Fact]
    public void Boxes_inserted_one_by_one_along_a_row_keep_the_tree_balanced()
    {
        var world = new World();
        var tree = new StaticTree();
        var live = new List<BoxCollider>();
        for (int i = 0; i < 100; i++)
        {
            BoxCollider box = SolidBox(world, "row" + i, new Vector3(i * 2f, 0f, 0f), Vector3.One);
            box.Enabled = false;
            _ = box.Bounds;
            tree.Insert(box);
            live.Add(box);
        }
        // Without rotations a row grows a chain as long as itself; an AVL tree stays within 1.44 log2 n.
        Assert.InRange(tree.Height, 7, (int)(1.44f * MathF.Log2(live.Count + 2)));
        AssertAnswersLikeBruteForce(tree, live, new Random(6), 20);
    }

    /// <summary>A level-sized world: the query must meet what each enabled collider answers on its own.</summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void World_queries_see_every_collider_switched_on_off_and_moved_as_it_is_now(int seed)
    {
        var random = new Random(seed);
        var world = new World();
        List<BoxCollider> boxes = RandomBoxes(world, random, 150);
        foreach (BoxCollider box in boxes) box.Enabled = random.Next(4) > 0;
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();
        for (int round = 0; round < 80; round++)
        {
            for (int i = 0; i < 3; i++)
            {
                BoxCollider toggled = boxes[random.Next(boxes.Count)];
                toggled.Enabled = !toggled.Enabled;
            }
            boxes[random.Next(boxes.Count)].Transform.Position += RandomPoint(random, 2f);
            if (round % 10 == 0) Steps(world, 1);

            for (int q = 0; q < 4; q++)
            {
                Vector3 origin = RandomPoint(random, 24f);
                Vector3 direction = RandomPoint(random, 1f);
                float radius = Range(random, 0f, 5f);
                world.Physics.OverlapSphere(origin, radius, overlaps);
                var expectedOverlaps = new List<Collider>();
                foreach (BoxCollider box in boxes)
                    if (box.OverlapsSphere(origin, radius)) expectedOverlaps.Add(box);
                Assert.Equal(expectedOverlaps, overlaps);

                bool found = world.Physics.Raycast(origin, direction, out RaycastHit hit, 50f);
                world.Physics.RaycastAll(origin, direction, hits, 50f);
                RaycastHit? nearest = null;
                var expectedHits = new List<string>();
                foreach (BoxCollider box in boxes)
                {
                    if (!box.Enabled || !box.Raycast(origin, direction, out RaycastHit own, 50f)) continue;
                    expectedHits.Add(box.Name + "@" + own.Distance);
                    if (nearest is null || own.Distance < nearest.Value.Distance) nearest = own;
                }
                Assert.Equal(nearest is not null, found);
                if (nearest is not null) Assert.Equal(nearest.Value.Collider, hit.Collider);
                var gotHits = new List<string>();
                foreach (RaycastHit h in hits) gotHits.Add(h.Collider.Name + "@" + h.Distance);
                expectedHits.Sort(StringComparer.Ordinal);
                gotHits.Sort(StringComparer.Ordinal);
                Assert.Equal(expectedHits, gotHits);
            }
        }
    }

    /// <summary>Swings its object along X on each physics step until told to stop, as a trap's tween swings its blade.</summary>
    private sealed class Swing : Behaviour
    {
        public int StopAfter = int.MaxValue;
        private int _steps;

        protected internal override void OnPhysicsStep()
        {
            if (++_steps > StopAfter) return;
            Transform.Position = new Vector3(3f * MathF.Sin(_steps * 0.15f), 0f, 0f);
        }
    }

    /// <summary>
    /// A static volume swung every step, among enough fillers that the tree is a real tree: it comes loose,
    /// and contacts and ray casts meet it where it is on each step; when it stops it settles back.
    /// </summary>
    [Fact]
    public void A_static_volume_swung_every_step_is_met_where_it_is_and_settles_back_when_it_stops()
    {
        var world = new World();
        for (int i = 0; i < 100; i++) Static(world, "filler" + i, new Vector3(i % 10 * 3f - 15f, 4f + i / 10 * 3f, 5f));
        SceneObject blade = Static(world, "blade", new Vector3(3f, 0f, 0f));
        Swing swing = blade.AddBehaviour<Swing>();
        swing.StopAfter = 80;
        ContactLog runner = Log(Kinematic(world, "runner", Vector3.Zero));
        Collider bladeCollider = blade.GetBehaviour<Collider>()!;
        int touchingSteps = 0;
        for (int step = 1; step <= 80 + StaticTree.SettleAfterSteps + 5; step++)
        {
            runner.Entries.Clear();
            Steps(world, 1);
            // Unit boxes touch while their centres are within 1 along X.
            bool touching = MathF.Abs(blade.Transform.Position.X) <= 1f;
            if (touching) touchingSteps++;
            Assert.Equal(touching, runner.Entries.Count > 0 && !runner.Entries[0].StartsWith("exit", StringComparison.Ordinal));
            Assert.True(world.Physics.Raycast(blade.Transform.Position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
            Assert.Equal(bladeCollider, hit.Collider);
            if (step == 40) Assert.Equal(1, world.Physics.LooseStaticCount);
        }
        Assert.True(touchingSteps > 10);
        Assert.Equal(0, world.Physics.LooseStaticCount);
    }

    [Fact]
    public void Volumes_switched_off_and_on_mid_contact_in_a_full_world_exit_and_enter_in_id_order()
    {
        var world = new World();
        // Enough other colliders that switching a volume goes through a leaf insert and remove, not a rebuild.
        for (int i = 0; i < 120; i++) Static(world, "filler" + i, new Vector3(i % 12 * 3f, 10f + i / 12 * 3f, 0f), trigger: i % 2 == 0);
        Collider first = Static(world, "first", Vector3.Zero).GetBehaviour<Collider>()!;
        Collider second = Static(world, "second", new Vector3(0.3f, 0f, 0f)).GetBehaviour<Collider>()!;
        ContactLog mover = Log(Kinematic(world, "mover", new Vector3(0.15f, 0f, 0f)));
        Steps(world, 1);
        Assert.Equal(new[] { "enter first@1", "enter second@1" }, mover.Entries);

        // 40 rounds insert 80 leaves, past the point where the tree is built afresh.
        for (int round = 0; round < 40; round++)
        {
            mover.Entries.Clear();
            bool secondFirst = round % 2 == 0;
            (secondFirst ? second : first).Enabled = false;
            (secondFirst ? first : second).Enabled = false;
            Steps(world, 1);
            (secondFirst ? second : first).Enabled = true;
            (secondFirst ? first : second).Enabled = true;
            Steps(world, 1);
            first.Enabled = false;
            Steps(world, 1);
            first.Enabled = true;
            Steps(world, 1);
            int at = 2 + round * 4;
            // Exits come in the order the pairs met: after the first round, second has been in longer.
            string[] exits = round == 0 ? new[] { $"exit first@{at}", $"exit second@{at}" } : new[] { $"exit second@{at}", $"exit first@{at}" };
            Assert.Equal(new[]
            {
                exits[0], exits[1],
                $"enter first@{at + 1}", $"enter second@{at + 1}",
                $"exit first@{at + 2}", $"stay second@{at + 2}",
                $"stay second@{at + 3}", $"enter first@{at + 3}",
            }, mover.Entries);
        }
        Assert.Equal(2, world.Physics.ContactCount);
    }
}
