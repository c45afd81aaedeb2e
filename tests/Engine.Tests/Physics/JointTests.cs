/*
 * Runs character, fixed and hinge joints through a headless host and checks what they hold, drag,
 * drop and ignore. Tests start from Fresh, build objects, advance the host by frames and then read
 * transforms, bodies or joint state. The two ragdoll tests share Chain, which builds ten kinematic
 * links, and WorstStretch, which measures how far the links have come apart. Tolerances are looser
 * while bodies fall than once they rest, since a joint gives a little under load.
 */
using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

public class JointTests
{
    /// <summary>
    /// Distance from one link's joint to the next. The child offset, the capsule and the stretch
    /// measure all use it, so they must change together.
    /// </summary>
    const float LinkLength = 0.5f;

    /// <summary>
    /// Ten links in a bone hierarchy (each the child of the one before), lying along +x at height 3,
    /// each with a kinematic body, a capsule and a joint to its parent link.
    /// </summary>
    static List<Rigidbody> Chain()
    {
        var links = new List<Rigidbody>();
        Transform? parent = null;
        using (Scene.Building())
        {
            for (int i = 0; i < 10; i++)
            {
                var o = new SceneObject("Link" + i, parent);
                // The root is placed in the world and each later link in its parent's space, so
                // link 9 starts at x = 9 × 0.5 = 4.5.
                if (parent == null) o.transform.position = new Vector3(0f, 3f, 0f);
                else o.transform.localPosition = new Vector3(LinkLength, 0f, 0f);
                var cap = o.AddComponent<CapsuleCollider>();
                cap.direction = 0;
                // A link's origin is its joint, so the capsule is shifted half a length to fill
                // the stretch from 0 to 0.5 along local x.
                cap.center = new Vector3(LinkLength / 2f, 0f, 0f);
                cap.height = LinkLength;
                cap.radius = 0.08f;
                var rb = o.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                // The root has no link before it and gets no joint, so ten links make nine joints.
                if (links.Count > 0)
                {
                    var j = o.AddComponent<CharacterJoint>();
                    j.connectedBody = links[^1];
                    j.axis = Vector3.UnitX;
                    j.swingLimit = 70f;
                }
                links.Add(rb);
                parent = o.transform;
            }
        }
        return links;
    }

    /// <summary>Largest gap between a link's joint point and the end of the link it hangs on.</summary>
    static float WorstStretch(List<Rigidbody> links)
    {
        float worst = 0f;
        // Starts at the second link because each is compared with the one before; a list of one or
        // none gives 0.
        for (int i = 1; i < links.Count; i++)
        {
            var end = links[i - 1].transform.TransformPoint(new Vector3(LinkLength, 0f, 0f));
            worst = MathF.Max(worst, Vector3.Distance(end, links[i].transform.position));
        }
        return worst;
    }

    [Fact]
    public void A_kinematic_chain_follows_its_bones_and_once_dynamic_falls_settles_and_stays_joined()
    {
        var host = Fresh();
        Ground(0f);
        var links = Chain();
        host.Step(5);
        foreach (var l in links) Assert.True(l.inWorld);

        // animated: moving and turning the root carries the bones, and the bodies follow them
        links[0].transform.position = new Vector3(0f, 3f, 1f);
        // The turn alone carries link 9, 4.5 from the root, by about 1.56 units, so a body that
        // failed to follow its bone would miss the 1e-3 tolerance by far.
        links[0].transform.rotation = MathX.Euler(0f, 20f, 0f);
        host.Step();
        foreach (var l in links)
            Assert.True(Vector3.Distance(l.position, l.transform.position) < 1e-3f, $"{l.name} body at {l.position}, bone at {l.transform.position}");

        // ragdoll: every body dynamic, the bones now follow the bodies
        foreach (var l in links) { l.velocity = Vector3.Zero; l.isKinematic = false; }
        // The gap is sampled after every frame, since a chain can pull apart in mid-fall and close
        // up again before the end. At 1/60 s a frame, 240 frames give it 4 seconds.
        float worstWhileFalling = 0f;
        for (int f = 0; f < 240; f++)
        {
            host.Step();
            worstWhileFalling = MathF.Max(worstWhileFalling, WorstStretch(links));
        }
        foreach (var l in links)
        {
            var p = l.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            // A link lying flat on the ground has its origin at its radius, 0.08; the upper limit
            // leaves room for links resting on one another.
            Assert.InRange(p.Y, -0.01f, 0.35f);
            Assert.True(l.velocity.Length() < 0.1f, $"{l.name} still moving at {l.velocity}");
        }
        Assert.True(worstWhileFalling < 0.08f, $"the chain stretched by {worstWhileFalling}");
        Assert.True(WorstStretch(links) < 0.02f);
    }

    [Fact]
    public void A_chain_made_kinematic_again_and_then_dynamic_again_stays_joined_when_it_falls_a_second_time()
    {
        var host = Fresh();
        Ground(0f);
        var links = Chain();
        host.Step(5);
        foreach (var l in links) l.isKinematic = false;
        // A free fall from height 3 takes about 0.78 s, so the chain has reached the ground and
        // folded by now.
        host.StepSeconds(1.5f);

        // back to animated: the bones are put back up in a row, then let go once more
        foreach (var l in links) { l.velocity = Vector3.Zero; l.angularVelocity = Vector3.Zero; l.isKinematic = true; }
        links[0].transform.SetPositionAndRotation(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // Straightens the bones but leaves their local positions alone. Turning a parent does not
        // alter the stretch, so the check below also demands that every local offset is within
        // 1e-3 of LinkLength after the first fall.
        for (int i = 1; i < links.Count; i++) links[i].transform.localRotation = Quaternion.Identity;
        host.Step(5);
        Assert.True(WorstStretch(links) < 1e-3f);
        foreach (var l in links) l.isKinematic = false;
        float worst = 0f;
        for (int f = 0; f < 180; f++)
        {
            host.Step();
            worst = MathF.Max(worst, WorstStretch(links));
        }
        Assert.True(worst < 0.08f, $"the chain stretched by {worst}");
        foreach (var l in links) Assert.InRange(l.transform.position.Y, -0.01f, 0.35f);
    }

    [Fact]
    public void A_fixed_joint_drags_a_dynamic_body_behind_a_kinematic_one_moved_by_its_transform()
    {
        var host = Fresh();
        var spear = Sphere("Spear", Vector3.Zero, 0.1f, trigger: true);
        Body(spear, kinematic: true);
        var enemy = Box("Enemy", new Vector3(0f, -1f, 0f), Vector3.One);
        var body = Body(enemy);
        // Puts both bodies through one frame before they are joined. The enemy falls by only about
        // 0.003 in it, well inside the tolerance used later.
        host.Step();

        var joint = spear.sceneObject.AddComponent<FixedJoint>();
        joint.connectedBody = body;
        for (int i = 0; i < 60; i++)
        {
            spear.transform.position += new Vector3(0.1f, 0f, 0f);     // 6 units per second, set directly
            host.Step();
        }
        Assert.True(joint.isActive);
        // Sixty moves of 0.1 make 6 units, and the enemy must keep its place one unit below the
        // spear. The tolerance equals one frame's travel.
        Assert.True((enemy.transform.position - new Vector3(6f, -1f, 0f)).Length() < 0.1f, $"enemy at {enemy.transform.position}");
        // The dot product with identity is the cosine of half the turn. Its absolute value is
        // taken because q and -q are the same rotation.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Identity, enemy.transform.rotation)), 2);

        // removing the joint lets it fall
        Component.Destroy(joint);
        // Half a second of free fall is about 1.2 units, enough to take the enemy from -1 past
        // -1.5.
        host.StepSeconds(0.5f);
        Assert.True(enemy.transform.position.Y < -1.5f);
    }

    [Fact]
    public void A_joint_loaded_past_its_break_force_breaks_and_is_removed()
    {
        var host = Fresh();
        var hanging = Box("Weight", new Vector3(0f, 5f, 0f), Vector3.One);
        var rb = Body(hanging);
        rb.mass = 10f;
        var strong = hanging.sceneObject.AddComponent<FixedJoint>();   // to the world
        host.Step(30);
        Assert.True(strong.isActive);
        Assert.InRange(strong.currentForce, 90f, 110f);             // it carries the weight: 10 × 9.81
        Assert.Equal(5f, hanging.transform.position.Y, 2);

        // Half the load already carried, so the joint must give way under the resting weight with
        // no extra push.
        strong.breakForce = 50f;
        host.Step(2);
        Assert.True(strong.broken);
        Assert.True(strong.destroyed);
        host.StepSeconds(0.5f);
        // Free fall for 0.5 s covers about 1.23 units, which puts the box near 3.8.
        Assert.True(hanging.transform.position.Y < 4f);
    }

    [Fact]
    public void A_joint_is_made_again_when_its_body_comes_back_and_its_bodies_do_not_collide()
    {
        var host = Fresh();
        var a = Box("A", Vector3.Zero, Vector3.One);
        var rbA = Body(a, kinematic: true);
        Listen(a);
        var b = Box("B", new Vector3(0.5f, 0f, 0f), Vector3.One);      // overlapping A
        var rbB = Body(b);
        Listen(b);
        var hinge = b.sceneObject.AddComponent<HingeJoint>();
        hinge.connectedBody = rbA;
        hinge.axis = Vector3.UnitZ;
        hinge.anchor = new Vector3(-0.5f, 0f, 0f);                   // at A's centre
        host.Step(30);
        Assert.True(hinge.isActive);
        Assert.Empty(ContactLog.Drain());                           // jointed bodies do not touch
        Assert.True(b.transform.position.Y < -0.05f);                // it swings down about the hinge

        // The hinge sits on B, which stays active; losing the connected body is enough to make it
        // inactive, and the same component must work again once A returns.
        a.sceneObject.SetActive(false);
        host.Step();
        Assert.False(hinge.isActive);
        a.sceneObject.SetActive(true);
        host.Step();
        Assert.True(hinge.isActive);
    }
}
