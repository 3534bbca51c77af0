/*
 * Checks the picture stage, the work done once per drawn frame after the ticks and before the draw
 * callback. Painter journals its after-update and before-draw hooks and can run an action from
 * either, while ViewPainter also claims to place the view and so is called first. Tests drive
 * World.Frame with or without a draw callback, or step a headless host, and then compare the
 * journal. All painters in a test share one list, so its order is the order of the calls.
 */
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class PictureStageTests
{
    /// <summary>Journals its after-frame update and its picture work, with the frame delta it was given.</summary>
    private class Painter : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "p";
        /// <summary>
        /// Run after the journal entry is written, so whatever the action does to other behaviours
        /// comes later than this one's own entry.
        /// </summary>
        public Action<Painter>? AfterUpdate;
        public Action<Painter>? BeforeDraw;
        public float SeenDelta;

        protected internal override void OnAfterUpdate()
        {
            Journal.Add(Label + ".after");
            AfterUpdate?.Invoke(this);
        }

        protected internal override void OnBeforeDraw()
        {
            Journal.Add(Label + ".draw");
            // Kept for later because the delta seen in the picture stage is the whole frame's, and
            // goes back to a tick's afterwards.
            SeenDelta = Time.DeltaTime;
            BeforeDraw?.Invoke(this);
        }
    }

    private sealed class ViewPainter : Painter
    {
        protected internal override bool PlacesView => true;
    }

    /// <summary>
    /// Journal and label are set after the behaviour has joined, so hooks that run while it joins
    /// do not see them.
    /// </summary>
    private static T Add<T>(World world, List<string> journal, string label) where T : Painter, new()
    {
        T p = world.CreateObject(label).AddBehaviour<T>();
        p.Journal = journal;
        p.Label = label;
        return p;
    }

    [Fact]
    public void Runs_once_per_drawn_frame_after_every_tick_with_the_view_first_and_never_undrawn()
    {
        var world = new World();
        var journal = new List<string>();
        // Added before the view on purpose: creation order gives "rest" first in the updates, so
        // "view" coming first in the drawing can only come from PlacesView.
        Painter rest = Add<Painter>(world, journal, "rest");
        ViewPainter view = Add<ViewPainter>(world, journal, "view");
        // Without a draw callback the ticks run but the picture stage is skipped.
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        Assert.Equal(["rest.after", "view.after", "rest.after", "view.after"], journal);

        journal.Clear();
        // 0.05 s is three ticks: the picture stage runs once, after the last, and sees the whole frame.
        world.Frame(0.05f, () => journal.Add("drawn"));
        Assert.Equal(["rest.after", "view.after", "rest.after", "view.after", "rest.after", "view.after", "view.draw", "rest.draw", "drawn"], journal);
        Assert.Equal(0.05f, view.SeenDelta, 5);
        Assert.Equal(0.05f, rest.SeenDelta, 5);
        // The frame's routines and later code see a tick again.
        Assert.Equal(0.05f / 3f, world.Time.DeltaTime, 5);
        Assert.False(world.Time.InPictureStage);
    }

    [Fact]
    public void The_headless_host_draws_only_when_asked()
    {
        var host = new HeadlessHost(new BuildList().Add("empty", _ => { }));
        host.Start("empty");
        var journal = new List<string>();
        Add<Painter>(host.World, journal, "p");
        // Three steps with drawing off, its state at the start, must leave no draw entry.
        host.Step(3);
        Assert.DoesNotContain("p.draw", journal);
        host.DrawsFrames = true;
        journal.Clear();
        host.Step(2);
        Assert.Equal(["p.after", "p.draw", "p.after", "p.draw"], journal);
    }

    public static TheoryData<string> MidFrameStops => new()
    {
        "disabled in an after-frame update", "destroyed in an after-frame update", "deactivated by the view's picture work", "disabled by the view's picture work",
    };

    [Theory]
    [MemberData(nameof(MidFrameStops))]
    public void A_behaviour_stopped_earlier_in_the_frame_is_not_called(string how)
    {
        var world = new World();
        var journal = new List<string>();
        ViewPainter view = Add<ViewPainter>(world, journal, "view");
        Painter victim = Add<Painter>(world, journal, "victim");
        Painter other = Add<Painter>(world, journal, "other");
        // A normal drawn frame first, so that the behaviours are past their start before one is
        // stopped.
        world.Frame(1f / 60f, World.DrawNothing);
        journal.Clear();

        // The view was created before the victim, so both its update and its picture work come
        // ahead of the victim's. A name that matches no case would stop nothing, and the missing
        // "victim.draw" check would then fail.
        switch (how)
        {
            case "disabled in an after-frame update": view.AfterUpdate = _ => victim.Enabled = false; break;
            case "destroyed in an after-frame update": view.AfterUpdate = _ => world.Destroy(victim.Owner); break;
            case "deactivated by the view's picture work": view.BeforeDraw = _ => victim.Owner.SetActive(false); break;
            case "disabled by the view's picture work": view.BeforeDraw = _ => victim.Enabled = false; break;
        }
        world.Frame(1f / 60f, World.DrawNothing);

        Assert.DoesNotContain("victim.draw", journal);
        // The victim sits between the other two in creation order, so this shows that skipping it
        // does not cut the pass short.
        Assert.Contains("other.draw", journal);
        Assert.Contains("view.draw", journal);
    }

    [Fact]
    public void An_exception_in_picture_work_is_logged_and_the_rest_still_runs()
    {
        var world = new World();
        var journal = new List<string>();
        // The throwing painter is created first, so "good.draw" can appear only if the loop goes
        // on after the exception.
        Add<Painter>(world, journal, "bad").BeforeDraw = static _ => throw new InvalidOperationException("boom");
        Add<Painter>(world, journal, "good");
        world.Frame(1f / 60f, World.DrawNothing);
        Assert.Contains("good.draw", journal);
        Assert.Equal(1, world.Log.ExceptionCount);
    }
}
