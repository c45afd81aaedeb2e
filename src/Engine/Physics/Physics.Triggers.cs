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

    // sized for a level's worth of pairs, so that play does not grow them
    static readonly Dictionary<ulong, TriggerPair> _pairs = new(512, PairKeyComparer.Instance);
    static readonly Dictionary<ulong, OverlapTest> _tests = new(1024, PairKeyComparer.Instance);
    static readonly List<PhysicsEvent> _events = new(512);
    static readonly List<PhysicsEvent> _leftovers = new(64);   // exits of pairs whose collider left the world
    static readonly List<ulong> _scratchKeys = new(256);
    static readonly List<IDynamicTreeProxy> _candidates = new();
    // the trigger pass: every collider in the world, kept in order of the low x of its box, and the pairs it finds
    static readonly List<Collider> _sweep = new(512);
    static readonly List<Collider> _sweepOpen = new(128);
    static readonly List<Collider> _sweepOpenSolids = new(128);
    static readonly List<Collider> _awake = new(128);
    // the colliders each pass looks at: those in the world but the dormant ones, which stood still on a parked body
    // (or with no body) and wait out of it until they, their body or their shape change
    static readonly List<Collider> _scan = new(512);
    static int _dormantCount;
    static int _collidersInWorld;
    static readonly List<IDynamicTreeProxy> _treeHits = new(64);
    static readonly List<FoundPair> _found = new(512);
    static FoundPair[] _foundSorted = new FoundPair[512];
    static int[] _perTrigger = new int[64];
    static readonly List<Arbiter> _newArbiters = new(64);
    static readonly HashSet<ulong> _collisionKeys = new(64, PairKeyComparer.Instance);
    static readonly Action<Arbiter> _onBeginCollide = arbiter => _newArbiters.Add(arbiter);
    static int _stamp;
    static bool _dispatching;
    // a pass that found its pairs around the awake colliders: the pair sides it stamped that are awake, and how
    // many colliders out of the pass's list are still in pairs (their pairs are looked at one by one)
    static bool _foundAroundAwake;
    static int _awakeSidesStamped;
    static int _strays;
    static int _unentered;   // pairs whose enter has not been delivered
    // changes of the rules that decide which pairs may touch (layers, the matrix, ignore rules, trigger flags)
    static int _rulesVersion, _passRulesVersion;
    static bool _rulesChangedThisPass;

    /// <summary>Number of trigger pairs currently overlapping.</summary>
    public static int triggerPairCount => _pairs.Count;

    static void ResetEvents()
    {
        foreach (var kv in _pairs) { ForgetPair(kv.Value.a); ForgetPair(kv.Value.b); }
        _pairs.Clear(); _tests.Clear(); _events.Clear(); _leftovers.Clear(); _scratchKeys.Clear();
        _candidates.Clear(); _sweepOpen.Clear(); _sweepOpenSolids.Clear(); _awake.Clear(); _treeHits.Clear(); _found.Clear(); _newArbiters.Clear();
        for (int i = 0; i < _sweep.Count; i++) { _sweep[i]._inSweep = false; _sweep[i]._dormant = false; }
        for (int i = 0; i < _scan.Count; i++) _scan[i]._scanIndex = -1;
        _sweep.Clear(); _scan.Clear(); _collisionKeys.Clear();
        _dormantCount = 0;
        _collidersInWorld = 0;
        for (int i = 0; i < _rowCount; i++) _row[i].c._rowIndex = -1;
        for (int i = 0; i < _wide.Count; i++) { _wide[i]._rowIndex = -1; _wide[i]._rowWide = false; }
        Array.Clear(_row);
        _wide.Clear();
        _rowCount = 0;
        _rowWidest = 0f;
        _stamp = 0;
        _dispatching = false;
        _foundAroundAwake = false;
        _awakeSidesStamped = 0;
        _strays = 0;
        _unentered = 0;
        _rulesVersion = _passRulesVersion = 0;
        _rulesChangedThisPass = false;
    }

    static int _room;

    /// <summary>
    /// Gives the trigger pass, the reports and the queries room for a world of <paramref name="colliders"/> colliders
    /// (two pairs each, every one of them awake, meeting as many in a query), so that play does not grow them. Called
    /// as colliders come into the world and as bodies are made ahead with the colliders they will hold; the room is
    /// kept for the next level.
    /// </summary>
    static void GiveRoom(int colliders)
    {
        if (colliders <= _room) return;
        // in steps, so that a level built collider by collider grows each list a few times only
        int n = Math.Max(colliders, Math.Max(256, _room + _room / 2));
        _room = n;
        _pairs.EnsureCapacity(2 * n);
        _tests.EnsureCapacity(2 * n);
        _events.EnsureCapacity(2 * n);
        _scratchKeys.EnsureCapacity(2 * n);
        _leftovers.EnsureCapacity(n / 4);
        _found.EnsureCapacity(2 * n);
        if (_foundSorted.Length < 2 * n) _foundSorted = new FoundPair[2 * n];
        _sweep.EnsureCapacity(n);
        _scan.EnsureCapacity(n);
        _awake.EnsureCapacity(n);
        _sweepOpen.EnsureCapacity(n);
        _sweepOpenSolids.EnsureCapacity(n);
        _treeHits.EnsureCapacity(n);
        _candidates.EnsureCapacity(n);
        _wakeScratch.EnsureCapacity(n);
        _overlapResults.EnsureCapacity(n);
        _rayResults.EnsureCapacity(n);
        _newArbiters.EnsureCapacity(n / 4);
        _collisionKeys.EnsureCapacity(n / 4);
        if (_perTrigger.Length < n + 1) _perTrigger = new int[n + 1];
        if (_row.Length < n) Array.Resize(ref _row, n);
        if (_depthScratch.Length < n) _depthScratch = new Rigidbody[n];
        _bodies.EnsureCapacity(n);
        _stepBodies.EnsureCapacity(n);
        _moving.EnsureCapacity(n);
    }

    static int _jointRoom;

    /// <summary>
    /// Room for the joints' lists (those in the world, in the solver and kept) and the pairs of bodies they keep
    /// apart, in steps, so that a joint first switched on in play (a pin) grows none of them.
    /// </summary>
    static void GiveJointRoom(int joints)
    {
        if (joints <= _jointRoom) return;
        _jointRoom = Math.Max(joints, Math.Max(64, _jointRoom + _jointRoom / 2));
        _joints.EnsureCapacity(_jointRoom);
        _loaded.EnsureCapacity(_jointRoom);
        _ignoredBodyPairs.EnsureCapacity(_jointRoom);
        _withKept.EnsureCapacity(_jointRoom);
    }

    // joints attached and not yet destroyed, switched on or not: the lists get room for all of them
    static int _attachedJoints;

    internal static void JointAttached() => GiveJointRoom(++_attachedJoints);

    internal static void JointDetached() { if (_attachedJoints > 0) _attachedJoints--; }

    /// <summary>Something that decides which pairs may touch changed: no pair counts as resting at the next pass.</summary>
    internal static void RulesChanged() => _rulesVersion++;

    /// <summary>A pair of the collider's has ended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void ForgetPair(Collider c)
    {
        if (--c._pairCount > 0) return;
        c._pairCount = 0;
        if (c._strayPaired) { c._strayPaired = false; _strays--; }
    }

    /// <summary>A collider came into the world: each pass looks at it.</summary>
    static void ScanEntered(Collider c)
    {
        if (!c._inWorld) _collidersInWorld++;
        if (c._strayPaired) { c._strayPaired = false; _strays--; }
        if (c._dormant) { c._dormant = false; _dormantCount--; }
        AddToScan(c);
        if (c._inSweep) return;
        // colliders that left the world for good make way before the list grows
        if (_sweep.Count == _sweep.Capacity) CompactSweep();
        c._inSweep = true;
        _sweep.Add(c);
    }

    /// <summary>A collider left the world (its pairs ended or not): the passes leave it out.</summary>
    static void ScanLeft(Collider c)
    {
        if (c._inWorld) _collidersInWorld--;
        RemoveFromScan(c);
        if (c._dormant) { c._dormant = false; _dormantCount--; }
        if (c._pairCount > 0 && !c._strayPaired) { c._strayPaired = true; _strays++; }
    }

    static void AddToScan(Collider c)
    {
        if (c._scanIndex >= 0) return;
        c._scanIndex = _scan.Count;
        _scan.Add(c);
    }

    static void RemoveFromScan(Collider c)
    {
        int i = c._scanIndex;
        if (i < 0) return;
        SwapRemove(_scan, i, SetScanIndex);
        c._scanIndex = -1;
    }

    /// <summary>
    /// A dormant collider may have moved or changed: the passes look at it again, from the next one on. It counts as
    /// looked at in the last pass with what it was when it went dormant (nothing has changed since, or it would have
    /// been woken before), so the next pass finds out by its usual test whether it stood still.
    /// </summary>
    internal static void WakeCollider(Collider c)
    {
        if (!c._dormant) return;
        c._dormant = false;
        _dormantCount--;
        c._stillStamp = _stamp;
        c._still = true;
        AddToScan(c);
    }

    /// <summary>Wakes the dormant colliders of a body.</summary>
    internal static void WakeColliders(Rigidbody rb)
    {
        if (_dormantCount == 0) return;
        var cols = rb._colliders;
        for (int i = 0; i < cols.Count; i++) WakeCollider(cols[i]);
    }

    /// <summary>
    /// A pass that looks at no collider (there is no trigger) leaves every collider unlooked at, as if moved: the
    /// dormant ones go back to the list as such.
    /// </summary>
    static void ForgetDormant()
    {
        var list = _sweep;
        for (int i = 0; i < list.Count && _dormantCount > 0; i++)
        {
            var c = list[i];
            if (!c._dormant) continue;
            c._dormant = false;
            _dormantCount--;
            AddToScan(c);
        }
        _dormantCount = 0;
    }

    /// <summary>Drops the colliders that left the world from the sweep's list, keeping its order.</summary>
    static void CompactSweep()
    {
        var list = _sweep;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._inWorld) { c._inSweep = false; continue; }
            if (n != i) list[n] = c;
            n++;
        }
        if (n < list.Count) list.RemoveRange(n, list.Count - n);
    }

    /// <summary>
    /// Whether the collider has stood still since the trigger pass before this one: its body (or, for a collider with
    /// none, its own pose) has not moved and its shape has not changed. Worked out once a pass; a collider not looked
    /// at in the pass before counts as moved.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Still(Collider c)
    {
        if (c._dormant) return true;
        if (c._stillStamp == _stamp) return c._still;
        var rb = c._owner;
        if (rb != null && rb._resting && rb._atRest)
        {
            // a kinematic body this step left where it was: it has not moved since the last pass
            c._still = c._stillStamp == _stamp - 1 && c._geomVersion == c._stillGeom;
            c._stillStamp = _stamp;
            c._stillGeom = c._geomVersion;
            c._stillPose = rb._poseVersion;
            return c._still;
        }
        int pose = PoseVersion(c);
        c._still = c._stillStamp == _stamp - 1 && pose == c._stillPose && c._geomVersion == c._stillGeom;
        c._stillStamp = _stamp;
        c._stillPose = pose;
        c._stillGeom = c._geomVersion;
        return c._still;
    }

    /// <summary>
    /// A pair that says nothing this pass: every rigid body in it is <see cref="Rigidbody.quietAtRest"/>, and both
    /// sides stood still since the last pass (so its overlap is what it was, and the pair stays as it is, unreported).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Resting(Collider a, Collider b)
    {
        var ra = a._owner;
        var rb = b._owner;
        if (ra != null && !ra.quietAtRest) return false;
        if (rb != null && !rb.quietAtRest) return false;
        // both are looked at even when the rules changed, so that the next pass knows whether they moved
        bool still = Still(a) & Still(b);
        return still && !_rulesChangedThisPass;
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
            ForgetPair(p.a);
            ForgetPair(p.b);
            if (!p.entered) _unentered--;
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

    /// <summary>A trigger and a collider whose boxes overlap.</summary>
    struct FoundPair
    {
        public Collider t, c;
        public int order, id;      // the trigger's place in the trigger list and the other collider's id: the sort keys

        public FoundPair(Collider t, Collider c)
        {
            this.t = t;
            this.c = c;
            order = t._triggerIndex;
            id = c._id;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool After(in FoundPair o) => order > o.order || (order == o.order && id > o.id);
    }

    /// <summary>
    /// Finds the pairs of overlapping boxes with a trigger in them: one sweep along x over every collider in the
    /// world (kept sorted from step to step, so the sort costs little), instead of a tree query per trigger.
    /// The pairs come out as a query per trigger would give them: triggers in list order, each with the colliders
    /// it meets in creation order; of two triggers, the one with the lower id finds the pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FindTriggerCandidates()
    {
        _found.Clear();
        if (!_rulesChangedThisPass && FindAroundAwake()) { _foundAroundAwake = true; return; }
        RowReadAll();
        var list = _sweep;
        // drop what left the world, read the boxes and bring the order up to date
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._inWorld) { c._inSweep = false; continue; }
            var box = c._shape!.WorldBoundingBox;
            c._sweepMinX = box.Min.X;
            c._sweepMaxX = box.Max.X;
            int j = n - 1;
            while (j >= 0 && list[j]._sweepMinX > c._sweepMinX) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
            n++;
        }
        if (n < list.Count) list.RemoveRange(n, list.Count - n);

        // the open triggers and the open solid colliders are kept apart: a solid collider looks only at the open
        // triggers, since two solid ones never make a trigger pair (most colliders are solid, most pairs solid)
        var openTriggers = _sweepOpen;
        var openSolids = _sweepOpenSolids;
        openTriggers.Clear();
        openSolids.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            float minX = e._sweepMinX;
            bool eTrigger = e.isTrigger;
            Meet(e, eTrigger, minX, openTriggers);
            if (eTrigger) Meet(e, true, minX, openSolids);
            (eTrigger ? openTriggers : openSolids).Add(e);
        }
        openTriggers.Clear();
        openSolids.Clear();
        if (_found.Count > 1) SortFound();
    }

    // ---- the row of triggers ----
    //
    // Every trigger in the world, ordered by the low x of its box as of the last pass: a solid collider that is awake
    // finds the triggers its box meets by a binary search and a short walk down the row, instead of a query of the
    // world's tree (which would hand it every collider around, solid ones included). A trigger that did not stand
    // still since the last pass has moved in the row before any walk; one that stood still has the box it had.
    // Triggers wider along x than a stretch of the level (an aiming plane across it, say) would make every walk
    // long: they wait apart, and every walk looks at them all.

    struct RowEntry
    {
        public Collider c;
        public float minX;
    }

    const float RowWideLimit = 32f;

    static RowEntry[] _row = new RowEntry[64];
    static int _rowCount;
    static float _rowWidest;        // no trigger in the row is wider along x (since the row was last read whole)
    static readonly List<Collider> _wide = new(16);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsWide(in JBoundingBox box) => !(box.Max.X - box.Min.X <= RowWideLimit) || !float.IsFinite(box.Min.X);

    static void RowInsert(Collider c)
    {
        if (c._rowIndex >= 0) return;
        var box = c._shape!.WorldBoundingBox;
        if (IsWide(box))
        {
            c._rowWide = true;
            c._rowIndex = _wide.Count;
            _wide.Add(c);
            return;
        }
        if (_row.Length == _rowCount) Array.Resize(ref _row, Math.Max(64, 2 * _rowCount));
        float minX = box.Min.X;
        NoteWidth(box);
        int i = RowUpperBound(minX);
        for (int k = _rowCount; k > i; k--)
        {
            _row[k] = _row[k - 1];
            _row[k].c._rowIndex = k;
        }
        _row[i] = new RowEntry { c = c, minX = minX };
        c._rowWide = false;
        c._rowIndex = i;
        _rowCount++;
    }

    static void RowRemove(Collider c)
    {
        int i = c._rowIndex;
        if (i < 0) return;
        c._rowIndex = -1;
        if (c._rowWide)
        {
            c._rowWide = false;
            SwapRemove(_wide, i, SetRowIndex);
            return;
        }
        _rowCount--;
        for (int k = i; k < _rowCount; k++)
        {
            _row[k] = _row[k + 1];
            _row[k].c._rowIndex = k;
        }
        _row[_rowCount] = default;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void NoteWidth(in JBoundingBox box)
    {
        float w = box.Max.X - box.Min.X;
        if (w > _rowWidest) _rowWidest = w;
    }

    /// <summary>The first place whose low x is above <paramref name="x"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int RowUpperBound(float x)
    {
        int lo = 0, hi = _rowCount;
        var row = _row;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (row[mid].minX <= x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Moves a trigger to its place in the row for the box it has now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RowMove(Collider c)
    {
        int i = c._rowIndex;
        if (i < 0) return;
        var box = c._shape!.WorldBoundingBox;
        if (IsWide(box) != c._rowWide)
        {
            RowRemove(c);
            RowInsert(c);
            return;
        }
        if (c._rowWide) return;
        float minX = box.Min.X;
        NoteWidth(box);
        var row = _row;
        row[i].minX = minX;
        while (i > 0 && row[i - 1].minX > minX)
        {
            (row[i], row[i - 1]) = (row[i - 1], row[i]);
            row[i].c._rowIndex = i;
            i--;
        }
        while (i + 1 < _rowCount && row[i + 1].minX < minX)
        {
            (row[i], row[i + 1]) = (row[i + 1], row[i]);
            row[i].c._rowIndex = i;
            i++;
        }
        row[i].c._rowIndex = i;
    }

    /// <summary>Reads every trigger's box and puts the row in order (a pass that looks at every collider does it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RowReadAll()
    {
        // wide triggers that narrowed join the row, sorted with it below
        for (int i = _wide.Count - 1; i >= 0; i--)
        {
            var c = _wide[i];
            var box = c._shape!.WorldBoundingBox;
            if (IsWide(box)) continue;
            RowRemove(c);
            if (_row.Length == _rowCount) Array.Resize(ref _row, Math.Max(64, 2 * _rowCount));
            _row[_rowCount++] = new RowEntry { c = c };
            c._rowWide = false;
        }
        var row = _row;
        int count = _rowCount, n = 0;
        _rowWidest = 0f;
        for (int i = 0; i < count; i++)
        {
            var e = row[i];
            var box = e.c._shape!.WorldBoundingBox;
            if (IsWide(box))
            {
                e.c._rowWide = true;
                e.c._rowIndex = _wide.Count;
                _wide.Add(e.c);
                continue;
            }
            e.minX = box.Min.X;
            NoteWidth(box);
            int j = n - 1;
            while (j >= 0 && row[j].minX > e.minX) { row[j + 1] = row[j]; j--; }
            row[j + 1] = e;
            n++;
        }
        for (int i = n; i < count; i++) row[i] = default;
        _rowCount = n;
        for (int i = 0; i < n; i++) row[i].c._rowIndex = i;
    }

    /// <summary>
    /// The pairs of an awake solid collider: the triggers whose boxes meet its box, as a query of the world's tree
    /// would find them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FindTriggersAround(Collider e, in JBoundingBox box)
    {
        var row = _row;
        float low = box.Min.X - _rowWidest;
        int eLayer = e.sceneObject.layer;
        bool eOwned = e._owner != null;
        for (int k = RowUpperBound(box.Max.X) - 1; k >= 0; k--)
        {
            ref var entry = ref row[k];
            if (entry.minX < low) break;
            MeetTrigger(entry.c, e, box, eLayer, eOwned);
        }
        var wide = _wide;
        for (int k = 0; k < wide.Count; k++) MeetTrigger(wide[k], e, box, eLayer, eOwned);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void MeetTrigger(Collider a, Collider e, in JBoundingBox box, int eLayer, bool eOwned)
    {
        // a pair of two awake colliders is found from the one with the lower id
        if (a._awakeStamp == _stamp && a._id < e._id) return;
        if (!eOwned && a._owner == null) return;
        if (!LayersCollide(a.sceneObject.layer, eLayer)) return;
        if (JBoundingBox.Disjoint(a._shape!.WorldBoundingBox, box)) return;
        _found.Add(new FoundPair(a, e));
    }

    /// <summary>
    /// When few colliders are awake (moving, changed, or on a body that is not <see cref="Rigidbody.quietAtRest"/>),
    /// finds the pairs from them alone, each asking the world's tree what its box meets: a pair of two quiet
    /// colliders that stood still says nothing (see <see cref="Resting"/>), so these are all the pairs the sweep
    /// would find. False, having found nothing, when too many are awake for that to pay.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool FindAroundAwake()
    {
        var scan = _scan;
        var awake = _awake;
        awake.Clear();
        for (int i = 0; i < scan.Count; i++)
        {
            var c = scan[i];
            var rb = c._owner;
            bool quiet = rb == null || rb.quietAtRest;
            if (quiet && rb != null && rb._resting && rb._atRest && c._stillStamp == _stamp - 1 && c._geomVersion == c._stillGeom)
            {
                // what Still finds for a collider of a body still at rest since the last pass, without the call
                c._still = true;
                c._stillStamp = _stamp;
                c._stillPose = rb._poseVersion;
                c._awakeStamp = 0;
                if (rb._parked) { GoDormant(c); i--; }
                continue;
            }
            if (quiet && Still(c))
            {
                c._awakeStamp = 0;
                // a collider with no body is woken when its pose or shape changes, as one of a parked body is
                if (rb == null || rb._parked) { GoDormant(c); i--; }
                continue;
            }
            c._awakeStamp = _stamp;
            awake.Add(c);
        }
        // a walk down the row of triggers costs about as much as looking at a collider or two in the sweep, a query
        // of the tree about as much as looking at ten
        int triggersAwake = 0;
        for (int i = 0; i < awake.Count; i++) if (awake[i].isTrigger) triggersAwake++;
        int cost = (2 + _wide.Count) * (awake.Count - triggersAwake) + 10 * triggersAwake;
        if (cost > _collidersInWorld)
        {
            awake.Clear();
            return false;
        }
        if (triggersAwake > 0)
            for (int i = 0; i < awake.Count; i++) if (awake[i].isTrigger) RowMove(awake[i]);
        var tree = _world.DynamicTree;
        var hits = _treeHits;
        for (int i = 0; i < awake.Count; i++)
        {
            var e = awake[i];
            var box = e._shape!.WorldBoundingBox;
            if (!e.isTrigger) { FindTriggersAround(e, box); continue; }
            hits.Clear();
            tree.Query(hits, box);
            bool eTrigger = e.isTrigger;
            for (int k = 0; k < hits.Count; k++)
            {
                if (hits[k] is not ColliderShape s) continue;
                var a = s.collider;
                if (a == e || !a._inWorld || a._shape != s) continue;
                // a pair of two awake colliders is found from the one with the lower id
                if (a._awakeStamp == _stamp && a._id < e._id) continue;
                bool aTrigger = a.isTrigger;
                if (!aTrigger && !eTrigger) continue;
                Collider t, c;
                if (aTrigger && (!eTrigger || a._id < e._id)) { t = a; c = e; } else { t = e; c = a; }
                if (t._owner == null && c._owner == null) continue;
                if (!LayersCollide(t.sceneObject.layer, c.sceneObject.layer)) continue;
                if (JBoundingBox.Disjoint(t._shape!.WorldBoundingBox, c._shape!.WorldBoundingBox)) continue;
                _found.Add(new FoundPair(t, c));
            }
        }
        hits.Clear();
        // the awake list is kept for the pass's look at its pairs
        if (_found.Count > 1) SortFound();
        return true;
    }

    /// <summary>Takes a still collider out of the pass's list (it is in the world, so it has a place there).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void GoDormant(Collider c)
    {
        RemoveFromScan(c);
        c._dormant = true;
        _dormantCount++;
    }

    /// <summary>Pairs <paramref name="e"/> with the open colliders of one list that it may meet, dropping those left behind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Meet(Collider e, bool eTrigger, float minX, List<Collider> open)
    {
        for (int k = open.Count - 1; k >= 0; k--)
        {
            var a = open[k];
            if (a._sweepMaxX < minX)
            {
                open[k] = open[^1];
                open.RemoveAt(open.Count - 1);
                continue;
            }
            bool aTrigger = a.isTrigger;
            Collider t, c;
            if (aTrigger && (!eTrigger || a._id < e._id)) { t = a; c = e; } else { t = e; c = a; }
            if (t._owner == null && c._owner == null) continue;
            if (!LayersCollide(t.sceneObject.layer, c.sceneObject.layer)) continue;
            if (JBoundingBox.Disjoint(t._shape!.WorldBoundingBox, c._shape!.WorldBoundingBox)) continue;
            if (Resting(t, c)) continue;
            _found.Add(new FoundPair(t, c));
        }
    }

    /// <summary>Orders the found pairs by their trigger's place in the trigger list, then by the other collider's id.</summary>
    static void SortFound()
    {
        int count = _found.Count, triggers = _triggers.Count;
        var found = CollectionsMarshal.AsSpan(_found);
        if (count <= 48)
        {
            // a few pairs: sorted where they are
            for (int i = 1; i < count; i++)
            {
                var x = found[i];
                int j = i - 1;
                while (j >= 0 && found[j].After(x)) { found[j + 1] = found[j]; j--; }
                found[j + 1] = x;
            }
            return;
        }
        if (_perTrigger.Length < triggers + 1) _perTrigger = new int[Math.Max(triggers + 1, _perTrigger.Length * 2)];
        if (_foundSorted.Length < count) _foundSorted = new FoundPair[Math.Max(count, _foundSorted.Length * 2)];
        var start = _perTrigger;
        Array.Clear(start, 0, triggers + 1);
        for (int i = 0; i < count; i++) start[found[i].order + 1]++;
        for (int i = 0; i < triggers; i++) start[i + 1] += start[i];
        var sorted = _foundSorted.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            ref var f = ref found[i];
            sorted[start[f.order]++] = f;
        }
        // each trigger's run, by id (runs are short)
        for (int i = 1; i < count; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].After(x)) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        sorted.CopyTo(found);
        sorted.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DetectTriggers()
    {
        _stamp++;
        _rulesChangedThisPass = _rulesVersion != _passRulesVersion;
        _passRulesVersion = _rulesVersion;
        _foundAroundAwake = false;
        _awakeSidesStamped = 0;
        _awake.Clear();
        if (_sweep.Count > 2 * _collidersInWorld + 256) CompactSweep();
        if (_triggers.Count > 0) FindTriggerCandidates();
        else if (_dormantCount > 0) ForgetDormant();
        for (int i = 0; i < _found.Count; i++)
        {
            var f = _found[i];
            var t = f.t;
            var c = f.c;
            if (!PairAllowed(t, c, forContact: false)) continue;
            ulong key = PairKey(t._id, c._id);
            if (!Overlapping(t, t._shape!, c, c._shape!, key)) continue;

            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
            var lo = t._id < c._id ? t : c;
            var hi = lo == t ? c : t;
            if (_foundAroundAwake && (!exists || pair.stamp != _stamp))
                _awakeSidesStamped += (t._awakeStamp == _stamp ? 1 : 0) + (c._awakeStamp == _stamp ? 1 : 0);
            if (exists)
            {
                pair.stamp = _stamp;
                _events.Add(new PhysicsEvent { a = lo, b = hi, key = key, kind = pair.entered ? EventKind.Stay : EventKind.Enter, toA = true, toB = true });
            }
            else
            {
                pair = new TriggerPair { a = lo, b = hi, stamp = _stamp };
                lo._pairCount++;
                hi._pairCount++;
                _unentered++;
                _events.Add(new PhysicsEvent { a = lo, b = hi, key = key, kind = EventKind.Enter, toA = true, toB = true });
            }
        }
        _found.Clear();
        if ((_stamp & 15) == 0) PruneTests();

        if (_pairs.Count == 0) { _awake.Clear(); return; }
        if (NoPairEnds()) return;
        _scratchKeys.Clear();
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.stamp == _stamp) continue;
            if (p.entered && Resting(p.a, p.b)) continue;     // still overlapping, as at the last pass
            _scratchKeys.Add(kv.Key);
            ForgetPair(p.a);
            ForgetPair(p.b);
            if (!p.entered) _unentered--;
            if (p.entered)
                _events.Add(new PhysicsEvent { a = p.a, b = p.b, key = kv.Key, kind = EventKind.Exit, toA = true, toB = true });
        }
        for (int i = 0; i < _scratchKeys.Count; i++) _pairs.Remove(_scratchKeys[i]);
        _scratchKeys.Clear();
    }

    /// <summary>
    /// After a pass that found its pairs around the awake colliders: true when every pair with an awake side was
    /// found overlapping again, so that no pair ends. A pair of two colliders that are not awake rests (see
    /// <see cref="Resting"/>), and each pair with an awake side is stamped once with each of its awake sides: the
    /// awake sides of all pairs add up to the stamped ones exactly when none was left out. Pairs of a collider out of
    /// the pass's list, and pairs whose enter is still to be delivered, are looked at one by one.
    /// </summary>
    static bool NoPairEnds()
    {
        var awake = _awake;
        if (!_foundAroundAwake || _strays > 0 || _unentered > 0) { awake.Clear(); return false; }
        int sides = 0;
        for (int i = 0; i < awake.Count; i++) sides += awake[i]._pairCount;
        awake.Clear();
        return sides == _awakeSidesStamped;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Overlapping(Collider t, ColliderShape ts, Collider c, ColliderShape cs, ulong key)
    {
        bool tLow = t._id < c._id;
        int pt = PoseVersion(t), pc = PoseVersion(c);
        int pa = tLow ? pt : pc, pb = tLow ? pc : pt;
        int ga = tLow ? t._geomVersion : c._geomVersion, gb = tLow ? c._geomVersion : t._geomVersion;
        ref var test = ref CollectionsMarshal.GetValueRefOrAddDefault(_tests, key, out bool exists);
        if (!exists || test.poseA != pa || test.poseB != pb || test.geomA != ga || test.geomB != gb)
        {
            int quick = BoxAgainstBounds(ts, cs.WorldBoundingBox);
            if (quick < 0) quick = BoxAgainstBounds(cs, ts.WorldBoundingBox);
            if (quick >= 0) test.overlapping = quick == 1;
            else
            {
                var tb = ts.RigidBody;
                var cb = cs.RigidBody;
                test.overlapping = NarrowPhase.Overlap(ts, cs, tb.Orientation, cb.Orientation, tb.Position, cb.Position);
            }
            test.poseA = pa; test.poseB = pb; test.geomA = ga; test.geomB = gb;
        }
        test.stamp = _stamp;
        return test.overlapping;
    }

    /// <summary>
    /// Settles an overlap without the general test when one side is a box: 1 when the other side's bounding box
    /// lies wholly inside it (a sight area holding a runner, say), 0 when that bounding box is clear of it along
    /// one of the box's axes, -1 when only the exact test can tell. The bounding box holds its shape, so both
    /// answers are exact.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int BoxAgainstBounds(ColliderShape box, in JBoundingBox other)
    {
        if (box.OriginalShape is not Jitter2.Collision.Shapes.BoxShape inner) return -1;
        var body = box.RigidBody;
        JQuaternion q = body.Orientation;
        JMatrix m = box.Transformation;
        JVector half = inner.Size * 0.5f;
        // the centre and half size of the other side's bounds, in the box's own axes
        JVector c = (other.Min + other.Max) * 0.5f;
        JVector h = (other.Max - other.Min) * 0.5f;
        JVector local = JVector.TransposedTransform(JVector.ConjugatedTransform(c - body.Position, q) - box.Translation, m);
        JVector ax = JVector.TransposedTransform(JVector.ConjugatedTransform(JVector.UnitX, q), m);
        JVector ay = JVector.TransposedTransform(JVector.ConjugatedTransform(JVector.UnitY, q), m);
        JVector az = JVector.TransposedTransform(JVector.ConjugatedTransform(JVector.UnitZ, q), m);
        float ex = MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z;
        float ey = MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z;
        float ez = MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z;
        float dx = MathF.Abs(local.X), dy = MathF.Abs(local.Y), dz = MathF.Abs(local.Z);
        if (dx - ex > half.X || dy - ey > half.Y || dz - ez > half.Z) return 0;
        if (dx + ex <= half.X && dy + ey <= half.Y && dz + ez <= half.Z) return 1;
        return -1;
    }

    /// <summary>Forgets the tests of pairs that were not candidates lately.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PruneTests()
    {
        _scratchKeys.Clear();
        foreach (var kv in _tests) if (_stamp - kv.Value.stamp > 8) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++) _tests.Remove(_scratchKeys[i]);
        _scratchKeys.Clear();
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
                            _unentered--;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DeliverTo(SceneObject o, Collider other, EventKind kind)
    {
        var list = o._components;
        int activation = Lifecycle.activationChanges;
        int bit = kind switch
        {
            EventKind.Enter => Component.ReportsEnter,
            EventKind.Stay => Component.ReportsStay,
            EventKind.Exit => Component.ReportsExit,
            _ => Component.ReportsCollision,
        };
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            // a type that does not handle this report would do nothing with it
            if ((comp._reportMask & bit) == 0 || comp._destroyed || !comp._awakened) continue;
            switch (kind)
            {
                case EventKind.Enter: comp.OnTriggerEnter(other); break;
                case EventKind.Stay: comp.OnTriggerStay(other); break;
                case EventKind.Exit: comp.OnTriggerExit(other); break;
                case EventKind.Collision: comp.OnCollisionEnter(other); break;
            }
            // a report may have switched the object off: the rest of its components then hear nothing
            if (Lifecycle.activationChanges != activation)
            {
                if (!o.activeInHierarchy) return;
                activation = Lifecycle.activationChanges;
            }
        }
    }
}
