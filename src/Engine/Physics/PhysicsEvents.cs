using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace QuarterTime.Engine;

// Trigger pairs and the delivery of trigger and collision reports.
public static partial class Physics
{
    enum EventKind : byte { Enter, Stay, Exit, Collision }

    /// <summary>A pair of colliders overlapping with at least one trigger; <c>a</c> has the lower id.</summary>
    struct TriggerPair
    {
        public Collider a, b;
        public int stamp;
        public bool entered;   // its enter has been delivered
    }

    struct PhysicsEvent
    {
        public Collider a, b;
        public ulong key;
        public EventKind kind;
        public bool toA, toB;   // which sides hear of it
    }

    /// <summary>The last overlap test of a candidate pair and the versions of both sides it was made with.</summary>
    struct OverlapTest
    {
        public int stamp;
        public int poseA, geomA, poseB, geomB;   // a = the collider with the lower id
        public bool overlapping;
    }

    static readonly Dictionary<ulong, TriggerPair> _pairs = new();
    static readonly Dictionary<ulong, OverlapTest> _tests = new();
    static readonly List<PhysicsEvent> _events = new();
    static readonly List<PhysicsEvent> _leftovers = new();   // exits of pairs whose collider left the world
    static readonly List<ulong> _scratchKeys = new();
    static readonly List<IDynamicTreeProxy> _candidates = new();
    static readonly List<Arbiter> _newArbiters = new();
    static readonly HashSet<ulong> _collisionKeys = new();
    static readonly Action<Arbiter> _onBeginCollide = arbiter => _newArbiters.Add(arbiter);
    static int _stamp;
    static bool _dispatching;

    /// <summary>Number of trigger pairs currently overlapping.</summary>
    public static int triggerPairCount => _pairs.Count;

    static void ResetEvents()
    {
        _pairs.Clear(); _tests.Clear(); _events.Clear(); _leftovers.Clear(); _scratchKeys.Clear();
        _candidates.Clear(); _newArbiters.Clear(); _collisionKeys.Clear();
        _stamp = 0;
        _dispatching = false;
    }

    /// <summary>Ends every pair of a collider that leaves the world: only the other side hears the exit.</summary>
    static void EndPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.a != c && p.b != c) continue;
            _scratchKeys.Add(kv.Key);
            if (!p.entered) continue;
            _leftovers.Add(new PhysicsEvent
            {
                a = p.a, b = p.b, key = kv.Key, kind = EventKind.Exit,
                toA = p.a != c, toB = p.b != c,
            });
        }
        for (int i = 0; i < _scratchKeys.Count; i++) _pairs.Remove(_scratchKeys[i]);
        _scratchKeys.Clear();
    }

    /// <summary>Delivers exits left by colliders that went out of the world since the last delivery.</summary>
    static void FlushLeftovers()
    {
        if (_leftovers.Count == 0 || _dispatching) return;
        Dispatch();
    }

    static void DetectAndDispatch()
    {
        DetectTriggers();
        CollectCollisions();
        Dispatch();
    }

    static void DetectTriggers()
    {
        _stamp++;
        var tree = _world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var ts = t._shape!;
            var tb = ts.RigidBody;
            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, box);
            SortByColliderId(_candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape cs) continue;
                var c = cs.collider;
                if (c == t || !c._inWorld) continue;
                // two triggers: the one with the lower id finds the pair
                if (c.isTrigger && c._id < t._id) continue;
                if (t._owner == null && c._owner == null) continue;
                if (!PairAllowed(t, c, forContact: false)) continue;
                if (JBoundingBox.Disjoint(box, cs.WorldBoundingBox)) continue;
                ulong key = PairKey(t._id, c._id);
                if (!Overlapping(t, ts, c, cs, key)) continue;

                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
                var lo = t._id < c._id ? t : c;
                var hi = lo == t ? c : t;
                if (exists)
                {
                    pair.stamp = _stamp;
                    _events.Add(new PhysicsEvent { a = lo, b = hi, key = key, kind = pair.entered ? EventKind.Stay : EventKind.Enter, toA = true, toB = true });
                }
                else
                {
                    pair = new TriggerPair { a = lo, b = hi, stamp = _stamp };
                    _events.Add(new PhysicsEvent { a = lo, b = hi, key = key, kind = EventKind.Enter, toA = true, toB = true });
                }
            }
        }
        _candidates.Clear();
        if ((_stamp & 15) == 0) PruneTests();

        if (_pairs.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.stamp == _stamp) continue;
            _scratchKeys.Add(kv.Key);
            if (p.entered)
                _events.Add(new PhysicsEvent { a = p.a, b = p.b, key = kv.Key, kind = EventKind.Exit, toA = true, toB = true });
        }
        for (int i = 0; i < _scratchKeys.Count; i++) _pairs.Remove(_scratchKeys[i]);
        _scratchKeys.Clear();
    }

    static int PoseVersion(Collider c)
    {
        var rb = c._owner;
        if (rb == null) return c._poseVersion;
        if (rb._poseStamp != _stamp)
        {
            rb._poseStamp = _stamp;
            var b = rb._body!;
            Vector3 p = b.Position;
            Quaternion q = b.Orientation;
            if (p != rb._lastPassPos || q != rb._lastPassRot)
            {
                rb._lastPassPos = p;
                rb._lastPassRot = q;
                rb._poseVersion++;
            }
        }
        return rb._poseVersion;
    }

    /// <summary>
    /// Exact overlap of two shapes, tested again only when either side has moved or changed since the last test
    /// (most trigger pairs in a level stand still: sight areas and the enemies in them).
    /// </summary>
    static bool Overlapping(Collider t, ColliderShape ts, Collider c, ColliderShape cs, ulong key)
    {
        bool tLow = t._id < c._id;
        int pt = PoseVersion(t), pc = PoseVersion(c);
        int pa = tLow ? pt : pc, pb = tLow ? pc : pt;
        int ga = tLow ? t._geomVersion : c._geomVersion, gb = tLow ? c._geomVersion : t._geomVersion;
        ref var test = ref CollectionsMarshal.GetValueRefOrAddDefault(_tests, key, out bool exists);
        if (!exists || test.poseA != pa || test.poseB != pb || test.geomA != ga || test.geomB != gb)
        {
            var tb = ts.RigidBody;
            var cb = cs.RigidBody;
            test.overlapping = NarrowPhase.Overlap(ts, cs, tb.Orientation, cb.Orientation, tb.Position, cb.Position);
            test.poseA = pa; test.poseB = pb; test.geomA = ga; test.geomB = gb;
        }
        test.stamp = _stamp;
        return test.overlapping;
    }

    /// <summary>Forgets the tests of pairs that were not candidates lately.</summary>
    static void PruneTests()
    {
        _scratchKeys.Clear();
        foreach (var kv in _tests) if (_stamp - kv.Value.stamp > 8) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++) _tests.Remove(_scratchKeys[i]);
        _scratchKeys.Clear();
    }

    /// <summary>Creation order, so reports come in an order that does not depend on the tree's layout.</summary>
    static void SortByColliderId(List<IDynamicTreeProxy> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int id = x is ColliderShape s ? s.collider._id : int.MinValue;
            int j = i - 1;
            while (j >= 0 && (list[j] is ColliderShape o ? o.collider._id : int.MinValue) > id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Turns the contacts that began in the last step into collision reports.</summary>
    static void CollectCollisions()
    {
        if (_newArbiters.Count == 0) return;
        _collisionKeys.Clear();
        for (int i = 0; i < _newArbiters.Count; i++)
        {
            var arb = _newArbiters[i];
            var key = arb.Handle.Data.Key;
            if (!_byShapeId.TryGetValue(key.Key1, out var a) || !_byShapeId.TryGetValue(key.Key2, out var b)) continue;
            ulong pk = PairKey(a._id, b._id);
            if (!_collisionKeys.Add(pk)) continue;
            _events.Add(new PhysicsEvent { a = a, b = b, key = pk, kind = EventKind.Collision, toA = true, toB = true });
        }
        _newArbiters.Clear();
        _collisionKeys.Clear();
    }

    static void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            for (int round = 0; round < 8; round++)
            {
                if (_leftovers.Count > 0)
                {
                    _events.AddRange(_leftovers);
                    _leftovers.Clear();
                }
                if (_events.Count == 0) break;
                for (int i = 0; i < _events.Count; i++)
                {
                    var e = _events[i];
                    if (e.kind != EventKind.Exit)
                    {
                        // a callback earlier in this batch may have taken one of them out of the world
                        if (!e.a._inWorld || !e.b._inWorld) continue;
                        if (e.kind == EventKind.Enter)
                        {
                            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, e.key);
                            if (Unsafe.IsNullRef(ref pair) || pair.entered) continue;
                            pair.entered = true;
                        }
                        else if (e.kind == EventKind.Stay && !_pairs.ContainsKey(e.key)) continue;
                    }
                    // a collider out of the world hears nothing, an exit included
                    if (e.toA && e.a._inWorld) Deliver(e.a, e.b, e.kind);
                    if (e.toB && e.b._inWorld) Deliver(e.b, e.a, e.kind);
                }
                _events.Clear();
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    /// <summary>Reports to the components of the collider's object and of its rigid body's object.</summary>
    static void Deliver(Collider self, Collider other, EventKind kind)
    {
        var o = self.sceneObject;
        if (o.activeInHierarchy) DeliverTo(o, other, kind);
        var rb = self._owner;
        if (rb != null && rb.sceneObject != o && rb.sceneObject.activeInHierarchy) DeliverTo(rb.sceneObject, other, kind);
    }

    static void DeliverTo(SceneObject o, Collider other, EventKind kind)
    {
        var list = o._components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp._destroyed || !comp._awakened) continue;
            switch (kind)
            {
                case EventKind.Enter: comp.OnTriggerEnter(other); break;
                case EventKind.Stay: comp.OnTriggerStay(other); break;
                case EventKind.Exit: comp.OnTriggerExit(other); break;
                case EventKind.Collision: comp.OnCollisionEnter(other); break;
            }
            if (!o.activeInHierarchy) return;
        }
    }
}
