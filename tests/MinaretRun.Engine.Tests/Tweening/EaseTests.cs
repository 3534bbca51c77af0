/*
 * Pins the easing curves to known values and checks how their names are parsed. Evaluate maps a
 * time from 0 to 1 to a progress value, which may leave that range on the way, as the back and
 * elastic curves do. Parse and TryParse turn the names used in level files into Ease members and
 * must agree on what they refuse.
 */
using MinaretRun.Engine.Tweening;

namespace MinaretRun.Engine.Tests.Tweening;

public class EaseTests
{
    // Values worked out from the Penner equations independently of the engine.
    [Theory]
    [InlineData(Ease.Linear, 0.2500000f, 0.5000000f)]
    [InlineData(Ease.EaseOutExpo, 0.8232233f, 0.9687500f)]
    [InlineData(Ease.EaseInOutExpo, 0.0156250f, 0.5000000f)]
    [InlineData(Ease.EaseOutCubic, 0.5781250f, 0.8750000f)]
    [InlineData(Ease.EaseOutElastic, 0.9116117f, 1.0156250f)]
    [InlineData(Ease.EaseOutBack, 0.8174097f, 1.0876975f)]
    [InlineData(Ease.EaseInBack, -0.0641366f, -0.0876975f)]
    [InlineData(Ease.EaseInOutSine, 0.1464466f, 0.5000000f)]
    [InlineData(Ease.EaseOutSine, 0.3826834f, 0.7071068f)]
    [InlineData(Ease.EaseInCirc, 0.0317542f, 0.1339746f)]
    [InlineData(Ease.EaseOutCirc, 0.6614378f, 0.8660254f)]
    [InlineData(Ease.EaseInOutQuad, 0.1250000f, 0.5000000f)]
    [InlineData(Ease.EaseOutBounce, 0.4726562f, 0.7656250f)]
    [InlineData(Ease.EaseInOutBounce, 0.1171875f, 0.5000000f)]
    public void Eases_start_at_zero_end_at_one_and_follow_their_curve(Ease ease, float atQuarter, float atHalf)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        // Compared to five decimal places. For EaseOutCubic a quarter gives 1 - 0.75³ = 0.578125.
        Assert.Equal(atQuarter, Eases.Evaluate(ease, 0.25f), 5);
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 5);
        // The end must be exactly 1, which a bare formula need not give: 1 - 2^(-10) for
        // EaseOutExpo stops at about 0.99902.
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // Outside the unit interval the time is clamped.
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.5f));
    }

    [Fact]
    public void Every_ease_is_named_in_camel_case_as_level_files_write_it()
    {
        string[] names =
        {
            "linear", "easeOutExpo", "easeInOutExpo", "easeOutCubic", "easeOutElastic", "easeOutBack", "easeInBack",
            "easeInOutSine", "easeOutSine", "easeInCirc", "easeOutCirc", "easeInOutQuad", "easeOutBounce", "easeInOutBounce",
        };
        // A new Ease member fails here until its name is added to the list.
        Assert.Equal(Enum.GetValues<Ease>().Length, names.Length);
        foreach (string name in names)
        {
            Ease ease = Eases.Parse(name);
            // Lower-casing the first letter turns EaseOutExpo back into easeOutExpo, so each name
            // must parse to the member of the same name.
            Assert.Equal(name, char.ToLowerInvariant(ease.ToString()[0]) + ease.ToString()[1..]);
        }
    }

    /// <summary>
    /// Enum parsing in .NET accepts numeric text, even for values that no member has, so "3" and
    /// "-1" would slip through a plain Enum.TryParse.
    /// </summary>
    [Theory]
    [InlineData("easeInQuint")]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("-1")]
    public void Unknown_ease_names_are_refused(string name)
    {
        Assert.False(Eases.TryParse(name, out _));
        var error = Assert.Throws<FormatException>(() => Eases.Parse(name));
        Assert.Contains(name, error.Message);
    }
}
