using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace MinaretRun.Drawing;

/// <summary>
/// Anti-aliasing for the 3D view without multisampling: the view is drawn into a single-sampled
/// texture and copied to the screen through a shader that finds edges by their contrast and blends
/// along them. On a software rasteriser four samples a pixel cost far more than this one pass, and
/// the pass leaves flat areas (most of the picture) untouched. The UI is drawn afterwards, straight
/// to the screen, so text stays sharp.
/// </summary>
internal sealed class EdgeSmoothingPass : IDisposable
{
    private const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            // The pixel and its corner neighbours lie on texel centres: read them whole, which costs a
            // software sampler a quarter of a filtered read. At the border the nearest texel stands in.
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(fragTexCoord / texel);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // No edge here: the pixel as it is.
            if (hi - lo < max(0.0312, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }

            // Across the edge's gradient; the blend runs along the edge, longer where it is flatter.
            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, fragTexCoord - dir / 6.0).rgb + texture(texture0, fragTexCoord + dir / 6.0).rgb);
            vec3 far = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lf = luma(far);
            // The long blend reached past the edge into something else: keep the short one.
            finalColor = vec4((lf < lo || lf > hi) ? near : far, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _target;
    private int _width, _height;
    private bool _active;

    public EdgeSmoothingPass()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>False when the shader did not compile; the view is then drawn straight to the screen.</summary>
    public bool IsValid => _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Before the 3D view: redirects drawing into the single-sampled view texture.</summary>
    public void Begin(bool enabled, int width, int height)
    {
        _active = enabled && IsValid && width > 0 && height > 0;
        if (!_active) return;
        Ensure(width, height);
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>After the 3D view: smooths it onto the screen, covering every pixel (no clear is needed under it).</summary>
    public void End()
    {
        if (!_active) return;
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        // The view's alpha is not coverage (see-through surfaces leave it below one); copy, don't blend.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void Ensure(int width, int height)
    {
        if (width == _width && height == _height && _target.Id != 0) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        // The blend along an edge reads between pixels.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _width = width;
        _height = height;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}
