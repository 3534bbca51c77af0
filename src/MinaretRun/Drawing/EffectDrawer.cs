using MinaretRun.Engine.Rendering;
using Raylib_cs;

namespace MinaretRun.Drawing;

/// <summary>
/// Beams and particle effects, drawn after the meshes as camera-facing quads through Raylib's batch:
/// particles as soft round sprites, beams as a wide faint glow under a thin bright core, both blended
/// additively over the scene and tested against (but never writing) depth.
/// </summary>
internal sealed class EffectDrawer : IDisposable
{
    private const int MaxBeamPoints = 64;

    private readonly Raylib_cs.Texture2D _soft;
    private readonly Vector3[] _beamPoints = new Vector3[MaxBeamPoints];

    public EffectDrawer()
    {
        Image image = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_soft, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>Draws every visible beam and effect; returns the batches drawn.</summary>
    public int Draw(RenderingSystem rendering, Camera camera)
    {
        IReadOnlyList<LineBeam> beams = rendering.Beams;
        IReadOnlyList<ParticleBurst> effects = rendering.Effects;
        if (beams.Count == 0 && effects.Count == 0) return 0;

        Vector3 eye = RaylibSpace.ToRaylib(camera.Transform.Position);
        Vector3 right = RaylibSpace.ToRaylib(camera.Transform.Right);
        Vector3 up = RaylibSpace.ToRaylib(camera.Transform.Up);
        int batches = 0;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < effects.Count; i++)
        {
            ParticleBurst effect = effects[i];
            if (!effect.IsActiveAndEnabled) continue;
            ReadOnlySpan<Particle> particles = effect.Particles;
            for (int p = 0; p < particles.Length; p++)
            {
                if (!particles[p].IsAlive) continue;
                float half = effect.SizeOf(particles[p]) * 0.5f;
                Quad(RaylibSpace.ToRaylib(particles[p].Position), right * half, up * half, SceneRenderer.ToRaylib(effect.ColorOf(particles[p])));
            }
        }
        for (int i = 0; i < beams.Count; i++)
        {
            LineBeam beam = beams[i];
            if (!beam.IsVisible) continue;
            int count = beam.GetPoints(_beamPoints);
            Engine.Rendering.Color color = beam.Color;
            Raylib_cs.Color glow = SceneRenderer.ToRaylib(color.WithAlpha(color.A * 0.35f));
            Raylib_cs.Color core = SceneRenderer.ToRaylib(Engine.Rendering.Color.Lerp(color, Engine.Rendering.Color.White, 0.6f));
            for (int s = 0; s + 1 < count; s++)
            {
                Vector3 a = RaylibSpace.ToRaylib(_beamPoints[s]);
                Vector3 b = RaylibSpace.ToRaylib(_beamPoints[s + 1]);
                Strip(a, b, eye, beam.Width * 2.5f, glow);
                Strip(a, b, eye, beam.Width * 0.6f, core);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        batches++;
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return batches;
    }

    private static void Quad(Vector3 centre, Vector3 right, Vector3 up, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(centre - right + up, 0f, 0f);
        Vertex(centre - right - up, 0f, 1f);
        Vertex(centre + right - up, 1f, 1f);
        Vertex(centre + right + up, 1f, 0f);
    }

    /// <summary>A quad along a to b, turned to face the eye, <paramref name="width"/> across; soft along its edges.</summary>
    private static void Strip(Vector3 a, Vector3 b, Vector3 eye, float width, Raylib_cs.Color color)
    {
        Vector3 along = b - a;
        Vector3 side = Vector3.Cross(along, eye - (a + b) * 0.5f);
        if (side.LengthSquared() < 1e-12f) return;
        side = Vector3.Normalize(side) * (width * 0.5f);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // The sprite's middle row runs along the beam: full at the centre line, clear at the sides.
        Vertex(a + side, 0.5f, 0f);
        Vertex(a - side, 0.5f, 1f);
        Vertex(b - side, 0.5f, 1f);
        Vertex(b + side, 0.5f, 0f);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
