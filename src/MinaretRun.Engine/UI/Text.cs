using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A TrueType font handed to the window as bytes; null data means the window's built-in font.</summary>
public sealed class Font
{
    private static int _nextId;

    public Font(string name, byte[]? trueTypeData = null)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        TrueTypeData = trueTypeData;
    }

    public int Id { get; }

    public string Name { get; }

    public byte[]? TrueTypeData { get; }

    public override string ToString() => Name;
}

/// <summary>
/// A string drawn in its rectangle. Lines break at "\n" and, with <see cref="Wrap"/>, where a word
/// would cross the right edge; text larger than the rectangle overflows it (no best fit).
/// <see cref="Version"/> moves whenever what the text looks like changes apart from its colour, so the
/// window lays out and caches it once and again only on change. Texts do not catch the pointer unless
/// <see cref="Graphic.RaycastTarget"/> is set, so HUD labels never steal touches from the pads beneath.
/// </summary>
public sealed class Text : Graphic
{
    private string? _value = "";
    private readonly char[] _number = new char[20];
    private int _numberLength;
    private Font? _font;
    private int _fontSize = 32;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;

    public Text() => RaycastTarget = false;

    /// <summary>The string shown; null reads as empty.</summary>
    /// <remarks>After <see cref="SetNumber"/> the string is made on first read, once per number.</remarks>
    public string Value
    {
        get => _value ??= new string(_number, 0, _numberLength);
        set
        {
            value ??= "";
            if (_value is null ? value.AsSpan().SequenceEqual(Chars) : _value == value) return;
            _value = value;
            Version++;
        }
    }

    /// <summary>The characters shown, for drawing: read without making a string of a number.</summary>
    public ReadOnlySpan<char> Chars => _value is null ? _number.AsSpan(0, _numberLength) : _value.AsSpan();

    /// <summary>
    /// Shows <paramref name="number"/> in plain digits, written into a buffer the text keeps, so a
    /// counter that moves every pickup (the HUD's coins) makes no string per change.
    /// </summary>
    public void SetNumber(long number)
    {
        Span<char> digits = stackalloc char[20];
        number.TryFormat(digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        digits = digits[..length];
        if (digits.SequenceEqual(Chars)) return;
        digits.CopyTo(_number);
        _numberLength = length;
        _value = null;
        Version++;
    }

    public Font? Font
    {
        get => _font;
        set { if (_font != value) { _font = value; Version++; } }
    }

    /// <summary>Glyph height in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public int Version { get; private set; }

    /// <summary>The outline drawn behind the glyphs, if the object has one.</summary>
    public Outline? Outline => Owner.GetBehaviour<Outline>();

    /// <summary>Marks the text changed (the outline calls it when it changes).</summary>
    public void MarkChanged() => Version++;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}

/// <summary>An outline around the glyphs of the object's <see cref="Text"/>: copies in the effect colour shifted by the distance.</summary>
public sealed class Outline : Behaviour
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);

    public Color EffectColor
    {
        get => _effectColor;
        set { if (_effectColor != value) { _effectColor = value; Owner.GetBehaviour<Text>()?.MarkChanged(); } }
    }

    /// <summary>Offset of the outline copies in the text's own units, so it grows with the text's scale (x right, y up).</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { if (_effectDistance != value) { _effectDistance = value; Owner.GetBehaviour<Text>()?.MarkChanged(); } }
    }
}
