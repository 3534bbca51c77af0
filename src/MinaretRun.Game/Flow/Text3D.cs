using MinaretRun.Engine.Rendering;

namespace MinaretRun.Game.Flow;

/// <summary>
/// A label standing in the 3D scene: its text and colour. Content decides how a text becomes a mesh
/// (<see cref="shape"/>); the colour goes to the face's own material, so each label tints alone.
/// </summary>
public class Text3D : Behaviour
{
    /// <summary>The renderer that shows the text; its material is this label's own.</summary>
    public MeshRenderer? face;

    /// <summary>Builds the mesh of a text; null keeps the text as data only (headless scenes, tests).</summary>
    public Func<string, Mesh>? shape;

    private string _text = "";
    private Color _color = Color.White;

    public string text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value;
            if (face is not null && shape is not null) face.Mesh = shape(value);
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            if (face?.Material is { } material) material.Color = value;
        }
    }
}
