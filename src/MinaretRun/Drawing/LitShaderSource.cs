namespace MinaretRun.Drawing;

/// <summary>
/// GLSL 330 for every mesh: one directional light, a hemispheric ambient (sky above, ground below),
/// linear fog towards the sky colour, vertex colours times the texture times the material colour,
/// alpha for fades and an alpha test for cut-outs. Raylib fills mvp, matModel, matNormal, colDiffuse
/// and texture0 on each draw; the rest are set by <see cref="LitShader"/>.
/// <para>
/// The game lights each vertex and fogs each pixel: the surfaces are mostly flat-shaded, so light
/// worked out at the corners is the light of the whole face, and a software rasteriser then does far
/// less per pixel. The light goes out in the vertex colour rather than beside it: the rasteriser sets
/// up every value passed on for every triangle, on the one thread that also shades the vertices. The fog stays per pixel (from the interpolated offset to the eye, which is exact),
/// as big ground triangles would show a per-vertex fog. The bare-loop yardstick keeps the first
/// version, lit per pixel, so it measures what it always measured.
/// </para>
/// </summary>
internal static class LitShaderSource
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        uniform vec3 lightDirection;   // the way the light travels, world space
        uniform vec3 lightColor;       // colour times intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform float unlit;           // 1 for beams and sparks: colour as given
        uniform float backFaces;       // 1 when the faces drawn are the back ones (a mirrored placement)

        out vec2 fragTexCoord;
        out vec4 fragColor;            // the vertex colour, lit
        out vec3 fragToEye;

        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (backFaces > 0.5) n = -n;
            float direct = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 light = mix(ambient + lightColor * direct, vec3(1.0), unlit);
            fragToEye = viewPosition - vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = "#version 330\n" + FragmentBody;

    /// <summary>For surfaces without a texture: the same, minus a texture read per pixel and the coordinates it needs.</summary>
    public const string UntexturedFragment = "#version 330\n#define UNTEXTURED\n" + FragmentBody;

    private const string FragmentBody =
        """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragToEye;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 fogColor;
        uniform vec3 fogParams;        // mode (0 none, 1 linear, 2 exponential), start or density, end
        uniform float alphaCutoff;     // below zero: no alpha test
        uniform float premultiply;     // 1: colour times alpha, for the see-through mode

        out vec4 finalColor;

        void main()
        {
        #ifdef UNTEXTURED
            vec4 base = colDiffuse * fragColor;
        #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #endif
            if (base.a < alphaCutoff) discard;
            vec3 rgb = base.rgb;

            float fog = 0.0;
            if (fogParams.x > 0.5)
            {
                float viewDistance = length(fragToEye);
                if (fogParams.x > 1.5) fog = 1.0 - exp(-fogParams.y * viewDistance);
                else fog = fogParams.z > fogParams.y
                    ? clamp((viewDistance - fogParams.y) / (fogParams.z - fogParams.y), 0.0, 1.0)
                    : step(fogParams.z, viewDistance);
            }
            rgb = mix(rgb, fogColor, fog);
            if (premultiply > 0.5) rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string PerPixelVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PerPixelFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 lightDirection;   // the way the light travels, world space
        uniform vec3 lightColor;       // colour times intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec3 fogParams;        // mode (0 none, 1 linear, 2 exponential), start or density, end
        uniform vec3 viewPosition;
        uniform float alphaCutoff;     // below zero: no alpha test
        uniform float unlit;           // 1 for beams and sparks: colour as given
        uniform float premultiply;     // 1: colour times alpha, for the see-through mode

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < alphaCutoff) discard;

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float direct = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + lightColor * direct);
            vec3 rgb = mix(lit, base.rgb, unlit);

            float viewDistance = length(viewPosition - fragPosition);
            float fog = 0.0;
            if (fogParams.x > 1.5) fog = 1.0 - exp(-fogParams.y * viewDistance);
            else if (fogParams.x > 0.5) fog = fogParams.z > fogParams.y
                ? clamp((viewDistance - fogParams.y) / (fogParams.z - fogParams.y), 0.0, 1.0)
                : step(fogParams.z, viewDistance);
            rgb = mix(rgb, fogColor, fog);
            if (premultiply > 0.5) rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        }
        """;
}
