/*
 * Checks the options of a contact sheet run: which levels get shot, which other options are
 * refused, and what folder is accepted. Parse validates the combination, then ContactSheet.Range
 * turns the parsed options into a first level and a count.
 */
using MinaretRun.Cli;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Cli;

public class ContactSheetOptionsTests
{
    /// <summary>
    /// With neither option the range is all 48 levels; --level alone means just that one, and
    /// --levels alone counts from level 1. Level 48 with a count of 1 is the last range that fits,
    /// while 45 with 10 would end at 54 and is refused below.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1, 48)]
    [InlineData(new[] { "--level", "7" }, 7, 1)]
    [InlineData(new[] { "--level", "5", "--levels", "8" }, 5, 8)]
    [InlineData(new[] { "--levels", "4" }, 1, 4)]
    [InlineData(new[] { "--level", "48", "--levels", "1" }, 48, 1)]
    public void The_levels_to_shoot_are_all_or_the_ones_named(string[] range, int first, int count)
    {
        GameOptions o = CommandLine.Parse(["--contact-sheet", Path.GetTempPath(), .. range]);

        Assert.Equal(Path.GetFullPath(Path.GetTempPath()), o.ContactSheetDir);
        Assert.Equal((first, count), ContactSheet.Range(o));
    }

    [Theory]
    [InlineData("--headless does not go with it", "--headless")]
    [InlineData("--autoplay does not go with it", "--autoplay")]
    [InlineData("--hold does not go with it", "--hold", "0-5")]
    [InlineData("--screenshot does not go with it", "--screenshot", "/tmp/x.png")]
    [InlineData("--frames does not go with it", "--frames", "10")]
    [InlineData("--scene does not go with it", "--scene", "Demo")]
    [InlineData("--levels 10 from level 45 goes past level 48", "--level", "45", "--levels", "10")]
    [InlineData("--level wants a level number from 1 to 48", "--level", "49")]
    [InlineData("the folder that would hold", "--level", "1")]
    public void Options_that_do_not_go_with_the_contact_sheet_are_named(string expected, params string[] rest)
    {
        // Only the missing-folder row gets a path whose parent does not exist. The others use a
        // real folder, so the refusal must come from the option under test.
        string folder = expected.StartsWith("the folder", StringComparison.Ordinal) ? "/no/such/place/sheet" : Path.GetTempPath();
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--contact-sheet", folder, .. rest]));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_file_is_not_a_folder_for_the_shots()
    {
        string file = Path.GetTempFileName();
        try
        {
            var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--contact-sheet", file]));
            Assert.Contains("is a file", e.Message);
        }
        finally { File.Delete(file); }
    }
}
