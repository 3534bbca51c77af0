/*
 * Checks the options that choose a level and a player, either the built-in one or a list of hold
 * intervals, for headless and windowed runs. Valid sets are read back from GameOptions. Invalid
 * values and combinations must throw CommandLineException with a single line that names the broken
 * rule.
 */
using MinaretRun.Cli;

namespace MinaretRun.Tests.Cli;

public class PlayerOptionsTests
{
    [Fact]
    public void Reads_the_headless_player_options()
    {
        string dir = Path.GetTempPath();
        // Every option here depends on another: --levels needs --continue, --continue needs
        // --autoplay, and --max-seconds needs a headless run with a player. Dropping one makes
        // Parse throw. Level 48 is the highest accepted.
        GameOptions o = CommandLine.Parse(["--headless", "--level", "48", "--autoplay", "--continue", "--levels", "3",
            "--max-seconds", "90.5", "--seed", "11", "--data-dir", dir]);
        Assert.Equal(48, o.Level);
        Assert.True(o.Autoplay && o.Continue && o.HasPlayer);
        Assert.Equal(3, o.Levels);
        Assert.Equal(90.5f, o.MaxSeconds);
        Assert.Equal(11, o.Seed);
        // Level runs end by themselves, so no frame budget is set for them.
        Assert.Null(o.Frames);
    }

    [Fact]
    public void An_empty_hold_list_is_a_player_that_never_holds()
    {
        // Having a player depends on --hold being given, not on how many intervals it lists: Hold
        // is set, its list is empty and HasPlayer is still true. No time limit is filled in
        // either.
        GameOptions o = CommandLine.Parse(["--headless", "--level", "1", "--hold", ""]);
        Assert.True(o.HasPlayer);
        Assert.Empty(o.Hold!.Intervals);
        Assert.Null(o.MaxSeconds);
    }

    [Fact]
    public void The_window_takes_a_level_and_a_player_too()
    {
        GameOptions o = CommandLine.Parse(["--level", "2", "--hold", "0-3"]);
        Assert.False(o.Headless);
        Assert.Equal(2, o.Level);
        // The parsed hold list writes itself back in the form it was typed.
        Assert.Equal("0-3", o.Hold!.ToString());
    }

    /// <summary>
    /// The first string is the expected fragment, the rest the arguments. Rows about combinations
    /// use values that are valid alone, so the message can only come from the pairing. NaN has its
    /// own row because it compares false with everything, so a plain "at or below zero" test would
    /// let it through. The two rows for --max-seconds lack first both headless and player, then
    /// only the player.
    /// </summary>
    [Theory]
    [InlineData("--level wants a level number from 1 to 48, not '0'", "--headless", "--level", "0", "--autoplay")]
    [InlineData("--level wants a level number from 1 to 48, not '49'", "--headless", "--level", "49", "--autoplay")]
    [InlineData("--level wants a level number from 1 to 48, not 'one'", "--level", "one")]
    [InlineData("--level needs a value", "--headless", "--level")]
    [InlineData("--hold: '5-2' ends before it starts", "--headless", "--hold", "5-2")]
    [InlineData("--hold: 'soon' is not an interval", "--headless", "--hold", "soon")]
    [InlineData("unknown option '--autopilot'", "--headless", "--autopilot")]
    [InlineData("two players; choose one", "--headless", "--autoplay", "--hold", "0-1")]
    [InlineData("--continue needs --autoplay", "--headless", "--hold", "0-1", "--continue")]
    [InlineData("--lose-fights needs --autoplay", "--headless", "--hold", "0-1", "--lose-fights")]
    [InlineData("--levels needs --continue", "--headless", "--autoplay", "--levels", "2")]
    [InlineData("--levels wants a positive whole number", "--headless", "--autoplay", "--continue", "--levels", "0")]
    [InlineData("--max-seconds wants a number of seconds above 0", "--headless", "--autoplay", "--max-seconds", "0")]
    [InlineData("--max-seconds wants a number of seconds above 0", "--headless", "--autoplay", "--max-seconds", "-5")]
    [InlineData("--max-seconds wants a number of seconds above 0", "--headless", "--autoplay", "--max-seconds", "NaN")]
    [InlineData("--max-seconds applies to --headless runs with a player", "--max-seconds", "30")]
    [InlineData("--max-seconds applies to --headless runs with a player", "--headless", "--max-seconds", "30")]
    [InlineData("--level with --headless needs a player", "--headless", "--level", "3")]
    [InlineData("--frames does not apply when a player plays headless", "--headless", "--autoplay", "--frames", "10")]
    [InlineData("--level and --scene both choose where to start", "--level", "3", "--scene", "Demo")]
    public void Bad_player_arguments_give_one_line_naming_the_fault(string expected, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
