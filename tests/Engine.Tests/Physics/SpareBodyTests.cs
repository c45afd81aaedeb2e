using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

/// <summary>Bodies switched on in play use the physics body made ahead for them, and go with their objects.</summary>
public class SpareBodyTests
{
    /// <summary>Two limbs held by a ragdoll joint, shown after they were made (as a form or a set of pieces is).</summary>
    static (SceneObject root, Rigidbody upper, Rigidbody lower, CharacterJoint joint) HiddenLimbs()
    {
        var root = Obj("Limbs", Vector3.Zero);
        var upperBox = Box("Upper", new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.5f, 0.2f));
        upperBox.transform.SetParent(root.transform, true);
        var lowerBox = Box("Lower", new Vector3(0f, 4.4f, 0f), new Vector3(0.2f, 0.5f, 0.2f));
        lowerBox.transform.SetParent(root.transform, true);
        var upper = Body(upperBox);
        var lower = Body(lowerBox);
        var j = lowerBox.sceneObject.AddComponent<CharacterJoint>();
        j.connectedBody = upper;
        j.anchor = new Vector3(0f, 0.3f, 0f);
        root.SetActive(false);
        return (root, upper, lower, j);
    }

    [Fact]
    public void Bodies_shown_in_play_and_their_joint_make_nothing_and_the_joint_holds()
    {
        var host = Fresh();
        // a first pair shown and hidden gives the world's own lists and sets their room
        var warm = HiddenLimbs().root;
        var (root, upper, lower, joint) = HiddenLimbs();
        host.Step(3);
        for (int i = 0; i < 2; i++)
        {
            warm.SetActive(true);
            host.Step(30);
            warm.SetActive(false);
            host.Step(3);
        }
        Assert.Null(upper._body);

        long before = GC.GetAllocatedBytesForCurrentThread();
        root.SetActive(true);
        Physics.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(joint.isActive);

        // falling together, the joint keeps the limbs about their distance apart
        host.StepSeconds(0.5f);
        Assert.True(upper.transform.position.Y < 4.5f);
        Assert.InRange(Vector3.Distance(upper.transform.position, lower.transform.position), 0.5f, 0.7f);

        // hidden and shown again, they take up the same body and constraints, and make nothing either way
        var body = upper._body;
        var constraint = joint._constraints[0];
        before = GC.GetAllocatedBytesForCurrentThread();
        root.SetActive(false);
        host.Step();
        root.SetActive(true);
        Physics.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(body, upper._body);
        Assert.Same(constraint, joint._constraints[0]);
        Assert.True(joint.isActive);
        host.StepSeconds(0.3f);
        Assert.InRange(Vector3.Distance(upper.transform.position, lower.transform.position), 0.5f, 0.7f);
    }

    [Fact]
    public void Spares_of_objects_destroyed_before_they_were_ever_shown_leave_the_world_with_the_next_build()
    {
        var host = Fresh();
        host.Step();
        int bodies = Physics.world.RigidBodies.Count;
        for (int round = 0; round < 3; round++)
        {
            var (root, _, _, _) = HiddenLimbs();
            host.Step();
            Assert.Equal(bodies + 2, Physics.world.RigidBodies.Count);
            SceneObject.Destroy(root);
            host.Step();
        }
        // the next build takes the last round's leftovers out
        var (next, _, _, _) = HiddenLimbs();
        host.Step();
        Assert.Equal(bodies + 2, Physics.world.RigidBodies.Count);
        SceneObject.Destroy(next);
    }
}
