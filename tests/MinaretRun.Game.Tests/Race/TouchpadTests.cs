/*
 * Checks how the touch pads turn pointer events into a held flag or a drag value. The first class
 * sends pointers through a headless host to a pad that fills the screen, and lets a frame run
 * before reading the result. The second class calls the pad's handler interfaces directly, with no
 * host or frames, to compare plain holding with toggle mode.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class TouchpadTests
{
    /// <summary>
    /// The middle of a 1920 by 1080 screen. The pad is stretched, so the small offsets used below
    /// stay on it.
    /// </summary>
    private static readonly Vector2 Centre = new(960f, 540f);

    /// <summary>A headless host with one invisible full-screen pad carrying <typeparamref name="T"/>.</summary>
    private static (HeadlessHost Host, T Pad) FullScreenPad<T>() where T : Behaviour, new()
    {
        RaceLevel.ResetStatics();
        var host = new HeadlessHost(new BuildList());
        SceneObject canvas = host.World.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        SceneObject padObject = host.World.CreateObject("Pad", canvas.Transform);
        padObject.AddBehaviour<UiRect>().Stretch();
        // The image is fully transparent, yet the pad must still receive the pointer; the tests
        // depend on that.
        padObject.AddBehaviour<Image>().Color = new Engine.Rendering.Color(1f, 1f, 1f, 0f);
        T pad = padObject.AddBehaviour<T>();
        host.Step();
        return (host, pad);
    }

    [Fact]
    public void The_pad_is_held_from_pointer_down_to_pointer_up()
    {
        var (host, pad) = FullScreenPad<TouchpadController>();
        host.PointerDown(Centre);
        host.Step();
        Assert.True(pad.Touching);
        host.PointerUp(Centre);
        host.Step();
        Assert.False(pad.Touching);
    }

    [Fact]
    public void A_release_without_a_press_leaves_the_pad_untouched_and_the_last_event_wins()
    {
        var (host, pad) = FullScreenPad<TouchpadController>();
        pad.touchPadUp();
        Assert.False(pad.Touching);

        // Two fingers: the first one lifted clears the hold although the second is still down.
        host.PointerDown(Centre, 0);
        host.PointerDown(Centre + new Vector2(100f, 0f), 1);
        host.Step();
        host.PointerUp(Centre, 0);
        host.Step();
        Assert.False(pad.Touching);
    }

    [Fact]
    public void A_horizontal_pad_reports_each_frames_drag_and_zero_for_a_resting_finger()
    {
        var (host, pad) = FullScreenPad<TouchpadHorizontal>();
        pad.speed = 0.5f;
        host.PointerDown(Centre);
        // A finger that rests for three frames counts as pressed but gives no drag.
        host.Step(3);
        Assert.True(pad.IsPressed);
        Assert.Equal(0f, pad.HorizontalValue);

        host.PointerMove(Centre + new Vector2(40f, 25f));
        host.Step();
        // A drag of 40 to the right times the speed of 0.5 gives 20; the 25 of vertical movement
        // does not count.
        Assert.Equal(20f, pad.HorizontalValue);

        // Nothing moved in this frame, so the value drops to zero. It measures the movement of one
        // frame and not the distance from the press.
        host.Step();
        Assert.Equal(0f, pad.HorizontalValue);
        Assert.True(pad.IsPressed);

        host.PointerMove(Centre + new Vector2(10f, 25f));
        // The move and the release fall in the same frame. The drag of 30 to the left would give
        // -15, but the release wins and the value ends at zero.
        host.PointerUp(Centre + new Vector2(10f, 25f));
        host.Step();
        Assert.False(pad.IsPressed);
        Assert.Equal(0f, pad.HorizontalValue);
    }

    [Fact]
    public void A_vertical_pad_reports_upward_drags_as_positive()
    {
        var (host, pad) = FullScreenPad<TouchpadVertical>();
        host.PointerDown(Centre);
        host.Step();
        Assert.Equal(0f, pad.VerticalValue);

        host.PointerMove(Centre + new Vector2(50f, -30f));
        host.Step();
        // Screen y grows downwards, so a move of -30 reads as +30. The sideways 50 is left out,
        // and the speed is not set here, so the result also pins a default factor of 1.
        Assert.Equal(30f, pad.VerticalValue);

        host.Step();
        Assert.Equal(0f, pad.VerticalValue);
    }
}

public class TouchpadToggleTests
{
    /// <summary>
    /// The expected array lists the held flag after down, up, down, up. Without toggle mode the
    /// flag follows the finger. With it, pointer 0 switches on at the first press, stays on through
    /// the release and goes off at the second press. A pointer id from the scripted range follows
    /// down and up even in toggle mode.
    /// </summary>
    [Theory]
    [InlineData(false, 0, new[] { true, false, true, false })]
    [InlineData(true, 0, new[] { true, true, false, false })]
    [InlineData(true, TouchpadController.FirstScriptedPointer, new[] { true, false, true, false })]
    public void Toggle_mode_flips_on_each_press_of_a_person_and_leaves_a_scripts_hold_alone(bool toggle, int pointer, bool[] afterDownUpDownUp)
    {
        var world = new MinaretRun.Engine.Core.World();
        TouchpadController pad = world.CreateObject("pad").AddBehaviour<TouchpadController>();
        pad.toggleMode = toggle;
        var e = new MinaretRun.Engine.UI.PointerEvent();
        // The property is looked up by name, so renaming PointerId breaks this at run time with a
        // null reference and not at compile time.
        typeof(MinaretRun.Engine.UI.PointerEvent).GetProperty("PointerId")!.SetValue(e, pointer);
        var seen = new bool[4];
        for (int i = 0; i < 4; i++)
        {
            // Even turns press and odd turns release, through the same interfaces the event system
            // would use.
            if (i % 2 == 0) ((MinaretRun.Engine.UI.IPointerDownHandler)pad).OnPointerDown(e);
            else ((MinaretRun.Engine.UI.IPointerUpHandler)pad).OnPointerUp(e);
            seen[i] = pad.Touching;
        }
        Assert.Equal(afterDownUpDownUp, seen);
    }
}
