/*
 * Tests how keys and pad buttons move the focus between menu buttons and press them, in the game
 * and under the pause panel. Add places named buttons on the fixture's canvas and records their
 * clicks in _clicks, while a PanelLog records what the panel receives, so a test can tell which
 * side got a key. Press covers a full press and release; tests that need a key to stay down set
 * the fixture's State themselves.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Input;

namespace MinaretRun.Tests.Input;

public class MenuKeysTests
{
    private readonly InputFixture _f = new();
    private readonly List<string> _clicks = new();

    private Button Add(string name, Vector2 anchor, bool main = false)
    {
        Button b = _f.AddButton(name, anchor, Vector2.Zero, new Vector2(240f, 110f));
        // The mark decides which button has the focus at first and which one Space presses.
        if (main) b.Owner.AddBehaviour<DefaultControl>();
        b.OnClick += () => _clicks.Add(name);
        return b;
    }

    private string? Focused()
    {
        // The layout is brought up to date first, so the answer reflects the buttons as they are
        // now.
        _f.World.Ui.UpdateLayout();
        return _f.World.Ui.FocusedButton?.Name;
    }

    /// <summary>Holds <paramref name="buttons"/> for a frame, then lets go for a frame.</summary>
    private void Press(InputButtons buttons, IInputSink? pausePanel = null)
    {
        // Only the given bits are set and cleared, so other keys a test holds stay down. The frame
        // without them lets the next call count as a new press.
        _f.State.Held |= buttons;
        _f.Step(pausePanel);
        _f.State.Held &= ~buttons;
        _f.Step(pausePanel);
    }

    [Theory]
    [InlineData((int)(InputButtons.Right), "Right")]
    [InlineData((int)(InputButtons.PadRight), "Right")]
    [InlineData((int)(InputButtons.Tab), "Right")]
    [InlineData((int)(InputButtons.Tab | InputButtons.Shift), "Left")]
    [InlineData((int)(InputButtons.Left), "Left")]
    [InlineData((int)(InputButtons.PadLeft), "Left")]
    public void Arrows_the_pad_and_Tab_move_the_focus_and_A_presses_it(int key, string expected)
    {
        Add("Left", new Vector2(0.2f, 0.5f));
        Add("Middle", new Vector2(0.5f, 0.5f), main: true);
        Add("Right", new Vector2(0.8f, 0.5f));
        _f.Step();
        Assert.Equal("Middle", Focused());

        Press((InputButtons)key);
        Assert.Equal(expected, Focused());
        // PadA and Enter each press the focused button once, hence the same name twice in the
        // list.
        Press(InputButtons.PadA);
        Press(InputButtons.Enter);
        Assert.Equal([expected, expected], _clicks);
    }

    [Fact]
    public void Space_starts_from_any_focus_and_keeps_the_pad_held_to_run()
    {
        Add("Settings", new Vector2(0.1f, 0.9f));
        Add("Start", new Vector2(0.2f, 0.1f), main: true);
        // The focus starts on Start, the main button. Anchor y grows upward, so Up leads to
        // Settings at 0.9.
        Press(InputButtons.Up);
        Assert.Equal("Settings", Focused());

        // Space presses Start although Settings has the focus, and because it stays down it also
        // holds the pad.
        _f.State.Space = true;
        _f.Step();
        Assert.Equal(["Start"], _clicks);
        Assert.True(_f.Pad.Touching);
    }

    [Fact]
    public void Esc_closes_a_panel_with_a_close_control_and_pauses_when_there_is_none()
    {
        Button close = Add("Close", new Vector2(0.5f, 0.5f), main: true);
        close.Owner.AddBehaviour<CancelControl>();
        // Closing hides the button together with its CancelControl, so the second Esc finds
        // nothing to close and pauses instead.
        close.OnClick += () => close.Owner.SetActive(false);

        _f.State.Escape = true;
        Assert.Equal(HostCommands.None, _f.Step());
        _f.State.Escape = false;
        // A frame with Esc up is needed, or the second press would look like the first one still
        // held.
        _f.Step();
        Assert.Equal(["Close"], _clicks);

        _f.State.Escape = true;
        Assert.Equal(HostCommands.TogglePause, _f.Step());
    }

    [Fact]
    public void The_pause_panel_gets_the_keys_while_the_game_gets_nothing_and_a_key_held_across_is_no_press()
    {
        Add("Start", new Vector2(0.5f, 0.5f), main: true);
        var panel = new PanelLog();
        // Enter is already down in the first frame the panel is shown.
        _f.State.Enter = true;
        _f.Step(panel);
        _f.Step(panel);
        // Held when the panel opened: no press for it.
        Assert.Empty(panel.Events);
        _f.State.Enter = false;
        _f.Step(panel);
        Press(InputButtons.Down, panel);
        _f.State.Held |= InputButtons.PadB;
        _f.Step(panel);
        // Assigning Held replaces the whole set: PadB is let go and Enter goes down anew, which
        // now counts as a press for the panel.
        _f.State.Held = InputButtons.Enter;
        _f.Step(panel);
        Assert.Equal(["move Down", "cancel", "submit Enter"], panel.Events);
        Assert.Empty(_clicks);

        // Back in the game with Enter still down from choosing Resume: it presses nothing there.
        _f.Step();
        _f.Step();
        Assert.Empty(_clicks);
    }
}
