using MinaretRun.Input;
using MinaretRun.UiDrawing;
using Raylib_cs;

namespace MinaretRun.Hosting;

/// <summary>
/// The host's own pause screen over a stopped game: a dimmed view, "Paused", and Resume and Quit
/// buttons (mouse, Enter for Resume). It is not part of any scene, so no game code sees it.
/// </summary>
internal sealed class PauseOverlay : IDisposable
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
    private static readonly Color ButtonHot = new(190, 84, 52, 255);
    private static readonly Color TextColor = new(255, 240, 214, 255);

    private readonly UiFont _font;
    private bool _mouseWasDown;
    private bool _enterWasDown;
    private Choice _pressed;

    public PauseOverlay(UiFont font) => _font = font;

    /// <summary>Called when the pause begins: what is already held then does not count as a press.</summary>
    public void Open(InputState input)
    {
        _mouseWasDown = input.MouseLeft;
        _enterWasDown = input.Enter;
        _pressed = Choice.None;
    }

    /// <summary>Reads the devices while paused; a click released on the button it began on chooses it.</summary>
    public Choice Update(InputState input, int width, int height)
    {
        Layout(width, height, out _, out Rectangle resume, out Rectangle quit);
        Choice under = Raylib.CheckCollisionPointRec(input.MousePosition, resume) ? Choice.Resume
            : Raylib.CheckCollisionPointRec(input.MousePosition, quit) ? Choice.Quit : Choice.None;
        Choice chosen = Choice.None;
        if (input.MouseLeft && !_mouseWasDown) _pressed = under;
        if (!input.MouseLeft && _mouseWasDown && _pressed != Choice.None && _pressed == under) chosen = _pressed;
        if (!input.MouseLeft && _mouseWasDown) _pressed = Choice.None;
        if (input.Enter && !_enterWasDown && !input.Alt) chosen = Choice.Resume;
        _mouseWasDown = input.MouseLeft;
        _enterWasDown = input.Enter;
        return chosen;
    }

    public void Draw(int width, int height, bool focusLost)
    {
        Layout(width, height, out Rectangle panel, out Rectangle resume, out Rectangle quit);
        float unit = panel.Height / 10f;
        Raylib.DrawRectangle(0, 0, width, height, Dim);
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.12f, 8, MathF.Max(2f, unit * 0.08f), Edge);
        Centered(TitleText, panel.X + panel.Width * 0.5f, panel.Y + unit * 1.9f, unit * 1.6f, Edge);
        if (focusLost) Centered(FocusText, panel.X + panel.Width * 0.5f, panel.Y + unit * 3.5f, unit * 0.55f, TextColor);
        Vector2 mouse = Raylib.GetMousePosition();
        DrawButton(resume, ResumeText, Raylib.CheckCollisionPointRec(mouse, resume), unit);
        DrawButton(quit, QuitText, Raylib.CheckCollisionPointRec(mouse, quit), unit);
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

    private void DrawButton(Rectangle r, string label, bool hot, float unit)
    {
        Raylib.DrawRectangleRounded(r, 0.4f, 8, hot ? ButtonHot : ButtonFace);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.4f, 8, MathF.Max(1.5f, unit * 0.06f), Edge);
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
