using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

/// <summary>
/// What the step leaves out to stay cheap (bodies that act on nothing, joints that can move nothing, pairs that can
/// make no contact) must not change what the game sees.
/// </summary>
public class StepCostTests
{
    /// <summary>Counts the reports it hears without making any garbage.</summary>
    sealed class Counter : Component
    {
        public int enters, stays, exits, collisions;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerStay(Collider other) => stays++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
        protected internal override void OnCollisionEnter(Collider other) => collisions++;
    }

    /// <summary>A pooled shot: a kinematic body with a trigger ball that is switched off while the shot waits.</summary>
    static (Rigidbody body, SphereCollider ball) PooledShot(string name, Vector3 at)
    {
        var ball = Sphere(name, at, 0.2f, trigger: true);
        var rb = Body(ball, kinematic: true);
        ball.enabled = false;
        return (rb, ball);
    }

    [Fact]
    public void A_kinematic_body_with_no_collider_waits_outside_the_step_and_comes_back_where_its_transform_is()
    {
        var host = Fresh();
        var area = Box("Area", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var heard = area.sceneObject.AddComponent<Counter>();
        var (shot, ball) = PooledShot("Shot", new Vector3(-20f, 0f, 0f));
        host.Step(3);

        // while it waits its transform is moved about: the body reads where the transform is
        shot.transform.position = new Vector3(-40f, 3f, 0f);
        host.Step();
        Assert.Equal(new Vector3(-40f, 3f, 0f), shot.position);
        Assert.Equal(new Vector3(-40f, 3f, 0f), shot.worldCenterOfMass);
        shot.MovePosition(new Vector3(-30f, 0f, 0f));       // a move asked while it waits lands with the step
        Assert.Equal(new Vector3(-40f, 3f, 0f), shot.transform.position);
        host.Step();
        Assert.Equal(new Vector3(-30f, 0f, 0f), shot.transform.position);

        // fired: placed in the area and switched on; a query sees it there at once, before any step
        shot.transform.position = new Vector3(5f, 0f, 0f);
        ball.enabled = true;
        Assert.Contains(ball, Physics.OverlapSphere(new Vector3(5f, 0f, 0f), 0.1f));
        Assert.DoesNotContain(ball, Physics.OverlapSphere(new Vector3(-30f, 0f, 0f), 1f));
        host.Step();
        Assert.Equal(1, heard.enters);
        Assert.Equal(0, heard.exits);
        Assert.True((shot.position - new Vector3(5f, 0f, 0f)).Length() < 1e-4f);

        // it flies out of the area by its transform and is put back in the pool
        for (int i = 0; i < 10; i++)
        {
            shot.transform.position += new Vector3(0.5f, 0f, 0f);
            host.Step();
        }
        Assert.Equal(1, heard.exits);
        ball.enabled = false;
        shot.transform.position = new Vector3(5f, 0f, 0f);   // parked where the area is: it is not there
        host.Step(2);
        Assert.Equal(1, heard.enters);
    }

    [Fact]
    public void A_joint_between_kinematic_bodies_carries_no_load_and_holds_its_made_pose_once_one_turns_dynamic()
    {
        var host = Fresh();
        var a = Box("A", new Vector3(0f, 3f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        var rbA = Body(a, kinematic: true);
        var b = Box("B", new Vector3(1f, 3f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        var rbB = Body(b, kinematic: true);
        var joint = b.sceneObject.AddComponent<FixedJoint>();
        joint.connectedBody = rbA;
        joint.breakForce = 50f;
        host.Step();
        Assert.True(joint.isActive);

        // animated apart and back: the joint moves nothing, so it carries nothing and does not break
        for (int i = 0; i < 30; i++)
        {
            b.transform.position = new Vector3(1f + 0.05f * i, 3f + 0.02f * i, 0f);
            host.Step();
            Assert.Equal(0f, joint.currentForce);
        }
        Assert.False(joint.broken);
        b.transform.position = new Vector3(1f, 3f, 0f);
        host.Step();

        // B goes limp: the joint holds it where it was made, one unit beside A
        joint.breakForce = float.PositiveInfinity;
        rbB.isKinematic = false;
        host.StepSeconds(1f);
        Assert.True((b.transform.position - new Vector3(1f, 3f, 0f)).Length() < 0.05f, $"B at {b.transform.position}");
        Assert.True(joint.currentForce > 0f);
        // and A carries it when the animation moves A
        for (int i = 0; i < 30; i++)
        {
            a.transform.position += new Vector3(0f, 0f, 0.05f);
            host.Step();
        }
        Assert.True((b.transform.position - new Vector3(1f, 3f, 1.5f)).Length() < 0.1f, $"B at {b.transform.position}");
    }

    [Fact]
    public void A_solid_collider_switched_to_a_trigger_lets_a_resting_body_fall_and_switched_back_holds_the_next()
    {
        var host = Fresh();
        var shelf = Box("Shelf", Vector3.Zero, new Vector3(4f, 0.2f, 4f));
        var heard = shelf.sceneObject.AddComponent<Counter>();
        var first = Box("First", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        Body(first);
        host.StepSeconds(1.5f);
        Assert.InRange(first.transform.position.Y, 0.3f, 0.4f);

        shelf.isTrigger = true;
        host.StepSeconds(1f);
        Assert.True(first.transform.position.Y < -1f, $"First at {first.transform.position}");
        Assert.Equal(1, heard.enters);

        shelf.isTrigger = false;
        var second = Box("Second", new Vector3(1f, 1f, 1f), new Vector3(0.5f, 0.5f, 0.5f));
        Body(second);
        host.StepSeconds(1.5f);
        Assert.InRange(second.transform.position.Y, 0.3f, 0.4f);
        Assert.Equal(1, heard.enters);
    }

    [Fact]
    public void Steady_frames_of_a_level_like_scene_allocate_nothing()
    {
        var host = Fresh(1f / 240f);                            // slow motion: one short step a frame
        Ground(0f);
        var counters = new List<Counter>();
        for (int i = 0; i < 6; i++)
        {
            // a standing enemy: kinematic capsule trigger and a sight area reaching back along the run
            var enemy = Obj("Enemy" + i, new Vector3(4f + 6f * i, 1f, 0f));
            var cap = enemy.AddComponent<CapsuleCollider>();
            cap.isTrigger = true;
            cap.height = 1.9f;
            cap.radius = 0.35f;
            enemy.AddComponent<Rigidbody>().isKinematic = true;
            var area = Obj("Area" + i, Vector3.Zero, enemy.transform);
            area.transform.localPosition = new Vector3(-4f, 0f, 0f);
            var box = area.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(8f, 4f, 3f);
            counters.Add(area.AddComponent<Counter>());
        }
        // an animated kinematic chain (a runner's bones) carried along the run, and a resting crate
        var runner = Obj("Runner", new Vector3(0f, 1f, 0f));
        runner.AddComponent<Rigidbody>().isKinematic = true;
        runner.AddComponent<CapsuleCollider>().height = 2f;
        var bones = new List<Transform>();
        Transform parent = runner.transform;
        Rigidbody? above = null;
        for (int i = 0; i < 8; i++)
        {
            var bone = Obj("Bone" + i, Vector3.Zero, parent);
            bone.transform.localPosition = new Vector3(0f, 0.2f, 0f);
            var c = bone.AddComponent<CapsuleCollider>();
            c.radius = 0.06f;
            c.height = 0.3f;
            var rb = bone.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            if (above != null) bone.AddComponent<CharacterJoint>().connectedBody = above;
            above = rb;
            bones.Add(bone.transform);
            parent = bone.transform;
        }
        Body(Box("Crate", new Vector3(-3f, 0.5f, 0f), Vector3.One));
        // pooled shots waiting
        for (int i = 0; i < 20; i++) PooledShot("Shot" + i, new Vector3(-10f, -5f, 0f));

        void Frame(int f)
        {
            runner.transform.position = new Vector3(-2f + (f % 2400) * 0.02f, 1f, 0f);
            float a = MathF.Sin(f * 0.05f) * 30f;
            for (int i = 0; i < bones.Count; i++) bones[i].localRotation = MathX.Euler(0f, 0f, a * ((i % 3) - 1));
            host.Step();
        }
        int frame = 0;
        for (; frame < 900; frame++) Frame(frame);               // the runner has crossed several areas once
        Assert.True(counters[0].enters > 0 && counters[0].exits > 0);
        int entersBefore = counters[4].enters;                  // the runner reaches this area while measured

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (; frame < 1500; frame++) Frame(frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(counters[4].enters > entersBefore);
    }
}
