using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// A short private run of the simulation at scene load, far below the level: a pile of boxes that touch
/// one another and a floor, stepped until they sleep and then taken out. Jitter grows its pair tables,
/// contact buffers, islands and the stacks of its sleep check on first use; after this a race's knocks
/// and crash boxes find them grown.
/// </summary>
internal sealed partial class Dynamics
{
    // More than a race keeps in play at once: a burst of crash boxes beside a knocked obstacle or two.
    private const int WarmUpBodies = 32;

    private const int WarmUpSteps = 8;

    private static readonly JVector WarmUpOrigin = new(0f, -100000f, 0f);

    private readonly List<JBody> _warmUpBodies = new(WarmUpBodies + 1);

    private void WarmUp()
    {
        JBody floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(200f, 1f, 200f), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        floor.Position = WarmUpOrigin;
        _warmUpBodies.Add(floor);
        for (int i = 0; i < WarmUpBodies; i++)
        {
            JBody box = _world.CreateRigidBody();
            box.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Update);
            // Pairs side by side and stacked two high, so each box touches the floor or a neighbour.
            int column = i / 2;
            box.Position = WarmUpOrigin + new JVector(column % 8 * 4f + (i % 2) * 0.95f, 0.99f + column / 8 % 2 * 0.99f, column / 8 * 4f);
            box.DeactivationTime = TimeSpan.Zero;
            box.Damping = (0f, 0f);
            _warmUpBodies.Add(box);
        }
        for (int i = 0; i < WarmUpSteps; i++) _world.Step(0.02f, multiThread: false);
        for (int i = 0; i < _warmUpBodies.Count; i++) _world.Remove(_warmUpBodies[i]);
        _warmUpBodies.Clear();
    }
}
