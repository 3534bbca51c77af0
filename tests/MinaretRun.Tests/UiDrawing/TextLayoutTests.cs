/*
 * Checks how TextLayout splits text into lines and when a built layout may be reused. A stub font
 * with equal glyph widths makes each expected break and width simple arithmetic.
 */
using MinaretRun.UiDrawing;

namespace MinaretRun.Tests.UiDrawing;

public class TextLayoutTests
{
    /// <summary>Every glyph half the font size wide: a 10-unit font fits two glyphs in 10 units.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float Advance(int codepoint) => 0.5f;
    }

    /// <summary>
    /// Each glyph is 5 units wide here, so a width of 20 holds four: "three" is too long for a line
    /// and splits into "thre" and "e".
    /// </summary>
    [Theory]
    [InlineData("one two three", 100f, true, new[] { "one two three" })]
    [InlineData("one two three", 40f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 25f, true, new[] { "one", "two", "three" })]
    [InlineData("one two three", 20f, true, new[] { "one", "two", "thre", "e" })]
    [InlineData("one two three", 20f, false, new[] { "one two three" })]
    [InlineData("a\nb\r\nc", 100f, true, new[] { "a", "b", "c" })]
    [InlineData("abcdefghij", 25f, true, new[] { "abcde", "fghij" })]
    [InlineData("", 50f, true, new[] { "" })]
    [InlineData("trailing   ", 100f, true, new[] { "trailing" })]
    public void Breaks_at_newlines_and_where_words_cross_the_width(string text, float width, bool wrap, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, 1, 10f, width, wrap, new Monospace());
        string[] lines = new string[layout.Lines.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = text.Substring(layout.Lines[i].Start, layout.Lines[i].Length);
        Assert.Equal(expected, lines);
        // Break characters and trailing spaces add no width: "trailing   " measures 8 * 5 = 40,
        // not 55.
        for (int i = 0; i < lines.Length; i++) Assert.Equal(lines[i].Length * 5f, layout.Lines[i].Width, 3);
    }

    [Fact]
    public void A_layout_is_reused_until_version_or_width_change()
    {
        var layout = new TextLayout();
        // Matches is given neither the text nor the font size, so the version number has to stand
        // for a change in them.
        layout.Build("score 10", 7, 32f, 300f, true, new Monospace());
        Assert.True(layout.Matches(7, 300f));
        Assert.False(layout.Matches(8, 300f));
        Assert.False(layout.Matches(7, 301f));
    }
}
