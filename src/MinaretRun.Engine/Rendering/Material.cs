namespace MinaretRun.Engine.Rendering;

/// <summary>The four looks of the standard material, switched by <see cref="Material.SetBlendMode"/>.</summary>
public enum BlendMode { Opaque, Cutout, Fade, Transparent }

/// <summary>Blend factors in the standard numbering the "_SrcBlend" and "_DstBlend" properties hold.</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    SrcAlpha = 5,
    OneMinusSrcAlpha = 10,
}

/// <summary>
/// How a surface looks: a main colour and texture, named integer and float properties and shader
/// keywords, and a render queue. The renderer reads its blend state through the properties below, so
/// content and game code that only set properties and keywords get what they asked for.
/// A new material is the standard one in its opaque state.
/// </summary>
public sealed class Material
{
    public const string SrcBlendProperty = "_SrcBlend";
    public const string DstBlendProperty = "_DstBlend";
    public const string ZWriteProperty = "_ZWrite";
    public const string CutoffProperty = "_Cutoff";
    public const string AlphaTestKeyword = "_ALPHATEST_ON";
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";

    /// <summary>The queue of the standard material's shader: opaque geometry.</summary>
    public const int ShaderDefaultQueue = 2000;

    /// <summary>From this queue on, surfaces are drawn after the opaque ones, back to front.</summary>
    public const int TransparentQueueStart = 2501;

    private readonly Dictionary<string, float> _properties = new();
    private readonly HashSet<string> _keywords = new();

    public Material(string name = "material")
    {
        Name = name;
        _properties[SrcBlendProperty] = (int)BlendFactor.One;
        _properties[DstBlendProperty] = (int)BlendFactor.Zero;
        _properties[ZWriteProperty] = 1;
        _properties[CutoffProperty] = 0.5f;
    }

    /// <summary>A copy with its own colour, properties and keywords; the texture is shared.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        foreach (KeyValuePair<string, float> p in source._properties) _properties[p.Key] = p.Value;
        foreach (string k in source._keywords) _keywords.Add(k);
    }

    public string Name { get; set; }

    /// <summary>
    /// Takes every setting of <paramref name="source"/> but its name: colour, texture, render queue,
    /// properties and keywords. Reuses this material's storage, so calling it every frame allocates nothing.
    /// </summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        _properties.Clear();
        foreach (KeyValuePair<string, float> p in source._properties) _properties[p.Key] = p.Value;
        _keywords.Clear();
        foreach (string k in source._keywords) _keywords.Add(k);
    }

    /// <summary>
    /// Sets the colour and every float property found in both materials to the blend from
    /// <paramref name="from"/> (t = 0) to <paramref name="to"/> (t = 1); t is clamped to [0, 1].
    /// Either side may be this material (<c>m.Lerp(m, target, k)</c> eases it towards the target).
    /// Texture, keywords and queue are left as they are.
    /// </summary>
    public void Lerp(Material from, Material to, float t)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        t = Math.Clamp(t, 0f, 1f);
        Color = Color.Lerp(from.Color, to.Color, t);
        // When either side is this material the key is already here, so the write only overwrites a
        // value and never changes the set being walked.
        foreach (KeyValuePair<string, float> p in to._properties)
        {
            if (!from._properties.TryGetValue(p.Key, out float start)) continue;
            _properties[p.Key] = start + (p.Value - start) * t;
        }
    }

    /// <summary>The main colour; its alpha is the surface's opacity in the Fade and Transparent modes.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>Draw order among materials; -1 means the shader's own queue (<see cref="ShaderDefaultQueue"/>).</summary>
    public int RenderQueue { get; set; } = -1;

    // Properties

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    /// <summary>Stores an integer property (kept as a float, as shaders see it).</summary>
    public void SetInt(string name, int value) => _properties[name] = value;

    /// <summary>The property rounded to an integer, or 0 when it was never set.</summary>
    public int GetInt(string name) => _properties.TryGetValue(name, out float v) ? (int)MathF.Round(v) : 0;

    public void SetFloat(string name, float value) => _properties[name] = value;

    /// <summary>The property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _properties.TryGetValue(name, out float v) ? v : 0f;

    // Keywords

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    // What the renderer reads

    public BlendFactor SrcBlend => (BlendFactor)GetInt(SrcBlendProperty);

    public BlendFactor DstBlend => (BlendFactor)GetInt(DstBlendProperty);

    /// <summary>Whether the surface writes depth ("_ZWrite" non-zero).</summary>
    public bool ZWrite => GetInt(ZWriteProperty) != 0;

    /// <summary>Pixels with alpha below <see cref="AlphaCutoff"/> are discarded ("_ALPHATEST_ON").</summary>
    public bool AlphaTest => IsKeywordEnabled(AlphaTestKeyword);

    public float AlphaCutoff => GetFloat(CutoffProperty);

    /// <summary>Colour and alpha fade together ("_ALPHABLEND_ON").</summary>
    public bool AlphaBlend => IsKeywordEnabled(AlphaBlendKeyword);

    /// <summary>Colour is premultiplied by alpha, keeping highlights on a see-through surface ("_ALPHAPREMULTIPLY_ON").</summary>
    public bool AlphaPremultiply => IsKeywordEnabled(AlphaPremultiplyKeyword);

    /// <summary>The queue in effect: <see cref="RenderQueue"/>, or the shader's default when it is -1.</summary>
    public int EffectiveRenderQueue => RenderQueue == -1 ? ShaderDefaultQueue : RenderQueue;

    /// <summary>Drawn after opaque surfaces and sorted back to front.</summary>
    public bool IsTransparentQueue => EffectiveRenderQueue >= TransparentQueueStart;

    /// <summary>
    /// Switches between the four modes: blend factors, depth writes, the three alpha keywords and the
    /// render queue, exactly as the table below, so switching back and forth leaves nothing behind.
    /// <code>
    /// mode         src dst zwrite  alphatest alphablend premultiply queue
    /// Opaque        1   0    1       off       off        off        -1
    /// Cutout        1   0    1       on        off        off      2450
    /// Fade          5  10    0       off       on         off      3000
    /// Transparent   1  10    0       off       off        on       3000
    /// </code>
    /// </summary>
    public void SetBlendMode(BlendMode mode)
    {
        (BlendFactor src, BlendFactor dst, bool zWrite, bool test, bool blend, bool premultiply, int queue) = mode switch
        {
            BlendMode.Opaque => (BlendFactor.One, BlendFactor.Zero, true, false, false, false, -1),
            BlendMode.Cutout => (BlendFactor.One, BlendFactor.Zero, true, true, false, false, 2450),
            BlendMode.Fade => (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, false, true, false, 3000),
            BlendMode.Transparent => (BlendFactor.One, BlendFactor.OneMinusSrcAlpha, false, false, false, true, 3000),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
        SetInt(SrcBlendProperty, (int)src);
        SetInt(DstBlendProperty, (int)dst);
        SetInt(ZWriteProperty, zWrite ? 1 : 0);
        SetKeyword(AlphaTestKeyword, test);
        SetKeyword(AlphaBlendKeyword, blend);
        SetKeyword(AlphaPremultiplyKeyword, premultiply);
        RenderQueue = queue;
    }

    public override string ToString() => Name;

    private void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }
}
