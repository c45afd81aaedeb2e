/*
 * Checks raycasts, overlap queries, collider bounds, closest points and the layer registry against
 * distances worked out by hand. Several tests share Row, a wall, a trigger gate and a ball along
 * +x on separate layers, so that one mask or trigger choice picks out a known subset. Most of the
 * queries run without stepping the host, so they must see colliders as they are at the time of the
 * call. Near compares vectors where scaling or rotation brings rounding.
 */
using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

public class QueryTests
{
    /// <summary>Along +x from the origin: a wall on layer 8 at x = 5, a trigger at x = 3 on layer 9, a ball at x = 8 on layer 10.</summary>
    static (BoxCollider wall, BoxCollider gate, SphereCollider ball) Row()
    {
        // Along x the wall spans 4.5 to 5.5, the gate 2.75 to 3.25 and the ball 7.5 to 8.5. The
        // expected distances and overlaps below come from these faces. The wall is also created
        // before the gate although it stands behind it, which tells creation order from order
        // along the ray.
        var wall = Box("Wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: 8);
        var gate = Box("Gate", new Vector3(3f, 0f, 0f), new Vector3(0.5f, 4f, 4f), trigger: true, layer: 9);
        var ball = Sphere("Ball", new Vector3(8f, 0f, 0f), 0.5f, layer: 10);
        // Gives the ball a body, so a hit on it can report a rigidbody while a hit on the wall
        // reports null.
        Body(ball, kinematic: true);
        return (wall, gate, ball);
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_its_mask_and_trigger_choice_allow()
    {
        Fresh();
        var (wall, gate, ball) = Row();
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(gate, hit.collider);                       // triggers are hit by default
        Assert.Equal(2.75f, hit.distance, 3);
        Assert.Equal(new Vector3(2.75f, 0f, 0f), hit.point);
        Assert.Equal(-1f, hit.normal.X, 3);

        Assert.True(Physics.Raycast(ray, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);
        Assert.Null(hit.rigidbody);
        Assert.Same(wall.transform, hit.transform);

        Assert.True(Physics.Raycast(ray, out hit, 100f, 1 << 10));
        Assert.Same(ball, hit.collider);
        Assert.Same(ball.attachedRigidbody, hit.rigidbody);
        Assert.Equal(7.5f, hit.distance, 3);

        // The gate's near face is at 2.75, just beyond this limit.
        Assert.False(Physics.Raycast(ray, out _, 2.5f));      // too short
        Assert.False(Physics.Raycast(ray, out _, 100f, 1 << 11));
        // a ray that starts inside the wall does not hit the wall
        Assert.True(Physics.Raycast(new Ray(new Vector3(5f, 0f, 0f), Vector3.UnitX), out hit));
        Assert.Same(ball, hit.collider);
        // "Ignore Raycast" is left out unless asked for
        ball.sceneObject.layer = Layers.IgnoreRaycast;
        // Starting at x = 6, past the wall, leaves the ball as the one collider ahead, so the
        // layer alone decides the result.
        Assert.False(Physics.Raycast(new Ray(new Vector3(6f, 0f, 0f), Vector3.UnitX), out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(6f, 0f, 0f), Vector3.UnitX), out _, 100f, Physics.AllLayers));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_the_non_allocating_form_keeps_the_nearest()
    {
        Fresh();
        var (wall, gate, ball) = Row();
        // Starting at x = -1 adds 1 to each face's position: 2.75, 4.5 and 7.5 become 3.75, 5.5
        // and 8.5. A limit of 8 therefore drops the ball.
        var ray = new Ray(new Vector3(-1f, 0f, 0f), Vector3.UnitX);
        var all = Physics.RaycastAll(ray);
        Assert.Equal(new Collider[] { gate, wall, ball }, all.Select(h => h.collider));
        Assert.Equal(new[] { 3.75f, 5.5f, 8.5f }, all.Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(2, Physics.RaycastAll(ray, 8f).Length);

        var buffer = new RaycastHit[2];
        // With the trigger ignored, two hits remain and fill the buffer exactly.
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, buffer, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, buffer[0].collider);
        Assert.Same(ball, buffer[1].collider);
    }

    [Fact]
    public void Overlap_queries_find_exact_shapes_within_the_mask_in_creation_order()
    {
        Fresh();
        var (wall, gate, ball) = Row();
        // a sphere reaching into the wall and the gate
        Assert.Equal(new Collider[] { wall, gate }, Physics.OverlapSphere(new Vector3(4f, 0f, 0f), 0.8f));
        // The sphere spans x from 3.2 to 4.8, so it passes the gate's far face at 3.25 and the
        // wall's near face at 4.5. The mask, then the trigger choice, each leave the gate out.
        Assert.Equal(new Collider[] { wall }, Physics.OverlapSphere(new Vector3(4f, 0f, 0f), 0.8f, 1 << 8));
        Assert.Equal(new Collider[] { wall }, Physics.OverlapSphere(new Vector3(4f, 0f, 0f), 0.8f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // Spans 3.8 to 4.2, inside the gap between gate and wall.
        Assert.Empty(Physics.OverlapSphere(new Vector3(4f, 0f, 0f), 0.2f));

        // near the ball's box corner but outside the sphere itself
        Assert.Empty(Physics.OverlapSphere(new Vector3(8.45f, 0.45f, 0.45f), 0.05f));
        // a box turned 45° reaches the ball although its unturned box would not
        var centre = new Vector3(6.9f, 0f, 0f);
        var half = new Vector3(0.5f, 0.5f, 0.5f);
        // Unturned, the box reaches x = 7.4, short of the ball at 7.5. Turned 45°, its corner edge
        // reaches 6.9 + 0.707 = 7.607.
        Assert.Empty(Physics.OverlapBox(centre, new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity, 1 << 10));
        Assert.Equal(new Collider[] { ball }, Physics.OverlapBox(centre, half, MathX.Euler(0f, 0f, 45f), 1 << 10));

        // Starts with a stale entry to show that the query replaces the list's contents rather
        // than adding to them.
        var list = new List<Collider> { gate };
        Assert.Equal(1, Physics.OverlapBox(new Vector3(5f, 0f, 0f), half, Quaternion.Identity, list));
        Assert.Equal(new Collider[] { wall }, list);
        // Room for one of the two matches: the result counts what was written, and the wall is
        // kept as the first created.
        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(4f, 0f, 0f), 0.8f, buffer));
        Assert.Same(wall, buffer[0]);
        Assert.Equal(new Collider[] { wall, gate }, Physics.OverlapCapsule(new Vector3(3f, 0f, 0f), new Vector3(4.6f, 0f, 0f), 0.1f));
        // Starting at 3.5 with radius 0.1, the capsule reaches back to 3.4 and misses the gate,
        // which ends at 3.25.
        Assert.Equal(new Collider[] { wall }, Physics.OverlapCapsule(new Vector3(3.5f, 0f, 0f), new Vector3(4.6f, 0f, 0f), 0.1f));
    }

    [Fact]
    public void Queries_see_colliders_enabled_disabled_resized_or_moved_since_the_last_step()
    {
        var host = Fresh();
        var (wall, gate, ball) = Row();
        var probe = new Vector3(5f, 0f, 0f);
        wall.enabled = false;
        Assert.Empty(Physics.OverlapSphere(probe, 0.1f));
        wall.enabled = true;
        Assert.Single(Physics.OverlapSphere(probe, 0.1f));

        gate.size = new Vector3(6f, 4f, 4f);                    // now reaches x = 6
        Assert.Equal(new Collider[] { wall, gate }, Physics.OverlapSphere(probe, 0.1f));

        var far = new SceneObject("Far");
        far.transform.position = new Vector3(0f, 50f, 0f);
        // The collider is queried as soon as the building scope closes, with no step or sync
        // between.
        using (Scene.Building()) { far.AddComponent<SphereCollider>(); }
        Assert.Single(Physics.OverlapSphere(new Vector3(0f, 50f, 0f), 0.1f));

        // a static collider moved by code is found at its new place after the next step, or at once after a sync
        wall.transform.position = new Vector3(20f, 0f, 0f);
        Physics.SyncTransforms();
        Assert.Equal(new Collider[] { wall }, Physics.OverlapSphere(new Vector3(20f, 0f, 0f), 0.1f));
        wall.transform.position = new Vector3(30f, 0f, 0f);
        host.Step();
        Assert.Equal(new Collider[] { wall }, Physics.OverlapSphere(new Vector3(30f, 0f, 0f), 0.1f));
        Assert.True(Physics.Raycast(new Ray(new Vector3(30f, 10f, 0f), -Vector3.UnitY), out var hit));
        Assert.Same(wall, hit.collider);
        // The wall is 4 high and centred at y = 0, so a ray from y = 10 meets its top at 2.
        Assert.Equal(8f, hit.distance, 3);
    }

    [Fact]
    public void Bounds_and_closest_points_follow_the_transform_scale_and_rotation()
    {
        Fresh();
        var o = Obj("Thing", new Vector3(1f, 2f, 3f));
        o.transform.localScale = new Vector3(2f, 2f, 2f);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 2f, 1f);
        box.center = new Vector3(0f, 0.5f, 0f);
        // The centre offset is scaled too: 2 + 0.5 × 2 = 3 in y. The size doubles to (2, 4, 2).
        Near(new Vector3(1f, 3f, 3f), box.bounds.center);
        Near(new Vector3(2f, 4f, 2f), box.bounds.size);

        var capObj = Obj("Cap", Vector3.Zero);
        capObj.transform.rotation = MathX.Euler(0f, 0f, 90f);   // the local y axis now lies along world x
        var cap = capObj.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 3f;
        var b = cap.bounds;
        // The height includes the round ends, so the long side is 3 in all and the other is twice
        // the radius, 1.
        Assert.Equal(3f, b.size.X, 4);
        Assert.Equal(1f, b.size.Y, 4);
        Near(new Vector3(1.5f, 0f, 0f), cap.ClosestPoint(new Vector3(5f, 0f, 0f)));
        var inside = new Vector3(0.2f, 0.1f, 0f);
        // A point already inside comes back unchanged, hence the exact comparison.
        Assert.Equal(inside, cap.ClosestPoint(inside));
        cap.direction = 0;                                       // local x: now along world y
        Assert.Equal(3f, cap.bounds.size.Y, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => cap.direction = 3);

        var sph = Sphere("S", Vector3.Zero, 1f);
        sph.transform.localScale = new Vector3(1f, 3f, 1f);      // the largest axis sets the radius
        // The radius becomes 1 × 3, giving a diameter of 6 on every axis: the shape stays a sphere
        // under uneven scale.
        Near(new Vector3(6f, 6f, 6f), sph.bounds.size);
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Layer_names_are_registered_and_turned_into_masks()
    {
        Fresh();
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Layers.Register(12, "TestEnemies");
        Assert.Equal(12, Layers.NameToLayer("TestEnemies"));
        Assert.Equal("TestEnemies", Layers.LayerToName(12));
        // A name that is not registered adds no bit, so the mask is 4096 + 1 = 4097.
        Assert.Equal((1 << 12) | 1, Layers.GetMask("TestEnemies", "Default", "NoSuchLayer"));
        Assert.Throws<InvalidOperationException>(() => Layers.Register(13, "TestEnemies"));
        // Masks are 32-bit integers with one bit a layer, so 31 is the last index.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Register(32, "TooFar"));
        int added = Layers.Add("TestAdded");
        Assert.True(added >= Layers.FirstUserLayer);
        // Adding a name again returns its existing layer instead of taking another.
        Assert.Equal(added, Layers.Add("TestAdded"));
    }
}
