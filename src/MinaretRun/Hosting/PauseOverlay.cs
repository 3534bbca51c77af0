using MinaretRun.Engine.UI;
using MinaretRun.Input;
using MinaretRun.UiDrawing;
using Raylib_cs;

namespace MinaretRun.Hosting;

/// <summary>
/// The host's own pause screen over a stopped game: a dimmed view, "Paused", and Resume and Quit
/// buttons. The focus ring starts on Resume; arrows, Tab and the D-pad move it, Enter and a pad's A
/// press it, Space and B resume, the mouse clicks either. It reads the devices through the input
/// mapper like the game does, and it is not part of any scene, so no game code sees it.
/// </summary>
internal sealed class PauseOverlay : IInputSink, IDisposable
{
    public enum Choice { None, Resume, Quit }

    private const string TitleText = "Paused";
    private const string FocusText = "The window lost focus";
    private const string ResumeText = "Resume";
    private const string QuitText = "Quit";

    private static readonly Color Dim = new(10, 6, 24, 170);
    private static readonly Color Panel = new(40, 24, 60, 235);
    private static readonly Color Edge = new(236, 178, 84, 255);
    private static readonly Color ButtonFace = new(150, 58, 40, 255);
    private static readonly Color ButtonFocused = new(190, 84, 52, 255);
    private static readonly Color TextColor = new(255, 240, 214, 255);

    private readonly UiFont _font;
    private int _width = 1280;
    private int _height = 720;
    private Choice _focus = Choice.Resume;
    private Choice _pressed;
    private Choice _chosen;

    public PauseOverlay(UiFont font) => _font = font;

    /// <summary>The control the focus ring is on.</summary>
    public Choice Focus => _focus;

    /// <summary>Called when the pause begins: the focus goes back to Resume and nothing is chosen.</summary>
    public void Open()
    {
        _focus = Choice.Resume;
        _pressed = _chosen = Choice.None;
    }

    /// <summary>The window size the next events are hit-tested against.</summary>
    public void SetScreen(int width, int height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>What the events since the last call chose, once.</summary>
    public Choice TakeChoice()
    {
        Choice chosen = _chosen;
        _chosen = Choice.None;
        return chosen;
    }

    // Events from the mapper: only the mouse pointer points; the keys' pointers press nowhere.

    void IInputSink.PointerDown(int pointerId, Vector2 pixel)
    {
        if (pointerId != InputMapper.MousePointer) return;
        _pressed = Under(pixel);
        if (_pressed != Choice.None) _focus = _pressed;
    }

    void IInputSink.PointerUp(int pointerId, Vector2 pixel)
    {
        if (pointerId != InputMapper.MousePointer) return;
        if (_pressed != Choice.None && Under(pixel) == _pressed) Choose(_pressed);
        _pressed = Choice.None;
    }

    void IInputSink.PointerMove(int pointerId, Vector2 pixel, Vector2 delta)
    {
        Choice under = Under(pixel);
        if (pointerId == InputMapper.MousePointer && under != Choice.None) _focus = under;
    }

    void IInputSink.Scroll(Vector2 pixel, Vector2 delta) { }

    void IInputSink.Submit(SubmitKey key) => Choose(key == SubmitKey.Space ? Choice.Resume : _focus);

    void IInputSink.Navigate(FocusMove move)
    {
        _focus = move switch
        {
            FocusMove.Up or FocusMove.Left => Choice.Resume,
            FocusMove.Down or FocusMove.Right => Choice.Quit,
            _ => _focus == Choice.Resume ? Choice.Quit : Choice.Resume,
        };
    }

    bool IInputSink.Cancel()
    {
        Choose(Choice.Resume);
        return true;
    }

    void IInputSink.Key(UiKey key, bool down) { }

    Vector2 IInputSink.HoldPoint => new(-1f, -1f);

    private void Choose(Choice choice)
    {
        if (_chosen == Choice.None) _chosen = choice;
    }

    private Choice Under(Vector2 pixel)
    {
        Layout(_width, _height, out _, out Rectangle resume, out Rectangle quit);
        return Raylib.CheckCollisionPointRec(pixel, resume) ? Choice.Resume
            : Raylib.CheckCollisionPointRec(pixel, quit) ? Choice.Quit : Choice.None;
    }

    // Draw

    public void Draw(int width, int height, bool focusLost, double seconds)
    {
        Layout(width, height, out Rectangle panel, out Rectangle resume, out Rectangle quit);
        float unit = panel.Height / 10f;
        Raylib.DrawRectangle(0, 0, width, height, Dim);
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.12f, 8, MathF.Max(2f, unit * 0.08f), Edge);
        Centered(TitleText, panel.X + panel.Width * 0.5f, panel.Y + unit * 1.9f, unit * 1.6f, Edge);
        if (focusLost) Centered(FocusText, panel.X + panel.Width * 0.5f, panel.Y + unit * 3.5f, unit * 0.55f, TextColor);
        DrawButton(resume, ResumeText, _focus == Choice.Resume, unit, seconds);
        DrawButton(quit, QuitText, _focus == Choice.Quit, unit, seconds);
    }

    private static void Layout(int width, int height, out Rectangle panel, out Rectangle resume, out Rectangle quit)
    {
        float h = MathF.Min(height * 0.5f, width * 0.4f);
        float w = h * 1.3f;
        panel = new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h);
        float unit = h / 10f;
        float bw = w * 0.62f, bh = unit * 1.6f;
        float bx = panel.X + (w - bw) * 0.5f;
        resume = new Rectangle(bx, panel.Y + unit * 4.5f, bw, bh);
        quit = new Rectangle(bx, panel.Y + unit * 6.9f, bw, bh);
    }

    private void DrawButton(Rectangle r, string label, bool focused, float unit, double seconds)
    {
        if (focused) FocusRing.Draw(r, 0.4f, seconds);
        Raylib.DrawRectangleRounded(r, 0.4f, 8, focused ? ButtonFocused : ButtonFace);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.4f, 8, MathF.Max(1.5f, unit * 0.06f), focused ? FocusRing.Core : Edge);
        Centered(label, r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, unit * 0.8f, TextColor);
    }

    /// <summary>Draws a fixed label centred on a point, glyph by glyph, so no native string is made.</summary>
    private void Centered(string text, float cx, float cy, float size, Color color)
    {
        float x = cx - _font.Measure(text) * size * 0.5f;
        float y = cy - size * 0.55f;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') _font.DrawGlyph(text[i], new Vector2(x, y), size, color);
            x += _font.Advance(text[i]) * size;
        }
    }

    public void Dispose() { }
}
