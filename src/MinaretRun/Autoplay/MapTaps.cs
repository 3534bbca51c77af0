using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Flow;

namespace MinaretRun.Autoplay;

/// <summary>
/// Taps a level's stop on the map the way a finger would: at the stop's place on screen, through the
/// drag pad, the stop picked by the main camera's ray. Headless worlds have no pick of their own, so
/// the first tap gives them the window's.
/// </summary>
internal static class MapTaps
{
    /// <summary>Taps the stop of <paramref name="level"/>; false when the map is not open or the stop is off screen.</summary>
    public static bool TapLevel(HeadlessHost host, int level)
    {
        World world = host.World;
        if (LevelProgressionHandler.instance?.PointerOfLevel(level) is not { } stop || Camera.Main(world) is not { } camera) return false;
        Vector2 screen = world.Ui.ScreenSize;
        Vector3 at = camera.WorldToScreenPoint((stop.locationPic?.Transform ?? stop.Transform).Position, screen);
        if (at.Z <= 0f || at.X < 0f || at.Y < 0f || at.X > screen.X || at.Y > screen.Y) return false;
        world.Ui.WorldPick ??= pixel => Pick(world, pixel);
        host.Tap(new Vector2(at.X, at.Y));
        return true;
    }

    private static SceneObject? Pick(World world, Vector2 pixel)
    {
        if (Camera.Main(world) is not { } camera) return null;
        Ray ray = camera.ScreenPointToRay(pixel, world.Ui.ScreenSize);
        return world.Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, camera.FarClip) ? hit.Collider.Owner : null;
    }
}
