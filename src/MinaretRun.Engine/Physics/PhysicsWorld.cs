using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// The world's physics (<see cref="World.Physics"/>): colliders, rigid bodies, contacts and queries.
/// On each fixed step, after the behaviours' physics-step callbacks and before routines waiting for the
/// step: placements are synced from transforms; rigid bodies are simulated and written back to their
/// transforms; trigger contacts are found; then collision callbacks and trigger callbacks are delivered,
/// enter / stay / exit, to the behaviours of both sides.
/// </summary>
/// <remarks>
/// Colliders that do not move with a rigid body sit in a bounding-volume tree built once and refitted
/// when one of them is moved (each collider keeps the <see cref="Transform.Version"/> its shape was
/// computed at, so a static collider moved by a tween is found by one integer compare per step). One
/// added is inserted on the next step or query and one removed leaves at once; the tree is built afresh
/// only when a scene's worth arrive together or inserts have piled up; statics that keep moving are held
/// loose beside it (see <see cref="StaticTree"/>). Moving colliders, which are few, are tested against
/// each other directly and against the tree. Steady state allocates nothing.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _moving = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly StaticTree _tree = new();
    private Dynamics? _dynamics;
    private int _nextColliderId;
    private int _stepCount;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Acceleration of every dynamic body that uses gravity, in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Enabled colliders that do not move with a rigid body.</summary>
    public int StaticColliderCount => _statics.Count;

    /// <summary>Statics held apart from the collision tree because they keep moving (trap parts on tweens).</summary>
    internal int LooseStaticCount => _tree.LooseCount;

    /// <summary>Enabled colliders that move with a rigid body.</summary>
    public int MovingColliderCount => _moving.Count;

    /// <summary>Enabled rigid bodies.</summary>
    public int RigidBodyCount => _bodies.Count;

    /// <summary>Physics steps on which the rigid-body simulation ran; it idles while nothing awake can touch anything.</summary>
    internal int SimulatedSteps { get; private set; }

    /// <summary>Pairs in contact as of the last step, triggers and collisions together.</summary>
    public int ContactCount => _triggerContacts.Count + _collisionContacts.Count;

    /// <summary>Called once per fixed step, after the behaviours' physics-step callbacks.</summary>
    internal void Step(float fixedDeltaSeconds)
    {
        _stepCount++;
        SyncColliders();
        _tree.Settle(_stepCount);
        MeasureKinematicVelocities(fixedDeltaSeconds);
        _collisionContacts.BeginStep();
        if (_dynamics is null && _bodies.Count > 0)
        {
            // Made with a scene's first body (a level's racers are kinematic ones), so its stand-ins are
            // built with the scene rather than in the middle of a race at the first knocked obstacle.
            _dynamics = new Dynamics(this);
            _mirrorCheckAll = true;
            _dynamics.Prepare(MirrorChecks(), _bodies, _moving);
        }
        if (HasDynamicBody() && _dynamics is not null)
        {
            try
            {
                if (_dynamics.Step(fixedDeltaSeconds, _bodies, _statics, MirrorChecks(), _moving, _collisionContacts)) SimulatedSteps++;
            }
            catch (Exception exception) { _world.Log.Exception("physics", "rigid bodies", exception); }
            SyncColliders();
        }
        FindTriggerContacts();
        DeliverContacts();
    }

    /// <summary>
    /// At each scene load, after its build: room for <paramref name="count"/> more bodies and moving
    /// colliders (crate bursts, knocked obstacles), so that a race's new bodies do not grow the lists.
    /// </summary>
    internal void Reserve(int count)
    {
        _bodies.EnsureCapacity(_bodies.Count + count);
        _moving.EnsureCapacity(_moving.Count + count);
    }

    /// <summary>Called when any behaviour is created: colliders get their id here.</summary>
    internal void OnBehaviourCreated(Behaviour behaviour)
    {
        if (behaviour is Collider collider && collider.Id == 0) collider.Id = ++_nextColliderId;
    }

    // Registration, from the colliders' and bodies' enable and disable callbacks

    private readonly List<Transform> _moved = new(256);

    /// <summary>A transform with registered colliders moved, or one of its colliders changed shape: synced before the next query or step.</summary>
    internal void NoteMoved(Transform t)
    {
        if (t.QueuedForPhysics) return;
        t.QueuedForPhysics = true;
        _moved.Add(t);
    }

    internal void AddCollider(Collider c)
    {
        if (c.IsRegistered) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.IsRegistered = true;
        c.Transform.RegisteredColliders++;
        c.Body = FindBody(c);
        c.IsMoving = c.Body is not null;
        c.BodyLookupVersion = _world.StructureVersion;
        if (c.Body is not null) c.Body.ShapesDirty = true;
        c.EnsureShape();
        AddToList(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.IsRegistered) return;
        c.IsRegistered = false;
        c.Transform.RegisteredColliders--;
        RemoveFromList(c);
        if (c.Body is not null) c.Body.ShapesDirty = true;
    }

    internal void AddBody(RigidBody body)
    {
        if (body.IsRegistered) return;
        body.IsRegistered = true;
        body.ListIndex = _bodies.Count;
        body.HasLastPosition = false;
        _bodies.Add(body);
        ReassignBodies(body.Transform);
    }

    internal void RemoveBody(RigidBody body)
    {
        if (!body.IsRegistered) return;
        body.IsRegistered = false;
        int last = _bodies.Count - 1;
        RigidBody moved = _bodies[last];
        _bodies[body.ListIndex] = moved;
        moved.ListIndex = body.ListIndex;
        _bodies.RemoveAt(last);
        body.ListIndex = -1;
        _dynamics?.RemoveBody(body);
        ReleaseEmptySimulation();
        ReassignBodies(body.Transform);
    }

    /// <summary>
    /// Brings every enabled collider in line with its transform: which body it moves with, its placed
    /// shape, and the static tree. Runs at the start of each step and before each query.
    /// </summary>
    private void SyncColliders()
    {
        // Only colliders whose transforms moved (or whose settings changed) since the last sync: a level
        // holds thousands of colliders that never move, and queries come many a frame.
        for (int i = 0; i < _moved.Count; i++)
        {
            Transform t = _moved[i];
            t.QueuedForPhysics = false;
            List<Behaviour> behaviours = t.Owner.BehaviourList;
            // Stops at the last registered collider: the behaviours after it need no type check.
            int left = t.RegisteredColliders;
            for (int b = 0; left > 0 && b < behaviours.Count; b++)
            {
                if (behaviours[b] is not Collider { IsRegistered: true } c) continue;
                SyncCollider(c);
                left--;
            }
        }
        _moved.Clear();
        if (_treeAdds.Count > 0 && _tree.ShouldRebuild(_treeAdds.Count))
        {
            _tree.Build(_statics);
            for (int i = 0; i < _statics.Count; i++) _statics[i].TreeGeneration = _statics[i].ShapeGeneration;
            _mirrorCheckAll = true;
        }
        else
        {
            // Added since the last sync and still static: placed as of now, as a build would place them.
            for (int i = 0; i < _treeAdds.Count; i++)
            {
                Collider c = _treeAdds[i];
                if (!c.IsRegistered || c.IsMoving || _tree.Contains(c)) continue;
                _tree.Insert(c);
                c.TreeGeneration = c.ShapeGeneration;
            }
            // Those that keep moving are loose and need no refit. A few leaves moved (a door): only their
            // branches; many: the whole tree in one pass.
            int leaves = 0;
            for (int i = 0; i < _refits.Count; i++)
                if (_tree.Moved(_refits[i], _stepCount)) _refits[leaves++] = _refits[i];
            if (leaves * 8 > _statics.Count) _tree.Refit();
            else for (int i = 0; i < leaves; i++) _tree.RefitItem(_refits[i].TreeSlot);
        }
        _treeAdds.Clear();
        _refits.Clear();
    }

    private readonly List<Collider> _treeAdds = new(64);

    private readonly List<Collider> _refits = new(64);

    private void SyncCollider(Collider c)
    {
        RefreshBody(c);
        c.EnsureShape();
        if (!c.IsMoving && c.TreeGeneration != c.ShapeGeneration)
        {
            c.TreeGeneration = c.ShapeGeneration;
            _refits.Add(c);
            NoteMirrorCheck(c);
        }
    }

    // Which statics' stand-ins may be out of date, by place in the statics list: the simulation looks at
    // these alone rather than at every static of the level each step, in list order, as a pass over the
    // whole list would.
    private bool[] _mirrorDue = new bool[256];
    private bool _mirrorCheckAll = true;
    private readonly List<Collider> _mirrorChecks = new(256);

    private void NoteMirrorCheck(Collider c)
    {
        if (_dynamics is null || _mirrorCheckAll) return;
        _mirrorDue[c.ListIndex] = true;
    }

    /// <summary>The statics to bring in line with the simulation on this step, in list order; the whole list after a rebuild.</summary>
    private List<Collider> MirrorChecks()
    {
        int count = _statics.Count;
        if (_mirrorCheckAll)
        {
            _mirrorCheckAll = false;
            Array.Clear(_mirrorDue);
            return _statics;
        }
        _mirrorChecks.Clear();
        for (int i = Array.IndexOf(_mirrorDue, true, 0, count); i >= 0; i = Array.IndexOf(_mirrorDue, true, i + 1, count - i - 1))
        {
            _mirrorDue[i] = false;
            _mirrorChecks.Add(_statics[i]);
        }
        return _mirrorChecks;
    }

    /// <summary>
    /// Looks the collider's body up again if any object changed parent since: a new parent may bring or take
    /// away one. Bodies that come or go reassign their subtree themselves (<see cref="ReassignBodies"/>), so
    /// a move alone never needs the walk up the hierarchy.
    /// </summary>
    internal void RefreshBody(Collider c)
    {
        int version = _world.StructureVersion;
        if (version == c.BodyLookupVersion) return;
        c.BodyLookupVersion = version;
        SetBody(c, FindBody(c));
    }

    /// <summary>After a body comes or goes, every enabled collider below it moves with whichever body is now nearest.</summary>
    private void ReassignBodies(Transform root)
    {
        List<Behaviour> behaviours = root.Owner.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not Collider { IsRegistered: true } c) continue;
            c.BodyLookupVersion = _world.StructureVersion;
            SetBody(c, FindBody(c));
        }
        for (int i = 0; i < root.ChildCount; i++) ReassignBodies(root.GetChild(i));
    }

    private void SetBody(Collider c, RigidBody? body)
    {
        if (body == c.Body) return;
        if (c.Body is not null) c.Body.ShapesDirty = true;
        if (body is not null) body.ShapesDirty = true;
        c.Body = body;
        bool moving = body is not null;
        if (moving == c.IsMoving) return;
        RemoveFromList(c);
        c.IsMoving = moving;
        AddToList(c);
    }

    private void AddToList(Collider c)
    {
        List<Collider> list = c.IsMoving ? _moving : _statics;
        c.ListIndex = list.Count;
        list.Add(c);
        if (!c.IsMoving && _statics.Count > _mirrorDue.Length) Array.Resize(ref _mirrorDue, _mirrorDue.Length * 2);
        if (!c.IsMoving)
        {
            _treeAdds.Add(c);
            NoteMirrorCheck(c);
        }
    }

    private void RemoveFromList(Collider c)
    {
        List<Collider> list = c.IsMoving ? _moving : _statics;
        int last = list.Count - 1;
        Collider moved = list[last];
        list[c.ListIndex] = moved;
        if (!c.IsMoving)
        {
            _mirrorDue[c.ListIndex] = _mirrorDue[last];
            _mirrorDue[last] = false;
        }
        moved.ListIndex = c.ListIndex;
        list.RemoveAt(last);
        c.ListIndex = -1;
        if (!c.IsMoving)
        {
            _tree.Remove(c);
            _dynamics?.RemoveMirror(c);
            ReleaseEmptySimulation();
        }
    }

    /// <summary>
    /// Frees the rigid-body simulation's native buffers now. The next step that needs one builds a new one;
    /// call it when the world is done with, or the buffers wait for the finalizer.
    /// </summary>
    public void ReleaseSimulation()
    {
        if (_dynamics is null) return;
        for (int i = 0; i < _bodies.Count; i++) _dynamics.RemoveBody(_bodies[i]);
        for (int i = 0; i < _statics.Count; i++) _dynamics.RemoveMirror(_statics[i]);
        _dynamics.Dispose();
        _dynamics = null;
        _mirrorChecks.Clear();
    }

    // A scene going takes every body and stand-in out; the simulation it leaves is dropped with them.
    private void ReleaseEmptySimulation()
    {
        if (_dynamics is { IsEmpty: true }) ReleaseSimulation();
    }

    /// <summary>The nearest enabled rigid body on the collider's object or its ancestors.</summary>
    private static RigidBody? FindBody(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            List<Behaviour> behaviours = t.Owner.BehaviourList;
            for (int i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is RigidBody { IsRegistered: true } body) return body;
        }
        return null;
    }

    private bool HasDynamicBody()
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsKinematic) return true;
        return false;
    }

    private void MeasureKinematicVelocities(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody body = _bodies[i];
            if (!body.IsKinematic) continue;
            Vector3 position = body.Transform.Position;
            body.StoredVelocity = body.HasLastPosition && dt > 0f ? (position - body.LastPosition) / dt : Vector3.Zero;
            body.LastPosition = position;
            body.HasLastPosition = true;
        }
    }
}
