using System.Runtime.InteropServices;

namespace MinaretRun.Hosting;

/// <summary>
/// Whether an X display can be opened, asked of Xlib directly. Raylib crashes inside InitWindow when
/// it cannot reach the display, so the host asks first and reports instead.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>False only when it is certain that no window can open; true when unsure (not X, or no Xlib).</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(display))
        {
            if (wayland) return true;
            reason = "no display to open a window on (DISPLAY is not set)";
            return false;
        }
        try
        {
            IntPtr connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero)
            {
                reason = $"the X display {display} cannot be opened";
                return false;
            }
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
