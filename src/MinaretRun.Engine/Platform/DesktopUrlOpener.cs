using System.ComponentModel;
using System.Diagnostics;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// Opens addresses with the desktop's own opener, started by absolute path with the address as one
/// argument and no shell in between, so nothing in the address is ever interpreted as a command.
/// Linux uses <c>/usr/bin/xdg-open</c>, macOS <c>/usr/bin/open</c>, Windows <c>explorer.exe</c>.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>The opener on Linux.</summary>
    public const string LinuxOpener = "/usr/bin/xdg-open";

    /// <summary>The opener on macOS.</summary>
    public const string MacOpener = "/usr/bin/open";

    private readonly Log _log;
    private readonly string? _opener;
    private readonly Func<ProcessStartInfo, bool> _start;

    public DesktopUrlOpener(Log log)
        : this(log, CurrentOpener(), StartProcess)
    {
    }

    /// <summary>For tests: <paramref name="start"/> stands in for launching <paramref name="opener"/>.</summary>
    internal DesktopUrlOpener(Log log, string? opener, Func<ProcessStartInfo, bool> start)
    {
        _log = log;
        _opener = opener;
        _start = start;
    }

    /// <inheritdoc />
    public bool Open(string url)
    {
        if (!WebAddress.TryParse(url, out var address, out string reason))
        {
            _log.Warning($"Refused to open an address: {reason}.");
            return false;
        }
        var startInfo = CreateStartInfo(address, _opener);
        if (startInfo == null)
        {
            _log.Warning("Cannot open web addresses: no system opener on this platform.");
            return false;
        }
        try
        {
            if (_start(startInfo)) return true;
            _log.Warning($"Could not open {address.Host}: the opener did not start.");
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"Could not open {address.Host}: {exception.Message}");
        }
        return false;
    }

    /// <summary>
    /// The process that opens <paramref name="address"/> with <paramref name="opener"/>: the normalised
    /// address (spaces and controls escaped) as the only argument, no shell. Null when there is no opener.
    /// </summary>
    internal static ProcessStartInfo? CreateStartInfo(Uri address, string? opener)
    {
        if (string.IsNullOrEmpty(opener)) return null;
        var startInfo = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        startInfo.ArgumentList.Add(address.AbsoluteUri);
        return startInfo;
    }

    /// <summary>The opener program of this platform, by absolute path, or null when it has none.</summary>
    internal static string? CurrentOpener()
    {
        // A missing xdg-open shows up as a logged start failure that names the path.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return LinuxOpener;
        if (OperatingSystem.IsMacOS())
            return MacOpener;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe");
        return null;
    }

    private static bool StartProcess(ProcessStartInfo startInfo)
    {
        // The opener hands the address to the browser and exits; nothing waits for it.
        using var process = Process.Start(startInfo);
        return process != null;
    }
}
