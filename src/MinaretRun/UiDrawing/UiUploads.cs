using MinaretRun.Drawing;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.UiDrawing;

/// <summary>
/// Uploads the pictures of every image and raw image of the loaded scenes, hidden ones included, on
/// the first frame drawn after the set of loaded scenes changes, and holds them while those scenes
/// stay: a panel first shown mid-race (the HUD, a result screen) then finds its pictures on the GPU.
/// </summary>
internal sealed class UiUploads
{
    private readonly LoadedScenesWatch _scenes = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<Graphic> _graphics = new();

    /// <summary>Called at the start of each drawn frame; does its work only when the loaded scenes changed.</summary>
    public void Update(World world, GpuTextureCache textures)
    {
        IReadOnlyList<Scene> loaded = world.Scenes.Loaded;
        if (!_scenes.Changed(loaded)) return;
        textures.BeginKeepRound();
        for (int i = 0; i < loaded.Count; i++) Keep(loaded[i], textures);
        Keep(world.Scenes.Persistent, textures);
        _roots.Clear();
        _graphics.Clear();
    }

    private void Keep(Scene scene, GpuTextureCache textures)
    {
        _roots.Clear();
        scene.GetRootObjects(_roots);
        for (int r = 0; r < _roots.Count; r++)
        {
            _graphics.Clear();
            _roots[r].GetBehavioursInChildren(_graphics, includeInactive: true);
            for (int i = 0; i < _graphics.Count; i++)
            {
                switch (_graphics[i])
                {
                    case Image { Sprite: { } sprite }: textures.Keep(sprite.Texture); break;
                    case RawImage { Texture: { } texture }: textures.Keep(texture); break;
                }
            }
        }
    }
}
