namespace MinaretRun.Engine.Platform;

/// <summary>Opens a web address in the system's browser (or store). Called on the game thread.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/> if it is an absolute http or https address; anything else is refused
    /// and logged. Returns true when the browser was asked to open it (not whether a page loaded).
    /// </summary>
    bool Open(string url);
}
