/*
 * Loads the shipped levels one by one through the library and checks that each is sound, carries
 * the right numbers and leaves room to finish. The first set is also held to a rising difficulty,
 * and numbers outside the game must come back as an error result.
 */
using MinaretRun.Content.Levels;

namespace MinaretRun.Content.Tests.Levels;

public class LevelLibraryTests
{
    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= LevelLibrary.LevelCount; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_loads_and_can_be_finished(int number)
    {
        LevelLoadResult result = LevelLibrary.Load(number);

        Assert.True(result.Succeeded, result.ToString());
        LevelDefinition level = result.Level!;
        Assert.Equal(number, level.Level);
        // Sets hold four levels each, by integer division: level 4 gives 3 / 4 + 1 = 1, level 5
        // gives 2, and level 48 gives 12.
        Assert.Equal((number - 1) / 4 + 1, level.Set);
        Assert.InRange(level.Finish.At, LevelReader.MinimumFinish, level.Track.Length - LevelReader.RunOutAfterFinish);
        // Each racer needs an end point of its own; spare ones are allowed.
        Assert.True(level.Finish.EndPoints.Count >= level.RacerCount);
        Assert.InRange(level.Racers.Opponents.Count, 3, 5);
    }

    [Fact]
    public void The_first_set_is_made_by_hand_and_grows_harder()
    {
        var levels = Enumerable.Range(1, 4).Select(n => LevelLibrary.Load(n).Level!).ToArray();

        Assert.All(Enumerable.Range(1, 4), n => Assert.True(LevelLibrary.HasFile(n)));
        Assert.All(levels, l => Assert.Equal(LevelTheme.Palace, l.Theme));
        // Compares each level with the one before it: the finish must move strictly further out,
        // while the number of turns may stay equal.
        for (int i = 1; i < levels.Length; i++)
        {
            Assert.True(levels[i].Finish.At > levels[i - 1].Finish.At, $"level {i + 1} is not longer");
            Assert.True(Count(levels[i], SegmentType.Turn) >= Count(levels[i - 1], SegmentType.Turn), $"level {i + 1} has fewer turns");
        }
        Assert.Equal([0, 1, 2, 3], levels.Select(l => Count(l, SegmentType.Gap)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(49)]
    public void A_level_outside_the_game_is_an_error_not_a_crash(int number)
    {
        // 0 and 49 are the nearest numbers on either side of the valid range.
        LevelLoadResult result = LevelLibrary.Load(number);

        Assert.False(result.Succeeded);
        Assert.Contains("levels are numbered 1 to 48", Assert.Single(result.Errors).Message);
    }

    private static int Count(LevelDefinition level, SegmentType type) => level.Track.Segments.Count(s => s.Type == type);
}
