/*
 * Pins down the text form of a hold schedule and the question it answers during play. Parse reads
 * comma-separated start-end pairs in seconds or throws a HoldScheduleException naming the fault,
 * ToString gives the normalised list back, and IsHeld tells whether a moment lies inside an
 * interval.
 */
using MinaretRun.Autoplay;

namespace MinaretRun.Tests.Autoplay;

public class HoldScheduleTests
{
    /// <summary>
    /// Spaces and spare decimal points are dropped, while touching intervals stay separate:
    /// "0-5,5-10" is not merged into "0-10".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("0-5", "0-5")]
    [InlineData("0-4.5,6-30", "0-4.5,6-30")]
    [InlineData(" 1.25 - 2 , 3-4 ", "1.25-2,3-4")]
    [InlineData("0-5,5-10", "0-5,5-10")]
    [InlineData(".5-1.", "0.5-1")]
    public void Reads_intervals_in_order(string text, string expected)
        => Assert.Equal(expected, HoldSchedule.Parse(text).ToString());

    [Theory]
    [InlineData("5", "is not an interval")]
    [InlineData("a-b", "wants two times")]
    [InlineData("1-", "wants two times")]
    [InlineData("-1-2", "wants two times")]
    [InlineData("1e2-300", "wants two times")]
    [InlineData("1-2-3", "wants two times")]
    [InlineData("Infinity-5", "wants two times")]
    [InlineData("5-2", "ends before it starts")]
    [InlineData("3-3", "ends before it starts")]
    [InlineData("0-5,", "interval 2 is empty")]
    [InlineData(",0-5", "interval 1 is empty")]
    [InlineData("4-8,2-3", "starts before the interval ahead of it ends")]
    [InlineData("0-5,4-8", "starts before the interval ahead of it ends")]
    public void Refuses_malformed_lists_with_the_interval_at_fault(string text, string expected)
    {
        var e = Assert.Throws<HoldScheduleException>(() => HoldSchedule.Parse(text));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The end is exclusive and the start inclusive: 2 is free after 0-2, but 4 is held because 4-5
    /// begins where 3-4 ends.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.999f, true)]
    [InlineData(2f, false)]
    [InlineData(2.5f, false)]
    [InlineData(3f, true)]
    [InlineData(4f, true)]
    [InlineData(5f, false)]
    [InlineData(-0.1f, false)]
    public void Holds_from_each_start_up_to_its_end(float seconds, bool held)
        => Assert.Equal(held, HoldSchedule.Parse("0-2,3-4,4-5").IsHeld(seconds));

    [Fact]
    public void An_empty_list_never_holds()
    {
        HoldSchedule never = HoldSchedule.Parse("");
        Assert.False(never.IsHeld(0f));
        Assert.False(never.IsHeld(1000f));
    }
}
