using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>Placeholder until the physics layer lands.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Called once per fixed step after the behaviours' physics-step callbacks.</summary>
    internal void Step(float fixedDeltaSeconds) { _ = _world; _ = fixedDeltaSeconds; }

    /// <summary>Called when any behaviour is created, so colliders and bodies can register.</summary>
    internal void OnBehaviourCreated(Behaviour behaviour) { _ = behaviour; }
}
