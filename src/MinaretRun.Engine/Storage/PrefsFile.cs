using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Storage;

/// <summary>Points of a save at which a crash leaves a different state on disk; tests stop there.</summary>
internal enum PrefsSaveStage
{
    /// <summary>The temporary file is complete and flushed; prefs.json is still the old version.</summary>
    TempWritten,

    /// <summary>prefs.json is the new version and the old one is the backup; the folder is not yet flushed.</summary>
    Replaced,
}

/// <summary>
/// prefs.json on disk. A save writes a temporary file beside it, flushes it, then swaps it in with the
/// old file kept as prefs.json.bak, so a crash at any point leaves either the old or the new version.
/// A load sets aside what it cannot trust (never deletes it) and falls back to the backup.
/// </summary>
internal sealed class PrefsFile
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = StoredFile.DamagedSuffix;

    // Far above any real store; a file past it is not ours.
    private const int MaxFileBytes = 4 * 1024 * 1024;

    private const int MaxReportedEntries = 20;

    private readonly string _folder;
    private readonly string _path;
    private readonly string _backupPath;
    private readonly string _tempPath;
    private readonly Log _log;

    // True when prefs.json on disk is known to be a sound file (read back fine, or written by us).
    // Only then may a save turn it into the backup; otherwise a damaged file would push out a sound backup.
    private bool _primaryIsSound;

    /// <summary>Called at each stage of a save; a test throws from it to stop the save like a kill would.</summary>
    internal Action<PrefsSaveStage>? StageReached;

    internal Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public PrefsFile(string folder, Log log)
    {
        _folder = Path.GetFullPath(folder);
        _path = Path.Combine(_folder, FileName);
        _backupPath = _path + BackupSuffix;
        _tempPath = _path + TempSuffix;
        _log = log;
    }

    public string FilePath => _path;

    /// <summary>Fills <paramref name="data"/> from prefs.json, else from the backup, else leaves it empty.</summary>
    public void Load(PrefsData data)
    {
        RemoveLeftoverTemp();
        var skipped = new List<string>();
        bool setAside = false;

        switch (TryRead(_path, data, skipped, out string? damage))
        {
            case true:
                _primaryIsSound = true;
                ReportSkipped(FileName, skipped);
                return;
            case false:
                SetAside(_path, damage!);
                setAside = true;
                break;
        }

        string backupName = FileName + BackupSuffix;
        skipped.Clear();
        switch (TryRead(_backupPath, data, skipped, out damage))
        {
            case true:
                _log.Warning($"Stored settings: loaded the backup '{backupName}' instead of '{FileName}'.");
                ReportSkipped(backupName, skipped);
                return;
            case false:
                SetAside(_backupPath, damage!);
                setAside = true;
                break;
        }

        data.Clear();
        if (setAside) _log.Warning("Stored settings: no sound copy left; starting from defaults.");
    }

    /// <summary>Writes <paramref name="data"/> safely; returns false (and logs) if the disk refused.</summary>
    public bool Save(PrefsData data)
    {
        byte[] bytes = PrefsJson.Write(data);
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            StageReached?.Invoke(PrefsSaveStage.TempWritten);

            if (_primaryIsSound && File.Exists(_path))
                File.Replace(_tempPath, _path, _backupPath, ignoreMetadataErrors: true);
            else
                File.Move(_tempPath, _path, overwrite: true);
            _primaryIsSound = true;
            StageReached?.Invoke(PrefsSaveStage.Replaced);

            DirectorySync.Flush(_folder);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Stored settings: could not write '{FileName}' in '{_folder}': {exception.Message}");
            TryDelete(_tempPath);
            return false;
        }
    }

    /// <summary>True when read, false when damaged, null when there is no file.</summary>
    private static bool? TryRead(string path, PrefsData data, List<string> skipped, out string? damage)
    {
        data.Clear();
        StoredFileRead file = StoredFile.Read(path, MaxFileBytes);
        if (file.State == StoredFileState.Missing)
        {
            damage = null;
            return null;
        }
        if (file.State != StoredFileState.Read)
        {
            damage = file.Reason;
            return false;
        }
        using var stream = new MemoryStream(file.Bytes!, writable: false);
        return PrefsJson.TryRead(stream, data, skipped, out damage);
    }

    private void SetAside(string path, string damage)
    {
        string name = Path.GetFileName(path);
        string? aside = StoredFile.SetAside(path, UtcNow(), out string? error);
        if (aside != null)
            _log.Warning($"Stored settings: '{name}' is damaged ({damage}); moved it to '{aside}'.");
        else
            _log.Error($"Stored settings: '{name}' is damaged ({damage}) and could not be moved aside: {error}");
    }

    private void RemoveLeftoverTemp()
    {
        // A temporary file only outlives a save that was killed before the swap; prefs.json is still whole.
        if (!File.Exists(_tempPath)) return;
        _log.Info($"Stored settings: removed '{FileName + TempSuffix}' left by an interrupted save.");
        TryDelete(_tempPath);
    }

    private void ReportSkipped(string name, List<string> skipped)
    {
        int shown = Math.Min(skipped.Count, MaxReportedEntries);
        for (int i = 0; i < shown; i++) _log.Warning($"Stored settings: '{name}': {skipped[i]}.");
        if (skipped.Count > shown) _log.Warning($"Stored settings: '{name}': {skipped.Count - shown} more entries skipped.");
    }

    private static void TryDelete(string path) => StoredFile.TryDelete(path);
}
