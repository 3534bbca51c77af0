using System.Reflection;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// A short private run of the simulation at scene load, far below the level: a pile of boxes that touch
/// one another and a floor, stepped a few times (they may sleep at once, so the sleep check runs too),
/// with the level's stand-ins already in, as some of Jitter's buffers go by all the bodies it holds.
/// Jitter grows its pair tables, arbiter and island pools and the stack of its sleep check on first use;
/// after this a race's knocks and crash boxes find them grown. The boxes stay behind as the parked counterparts that bodies take (see Dynamics.Spares).
/// </summary>
internal sealed partial class Dynamics
{
    // More than a race keeps in play at once: a burst of crash boxes beside a knocked obstacle or two.
    private const int WarmUpBodies = 32;

    private const int WarmUpSteps = 3;

    // Room in a stand-in's contact set for the bodies that come to rest on it together.
    private const int StandInContactRoom = 3;

    private const int BodyContactRoom = 7;

    private static readonly JVector WarmUpOrigin = new(0f, -100000f, 0f);

    // Jitter grows each body's contact set and list of touching bodies on its first contacts, inside
    // its step; there is no public way to size them, so these reach its internal fields. Null when a
    // Jitter release renames them: the sets then grow in mid-race as before (a test watches for it).
    private static readonly FieldInfo? ContactSetField = typeof(JBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly FieldInfo? ConnectionsField = typeof(JBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    private readonly List<JBody> _warmUpBodies = new(WarmUpBodies);

    internal static bool CanSizeContacts => ContactSetField is not null && ConnectionsField is not null;

    private void WarmUp()
    {
        JBody floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(200f, 1f, 200f), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        floor.Position = WarmUpOrigin;
        for (int i = 0; i < WarmUpBodies; i++)
        {
            JBody box = _world.CreateRigidBody();
            if (i == 0) _freshDeactivationTime = box.DeactivationTime;
            RoomForContacts(box, BodyContactRoom);
            box.AddShape(TakeShape(WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f))), MassInertiaUpdateMode.Update);
            // Pairs side by side and stacked two high, so each box touches the floor or a neighbour.
            int column = i / 2;
            box.Position = WarmUpOrigin + new JVector(column % 8 * 4f + i % 2 * 0.95f, 0.99f + column / 8 % 2 * 0.99f, column / 8 * 4f);
            box.DeactivationTime = TimeSpan.Zero;
            box.Damping = (0f, 0f);
            _warmUpBodies.Add(box);
        }
        for (int i = 0; i < WarmUpSteps; i++) _world.Step(0.02f, multiThread: false);
        for (int i = 0; i < _warmUpBodies.Count; i++) ParkBody(_warmUpBodies[i]);
        _warmUpBodies.Clear();
        _world.Remove(floor);
    }

    private static void RoomForContacts(JBody native, int count)
    {
        if (ContactSetField?.GetValue(native) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(count);
        if (ConnectionsField?.GetValue(native) is List<JBody> connections) connections.EnsureCapacity(count);
    }
}
