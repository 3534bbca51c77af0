/*
 * Checks which button holds the focus in a headless UI scene, and which button a key, Esc or the
 * pointer then presses. A test builds its buttons with Add or StartScreen, queues input on the
 * world's Ui or moves the host's pointer, and lets the host step so that the input takes effect.
 * It then compares the name given by Focused and the click log. Focus and clicks are both told
 * apart by button name, so names within one test must differ.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.Engine.Tests.UI;

public class FocusTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the scene, the click log and the name
    /// table start empty and no focus carries over between cases.
    /// </summary>
    private readonly UiScene _ui = new();
    private readonly List<string> _clicks = new();
    private readonly Dictionary<string, Button> _buttons = new();

    /// <summary>
    /// A menu laid out like the start screen with its settings panel: a gear top left, a two-by-two grid
    /// of switches top right, the main control bottom left.
    /// </summary>
    private void StartScreen()
    {
        Add("Gear", new Vector2(-800f, 400f));
        Add("Sound", new Vector2(500f, 400f));
        Add("Music", new Vector2(700f, 400f));
        Add("Haptic", new Vector2(500f, 200f));
        Add("Help", new Vector2(700f, 200f));
        Add("Start", new Vector2(-600f, -400f), marked: true);
    }

    private Button Add(string name, Vector2 at, bool marked = false, SceneObject? parent = null, Vector2? size = null)
    {
        UiRect rect = _ui.Box(name, at, size ?? new Vector2(150f, 150f), parent);
        var button = rect.Owner.AddBehaviour<Button>();
        // Logging the name on each click lets a test check the order and the number of presses at
        // once. It is hooked up before a caller can add a handler of its own, so the press is
        // logged even when that handler hides the button.
        button.OnClick += () => _clicks.Add(name);
        if (marked) rect.Owner.AddBehaviour<DefaultControl>();
        _buttons[name] = button;
        return button;
    }

    private string? Focused()
    {
        // Laying out first makes a button hidden, disabled or covered since the last step count at
        // once, without running a frame. A null result means nothing is focused.
        _ui.World.Ui.UpdateLayout();
        return _ui.World.Ui.FocusedButton?.Name;
    }

    private void Navigate(params FocusMove[] moves)
    {
        // The moves are queued together and worked through in a single step, each starting where
        // the one before it ended: Up then Right from Start passes Gear and ends on Sound.
        foreach (FocusMove move in moves) _ui.World.Ui.QueueNavigate(move);
        _ui.Host.Step();
    }

    /// <summary>
    /// Direction is more than plain distance. Left from Haptic picks Gear, 1300 across and 200 up,
    /// over Start, which is nearer in a straight line at 1100 across and 600 down. Left from Start
    /// stays put, as Gear is 200 to the left but 800 up. Next and Previous run row by row from the
    /// top and wrap round at both ends.
    /// </summary>
    [Theory]
    [InlineData("Up", "Gear")]
    [InlineData("Up,Right", "Sound")]
    [InlineData("Up,Right,Right,Down", "Help")]
    [InlineData("Up,Right,Down,Left", "Gear")]
    [InlineData("Right", "Haptic")]
    [InlineData("Down", "Start")]
    [InlineData("Left", "Start")]
    [InlineData("Next", "Gear")]
    [InlineData("Next,Next,Next,Next,Next", "Help")]
    [InlineData("Next,Next,Next,Next,Next,Next", "Start")]
    [InlineData("Next,Next,Next,Next,Next,Next,Next", "Gear")]
    [InlineData("Previous", "Help")]
    [InlineData("Previous,Previous,Previous", "Music")]
    public void The_focus_starts_on_the_main_control_and_moves_by_direction_or_reading_order(string moves, string expected)
    {
        StartScreen();
        Assert.Equal("Start", Focused());
        Navigate(Array.ConvertAll(moves.Split(','), Enum.Parse<FocusMove>));
        Assert.Equal(expected, Focused());
    }

    [Fact]
    public void Enter_and_A_press_the_focused_control_and_Space_the_main_one()
    {
        StartScreen();
        // Moves the focus to Sound, away from the main control, so that the keys pressing the
        // focused button and the key pressing the main one give different names.
        Navigate(FocusMove.Up, FocusMove.Right);
        _ui.World.Ui.QueueSubmit(SubmitKey.Enter);
        _ui.World.Ui.QueueSubmit(SubmitKey.GamepadA);
        _ui.World.Ui.QueueSubmit(SubmitKey.Space);
        _ui.Host.Step();
        Assert.Equal(["Sound", "Sound", "Start"], _clicks);
    }

    [Fact]
    public void Without_a_main_control_on_show_there_is_no_focus_and_only_Enter_presses_a_lone_button()
    {
        Add("Bomb", new Vector2(600f, 0f));
        Assert.Null(Focused());
        // Arrows and Next must not create a focus where there was none, even with a button in that
        // direction.
        Navigate(FocusMove.Left, FocusMove.Next);
        Assert.Null(Focused());
        _ui.World.Ui.QueueSubmit(SubmitKey.GamepadA);
        _ui.World.Ui.QueueSubmit(SubmitKey.Space);
        _ui.Host.Step();
        Assert.Empty(_clicks);
        _ui.World.Ui.QueueSubmit(SubmitKey.Enter);
        _ui.Host.Step();
        Assert.Equal(["Bomb"], _clicks);
    }

    [Fact]
    public void A_hidden_or_disabled_control_gives_the_focus_back_to_the_main_one()
    {
        StartScreen();
        Navigate(FocusMove.Up);
        Assert.Equal("Gear", Focused());
        _buttons["Gear"].Interactable = false;
        Assert.Equal("Start", Focused());
        _buttons["Gear"].Interactable = true;
        Navigate(FocusMove.Up);
        _buttons["Gear"].Owner.SetActive(false);
        Assert.Equal("Start", Focused());
        // Arrows skip what is not on show.
        Navigate(FocusMove.Up);
        // With Gear hidden, Haptic is the closest button above Start: 1100 across and 600 up,
        // against 800 up for Sound.
        Assert.Equal("Haptic", Focused());
    }

    [Fact]
    public void A_covering_panel_takes_the_focus_and_Esc_and_gives_it_back_when_it_closes()
    {
        StartScreen();
        Navigate(FocusMove.Up, FocusMove.Right, FocusMove.Down, FocusMove.Right);
        Assert.Equal("Help", Focused());
        Assert.Null(_ui.World.Ui.CancelTarget);

        // Full screen and taking touches: nothing under it can be reached, so nothing under it is focused.
        UiRect panel = _ui.Box("HelpPanel", Vector2.Zero, new Vector2(1920f, 1080f));
        // Close is a child of the panel, so hiding the panel also takes away the focus target and
        // the Esc target.
        Button close = Add("Close", new Vector2(0f, -300f), marked: true, parent: panel.Owner);
        close.Owner.AddBehaviour<CancelControl>();
        close.OnClick += () => panel.Owner.SetActive(false);
        Assert.Equal("Close", Focused());
        Navigate(FocusMove.Up, FocusMove.Next);
        Assert.Equal("Close", Focused());
        _ui.World.Ui.UpdateLayout();
        Assert.Equal(close, _ui.World.Ui.CancelTarget);

        _ui.World.Ui.QueueCancel();
        _ui.Host.Step();
        Assert.Equal(["Close"], _clicks);
        // The focus returns to Help, where it was before the panel opened, and not to the main
        // control Start.
        Assert.Equal("Help", Focused());
        _ui.World.Ui.QueueCancel();
        _ui.Host.Step();
        Assert.Equal(["Close"], _clicks);
    }

    [Fact]
    public void The_mouse_moves_the_focus_by_passing_over_a_control_or_pressing_one()
    {
        StartScreen();
        // No frame has run yet, so the layout has to be worked out before the screen position of a
        // button can be read.
        _ui.World.Ui.UpdateLayout();
        _ui.Host.PointerMove(_buttons["Music"].TargetGraphic!.ScreenQuad.Center);
        _ui.Host.Step();
        Assert.Equal("Music", Focused());
        // Passing over empty ground leaves it where it was.
        _ui.Host.PointerMove(new Vector2(960f, 540f));
        _ui.Host.Step();
        Assert.Equal("Music", Focused());
        _ui.Host.Tap(_buttons["Gear"].TargetGraphic!.ScreenQuad.Center);
        Assert.Equal("Gear", Focused());
        Assert.Equal(["Gear"], _clicks);
    }
}
