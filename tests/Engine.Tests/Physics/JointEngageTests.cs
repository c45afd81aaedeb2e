using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

public class JointEngageTests
{
    [Fact]
    public void A_joint_made_disengaged_holds_nothing_until_engaged_and_switching_it_allocates_nothing()
    {
        var host = Fresh();
        var held = Box("Held", new Vector3(0f, 5f, 0f), Vector3.One);
        var loose = Box("Loose", new Vector3(3f, 5f, 0f), Vector3.One);
        Body(held);
        Body(loose);
        var a = held.sceneObject.AddComponent<FixedJoint>();     // to the world
        var b = loose.sceneObject.AddComponent<FixedJoint>();
        a.engaged = false;
        b.engaged = false;
        host.StepSeconds(0.5f);
        // made with the bodies, yet both fall freely
        Assert.True(a.isActive && b.isActive);
        Assert.True(held.transform.position.Y < 4f && loose.transform.position.Y < 4f);

        // engaged, it pulls the body back to the pose it was made with and holds it there
        a.engaged = true;
        host.StepSeconds(0.5f);
        Assert.InRange(held.transform.position.Y, 4.95f, 5.05f);
        host.StepSeconds(0.5f);
        Assert.InRange(held.transform.position.Y, 4.95f, 5.05f);
        Assert.True(a.currentForce > 0f);
        Assert.True(loose.transform.position.Y < 2f);

        // switching back and forth, once warm, builds nothing
        for (int i = 0; i < 20; i++) { b.engaged = i % 2 == 0; host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            b.engaged = i % 2 == 0;
            Physics.Simulate(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(b.isActive);
    }

    [Fact]
    public void A_disengaged_joint_between_kinematic_bones_stays_off_when_the_bodies_turn_dynamic()
    {
        var host = Fresh();
        Ground(0f);
        var top = Box("Top", new Vector3(0f, 3f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        var bottom = Box("Bottom", new Vector3(0f, 2.5f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        var rbTop = Body(top, kinematic: true);
        var rbBottom = Body(bottom, kinematic: true);
        var j = bottom.sceneObject.AddComponent<CharacterJoint>();
        j.connectedBody = rbTop;
        j.engaged = false;
        host.Step(3);

        // the top is held in place by a joint of its own to the world; the bottom one would hang from it if engaged
        var pin = top.sceneObject.AddComponent<FixedJoint>();
        rbTop.isKinematic = false;
        rbBottom.isKinematic = false;
        host.StepSeconds(1f);
        Assert.InRange(top.transform.position.Y, 2.9f, 3.1f);
        Assert.True(bottom.transform.position.Y < 0.5f, $"bottom at {bottom.transform.position}");
        Assert.True(pin.isActive && j.isActive);
    }

    [Fact]
    public void A_joint_made_when_movable_waits_between_kinematic_bodies_and_holds_once_one_turns_dynamic()
    {
        var host = Fresh();
        var carrier = Box("Carrier", new Vector3(0f, 5f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        var load = Box("Load", new Vector3(1f, 5f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        Body(carrier, kinematic: true);
        var rbLoad = Body(load, kinematic: true);
        var j = carrier.sceneObject.AddComponent<FixedJoint>();
        j.buildWhenMovable = true;
        j.enabled = false;
        host.Step(3);

        // switched on between two kinematic bodies, it makes nothing and holds nothing
        long before = GC.GetAllocatedBytesForCurrentThread();
        j.connectedBody = rbLoad;
        j.enabled = true;
        Physics.Simulate(1f / 60f);
        Physics.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(j.isActive);

        // once the load can move, the joint is made from the poses then and carries it along
        rbLoad.isKinematic = false;
        host.Step();
        Assert.True(j.isActive);
        for (int i = 0; i < 60; i++)
        {
            carrier.transform.position += new Vector3(0f, 0f, 0.05f);
            host.Step();
        }
        Assert.True(Vector3.Distance(load.transform.position, carrier.transform.position + new Vector3(1f, 0f, 0f)) < 0.1f,
            $"load at {load.transform.position}, carrier at {carrier.transform.position}");

        // switched off and on again while both are kinematic, it waits again
        j.enabled = false;
        rbLoad.isKinematic = true;
        j.enabled = true;
        host.Step();
        Assert.False(j.isActive);
    }
}
