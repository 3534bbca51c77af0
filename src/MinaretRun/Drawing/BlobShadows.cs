using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using Raylib_cs;
using BoundingBox = MinaretRun.Engine.Rendering.BoundingBox;

namespace MinaretRun.Drawing;

/// <summary>
/// Soft dark discs on the ground under renderers that ask for one (<see cref="MeshRenderer.CastsBlobShadow"/>):
/// sized by the renderer's footprint and fading as it rises above the ground, so a jump reads at a glance.
/// </summary>
internal sealed class BlobShadows : IDisposable
{
    private const float MaxHeight = 4f;
    private const float Lift = 0.03f;
    private const float Darkness = 0.5f;

    private readonly Raylib_cs.Mesh _disc;
    private readonly Raylib_cs.Texture2D _texture;

    public BlobShadows(LitShader shader)
    {
        _ = shader;
        // Raylib's plane faces +Y, which the Z flip leaves alone.
        _disc = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        Image image = Raylib.GenImageGradientRadial(64, 64, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_texture, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>Finds the ground under a point: its height, or null when there is none within reach.</summary>
    public Func<World, Vector3, float?>? GroundProbe { get; set; }

    public int Draw(World world, RenderingSystem rendering, SceneRenderer renderer)
    {
        IReadOnlyList<MeshRenderer> renderers = rendering.Renderers;
        int drawn = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.CastsBlobShadow || !r.IsVisible) continue;
            BoundingBox bounds = r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorld * rendering.DrawOffset(r));
            Vector3 feet = new(bounds.Center.X, bounds.Min.Y, bounds.Center.Z);
            float? ground = GroundProbe?.Invoke(world, feet + new Vector3(0f, 0.1f, 0f));
            float groundY = ground ?? 0f;
            float height = MathF.Max(0f, feet.Y - groundY);
            if (height >= MaxHeight) continue;
            float fade = 1f - height / MaxHeight;
            float size = MathF.Max(bounds.Extents.X, bounds.Extents.Z) * 2.2f * (0.7f + 0.3f * fade);
            if (drawn == 0)
            {
                renderer.SetBlend(5, 10);
                renderer.SetDepthMask(false);
            }
            Matrix4x4 model = Matrix4x4.CreateScale(size, 1f, size)
                * Matrix4x4.CreateTranslation(RaylibSpace.ToRaylib(new Vector3(feet.X, groundY + Lift, feet.Z)));
            renderer.DrawExtra(_disc, model, _texture, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(255 * Darkness * fade)), unlit: true);
            drawn++;
        }
        return drawn;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_disc);
        Raylib.UnloadTexture(_texture);
    }
}
