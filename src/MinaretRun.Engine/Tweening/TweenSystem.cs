using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tweening;

/// <summary>Placeholder until the tweening facility lands.</summary>
public sealed class TweenSystem
{
    private readonly World _world;

    internal TweenSystem(World world) => _world = world;

    /// <summary>Called once per frame after calls by name and routines.</summary>
    internal void Advance(float scaledDeltaSeconds, float unscaledDeltaSeconds) { _ = _world; _ = scaledDeltaSeconds; _ = unscaledDeltaSeconds; }
}
