/*
 * Builds the small scenes that the physics tests share and records what happens in them. Static,
 * Kinematic and SolidBox place objects with colliders, Log attaches a ContactLog to one of them,
 * and Steps then advances the world. During those steps a Mover shifts its object and the
 * ContactLog turns callbacks into text entries, which tests read back with Count or Phases.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;

namespace MinaretRun.Engine.Tests.Physics;

/// <summary>
/// AllocationTests casts i % 3 to this type, so the values must stay 0 to 2.
/// </summary>
public enum ShapeType { Box, Sphere, Capsule }

/// <summary>Writes every contact callback it receives as "phase other@step".</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Entries = new();
    /// <summary>
    /// Runs on trigger enters, not on collision hits, and lets a test act from inside the callback.
    /// </summary>
    public Action<ContactLog, Collider>? OnEnter;
    /// <summary>
    /// Both fields hold the latest collision enter; stays and exits leave them as they are.
    /// </summary>
    public Vector3 LastNormal;
    public Vector3 LastRelativeVelocity;

    /// <summary>
    /// Rounds because the float quotient may fall just short of a whole step: 2.9999 must give 3,
    /// where a bare cast would give 2.
    /// </summary>
    private int Step => (int)MathF.Round(Time.FixedTime / Time.FixedDeltaTime);

    private void Write(string phase, Collider other) => Entries.Add($"{phase} {other.Name}@{Step}");

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Written before the handler runs, so the handler already finds this entry in the list.
        Write("enter", other);
        OnEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerStay(Collider other) => Write("stay", other);

    protected internal override void OnTriggerExit(Collider other) => Write("exit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Write("hit", collision.Collider);
        LastNormal = collision.Normal;
        LastRelativeVelocity = collision.RelativeVelocity;
    }

    protected internal override void OnCollisionStay(Collision collision) => Write("touch", collision.Collider);

    protected internal override void OnCollisionExit(Collision collision) => Write("part", collision.Collider);

    public int Count(string phase)
    {
        int n = 0;
        foreach (string entry in Entries)
            if (entry.StartsWith(phase + " ", StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The phases alone, in order: "enter", "stay", ..., "exit".</summary>
    public List<string> Phases()
    {
        var phases = new List<string>();
        // Cuts at the first space, so phase words must not contain one; collider names may, as in
        // "moving box".
        foreach (string entry in Entries) phases.Add(entry[..entry.IndexOf(' ')]);
        return phases;
    }
}

/// <summary>Moves its object by a constant velocity on each physics step, as racers are moved by code.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 Velocity;

    protected internal override void OnPhysicsStep() => Transform.Position += Velocity * Time.DeltaTime;
}

public static class PhysicsScene
{
    /// <summary>A unit shape on a new object: box of size 1, sphere of radius 0.5, or capsule of radius 0.5 and height 2 along Y.</summary>
    public static Collider AddShape(SceneObject obj, ShapeType type, bool trigger)
    {
        Collider collider = type switch
        {
            ShapeType.Box => obj.AddBehaviour<BoxCollider>(),
            ShapeType.Sphere => obj.AddBehaviour<SphereCollider>(),
            _ => obj.AddBehaviour<CapsuleCollider>(),
        };
        collider.IsTrigger = trigger;
        return collider;
    }

    public static SceneObject Static(World world, string name, Vector3 position, ShapeType type = ShapeType.Box, bool trigger = true)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        AddShape(obj, type, trigger);
        return obj;
    }

    public static SceneObject Kinematic(World world, string name, Vector3 position, ShapeType type = ShapeType.Box, bool trigger = false, Vector3 velocity = default)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddBehaviour<RigidBody>().IsKinematic = true;
        AddShape(obj, type, trigger);
        // Without a velocity no Mover is added, and the object stays where the test puts it.
        if (velocity != Vector3.Zero) obj.AddBehaviour<Mover>().Velocity = velocity;
        return obj;
    }

    public static BoxCollider SolidBox(World world, string name, Vector3 position, Vector3 size)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        BoxCollider box = obj.AddBehaviour<BoxCollider>();
        box.Size = size;
        // IsTrigger is left untouched here, unlike in AddShape, so the box keeps the collider's
        // default.
        return box;
    }

    public static ContactLog Log(SceneObject obj) => obj.AddBehaviour<ContactLog>();

    /// <summary>Runs frames of one physics step each.</summary>
    public static void Steps(World world, int count)
    {
        // One frame of 0.02 seconds makes one physics step; a different frame length would break
        // that count.
        for (int i = 0; i < count; i++) world.Frame(0.02f);
    }
}
