using System.Globalization;
using System.Text;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Levels;

/// <summary>
/// The table of the game's levels as docs/levels.md shows it, worked out from the level files
/// themselves (<c>MinaretRun --level-table</c> prints it), so the page never drifts from them.
/// </summary>
public static class LevelTable
{
    /// <summary>The lines around the table in docs/levels.md.</summary>
    public const string Begin = "<!-- level table: made by `MinaretRun --level-table`, do not edit by hand -->";
    public const string End = "<!-- end of level table -->";

    /// <summary>The whole table, its marker lines included, with a line break after each line.</summary>
    public static string Markdown()
    {
        var text = new StringBuilder();
        text.Append(Begin).Append('\n');
        text.Append("| Level | Set | Name | Theme | Finish at | Traps | Moves | Fights (blows) | Goal |\n");
        text.Append("|---|---|---|---|---|---|---|---|---|\n");
        for (int level = 1; level <= LevelLibrary.LevelCount; level++)
        {
            LevelLoadResult result = LevelLibrary.Load(level);
            if (result.Level is not { } l)
            {
                text.Append(CultureInfo.InvariantCulture, $"| {level} | | (does not load: {result.Errors[0].Message}) | | | | | | |\n");
                continue;
            }
            text.Append(CultureInfo.InvariantCulture,
                $"| {l.Level} | {l.Set} | {l.Name.Replace("|", "\\|", StringComparison.Ordinal)} | {Lower(l.Theme.ToString())} | {l.Finish.At:0} | {Traps(l)} | {Moves(l)} | {Fights(l)} | {Goal(l)} |\n");
        }
        text.Append(End).Append('\n');
        return text.ToString();
    }

    /// <summary>The count of traps, with the kinds of mechanism in the order they come.</summary>
    private static string Traps(LevelDefinition level)
    {
        var kinds = new List<string>();
        int count = 0;
        foreach (Placement p in level.Placements)
        {
            if (p is not TrapPlacement trap) continue;
            count++;
            string kind = Lower(trap.Mechanism.ToString());
            if (!kinds.Contains(kind)) kinds.Add(kind);
        }
        return count == 0 ? "0" : $"{count} ({string.Join(", ", kinds)})";
    }

    /// <summary>The count of parkour moves and jumps, with how many kinds of move.</summary>
    private static string Moves(LevelDefinition level)
    {
        var kinds = new HashSet<ActionCatalogue>();
        int moves = 0, jumps = 0;
        foreach (Placement p in level.Placements)
        {
            if (p is ActionPlacement action)
            {
                moves++;
                kinds.Add(action.Action);
            }
            else if (p is JumpPlacement) jumps++;
        }
        string text = moves == 0 ? "0" : $"{moves} ({kinds.Count} kinds)";
        return jumps == 0 ? text : $"{text} + {jumps} jump{(jumps == 1 ? "" : "s")}";
    }

    /// <summary>Guards and the dragon, with the blows it takes to beat them all.</summary>
    private static string Fights(LevelDefinition level)
    {
        int fights = 0, blows = 0;
        foreach (Placement p in level.Placements)
        {
            if (p is EnemyPlacement enemy) { fights++; blows += enemy.Health; }
            else if (p is DragonPlacement dragon) { fights++; blows += dragon.Health + dragon.Orbs.Count; }
        }
        return fights == 0 ? "0" : $"{fights} ({blows})";
    }

    /// <summary>What the level ends on: the dragon, the last thing to break free, or the last guard.</summary>
    private static string Goal(LevelDefinition level)
    {
        Placement? last = null;
        foreach (Placement p in level.Placements)
            if (p is DragonPlacement or BreakablePlacement or EnemyPlacement && (last is null || p.At >= last.At)) last = p;
        return last switch
        {
            DragonPlacement => "the dragon",
            BreakablePlacement b => $"break the {Lower(b.Target.ToString())}",
            EnemyPlacement e => e.Health >= 4 ? "a guard captain" : "a guard",
            _ => "the finish line",
        };
    }

    private static string Lower(string name) => char.ToLowerInvariant(name[0]) + name[1..];
}
