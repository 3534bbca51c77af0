using System.Runtime.InteropServices;
using Raylib_cs;

namespace MinaretRun.Input;

/// <summary>
/// Counts presses of the left mouse button as the window system reports them. Raylib keeps only the
/// button's state, read once a frame: a click whose press and release arrive together (a touchpad's
/// tap-to-click, a quick tap on a slow frame) leaves no trace there, not even in
/// <c>IsMouseButtonPressed</c>. GLFW, built into Raylib's library, calls a mouse-button callback for each
/// event; this puts itself in front of Raylib's callback and hands every event on to it.
/// </summary>
/// <remarks>
/// GLFW's setter is not exported, so it is found by name in the library's own symbol table and checked
/// against two exported functions of the same file. Linux only; where anything does not match, nothing is
/// installed and clicks are read from the state alone, as before.
/// </remarks>
internal static unsafe class MouseClickLatch
{
    private const string Library = "libraylib.so";
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string CheckA = "PollInputEvents";
    private const string CheckB = "GetWindowHandle";

    private static delegate* unmanaged<nint, int, int, int, void> _next;
    private static int _presses;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window's mouse callback; call once, after the window is up. Says why when it cannot.</summary>
    public static bool TryInstall(Action<string> report)
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            string? path = MappedPath(Library);
            if (path is null) { report("Quick clicks: the Raylib library was not found among the loaded files."); return false; }
            string[] names = [Setter, CheckA, CheckB];
            ulong[] values = new ulong[names.Length];
            if (!ElfSymbols.TryFindFunctions(File.ReadAllBytes(path), names, values) || values[0] == 0 || values[1] == 0 || values[2] == 0)
            {
                report("Quick clicks: the Raylib library lists no mouse callback setter.");
                return false;
            }
            nint handle = NativeLibrary.Load(path);
            nint loadA = NativeLibrary.GetExport(handle, CheckA) - (nint)values[1];
            nint loadB = NativeLibrary.GetExport(handle, CheckB) - (nint)values[2];
            if (loadA != loadB || (loadA & 0xFFF) != 0)
            {
                report("Quick clicks: the Raylib library in memory does not match its file.");
                return false;
            }
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(loadA + (nint)values[0]);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            _next = set(window, &OnMouseButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            report("Quick clicks: " + e.Message);
            return false;
        }
    }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses()
    {
        int n = _presses;
        _presses = 0;
        return n;
    }

    /// <summary>Runs inside GLFW's event polling, on the game thread; must never throw.</summary>
    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) _presses++;
        if (_next != null) _next(window, button, action, mods);
    }

    private static string? MappedPath(string fileName)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}
