/*
 * Queues pointer, scroll and key input on a headless host, steps it frame by frame, and checks
 * which objects hear what and in which order. PointerLog behaviours on boxes write to one journal
 * per test, so events of several objects can be compared with a single expected array.
 * PointerDown, PointerUp and PointerMove only queue; handlers run in Step, so a test queues, steps
 * and then reads the journal. Taps on 3D objects are counted by TapCounter, and HoldReader shows
 * what a frame update sees of the input of its own frame.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a journal shared by the test.</summary>
public sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IScrollHandler
{
    /// <summary>
    /// Log replaces this list with the test's shared one; a PointerLog added in another way would
    /// write to a list of its own.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// The journal entry is written before the throw, so a failing handler still shows as called.
    /// </summary>
    public bool ThrowOnDown;

    public void OnPointerDown(PointerEvent e)
    {
        Journal.Add($"{Name} down");
        if (ThrowOnDown) throw new InvalidOperationException("boom");
    }

    public void OnPointerUp(PointerEvent e) => Journal.Add($"{Name} up");
    public void OnPointerClick(PointerEvent e) => Journal.Add($"{Name} click");
    public void OnDrag(PointerEvent e) => Journal.Add($"{Name} drag {e.Delta.X} {e.Delta.Y}");
    public void OnScroll(PointerEvent e) => Journal.Add($"{Name} scroll {e.ScrollDelta}");
}

/// <summary>Counts taps on a 3D object.</summary>
public sealed class TapCounter : Behaviour
{
    public int Taps;
    protected internal override void OnTap() => Taps++;
}

/// <summary>Notes, in its frame update, whether the pad below it was held: input lands before updates.</summary>
public sealed class HoldReader : Behaviour
{
    public PointerLog? Pad;
    public List<bool> Seen = new();
    /// <summary>
    /// An odd count reads as held only for the sequence this test plays: one entry after the press
    /// gives true, and four after drag, up and click give false. One more or one fewer entry would
    /// flip the answer.
    /// </summary>
    protected internal override void OnUpdate() => Seen.Add(Pad!.Journal.Count % 2 == 1);
}

public class PointerTests
{
    private readonly UiScene _ui = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// Calling this twice on one rectangle puts two handlers on the same object, which the
    /// throwing-handler test relies on.
    /// </summary>
    private PointerLog Log(UiRect rect)
    {
        PointerLog log = rect.Owner.AddBehaviour<PointerLog>();
        log.Journal = _journal;
        return log;
    }

    /// <summary>
    /// Takes an offset from the canvas centre, so (0, 0) is canvas point (960, 540). Canvas y and
    /// screen y run opposite ways: going from At(0, 0) to At(100, 100) is reported as a drag of
    /// 100, -100.
    /// </summary>
    private Vector2 At(float x, float y) => _ui.Screen(new Vector2(960f + x, 540f + y));

    [Fact]
    public void A_press_and_release_over_the_same_object_is_down_up_click_in_the_input_stage()
    {
        PointerLog pad = Log(_ui.Box("pad", Vector2.Zero, new Vector2(500f, 500f)));
        HoldReader reader = _ui.World.CreateObject("reader").AddBehaviour<HoldReader>();
        reader.Pad = pad;

        _ui.Host.PointerDown(At(0f, 0f));
        // Still empty, because the press waits in the queue until the host steps.
        Assert.Empty(_journal);
        _ui.Host.Step();
        Assert.Equal(new[] { "pad down" }, _journal);
        // The release is 100 units from the press, so a drag is reported first; it is still inside
        // the pad, which reaches 250 from its centre, so the click follows.
        _ui.Host.PointerUp(At(100f, 100f));
        _ui.Host.Step();

        Assert.Equal(new[] { "pad down", "pad drag 100 -100", "pad up", "pad click" }, _journal);
        // True in the very frame of the press proves that the input stage ran before the updates.
        Assert.Equal(new[] { true, false }, reader.Seen);
    }

    [Fact]
    public void A_tap_queued_whole_between_two_frames_is_held_for_one_input_stage_and_still_clicks()
    {
        Log(_ui.Box("pad", Vector2.Zero, new Vector2(500f, 500f)));

        _ui.Host.PointerDown(At(0f, 0f));
        _ui.Host.PointerUp(At(0f, 0f));
        // Both events are waiting, but this step delivers only the press. Code that polls
        // IsPointerDown once a frame would otherwise miss a tap this quick.
        _ui.Host.Step();
        Assert.Equal(new[] { "pad down" }, _journal);
        Assert.True(_ui.World.Ui.IsPointerDown());
        _ui.Host.Step();
        Assert.Equal(new[] { "pad down", "pad up", "pad click" }, _journal);
        Assert.False(_ui.World.Ui.IsPointerDown());

        // Keys keep the same rule: the first step shows the key held, the second shows it
        // released.
        _ui.World.Ui.QueueKey(UiKey.Space, down: true);
        _ui.World.Ui.QueueKey(UiKey.Space, down: false);
        _ui.Host.Step();
        Assert.True(_ui.World.Ui.IsKeyHeld(UiKey.Space));
        _ui.Host.Step();
        Assert.True(_ui.World.Ui.WasKeyReleased(UiKey.Space));
    }

    [Fact]
    public void A_release_elsewhere_ends_the_press_without_a_click_and_a_stray_release_does_nothing()
    {
        Log(_ui.Box("pad", Vector2.Zero, new Vector2(200f, 200f)));
        Log(_ui.Box("other", new Vector2(500f, 0f), new Vector2(200f, 200f)));

        // No press came before this release, so there is no object to tell.
        _ui.Host.PointerUp(At(0f, 0f));
        _ui.Host.Step();
        Assert.Empty(_journal);

        _ui.Host.PointerDown(At(0f, 0f));
        // The other box spans 400 to 600 to the right of the centre, so the release happens over
        // it. The drag and the up still go to the pad, which took the press; the other box hears
        // nothing.
        _ui.Host.PointerMove(At(500f, 0f));
        _ui.Host.PointerUp(At(500f, 0f));
        // A release queued with its press lands on the next input stage.
        _ui.Host.Step();
        _ui.Host.Step();
        Assert.Equal(new[] { "pad down", "pad drag 500 0", "pad up" }, _journal);
    }

    [Fact]
    public void Drags_report_each_movement_to_the_pressed_object_until_release()
    {
        Log(_ui.Box("strip", Vector2.Zero, new Vector2(1900f, 300f)));
        _ui.Host.PointerDown(new Vector2(100f, 540f));
        _ui.Host.Step();
        _ui.Host.PointerMove(new Vector2(130f, 540f));
        // The same position again is no movement, so the journal gets one drag of 30 for the two
        // moves.
        _ui.Host.PointerMove(new Vector2(130f, 540f));
        _ui.Host.Step();
        _ui.Host.PointerMove(new Vector2(110f, 500f));
        _ui.Host.Step();
        _ui.Host.PointerUp(new Vector2(110f, 500f));
        // After the release this move gives no drag, yet the pointer position must still follow
        // it.
        _ui.Host.PointerMove(new Vector2(400f, 500f));
        _ui.Host.Step();

        Assert.Equal(new[] { "strip down", "strip drag 30 0", "strip drag -20 -40", "strip up", "strip click" }, _journal);
        Assert.False(_ui.World.Ui.IsPointerDown());
        Assert.Equal(new Vector2(400f, 500f), _ui.World.Ui.PointerPosition());
    }

    [Fact]
    public void Events_climb_from_the_hit_graphic_to_the_nearest_handler()
    {
        UiRect panel = _ui.Box("panel", Vector2.Zero, new Vector2(600f, 600f));
        Log(panel);
        // The icon has an image but no handler, so a hit on it climbs to the panel. The box named
        // own has its own handler, so the climb ends there and the panel is not told.
        UiRect icon = _ui.Box("icon", Vector2.Zero, new Vector2(100f, 100f), panel.Owner);
        UiRect own = _ui.Box("own", new Vector2(200f, 0f), new Vector2(100f, 100f), panel.Owner);
        Log(own);

        _ui.Host.Tap(At(0f, 0f));
        _ui.Host.Tap(At(200f, 0f));
        Assert.Equal(new[] { "panel down", "panel up", "panel click", "own down", "own up", "own click" }, _journal);
        Assert.NotNull(icon);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_on_the_object_still_hear_the_event()
    {
        UiRect pad = _ui.Box("pad", Vector2.Zero, new Vector2(200f, 200f));
        Log(pad).ThrowOnDown = true;
        Log(pad);
        _ui.Host.Tap(At(0f, 0f));
        // Both handlers hear one event before the next is sent, and the first handler's exception
        // costs it neither the up nor the click.
        Assert.Equal(new[] { "pad down", "pad down", "pad up", "pad up", "pad click", "pad click" }, _journal);
        Assert.Equal(1, _ui.World.Log.ExceptionCount);
    }

    [Fact]
    public void Buttons_click_through_their_event_and_by_name_and_shade_while_pressed()
    {
        UiRect rect = _ui.Box("start", Vector2.Zero, new Vector2(300f, 120f));
        Button button = rect.Owner.AddBehaviour<Button>();
        // Box adds an Image unless told otherwise, so this lookup finds one.
        Image image = rect.Owner.GetBehaviour<Image>()!;
        int clicks = 0;
        button.OnClick += () => clicks++;
        SceneObject hud = _ui.World.CreateObject("hud");
        var named = hud.AddBehaviour<Named>();
        button.ClickTarget = hud;
        // One click now goes two ways, through the event and through the method name on the
        // target, so both counters must rise together.
        button.ClickMethod = nameof(Named.startButtonPressed);

        _ui.Host.PointerDown(At(0f, 0f));
        _ui.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        _ui.Host.PointerUp(At(0f, 0f));
        _ui.Host.Step();
        Assert.Equal(button.NormalColor, image.Tint);
        // The second click: the press and release above were the first, which is why both counts
        // are 2.
        _ui.Host.Click(rect.Owner);
        Assert.Equal(2, clicks);
        Assert.Equal(2, named.Calls);

        button.Interactable = false;
        _ui.Host.Click(rect.Owner);
        Assert.Equal(2, clicks);
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void A_tap_on_a_3d_object_reaches_it_only_when_released_over_it_and_not_through_the_ui()
    {
        SceneObject pointer = _ui.World.CreateObject("pointer7");
        TapCounter counter = pointer.AddBehaviour<TapCounter>();
        SceneObject elsewhere = _ui.World.CreateObject("ground");
        // A stand-in for a camera ray and a physics cast: the left half of the screen is the pointer.
        _ui.World.Ui.WorldPick = p => p.X < 960f ? pointer : elsewhere;

        _ui.Host.Tap(new Vector2(100f, 100f));
        Assert.Equal(1, counter.Taps);

        _ui.Host.PointerDown(new Vector2(100f, 100f));
        _ui.Host.Step();
        // The press picked the pointer object, but x = 1500 picks the ground, so no tap is
        // counted.
        _ui.Host.PointerUp(new Vector2(1500f, 100f));
        _ui.Host.Step();
        Assert.Equal(1, counter.Taps);

        // Covers the full 1920 by 1080 screen, so the UI takes the next tap and the 3D object does
        // not get it.
        UiRect cover = _ui.Box("drag pad", Vector2.Zero, new Vector2(1920f, 1080f));
        Log(cover);
        _ui.Host.Tap(new Vector2(100f, 100f));
        Assert.Equal(1, counter.Taps);
        _ui.World.Ui.PickWorldThroughUi = true;
        _ui.Host.Tap(new Vector2(100f, 100f));
        Assert.Equal(2, counter.Taps);
        // Two taps on the cover at down, up and click each make six: letting the pick through does
        // not take the events from the UI.
        Assert.Equal(6, _journal.Count);
    }

    [Fact]
    public void Scrolls_go_to_the_handler_under_the_pointer_and_keys_are_held_between_events()
    {
        Log(_ui.Box("list", Vector2.Zero, new Vector2(400f, 400f)));
        // The move is queued ahead of the scroll so that the list is under the pointer when the
        // scroll is delivered.
        _ui.World.Ui.QueuePointerMove(At(0f, 0f));
        _ui.World.Ui.QueueScroll(-2f);
        _ui.World.Ui.QueueKey(UiKey.Space, down: true);
        _ui.Host.Step();
        Assert.Equal(new[] { "list scroll -2" }, _journal);
        Assert.True(_ui.World.Ui.IsKeyHeld(UiKey.Space));
        Assert.True(_ui.World.Ui.WasKeyPressed(UiKey.Space));
        // No key event is queued for this step: the held state lasts, while the pressed state is
        // true for one frame only.
        _ui.Host.Step();
        Assert.True(_ui.World.Ui.IsKeyHeld(UiKey.Space));
        Assert.False(_ui.World.Ui.WasKeyPressed(UiKey.Space));
        _ui.World.Ui.QueueKey(UiKey.Space, down: false);
        _ui.Host.Step();
        Assert.True(_ui.World.Ui.WasKeyReleased(UiKey.Space));
        Assert.False(_ui.World.Ui.IsKeyHeld(UiKey.Space));
    }

    private sealed class Named : Behaviour
    {
        public int Calls;

        // Named as the game's start control handler is, to show the by-name binding.
        public void startButtonPressed() => Calls++;
    }
}
