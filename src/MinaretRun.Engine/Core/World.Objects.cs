namespace MinaretRun.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Grows whenever an object changes parent, gains a behaviour or changes tag, so a watcher that keeps
    /// the behaviours of a subtree (or those of one tag) can tell cheaply when it must look again.
    /// Destruction does not count: check <see cref="Behaviour.IsDestroyed"/> on what was kept.
    /// </summary>
    public int StructureVersion { get; private set; }

    /// <summary>
    /// As <see cref="StructureVersion"/> without the tags: grows whenever an object changes parent or
    /// gains a behaviour. A watcher that keeps a subtree's behaviours and reads their tags as it asks
    /// need not look again when a trap only retags its parts between strokes.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>A tag changed.</summary>
    internal void NoteTagChanged() => StructureVersion++;

    /// <summary>A parent changed or a behaviour was added.</summary>
    internal void NoteHierarchyChanged()
    {
        StructureVersion++;
        HierarchyVersion++;
    }

    /// <summary>
    /// Creates an empty object. Without a parent it is a root of the scene being built, or else of the
    /// active scene. Behaviours added to it are created at once unless a build is in progress.
    /// </summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        Scene scene = _buildingScene ?? Scenes.EnsureActiveScene();
        var obj = new SceneObject(this, name, parent is null ? scene : null);
        if (_stagingDepth > 0)
        {
            obj.IsStaged = true;
            _staged.Add(obj);
        }
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>Builds a fresh copy of a template where the template placed its root.</summary>
    public SceneObject Instantiate(Prefab prefab) => InstantiateCore(prefab, null, null, null, false);

    /// <summary>Builds a fresh copy under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public SceneObject Instantiate(Prefab prefab, Transform parent) => InstantiateCore(prefab, null, null, parent, true);

    /// <summary>Builds a fresh copy at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => InstantiateCore(prefab, position, rotation, parent, parent is not null);

    /// <summary>
    /// Builds a fresh copy switched off, none of its behaviours created yet: for what a level makes at its
    /// start and shows mid-race. Switching it on later creates and enables it as a new copy would be.
    /// </summary>
    public SceneObject InstantiateInactive(Prefab prefab)
    {
        SceneObject root;
        BeginStaging();
        try
        {
            root = prefab.Build(this);
            root.SetActive(false);
        }
        finally { EndStaging(); }
        return root;
    }

    private SceneObject InstantiateCore(Prefab prefab, Vector3? position, Quaternion? rotation, Transform? parent, bool hasParent)
    {
        SceneObject root;
        BeginStaging();
        try
        {
            root = prefab.Build(this);
            if (hasParent) root.Transform.SetParent(parent, keepWorldPlacement: false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        finally { EndStaging(); }
        return root;
    }

    internal void BuildScene(Scene scene, Action<Scene> build)
    {
        Scene? previous = _buildingScene;
        _buildingScene = scene;
        BeginStaging();
        try { build(scene); }
        catch (Exception e) { Log.Exception(scene.Name, "build", e); }
        finally
        {
            _buildingScene = previous;
            EndStaging();
        }
    }

    private void BeginStaging() => _stagingDepth++;

    /// <summary>When the outermost build ends, runs creation and enable callbacks over the new objects in hierarchy order.</summary>
    private void EndStaging()
    {
        if (--_stagingDepth > 0) return;
        _scratchObjects.Clear();
        _scratchObjects.AddRange(_staged);
        _staged.Clear();
        // A mark on each object of the batch, not a search of the list (which grew with the square of a
        // level's thousands of objects) nor a set (whose hashing was most of the cost).
        for (int i = 0; i < _scratchObjects.Count; i++)
        {
            _scratchObjects[i].IsStaged = false;
            _scratchObjects[i].IsInStagedBatch = true;
        }
        for (int i = 0; i < _scratchObjects.Count; i++)
        {
            SceneObject obj = _scratchObjects[i];
            Transform? parent = obj.Transform.Parent;
            bool parentWasStaged = parent is not null && parent.Owner.IsInStagedBatch;
            if (!parentWasStaged) ActivateSubtree(obj);
        }
        for (int i = 0; i < _scratchObjects.Count; i++) _scratchObjects[i].IsInStagedBatch = false;
        _scratchObjects.Clear();
    }

    private static void ActivateSubtree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // One pass brings the whole subtree's active state up to date; each later change (SetActive,
        // SetParent, Destroy) refreshes its own subtree, so the descendants need no pass of their own,
        // which on deep figures cost the depth times the size.
        obj.RefreshActiveInHierarchy();
        CreateSubtree(obj);
    }

    /// <summary>Creation and enable callbacks of the subtree's behaviours, in hierarchy order.</summary>
    private static void CreateSubtree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        IReadOnlyList<Behaviour> behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].RefreshEffectiveState();
        for (int i = 0; i < obj.Transform.ChildCount; i++) CreateSubtree(obj.Transform.GetChild(i).Owner);
    }

    /// <summary>
    /// Destroys an object and its subtree at the end of the current frame stage, or after
    /// <paramref name="delaySeconds"/> of scaled time (checked at the end of each frame).
    /// </summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        if (target.IsDestroyed || target.IsDestroyRequested) return;
        if (delaySeconds > 0f) { _delayedDestroy.Add((target, Time.Time + delaySeconds)); return; }
        target.IsDestroyRequested = true;
        _pendingDestroy.Add(target);
    }

    /// <summary>Removes one behaviour at the end of the current frame stage.</summary>
    public void Destroy(Behaviour target)
    {
        if (!target.IsDestroyed && !_pendingBehaviourDestroy.Contains(target)) _pendingBehaviourDestroy.Add(target);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject target)
    {
        SceneObject root = target.Transform.Root.Owner;
        if (root.Scene != Scenes.Persistent) root.MoveToScene(Scenes.Persistent);
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _pendingBehaviourDestroy.Count; i++)
        {
            Behaviour b = _pendingBehaviourDestroy[i];
            if (b.IsDestroyed) continue;
            b.DestroyNow();
            b.Owner.RemoveBehaviour(b);
        }
        _pendingBehaviourDestroy.Clear();
        for (int i = 0; i < _pendingDestroy.Count; i++) _pendingDestroy[i].DestroyNow();
        _pendingDestroy.Clear();
    }

    private void FlushDelayedDestroys()
    {
        float now = Time.Time;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedDestroy[i];
            if (due > now && !target.IsDestroyed) continue;
            _delayedDestroy.RemoveAt(i);
            Destroy(target);
        }
    }

    // Finding objects: for set-up and rare look-ups, not for every frame.

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public SceneObject? FindObject(string name) => FindFirst(o => o.Name == name);

    /// <summary>The first active object with this tag in any loaded scene.</summary>
    public SceneObject? FindWithTag(string tag) => FindFirst(o => o.Tag == tag);

    public void FindAllWithTag(string tag, List<SceneObject> results) => ForEachObject(o => { if (o.Tag == tag && o.ActiveInHierarchy) results.Add(o); });

    /// <summary>The first behaviour of this type on an active object in any loaded scene.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        T? found = null;
        FindFirst(o => (found = o.GetBehaviour<T>()) is not null);
        return found;
    }

    /// <summary>Every behaviour of this type on active objects, in scene order; it walks without a closure, so a look made mid-level allocates nothing.</summary>
    public void FindBehaviours<T>(List<T> results) where T : class
    {
        for (int s = 0; s < Scenes.Loaded.Count; s++) CollectIn(Scenes.Loaded[s], results);
        CollectIn(Scenes.Persistent, results);
    }

    private static void CollectIn<T>(Scene scene, List<T> results) where T : class
    {
        for (int i = 0; i < scene.RootCount; i++) Collect(scene.GetRoot(i), results);
    }

    private static void Collect<T>(SceneObject obj, List<T> results) where T : class
    {
        if (obj.ActiveInHierarchy) obj.GetBehaviours(results);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).Owner, results);
    }

    private SceneObject? FindFirst(Func<SceneObject, bool> match)
    {
        SceneObject? result = null;
        ForEachObject(o => { if (result is null && o.ActiveInHierarchy && match(o)) result = o; });
        return result;
    }

    private void ForEachObject(Action<SceneObject> visit)
    {
        for (int s = 0; s < Scenes.Loaded.Count; s++) VisitScene(Scenes.Loaded[s], visit);
        VisitScene(Scenes.Persistent, visit);
    }

    private static void VisitScene(Scene scene, Action<SceneObject> visit)
    {
        for (int i = 0; i < scene.RootCount; i++) Visit(scene.GetRoot(i), visit);
    }

    private static void Visit(SceneObject obj, Action<SceneObject> visit)
    {
        visit(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Visit(obj.Transform.GetChild(i).Owner, visit);
    }
}
