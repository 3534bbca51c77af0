using System.Runtime.InteropServices;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly ContactTable _triggerContacts = new();
    private readonly ContactTable _collisionContacts = new();
    private readonly List<ContactEvent> _events = new(256);
    private readonly List<Collider> _candidates = new(256);
    private readonly Collision _collision = new();
    private readonly uint[] _layerIgnores = new uint[32];
    private int _layerIgnoreCount;

    internal bool HasLayerIgnores => _layerIgnoreCount > 0;

    /// <summary>
    /// Makes colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> pass through each other
    /// (no trigger contacts, no collisions), or undoes it. Ray casts are filtered by their own layer mask.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        bool was = GetIgnoreLayerCollision(layerA, layerB);
        if (was == ignore) return;
        if (ignore)
        {
            _layerIgnores[layerA] |= 1u << layerB;
            _layerIgnores[layerB] |= 1u << layerA;
            _layerIgnoreCount++;
        }
        else
        {
            _layerIgnores[layerA] &= ~(1u << layerB);
            _layerIgnores[layerB] &= ~(1u << layerA);
            _layerIgnoreCount--;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerIgnores[layerA] & (1u << layerB)) != 0;
    }

    internal bool IgnoresLayers(Collider a, Collider b)
        => _layerIgnoreCount > 0 && (_layerIgnores[a.Owner.Layer & 31] & (1u << (b.Owner.Layer & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    /// <summary>Every moving collider against the later moving ones and against the static tree; a pair counts when either side is a trigger.</summary>
    private void FindTriggerContacts()
    {
        _triggerContacts.BeginStep();
        for (int i = 0; i < _moving.Count; i++)
        {
            Collider a = _moving[i];
            for (int j = i + 1; j < _moving.Count; j++)
            {
                Collider b = _moving[j];
                if (a.Body == b.Body || !(a.IsTrigger || b.IsTrigger)) continue;
                if (!a.Shape.Bounds.Intersects(b.Shape.Bounds) || IgnoresLayers(a, b)) continue;
                if (ShapeOverlap.Test(a.Shape, b.Shape)) _triggerContacts.Touch(a, b);
            }
            _candidates.Clear();
            _tree.QueryNear(a.Shape.Bounds, ref a.Near, _candidates);
            // What a brings to every candidate, read once: the tree gives dozens for a wide volume.
            bool aIsTrigger = a.IsTrigger;
            uint ignoredByA = _layerIgnoreCount > 0 ? _layerIgnores[a.Owner.Layer & 31] : 0u;
            for (int k = 0; k < _candidates.Count; k++)
            {
                Collider s = _candidates[k];
                if (!(aIsTrigger || s.IsTrigger)) continue;
                if (ignoredByA != 0 && (ignoredByA & (1u << (s.Owner.Layer & 31))) != 0) continue;
                if (ShapeOverlap.Test(a.Shape, s.Shape)) _triggerContacts.Touch(a, s);
            }
        }
        _candidates.Clear();
    }

    /// <summary>
    /// Collision callbacks, then trigger callbacks. Events are gathered first, so callbacks that enable,
    /// disable, move or create colliders take effect on the next step and never disturb this one.
    /// </summary>
    private void DeliverContacts()
    {
        _events.Clear();
        _collisionContacts.Collect(_events);
        int collisions = _events.Count;
        _triggerContacts.Collect(_events);
        // Read in place: callbacks never touch this list, and an event is too wide to copy twice over.
        Span<ContactEvent> events = CollectionsMarshal.AsSpan(_events);
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly ContactEvent e = ref events[i];
            if (i < collisions)
            {
                DeliverToSide(e.A, e.B, e.Phase, isCollision: true, e.Point, e.NormalTowardsA, e.VelocityOfB - e.VelocityOfA);
                DeliverToSide(e.B, e.A, e.Phase, isCollision: true, e.Point, -e.NormalTowardsA, e.VelocityOfA - e.VelocityOfB);
            }
            else
            {
                DeliverToSide(e.A, e.B, e.Phase, isCollision: false, default, default, default);
                DeliverToSide(e.B, e.A, e.Phase, isCollision: false, default, default, default);
            }
        }
        _events.Clear();
    }

    /// <summary>To the behaviours of the collider's object, and of the object holding its rigid body when that is another.</summary>
    private void DeliverToSide(Collider self, Collider other, ContactPhase phase, bool isCollision, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (isCollision)
        {
            _collision.Collider = other;
            _collision.Point = point;
            _collision.Normal = normal;
            _collision.RelativeVelocity = relativeVelocity;
        }
        SceneObject owner = self.Owner;
        DeliverToObject(owner, other, phase, isCollision);
        RigidBody? body = self.Body;
        if (body is not null && body.Owner != owner) DeliverToObject(body.Owner, other, phase, isCollision);
    }

    private void DeliverToObject(SceneObject target, Collider other, ContactPhase phase, bool isCollision)
    {
        BehaviourHooks hook = isCollision ? BehaviourHooks.Collisions : BehaviourHooks.Triggers;
        if ((target.HookUnion & hook) == 0) return;
        List<Behaviour> behaviours = target.BehaviourList;
        // A callback may add behaviours (a rigid body on first touch, say); those hear from the next step.
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if ((b.Hooks & hook) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                if (isCollision)
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter: b.OnCollisionEnter(_collision); break;
                        case ContactPhase.Stay: b.OnCollisionStay(_collision); break;
                        default: b.OnCollisionExit(_collision); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter: b.OnTriggerEnter(other); break;
                        case ContactPhase.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerExit(other); break;
                    }
                }
            }
            catch (Exception exception)
            {
                _world.Log.Exception(target.Name, b.GetType().Name + "." + CallbackName(phase, isCollision), exception);
            }
        }
    }

    private static string CallbackName(ContactPhase phase, bool isCollision) => (phase, isCollision) switch
    {
        (ContactPhase.Enter, false) => nameof(Behaviour.OnTriggerEnter),
        (ContactPhase.Stay, false) => nameof(Behaviour.OnTriggerStay),
        (ContactPhase.Exit, false) => nameof(Behaviour.OnTriggerExit),
        (ContactPhase.Enter, true) => nameof(Behaviour.OnCollisionEnter),
        (ContactPhase.Stay, true) => nameof(Behaviour.OnCollisionStay),
        _ => nameof(Behaviour.OnCollisionExit),
    };
}
