/*
 * Checks that the two smoothing helpers give results independent of how time is cut up. One test
 * compares frame rates against a closed formula, the other compares a single damped step against
 * the same ticks run in a loop.
 */
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class MathxTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    [InlineData(0.8f)]
    public void A_frame_blend_closes_the_same_gap_in_the_same_time_at_any_frame_rate(float perSixtieth)
    {
        float At(int fps)
        {
            float value = 0f;
            // The integer division gives 15 steps at 60 fps, 5 at 20 and 36 at 144, a quarter of a
            // second each time.
            for (int i = 0; i < fps / 4; i++) value = Mathx.Lerp(value, 1f, Mathx.FrameBlend(perSixtieth, 1f / fps));
            return value;
        }

        // A quarter of a second at 60 fps is fifteen plain steps of the fraction.
        float sixty = 1f - MathF.Pow(1f - perSixtieth, 15f);
        Assert.Equal(sixty, At(60), 4);
        Assert.Equal(sixty, At(20), 4);
        Assert.Equal(sixty, At(144), 4);
        Assert.Equal(1f, Mathx.FrameBlend(1.5f, 1f / 144f));
        Assert.Equal(0f, Mathx.FrameBlend(0f, 1f / 15f));
    }

    [Theory]
    [InlineData(3f, 1)]
    [InlineData(3f, 4)]
    [InlineData(6f, 16)]
    [InlineData(6f, 20)]
    public void A_damped_follow_over_a_frame_covers_what_its_ticks_one_after_another_would(float rate, int ticks)
    {
        float frame = ticks / 60f;
        float value = 0f;
        // Rate 6 over 16 ticks closes 0.1 of the gap per tick, ending near 1 - 0.9^16 = 0.815.
        for (int i = 0; i < ticks; i++) value = Mathx.LerpUnclamped(value, 1f, rate * (frame / ticks));

        float once = Mathx.DampOverTicks(rate, frame, ticks);
        Assert.Equal(value, once, 5);
        Assert.InRange(once, 0f, 1f);
        // A frame of one tick is the plain product, to the bit.
        Assert.Equal(rate * (1f / 60f), Mathx.DampOverTicks(rate, 1f / 60f, 1));
    }
}
