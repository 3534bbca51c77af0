using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Drawing;

/// <summary>
/// Uploads every mesh of the loaded scenes, hidden objects included, on the first frame drawn after
/// the set of loaded scenes changes, and holds them while those scenes stay. That frame is the level's
/// start anyway; later frames then find each mesh on the GPU when the camera first reaches it, and
/// allocate nothing for it.
/// </summary>
internal sealed class SceneUploads
{
    private readonly List<Scene> _seen = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Called at the start of each drawn frame; does its work only when the loaded scenes changed.</summary>
    public void Update(World world, GpuMeshCache meshes)
    {
        IReadOnlyList<Scene> loaded = world.Scenes.Loaded;
        if (Same(loaded)) return;
        _seen.Clear();
        for (int i = 0; i < loaded.Count; i++) _seen.Add(loaded[i]);
        meshes.BeginKeepRound();
        for (int i = 0; i < loaded.Count; i++) Keep(loaded[i], meshes);
        Keep(world.Scenes.Persistent, meshes);
        _roots.Clear();
        _renderers.Clear();
    }

    private bool Same(IReadOnlyList<Scene> loaded)
    {
        if (loaded.Count != _seen.Count) return false;
        for (int i = 0; i < loaded.Count; i++)
            if (!ReferenceEquals(loaded[i], _seen[i])) return false;
        return true;
    }

    private void Keep(Scene scene, GpuMeshCache meshes)
    {
        _roots.Clear();
        scene.GetRootObjects(_roots);
        for (int r = 0; r < _roots.Count; r++)
        {
            _renderers.Clear();
            _roots[r].GetBehavioursInChildren(_renderers, includeInactive: true);
            for (int i = 0; i < _renderers.Count; i++)
                if (_renderers[i].Mesh is { } mesh) meshes.Keep(mesh);
        }
    }
}
