using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Storage;

/// <summary>
/// The persistent key-value store of ints, floats and strings. Each type has its own map: a key set as
/// an int is not found by <see cref="GetString"/>, and <see cref="HasKey"/> is true if any map has it.
/// Setters change memory only; <see cref="Save"/> writes the file (the host also calls it at exit).
/// Game-thread only: nothing here is locked.
/// </summary>
public sealed class PrefsStore
{
    private readonly PrefsData _data = new();
    private readonly PrefsFile? _file;

    /// <summary>A store kept in memory only: <see cref="Save"/> writes nothing. For tests and tools.</summary>
    public PrefsStore(Log log)
        : this(null, log)
    {
    }

    /// <summary>
    /// Opens the store kept in <c>prefs.json</c> in <paramref name="dataFolder"/> (see
    /// <see cref="DataFolder.Resolve(string?)"/>), or an in-memory store when it is null. A damaged file is set
    /// aside and reported in <paramref name="log"/>, and the backup or the defaults are used instead.
    /// </summary>
    public PrefsStore(string? dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (dataFolder == null) return;
        _file = new PrefsFile(dataFolder, log);
        _file.Load(_data);
    }

    /// <summary>Full path of <c>prefs.json</c>, or null for an in-memory store.</summary>
    public string? FilePath => _file?.FilePath;

    /// <summary>True when a value changed since the last load or successful save.</summary>
    public bool HasUnsavedChanges { get; private set; }

    internal PrefsFile? Disk => _file;

    /// <summary>Writes to disk that succeeded since the store was opened.</summary>
    public int SavesWritten { get; private set; }

    /// <summary>Writes to disk that the disk refused since the store was opened.</summary>
    public int SavesFailed { get; private set; }

    /// <summary>True when writes were tried and not one reached the disk: the run's progress is lost.</summary>
    public bool EverySaveFailed => SavesFailed > 0 && SavesWritten == 0;

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => _data.Ints.TryGetValue(key, out int value) ? value : defaultValue;

    /// <summary>Stores an int under <paramref name="key"/> (in memory until <see cref="Save"/>).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_data.Ints.TryGetValue(key, out int old) && old == value) return;
        _data.Ints[key] = value;
        HasUnsavedChanges = true;
    }

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => _data.Floats.TryGetValue(key, out float value) ? value : defaultValue;

    /// <summary>Stores a float under <paramref name="key"/> (in memory until <see cref="Save"/>).</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_data.Floats.TryGetValue(key, out float old) && old.Equals(value)) return;
        _data.Floats[key] = value;
        HasUnsavedChanges = true;
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "")
        => _data.Strings.TryGetValue(key, out string? value) ? value : defaultValue;

    /// <summary>Stores a string under <paramref name="key"/> (in memory until <see cref="Save"/>).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_data.Strings.TryGetValue(key, out string? old) && old == value) return;
        _data.Strings[key] = value;
        HasUnsavedChanges = true;
    }

    /// <summary>True if <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
        => _data.Ints.ContainsKey(key) || _data.Floats.ContainsKey(key) || _data.Strings.ContainsKey(key);

    /// <summary>Removes <paramref name="key"/> from every type.</summary>
    public void DeleteKey(string key)
    {
        bool removed = _data.Ints.Remove(key) | _data.Floats.Remove(key) | _data.Strings.Remove(key);
        if (removed) HasUnsavedChanges = true;
    }

    /// <summary>Removes every key of every type (the file changes at the next <see cref="Save"/>).</summary>
    public void DeleteAll()
    {
        if (_data.Count == 0) return;
        _data.Clear();
        HasUnsavedChanges = true;
    }

    /// <summary>
    /// Writes the store to disk now, whether or not anything changed. Returns false if the disk refused
    /// (the failure is logged and the values stay in memory for the next try); true for an in-memory store.
    /// </summary>
    public bool Save()
    {
        if (_file == null)
        {
            HasUnsavedChanges = false;
            return true;
        }
        if (!_file.Save(_data))
        {
            SavesFailed++;
            return false;
        }
        SavesWritten++;
        HasUnsavedChanges = false;
        return true;
    }

    /// <summary>
    /// Saves only if something changed since the last save: the hook for the host at exit and at
    /// moments where a write is cheap (a scene change). Returns false only if a needed write failed.
    /// </summary>
    public bool SaveIfChanged() => !HasUnsavedChanges || Save();
}
