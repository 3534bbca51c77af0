using MinaretRun.Engine.Core;
using MinaretRun.Engine.Storage;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// The install identifier: a random value made on first run and kept in <c>install-id</c> beside the
/// store. It identifies this installation, not the hardware; deleting the file makes a new one.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>The file in the data folder that holds the identifier.</summary>
    public const string FileName = "install-id";

    /// <summary>
    /// Returns the stored identifier (32 lowercase hex digits, a Guid in "N" format), creating it if the
    /// file is missing or does not hold one. If the file cannot be written the new value still serves
    /// this run, and the failure goes to <paramref name="log"/>.
    /// </summary>
    public static string GetOrCreate(string dataFolder, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        string path = Path.Combine(Path.GetFullPath(dataFolder), FileName);

        string? stored = TryReadFile(path);
        if (stored != null && Guid.TryParseExact(stored.Trim(), "N", out var existing))
            return existing.ToString("N");

        if (stored != null) log?.Warning($"'{FileName}' did not hold an identifier; made a new one.");
        string created = Guid.NewGuid().ToString("N");
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, created + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A full disk creates the temporary file and then refuses its bytes.
            StoredFile.TryDelete(temp);
            log?.Warning($"Could not keep '{FileName}': {exception.Message}");
        }
        return created;
    }

    /// <summary>The file's text, null when there is none, or empty when it is not a small regular file.</summary>
    private static string? TryReadFile(string path)
    {
        // An identifier is 32 characters; a huge file, a FIFO or a link to a device is not one.
        StoredFileRead file = StoredFile.Read(path, 256);
        return file.State switch
        {
            StoredFileState.Missing => null,
            StoredFileState.Read => System.Text.Encoding.UTF8.GetString(file.Bytes!),
            _ => string.Empty,
        };
    }
}
