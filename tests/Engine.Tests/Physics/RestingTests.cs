using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

/// <summary>
/// What stands still costs the step next to nothing: a kinematic body where its transform is is passed by, and a
/// trigger pair of quiet bodies that all stand still says nothing. Whatever moves again is seen at once.
/// </summary>
public class RestingTests
{
    /// <summary>A resting crowd: a quiet kinematic "enemy" of three bones under a parent, inside a static area.</summary>
    static (Transform root, Rigidbody[] bones, BoxCollider area) Crowd(bool quiet)
    {
        var area = Box("Area", new Vector3(0f, 1f, 0f), new Vector3(6f, 4f, 4f), trigger: true);
        Listen(area);
        var root = Obj("Root", Vector3.Zero).transform;
        var bones = new Rigidbody[3];
        for (int i = 0; i < 3; i++)
        {
            var bone = Obj("Bone" + i, new Vector3(i - 1f, 1f, 0f), root);
            var c = bone.AddComponent<SphereCollider>();
            c.radius = 0.3f;
            bones[i] = bone.AddComponent<Rigidbody>();
            bones[i].isKinematic = true;
            bones[i].quietAtRest = quiet;
            Listen(c);
        }
        return (root, bones, area);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Quiet_bodies_that_stand_still_say_nothing_and_report_again_once_they_move(int fps)
    {
        var host = Fresh(1f / fps);
        var (root, bones, _) = Crowd(quiet: true);
        host.Step(3);
        var first = ContactLog.Drain();
        Assert.Equal(3, first.Count(e => e.StartsWith("Area:enter:")));
        // still: no stays, no exits, however long
        host.Step(fps);
        Assert.Empty(ContactLog.Drain());
        // one bone moved (by its parent's parent) inside the area: its pair stays, the others say nothing
        bones[0].transform.localPosition += new Vector3(0.2f, 0f, 0f);
        host.Step();
        Assert.Equal(new[] { "Area:stay:Bone0", "Bone0:stay:Area" }, ContactLog.Drain().Distinct().OrderBy(e => e));
        // carried out of the area by the root: every pair ends
        root.localPosition = new Vector3(20f, 0f, 0f);
        host.Step();
        Assert.Equal(3, ContactLog.Drain().Count(e => e.StartsWith("Area:exit:")));
        // a moving shot meets a bone standing still outside the area
        var shot = Sphere("Shot", new Vector3(15f, 1f, 0f), 0.2f, trigger: true);
        Body(shot, kinematic: true);
        Listen(shot);
        host.Step(2);
        Assert.Empty(ContactLog.Drain());
        for (int i = 0; i < 4 * fps && !ContactLog.log.Contains("Shot:enter:Bone0"); i++)
        {
            shot.transform.position += new Vector3(3f / fps, 0f, 0f);
            host.Step();
        }
        Assert.Contains("Shot:enter:Bone0", ContactLog.log);
        Assert.Contains("Bone0:enter:Shot", ContactLog.log);
    }

    [Fact]
    public void A_quiet_pair_that_the_rules_part_hears_its_exit_though_nothing_moved()
    {
        var host = Fresh();
        var (_, bones, _) = Crowd(quiet: true);
        host.Step(3);
        ContactLog.Drain();
        bones[1].sceneObject.layer = 5;
        Physics.IgnoreLayerCollision(0, 5);
        host.Step();
        // (after a change of the rules every pair reports once, as a pair of bodies that are not quiet would)
        Assert.Equal(new[] { "Area:exit:Bone1", "Bone1:exit:Area" }, ContactLog.Drain().Where(e => !e.Contains(":stay:")).OrderBy(e => e));
        host.Step(3);
        Assert.Empty(ContactLog.Drain());
        Physics.IgnoreLayerCollision(0, 5, false);
        host.Step();
        Assert.Equal(new[] { "Area:enter:Bone1", "Bone1:enter:Area" }, ContactLog.Drain().Where(e => !e.Contains(":stay:")).OrderBy(e => e));
    }

    [Fact]
    public void A_body_that_is_not_quiet_keeps_staying_while_it_rests()
    {
        var host = Fresh();
        Crowd(quiet: false);
        host.Step(3);
        ContactLog.Drain();
        host.Step(10);
        Assert.Equal(60, ContactLog.Drain().Count(e => e.Contains(":stay:")));
    }

    [Fact]
    public void A_resting_kinematic_body_follows_a_parent_that_moves_and_queries_find_it_where_it_is()
    {
        var host = Fresh();
        var (root, bones, _) = Crowd(quiet: true);
        host.Step(90);                                    // long enough for the world to put them to sleep
        Assert.All(bones, b => Assert.True(b.IsSleeping()));
        Assert.True(Physics.Raycast(new Vector3(-1f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore) && hit.collider.name == "Bone0");
        root.localPosition = new Vector3(0f, 0f, 1f);
        root.localRotation = MathX.Euler(0f, 90f, 0f);
        host.Step();
        var at = bones[2].transform.position;
        Assert.True((bones[2].position - at).Length() < 1e-3f, $"body at {bones[2].position}, bone at {at}, first hit {hit.collider.name}");
        Assert.True(Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore), "no hit");
        Assert.Equal("Bone2", hit.collider.name);
        // and a velocity set on a resting kinematic body is taken back: it stays where its transform is
        bones[1].velocity = new Vector3(5f, 0f, 0f);
        host.Step(5);
        Assert.True((bones[1].position - bones[1].transform.position).Length() < 1e-3f);
    }

    [Fact]
    public void A_resting_body_whose_collider_changes_or_that_moves_under_a_new_parent_is_found_where_it_now_is()
    {
        var host = Fresh();
        var (_, bones, _) = Crowd(quiet: true);
        host.Step(90);
        var ball = bones[0].GetComponent<SphereCollider>()!;
        ball.center = new Vector3(0f, 0f, 3f);                 // the bone stays, its ball moves a little forward
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(-1f, 5f, 3f), -Vector3.UnitY, out var hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Bone0", hit.collider.name);

        var carrier = Obj("Carrier", new Vector3(0f, 0f, -6f)).transform;
        var deeper = Obj("Deeper", new Vector3(0f, 0f, -6f), carrier).transform;
        bones[2].transform.SetParent(deeper, worldPositionStays: false);   // now at (1, 1, -6)
        host.Step(2);
        Assert.True((bones[2].position - new Vector3(1f, 1f, -6f)).Length() < 1e-3f, $"at {bones[2].position}");
        carrier.position += new Vector3(0f, 0f, -1f);
        host.Step(2);
        Assert.True((bones[2].position - new Vector3(1f, 1f, -7f)).Length() < 1e-3f, $"at {bones[2].position}");
    }
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void In_a_large_resting_crowd_whatever_wakes_still_hears_its_exits_and_enters(int fps)
    {
        var host = Fresh(1f / fps);
        var crowds = new List<(Transform root, Rigidbody[] bones, BoxCollider area)>();
        for (int k = 0; k < 12; k++)
        {
            var crowd = Crowd(quiet: true);
            crowd.area.transform.position += new Vector3(0f, 0f, 10f * k);
            crowd.root.position += new Vector3(0f, 0f, 10f * k);
            crowd.area.sceneObject.name = "Area" + k;
            for (int i = 0; i < 3; i++) crowd.bones[i].sceneObject.name = $"Bone{k}.{i}";
            crowds.Add(crowd);
        }
        // a body that is not quiet, standing in the first area: awake at every pass
        var runner = Sphere("Runner", new Vector3(2f, 1f, 0f), 0.3f);
        Body(runner, kinematic: true);
        Listen(runner);
        host.Step(3);
        Assert.Equal(12 * 3 + 1, ContactLog.Drain().Count(e => e.StartsWith("Area") && e.Contains(":enter:")));
        host.Step(fps / 2);
        var log = ContactLog.Drain();
        Assert.All(log, e => Assert.Contains("Runner", e));
        Assert.Contains("Area0:stay:Runner", log);

        // the awake one walks out: its exit comes once
        runner.transform.position = new Vector3(2f, 1f, 5f);
        host.Step(3);
        Assert.Equal(new[] { "Area0:exit:Runner", "Runner:exit:Area0" }, ContactLog.Drain().OrderBy(e => e));
        // a quiet bone carried out of its area by its parent, another switched off: each pair ends once
        crowds[5].root.position += new Vector3(0f, 20f, 0f);
        crowds[7].bones[1].GetComponent<SphereCollider>()!.enabled = false;
        host.Step(3);
        var ends = ContactLog.Drain();
        Assert.Equal(3, ends.Count(e => e.StartsWith("Area5:exit:Bone5.")));
        Assert.Equal(new[] { "Area7:exit:Bone7.1" }, ends.Where(e => e.StartsWith("Area7")));
        Assert.DoesNotContain(ends, e => e.Contains(":stay:"));
        // back again: enters, then silence
        crowds[5].root.position -= new Vector3(0f, 20f, 0f);
        crowds[7].bones[1].GetComponent<SphereCollider>()!.enabled = true;
        host.Step(3);
        var back = ContactLog.Drain();
        Assert.Equal(3, back.Count(e => e.StartsWith("Area5:enter:")));
        Assert.Contains("Area7:enter:Bone7.1", back);
        host.Step(fps / 2);
        Assert.DoesNotContain(ContactLog.Drain(), e => e.Contains(":exit:") || e.Contains(":enter:"));
    }

    [Fact]
    public void A_capsule_answers_closest_points_where_it_is_after_its_parent_its_shape_or_its_parent_changes()
    {
        Fresh();
        var root = Obj("Root", Vector3.Zero).transform;
        var bone = Obj("Bone", new Vector3(1f, 0f, 0f), root);
        var cap = bone.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 2f;
        var far = new Vector3(1f, 0f, 5f);
        Assert.Equal(new Vector3(1f, 0f, 0.5f), cap.ClosestPoint(far));
        Assert.Equal(new Vector3(1f, 0f, 0.5f), cap.ClosestPoint(far));
        root.position = new Vector3(0f, 0f, 1f);
        Assert.True((cap.ClosestPoint(far) - new Vector3(1f, 0f, 1.5f)).Length() < 1e-5f);
        cap.radius = 1f;
        Assert.True((cap.ClosestPoint(far) - new Vector3(1f, 0f, 2f)).Length() < 1e-5f);
        var other = Obj("Other", new Vector3(0f, 0f, -3f)).transform;
        bone.transform.SetParent(other, worldPositionStays: false);
        Assert.True((cap.ClosestPoint(far) - new Vector3(1f, 0f, -2f)).Length() < 1e-5f);
        // twice the size: a ball of radius 2 (no straight part left) about (2, 0, -3)
        other.localScale = new Vector3(2f);
        var centre = new Vector3(2f, 0f, -3f);
        Assert.True((cap.ClosestPoint(far) - (centre + Vector3.Normalize(far - centre) * 2f)).Length() < 1e-5f);
    }

    [Fact]
    public void Whatever_changes_about_a_crowd_left_out_of_the_pass_while_it_rested_is_heard_at_the_next_step()
    {
        var host = Fresh();
        var (_, bones, area) = Crowd(quiet: true);
        host.Step(90);                                     // long enough to rest, sleep and be left out
        ContactLog.Drain();

        // a bone that stops being quiet stays again at every step, and goes silent once quiet again
        bones[0].quietAtRest = false;
        host.Step(2);
        Assert.Equal(new[] { "Area:stay:Bone0", "Area:stay:Bone0", "Bone0:stay:Area", "Bone0:stay:Area" }, ContactLog.Drain().OrderBy(e => e));
        bones[0].quietAtRest = true;
        host.Step();
        ContactLog.Drain();
        host.Step(3);
        Assert.Empty(ContactLog.Drain());

        // the area, a collider with no body, moved off the last bone
        area.transform.position += new Vector3(-2.5f, 0f, 0f);
        host.Step();
        // (the pairs it kept stay, since it moved)
        Assert.Equal(new[] { "Area:exit:Bone2", "Bone2:exit:Area" }, ContactLog.Drain().Where(e => !e.Contains(":stay:")).OrderBy(e => e));
        host.Step(3);
        Assert.Empty(ContactLog.Drain());

        // a bone's ball moved out of the area by its own centre
        bones[0].GetComponent<SphereCollider>()!.center = new Vector3(0f, 0f, 5f);
        host.Step();
        Assert.Equal(new[] { "Area:exit:Bone0", "Bone0:exit:Area" }, ContactLog.Drain().Where(e => !e.Contains(":stay:")).OrderBy(e => e));

        // with no trigger left in the world and one back, what rests inside it enters again
        area.enabled = false;
        host.Step(3);
        Assert.Equal(new[] { "Bone1:exit:Area" }, ContactLog.Drain());
        area.enabled = true;
        host.Step();
        Assert.Equal(new[] { "Area:enter:Bone1", "Bone1:enter:Area" }, ContactLog.Drain().OrderBy(e => e));
    }
}
