namespace MinaretRun.Engine.Core;

/// <summary>A loaded scene: the root objects built from one build-list entry.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for scenes not built from it (the persistent scene, a default test scene).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public SceneObject GetRoot(int index) => _roots[index];

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }
}

/// <summary>
/// The scenes the game can load, by name and by position: 0 start-up, 1 the shared scene loaded beside
/// every level, 2 the level map, then the levels. Each entry builds its objects into the scene it is given.
/// </summary>
public sealed class BuildList
{
    private readonly List<(string Name, Action<Scene> Build)> _entries = new();

    public int Count => _entries.Count;

    public BuildList Add(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene {name} is already in the build list.", nameof(name));
        _entries.Add((name, build));
        return this;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Name == name) return i;
        return -1;
    }

    public string NameAt(int index) => _entries[index].Name;

    internal Action<Scene> BuilderAt(int index) => _entries[index].Build;
}

public enum SceneLoadMode { Single, Additive }
