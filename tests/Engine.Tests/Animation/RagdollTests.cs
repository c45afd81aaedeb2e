/*
 * Takes one small body through animation, physics and animation again, and checks at each stage
 * who moves the bones. The phases run in order on one headless host, so each starts from the pose
 * and state the previous one left. Spine and arm carry their own rigid bodies, while the head is
 * paired by hand with a body on a separate root object.
 */
using System.Numerics;
using static QuarterTime.Engine.Tests.Animation.AnimTestRig;

namespace QuarterTime.Engine.Tests.Animation;

public class RagdollTests
{
    [Fact]
    public void Animated_bodies_follow_the_bones_and_physical_bodies_drive_them_with_the_animator_off()
    {
        var host = new HeadlessHost();
        Ragdoll ragdoll;
        Transform spine, arm, head, proxy;
        Animator anim;
        using (Scene.Building())
        {
            var model = Body(out spine, out arm);
            model.transform.position = new Vector3(0f, 3f, 0f);
            var c = new AnimatorController("body");
            c.AddLayer("Base").AddState("pose", Pose("pose", 20f, 40f));
            anim = Animate(model, c);
            spine.sceneObject.AddComponent<Rigidbody>();
            spine.sceneObject.AddComponent<CapsuleCollider>();
            arm.sceneObject.AddComponent<Rigidbody>();
            arm.sceneObject.AddComponent<SphereCollider>().radius = 0.1f;
            // a bone whose body sits on an object of its own
            head = new SceneObject("Head", spine).transform;
            head.localPosition = new Vector3(0f, 0.4f, 0f);
            proxy = new SceneObject("HeadBody").transform;
            var proxyBody = proxy.sceneObject.AddComponent<Rigidbody>();
            proxy.sceneObject.AddComponent<SphereCollider>().radius = 0.1f;
            ragdoll = model.AddComponent<Ragdoll>();
            ragdoll.CollectBodies();
            ragdoll.AddBone(head, proxyBody);
            // The proxy is not under the model, so collecting finds only spine and arm; the head
            // added by hand makes three.
            Assert.Equal(3, ragdoll.bones.Count);
        }
        Physics.IgnoreLayerCollision(0, 0); // the test bodies overlap; only gravity matters here

        ragdoll.SetPhysical(false);
        host.Step(10);
        Assert.False(ragdoll.isPhysical);
        Assert.All(ragdoll.bones, b => Assert.True(b.body.isKinematic));
        Assert.Equal(20f, Z(spine), 2);
        // Kinematic bodies ignore gravity, so ten frames leave the spine at the model's height of
        // 3.
        Assert.Equal(3f, spine.position.Y, 3);
        Assert.True(Vector3.Distance(proxy.position, head.position) < 1e-4f);

        ragdoll.SetPhysical(true);
        Assert.False(anim.enabled);
        // Read after the switch but before any step, so this is the last pose the animator gave
        // the arm.
        float armTurn = Z(arm);
        host.Step(30);
        Assert.True(ragdoll.isPhysical);
        // From a height of 3, the spine must fall more than half a unit in 30 frames.
        Assert.True(spine.position.Y < 2.5f, $"spine at {spine.position}");
        Assert.True(Vector3.Distance(proxy.position, head.position) < 1e-4f);
        Assert.Equal(armTurn, Z(arm), 1); // no animator pulls the arm back

        ragdoll.SetPhysical(false);
        host.Step(2);
        Assert.True(anim.enabled);
        Assert.All(ragdoll.bones, b => Assert.True(b.body.isKinematic));
        Assert.Equal(20f, Z(spine), 2);
    }
}
