using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

/// <summary>Placeholder until the UI layer lands.</summary>
public sealed class UiSystem
{
    private readonly World _world;

    internal UiSystem(World world) => _world = world;

    /// <summary>Called once per frame after the physics steps: delivers queued pointer and key events.</summary>
    internal void DeliverInput() { _ = _world; }
}
