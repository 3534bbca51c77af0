/*
 * Drives the HUD's help panel with clicks, navigation, submit and cancel on a headless host that
 * has no scenes. The test framework creates the class anew for each case, so the constructor
 * supplies a fresh HUD and Dispose resets the game's static state after it. The tests open the
 * panel through the settings control and then read its active state, the focus or its corners on
 * the screen.
 */
using System.Numerics;
using MinaretRun.Content.Hud;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game;

namespace MinaretRun.Content.Tests.Hud;

public class HowToPlayTests : IDisposable
{
    private readonly HeadlessHost _host = new(new BuildList());
    private readonly BuiltHud _hud;

    public HowToPlayTests()
    {
        GameStatics.ResetForNewRun();
        _hud = HudBuilder.Build(_host.World, "Test");
        _host.Step();
        // The cover of the first level after launch goes with the level's start; there is none here.
        _hud.Manager.splashScreen!.SetActive(false);
    }

    public void Dispose() => GameStatics.ResetForNewRun();

    private SceneObject Named(string name) => FindNamed(_hud.Canvas.Transform, name) ?? throw new InvalidOperationException(name + " not built");

    /// <summary>
    /// Searches depth first and returns the first match. Active state is not looked at, so controls
    /// in closed panels are found too.
    /// </summary>
    private static SceneObject? FindNamed(Transform t, string name)
    {
        if (t.Owner.Name == name) return t.Owner;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindNamed(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Time runs after each click so that the settings panel, then the help panel, can come up
    /// before the next input.
    /// </summary>
    private void OpenHelp()
    {
        _host.Click(Named("SettingsButton"));
        _host.RunFor(1.2f);
        _host.Click(Named("HelpButton"));
        _host.RunFor(0.5f);
    }

    /// <summary>
    /// Layout is brought up to date first, since this is read between frames; null means that no
    /// button has the focus.
    /// </summary>
    private string? Focused()
    {
        _host.World.Ui.UpdateLayout();
        return _host.World.Ui.FocusedButton?.Name;
    }

    [Fact]
    public void The_help_control_opens_the_panel_whose_close_control_takes_the_focus_and_Esc()
    {
        Assert.False(_hud.Manager.howToPlay!.ActiveSelf);
        OpenHelp();
        Assert.True(_hud.Manager.howToPlay.ActiveInHierarchy);
        Assert.Equal("CloseHelp", Focused());
        // Nothing under the panel can be reached: not even Tab leaves it.
        _host.World.Ui.QueueNavigate(FocusMove.Next);
        _host.Step();
        Assert.Equal("CloseHelp", Focused());
        Assert.Equal("CloseHelp", _host.World.Ui.CancelTarget?.Name);

        _host.World.Ui.QueueCancel();
        _host.Step();
        Assert.False(_hud.Manager.howToPlay.ActiveSelf);
        Assert.Equal("HelpButton", Focused());

        // Focus is back on the help control, so Enter reopens the panel; half a second later the
        // same key closes it, the close control now having the focus.
        _host.World.Ui.QueueSubmit(SubmitKey.Enter);
        _host.Step();
        Assert.True(_hud.Manager.howToPlay.ActiveSelf);
        _host.RunFor(0.5f);
        _host.World.Ui.QueueSubmit(SubmitKey.Enter);
        _host.Step();
        Assert.False(_hud.Manager.howToPlay.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(640, 360)]
    public void The_panel_fits_the_window(int width, int height)
    {
        // The HUD was already built and stepped in the constructor, so the panel has to follow a
        // change of window size.
        _host.World.Ui.ScreenSize = new Vector2(width, height);
        OpenHelp();
        Assert.True(_hud.Manager.howToPlay!.ActiveInHierarchy);
        _host.World.Ui.UpdateLayout();
        UiQuad panel = _hud.Manager.howToPlay!.Transform.GetChild(0).Owner.GetBehaviour<Graphic>()!.ScreenQuad;
        Assert.InRange(panel.TopLeft.X, 0f, width);
        Assert.InRange(panel.BottomRight.X, 0f, width);
        Assert.InRange(panel.TopLeft.Y, 0f, height);
        Assert.InRange(panel.BottomRight.Y, 0f, height);
    }
}
