using MinaretRun.Autoplay;

namespace MinaretRun.Tests.Autoplay;

public class GateWatchTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Watches a gate that is clear from <paramref name="clearFrom"/> to <paramref name="clearTo"/> seconds into every <paramref name="period"/>, up to <paramref name="until"/>.</summary>
    private static GateWatch Watch(float period, float clearFrom, float clearTo, float until, float start = 0f)
    {
        var watch = new GateWatch();
        for (float t = start; t <= until; t += Frame)
        {
            float phase = t % period;
            watch.Observe(t, !(phase >= clearFrom && phase < clearTo));
        }
        return watch;
    }

    [Fact]
    public void Nothing_is_foretold_until_two_clear_spells_have_come_and_gone()
    {
        // Clear from 1 to 3.5 s of every 4 s: by 5.2 s one spell has ended and a second begun.
        GateWatch watch = Watch(4f, 1f, 3.5f, 5.2f);
        Assert.False(watch.Knows);
        Assert.False(watch.ClearBetween(5.3f, 5.5f));

        GateWatch later = Watch(4f, 1f, 3.5f, 7.6f);
        Assert.True(later.Knows);
        Assert.Equal(4f, later.Period, 1);
        Assert.Equal(2.5f, later.ClearSeconds, 1);
    }

    // Seen up to 10.2 s of the cycle above, so the spells begin at 1, 5, 9, 13, 17 s and end 2.5 s later.
    [Theory]
    [InlineData(10.2f, 10.8f, true)]
    [InlineData(10.2f, 11.6f, false)]
    [InlineData(11.6f, 12.9f, false)]
    [InlineData(13.05f, 15.4f, true)]
    [InlineData(12.9f, 13.5f, false)]
    [InlineData(17.1f, 17.3f, true)]
    [InlineData(11f, 10.9f, false)]
    public void A_steady_cycle_foretells_its_clear_spells(float from, float to, bool clear)
    {
        GateWatch watch = Watch(4f, 1f, 3.5f, 10.2f);
        Assert.Equal(clear, watch.ClearBetween(from, to));
    }

    [Fact]
    public void A_spell_under_way_at_the_first_look_has_no_known_start()
    {
        // Watching starts inside a spell (at 2 s): the spell ending at 3.5 s must not pass for a whole one.
        GateWatch watch = Watch(4f, 1f, 3.5f, 6f, start: 2f);
        Assert.Equal(float.PositiveInfinity, watch.ClearSeconds);
        Assert.False(watch.Knows);
    }

    [Fact]
    public void Spells_of_changing_length_are_never_trusted()
    {
        var watch = new GateWatch();
        float t = 0f;
        // Clear for 1 s, then 2 s, then 1.5 s, then 0.5 s, four seconds apart: no pattern.
        foreach (float spell in new[] { 1f, 2f, 1.5f, 0.5f })
        {
            for (float end = t + 4f; t < end; t += Frame) watch.Observe(t, !(t < end - 4f + spell));
        }
        Assert.False(watch.Knows);
        Assert.False(watch.ClearBetween(t + 0.1f, t + 0.2f));
    }

    [Fact]
    public void A_swing_off_the_line_is_foretold_as_two_interleaved_series_without_drift()
    {
        // A blade swinging to and fro crosses a line off its centre at uneven spacings: clear spells of
        // 0.8 s start at 0.1 and 1.5 s into every 2.8 s (spacings 1.4 ± 0.1 would fool a single series).
        var watch = new GateWatch();
        for (float t = 0f; t <= 12f; t += Frame)
        {
            float phase = t % 2.8f;
            bool clear = (phase >= 0.1f && phase < 0.9f) || (phase >= 1.6f && phase < 2.4f);
            watch.Observe(t, !clear);
        }
        Assert.True(watch.Knows);
        // Ten cycles on from the last look, the spells still begin at 0.1 and 1.6 s into the cycle.
        float later = 2.8f * 14f;
        // (With slack either side for frame steps, as the player allows.)
        Assert.True(watch.ClearBetween(later + 0.2f, later + 0.75f), $"period {watch.Period} clear {watch.ClearSeconds}");
        Assert.True(watch.ClearBetween(later + 1.7f, later + 2.25f));
        Assert.False(watch.ClearBetween(later + 0.95f, later + 1.5f));
        Assert.False(watch.ClearBetween(later + 2.45f, later + 2.85f));
    }
}
