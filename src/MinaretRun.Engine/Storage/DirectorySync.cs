using System.Runtime.InteropServices;

namespace MinaretRun.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk so a rename survives a power cut, not just a process crash.
/// .NET has no managed call for this (it refuses to open a directory as a file), hence the libc calls.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0; // O_RDONLY: the same value on every Linux architecture

    /// <summary>Returns false when the folder could not be flushed; elsewhere than Linux it does nothing.</summary>
    public static bool Flush(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int descriptor = NativeMethods.Open(folder, ReadOnly);
            if (descriptor < 0) return false;
            int result = NativeMethods.FlushToDisk(descriptor);
            NativeMethods.Close(descriptor);
            return result == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FlushToDisk(int descriptor);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int descriptor);
    }
}
