/*
 * Puts a preferences folder into a broken state, opens a new PrefsStore on it and checks the
 * values, the files left behind and the log. SaveTwoVersions gives several tests the same start,
 * so the level read back tells which file was loaded. A second PrefsStore on the same folder
 * stands for a restart, since it can only know what reached the disk. Files that cannot be used
 * are renamed with a damaged- suffix, and later saves must still work and must not spoil the good
 * backup.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Storage;

namespace MinaretRun.Engine.Tests.Storage;

/// <summary>
/// What a killed process or a power cut can leave on disk, and what the next start makes of it:
/// always the old or the new values, never garbage, and nothing deleted.
/// </summary>
public class PrefsRecoveryTests
{
    /// <summary>
    /// A type of its own, so that Assert.Throws cannot be satisfied by a real failure inside Save.
    /// </summary>
    private sealed class SimulatedKill : Exception
    {
    }

    /// <summary>prefs.json holds level 2 and prefs.json.bak level 1, both written by real saves.</summary>
    private static void SaveTwoVersions(TempFolder folder)
    {
        var store = new PrefsStore(folder.Path, new Log());
        store.SetInt("currentLevel", 1);
        store.Save();
        // The second save turns the first file into the backup.
        store.SetInt("currentLevel", 2);
        store.Save();
    }

    [Theory]
    [InlineData(nameof(PrefsSaveStage.TempWritten), 1)]
    [InlineData(nameof(PrefsSaveStage.Replaced), 2)]
    public void A_save_killed_at_any_stage_leaves_the_old_or_the_new_values(string stageName, int expected)
    {
        var stage = Enum.Parse<PrefsSaveStage>(stageName);
        using var folder = new TempFolder();
        var store = new PrefsStore(folder.Path, new Log());
        store.SetInt("currentLevel", 1);
        store.SetString("AppIDPlayerPrefs", "kept");
        store.Save();

        store.SetInt("currentLevel", 2);
        // Throwing from the hook leaves Save at that stage, with the files as they are then. After
        // TempWritten prefs.json still holds 1; after Replaced it holds 2.
        store.Disk!.StageReached = reached =>
        {
            if (reached == stage) throw new SimulatedKill();
        };
        Assert.Throws<SimulatedKill>(() => store.Save());

        var log = new Log();
        var restarted = new PrefsStore(folder.Path, log);
        Assert.Equal(expected, restarted.GetInt("currentLevel"));
        Assert.Equal("kept", restarted.GetString("AppIDPlayerPrefs"));
        // Once the store has been opened again no temporary file may remain, whichever stage the
        // save reached.
        Assert.DoesNotContain("prefs.json.tmp", folder.Names());

        // Recovery must leave a store that can save again, not merely one that loads.
        restarted.SetInt("currentLevel", 3);
        Assert.True(restarted.Save());
        Assert.Equal(3, new PrefsStore(folder.Path, new Log()).GetInt("currentLevel"));
        // An interrupted save is an expected case and must not be logged as damage.
        Assert.DoesNotContain(log.Recent, line => line.Contains("damaged"));
    }

    [Fact]
    public void A_half_written_temporary_file_is_discarded()
    {
        using var folder = new TempFolder();
        SaveTwoVersions(folder);
        // Text cut off inside a key, as when the process dies during the write.
        File.WriteAllText(folder.File("prefs.json.tmp"), "{\n  \"ints\": {\n    \"currentLev");

        var log = new Log();
        var store = new PrefsStore(folder.Path, log);

        Assert.Equal(2, store.GetInt("currentLevel"));
        // The temporary file is gone and nothing was set aside, since the main file was sound.
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, folder.Names());
        Assert.Contains(log.Recent, line => line.Contains("interrupted save"));
    }

    /// <summary>
    /// Each row is a label, a function from the sound file's bytes to the damaged ones, and a piece
    /// of the reason the log must give. The last row is valid JSON with a trailing space, so that
    /// size alone can reject it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "truncated", bytes => bytes[..(bytes.Length / 2)], "not valid JSON" },
        { "empty", _ => Array.Empty<byte>(), "not valid JSON" },
        { "zeroed by a power cut", bytes => new byte[bytes.Length], "not valid JSON" },
        { "not text", _ => new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0xC3 }, "not valid" },
        { "an array", _ => "[1, 2, 3]"u8.ToArray(), "top level is an array" },
        { "a section of the wrong shape", _ => "{\"ints\": {\"a\": 1}, \"floats\": [0.5]}"u8.ToArray(), "section \"floats\" is an array" },
        // Names and strings are decoded after the parse, so these pass it and fail only when read.
        { "a bad UTF-8 byte in a key", _ => Spliced("{\"ints\": {\"a", 0xFF, "\": 1}}"), "not valid text" },
        { "a bad UTF-8 byte in a value", _ => Spliced("{\"strings\": {\"a\": \"x", 0xC3, "\"}}"), "not valid text" },
        { "a lone surrogate escape in a key", _ => "{\"ints\": {\"\\ud800\": 1}}"u8.ToArray(), "not valid text" },
        { "a lone surrogate escape in a value", _ => "{\"strings\": {\"a\": \"\\ud800\"}}"u8.ToArray(), "not valid text" },
        { "a lone surrogate escape in a section name", _ => "{\"\\udc00\": {}}"u8.ToArray(), "not valid text" },
        { "larger than any store", _ => Spliced("{\"strings\": {\"a\": \"" + new string('x', 4 * 1024 * 1024) + "\"}}", 0x20, ""), "larger than" },
    };

    /// <summary>
    /// Joins raw bytes, because encoding a C# string cannot produce an invalid one: the character
    /// 0xFF would become the two bytes C3 BF. In the value row 0xC3 opens a two-byte sequence that
    /// the closing quote then breaks.
    /// </summary>
    private static byte[] Spliced(string before, byte middle, string after)
        => [.. System.Text.Encoding.UTF8.GetBytes(before), middle, .. System.Text.Encoding.UTF8.GetBytes(after)];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_reported_and_the_backup_used(string what, Func<byte[], byte[]> damage, string reason)
    {
        using var folder = new TempFolder();
        SaveTwoVersions(folder);
        byte[] damaged = damage(File.ReadAllBytes(folder.File("prefs.json")));
        File.WriteAllBytes(folder.File("prefs.json"), damaged);

        var log = new Log();
        var store = new PrefsStore(folder.Path, log);

        // Level 1 can only come from the backup. Assert.True is used for its message, which names
        // the failing case.
        Assert.True(store.GetInt("currentLevel") == 1, what);
        string aside = Assert.Single(folder.Names(), name => name.StartsWith("prefs.json.damaged-", StringComparison.Ordinal));
        // The file set aside must keep its bytes unaltered, so that its contents could still be
        // rescued by hand.
        Assert.Equal(damaged, File.ReadAllBytes(folder.File(aside)));
        Assert.Contains(log.Recent, line => line.Contains("'prefs.json' is damaged") && line.Contains(reason) && line.Contains(aside));
        Assert.Contains(log.Recent, line => line.Contains("loaded the backup 'prefs.json.bak'"));
    }

    [Theory]
    [MemberData(nameof(OddEntries.Kinds), MemberType = typeof(OddEntries))]
    public void An_entry_that_is_not_a_regular_file_is_set_aside_without_reading_it(string kind)
    {
        using var folder = new TempFolder();
        SaveTwoVersions(folder);
        File.Delete(folder.File("prefs.json"));
        OddEntries.Make(kind, folder.File("prefs.json"));

        var log = new Log();
        // Opening a fifo for reading blocks while it has no writer, and /dev/zero never ends, so a
        // store that read the entry would hang; the time limit turns that into a failure.
        var store = OddEntries.WithinSeconds(10, () => new PrefsStore(folder.Path, log));

        Assert.Equal(1, store.GetInt("currentLevel"));
        string aside = Assert.Single(folder.Names(), name => name.StartsWith("prefs.json.damaged-", StringComparison.Ordinal));
        Assert.Contains(log.Recent, line => line.Contains("'prefs.json' is damaged") && line.Contains("not a regular file") && line.Contains(aside));

        store.SetInt("currentLevel", 5);
        Assert.True(store.Save());
        // After the link cases this shows that prefs.json is now a file of its own, not a link
        // through which the save wrote to a device.
        Assert.False(new FileInfo(folder.File("prefs.json")).Attributes.HasFlag(FileAttributes.ReparsePoint));
        Assert.Equal(5, new PrefsStore(folder.Path, new Log()).GetInt("currentLevel"));
    }

    [Fact]
    public void A_backup_that_is_not_a_regular_file_gives_the_defaults()
    {
        using var folder = new TempFolder();
        // There is no prefs.json, so the backup is the only candidate and its loss leaves nothing
        // to load.
        OddEntries.Make("fifo", folder.File("prefs.json.bak"));

        var log = new Log();
        var store = OddEntries.WithinSeconds(10, () => new PrefsStore(folder.Path, log));

        Assert.False(store.HasKey("currentLevel"));
        Assert.Single(folder.Names(), name => name.StartsWith("prefs.json.bak.damaged-", StringComparison.Ordinal));
        Assert.Contains(log.Recent, line => line.Contains("starting from defaults"));
    }

    [Fact]
    public void A_save_after_recovery_keeps_the_sound_backup()
    {
        using var folder = new TempFolder();
        SaveTwoVersions(folder);
        File.WriteAllText(folder.File("prefs.json"), "{\"ints\": {\"currentLevel\": ");

        // Loading moves the cut-off file aside and takes level 1 from the backup.
        var store = new PrefsStore(folder.Path, new Log());
        store.SetInt("totalCoins", 50);
        // With the damaged file set aside there is no main file to turn into a backup, so the
        // backup holding level 1 has to stay.
        store.Save();

        // The damaged file must not have become the backup.
        File.WriteAllText(folder.File("prefs.json"), "garbage");
        var again = new PrefsStore(folder.Path, new Log());
        Assert.Equal(1, again.GetInt("currentLevel"));
        // totalCoins was saved to the main file only, so finding it here would mean the backup had
        // been overwritten.
        Assert.False(again.HasKey("totalCoins"));
    }

    [Fact]
    public void A_missing_file_beside_a_backup_loads_the_backup()
    {
        using var folder = new TempFolder();
        SaveTwoVersions(folder);
        File.Delete(folder.File("prefs.json"));

        var store = new PrefsStore(folder.Path, new Log());

        // A missing main file is not taken for a first start while a backup exists.
        Assert.Equal(1, store.GetInt("currentLevel"));
    }

    [Fact]
    public void With_both_copies_damaged_the_store_starts_empty_and_keeps_both_files()
    {
        using var folder = new TempFolder();
        SaveTwoVersions(folder);
        File.WriteAllText(folder.File("prefs.json"), "{");
        File.WriteAllText(folder.File("prefs.json.bak"), "nonsense");

        var log = new Log();
        var store = new PrefsStore(folder.Path, log);

        Assert.False(store.HasKey("currentLevel"));
        // The key is absent, so the caller's default comes back.
        Assert.Equal(1, store.GetInt("currentLevel", 1));
        var names = folder.Names();
        Assert.Single(names, name => name.StartsWith("prefs.json.damaged-", StringComparison.Ordinal));
        Assert.Single(names, name => name.StartsWith("prefs.json.bak.damaged-", StringComparison.Ordinal));
        Assert.Contains(log.Recent, line => line.Contains("starting from defaults"));

        // Starting empty must not block saving: the new values go to a fresh prefs.json.
        store.SetInt("currentLevel", 4);
        Assert.True(store.Save());
        Assert.Equal(4, new PrefsStore(folder.Path, new Log()).GetInt("currentLevel"));
    }

    [Fact]
    public void Each_damaged_file_is_kept_even_within_one_second()
    {
        using var folder = new TempFolder();
        // Each start renames the broken file, which lets the next round write a new one. The
        // rounds follow each other quickly, so the new names must stay distinct even within the
        // same second, or an earlier file would be lost.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(folder.File("prefs.json"), "broken " + i);
            _ = new PrefsStore(folder.Path, new Log());
        }

        var aside = Array.FindAll(folder.Names(), name => name.StartsWith("prefs.json.damaged-", StringComparison.Ordinal));
        Assert.Equal(3, aside.Length);
    }

    [Fact]
    public void Entries_of_the_wrong_type_are_skipped_and_logged()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("prefs.json"), """
            {
              "ints": { "good": 2, "text": "x", "fraction": 1.5, "huge": 99999999999, "flag": true },
              "floats": { "good": 1, "text": "abc", "null": null, "huge": 1e300 },
              "strings": { "good": "ok", "number": 5, "list": ["a"] },
              "extra": {}
            }
            """);

        var log = new Log();
        var store = new PrefsStore(folder.Path, log);

        // The key good stands in three sections at once, and each getter reads its own; the whole
        // number 1 is accepted as a float.
        Assert.Equal(2, store.GetInt("good"));
        Assert.Equal(1f, store.GetFloat("good"));
        Assert.Equal("ok", store.GetString("good"));
        // text stands in both ints and floats, so HasKey must find it in neither.
        foreach (var key in new[] { "text", "fraction", "huge", "flag", "null", "number", "list" })
            Assert.False(store.HasKey(key), key);
        // Bad entries do not make the file damaged: it stays in place and the sound entries are
        // used.
        Assert.Equal(new[] { "prefs.json" }, folder.Names());
        Assert.Contains(log.Recent, line => line.Contains("\"ints\".\"text\" skipped: expected a whole number, found a string"));
        // The largest 32-bit whole number is 2147483647.
        Assert.Contains(log.Recent, line => line.Contains("\"ints\".\"huge\" skipped: 99999999999 is not a 32-bit whole number"));
        // 1e300 is far beyond the float range of about 3.4e38 and must be skipped rather than
        // stored as infinity.
        Assert.Contains(log.Recent, line => line.Contains("\"floats\".\"huge\" skipped"));
        Assert.Contains(log.Recent, line => line.Contains("\"strings\".\"list\" skipped: expected a string, found an array"));
        Assert.Contains(log.Recent, line => line.Contains("unknown section \"extra\""));
    }
}
