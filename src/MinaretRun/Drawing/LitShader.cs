using Raylib_cs;

namespace MinaretRun.Drawing;

/// <summary>The lit shader on its Raylib material, with the uniform locations looked up once.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientSky;
    private readonly int _ambientGround;
    private readonly int _fogColor;
    private readonly int _fogParams;
    private readonly int _viewPosition;
    private readonly int _alphaCutoff;
    private readonly int _unlit;
    private readonly int _premultiply;
    private readonly int _backFaces;
    private float _lastCutoff = float.NaN;
    private float _lastUnlit = float.NaN;
    private float _lastPremultiply = float.NaN;
    private float _lastBackFaces = float.NaN;

    /// <summary>The game's shader, lit per vertex.</summary>
    public LitShader()
        : this(LitShaderSource.Vertex, LitShaderSource.Fragment)
    {
    }

    /// <summary>A shader of the same uniforms from other sources (the bare loop's, lit per pixel).</summary>
    public LitShader(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (IsValid)
        {
            // Raylib fills these on every DrawMesh when the shader knows where they are. (A failed
            // compile hands back the default shader, whose table must not be touched.)
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(Shader, "colDiffuse");
        }
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _alphaCutoff = Raylib.GetShaderLocation(Shader, "alphaCutoff");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _premultiply = Raylib.GetShaderLocation(Shader, "premultiply");
        _backFaces = Raylib.GetShaderLocation(Shader, "backFaces");

        Material = Raylib.LoadMaterialDefault();
        if (IsValid) Material.Shader = Shader;
        WhiteTexture = Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public Shader Shader { get; }

    /// <summary>One Raylib material for every draw; its albedo colour and texture are set per draw.</summary>
    public Raylib_cs.Material Material;

    /// <summary>Raylib's 1×1 white texture, for surfaces without one.</summary>
    public Raylib_cs.Texture2D WhiteTexture { get; }

    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Light, ambient and fog for the frame, in Raylib space.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambientSky, Vector3 ambientGround,
        Vector3 fogColor, Vector3 fogParams, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSky, ambientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, ambientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, fogParams, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        _lastCutoff = _lastUnlit = _lastPremultiply = _lastBackFaces = float.NaN;
    }

    /// <summary>Per-draw switches; a uniform is sent only when its value changes.</summary>
    public void SetSurface(float alphaCutoff, bool unlit, bool premultiply)
    {
        Send(_alphaCutoff, alphaCutoff, ref _lastCutoff);
        Send(_unlit, unlit ? 1f : 0f, ref _lastUnlit);
        Send(_premultiply, premultiply ? 1f : 0f, ref _lastPremultiply);
    }

    /// <summary>Whether the faces drawn next are the back ones, whose normals point away from the eye.</summary>
    public void SetBackFaces(bool back)
    {
        // A shader lit per pixel tells by itself; -1 is "no such uniform" and sends nothing.
        if (_backFaces >= 0) Send(_backFaces, back ? 1f : 0f, ref _lastBackFaces);
    }

    public void SetAlbedo(Raylib_cs.Texture2D texture, Raylib_cs.Color color)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }

    private void Send(int location, float value, ref float last)
    {
        if (value == last) return;
        last = value;
        Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The material owns the shader; unloading it also unloads the shader, not the default texture.
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhiteTexture;
        Raylib.UnloadMaterial(Material);
    }
}
