/*
 * Checks how a world's objects come and go through scene loads, prefabs, finders and structural
 * changes. Build lists map names and positions to functions that fill a scene, and a headless host
 * applies queued loads and unloads on its next step. Small reader behaviours journal what they see
 * in OnCreate, which shows that fields and placement are set before creation runs. The last test
 * follows two version counters that tell a cache whether the object tree has changed.
 */
using System.Numerics;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The order of adding fixes the positions used by the tests: Boot is 0, Shared is 1 and Level1
    /// is 2. The journal is handed to the behaviours so a test can read it after a load.
    /// </summary>
    private static BuildList Build(List<string> journal)
    {
        var list = new BuildList();
        list.Add("Boot", scene =>
        {
            var keeper = scene.World.CreateObject("keeper").AddBehaviour<Recorder>();
            keeper.Journal = journal;
            keeper.Label = "keeper";
            // Marks the object to survive the single loads that clear away the rest of the scene.
            scene.World.KeepAcrossLoads(keeper.Owner);
        });
        list.Add("Shared", scene => scene.World.CreateObject("light"));
        list.Add("Level1", scene =>
        {
            var root = scene.World.CreateObject("root");
            var child = scene.World.CreateObject("child", root.Transform).AddBehaviour<FieldReader>();
            child.Journal = journal;
            child.Value = 7;  // set after adding, as an editor would, before creation runs
        });
        return list;
    }

    [Fact]
    public void Loads_by_name_and_position_replace_scenes_but_keep_persistent_objects()
    {
        var journal = new List<string>();
        var host = new HeadlessHost(Build(journal));
        var loads = new List<string>();
        // Subscribed before the start, so the first scene's load is counted as well.
        host.World.Scenes.SceneLoaded += (scene, mode) => loads.Add($"{scene.Name}:{mode}");

        host.Start(0);
        host.World.Scenes.Load("Level1");
        // Position 1 is "Shared". Requests are carried out in the order made, so it joins Level1
        // and is not swept away by that scene's single load.
        host.World.Scenes.Load(1, SceneLoadMode.Additive);
        Assert.Null(host.World.FindObject("root"));   // loads take effect next frame
        host.Step();

        Assert.Equal(new[] { "Boot:Single", "Level1:Single", "Shared:Additive" }, loads);
        Assert.NotNull(host.World.FindObject("keeper"));
        Assert.NotNull(host.World.FindObject("light"));
        // The additive load came last, yet the active scene is still the one loaded singly.
        Assert.Equal("Level1", host.World.Scenes.ActiveScene!.Name);
        Assert.Contains("reader saw 7", journal);

        host.World.Scenes.Unload("Shared");
        host.Step();
        Assert.Null(host.World.FindObject("light"));
        // Unloading one scene leaves the objects of the other alone.
        Assert.NotNull(host.World.FindObject("root"));
    }

    [Fact]
    public void A_single_load_destroys_the_old_scene_objects()
    {
        var journal = new List<string>();
        var host = new HeadlessHost(Build(journal));
        host.Start("Level1");
        var root = host.World.FindObject("root")!;
        // Loading the scene already present is a real reload: the old objects go and new ones are
        // built.
        host.World.Scenes.Load("Level1");
        host.Step();
        Assert.True(root.IsDestroyed);
        Assert.NotSame(root, host.World.FindObject("root"));
        // One creation for the start and one for the reload.
        Assert.Equal(2, journal.Count(j => j == "reader saw 7"));
    }

    [Fact]
    public void A_failing_scene_build_is_logged_and_what_was_built_stays()
    {
        var list = new BuildList().Add("Broken", scene =>
        {
            scene.World.CreateObject("first");
            // Thrown after the first object exists, to show that a partial build is not rolled
            // back and that the exception does not leave Start.
            throw new InvalidOperationException("bad content");
        });
        var host = new HeadlessHost(list);
        host.Start(0);
        Assert.Equal(1, host.World.Log.ExceptionCount);
        Assert.NotNull(host.World.FindObject("first"));
    }

    [Fact]
    public void Prefabs_build_fresh_hierarchies_whose_creation_sees_their_fields_and_placement()
    {
        var journal = new List<string>();
        var prefab = new Prefab("crate", w =>
        {
            var root = w.CreateObject("crate");
            var reader = w.CreateObject("lid", root.Transform).AddBehaviour<PlacementReader>();
            reader.Journal = journal;
            reader.Value = 3;
            // The returned root is the object that Instantiate places and hands back.
            return root;
        });
        var world = new World();
        var parent = world.CreateObject("parent");
        // The parent is moved off the origin so that world and local placement differ. The copy
        // must end at (1, 2, 3) in world space, not at (1, 12, 3).
        parent.Transform.Position = new Vector3(0, 10, 0);

        var a = world.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        var b = world.Instantiate(prefab);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Same(parent.Transform, a.Transform.Parent);
        // The reader sits on a child without an offset, so it reports the root's position. Seeing
        // (1, 2, 3) means the root was placed before creation ran, and the copy without a
        // placement reports the origin.
        Assert.Equal(new[] { "reader saw 3 at (1, 2, 3)", "reader saw 3 at (0, 0, 0)" }, journal.ToArray());
    }

    [Fact]
    public void Finders_see_only_active_objects()
    {
        var world = new World();
        var a = world.CreateObject("a");
        a.Tag = "Player";
        Assert.Same(a, world.FindWithTag("Player"));
        a.SetActive(false);
        // The tag is still set, so only the inactive state can hide the object.
        Assert.Null(world.FindWithTag("Player"));
    }

    private sealed class FieldReader : Behaviour
    {
        public List<string> Journal = new();
        public int Value;
        protected internal override void OnCreate() => Journal.Add($"reader saw {Value}");
    }

    private sealed class PlacementReader : Behaviour
    {
        public List<string> Journal = new();
        public int Value;
        protected internal override void OnCreate()
        {
            Vector3 p = Transform.Position;
            Journal.Add($"reader saw {Value} at ({p.X}, {p.Y}, {p.Z})");
        }
    }

    /// <summary>
    /// What a keeper of a subtree's behaviours must hear of (a new parent, a new behaviour, a new tag) and
    /// what it need not; one that reads the tags as it asks needs only the parents and behaviours.
    /// </summary>
    [Theory]
    [InlineData("reparent", true, true)]
    [InlineData("unparent", true, true)]
    [InlineData("add behaviour", true, true)]
    [InlineData("retag", true, false)]
    [InlineData("same parent", false, false)]
    [InlineData("same tag", false, false)]
    [InlineData("move", false, false)]
    [InlineData("deactivate", false, false)]
    public void The_structure_version_grows_with_parents_behaviours_and_tags_only(string change, bool grows, bool hierarchyGrows)
    {
        var world = new World();
        SceneObject root = world.CreateObject("root");
        SceneObject other = world.CreateObject("other");
        SceneObject child = world.CreateObject("child", root.Transform);
        // Tagged before the versions are read, so this change is not counted, and "same tag" has a
        // value to repeat.
        child.Tag = "dead";
        int hierarchyBefore = world.HierarchyVersion;
        int before = world.StructureVersion;
        // The first four cases change a parent, a behaviour or a tag. The others set the value
        // already held, or change position or active state, which neither counter follows.
        switch (change)
        {
            case "reparent": child.Transform.SetParent(other.Transform); break;
            case "unparent": child.Transform.SetParent(null); break;
            case "add behaviour": child.AddBehaviour<Recorder>(); break;
            case "retag": child.Tag = SceneObject.Untagged; break;
            case "same parent": child.Transform.SetParent(root.Transform); break;
            case "same tag": child.Tag = "dead"; break;
            case "move": child.Transform.Position = new Vector3(1f, 2f, 3f); break;
            case "deactivate": child.SetActive(false); break;
        }
        Assert.Equal(grows, world.StructureVersion != before);
        // Retagging is the case that separates the two: the structure version changes and the
        // hierarchy version stays.
        Assert.Equal(hierarchyGrows, world.HierarchyVersion != hierarchyBefore);
    }
}
