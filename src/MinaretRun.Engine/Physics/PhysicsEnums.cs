namespace MinaretRun.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass matters); the velocity changes at once.</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerInteraction
{
    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide,

    /// <summary>Triggers are skipped.</summary>
    Ignore,
}
