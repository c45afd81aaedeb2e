/*
 * Moves a trigger collider out from under a kinematic body and back again, stepping the host after
 * each change and checking that attachedRigidbody follows the hierarchy.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Simulation;

public class ReparentTests
{
    [Fact]
    public void A_collider_detached_from_a_body_stops_belonging_to_it_and_one_moved_under_a_body_joins_it()
    {
        var host = new HeadlessHost();
        var owner = new SceneObject("owner");
        var rb = owner.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var part = new SceneObject("part", owner.transform);
        var box = part.AddComponent<BoxCollider>();
        box.isTrigger = true;
        host.Step();
        Assert.Same(rb, box.attachedRigidbody);

        part.transform.SetParent(null);
        host.Step();
        Assert.Null(box.attachedRigidbody);

        part.transform.SetParent(owner.transform);
        host.Step();
        Assert.Same(rb, box.attachedRigidbody);
        // Losing and regaining a part must not shift the owner itself.
        Assert.Equal(Vector3.Zero, owner.transform.position);
    }
}
