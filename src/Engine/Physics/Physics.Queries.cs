/*
 * Answers ray casts and overlap queries against the physics world. A query first stores its layer
 * mask and trigger choice through BeginQuery, then gets candidates from the world's dynamic tree,
 * drops those Accepts refuses and runs an exact test on the rest. Single ray casts leave this to
 * the tree with two filter delegates; RaycastAll, RaycastNonAlloc and the overlaps loop over
 * _candidates and insert each hit at its sorted place. Overloads that return or fill an array
 * gather into a shared static list first and empty it after copying. As the filter, candidates and
 * result lists are static, one query must finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace QuarterTime.Engine;

// Ray casts and overlap queries. They see colliders where the physics world has them: where the last step (or
// SyncTransforms) put them, plus colliders enabled or resized since. Results are ordered by distance for rays and by
// collider creation order for overlaps. A collider whose inside holds a ray's origin is not hit by that ray.
public static partial class Physics
{
    /// <summary>
    /// Filter of the query now running: BeginQuery writes it and Accepts reads it. It sits in
    /// fields because the cached ray filter is handed only a proxy, not the caller's arguments.
    /// </summary>
    static int _qMask;
    static bool _qTriggers;
    /// <summary>
    /// Runs before a shape's own ray test, so refused layers and triggers cost no exact test and
    /// can't hide a collider behind them.
    /// </summary>
    static readonly DynamicTree.RayCastFilterPre _rayPre = proxy => proxy is ColliderShape s && Accepts(s.collider);
    /// <summary>
    /// Refusing a zero distance is what lets a ray leave the collider it starts in and go on to the
    /// next one.
    /// </summary>
    static readonly DynamicTree.RayCastFilterPost _rayPost = result => result.Lambda > 0f;
    static readonly List<Collider> _overlapResults = new();
    static readonly List<RaycastHit> _rayResults = new();

    /// <summary>
    /// The mask with 31 keeps the shift within 0 to 31. Layer 3 gives bit 8, so a layerMask of 8
    /// accepts it and 4 does not. Layer 31 gives the sign bit, a negative number, hence the test
    /// against zero with != and not &gt;.
    /// </summary>
    static bool Accepts(Collider c) =>
        c._inWorld && (_qMask & (1 << (c.sceneObject.layer & 31))) != 0 && (_qTriggers || !c.isTrigger);

    /// <summary>
    /// Has to run before a query touches _world or Accepts. UseGlobal is resolved here, so a change
    /// of queriesHitTriggers takes effect from the next query on.
    /// </summary>
    static void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        EnsureWorld();
        _qMask = layerMask;
        _qTriggers = triggers == QueryTriggerInteraction.Collide ||
                     (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    // ---- rays ----

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Written as a negation so that NaN is refused along with zero and negative lengths;
        // hitInfo is already default by then.
        if (!(maxDistance > 0f)) return false;
        BeginQuery(layerMask, queryTriggerInteraction);
        JVector origin = ray.origin;
        JVector dir = ray.direction;
        // lambda counts in multiples of dir, so distance and maxDistance are world units only when
        // ray.direction has unit length. An infinite length goes to the overload that takes no
        // limit.
        bool hit = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!hit || proxy is not ColliderShape s) return false;
        hitInfo = new RaycastHit { collider = s.collider, distance = lambda, point = ray.GetPoint(lambda), normal = normal };
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(ray, maxDistance, layerMask, queryTriggerInteraction);
        var result = _rayResults.ToArray();
        _rayResults.Clear();
        return result;
    }

    /// <summary>Writes the nearest hits into <paramref name="results"/> and returns how many it wrote.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRayHits(ray, maxDistance, layerMask, queryTriggerInteraction);
        // The hits are sorted by distance, so a short array loses the farthest ones: with 5 hits
        // and room for 3, the nearest 3 are written. Elements from n onward keep their old
        // contents.
        int n = Math.Min(results.Length, _rayResults.Count);
        for (int i = 0; i < n; i++) results[i] = _rayResults[i];
        _rayResults.Clear();
        return n;
    }

    static void CollectRayHits(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        // Cleared ahead of the length check, so a refused length leaves callers an empty list and
        // not old hits.
        _rayResults.Clear();
        if (!(maxDistance > 0f)) return;
        BeginQuery(layerMask, qti);
        JVector origin = ray.origin;
        JVector dir = ray.direction;
        _candidates.Clear();
        // This query takes no length and only compares bounding boxes, so the exact ray test and
        // the distance limit are applied in the loop.
        _world.DynamicTree.Query(_candidates, origin, dir);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || !Accepts(s.collider)) continue;
            if (!s.RayCast(origin, dir, out var normal, out float lambda)) continue;
            // The limit is inclusive: a hit at exactly maxDistance counts. The negated test drops
            // NaN as well as zero.
            if (!(lambda > 0f) || lambda > maxDistance) continue;
            var hit = new RaycastHit { collider = s.collider, distance = lambda, point = ray.GetPoint(lambda), normal = normal };
            int k = _rayResults.Count;
            _rayResults.Add(hit);
            // Insertion from the end: with distances 2 and 5 stored, a hit at 3 moves 5 up one
            // place and lands between them. The strict comparison leaves equal distances in the
            // order the tree gave them.
            while (k > 0 && _rayResults[k - 1].distance > lambda) { _rayResults[k] = _rayResults[k - 1]; k--; }
            _rayResults[k] = hit;
        }
        _candidates.Clear();
    }

    // ---- overlaps ----

    /// <summary>Colliders that overlap the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSphere(position, radius, _overlapResults, layerMask, queryTriggerInteraction);
        return TakeOverlapResults();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders that overlap the sphere; returns their number.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // Refuses negative and NaN radii; results is already empty, so 0 matches its count. A zero
        // radius passes and is tested as a tiny sphere.
        if (!(radius >= 0f)) return 0;
        BeginQuery(layerMask, queryTriggerInteraction);
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var r = new Vector3(radius);
        var box = new JBoundingBox(position - r, position + r);
        JVector center = position;
        // A sphere looks the same however it is turned, so no orientation is needed.
        var q = JQuaternion.Identity;
        CollectOverlaps(in support, in q, in center, in box, results);
        return results.Count;
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSphere(position, radius, _overlapResults, layerMask, queryTriggerInteraction);
        return CopyOverlapResults(results);
    }

    /// <summary>Colliders that overlap the box of these half extents, turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapBox(center, halfExtents, orientation, _overlapResults, layerMask, queryTriggerInteraction);
        return TakeOverlapResults();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) =>
        OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        BeginQuery(layerMask, queryTriggerInteraction);
        // The floor gives a flat box some thickness: (2, 0, 1) becomes (2, 0.00001, 1).
        var half = Vector3.Max(Collider.Abs(halfExtents), new Vector3(1e-5f));
        // An all-zero quaternion, which is what default gives, would normalize to NaN, so anything
        // shorter than about 1e-6 counts as no rotation.
        var rot = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var support = SupportPrimitives.CreateBox(half);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        // Half size of the upright box that encloses the turned one: each world axis adds up the
        // absolute reach of the three box axes along it. Half extents (3, 1, 2) turned 90 degrees
        // about Y give (2, 1, 3).
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        var box = new JBoundingBox(center - e, center + e);
        JVector c = center;
        JQuaternion q = rot;
        CollectOverlaps(in support, in q, in c, in box, results);
        return results.Count;
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapBox(center, halfExtents, orientation, _overlapResults, layerMask, queryTriggerInteraction);
        return CopyOverlapResults(results);
    }

    /// <summary>Colliders that overlap the capsule around the segment from <paramref name="point0"/> to <paramref name="point1"/>.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapCapsule(point0, point1, radius, _overlapResults, layerMask, queryTriggerInteraction);
        return TakeOverlapResults();
    }

    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f)) return 0;
        BeginQuery(layerMask, queryTriggerInteraction);
        var axis = point1 - point0;
        float len = axis.Length();
        // The capsule primitive stands along Y and is turned onto the segment. When the end points
        // all but coincide there is no usable direction to divide out, and the shape is nearly a
        // sphere, so identity will do.
        var rot = len > 1e-6f ? MathX.FromToRotation(Vector3.UnitY, axis / len) : Quaternion.Identity;
        // The second argument is half the segment without the round ends. Points (0, 0, 0) and (0,
        // 4, 0) with radius 1 give half length 2, centre (0, 2, 0) and bounds from (-1, -1, -1) to
        // (1, 5, 1).
        var support = SupportPrimitives.CreateCapsule(MathF.Max(radius, 1e-5f), len * 0.5f);
        var r = new Vector3(radius);
        var box = new JBoundingBox(Vector3.Min(point0, point1) - r, Vector3.Max(point0, point1) + r);
        JVector c = (point0 + point1) * 0.5f;
        JQuaternion q = rot;
        CollectOverlaps(in support, in q, in c, in box, results);
        return results.Count;
    }

    /// <summary>
    /// Expects BeginQuery to have run and results to be empty, since the insertion sorts against
    /// whatever the list holds. The box must enclose the support shape at its pose: a collider
    /// outside it never reaches the exact test.
    /// </summary>
    static void CollectOverlaps<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox box,
        List<Collider> results) where T : ISupportMappable
    {
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || !Accepts(s.collider)) continue;
            var b = s.RigidBody;
            if (!NarrowPhase.Overlap(support, s, orientation, b.Orientation, position, b.Position)) continue;
            // creation order, so results do not depend on the tree's layout
            var c = s.collider;
            int k = results.Count;
            results.Add(c);
            // With ids 2 and 7 stored, id 4 moves 7 up and takes its place.
            while (k > 0 && results[k - 1]._id > c._id) { results[k] = results[k - 1]; k--; }
            results[k] = c;
        }
        _candidates.Clear();
    }

    /// <summary>
    /// Hands the caller an array of its own and empties the shared list, which would otherwise keep
    /// references to the colliders.
    /// </summary>
    static Collider[] TakeOverlapResults()
    {
        var a = _overlapResults.Count == 0 ? Array.Empty<Collider>() : _overlapResults.ToArray();
        _overlapResults.Clear();
        return a;
    }

    static int CopyOverlapResults(Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // A short array gets the colliders created first, and the return value is the number
        // written, not the number found: 4 overlaps with room for 2 return 2.
        int n = Math.Min(results.Length, _overlapResults.Count);
        for (int i = 0; i < n; i++) results[i] = _overlapResults[i];
        _overlapResults.Clear();
        return n;
    }
}
