using System.Numerics;
using MinaretRun.Content.Hud;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Track;

/// <summary>
/// The labels of a level: a painted board on a pole at the placement's place, the board turning on
/// the pole to face the camera (<see cref="LabelLookAt"/>). The pole is merged into the track's stone;
/// the board is its own object so that it can turn.
/// </summary>
internal static class LabelPieces
{
    public const float BoardWidth = 1.5f;
    public const float BoardHeight = 1.1f;
    private const float BoardDepth = 0.08f;

    private static readonly Dictionary<LabelSign, Lazy<Material>> Faces = Enum.GetValues<LabelSign>()
        .ToDictionary(s => s, s => new Lazy<Material>(() => new Material("Label " + s) { MainTexture = Paint(s) }));

    private static readonly Lazy<Material> BoardMaterial = new(() => new Material("Label board"));

    public static List<LabelLookAt> Build(World world, Transform root, TrackPath path, LevelDefinition level, ThemePalette palette, TrackBuilder.Chunks chunks)
    {
        var labels = new List<LabelLookAt>();
        SceneObject? parent = null;
        foreach (Placement p in level.Placements)
        {
            if (p is not LabelPlacement label) continue;
            parent ??= world.CreateObject("Labels", root);
            TrackFrame f = path.FrameAt(label.At);
            Vector3 foot = f.At(label.Offset);
            float poleHeight = label.Height - BoardHeight * 0.5f;
            chunks.Stone(label.At).Box(foot + Vector3.UnitY * (poleHeight * 0.5f), new Vector3(0.12f, poleHeight, 0.12f), Mathx.LookRotation(f.Forward), palette.Trim);

            // Its face looks back down the track, at the racers coming: the side the camera sees.
            SceneObject board = world.CreateObject("Label " + label.Sign, parent.Transform);
            board.Transform.SetPositionAndRotation(foot + Vector3.UnitY * label.Height, Mathx.LookRotation(f.Forward));
            var frame = new MeshBatch("Label board");
            frame.Box(Vector3.Zero, new Vector3(BoardWidth + 0.12f, BoardHeight + 0.12f, BoardDepth), Quaternion.Identity, palette.Trim);
            Renderer(board, frame.ToMesh(), BoardMaterial.Value);

            SceneObject face = world.CreateObject("Face", board.Transform);
            var quad = new MeshBatch("Label face");
            float hw = BoardWidth * 0.5f, hh = BoardHeight * 0.5f, z = -BoardDepth * 0.5f - 0.01f;
            quad.Quad(new Vector3(-hw, -hh, z), new Vector3(hw, -hh, z), new Vector3(hw, hh, z), new Vector3(-hw, hh, z), Color.White,
                new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f));
            Renderer(face, quad.ToMesh(), Faces[label.Sign].Value);

            labels.Add(board.AddBehaviour<LabelLookAt>());
        }
        return labels;
    }

    private static void Renderer(SceneObject on, Mesh mesh, Material material)
    {
        var renderer = on.AddBehaviour<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }

    /// <summary>The sign's picture on a plum board in a gold frame, as the HUD draws its panels.</summary>
    private const int FaceWidth = 192, FaceHeight = 140;

    /// <summary>A sign's face, painted when first drawn (never, headless).</summary>
    private static Texture2D Paint(LabelSign sign)
        => Texture2D.Deferred(FaceWidth, FaceHeight, "label " + sign, pixels => Draw(sign).WriteTo(pixels));

    private static Painter Draw(LabelSign sign)
    {
        const int w = FaceWidth, h = FaceHeight;
        var p = new Painter(w, h).Frame(18f, 9f, HudArt.Gold, HudArt.Plum, HudArt.PlumDark);
        Color gold = HudArt.Gold, red = new(0.85f, 0.18f, 0.14f), ink = new(0.14f, 0.05f, 0.12f);
        switch (sign)
        {
            case LabelSign.Left:
            case LabelSign.Right:
                float s = sign == LabelSign.Right ? 1f : -1f;
                float cx = w * 0.5f;
                p.Polygon(gold,
                    new Vector2(cx - s * 58f, 56f), new Vector2(cx + s * 6f, 56f), new Vector2(cx + s * 6f, 30f),
                    new Vector2(cx + s * 62f, 70f), new Vector2(cx + s * 6f, 110f), new Vector2(cx + s * 6f, 84f), new Vector2(cx - s * 58f, 84f));
                break;
            case LabelSign.Caution:
                p.Polygon(gold, new Vector2(w * 0.5f, 22f), new Vector2(w * 0.5f + 58f, 118f), new Vector2(w * 0.5f - 58f, 118f));
                p.Line(w * 0.5f, 52f, w * 0.5f, 88f, 12f, red);
                p.Circle(w * 0.5f, 104f, 7f, red);
                break;
            default:
                p.Star(w * 0.5f, h * 0.5f + 4f, 54f, 23f, gold);
                p.Circle(w * 0.5f, h * 0.5f + 4f, 9f, ink);
                break;
        }
        return p;
    }
}
