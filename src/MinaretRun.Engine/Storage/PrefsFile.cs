using System.Globalization;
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
    public const string DamagedSuffix = ".damaged-";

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

        if (File.Exists(_path))
        {
            if (TryRead(_path, data, skipped, out string? damage))
            {
                _primaryIsSound = true;
                ReportSkipped(FileName, skipped);
                return;
            }
            SetAside(_path, damage!);
            setAside = true;
        }

        string backupName = FileName + BackupSuffix;
        if (File.Exists(_backupPath))
        {
            skipped.Clear();
            if (TryRead(_backupPath, data, skipped, out string? damage))
            {
                _log.Warning($"Stored settings: loaded the backup '{backupName}' instead of '{FileName}'.");
                ReportSkipped(backupName, skipped);
                return;
            }
            SetAside(_backupPath, damage!);
            setAside = true;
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

    private static bool TryRead(string path, PrefsData data, List<string> skipped, out string? damage)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return PrefsJson.TryRead(stream, data, skipped, out damage);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            data.Clear();
            damage = "could not be read: " + exception.Message;
            return false;
        }
    }

    private void SetAside(string path, string damage)
    {
        string name = Path.GetFileName(path);
        string stamp = UtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + DamagedSuffix + stamp;
        for (int attempt = 1; File.Exists(aside); attempt++)
            aside = path + DamagedSuffix + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            _log.Warning($"Stored settings: '{name}' is damaged ({damage}); moved it to '{Path.GetFileName(aside)}'.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Stored settings: '{name}' is damaged ({damage}) and could not be moved aside: {exception.Message}");
        }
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save recreates the temporary file from scratch.
        }
    }
}
