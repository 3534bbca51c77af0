namespace MinaretRun.UiDrawing;

/// <summary>Glyph widths a layout needs, in multiples of the font size.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>
/// A text broken into lines: at "\n" always, and with wrapping where a word would cross the width.
/// Built once per change of the text (its version) or of the width it must fit, then reused every
/// frame, so drawing a steady HUD measures nothing.
/// </summary>
internal sealed class TextLayout
{
    public readonly record struct Line(int Start, int Length, float Width);

    private readonly List<Line> _lines = new();

    public IReadOnlyList<Line> Lines => _lines;

    public int Version { get; private set; } = int.MinValue;

    public float MaxWidth { get; private set; } = float.NaN;

    /// <summary>Whether a layout for this version and width is already here.</summary>
    public bool Matches(int version, float maxWidth) => version == Version && maxWidth == MaxWidth;

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="fontSize"/> within <paramref name="maxWidth"/>
    /// (same units as the font size); line widths come out in those units.
    /// </summary>
    public void Build(ReadOnlySpan<char> text, int version, float fontSize, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        Version = version;
        MaxWidth = maxWidth;
        _lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            AddParagraph(text, lineStart, end, fontSize, maxWidth, wrap, metrics);
            lineStart = i + 1;
        }
    }

    private void AddParagraph(ReadOnlySpan<char> text, int start, int end, float fontSize, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        int lineStart = start;
        float width = 0f;
        int lastBreak = -1;
        float widthAtBreak = 0f;
        for (int i = start; i < end; i++)
        {
            float advance = metrics.Advance(text[i]) * fontSize;
            if (text[i] == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            if (wrap && width + advance > maxWidth && i > lineStart && text[i] != ' ')
            {
                if (lastBreak > lineStart)
                {
                    _lines.Add(new Line(lineStart, lastBreak - lineStart, widthAtBreak));
                    lineStart = lastBreak + 1;
                    width = Measure(text, lineStart, i, fontSize, metrics);
                }
                else
                {
                    // A word longer than the line is cut where it overflows.
                    _lines.Add(new Line(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0f;
                }
                lastBreak = -1;
            }
            width += advance;
        }
        // Trailing spaces do not count for alignment.
        int length = end - lineStart;
        while (length > 0 && text[lineStart + length - 1] == ' ')
        {
            width -= metrics.Advance(' ') * fontSize;
            length--;
        }
        _lines.Add(new Line(lineStart, length, MathF.Max(0f, width)));
    }

    private static float Measure(ReadOnlySpan<char> text, int start, int end, float fontSize, IGlyphMetrics metrics)
    {
        float width = 0f;
        for (int i = start; i < end; i++) width += metrics.Advance(text[i]) * fontSize;
        return width;
    }
}
