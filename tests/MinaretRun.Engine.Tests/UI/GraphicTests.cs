/*
 * Checks the numbers UI graphics hand to drawing: how much of an image a fill leaves, how a sprite
 * is fitted, and when a text reports a new version. The fill and text tests set properties on one
 * element of a fresh UiScene and read the result straight back, with no host step. Fill shapes are
 * given as shares of the element's rectangle, from 0 to 1, and not in canvas units.
 */
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;

namespace MinaretRun.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// NaN needs a case of its own because it fails every ordered comparison and would slip through
    /// a plain clamp. The fill width equals the held amount, since it is a share of the 400-unit
    /// bar.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.08f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amounts_are_held_between_empty_and_full(float asked, float held)
    {
        var ui = new UiScene();
        Image bar = ui.Box("bar", Vector2.Zero, new Vector2(400f, 40f)).Owner.GetBehaviour<Image>()!;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = asked;
        Assert.Equal(held, bar.FillAmount);
        Assert.Equal(held, bar.GetFillRect().Width);
    }

    /// <summary>
    /// Origin 1 measures from the far edge, so a quarter fill starts at 1 - 0.25 = 0.75. With no
    /// fill method the amount is ignored and the whole rectangle stays.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.None, 0, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 0.75f, 1f, 0.25f)]
    public void Linear_fills_cut_the_rectangle_from_their_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var ui = new UiScene();
        Image image = ui.Box("bar", Vector2.Zero, new Vector2(400f, 40f)).Owner.GetBehaviour<Image>()!;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        Assert.Equal(new Rect(x, y, w, h), image.GetFillRect());
    }

    /// <summary>
    /// The count is the centre, the start, each corner passed and the end. A quarter passes one
    /// corner and gives 4. An eighth ends exactly on a corner, which is not counted twice, so it
    /// gives 3. A full turn passes four corners and ends where it began, giving 7, the size of the
    /// span.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, true, 0)]
    [InlineData(0.125f, 0, true, 3)]
    [InlineData(0.25f, 0, true, 4)]
    [InlineData(0.5f, 2, false, 5)]
    [InlineData(0.875f, 1, true, 6)]
    [InlineData(1f, 3, false, 7)]
    public void Radial_fills_sweep_a_slice_of_the_asked_share_from_their_origin(float amount, int origin, bool clockwise, int points)
    {
        var ui = new UiScene();
        Image ring = ui.Box("ring", Vector2.Zero, new Vector2(100f, 100f)).Owner.GetBehaviour<Image>()!;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = origin;
        ring.FillClockwise = clockwise;
        ring.FillAmount = amount;
        Span<Vector2> fan = stackalloc Vector2[7];
        int n = ring.GetRadialFillFan(fan);
        Assert.Equal(points, n);
        if (n == 0) return;

        Vector2 start = origin switch { 1 => new(1f, 0.5f), 2 => new(0.5f, 1f), 3 => new(0f, 0.5f), _ => new(0.5f, 0f) };
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.True(Vector2.Distance(start, fan[1]) < 1e-5f);
        // At multiples of an eighth the slice's area is the share asked for, and it turns the asked way.
        float area = 0f;
        for (int i = 1; i + 1 < n; i++)
        {
            Vector2 a = fan[i] - fan[0], b = fan[i + 1] - fan[0];
            // Sums the signed areas of the fan's triangles; with y pointing up, clockwise comes
            // out negative. For an eighth from the bottom, a is (0, -0.5) and b is (-0.5, -0.5),
            // which gives -0.125.
            area += 0.5f * (a.X * b.Y - a.Y * b.X);
        }
        Assert.Equal(amount, MathF.Abs(area), 4);
        Assert.Equal(clockwise, area < 0f);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var ui = new UiScene();
        Image image = ui.Box("theme", Vector2.Zero, new Vector2(400f, 100f)).Owner.GetBehaviour<Image>()!;
        image.Sprite = new Sprite(Texture2D.Solid(Color32.White, 64, 32), new Rect(0f, 0f, 40f, 20f));
        Assert.Equal(new Vector2(400f, 100f), image.GetDrawSize(new Vector2(400f, 100f)));
        image.PreserveAspect = true;
        // The smaller of the two scales wins: 400/40 = 10 and 100/20 = 5 give 5 × (40, 20) = (200,
        // 100).
        Assert.Equal(new Vector2(200f, 100f), image.GetDrawSize(new Vector2(400f, 100f)));
        Assert.Equal(new Vector2(100f, 50f), image.GetDrawSize(new Vector2(100f, 400f)));
        Assert.Equal(new Rect(0f, 0f, 40f / 64f, 20f / 32f), image.Sprite.UvRect);
    }

    [Fact]
    public void A_text_changes_version_only_when_its_look_changes()
    {
        var ui = new UiScene();
        Text score = ui.Box("score", Vector2.Zero, new Vector2(300f, 80f), image: false).Owner.AddBehaviour<Text>();
        Outline outline = score.Owner.AddBehaviour<Outline>();
        int v = score.Version;
        score.Value = "0";
        Assert.Equal(v + 1, score.Version);
        score.Value = "0";
        score.Color = Color.Red;
        // Neither setting the same string again nor changing the text's own colour counts, while
        // the font size and the outline's colour below add one each.
        Assert.Equal(v + 1, score.Version);
        score.FontSize = 48;
        outline.EffectColor = Color.Yellow;
        Assert.Equal(v + 3, score.Version);
        Assert.Same(outline, score.Outline);
        Assert.False(score.RaycastTarget);
    }

    [Fact]
    public void A_number_label_changes_without_making_strings_and_reads_back_as_its_digits()
    {
        var ui = new UiScene();
        Text coins = ui.Box("coins", Vector2.Zero, new Vector2(300f, 80f), image: false).Owner.AddBehaviour<Text>();
        // Setting one number beforehand keeps any first-use allocation out of the measurement that
        // follows.
        coins.SetNumber(299);
        int v = coins.Version;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 300; n < 1300; n++) coins.SetNumber(n);
        coins.SetNumber(-42);
        coins.SetNumber(-42);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1000 different numbers from 300 to 1299 and the first -42 make 1001 changes; the
        // repeated -42 adds none.
        Assert.Equal(v + 1001, coins.Version);
        Assert.Equal("-42", coins.Chars.ToString());

        // The same digits as a string, or as the same number, are no change; anything else is.
        coins.Value = "-42";
        coins.SetNumber(-42);
        Assert.Equal(v + 1001, coins.Version);
        Assert.Equal("-42", coins.Value);
        // The smallest long has no positive counterpart, so code that negates first and then takes
        // the digits would overflow here.
        coins.SetNumber(long.MinValue);
        Assert.Equal("-9223372036854775808", coins.Value);
        coins.Value = "done";
        coins.SetNumber(0);
        Assert.Equal("0", coins.Value);
        Assert.Equal(v + 1004, coins.Version);
    }
}
