/*
 * Checks the order in which the world calls a behaviour's stages, and how enabling, activation,
 * building and destroying fit in. Recorder behaviours write "label.stage" lines to a journal, and
 * the tests compare those lines after each action or frame. Frame lengths are chosen against the
 * 0.02 s physics step, since they decide whether "physics" appears in a frame at all.
 */
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_frame_runs_its_stages_in_order_and_starts_before_the_first_update()
    {
        var world = new World();
        var r = world.CreateObject("a").AddBehaviour<Recorder>();
        var journal = r.Journal;
        // Create and enable have run by the time AddBehaviour returns, while start waits for the
        // first frame.
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);

        journal.Clear();
        // A frame of 0.02 s holds exactly one physics step, so each stage shows up once.
        world.Frame(0.02f);
        Assert.Equal(new[] { "r.start", "r.physics", "r.update", "r.after" }, journal);

        journal.Clear();
        world.Frame(0.02f);
        Assert.Equal(new[] { "r.physics", "r.update", "r.after" }, journal);
    }

    [Fact]
    public void A_behaviour_added_during_an_update_does_not_act_in_that_frame()
    {
        var world = new World();
        var journal = new List<string>();
        // The child's recorder is made inside a callback and writes its first lines before the
        // test can hand it a journal, so the shared one has to be set beforehand.
        Recorder.Shared = journal;
        var spawner = world.CreateObject("spawner").AddBehaviour<Recorder>();
        spawner.Label = "s";
        spawner.OnUpdateAction = self =>
        {
            // Limits the spawning to the first frame; otherwise each update would add another
            // child.
            if (self.Time.FrameCount != 1) return;
            var child = self.World.CreateObject("child").AddBehaviour<Recorder>();
            // Set after AddBehaviour has already run create and enable, which is why those two
            // lines carry the default label "r" and the later ones "c".
            child.Label = "c";
        };
        world.Frame(0.01f);
        // Cleared before the assertions, so that a failing one cannot leave the static journal set
        // for other tests.
        Recorder.Shared = null;
        // No "physics" here, because 0.01 s is half a step. The second frame completes the step,
        // and the child's start comes before it.
        Assert.Equal(new[] { "r.create", "r.enable", "s.start", "s.update", "r.create", "r.enable", "s.after" }, journal);
        journal.Clear();
        world.Frame(0.01f);
        Assert.Equal(new[] { "c.start", "s.physics", "c.physics", "s.update", "c.update", "s.after", "c.after" }, journal);
    }

    [Fact]
    public void Disabling_and_deactivating_call_disable_and_skip_updates_and_reenabling_does_not_restart()
    {
        var world = new World();
        var obj = world.CreateObject("a");
        var r = obj.AddBehaviour<Recorder>();
        world.Frame(0.016f);
        r.Journal.Clear();

        r.Enabled = false;
        world.Frame(0.016f);
        obj.SetActive(false);
        // The object is inactive at this point, so enabling the behaviour calls nothing;
        // "r.enable" comes when the object is activated. Likewise, deactivating it above gives no
        // second "r.disable", as the behaviour was already off.
        r.Enabled = true;
        world.Frame(0.016f);
        obj.SetActive(true);
        world.Frame(0.016f);

        // Physics lines are left out because frames of 0.016 s do not line up with steps of 0.02
        // s. No "r.start" appears, since the behaviour had started before it was disabled.
        Assert.Equal(new[] { "r.disable", "r.enable", "r.update", "r.after" }, r.Journal.Where(j => j != "r.physics"));
    }

    [Fact]
    public void An_object_built_inactive_is_created_only_when_first_activated()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.SetActive(false);
        // The child is active itself, but its parent is not, and that is enough to hold back its
        // create call.
        var child = world.CreateObject("child", parent.Transform);
        var r = child.AddBehaviour<Recorder>();
        Assert.Empty(r.Journal);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable" }, r.Journal);
    }

    [Fact]
    public void A_built_hierarchy_is_created_parents_first_in_child_order_and_a_branch_switched_off_meanwhile_waits()
    {
        var world = new World();
        var journal = new List<string>();
        // Filled in while the prefab is being built, then read by the root's create callback and
        // by the test afterwards.
        SceneObject? late = null;
        // Create calls wait until the whole tree is built. The labels and the root's create action
        // are set after AddBehaviour, so they could not take effect if creation ran at once.
        var prefab = new Prefab("tree", w =>
        {
            SceneObject root = Recorded(w, "root", null, journal);
            SceneObject a = Recorded(w, "a", root.Transform, journal);
            Recorded(w, "a1", a.Transform, journal);
            // The inner call runs first, being an argument of the outer one: a1b is built under a,
            // then a2 under a1b.
            Recorded(w, "a2", Recorded(w, "a1b", a.Transform, journal).Transform, journal);
            SceneObject off = Recorded(w, "off", root.Transform, journal);
            Recorded(w, "off1", off.Transform, journal);
            // Switched off during the build, so neither this object nor off1 below it appears in
            // the journal.
            off.SetActive(false);
            late = Recorded(w, "late", root.Transform, journal);
            Recorded(w, "late1", late.Transform, journal);
            // The first creation switches a branch built after it off: that branch must not be created.
            root.GetBehaviour<Recorder>()!.OnCreateAction = _ => late!.SetActive(false);
            return root;
        });
        world.Instantiate(prefab);

        Assert.Equal(new[] { "root.create", "root.enable", "a.create", "a.enable", "a1.create", "a1.enable", "a1b.create", "a1b.enable", "a2.create", "a2.enable" },
            journal);
        journal.Clear();
        // Activation creates the waiting branch now, parent first. It is the same order as in a
        // build, with nothing from the rest of the tree repeated.
        late!.SetActive(true);
        Assert.Equal(new[] { "late.create", "late.enable", "late1.create", "late1.enable" }, journal);

        // A later build under an object of the first is created on its own.
        journal.Clear();
        world.Instantiate(new Prefab("leaf", w => Recorded(w, "leaf", null, journal)), late.Transform);
        Assert.Equal(new[] { "leaf.create", "leaf.enable" }, journal);
    }

    /// <summary>
    /// Gives the recorder its journal and label after AddBehaviour, so the create and enable lines
    /// carry them only if creation is held back, as it is inside a prefab build.
    /// </summary>
    private static SceneObject Recorded(World world, string name, Transform? parent, List<string> journal)
    {
        SceneObject obj = world.CreateObject(name, parent);
        Recorder r = obj.AddBehaviour<Recorder>();
        r.Journal = journal;
        r.Label = name;
        return obj;
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_stage_and_a_delay_waits_in_scaled_time()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var r = a.AddBehaviour<Recorder>();
        world.Frame(0.02f);
        r.Journal.Clear();

        world.Destroy(a);
        Assert.False(a.IsDestroyed);
        world.Frame(0.02f);
        Assert.True(a.IsDestroyed);
        // No physics or update line appears: the pending destroy is carried out before the frame's
        // stages reach the object.
        Assert.Equal(new[] { "r.disable", "r.destroy" }, r.Journal);

        var b = world.CreateObject("b");
        world.Destroy(b, 0.1f);
        world.Time.TimeScale = 0f;
        // 0.4 s of real frames pass at time scale 0, four times the delay, and none of it counts.
        for (int i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.False(b.IsDestroyed);
        world.Time.TimeScale = 1f;
        // Six frames give 0.12 s of scaled time, clear of the 0.1 s delay; five would land right
        // on it.
        for (int i = 0; i < 6; i++) world.Frame(0.02f);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_object_and_callback_and_the_frame_goes_on()
    {
        var world = new World();
        var bad = world.CreateObject("bad").AddBehaviour<Thrower>();
        // Created after the throwing one, so a frame cut short by the exception would miss its
        // updates.
        var good = world.CreateObject("good").AddBehaviour<Recorder>();
        world.Frame(0.02f);
        world.Frame(0.02f);
        // One exception per frame: the behaviour is still called in the second frame after
        // throwing in the first.
        Assert.Equal(2, world.Log.ExceptionCount);
        Assert.Contains(world.Log.Recent, line => line.Contains("bad.Thrower.OnUpdate"));
        Assert.Equal(2, good.Journal.Count(j => j == "r.update"));
        _ = bad;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
