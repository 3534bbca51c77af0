using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

/// <summary>
/// Marks the button that Esc or a pad's B presses while its screen is on show (the close control of a
/// panel that covers the game). With none on show, Esc is the host's: it pauses.
/// </summary>
public sealed class CancelControl : Behaviour
{
}
