using MinaretRun.Content.Track;
using MinaretRun.Engine.Rendering;
using Raylib_cs;
using EngineColor = MinaretRun.Engine.Rendering.Color;

namespace MinaretRun.Drawing;

/// <summary>
/// The sky behind the scene: the camera's clear colour overhead blending down (through the theme's
/// band, when it has one) to the horizon colour (the fog colour when there is fog, so far surfaces melt
/// into the sky), with the horizon line where the camera's pitch puts it; then the theme's stars, storm
/// clouds, sun or moon and lightning. It is drawn after the opaque meshes, on the far plane with the
/// depth test on, so only the pixels no surface covers are shaded. Everything goes through Raylib's
/// immediate batch in clip space: no allocation, one or two draw calls.
/// </summary>
internal static class SkyGradient
{
    private const float FarDepth = 0.99999f;
    private const int DiscSegments = 28;
    private const int CloudCount = 16;

    private static Vector3[] _stars = [];
    private static float[] _starShine = [];
    private static int _starSeed = int.MinValue, _starCount = -1;

    /// <summary>Clears the frame to the horizon colour; call before any 3D drawing.</summary>
    public static void Clear(Camera camera) => Raylib.ClearBackground(SceneRenderer.ToRaylib(HorizonColor(camera)));

    /// <summary>Draws the sky above the horizon inside the camera's 3D pass, after the opaque surfaces.</summary>
    public static void Draw(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, in Matrix4x4 viewProjection, int width, int height)
    {
        float horizonY = HorizonPixel(camera, viewProjection, width, height);
        if (horizonY <= 0f) return;
        SkyLook? look = camera.Owner.GetBehaviour<SkyLook>();
        float flash = look?.Flash ?? 0f;
        // Window rows to clip space: row 0 is y = 1, the last row y = -1.
        float bottom = 1f - 2f * MathF.Min(horizonY, height) / height;
        EngineColor topColor = Flashed(camera.ClearColor, flash);
        EngineColor horizonColor = Flashed(HorizonColor(camera), flash);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Quads);
        if (look?.Band is { } band)
        {
            // The band sits a third of the way up from the horizon to the top of the window.
            float middle = bottom + (1f - bottom) * 0.34f;
            Strip(Flashed(band, flash), horizonColor, middle, bottom);
            Strip(topColor, Flashed(band, flash), 1f, middle);
        }
        else
        {
            Strip(topColor, horizonColor, 1f, bottom);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();

        if (look is not null)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            float sx = projection.M11, sy = projection.M22;
            if (look.Stars > 0) Stars(look, viewProjection, width, height, horizonColor);
            if (look.Body != SkyBody.None) Body(look, viewProjection, sx, sy);
            if (look.Storm) Clouds(look, viewProjection, sx, sy, horizonColor, camera.World.Time.UnscaledTime);
            if (flash > 0.25f) Bolt(look, flash, bottom, width);
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private static EngineColor Flashed(EngineColor c, float flash)
        => flash <= 0f ? c : EngineColor.Lerp(c, new EngineColor(0.85f, 0.92f, 1f), flash * 0.55f);

    private static void Strip(EngineColor top, EngineColor bottomColor, float y0, float y1)
    {
        Raylib_cs.Color t = SceneRenderer.ToRaylib(top), b = SceneRenderer.ToRaylib(bottomColor);
        Rlgl.Color4ub(t.R, t.G, t.B, 255);
        Rlgl.Vertex3f(-1f, y0, FarDepth);
        Rlgl.Color4ub(b.R, b.G, b.B, 255);
        Rlgl.Vertex3f(-1f, y1, FarDepth);
        Rlgl.Vertex3f(1f, y1, FarDepth);
        Rlgl.Color4ub(t.R, t.G, t.B, 255);
        Rlgl.Vertex3f(1f, y0, FarDepth);
    }

    /// <summary>Clip-space x and y of a direction seen from the camera; false when it is behind.</summary>
    private static bool Project(Vector3 engineDirection, in Matrix4x4 viewProjection, out float x, out float y)
    {
        Vector4 clip = Vector4.Transform(new Vector4(RaylibSpace.ToRaylib(engineDirection), 0f), viewProjection);
        x = y = 0f;
        if (clip.W <= 1e-4f) return false;
        x = clip.X / clip.W;
        y = clip.Y / clip.W;
        return x > -1.3f && x < 1.3f && y > -1.3f && y < 1.3f;
    }

    private static void Stars(SkyLook look, in Matrix4x4 viewProjection, int width, int height, EngineColor horizon)
    {
        if (look.StarSeed != _starSeed || look.Stars != _starCount) MakeStars(look.StarSeed, look.Stars);
        float px = 2f / MathF.Max(1, width), py = 2f / MathF.Max(1, height);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < _stars.Length; i++)
        {
            if (!Project(_stars[i], viewProjection, out float x, out float y)) continue;
            float shine = _starShine[i];
            // Low stars fade into the horizon's glow.
            float fade = Math.Clamp(_stars[i].Y * 4f, 0f, 1f);
            EngineColor c = EngineColor.Lerp(horizon, new EngineColor(1f, 0.97f, 0.9f), shine * fade);
            float size = 0.8f + shine * 1.4f;
            Raylib_cs.Color rc = SceneRenderer.ToRaylib(c);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, (byte)(255 * fade));
            Rlgl.Vertex3f(x - size * px, y + size * py, FarDepth);
            Rlgl.Vertex3f(x - size * px, y - size * py, FarDepth);
            Rlgl.Vertex3f(x + size * px, y - size * py, FarDepth);
            Rlgl.Vertex3f(x + size * px, y + size * py, FarDepth);
        }
        Rlgl.End();
    }

    private static void MakeStars(int seed, int count)
    {
        var random = new Random(seed * 7919 + 17);
        _stars = new Vector3[count];
        _starShine = new float[count];
        for (int i = 0; i < count; i++)
        {
            float azimuth = (float)random.NextDouble() * MathF.Tau;
            // More stars high up than at the horizon, none below 3°.
            float elevation = MathF.Asin(0.05f + 0.95f * (float)random.NextDouble());
            _stars[i] = new Vector3(MathF.Sin(azimuth) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Cos(azimuth) * MathF.Cos(elevation));
            float r = (float)random.NextDouble();
            _starShine[i] = r * r;
        }
        _starSeed = seed;
        _starCount = count;
    }

    private static void Body(SkyLook look, in Matrix4x4 viewProjection, float sx, float sy)
    {
        if (!Project(look.BodyDirection, viewProjection, out float x, out float y)) return;
        float r = MathF.Tan(look.BodySize * Engine.Core.Mathx.Deg2Rad);
        bool moon = look.Body == SkyBody.Moon;
        EngineColor c = look.BodyColor;
        // A soft glow first, then the disc (and the moon's darker seas).
        Disc(x, y, r * sx * (moon ? 3f : 4.5f), r * sy * (moon ? 3f : 4.5f), c, moon ? 0.22f : 0.45f, 0f);
        Disc(x, y, r * sx * 1.6f, r * sy * 1.6f, c, moon ? 0.25f : 0.6f, 0f);
        Disc(x, y, r * sx, r * sy, c, 1f, 1f);
        if (moon)
        {
            EngineColor sea = EngineColor.Lerp(c, new EngineColor(0.55f, 0.6f, 0.72f), 0.55f);
            Disc(x - r * sx * 0.3f, y + r * sy * 0.25f, r * sx * 0.32f, r * sy * 0.3f, sea, 0.8f, 0.8f);
            Disc(x + r * sx * 0.28f, y - r * sy * 0.2f, r * sx * 0.22f, r * sy * 0.24f, sea, 0.7f, 0.7f);
            Disc(x + r * sx * 0.15f, y + r * sy * 0.45f, r * sx * 0.14f, r * sy * 0.14f, sea, 0.6f, 0.6f);
        }
    }

    /// <summary>A filled ellipse in clip space: <paramref name="centreAlpha"/> at its middle, <paramref name="edgeAlpha"/> at its rim.</summary>
    private static void Disc(float x, float y, float rx, float ry, EngineColor color, float centreAlpha, float edgeAlpha)
    {
        Raylib_cs.Color c = SceneRenderer.ToRaylib(color);
        byte a0 = (byte)(255 * Math.Clamp(centreAlpha, 0f, 1f)), a1 = (byte)(255 * Math.Clamp(edgeAlpha, 0f, 1f));
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < DiscSegments; i++)
        {
            float a = i / (float)DiscSegments * MathF.Tau, b = (i + 1) / (float)DiscSegments * MathF.Tau;
            Rlgl.Color4ub(c.R, c.G, c.B, a0);
            Rlgl.Vertex3f(x, y, FarDepth);
            Rlgl.Color4ub(c.R, c.G, c.B, a1);
            Rlgl.Vertex3f(x + MathF.Cos(b) * rx, y + MathF.Sin(b) * ry, FarDepth);
            Rlgl.Vertex3f(x + MathF.Cos(a) * rx, y + MathF.Sin(a) * ry, FarDepth);
        }
        Rlgl.End();
    }

    /// <summary>Heavy clouds in a ring round the sky, drifting slowly, lit from inside by the lightning.</summary>
    private static void Clouds(SkyLook look, in Matrix4x4 viewProjection, float sx, float sy, EngineColor horizon, float time)
    {
        EngineColor dark = EngineColor.Lerp(new EngineColor(0.06f, 0.08f, 0.07f), horizon, 0.25f);
        EngineColor lit = EngineColor.Lerp(dark, new EngineColor(0.8f, 0.88f, 0.95f), look.Flash * 0.6f);
        for (int i = 0; i < CloudCount; i++)
        {
            float azimuth = i / (float)CloudCount * MathF.Tau + time * 0.006f + Hash(i, look.StarSeed) * 0.3f;
            float elevation = (8f + Hash(i, 3) * 22f) * Engine.Core.Mathx.Deg2Rad;
            var dir = new Vector3(MathF.Sin(azimuth) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Cos(azimuth) * MathF.Cos(elevation));
            if (!Project(dir, viewProjection, out float x, out float y)) continue;
            float size = MathF.Tan((9f + Hash(i, 5) * 9f) * Engine.Core.Mathx.Deg2Rad);
            Disc(x, y, size * sx * 2.2f, size * sy * 0.7f, lit, 0.8f, 0f);
            Disc(x + size * sx * 0.9f, y + size * sy * 0.25f, size * sx * 1.3f, size * sy * 0.6f, lit, 0.7f, 0f);
        }
    }

    /// <summary>A jagged bolt from the top of the window to the horizon, where the storm chose.</summary>
    private static void Bolt(SkyLook look, float flash, float bottom, int width)
    {
        const int pieces = 9;
        float half = 2.2f / MathF.Max(1, width);
        float x = look.FlashAt * 2f - 1f;
        float y = 1f;
        float step = (1f - bottom) / pieces;
        var rc = new Raylib_cs.Color((byte)235, (byte)245, (byte)255, (byte)(255 * Math.Clamp(flash * 1.4f, 0f, 1f)));
        int seed = (int)(look.FlashAt * 1000f);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        for (int i = 0; i < pieces; i++)
        {
            float nx = x + (Hash(i, seed) - 0.5f) * 0.09f, ny = y - step;
            Rlgl.Vertex3f(x - half, y, FarDepth);
            Rlgl.Vertex3f(nx - half, ny, FarDepth);
            Rlgl.Vertex3f(nx + half, ny, FarDepth);
            Rlgl.Vertex3f(x + half, y, FarDepth);
            x = nx;
            y = ny;
        }
        Rlgl.End();
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    public static EngineColor HorizonColor(Camera camera) => camera.Fog == FogMode.None
        ? EngineColor.Lerp(camera.ClearColor, EngineColor.White, 0.35f)
        : camera.FogColor;

    /// <summary>The window row of the horizon: where a far point straight ahead at eye height lands.</summary>
    internal static float HorizonPixel(Camera camera, in Matrix4x4 viewProjection, int width, int height)
    {
        Vector3 forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return forward.Y < 0f ? 0f : height;
        flat = Vector3.Normalize(flat);
        Vector3 far = camera.Transform.Position + flat * (camera.FarClip * 0.5f);
        Vector2 pixel = RaylibSpace.WorldToPixel(far, viewProjection, width, height, out float depth);
        return depth <= 0f ? 0f : pixel.Y;
    }
}
