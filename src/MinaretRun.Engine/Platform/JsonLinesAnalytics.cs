using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// Analytics kept on the desktop: each event is appended to <c>analytics.jsonl</c> in the data folder
/// as one line, <c>{"time": "2025-01-31T12:00:00.000Z", "status": "Complete", "name": "Level_1 Completed"}</c>.
/// The file is opened per event (a few per level), so nothing stays open and a crash loses at most the
/// line being written; the next line starts on a fresh line even after such a torn write.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    /// <summary>The log's file name in the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly MemoryStream _line = new();
    private bool _reportedFailure;

    public JsonLinesAnalytics(string dataFolder, Log log)
        : this(dataFolder, log, () => DateTime.UtcNow)
    {
    }

    /// <param name="dataFolder">The data folder (see <c>DataFolder.Resolve</c>).</param>
    /// <param name="log">Where a disk error is reported.</param>
    /// <param name="utcNow">The wall clock stamped on each line (injected by tests).</param>
    public JsonLinesAnalytics(string dataFolder, Log log, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        _log = log;
        _utcNow = utcNow;
    }

    /// <summary>Full path of the log file.</summary>
    public string FilePath { get; }

    /// <summary>Appends one line. A disk error is logged once and the event is dropped; it never throws.</summary>
    public void Progression(ProgressionStatus status, string name)
    {
        byte[] line = FormatLine(_utcNow(), status, name ?? string.Empty);
        try
        {
            using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            bool tornTail = false;
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                tornTail = stream.ReadByte() != '\n';
            }
            stream.Seek(0, SeekOrigin.End);
            if (tornTail) stream.WriteByte((byte)'\n');
            stream.Write(line); // one write per line: readers never see half of it from us
            stream.Flush();
            _reportedFailure = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            _log.Warning($"Analytics: could not append to '{FileName}': {exception.Message}");
        }
    }

    private byte[] FormatLine(DateTime utcNow, ProgressionStatus status, string name)
    {
        _line.SetLength(0);
        using (var writer = new Utf8JsonWriter(_line, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", (utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("status", status.ToString());
            writer.WriteString("name", name);
            writer.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');
        return _line.ToArray();
    }
}
