/*
 * Tests when Dressing lets figures share a joint's merged mesh and when it must make a new one.
 * Each test dresses a two-jointed figure through the Dress helper, usually twice in the same
 * world, and compares the resulting meshes by reference. Usual is the common outfit; the other
 * tests change it in one small way or bring in a mesh that was not made by Shapes.
 */
using System.Numerics;
using MinaretRun.Content.Prefabs;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Tests.Prefabs;

public class DressingTests
{
    private static readonly Color32 Cloth = new(180, 40, 60, 255);

    /// <summary>A figure of two joints dressed with <paramref name="dress"/>; the meshes its joints draw.</summary>
    private static (Mesh Arm, Mesh Leg) Dress(World world, Action<Dressing, Transform, Transform> dress)
    {
        SceneObject arm = world.CreateObject("Arm"), leg = world.CreateObject("Leg");
        // Each call has a Dressing of its own, so a mesh shared by two calls must come from
        // something that outlives the instance.
        var d = new Dressing();
        dress(d, arm.Transform, leg.Transform);
        d.Finish(world, new Material("Body"));
        // The renderers are asked for after Finish, which is the step that merges the pieces into
        // the joints' meshes.
        return (d.RendererOf(arm.Transform)!.Mesh!, d.RendererOf(leg.Transform)!.Mesh!);
    }

    /// <summary>
    /// The arm has one piece without a turn and one with, and the leg has a scaled one, so turns
    /// and scales both take part in the sharing.
    /// </summary>
    private static void Usual(Dressing d, Transform arm, Transform leg)
    {
        d.Part(arm, Shapes.Box(new Vector3(0.2f, 0.6f, 0.2f), Cloth), new Vector3(0f, -0.3f, 0f));
        d.Part(arm, Shapes.Sphere(0.12f, Cloth, 8, 6), new Vector3(0f, -0.62f, 0f), new Vector3(10f, 0f, 0f));
        d.Part(leg, Shapes.Cylinder(0.1f, 0.8f, Cloth, 8), new Vector3(0f, -0.4f, 0f), scale: new Vector3(1f, 1f, 1.2f));
    }

    [Fact]
    public void Figures_dressed_alike_share_each_joints_mesh_which_is_the_merge_of_its_pieces()
    {
        var world = new World();
        (Mesh arm1, Mesh leg1) = Dress(world, Usual);
        (Mesh arm2, Mesh leg2) = Dress(world, Usual);
        Assert.Same(arm1, arm2);
        Assert.Same(leg1, leg2);
        Assert.NotSame(arm1, leg1);

        // Builds the expected mesh by hand, with the same pieces in the same order. Identity, One
        // and White are written out where Usual leaves the turn, scale or tint to Part's defaults.
        var merged = new MeshBatch("Arm Mesh");
        merged.Add(Shapes.Box(new Vector3(0.2f, 0.6f, 0.2f), Cloth), new Vector3(0f, -0.3f, 0f), Quaternion.Identity, Vector3.One, Color.White);
        merged.Add(Shapes.Sphere(0.12f, Cloth, 8, 6), new Vector3(0f, -0.62f, 0f), Mathx.FromEuler(new Vector3(10f, 0f, 0f)), Vector3.One, Color.White);
        Mesh expected = merged.ToMesh();
        // The merged mesh is named after its joint, which is why a joint's name also decides
        // whether a mesh can be shared.
        Assert.Equal("Arm Mesh", arm1.Name);
        Assert.Equal(expected.Positions, arm1.Positions);
        Assert.Equal(expected.Normals, arm1.Normals);
        Assert.Equal(expected.Colors, arm1.Colors);
        Assert.Equal(expected.Triangles, arm1.Triangles);
    }

    public static TheoryData<string> Differences => new() { "a piece a hair lower", "a piece turned", "pieces in another order", "another colour", "another joint name" };

    [Theory]
    [MemberData(nameof(Differences))]
    public void A_joint_dressed_even_slightly_otherwise_gets_a_mesh_of_its_own(string difference)
    {
        var world = new World();
        (Mesh usual, _) = Dress(world, Usual);
        Mesh box = Shapes.Box(new Vector3(0.2f, 0.6f, 0.2f), Cloth), ball = Shapes.Sphere(0.12f, Cloth, 8, 6);
        (Mesh other, _) = Dress(world, (d, arm, leg) =>
        {
            // Renamed before Finish runs, so the new name is the one the merge sees.
            if (difference == "another joint name") arm.Owner.Name = "Forearm";
            // Adding 1 to the bits of a negative float gives the next one further from zero: -0.3
            // drops by about 0.00000003, the smallest change a float can hold there. A comparison
            // with any tolerance would take the two arms for the same.
            float y = difference == "a piece a hair lower" ? BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(-0.3f) + 1) : -0.3f;
            Vector3 turn = difference == "a piece turned" ? new Vector3(11f, 0f, 0f) : new Vector3(10f, 0f, 0f);
            if (difference == "another colour") box = Shapes.Box(new Vector3(0.2f, 0.6f, 0.2f), new Color32(180, 40, 61, 255));
            // The ball goes in either before or after the box, never both, so this case has the
            // same two pieces and differs only in their order.
            if (difference == "pieces in another order") d.Part(arm, ball, new Vector3(0f, -0.62f, 0f), turn);
            d.Part(arm, box, new Vector3(0f, y, 0f));
            if (difference != "pieces in another order") d.Part(arm, ball, new Vector3(0f, -0.62f, 0f), turn);
            d.Part(leg, Shapes.Cylinder(0.1f, 0.8f, Cloth, 8), new Vector3(0f, -0.4f, 0f));
        });
        Assert.NotSame(usual, other);
    }

    [Fact]
    public void A_joint_with_a_mesh_of_the_figures_own_is_merged_afresh_and_not_kept()
    {
        var world = new World();
        // This one mesh instance is used in both calls, yet the arms still come out as separate
        // meshes with equal positions.
        Mesh own = MeshShapes.Box(Vector3.One, Cloth);
        void WithOwn(Dressing d, Transform arm, Transform leg)
        {
            d.Part(arm, own, Vector3.Zero);
            d.Part(leg, Shapes.Box(Vector3.One, Cloth), Vector3.Zero);
        }
        (Mesh arm1, Mesh leg1) = Dress(world, WithOwn);
        (Mesh arm2, Mesh leg2) = Dress(world, WithOwn);
        Assert.NotSame(arm1, arm2);
        Assert.Equal(arm1.Positions, arm2.Positions);
        // The mesh of its own on the arm does not keep the leg, made from Shapes alone, from being
        // shared.
        Assert.Same(leg1, leg2);
    }
}
