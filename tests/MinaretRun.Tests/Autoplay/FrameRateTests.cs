using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>
/// The same player gets the same race whatever the frame rate: a slow machine's long frames must not
/// make a level easier or harder than a fast one's short frames.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class FrameRateTests
{
    public static TheoryData<int> Rates => new() { 15, 30, 60, 144 };

    private static LevelResult PlayOne(params string[] args)
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", .. args]), logToConsole: false);
        return Assert.Single(play.Play());
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_built_in_player_wins_levels_one_to_four_at_every_frame_rate(int fps)
    {
        for (int level = 1; level <= 4; level++)
        {
            LevelResult result = PlayOne("--level", level.ToString(), "--autoplay", "--fps", fps.ToString());
            Assert.True(result is { Outcome: LevelOutcome.Completed, FirstFinisher: "player", Exceptions: 0 },
                $"level {level} at {fps} fps: {result.ToJsonLine()}");
        }
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_finger_that_never_lifts_crashes_into_the_first_doors_at_every_frame_rate(int fps)
    {
        LevelResult result = PlayOne("--level", "1", "--hold", "0-300", "--fps", fps.ToString());
        Assert.True(result.Outcome == LevelOutcome.Crashed, $"at {fps} fps: {result.ToJsonLine()}");
    }
}
