using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Game.Tests.UI;

namespace MinaretRun.Game.Tests.Cameras;

public class CameraOcclusionTests
{
    private const float Frame = 1f / 60f;

    public CameraOcclusionTests() => HudKit.ResetStatics();

    public enum Move { Piece, Parent, MeshInPlace }

    /// <summary>
    /// The camera 10 units behind a runner at the origin, and a one-unit box beside the line of sight
    /// (at x = 3), under a parent: each way of bringing the box onto the line is seen on the next frame,
    /// and taking it off again gives it back.
    /// </summary>
    [Theory]
    [InlineData(Move.Piece)]
    [InlineData(Move.Parent)]
    [InlineData(Move.MeshInPlace)]
    public void A_piece_is_judged_where_it_stands_now_however_it_came_there(Move move)
    {
        var world = new World();
        Transform runner = world.CreateObject("runner").Transform;
        TweenController.instance = new TweenController();
        TweenController.instance.playerCar.charState = new CharStateScript { movingCharacter = runner };

        SceneObject eye = world.CreateObject("camera");
        eye.Transform.Position = new Vector3(0f, 1.1f, -10f);
        CameraOcclusion occlusion = eye.AddBehaviour<CameraOcclusion>();

        Transform parent = world.CreateObject("piece parent").Transform;
        SceneObject piece = world.CreateObject("piece", parent);
        piece.Transform.LocalPosition = new Vector3(3f, 1.1f, -5f);
        piece.AddBehaviour<SeeThroughPiece>();
        MeshRenderer renderer = piece.AddBehaviour<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(Vector3.One, new Color32(255, 255, 255, 255));
        Vector3[] narrow = (Vector3[])renderer.Mesh.Positions.Clone();

        world.Frame(Frame, World.DrawNothing);
        Assert.True(renderer.Enabled);
        Assert.Equal(0, occlusion.HiddenCount);

        Bring(onTheLine: true);
        world.Frame(Frame, World.DrawNothing);
        Assert.False(renderer.Enabled);
        Assert.Equal(1, occlusion.HiddenCount);

        Bring(onTheLine: false);
        world.Frame(Frame, World.DrawNothing);
        Assert.True(renderer.Enabled);
        Assert.Equal(0, occlusion.HiddenCount);

        void Bring(bool onTheLine)
        {
            switch (move)
            {
                case Move.Piece:
                    piece.Transform.LocalPosition = new Vector3(onTheLine ? 0f : 3f, 1.1f, -5f);
                    break;
                case Move.Parent:
                    parent.Position = new Vector3(onTheLine ? -3f : 0f, 0f, 0f);
                    break;
                case Move.MeshInPlace:
                    // Widened to reach the line, edited in the arrays the mesh already holds.
                    Vector3[] positions = renderer.Mesh!.Positions;
                    for (int i = 0; i < positions.Length; i++)
                        positions[i] = onTheLine ? narrow[i] * new Vector3(8f, 1f, 1f) : narrow[i] * new Vector3(0.125f, 1f, 1f);
                    renderer.Mesh.MarkChanged();
                    break;
            }
        }
    }
}
