/*
 * Keeps the level table in docs/levels.md equal, character for character, to what
 * LevelTable.Markdown() returns, and checks that the generated rows run through the levels in
 * order.
 */
using MinaretRun.Content.Levels;

namespace MinaretRun.Content.Tests.Levels;

public class LevelTableTests
{
    [Fact]
    public void The_level_page_shows_the_table_the_level_files_give()
    {
        string page = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "levels.md")).ReplaceLineEndings("\n");
        string table = LevelTable.Markdown();
        Assert.True(page.Contains(table, StringComparison.Ordinal),
            "docs/levels.md is out of date: replace its level table with the output of `MinaretRun --level-table`.");
    }

    [Fact]
    public void The_table_has_a_row_for_every_level_in_order()
    {
        // Level rows are told from the heading by the digit after the leading bar and space.
        string[] rows = LevelTable.Markdown().Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && char.IsDigit(l[2])).ToArray();
        Assert.Equal(LevelLibrary.LevelCount, rows.Length);
        // The second column rises after every fourth level: i = 3 needs "| 4 | 1 | " and i = 4
        // needs "| 5 | 2 | ".
        for (int i = 0; i < rows.Length; i++) Assert.StartsWith($"| {i + 1} | {i / 4 + 1} | ", rows[i]);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MinaretRun.sln"))) return d.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
