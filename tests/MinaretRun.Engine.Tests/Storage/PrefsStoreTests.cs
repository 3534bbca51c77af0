/*
 * Exercises a preferences store that keeps ints, floats and strings under text keys and writes
 * them to prefs.json in a given folder. The round-trip tests set values, call Save, then open a
 * second store on the same folder, so what they read back must have come from the disk and not
 * from the first store's memory. Changes stay in memory until a save, and HasUnsavedChanges tracks
 * the difference. Other tests build the store without a folder to look at lookups and defaults
 * alone. No state is shared between tests, because each one makes its own store and, where files
 * matter, its own temporary folder.
 */
using System.Text.Json;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Storage;

namespace MinaretRun.Engine.Tests.Storage;

public class PrefsStoreTests
{
    [Fact]
    public void Values_survive_a_save_and_a_new_store()
    {
        using var folder = new TempFolder();
        var store = new PrefsStore(folder.Path, new Log());
        store.SetInt("currentLevel", 12);
        // The extremes of int would show a detour through float, which holds only 24 significant
        // bits: int.MaxValue would come back as 2147483648.
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // Neither a third nor a tenth has an exact binary form, and both are compared below
        // without a tolerance, so the text in the file must carry enough digits to restore the
        // same float.
        store.SetFloat("third", 1f / 3f);
        store.SetFloat("tenth", 0.1f);
        store.SetFloat("big", float.MaxValue);
        // JSON has no number literal for NaN or the infinities, so these two values come back only
        // if the store gives them a form of its own.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("negInf", float.NegativeInfinity);
        store.SetString("AppIDPlayerPrefs", "com_DOT_minaret_DOT_run");
        // Quotes, backslashes and control characters must be escaped in JSON, in the key as well
        // as in the value. The dragon takes two UTF-16 units, so it also shows up any handling
        // that splits a pair.
        store.SetString("tricky \"key\"", "quote \" backslash \\ newline \n tab \t ünï 🐉");
        store.SetString("empty", "");
        Assert.True(store.Save());

        var reopened = new PrefsStore(folder.Path, new Log());

        Assert.Equal(12, reopened.GetInt("currentLevel"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(1f / 3f, reopened.GetFloat("third"));
        Assert.Equal(0.1f, reopened.GetFloat("tenth"));
        Assert.Equal(float.MaxValue, reopened.GetFloat("big"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("negInf"));
        Assert.Equal("com_DOT_minaret_DOT_run", reopened.GetString("AppIDPlayerPrefs"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t ünï 🐉", reopened.GetString("tricky \"key\""));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        // Loading fills the store without counting as a change; otherwise every freshly opened
        // store would ask to be saved.
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Fact]
    public void Setting_does_not_write_until_save()
    {
        using var folder = new TempFolder();
        var store = new PrefsStore(folder.Path, new Log());
        store.SetInt("lossCount", 3);

        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(folder.File("prefs.json")));
        // A second store on the folder does not see the key, which shows that the value exists
        // only in the first store's memory.
        Assert.False(new PrefsStore(folder.Path, new Log()).HasKey("lossCount"));

        Assert.True(store.SaveIfChanged());
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, new PrefsStore(folder.Path, new Log()).GetInt("lossCount"));
    }

    [Fact]
    public void The_file_is_indented_json_with_three_sections()
    {
        using var folder = new TempFolder();
        var store = new PrefsStore(folder.Path, new Log());
        // The keys are set as b, then a, while the text expected at the end has a first, so the
        // keys must be sorted on writing and not left in the order they were set.
        store.SetInt("b", 2);
        store.SetInt("a", 1);
        store.SetFloat("speed", 1.5f);
        store.SetString("name", "Ali");
        store.Save();

        string text = File.ReadAllText(folder.File("prefs.json"));
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;

        var sections = new List<string>();
        // EnumerateObject yields properties in document order, so the comparison checks the order
        // of the sections as well as their names.
        foreach (var property in root.EnumerateObject()) sections.Add(property.Name);
        Assert.Equal(new[] { "ints", "floats", "strings" }, sections);
        Assert.Equal(1, root.GetProperty("ints").GetProperty("a").GetInt32());
        Assert.Equal(1.5f, root.GetProperty("floats").GetProperty("speed").GetSingle());
        Assert.Equal("Ali", root.GetProperty("strings").GetProperty("name").GetString());
        // Line endings are normalised first, so the check on the two-space indentation holds on
        // every platform.
        Assert.Contains("\n  \"ints\": {\n    \"a\": 1,\n    \"b\": 2\n  }", text.Replace("\r\n", "\n"));
    }

    [Fact]
    public void A_hand_seeded_file_loads()
    {
        using var folder = new TempFolder();
        // A strict JSON parser rejects both the leading comment and the comma after the haptic
        // entry, and the floats section is absent altogether. The loader has to accept all three.
        File.WriteAllText(folder.File("prefs.json"), """
            // seeded by hand to start on a late level
            {
              "ints": { "currentLevel": 36, "haptic": 1, },
              "strings": { "savedURL": "https://example.com/app" }
            }
            """);

        var log = new Log();
        var store = new PrefsStore(folder.Path, log);

        Assert.Equal(36, store.GetInt("currentLevel", 1));
        Assert.Equal(1, store.GetInt("haptic"));
        Assert.Equal("https://example.com/app", store.GetString("savedURL"));
        // The empty log shows that these liberties are accepted silently, without a warning.
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Types_are_kept_apart()
    {
        var store = new PrefsStore(new Log());
        store.SetInt("shared", 7);

        Assert.True(store.HasKey("shared"));
        // HasKey looks across the types, but a getter looks only at its own: the key exists as an
        // int, yet the string and float getters fall back to the caller's default.
        Assert.Equal("none", store.GetString("shared", "none"));
        Assert.Equal(-1f, store.GetFloat("shared", -1f));

        store.SetFloat("shared", 2.5f);
        store.SetString("shared", "text");
        Assert.Equal(7, store.GetInt("shared"));
        Assert.Equal(2.5f, store.GetFloat("shared"));
        Assert.Equal("text", store.GetString("shared"));

        // One delete removes the int, the float and the string stored under the key, so the int
        // getter now returns the default 5 and not 7.
        store.DeleteKey("shared");
        Assert.False(store.HasKey("shared"));
        Assert.Equal(5, store.GetInt("shared", 5));
        Assert.Equal("", store.GetString("shared"));
    }

    [Fact]
    public void Missing_keys_give_the_callers_default_or_the_stores()
    {
        var store = new PrefsStore(new Log());

        Assert.Equal(0, store.GetInt("currentLevel"));
        Assert.Equal(1, store.GetInt("currentLevel", 1));
        Assert.Equal(0f, store.GetFloat("x"));
        Assert.Equal("", store.GetString("x"));
        // Reading with a default does not store that default; the key is still missing after the
        // two lookups above.
        Assert.False(store.HasKey("currentLevel"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_and_the_file_after_save()
    {
        using var folder = new TempFolder();
        var store = new PrefsStore(folder.Path, new Log());
        store.SetInt("currentLevel", 20);
        store.SetFloat("volume", 0.5f);
        store.SetString("AppIDPlayerPrefs", "id");
        store.Save();

        store.DeleteAll();
        store.SetInt("currentLevel", 36); // the loader's reset aid stores this right after
        // The keys are gone from memory before any save has run.
        Assert.False(store.HasKey("volume"));
        Assert.False(store.HasKey("AppIDPlayerPrefs"));
        store.Save();

        // The save replaces the earlier file and does not merge into it; otherwise volume would
        // reappear here.
        var reopened = new PrefsStore(folder.Path, new Log());
        Assert.Equal(36, reopened.GetInt("currentLevel"));
        Assert.False(reopened.HasKey("volume"));
        Assert.False(reopened.HasKey("AppIDPlayerPrefs"));
    }

    [Fact]
    public void An_in_memory_store_writes_nothing()
    {
        var store = new PrefsStore(new Log());
        store.SetInt("a", 1);

        Assert.Null(store.FilePath);
        // Without a file a save still reports success and clears the changed flag, so callers need
        // no special case for a store in memory.
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_refused_write_is_logged_and_keeps_the_values()
    {
        using var folder = new TempFolder();
        var log = new Log();
        var store = new PrefsStore(folder.Path, log);
        // Save writes to prefs.json.tmp first, so a directory of that name makes the write fail
        // before prefs.json is touched.
        Directory.CreateDirectory(folder.File("prefs.json.tmp")); // the temporary file cannot be created
        store.SetInt("totalCoins", 900);

        Assert.False(store.Save());

        // The flag stays set after the failure, so a later SaveIfChanged still has something to
        // write. The caller learns of the failure from the return value and the log, not from an
        // exception.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(900, store.GetInt("totalCoins"));
        Assert.Contains(log.Recent, line => line.Contains("could not write 'prefs.json'"));
    }
}
