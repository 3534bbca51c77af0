using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and its children) take part in physics. A dynamic body is
/// simulated: gravity, forces, impulses and collisions with solid colliders move it, and its world
/// position and rotation are written to the transform after each physics step. A kinematic body is
/// moved by code (its transform is the truth); it pushes dynamic bodies and, like any body, makes its
/// colliders report trigger contacts. Values are in world space, in world units, seconds and radians.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float _mass = 1f;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal bool IsRegistered;
    internal int ListIndex = -1;

    /// <summary>The simulated counterpart, created on the first physics step that simulates this body.</summary>
    internal Jitter2.Dynamics.RigidBody? Native;

    /// <summary>The set of solid colliders or one of their shapes changed: the simulated shape needs rebuilding.</summary>
    internal bool ShapesDirty = true;

    /// <summary>Centre of mass relative to the object's origin, in the body's rotated frame (world units).</summary>
    internal Vector3 CenterOfMass;

    /// <summary>Transform version right after the last write-back; any other value means code moved the body.</summary>
    internal int WrittenVersion = -1;

    internal Vector3 ShapeScale;
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 VelocityBeforeStep;
    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    /// <summary>Given a parked counterpart that Jitter wakes on its next step: awake until then, as a fresh one is.</summary>
    internal bool AwaitsActivation;

    /// <summary>Pushed or woken since the last simulated step: a sleeping body only wakes on a step, so one must run.</summary>
    internal bool WakeRequested;

    /// <summary>The union of the body's solid colliders' bounds, gathered each step to see whether it can touch anything.</summary>
    internal Bounds SolidBounds;
    internal bool HasSolidBounds;

    /// <summary>A kinematic body's transform version as of the last step, and whether it changed by this one.</summary>
    internal int SeenVersion = -1;
    internal bool MovedSinceLastStep;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            if (_mass == value) return;
            _mass = value;
            if (Native is { } native && !_isKinematic) native.SetMassInertia(value);
        }
    }

    /// <summary>Whether gravity (<see cref="PhysicsWorld.Gravity"/>) pulls a dynamic body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by code rather than simulated. Switching it on stops the body where it is.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (value)
            {
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
                HasLastPosition = false;
            }
            _isKinematic = value;
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Sweeps a fast dynamic body so it does not pass through thin colliders, at some cost.</summary>
    public bool UseContinuousCollision { get; set; }

    /// <summary>
    /// World velocity in units per second. For a kinematic body it is how fast its transform moved over the
    /// last physics step, and setting it does nothing.
    /// </summary>
    public Vector3 Velocity
    {
        get => Native is { } native && !_isKinematic ? Dynamics.ToNumerics(native.Velocity) : _velocity;
        set
        {
            if (_isKinematic) return;
            _velocity = value;
            if (Native is not { } native) return;
            // A new velocity wakes a sleeping body; the simulation must run for that.
            if (Dynamics.ToNumerics(native.Velocity) != value) WakeRequested = true;
            native.Velocity = Dynamics.ToJitter(value);
        }
    }

    /// <summary>World angular velocity in radians per second (axis × rate). Setting it on a kinematic body does nothing.</summary>
    public Vector3 AngularVelocity
    {
        get => Native is { } native && !_isKinematic ? Dynamics.ToNumerics(native.AngularVelocity) : _angularVelocity;
        set
        {
            if (_isKinematic) return;
            _angularVelocity = value;
            if (Native is not { } native) return;
            if (Dynamics.ToNumerics(native.AngularVelocity) != value) WakeRequested = true;
            native.AngularVelocity = Dynamics.ToJitter(value);
        }
    }

    /// <summary>A dynamic body that came to rest and is skipped by the simulation until something touches or pushes it.</summary>
    public bool IsSleeping => Native is { } native && !_isKinematic && !native.IsActive && !AwaitsActivation;

    /// <summary>Lets a sleeping body move again on the next step.</summary>
    public void WakeUp() => Wake();

    /// <summary>
    /// Pushes a dynamic body (kinematic bodies ignore it). <see cref="ForceMode.Impulse"/> and
    /// <see cref="ForceMode.VelocityChange"/> change the velocity at once; <see cref="ForceMode.Force"/> and
    /// <see cref="ForceMode.Acceleration"/> act over the next physics step.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        Wake();
    }

    /// <summary>Turns a dynamic body about a world axis (torque in newton-metres); modes as for <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * _mass; break;
            case ForceMode.Impulse:
                if (Native is { } native) AngularVelocity += Dynamics.ApplyInverseInertia(native, torque);
                else PendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        Wake();
    }

    private void Wake()
    {
        Native?.SetActivationState(true);
        WakeRequested = true;
    }

    /// <summary>Velocity kept while there is no simulated counterpart, and restored to it on creation.</summary>
    internal Vector3 StoredVelocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    internal Vector3 StoredAngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }

    protected internal override void OnEnable() => World.Physics.AddBody(this);

    protected internal override void OnDisable() => World.Physics.RemoveBody(this);
}
