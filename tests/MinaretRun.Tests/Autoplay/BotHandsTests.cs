using MinaretRun.Autoplay;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Race;

namespace MinaretRun.Tests.Autoplay;

/// <summary>
/// The bot's finger on a small screen: a full-screen hold pad, a button in the middle above it and a
/// cover that can be laid over everything. Presses must reach things only by hit testing.
/// </summary>
public class BotHandsTests
{
    private readonly World _world = new();
    private readonly BotHands _hands;
    private readonly TouchpadController _pad;
    private readonly Button _button;
    private readonly SceneObject _cover;
    private int _clicks;

    public BotHandsTests()
    {
        _hands = new BotHands(_world);
        SceneObject canvas = _world.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>().ReferenceResolution = new Vector2(1920f, 1080f);

        SceneObject pad = Fill("Pad", canvas);
        pad.AddBehaviour<Image>().Color = Color.Clear;
        _pad = pad.AddBehaviour<TouchpadController>();

        SceneObject button = _world.CreateObject("Start", canvas.Transform);
        UiRect rect = button.AddBehaviour<UiRect>();
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.SizeDelta = new Vector2(400f, 160f);
        button.AddBehaviour<Image>();
        _button = button.AddBehaviour<Button>();
        _button.OnClick += () => _clicks++;

        _cover = Fill("Cover", canvas);
        _cover.AddBehaviour<Image>();
        _cover.SetActive(false);
        Frame();
    }

    private SceneObject Fill(string name, SceneObject parent)
    {
        SceneObject obj = _world.CreateObject(name, parent.Transform);
        obj.AddBehaviour<UiRect>().Stretch();
        return obj;
    }

    /// <summary>One tick as the session runs it: last tick's tap is lifted, then this tick's presses are made.</summary>
    private bool Frame(Func<bool>? presses = null)
    {
        _hands.BeforeTick();
        bool pressed = presses?.Invoke() ?? false;
        _world.Frame(1f / 60f);
        return pressed;
    }

    [Fact]
    public void A_tap_presses_the_control_once_its_release_is_delivered()
    {
        Assert.True(Frame(() => _hands.Press(_button, allowEnter: false)));
        Assert.Equal(0, _clicks);
        // A second press while the finger is still down on the first does nothing.
        Assert.False(_hands.Press(_button, allowEnter: false));
        Frame();
        Assert.Equal(1, _clicks);
        Assert.False(_pad.Touching);
    }

    [Fact]
    public void A_covered_control_is_not_tapped_through_the_cover()
    {
        _cover.SetActive(true);
        Assert.False(_hands.Press(_button, allowEnter: false));
        Assert.Equal(0, _clicks);
        // With the screen's only button, Enter presses it at once, between frames, as the window does.
        Assert.True(_hands.Press(_button, allowEnter: true));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Enter_presses_only_the_control_the_screen_would_press_with_it()
    {
        SceneObject other = _world.CreateObject("Settings", _button.Owner.Transform.Parent);
        other.AddBehaviour<UiRect>().SizeDelta = new Vector2(100f, 100f);
        other.AddBehaviour<Image>();
        other.AddBehaviour<Button>();
        _cover.SetActive(true);
        Assert.False(_hands.Press(_button, allowEnter: true));
        _button.Owner.AddBehaviour<DefaultControl>();
        Assert.True(_hands.Press(_button, allowEnter: true));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_control_that_is_not_interactable_is_not_pressed()
    {
        _button.Interactable = false;
        Assert.False(_hands.Press(_button, allowEnter: true));
    }

    [Fact]
    public void The_hold_lands_on_the_pad_beside_the_control_above_it()
    {
        Assert.True(Frame(() => _hands.Hold(_pad.Owner)));
        Assert.True(_pad.Touching);
        Assert.False(_button.IsPressed);

        Frame(() => { _hands.Release(); return true; });
        Assert.False(_pad.Touching);
        Frame();
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_covered_pad_cannot_be_held()
    {
        _cover.SetActive(true);
        Assert.False(_hands.Hold(_pad.Owner));
        Assert.False(_hands.Holding);
    }
}
