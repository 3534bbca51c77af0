using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace MinaretRun.Drawing;

/// <summary>
/// A full-screen motion blur over the 3D view: the view is drawn into a texture and blended with the
/// last blurred picture, so moving things leave a fading trail. Three full-screen quads a frame, and
/// nothing at all while the camera's blur is 0 (the view is then drawn straight to the screen).
/// </summary>
internal sealed class MotionBlurPass : IDisposable
{
    /// <summary>The stored choice of the settings panel: 0 turns the blur off whatever the game asks.</summary>
    public const string SettingKey = Game.UI.UiManager.MotionBlurKey;

    /// <summary>At full strength this much of the last picture stays in each sixtieth of a second.</summary>
    private const float MaxKeepPerReferenceFrame = 0.8f;

    private RenderTexture2D _view, _history, _next;
    private int _width, _height;
    private bool _hasHistory;
    private bool _active;

    /// <summary>How strong the blur of this frame is: the main camera's wish, unless the player has switched blur off.</summary>
    public static float StrengthFor(World world)
    {
        if (world.Prefs.GetInt(SettingKey, 1) == 0) return 0f;
        return RenderingSystem.For(world).MainCamera?.MotionBlur ?? 0f;
    }

    /// <summary>Before the 3D view: with a blur to draw, redirects drawing into the view texture.</summary>
    public void Begin(float strength, int width, int height)
    {
        _active = strength > 0f && width > 0 && height > 0;
        if (!_active)
        {
            // A later blur starts from its own first picture, not from a stale one.
            _hasHistory = false;
            return;
        }
        Ensure(width, height);
        Raylib.BeginTextureMode(_view);
    }

    /// <summary>After the 3D view: blends it with the history and puts the result on the screen.</summary>
    public void End(float strength, float unscaledDeltaSeconds)
    {
        if (!_active) return;
        Raylib.EndTextureMode();
        // Paced by time, so the trail is as long at 15 frames a second as at 144.
        float keep = _hasHistory ? MathF.Pow(MaxKeepPerReferenceFrame * Math.Clamp(strength, 0f, 1f), MathF.Max(unscaledDeltaSeconds, 1e-4f) * 60f) : 0f;
        var flipped = new Rectangle(0, 0, _width, -_height);
        Raylib.BeginTextureMode(_next);
        Raylib.DrawTextureRec(_view.Texture, flipped, System.Numerics.Vector2.Zero, RlColor.White);
        if (keep > 0.004f)
            Raylib.DrawTextureRec(_history.Texture, flipped, System.Numerics.Vector2.Zero, new RlColor(255, 255, 255, (int)(keep * 255f)));
        Raylib.EndTextureMode();
        Raylib.DrawTextureRec(_next.Texture, flipped, System.Numerics.Vector2.Zero, RlColor.White);
        (_history, _next) = (_next, _history);
        _hasHistory = true;
    }

    private void Ensure(int width, int height)
    {
        if (width == _width && height == _height && _view.Id != 0) return;
        Unload();
        _view = Raylib.LoadRenderTexture(width, height);
        _history = Raylib.LoadRenderTexture(width, height);
        _next = Raylib.LoadRenderTexture(width, height);
        _width = width;
        _height = height;
        _hasHistory = false;
    }

    private void Unload()
    {
        if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
        if (_history.Id != 0) Raylib.UnloadRenderTexture(_history);
        if (_next.Id != 0) Raylib.UnloadRenderTexture(_next);
        _view = _history = _next = default;
    }

    public void Dispose() => Unload();
}
