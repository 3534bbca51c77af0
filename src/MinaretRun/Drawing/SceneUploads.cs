using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Drawing;

/// <summary>
/// Uploads every mesh and texture of the loaded scenes, hidden objects included, on the first frame drawn after
/// the set of loaded scenes changes, and holds them while those scenes stay. That frame is the level's
/// start anyway; later frames then find each on the GPU when the camera first reaches it, and
/// allocate nothing for it.
/// </summary>
internal sealed class SceneUploads
{
    private readonly LoadedScenesWatch _scenes = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<MeshRenderer> _renderers = new();
    private int _items;

    /// <summary>
    /// Called at the start of each drawn frame; does its work only when the loaded scenes changed, and
    /// then returns the most draw items their renderers can list in one frame (else 0).
    /// </summary>
    public int Update(World world, GpuMeshCache meshes, GpuTextureCache textures)
    {
        IReadOnlyList<Scene> loaded = world.Scenes.Loaded;
        if (!_scenes.Changed(loaded)) return 0;
        _items = 0;
        meshes.BeginKeepRound();
        textures.BeginKeepRound();
        for (int i = 0; i < loaded.Count; i++) Keep(loaded[i], meshes, textures);
        Keep(world.Scenes.Persistent, meshes, textures);
        _roots.Clear();
        _renderers.Clear();
        return _items;
    }

    private void Keep(Scene scene, GpuMeshCache meshes, GpuTextureCache textures)
    {
        _roots.Clear();
        scene.GetRootObjects(_roots);
        for (int r = 0; r < _roots.Count; r++)
        {
            _renderers.Clear();
            _roots[r].GetBehavioursInChildren(_renderers, includeInactive: true);
            for (int i = 0; i < _renderers.Count; i++)
            {
                if (_renderers[i].Mesh is { } mesh) _items += meshes.Keep(mesh);
                if (_renderers[i].SharedMaterial?.MainTexture is { } texture) textures.Keep(texture);
            }
        }
    }
}
