using System.Runtime.InteropServices;

namespace MinaretRun.Engine.Tests.Storage;

/// <summary>Things that can sit where a settings file should be, yet are not a regular file.</summary>
public static class OddEntries
{
    public static readonly TheoryData<string> Kinds = new() { "link to /dev/zero", "link to /dev/urandom", "fifo", "folder" };

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "fifo": Assert.Equal(0, MakeFifo(path, Convert.ToInt32("600", 8))); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(kind, nameof(kind));
        }
    }

    /// <summary>Runs <paramref name="load"/> on another thread and fails (instead of hanging) if it blocks.</summary>
    public static T WithinSeconds<T>(double seconds, Func<T> load)
    {
        var task = Task.Run(load);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), "the load blocked");
        return task.Result;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
