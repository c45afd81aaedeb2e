/*
 * Builds small scenes of trigger volumes and moving colliders, steps the simulation and checks
 * which enter, stay and exit reports are delivered. Log entries read receiver:event:other and
 * gather in one log shared by all listeners. Each test starts from Fresh(), changes the scene,
 * steps the host and then drains the log, so a drained list covers only the steps since the last
 * drain. The final test counts calls in its own components instead, to check how handlers are
 * found through inheritance.
 */
using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

/// <summary>
/// The rule behind the expected lists: a pair gives an enter on the first step it overlaps, a stay
/// on each later step it still overlaps, and an exit on the step that finds it ended. Enter and
/// stay do not come together in one step.
/// </summary>
public class TriggerTests
{
    /// <summary>A static trigger box "Area" at the origin and a kinematic ball on a child of "Mover", far to its left.</summary>
    static (BoxCollider area, Rigidbody mover, SphereCollider ball) AreaAndMover()
    {
        // The area has half size 1, so its faces lie at -1 and 1 on each axis. Positions used by
        // the callers are chosen against those faces and the ball's radius of 0.25.
        var area = Box("Area", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        Listen(area);
        var root = Obj("Mover", new Vector3(-3f, 0f, 0f));
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // The body sits on the parent and the collider on the child, each with its own log, so a
        // report to the collider's object can be told from one to the body's object.
        root.AddComponent<ContactLog>();
        var ballObj = Obj("Ball", new Vector3(-3f, 0f, 0f), root.transform);
        var ball = ballObj.AddComponent<SphereCollider>();
        ball.radius = 0.25f;
        ballObj.AddComponent<ContactLog>();
        return (area, rb, ball);
    }

    [Fact]
    public void Enter_stay_and_exit_reach_both_colliders_and_the_rigid_body_object_once_per_step()
    {
        var host = Fresh();
        var (_, mover, _) = AreaAndMover();
        host.Step();
        Assert.Empty(ContactLog.Drain());

        // The ball spans x from -1.45 to -0.95 here, overlapping the area's left face at -1 by
        // only 0.05.
        mover.transform.position = new Vector3(-1.2f, 0f, 0f);   // the ball's edge is now inside the area
        host.Step();
        // Three entries for one pair: the area, the ball and the ball's body each hear it. The
        // comparison goes item by item, so the order of delivery is checked as well.
        Assert.Equal(new[] { "Area:enter:Ball", "Ball:enter:Area", "Mover:enter:Area" }, ContactLog.Drain());

        mover.transform.position = new Vector3(0f, 0.3f, 0f);
        host.Step(3);
        var stays = ContactLog.Drain();
        // Three receivers over three steps make nine stays, with no second enter although the ball
        // moved inside the area.
        Assert.Equal(9, stays.Length);
        Assert.All(stays, e => Assert.Contains(":stay:", e));

        // The ball's left edge is now at 1.15, past the area's face at 1, so the pair ends.
        mover.transform.position = new Vector3(1.4f, 0f, 0f);
        host.Step();
        Assert.Equal(new[] { "Area:exit:Ball", "Ball:exit:Area", "Mover:exit:Area" }, ContactLog.Drain());
        host.Step(2);
        Assert.Empty(ContactLog.Drain());
    }

    /// <summary>
    /// Ways to end an overlap without moving anything apart. The first three take the ball out of
    /// the world and the last takes the area out, which decides who is left to hear the exit.
    /// </summary>
    public enum Leave { DisableCollider, DeactivateObject, DestroyObject, DisableArea }

    [Theory]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivateObject)]
    [InlineData(Leave.DestroyObject)]
    [InlineData(Leave.DisableArea)]
    public void A_collider_that_leaves_the_world_ends_its_pairs_with_an_exit_to_the_other_side_only(Leave how)
    {
        var host = Fresh();
        var (area, mover, ball) = AreaAndMover();
        mover.transform.position = Vector3.Zero;
        host.Step();
        // Throws away the enter reports, so that the next drain holds only what the leaving
        // caused.
        ContactLog.Drain();

        switch (how)
        {
            case Leave.DisableCollider: ball.enabled = false; break;
            case Leave.DeactivateObject: mover.sceneObject.SetActive(false); break;
            case Leave.DestroyObject: SceneObject.DestroyImmediate(mover.sceneObject); break;
            case Leave.DisableArea: area.enabled = false; break;
        }
        host.Step();
        var log = ContactLog.Drain();
        // The side that left hears nothing, even where its object is still active. With the ball
        // gone its body's object is silent too; with the area gone both the ball and the body's
        // object hear the exit.
        if (how == Leave.DisableArea)
            Assert.Equal(new[] { "Ball:exit:Area", "Mover:exit:Area" }, log);
        else
            Assert.Equal(new[] { "Area:exit:Ball" }, log);
        // The pair must be gone from the engine's count, not merely silent.
        Assert.Equal(0, Physics.triggerPairCount);

        host.Step(2);
        Assert.Empty(ContactLog.Drain());
        // A destroyed mover cannot be switched on again, so this case has no return to test.
        if (how == Leave.DestroyObject) return;

        // coming back while still overlapping enters again
        switch (how)
        {
            case Leave.DisableCollider: ball.enabled = true; break;
            case Leave.DeactivateObject: mover.sceneObject.SetActive(true); break;
            case Leave.DisableArea: area.enabled = true; break;
        }
        host.Step();
        Assert.Equal(new[] { "Area:enter:Ball", "Ball:enter:Area", "Mover:enter:Area" }, ContactLog.Drain());
    }

    [Fact]
    public void Ignored_layers_report_nothing_and_an_ignore_pair_rule_does_the_same_for_two_colliders()
    {
        var host = Fresh();
        var (area, mover, ball) = AreaAndMover();
        area.sceneObject.layer = 8;
        ball.sceneObject.layer = 9;
        Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, because the rule holds for a pair of layers in either
        // order.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        mover.transform.position = Vector3.Zero;
        host.Step(2);
        Assert.Empty(ContactLog.Drain());

        // Nothing moves here. Lifting the rule is enough for the standing overlap to begin as a
        // new pair.
        Physics.IgnoreLayerCollision(8, 9, false);
        host.Step();
        Assert.Contains("Area:enter:Ball", ContactLog.Drain());

        // Both colliders stay in the world, so unlike a disabled collider this ends the pair with
        // an exit to both sides.
        Physics.IgnoreCollision(area, ball);
        host.Step();
        Assert.Equal(new[] { "Area:exit:Ball", "Ball:exit:Area", "Mover:exit:Area" }, ContactLog.Drain());
    }

    [Fact]
    public void Two_static_colliders_never_pair_but_a_resting_kinematic_body_keeps_staying_in_a_static_trigger()
    {
        var host = Fresh();
        var area = Box("Area", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        Listen(area);
        Box("Rock", Vector3.Zero, Vector3.One);            // static, inside the area
        var still = Sphere("Still", new Vector3(0.5f, 0f, 0f), 0.2f);
        Body(still, kinematic: true);
        host.Step();
        // Rock overlaps the area too, but neither has a body, so no entry names it. Still has no
        // log of its own, which leaves only the area's side to be seen.
        Assert.Equal(new[] { "Area:enter:Still" }, ContactLog.Drain());

        // long enough for the kinematic body to fall asleep
        host.Step(240);
        var log = ContactLog.Drain();
        // One stay for each of the 240 steps: a body at rest must not drop out of the trigger
        // pass.
        Assert.Equal(240, log.Length);
        Assert.All(log, e => Assert.Equal("Area:stay:Still", e));
    }

    [Fact]
    public void A_pair_of_triggers_is_reported_once_per_step_and_a_trigger_never_holds_a_body_up()
    {
        var host = Fresh();
        var zone = Box("Zone", Vector3.Zero, new Vector3(4f, 1f, 4f), trigger: true);
        Listen(zone);
        var sensor = Sphere("Sensor", new Vector3(0f, 3f, 0f), 0.5f, trigger: true);
        Listen(sensor);
        Body(sensor);                                      // a dynamic trigger ball, falling
        Ground(-10f);
        // Looks at the shared log without draining it, so the enter reports that stop the loop are
        // still there for the next check.
        host.StepUntil(() => ContactLog.log.Count > 0, 120);
        Assert.Equal(new[] { "Zone:enter:Sensor", "Sensor:enter:Zone" }, ContactLog.Drain());
        host.Step(120);
        Assert.True(sensor.transform.position.Y < -2f, $"the trigger ball should have passed the zone, y = {sensor.transform.position.Y}");
        var log = ContactLog.Drain();
        // Entries are counted by their exact text, so the number of steps the fall takes does not
        // matter: one exit, and as many stays heard by one side as by the other.
        Assert.Equal(1, log.Count(e => e == "Zone:exit:Sensor"));
        Assert.Equal(log.Count(e => e == "Zone:stay:Sensor"), log.Count(e => e == "Sensor:stay:Zone"));
    }

    [Fact]
    public void A_callback_that_disables_a_collider_stops_the_reports_still_queued_for_it_in_that_step()
    {
        var host = Fresh();
        var area = Box("Area", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = Listen(area);
        var a = Sphere("A", new Vector3(0.2f, 0f, 0f), 0.2f);
        Body(a, kinematic: true);
        var b = Sphere("B", new Vector3(-0.2f, 0f, 0f), 0.2f);
        Body(b, kinematic: true);
        // B listens as well, so a report wrongly delivered to it after it was switched off would
        // show up as an entry of its own.
        Listen(b);
        // the area switches B off as soon as anything enters
        log.onEnter = _ => b.enabled = false;
        host.Step();
        var first = ContactLog.Drain();
        // Both balls overlap the area in this step, but A's report comes first and its callback
        // disables B, so neither Area:enter:B nor B:enter:Area is delivered.
        Assert.Equal(new[] { "Area:enter:A" }, first);
        host.Step();
        // B leaves no late exit behind either, since its enter was never heard.
        Assert.Equal(new[] { "Area:stay:A" }, ContactLog.Drain());
    }

    [Fact]
    public void A_collider_grows_and_shrinks_with_its_object_scale()
    {
        var host = Fresh();
        var area = Box("Area", Vector3.Zero, Vector3.One, trigger: true);
        Listen(area);
        var snake = Sphere("Snake", new Vector3(1.5f, 0f, 0f), 0.5f, trigger: true);
        Body(snake, kinematic: true);
        // At scale zero the ball shrinks to a point at x = 1.5, outside the area, whose face is at
        // 0.5. The step must cope with that size and report nothing.
        snake.transform.localScale = Vector3.Zero;               // templates pop in from nothing
        host.Step();
        Assert.Empty(ContactLog.Drain());

        // The ball now reaches left to x = 0.25, inside the area's face at 0.5.
        snake.transform.localScale = new Vector3(2.5f, 2.5f, 2.5f);   // radius 1.25 now reaches the area
        host.Step();
        Assert.Equal(new[] { "Area:enter:Snake" }, ContactLog.Drain());

        // The area's face moves in to x = 0.1 while the ball, back at radius 0.5, reaches only to
        // x = 1.
        area.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);    // a static collider shrinks too
        snake.transform.localScale = Vector3.One;
        host.Step();
        Assert.Equal(new[] { "Area:exit:Snake" }, ContactLog.Drain());
    }

    [Fact]
    public void A_turned_trigger_box_reports_exactly_the_colliders_that_touch_it_inside_outside_and_across_its_edges()
    {
        // balls, capsules and boxes scattered in and around a turned, off-centre box (wholly inside, clear of it,
        // and across faces, edges and corners) are reported exactly when an overlap query finds them touching it;
        // the box is tested both as the trigger and as the solid side of a pair
        var host = Fresh();
        var rot = MathX.Euler(25f, 40f, 10f);
        var half = new Vector3(1.5f, 0.75f, 1f);
        var offset = new Vector3(0.3f, -0.2f, 0.1f);
        var area = Box("Area", Vector3.Zero, half * 2f, trigger: true);
        area.center = offset;
        area.transform.rotation = rot;
        // A solid twin of the area, 20 units along x with the same offset and turn. Shapes are
        // scattered at most 2.1 from each origin along x, so the two groups stay well apart.
        var solid = Box("Solid", new Vector3(20f, 0f, 0f), half * 2f);
        solid.center = offset;
        solid.transform.rotation = rot;
        Listen(area);
        Listen(solid);
        // The fixed seed repeats the same scene on each run. Adding or reordering calls to R
        // changes all shapes drawn after it.
        var rnd = new Random(7);
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        var shapes = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(R(-2.1f, 2.1f), R(-1.3f, 1.3f), R(-1.5f, 1.5f));
            var turn = MathX.Euler(R(0f, 360f), R(0f, 360f), R(0f, 360f));
            var size = new Vector3(R(0.1f, 0.6f), R(0.1f, 0.9f), R(0.1f, 0.4f));
            // Each drawn shape is made twice, once by the area and once in the same relative place
            // by the solid box, so one query can judge both.
            for (int side = 0; side < 2; side++)
            {
                var o = Obj((side == 0 ? "In" : "At") + i, p + new Vector3(20f * side, 0f, 0f));
                o.transform.rotation = turn;
                Collider c;
                switch (i % 3)
                {
                    case 0: { var b = o.AddComponent<SphereCollider>(); b.radius = size.X * 0.6f; c = b; break; }
                    case 1: { var b = o.AddComponent<CapsuleCollider>(); b.radius = size.Z * 0.5f; b.height = size.Y * 1.8f; c = b; break; }
                    default: { var b = o.AddComponent<BoxCollider>(); b.size = size; c = b; break; }
                }
                // The solid box reports only if the other side is a trigger, and two static
                // colliders never pair, so each shape is made a trigger with a kinematic body.
                c.isTrigger = true;
                Body(c, kinematic: true);
                // Only the shapes by the area are kept, one per round, so an index in this list is
                // also the number in the names In and At.
                if (side == 0) shapes.Add(c);
            }
        }
        host.Step();
        var log = ContactLog.Drain();

        // what touches the area: found by a query with a box a hair larger, and not by one a hair smaller
        var centre = area.transform.TransformPoint(offset);
        var near = Physics.OverlapBox(centre, half + new Vector3(0.01f), rot);
        var deep = Physics.OverlapBox(centre, half - new Vector3(0.01f), rot);
        int touching = 0, clear = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            bool inNear = Array.IndexOf(near, shapes[i]) >= 0, inDeep = Array.IndexOf(deep, shapes[i]) >= 0;
            // Found by the larger box only, the shape's surface lies within about 0.01 of the
            // box's, where query and trigger pass may fairly differ.
            if (inNear != inDeep) continue;                       // too close to call either way
            if (inDeep) touching++; else clear++;
            Assert.True(inDeep == log.Contains($"Area:enter:In{i}"), $"In{i} ({shapes[i].GetType().Name}): touching {inDeep}");
            Assert.True(inDeep == log.Contains($"Solid:enter:At{i}"), $"At{i} ({shapes[i].GetType().Name}): touching {inDeep}");
        }
        // Keeps the test from passing emptily, for example if the queries found nothing or nearly
        // all shapes were skipped.
        Assert.True(touching > 20 && clear > 20, $"{touching} touching, {clear} clear");
    }

    class StayCounter : Component
    {
        public int stays;
        protected internal override void OnTriggerStay(Collider other) => stays++;
    }

    /// <summary>
    /// Overrides only the enter handler, so its stays can be counted only if the engine also finds
    /// the handler inherited from the base.
    /// </summary>
    sealed class DerivedStayCounter : StayCounter
    {
        public int enters;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
    }

    /// <summary>A component that says nothing of its own about a report.</summary>
    sealed class Silent : Component { }

    [Fact]
    public void Reports_reach_handlers_inherited_from_a_base_type_and_skip_nothing_that_handles_them()
    {
        var host = Fresh();
        var area = Box("Area", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        // Sits on the same object ahead of the counting component, so passing over a component
        // without handlers must not end the delivery there.
        area.sceneObject.AddComponent<Silent>();
        var fromBase = area.sceneObject.AddComponent<DerivedStayCounter>();
        var ball = Sphere("Ball", new Vector3(0f, 0.2f, 0f), 0.25f);
        Body(ball, kinematic: true);
        var own = ball.sceneObject.AddComponent<StayCounter>();
        host.Step(4);
        Assert.Equal(1, fromBase.enters);
        // Four overlapping steps give one enter and three stays.
        Assert.Equal(3, fromBase.stays);
        Assert.Equal(3, own.stays);
    }
}
