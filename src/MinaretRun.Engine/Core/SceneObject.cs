namespace MinaretRun.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a transform, behaviours and
/// children. Names and tags are compared by game code, so renames mean something.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = Untagged;

    internal SceneObject(World world, string name, Scene? scene)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
        _activeInHierarchy = scene is not null;
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            _tag = value;
            World.NoteTagChanged();
        }
    }

    /// <summary>Physics and ray-cast layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null once destroyed.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy was asked and takes effect at the next flush point of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    internal bool IsStaged { get; set; }

    /// <summary>One of the objects whose build is ending, while their creation callbacks run.</summary>
    internal bool IsInStagedBatch { get; set; }

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>The same list, for engine loops that should not pay an interface call per read.</summary>
    internal List<Behaviour> BehaviourList => _behaviours;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // Activation

    /// <summary>
    /// Activates or deactivates this object. Behaviours of the subtree whose effective state changes
    /// get their enable or disable callback at once; deactivation stops their timed routines.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent is null ? Scene is not null : Transform.Parent.Owner._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            if (!IsStaged)
            {
                for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].RefreshEffectiveState();
                if (!now) World.Routines.StopAllOfObject(this);
            }
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.RefreshActiveInHierarchy();
    }

    // Behaviours

    /// <summary>
    /// Adds a behaviour. On a live active object its creation and enable callbacks run before this
    /// returns; while a prefab or scene is being built they run when the build completes.
    /// </summary>
    public T AddBehaviour<T>() where T : Behaviour, new()
    {
        var behaviour = new T();
        Attach(behaviour);
        return behaviour;
    }

    public Behaviour AddBehaviour(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a behaviour.", nameof(type));
        var behaviour = (Behaviour)Activator.CreateInstance(type)!;
        Attach(behaviour);
        return behaviour;
    }

    private void Attach(Behaviour behaviour)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed.");
        behaviour.Bind(this);
        _behaviours.Add(behaviour);
        World.NoteHierarchyChanged();
        HookUnion |= behaviour.Hooks;
        if (!IsStaged) behaviour.RefreshEffectiveState();
    }

    /// <summary>Every hook any behaviour ever attached here overrides: lets contact delivery pass over objects that listen to none.</summary>
    internal BehaviourHooks HookUnion;

    internal void RemoveBehaviour(Behaviour behaviour) => _behaviours.Remove(behaviour);

    public T? GetBehaviour<T>() where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T match && !_behaviours[i].IsDestroyed) return match;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour is not null;
    }

    public void GetBehaviours<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T match && !_behaviours[i].IsDestroyed) results.Add(match);
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsStaged) return null;
        T? own = GetBehaviour<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).Owner.GetBehaviourInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsStaged) return;
        GetBehaviours(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.GetBehavioursInChildren(results, includeInactive);
    }

    public T? GetBehaviourInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.Owner.GetBehaviour<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // Messages

    /// <summary>
    /// Calls the method of this name with no parameter on every behaviour of this active object that
    /// has one. No receiver: nothing happens. A throwing receiver is logged and the others still run.
    /// </summary>
    public void SendMessage(string methodName)
    {
        if (!_activeInHierarchy) return;
        int count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            Behaviour b = _behaviours[i];
            if (b.IsDestroyed) continue;
            Action<object>? call = MessageCache.Find(b.GetType(), methodName);
            if (call is null) continue;
            try { call(b); }
            catch (Exception e) { World.Log.Exception(Name, methodName, e); }
        }
    }

    /// <summary>
    /// Calls the method of this name taking one <typeparamref name="T"/> (or, failing that, none) on
    /// every behaviour of this active object that has one. No receiver: nothing happens.
    /// </summary>
    public void SendMessage<T>(string methodName, T argument)
    {
        if (!_activeInHierarchy) return;
        int count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            Behaviour b = _behaviours[i];
            if (b.IsDestroyed) continue;
            try
            {
                Action<object, T>? call = MessageCache<T>.Find(b.GetType(), methodName);
                if (call is not null) { call(b, argument); continue; }
                MessageCache.Find(b.GetType(), methodName)?.Invoke(b);
            }
            catch (Exception e) { World.Log.Exception(Name, methodName, e); }
        }
    }

    // Places in the graph

    internal void DetachFromPlace()
    {
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        else Transform.Parent.RemoveChild(Transform);
    }

    internal void AttachToPlace()
    {
        if (Transform.Parent is null) Scene?.AddRoot(this);
        else
        {
            Transform.Parent.AddChild(Transform);
            SetSceneRecursive(Transform.Parent.Owner.Scene);
        }
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        Scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.SetSceneRecursive(scene);
    }

    /// <summary>Runs the destruction of this subtree now: disable and destroy callbacks, then removal.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Owner.DestroyNow();
        World.Routines.StopAllOfObject(this);
        IsDestroyed = true;
        _activeInHierarchy = false;
        for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].RefreshEffectiveState();
        for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].DestroyNow();
        DetachFromPlace();
        Scene = null;
    }
}
