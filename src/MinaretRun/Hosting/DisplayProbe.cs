using System.Runtime.InteropServices;

namespace MinaretRun.Hosting;

/// <summary>
/// Whether a window can open on the X display, asked of Xlib directly, and a connection to that display
/// held until disposed. Raylib 5.5 does not stop when its platform fails to start: InitWindow goes on
/// into GL calls with nothing loaded and crashes, so everything it would fail on is asked here first.
/// </summary>
/// <remarks>
/// An X server resets when its last client leaves, and a client that connects during the reset is
/// dropped. A probe that closed its connection before the window opened its own would send the window
/// into that reset, so the host keeps the probe open until the window is up.
/// </remarks>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _connection;

    private DisplayProbe(IntPtr connection) => _connection = connection;

    /// <summary>
    /// The probe, or null with the reason when it is certain that no window can open. When unsure (not
    /// X, or no Xlib to ask) the probe holds nothing and the window is left to try.
    /// </summary>
    public static DisplayProbe? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(display))
        {
            if (wayland) return new DisplayProbe(IntPtr.Zero);
            reason = "no display to open a window on (DISPLAY is not set)";
            return null;
        }

        IntPtr connection;
        try { connection = XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbe(IntPtr.Zero);
        }
        if (connection == IntPtr.Zero)
        {
            reason = $"the X display {display} cannot be opened";
            return null;
        }

        var probe = new DisplayProbe(connection);
        // The window's OpenGL context comes through GLX: without it window creation fails inside raylib.
        if (XQueryExtension(connection, "GLX", out _, out _, out _) == 0)
            reason = $"the X display {display} has no GLX extension, so it cannot show OpenGL";
        else if (!OpenGlLibraryPresent())
            reason = "no OpenGL library (libGL.so.1) is installed";
        if (reason.Length == 0) return probe;
        probe.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    // The names GLFW loads for GLX, in its order.
    private static bool OpenGlLibraryPresent()
    {
        foreach (string name in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1", "libGL.so"])
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr handle)) continue;
            NativeLibrary.Free(handle);
            return true;
        }
        return false;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
