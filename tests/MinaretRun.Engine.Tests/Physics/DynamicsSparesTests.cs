using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Physics;

/// <summary>Shapes a body leaves behind are reused by the next one, at the next one's size and placing.</summary>
public class DynamicsSparesTests
{
    /// <summary>A body of one box, or of two side by side (each then placed off the centre of mass).</summary>
    private static RigidBody Body(World world, string name, Vector3 position, float size, int pieces)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        for (int i = 0; i < pieces; i++)
        {
            SceneObject piece = world.CreateObject(name + "/" + i, obj.Transform);
            piece.Transform.LocalPosition = new Vector3(pieces == 1 ? 0f : (i - 0.5f) * size, 0f, 0f);
            piece.AddBehaviour<BoxCollider>().Size = new Vector3(size);
        }
        return obj.AddBehaviour<RigidBody>();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_body_made_after_others_left_rests_at_its_own_size(int pieces)
    {
        var world = new World();
        SolidBox(world, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        // More than the simulation keeps at the start, so the later bodies take only shapes given back.
        var small = new List<RigidBody>();
        for (int i = 0; i < 12; i++) small.Add(Body(world, "small" + i, new Vector3(i * 2f - 12f, 0.5f, 0f), 0.5f, pieces));
        Steps(world, 5);
        foreach (RigidBody body in small) world.Destroy(body.Owner);
        Steps(world, 1);

        var big = new List<RigidBody>();
        for (int i = 0; i < 12; i++) big.Add(Body(world, "big" + i, new Vector3(i * 4.5f - 25f, 3f, 5f), 2f, pieces));
        Steps(world, 150);
        foreach (RigidBody body in big)
        {
            Assert.InRange(body.Transform.Position.Y, 0.95f, 1.05f);
            Assert.InRange(body.Transform.Position.X - (big.IndexOf(body) * 4.5f - 25f), -0.1f, 0.1f);
        }
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}
