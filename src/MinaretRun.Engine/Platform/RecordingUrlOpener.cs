using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Platform;

/// <summary>An opener for tests and headless runs: applies the same checks as the real one and records.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    private readonly List<string> _refused = new();
    private readonly Log? _log;

    public RecordingUrlOpener(Log? log = null)
    {
        _log = log;
    }

    /// <summary>Normalised addresses that were accepted, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Inputs that were refused, as given.</summary>
    public IReadOnlyList<string> Refused => _refused;

    /// <inheritdoc />
    public bool Open(string url)
    {
        if (!WebAddress.TryParse(url, out var address, out string reason))
        {
            _refused.Add(url);
            _log?.Warning($"Refused to open an address: {reason}.");
            return false;
        }
        _opened.Add(address.AbsoluteUri);
        return true;
    }
}
