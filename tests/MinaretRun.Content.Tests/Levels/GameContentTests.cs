/*
 * Loads the whole game's levels once into a shared array and counts over it, so that a content
 * change which thins the game out fails here even when each file is sound by itself. The tests
 * look at themes per set, the goal at each set's end, minimum numbers of moves, traps, guards and
 * coins, and the growth of the tracks.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Tests.Levels;

/// <summary>What the 48 level files hold together: the story's places and goals, and the variety a player meets.</summary>
public class GameContentTests
{
    /// <summary>
    /// Stands in level order, entry 0 being level 1; the checks on the last dragon and on the set
    /// lengths rely on that order.
    /// </summary>
    private static readonly LevelDefinition[] Levels =
        Enumerable.Range(1, LevelLibrary.LevelCount).Select(n => LevelLibrary.Load(n).Level!).ToArray();

    /// <summary>
    /// Counts levels, not placements: three traps of one kind in a single level add one.
    /// </summary>
    private static int LevelsWith(Func<Placement, bool> match) => Levels.Count(l => l.Placements.Any(match));

    [Fact]
    public void Every_level_is_a_file_of_its_own()
    {
        Assert.All(Enumerable.Range(1, LevelLibrary.LevelCount), n => Assert.True(LevelLibrary.HasFile(n), $"level {n} has no file"));
    }

    [Fact]
    public void Each_set_has_one_look_and_the_game_has_at_least_ten()
    {
        // Assert.Single fails on a set that mixes themes and otherwise hands back its one theme.
        // Sets may share a look, so of the 12 entries at least 10 must differ.
        var looks = Levels.GroupBy(l => l.Set).Select(set => Assert.Single(set.Select(l => l.Theme).Distinct())).ToArray();
        Assert.Equal(12, looks.Length);
        Assert.True(looks.Distinct().Count() >= 10, string.Join(", ", looks));
    }

    [Fact]
    public void Each_set_ends_on_its_goal_and_the_game_on_the_dragon()
    {
        foreach (LevelDefinition last in Levels.Where(l => l.Level % 4 == 0))
        {
            // The goal is the furthest of the three kinds along the track; MaxBy gives null when a
            // level has none of them, which the throw turns into a readable failure.
            Placement goal = last.Placements.Where(p => p is BreakablePlacement or DragonPlacement or EnemyPlacement).MaxBy(p => p.At)
                ?? throw new Xunit.Sdk.XunitException($"level {last.Level} ends on no goal");
            // Breakables and dragons pass at once; only a guard is measured, by its health.
            Assert.True(goal is not EnemyPlacement guard || guard.Health >= 4, $"level {last.Level} ends on a plain guard");
        }
        int[] dragons = Levels.Where(l => l.Placements.OfType<DragonPlacement>().Any()).Select(l => l.Level).ToArray();
        Assert.True(dragons.Length >= 3, $"dragons on {string.Join(", ", dragons)}");
        Assert.Equal(LevelLibrary.LevelCount, dragons[^1]);
    }

    [Fact]
    public void Every_move_comes_twice_and_every_trap_three_times()
    {
        var moves = Levels.SelectMany(l => l.Placements.OfType<ActionPlacement>()).GroupBy(a => a.Action).ToDictionary(g => g.Key, g => g.Count());
        // A move used in no level is missing from the dictionary and reads as 0, so it fails with
        // its name.
        Assert.All(Enum.GetValues<ActionCatalogue>(), m => Assert.True(moves.GetValueOrDefault(m) >= 2, $"{m}: {moves.GetValueOrDefault(m)}"));
        Assert.All(Enum.GetValues<TrapMechanism>(), m =>
        {
            int levels = LevelsWith(p => p is TrapPlacement t && t.Mechanism == m);
            Assert.True(levels >= 3, $"{m} in {levels} levels");
        });
    }

    [Fact]
    public void Guards_drones_flights_coins_and_the_pacer_are_spread_through_the_game()
    {
        Assert.True(LevelsWith(p => p is EnemyPlacement) >= 12);
        Assert.True(LevelsWith(p => p is DronePlacement) >= 3);
        Assert.All(Levels, l => Assert.True(l.Placements.OfType<CoinPlacement>().Count() >= 2, $"level {l.Level} has too few coins"));
        Assert.True(Levels.Count(l => l.Racers.Pacer is not null) >= 2);
        // The carpet from its first level on, in most levels; never before it.
        Assert.DoesNotContain(Levels.Where(l => l.Level < 9), l => l.Placements.Any(IsDescent));
        Assert.True(Levels.Count(l => l.Level >= 9 && l.Placements.Any(IsDescent)) >= 20);

        static bool IsDescent(Placement p) => p is MarkerPlacement { Tag: "goDown" };
    }

    [Fact]
    public void Tracks_grow_longer_from_the_first_sets_to_the_last()
    {
        // GroupBy keeps the order of first appearance, so index 0 is set 1 and the last index is
        // set 12.
        double[] setLength = Levels.GroupBy(l => l.Set).Select(s => s.Average(l => (double)l.Finish.At)).ToArray();
        Assert.True(setLength[^1] > setLength[0] * 1.5, $"set 1 averages {setLength[0]:0}, set 12 {setLength[^1]:0}");
        Assert.True(setLength.Skip(6).Average() > setLength.Take(6).Average());
    }
}
