using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Animation;

/// <summary>Placeholder until the animator lands.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;

    internal AnimationSystem(World world) => _world = world;

    /// <summary>Called once per frame right after the tweens advance.</summary>
    internal void Advance(float scaledDeltaSeconds, float unscaledDeltaSeconds) { _ = _world; _ = scaledDeltaSeconds; _ = unscaledDeltaSeconds; }
}
