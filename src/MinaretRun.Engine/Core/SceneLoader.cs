namespace MinaretRun.Engine.Core;

/// <summary>
/// Loads and unloads scenes. A request takes effect at the start of the next frame, before its physics
/// steps: a single load destroys every object of the loaded scenes except the persistent ones, builds
/// the new scene, runs its objects' creation callbacks and then raises <see cref="SceneLoaded"/>.
/// </summary>
public sealed class SceneLoader
{
    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly List<(int Index, SceneLoadMode Mode, bool Unload)> _pending = new();
    private readonly List<SceneObject> _scratch = new();

    internal SceneLoader(World world, BuildList buildList)
    {
        _world = world;
        BuildList = buildList;
        Persistent = new Scene(world, "Persistent", -1);
    }

    public BuildList BuildList { get; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Where new root objects go: the scene last loaded as single (or the one being built).</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Raised after a scene has been built and its objects created, before their start callbacks.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public bool HasPending => _pending.Count > 0;

    public void Load(string name, SceneLoadMode mode = SceneLoadMode.Single) => Load(Require(name), mode);

    public void Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene at build position {buildIndex}.");
        _pending.Add((buildIndex, mode, false));
    }

    public void Unload(string name) => _pending.Add((Require(name), SceneLoadMode.Additive, true));

    public bool Exists(string name) => BuildList.IndexOf(name) >= 0;

    public Scene? Find(string name)
    {
        for (int i = 0; i < _loaded.Count; i++) if (_loaded[i].Name == name) return _loaded[i];
        return null;
    }

    internal Scene EnsureActiveScene()
    {
        if (ActiveScene is null)
        {
            ActiveScene = new Scene(_world, "Untitled", -1);
            _loaded.Add(ActiveScene);
        }
        return ActiveScene;
    }

    internal void ApplyPending()
    {
        if (_pending.Count == 0) return;
        // Loads asked while loading (by creation callbacks) wait for the next frame.
        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var (index, mode, unload) in requests)
        {
            if (unload) UnloadNow(BuildList.NameAt(index));
            else LoadNow(index, mode);
        }
    }

    private void LoadNow(int index, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            for (int i = _loaded.Count - 1; i >= 0; i--) UnloadScene(_loaded[i]);
        }
        var scene = new Scene(_world, BuildList.NameAt(index), index);
        _loaded.Add(scene);
        if (mode == SceneLoadMode.Single || ActiveScene is null) ActiveScene = scene;
        _world.BuildScene(scene, BuildList.BuilderAt(index));
        _world.ReservePools();
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { _world.Log.Exception("SceneLoader", "SceneLoaded", e); }
    }

    private void UnloadNow(string name)
    {
        Scene? scene = Find(name);
        if (scene is not null) UnloadScene(scene);
    }

    private void UnloadScene(Scene scene)
    {
        _scratch.Clear();
        scene.GetRootObjects(_scratch);
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].DestroyNow();
        _scratch.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { _world.Log.Exception("SceneLoader", "SceneUnloaded", e); }
    }

    private int Require(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named {name} in the build list.", nameof(name));
        return index;
    }
}
