/*
 * Feeds InputMapper scripted device states and checks what comes out: holds on a full-screen pad,
 * button clicks, drags, taps on colliders and host commands. Most tests set fields on the
 * fixture's State and call Step, which maps that state and runs one frame. State lasts between
 * steps, so a key stays down until the test clears it, and an ordinary click takes two steps. The
 * quick-tap tests fill State from FakeDevices instead, which also reports presses that began and
 * ended between two reads.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Input;

namespace MinaretRun.Tests.Input;

public class InputMapperTests
{
    public enum Holder { Mouse, Space, PadA }

    /// <summary>
    /// Only the mouse case sets a position, because a click lands where the pointer is. Space and
    /// the pad button carry none, so their touch lands at a point chosen for them.
    /// </summary>
    private static void Hold(InputFixture f, Holder holder, bool down)
    {
        switch (holder)
        {
            case Holder.Mouse: f.State.MouseLeft = down; f.State.MousePosition = new Vector2(300f, 300f); break;
            case Holder.Space: f.State.Space = down; break;
            case Holder.PadA: f.State.PadA = down; break;
        }
    }

    [Theory]
    [InlineData(Holder.Mouse)]
    [InlineData(Holder.Space)]
    [InlineData(Holder.PadA)]
    public void Every_holder_holds_the_pad_until_released(Holder holder)
    {
        var f = new InputFixture();
        // A button in the middle of the screen: key holds must land beside it, on the pad.
        f.AddButton("Middle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f));
        // A frame with nothing down shows that the pad is not touched before the holder acts.
        f.Step();
        Assert.False(f.Pad.Touching);

        Hold(f, holder, true);
        f.Step();
        Assert.True(f.Pad.Touching);
        // A second frame with the holder still down must not send another press, so Downs stays at
        // 1.
        f.Step();
        Assert.True(f.Pad.Touching);
        Assert.Equal(1, f.Pad.Downs);

        Hold(f, holder, false);
        f.Step();
        Assert.False(f.Pad.Touching);
    }

    [Fact]
    public void Two_holders_overlap_like_two_fingers()
    {
        var f = new InputFixture();
        f.State.Space = true;
        f.Step();
        f.State.PadA = true;
        f.Step();
        // PadA is still down here. Releasing Space alone clears Touching, because HoldPad keeps a
        // flag and not a count of fingers.
        f.State.Space = false;
        f.Step();
        // The pad is told of each finger; the last event wins, as the game's pad expects.
        Assert.False(f.Pad.Touching);
        Assert.Equal(2, f.Pad.Downs);
    }

    [Fact]
    public void Pausing_lets_go_and_resuming_presses_again_if_still_held()
    {
        var f = new InputFixture();
        f.State.MouseLeft = true;
        f.Step();
        Assert.True(f.Pad.Touching);

        // Passing a panel is what pauses the game. The mouse button is still down in State, yet
        // the pad must receive a release.
        f.Step(new PanelLog());
        Assert.False(f.Pad.Touching);

        // Without a panel the game runs again, and the button that is still down counts as a
        // second press.
        f.Step();
        Assert.True(f.Pad.Touching);
        Assert.Equal(2, f.Pad.Downs);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Clicks_hit_the_anchored_button_at_any_window_size(int width, int height)
    {
        var f = new InputFixture(width, height);
        // Anchor (1, 0) is the bottom-right corner and canvas y grows upward, so the offset (-50,
        // 50) moves the button left and up, into the screen.
        Button button = f.AddButton("Corner", new Vector2(1f, 0f), new Vector2(-50f, 50f), new Vector2(200f, 100f));
        int clicks = 0;
        button.OnClick += () => clicks++;
        f.Step();
        f.World.Ui.UpdateLayout();

        // The button keeps its margin from the bottom-right corner, scaled with the canvas.
        float scale = f.Canvas.ScaleFactor;
        UiQuad quad = button.TargetGraphic!.ScreenQuad;
        // Screen y grows downward, so both margins are subtracted. At scale 1 in a 1280 by 720
        // window the corner would be at (1230, 670). The last argument compares to one decimal
        // place.
        Assert.Equal(width - 50f * scale, quad.BottomRight.X, 1);
        Assert.Equal(height - 50f * scale, quad.BottomRight.Y, 1);
        Assert.Equal(200f * scale, quad.Width, 1);

        Click(f, quad.Center);
        Assert.Equal(1, clicks);
        Assert.False(f.Pad.Touching);
        Assert.Equal(0, f.Pad.Downs);

        // Just outside the button the press belongs to the pad.
        Click(f, quad.BottomRight + new Vector2(10f * scale, 0f) - new Vector2(0f, 20f * scale));
        // The point was 10 units right of the button and 20 above its lower edge. That is inside
        // the 50-unit margin, so it is still on screen and over the pad.
        Assert.Equal(1, clicks);
        Assert.Equal(1, f.Pad.Downs);
    }

    [Fact]
    public void A_resize_moves_the_button_and_the_hit_test_follows()
    {
        var f = new InputFixture(1920, 1080);
        Button button = f.AddButton("Corner", new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(300f, 120f));
        int clicks = 0;
        button.OnClick += () => clicks++;
        f.World.Ui.UpdateLayout();
        Vector2 before = button.TargetGraphic!.ScreenQuad.Center;
        f.Resize(1000, 800);
        // Read straight after the resize, with no frame or layout call between, so the quad itself
        // must already reflect the new size.
        Vector2 after = button.TargetGraphic!.ScreenQuad.Center;
        Assert.NotEqual(before, after);
        // A click at the old centre must miss, which shows that hit testing does not use the
        // earlier layout.
        Click(f, before);
        Assert.Equal(0, clicks);
        Click(f, after);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drags_report_their_movement_per_event()
    {
        var f = new InputFixture();
        SceneObject strip = f.World.CreateObject("Strip", f.Canvas.Transform);
        strip.AddBehaviour<UiRect>().Stretch();
        strip.AddBehaviour<Image>();
        var drags = strip.AddBehaviour<DragRecorder>();
        f.State.MouseLeft = true;
        f.State.MousePosition = new Vector2(100f, 100f);
        f.Step();
        // From (100, 100) to (130, 90) is (30, -10), and on to (135, 90) is (5, 0). The press
        // itself and the last step, where the pointer rests, must add no entry.
        f.State.MousePosition = new Vector2(130f, 90f);
        f.Step();
        f.State.MousePosition = new Vector2(135f, 90f);
        f.Step();
        f.Step();
        Assert.Equal([new Vector2(30f, -10f), new Vector2(5f, 0f)], drags.Deltas);
    }

    [Fact]
    public void Host_keys_are_commands_not_game_input()
    {
        var f = new InputFixture();
        f.State.Escape = true;
        Assert.Equal(HostCommands.TogglePause, f.Step());
        // Escape is still down, but a command is given only in the frame the key goes down.
        Assert.Equal(HostCommands.None, f.Step());
        f.State.Escape = false;
        f.State.F11 = true;
        Assert.Equal(HostCommands.ToggleFullscreen, f.Step());
        f.State.F11 = false;
        f.State.Alt = true;
        f.State.Enter = true;
        Assert.Equal(HostCommands.ToggleFullscreen, f.Step());
        // Enter was used up by the Alt+Enter command, so the game must not see it as held.
        Assert.False(f.World.Ui.IsKeyHeld(UiKey.Enter));
    }

    [Fact]
    public void Enter_presses_the_only_button_on_show()
    {
        var f = new InputFixture();
        Button play = f.AddButton("Play", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300f, 100f));
        int clicks = 0;
        play.OnClick += () => clicks++;
        f.Step();
        f.State.Enter = true;
        f.Step();
        // Enter stays down for a second frame: the click must not repeat, though the key still
        // reads as held.
        f.Step();
        Assert.Equal(1, clicks);
        Assert.True(f.World.Ui.IsKeyHeld(UiKey.Enter));
    }

    [Fact]
    public void Enter_presses_the_marked_button_and_nothing_when_the_choice_is_unclear()
    {
        var f = new InputFixture();
        Button restart = f.AddButton("Restart", new Vector2(0.3f, 0.2f), Vector2.Zero, new Vector2(300f, 100f));
        Button next = f.AddButton("Next", new Vector2(0.7f, 0.2f), Vector2.Zero, new Vector2(300f, 100f));
        int restarts = 0, nexts = 0;
        restart.OnClick += () => restarts++;
        next.OnClick += () => nexts++;
        f.World.Ui.UpdateLayout();
        // With two buttons and neither marked, there is no default to press.
        Assert.Null(DefaultControl.Find(f.World.Ui));

        next.Owner.AddBehaviour<DefaultControl>();
        f.State.Enter = true;
        f.Step();
        Assert.Equal((0, 1), (restarts, nexts));

        // With the marked button disabled, Restart is the only usable one left and becomes the
        // default without a mark.
        next.Interactable = false;
        f.World.Ui.UpdateLayout();
        Assert.Equal(restart, DefaultControl.Find(f.World.Ui));
    }

    [Fact]
    public void A_tap_on_a_colliders_object_reaches_its_behaviours()
    {
        // Built without InputFixture, whose full-screen pad would lie in front of the scene
        // object.
        var world = new World();
        var sink = new UiInputSink(world);
        sink.SetScreen(1280, 720);
        SceneObject cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddBehaviour<Camera>();
        SceneObject target = world.CreateObject("LevelButton");
        // The object lies straight ahead of the camera, and (640, 360) is the centre of the 1280
        // by 720 screen, so the pointer is over its collider.
        target.Transform.Position = new Vector3(0f, 0f, 10f);
        target.AddBehaviour<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var tapped = target.AddBehaviour<Tapped>();
        var mapper = new InputMapper();
        var state = new InputState { MousePosition = new Vector2(640f, 360f) };

        void Step() { mapper.Update(state, sink); world.Frame(1f / 60f); }

        state.MouseLeft = true;
        Step();
        state.MouseLeft = false;
        Step();
        Assert.Equal(1, tapped.Taps);

        // Released away from the object: no tap.
        state.MouseLeft = true;
        Step();
        // The pointer moves away in the same step as the release, so the press began on the object
        // but did not end there.
        state.MousePosition = new Vector2(50f, 50f);
        state.MouseLeft = false;
        Step();
        Assert.Equal(1, tapped.Taps);
    }

    /// <summary>
    /// Unlike Holder this includes Enter, which presses the main control but does not touch the
    /// hold pad.
    /// </summary>
    public enum QuickTap { Mouse, Space, Enter, PadA }

    [Theory]
    [InlineData(QuickTap.Mouse)]
    [InlineData(QuickTap.Space)]
    [InlineData(QuickTap.Enter)]
    [InlineData(QuickTap.PadA)]
    public void A_tap_between_two_frames_still_presses(QuickTap tap)
    {
        var f = new InputFixture();
        Button play = f.AddButton("Play", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300f, 100f));
        play.Owner.AddBehaviour<DefaultControl>();
        int clicks = 0;
        play.OnClick += () => clicks++;
        var devices = new FakeDevices();
        f.World.Ui.UpdateLayout();
        // For the keys the pointer is kept off the button, so a click can only come from the key.
        devices.MousePosition = tap == QuickTap.Mouse ? play.TargetGraphic!.ScreenQuad.Center : new Vector2(100f, 100f);
        // Read must come before Step, as it copies the devices into State and then clears the
        // record of presses.
        void Frame()
        {
            devices.Read(f.State);
            f.Step();
        }
        Frame();

        // Press and release both happen before the next Read, so the button never appears in Held,
        // only in Tapped.
        devices.Tap(tap switch
        {
            QuickTap.Mouse => InputButtons.MouseLeft,
            QuickTap.Space => InputButtons.Space,
            QuickTap.Enter => InputButtons.Enter,
            _ => InputButtons.PadA,
        });
        Frame();
        // The extra frame shows that the tap neither repeats nor leaves the pad held.
        Frame();

        // Every one of them presses the main control; the run keys also touch the hold pad once.
        Assert.Equal(1, clicks);
        Assert.Equal(tap is QuickTap.Space or QuickTap.PadA ? 1 : 0, f.Pad.Downs);
        Assert.False(f.Pad.Touching);
    }

    [Fact]
    public void A_quick_tap_of_Esc_pauses_and_one_of_F11_goes_full_screen()
    {
        var f = new InputFixture();
        var devices = new FakeDevices();
        devices.Tap(InputButtons.Escape);
        devices.Tap(InputButtons.F11);
        devices.Read(f.State);
        // Both taps fall in one read, so the two commands come back combined as flags. The next
        // read has nothing new and gives None.
        Assert.Equal(HostCommands.TogglePause | HostCommands.ToggleFullscreen, f.Step());
        devices.Read(f.State);
        Assert.Equal(HostCommands.None, f.Step());
    }

    /// <summary>
    /// Press and release each need their own frame, since the mapper sees only the state at the
    /// moment of a step.
    /// </summary>
    private static void Click(InputFixture f, Vector2 at)
    {
        f.State.MousePosition = at;
        f.State.MouseLeft = true;
        f.Step();
        f.State.MouseLeft = false;
        f.Step();
    }
}

/// <summary>
/// Keeps one entry per drag event in order of arrival, so a repeated or empty event shows up as
/// well as a wrong distance.
/// </summary>
public sealed class DragRecorder : Behaviour, IDragHandler, IPointerDownHandler
{
    public List<Vector2> Deltas { get; } = new();

    public void OnDrag(PointerEvent e) => Deltas.Add(e.Delta);

    public void OnPointerDown(PointerEvent e) { }
}
