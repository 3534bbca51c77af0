using MinaretRun.Drawing;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;

namespace MinaretRun.Input;

/// <summary>
/// Hands mapped input to a world's UI queue, delivered on the world's next input stage; also sets the
/// UI's screen size and its 3D pick (the main camera's ray through the pixel, then a physics ray cast).
/// </summary>
internal sealed class UiInputSink : IInputSink
{
    private readonly World _world;
    private readonly Func<Vector2, SceneObject?> _pick;
    private Vector2 _screen = new(1280f, 720f);

    public UiInputSink(World world)
    {
        _world = world;
        _pick = Pick;
        world.Ui.WorldPick = _pick;
    }

    public void SetScreen(int width, int height)
    {
        _screen = new Vector2(width, height);
        _world.Ui.ScreenSize = _screen;
    }

    public void PointerDown(int pointerId, Vector2 pixel) => _world.Ui.QueuePointerDown(pixel, pointerId);

    public void PointerUp(int pointerId, Vector2 pixel) => _world.Ui.QueuePointerUp(pixel, pointerId);

    public void PointerMove(int pointerId, Vector2 pixel, Vector2 delta) => _world.Ui.QueuePointerMove(pixel, pointerId);

    public void Scroll(Vector2 pixel, Vector2 delta) => _world.Ui.QueueScroll(delta.Y, pixel);

    public void Key(UiKey key, bool down) => _world.Ui.QueueKey(key, down);

    /// <summary>Queued with the pointer events, so a press and a submit of one frame reach the UI in the order they happened.</summary>
    public void Submit(SubmitKey key) => _world.Ui.QueueSubmit(key);

    public void Navigate(FocusMove move) => _world.Ui.QueueNavigate(move);

    /// <summary>Decided now, between frames, because a false lets Esc pause the game instead.</summary>
    public bool Cancel()
    {
        _world.Ui.UpdateLayout();
        if (_world.Ui.CancelTarget is null) return false;
        _world.Ui.QueueCancel();
        return true;
    }

    /// <summary>
    /// A point that lands on the full-screen hold pad: the centre of the top-most full-screen raycast
    /// target, or the first point of a grid over it that nothing above covers. The centre of the screen
    /// when the UI has no such target.
    /// </summary>
    public Vector2 HoldPoint
    {
        get
        {
            UiSystem ui = _world.Ui;
            ui.UpdateLayout();
            IReadOnlyList<Graphic> drawList = ui.DrawList;
            Vector2 centre = _screen * 0.5f;
            for (int i = drawList.Count - 1; i >= 0; i--)
            {
                Graphic g = drawList[i];
                if (!g.RaycastTarget || !CoversScreen(g.ScreenQuad)) continue;
                for (int gy = 0; gy < 5; gy++)
                {
                    for (int gx = 0; gx < 5; gx++)
                    {
                        // The centre first, then rings outward.
                        Vector2 p = centre + new Vector2(Spread(gx) * _screen.X, Spread(gy) * _screen.Y);
                        if (ui.Raycast(p) == g) return p;
                    }
                }
                return centre;
            }
            return centre;
        }
    }

    private static float Spread(int i) => i switch { 0 => 0f, 1 => -0.2f, 2 => 0.2f, 3 => -0.4f, _ => 0.4f };

    private bool CoversScreen(in UiQuad quad)
    {
        Vector2 min = Vector2.Min(Vector2.Min(quad.BottomLeft, quad.BottomRight), Vector2.Min(quad.TopLeft, quad.TopRight));
        Vector2 max = Vector2.Max(Vector2.Max(quad.BottomLeft, quad.BottomRight), Vector2.Max(quad.TopLeft, quad.TopRight));
        const float slack = 2f;
        return min.X <= slack && min.Y <= slack && max.X >= _screen.X - slack && max.Y >= _screen.Y - slack;
    }

    /// <summary>The object whose collider the main camera's ray through <paramref name="pixel"/> hits first, or null.</summary>
    private SceneObject? Pick(Vector2 pixel)
    {
        Camera? camera = Camera.Main(_world);
        if (camera is null) return null;
        Ray ray = camera.ScreenPointToRay(pixel, _screen);
        return _world.Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, camera.FarClip) ? hit.Collider.Owner : null;
    }

    /// <summary>The height of the first solid surface below <paramref name="point"/>, for blob shadows.</summary>
    public static float? GroundHeight(World world, Vector3 point)
        => world.Physics.Raycast(point, -Vector3.UnitY, out RaycastHit hit, 50f, PhysicsWorld.DefaultRaycastLayers, TriggerInteraction.Ignore)
            ? hit.Point.Y
            : null;
}
