using System.Globalization;
using System.Runtime.InteropServices;

namespace MinaretRun.Engine.Storage;

/// <summary>What <see cref="StoredFile.Read"/> found at a path.</summary>
public enum StoredFileState
{
    /// <summary>Nothing there (or a link to nothing).</summary>
    Missing,

    /// <summary>A regular file within the cap; its bytes are in <see cref="StoredFileRead.Bytes"/>.</summary>
    Read,

    /// <summary>Something that is not a regular file: a FIFO, a device, a socket or a directory.</summary>
    NotRegular,

    /// <summary>A regular file larger than the cap.</summary>
    TooLarge,

    /// <summary>The file exists but could not be opened or read.</summary>
    Unreadable,
}

/// <summary>The outcome of one read: the state, the bytes when read, and a reason otherwise.</summary>
public readonly record struct StoredFileRead(StoredFileState State, byte[]? Bytes, string Reason);

/// <summary>
/// Reads the small files the game keeps between runs. Only a regular file (directly or through
/// symlinks) is opened, so a link to /dev/zero or a FIFO never eats memory or blocks the start, and
/// at most the cap is read even if the file grows while it is read.
/// </summary>
public static class StoredFile
{
    /// <summary>The infix of a file moved out of the way because it could not be trusted.</summary>
    public const string DamagedSuffix = ".damaged-";

    private const int ChunkBytes = 16 * 1024;

    /// <summary>Reads <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static StoredFileRead Read(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        switch (Probe(path))
        {
            case EntryKind.Missing:
                return new StoredFileRead(StoredFileState.Missing, null, "there is no such file");
            case EntryKind.Other:
                return new StoredFileRead(StoredFileState.NotRegular, null, "is not a regular file (a device, a FIFO, a socket or a folder)");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            using var body = new MemoryStream();
            var chunk = new byte[ChunkBytes];
            while (true)
            {
                int want = (int)Math.Min(ChunkBytes, (long)maxBytes + 1 - body.Length);
                int read = stream.Read(chunk, 0, want);
                if (read == 0) break;
                body.Write(chunk, 0, read);
                if (body.Length > maxBytes)
                    return new StoredFileRead(StoredFileState.TooLarge, null, $"is larger than {maxBytes} bytes");
            }
            return new StoredFileRead(StoredFileState.Read, body.ToArray(), string.Empty);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            return new StoredFileRead(StoredFileState.Missing, null, "there is no such file");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return new StoredFileRead(StoredFileState.Unreadable, null, "could not be read: " + exception.Message);
        }
    }

    /// <summary>
    /// Renames the entry at <paramref name="path"/> (the link itself, never its target) to
    /// <c>name.damaged-STAMP</c>, adding a counter when that name is taken. Returns the new name, or
    /// null with <paramref name="error"/> set when the rename failed.
    /// </summary>
    public static string? SetAside(string path, DateTime utcNow, out string? error)
    {
        string stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + DamagedSuffix + stamp;
        for (int attempt = 1; Path.Exists(aside) || IsLink(aside); attempt++)
            aside = path + DamagedSuffix + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            error = null;
            return Path.GetFileName(aside);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            error = exception.Message;
            return null;
        }
    }

    /// <summary>Deletes a temporary file left by a failed write; a failure here changes nothing.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The next write starts the temporary file from scratch.
        }
    }

    private enum EntryKind
    {
        Missing,
        Regular,
        Other,
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The type of what the path finally names, following links, found without opening it.</summary>
    private static EntryKind Probe(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatType(path, out int type))
        {
            return type switch
            {
                0 => EntryKind.Missing,
                StatRegular => EntryKind.Regular,
                _ => EntryKind.Other,
            };
        }

        // Elsewhere there are no FIFOs or device nodes among the user's files to worry about.
        var info = new FileInfo(path);
        FileSystemInfo? target = info;
        try
        {
            if (info.LinkTarget != null) target = info.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            return EntryKind.Other; // a loop of links
        }
        if (target == null || !target.Exists) return Directory.Exists(path) ? EntryKind.Other : EntryKind.Missing;
        return (target.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 ? EntryKind.Other : EntryKind.Regular;
    }

    private const int StatTypeMask = 0xF000;
    private const int StatRegular = 0x8000;
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int NoSuchEntry = 2;
    private const int NotADirectory = 20;
    private const int TooManyLinks = 40;

    /// <summary>
    /// stat(2) through statx, whose record has one layout on every Linux architecture. The type is
    /// the S_IFMT bits of the final target, or 0 when nothing is there; false if statx is unavailable.
    /// </summary>
    private static bool TryStatType(string path, out int type)
    {
        type = 0;
        IntPtr record = Marshal.AllocHGlobal(StatxSize);
        try
        {
            int result;
            try
            {
                result = Statx(AtFdCwd, path, 0, StatxType, record);
            }
            catch (Exception exception) when (exception is EntryPointNotFoundException or DllNotFoundException)
            {
                return false;
            }
            if (result != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is NoSuchEntry or NotADirectory) return true;
                if (errno == TooManyLinks)
                {
                    type = StatTypeMask; // a loop of links: something, but not a file
                    return true;
                }
                return false;
            }
            type = (ushort)Marshal.ReadInt16(record, StatxModeOffset) & StatTypeMask;
            return true;
        }
        finally
        {
            Marshal.FreeHGlobal(record);
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, IntPtr record);
}
