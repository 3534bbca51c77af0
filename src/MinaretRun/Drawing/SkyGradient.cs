using MinaretRun.Engine.Rendering;
using Raylib_cs;

namespace MinaretRun.Drawing;

/// <summary>
/// The sky behind the scene: the camera's clear colour overhead blending down to the horizon colour
/// (the fog colour when there is fog, so far surfaces melt into the sky), with the horizon line where
/// the camera's pitch puts it. It is drawn after the opaque meshes, on the far plane with the depth
/// test on, so only the pixels no surface covers are shaded.
/// </summary>
internal static class SkyGradient
{
    /// <summary>Clears the frame to the horizon colour; call before any 3D drawing.</summary>
    public static void Clear(Camera camera) => Raylib.ClearBackground(SceneRenderer.ToRaylib(HorizonColor(camera)));

    /// <summary>Draws the gradient above the horizon inside the camera's 3D pass, after the opaque surfaces.</summary>
    public static void Draw(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, in Matrix4x4 viewProjection, int width, int height)
    {
        float horizonY = HorizonPixel(camera, viewProjection, width, height);
        if (horizonY <= 0f) return;
        // Window rows to clip space: row 0 is y = 1, the last row y = -1.
        float bottom = 1f - 2f * MathF.Min(horizonY, height) / height;
        Raylib_cs.Color top = SceneRenderer.ToRaylib(camera.ClearColor);
        Raylib_cs.Color horizon = SceneRenderer.ToRaylib(HorizonColor(camera));
        const float farDepth = 0.99999f;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1f, 1f, farDepth);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Rlgl.Vertex3f(-1f, bottom, farDepth);
        Rlgl.Vertex3f(1f, bottom, farDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, farDepth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    public static Engine.Rendering.Color HorizonColor(Camera camera) => camera.Fog == FogMode.None
        ? Engine.Rendering.Color.Lerp(camera.ClearColor, Engine.Rendering.Color.White, 0.35f)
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
