using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>Placeholder until the physics layer lands.</summary>
public abstract class Collider : Behaviour
{
}
