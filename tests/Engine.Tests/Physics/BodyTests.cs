/*
 * Tests rigid bodies in small scenes: falling and resting, drag, forces, explosions, kinematic
 * motion, and how colliders join and leave a body. The helpers come from Make: Fresh starts each
 * test and returns the host, and others build objects and give them bodies. A scene is then run
 * with Step or StepSeconds and the poses and velocities are compared with hand-worked values. Many
 * tests check the transform as well as the body, because which of the two leads depends on whether
 * the body is kinematic.
 */
using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

public class BodyTests
{
    /// <summary>
    /// The three frame lengths must end in the same resting pose, and the fourth case checks that
    /// an ignored layer pair makes neither support nor contact events.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, false)]
    [InlineData(1f / 240f, false)]   // slow motion: short frames
    [InlineData(0.1f, false)]        // long frames are split into sub-steps
    [InlineData(1f / 60f, true)]     // the falling box's layer ignores the ground's
    public void A_dynamic_box_falls_onto_a_static_box_and_rests_on_it_unless_their_layers_ignore_each_other(float frame, bool ignored)
    {
        var host = Fresh(frame);
        var ground = Ground(0f, layer: 8);
        Listen(ground);
        var box = Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, layer: 9);
        var rb = Body(box);
        Listen(box);
        if (ignored) Physics.IgnoreLayerCollision(8, 9);

        host.StepSeconds(3f);
        float y = box.transform.position.Y;
        if (ignored)
        {
            // Free fall for 3 seconds covers about 44 units, so -20 is passed with a wide margin.
            Assert.True(y < -20f, $"the crate should have fallen through, y = {y}");
            Assert.Empty(ContactLog.Drain());
            return;
        }
        // Half the height of a unit box on ground at 0 is 0.5; the range allows a little sinking
        // into the contact.
        Assert.InRange(y, 0.45f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.Equal(y, rb.position.Y, 4);
        var log = ContactLog.Drain();
        // Exactly one event on each side: neither small bounces nor lying still may report the
        // contact again.
        Assert.Equal(1, log.Count(e => e == "Crate:collide:Ground"));
        Assert.Equal(1, log.Count(e => e == "Ground:collide:Crate"));
    }

    [Fact]
    public void Gravity_is_the_default_downward_pull_and_a_body_without_it_keeps_its_velocity()
    {
        var host = Fresh();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
        var falling = Body(Sphere("Falling", Vector3.Zero, 0.5f));
        // Placed 10 units away so that the two spheres cannot touch.
        var floating = Body(Sphere("Floating", new Vector3(10f, 0f, 0f), 0.5f), gravity: false);
        floating.velocity = new Vector3(1f, 0f, 0f);
        host.StepSeconds(1f);
        // gravity acts from the second step on, so one step's worth (0.16) is missing
        Assert.InRange(falling.velocity.Y, -9.81f, -9.6f);
        // From rest a body falls ½ × 9.81 × 1² = 4.905 units in a second; the late start of
        // gravity leaves it up to 0.2 higher.
        Assert.InRange(falling.position.Y, -0.5f * 9.81f, -0.5f * 9.81f + 0.2f);
        Assert.Equal(new Vector3(1f, 0f, 0f), floating.velocity);
        Assert.Equal(11f, floating.position.X, 2);
    }

    [Fact]
    public void Nothing_moves_in_a_frame_of_zero_time()
    {
        var host = Fresh();
        var rb = Body(Sphere("Ball", Vector3.Zero, 0.5f));
        rb.velocity = new Vector3(3f, 0f, 0f);
        Time.timeScale = 0f;
        // The step counter shows that a frame without time runs no physics step at all, rather
        // than a step of length zero.
        long steps = Physics.stepCount;
        host.Step(10);
        Assert.Equal(steps, Physics.stepCount);
        Assert.Equal(Vector3.Zero, rb.transform.position);
        Time.timeScale = 1f;
        host.Step();
        // The velocity set before the pause must survive it and take effect again.
        Assert.True(rb.transform.position.X > 0f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]
    public void Drag_slows_a_body_as_one_over_one_plus_drag_per_second_whatever_the_frame_length(float frame)
    {
        var host = Fresh(frame);
        var rb = Body(Sphere("Ball", Vector3.Zero, 0.5f), gravity: false);
        rb.drag = 2f;
        rb.angularDrag = 2f;
        rb.velocity = new Vector3(10f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 10f, 0f);
        host.StepSeconds(1f);
        // continuous limit of v' = v / (1 + drag h): v = v0 e^-drag
        float expected = 10f * MathF.Exp(-2f);
        // The range around 1.353 is wider above because finite steps slow the body a little less
        // than the limit: 60 steps of 1 / (1 + 2 / 60) leave 1.398, and 240 shorter ones leave
        // 1.365.
        Assert.InRange(rb.velocity.X, expected * 0.95f, expected * 1.1f);
        Assert.InRange(rb.angularVelocity.Y, expected * 0.95f, expected * 1.1f);
    }

    [Fact]
    public void Force_modes_change_the_velocity_by_the_documented_amounts_and_kinematic_bodies_ignore_them()
    {
        var host = Fresh();
        var rb = Body(Sphere("Ball", Vector3.Zero, 0.5f), gravity: false);
        rb.mass = 2f;
        rb.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);           // at once: 4 / 2
        Assert.Equal(2f, rb.velocity.X, 4);
        rb.AddForce(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);    // at once, mass ignored
        Assert.Equal(1f, rb.velocity.Y, 4);
        // A queued force counts for a fixed 0.02 s, although the default frame is 1/60 s. This one
        // adds 100 / 2 × 0.02 = 1 and the acceleration below adds 50 × 0.02 = 1, together the 2
        // asserted after the step.
        rb.AddForce(new Vector3(0f, 0f, 100f));                            // next step: 100 / 2 × 0.02
        Assert.Equal(0f, rb.velocity.Z, 4);
        rb.AddForce(new Vector3(0f, 0f, 50f), ForceMode.Acceleration);     // next step: 50 × 0.02
        host.Step();
        Assert.Equal(2f, rb.velocity.Z, 3);
        // A second step adds nothing, because a queued force is used up by the step that applies
        // it.
        host.Step();
        Assert.Equal(2f, rb.velocity.Z, 3);

        var kin = Body(Sphere("Kin", new Vector3(5f, 0f, 0f), 0.5f), kinematic: true);
        kin.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);
        host.Step();
        Assert.Equal(new Vector3(5f, 0f, 0f), kin.transform.position);
    }

    [Fact]
    public void An_explosion_pushes_away_from_its_centre_weaker_with_distance_and_not_at_all_beyond_its_radius()
    {
        var host = Fresh();
        Rigidbody At(string n, Vector3 p) => Body(Sphere(n, p, 0.25f), gravity: false);
        var near = At("Near", new Vector3(1f, 0f, 0f));
        var far = At("Far", new Vector3(0f, 0f, -3f));
        // Its surface is 6 - 0.25 = 5.75 from the centre, outside the radius of 5.
        var outside = At("Outside", new Vector3(-6f, 0f, 0f));
        var lifted = At("Lifted", new Vector3(0f, 0f, 2f));
        host.Step();

        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        lifted.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);

        // strength 10 × (1 − distance to the surface / 5), along centre → body
        Assert.Equal(10f * (1f - 0.75f / 5f), near.velocity.X, 3);
        Assert.Equal(0f, near.velocity.Y, 4);
        Assert.Equal(-10f * (1f - 2.75f / 5f), far.velocity.Z, 3);
        Assert.Equal(Vector3.Zero, outside.velocity);
        // the upward modifier lowers the centre by 1: the push tilts up
        var v = lifted.velocity;
        Assert.True(v.Y > 0f && v.Z > 0f, $"lifted push {v}");
        // Seen from the lowered centre at y = -1 the body lies 1 up and 2 along z, so the push has
        // that slope. Only its direction is checked, not its strength.
        Assert.Equal(MathF.Atan2(1f, 2f), MathF.Atan2(v.Y, v.Z), 3);

        // radius zero: full strength anywhere
        outside.AddExplosionForce(4f, Vector3.Zero, 0f, 0f, ForceMode.VelocityChange);
        Assert.Equal(-4f, outside.velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_by_velocity_and_pushes_a_dynamic_body_out_of_its_way()
    {
        var host = Fresh();
        Ground(0f);
        var pusher = Box("Pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        var kin = Body(pusher, kinematic: true);
        var crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var rb = Body(crate);
        // Lets the crate settle on the ground before it is pushed.
        host.Step(30);

        for (int i = 0; i < 60; i++)
        {
            kin.MovePosition(kin.position + new Vector3(0.05f, 0f, 0f));   // 3 units per second
            host.Step();
            // The velocity is derived from the movement: 0.05 units in 1/60 s. Contacts need it to
            // push the crate along.
            if (i == 30) Assert.Equal(3f, kin.velocity.X, 2);
        }
        // 60 moves of 0.05 take the pusher from -2 to 1. Its front face is then at 1.5, so a unit
        // crate ahead of it has its centre near 2.
        Assert.Equal(1f, pusher.transform.position.X, 3);
        Assert.True(crate.transform.position.X > 1.9f, $"the crate should have been pushed, x = {crate.transform.position.X}");
        Assert.InRange(crate.transform.position.Y, 0.4f, 0.6f);

        // moving the transform directly: followed the same way; a long jump is a teleport
        pusher.transform.position = new Vector3(1.5f, 0.5f, 5f);
        host.Step();
        Assert.Equal(new Vector3(1.5f, 0.5f, 5f), kin.position);
        // Followed by velocity, this jump of about 5 units in one frame would mean some 300 units
        // per second and would fling away whatever it met.
        Assert.Equal(Vector3.Zero, kin.velocity);
    }

    [Fact]
    public void A_dynamic_body_moved_by_code_jumps_there_and_frozen_axes_hold()
    {
        var host = Fresh();
        Ground(0f);
        var box = Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One);
        var rb = Body(box);
        // The velocity and spin set below act against the frozen axes, while y stays free so that
        // the crate can fall.
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        rb.velocity = new Vector3(5f, 0f, 0f);
        rb.angularVelocity = new Vector3(3f, 3f, 3f);
        host.StepSeconds(1f);
        Assert.Equal(0f, box.transform.position.X, 4);
        // The absolute value is taken because q and -q are the same rotation.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Identity, box.transform.rotation)), 4);

        box.transform.position = new Vector3(0f, 5f, 3f);
        host.Step();
        Assert.Equal(3f, box.transform.position.Z, 3);
        // One frame of falling costs far less than 0.1, so the body must have started from the new
        // height.
        Assert.True(box.transform.position.Y > 4.9f);
    }

    [Fact]
    public void Switching_kinematic_at_run_time_hands_the_pose_between_transform_and_body()
    {
        var host = Fresh();
        Ground(0f);
        var bone = Box("Bone", new Vector3(0f, 2f, 0f), new Vector3(0.2f, 1f, 0.2f));
        var rb = Body(bone, kinematic: true);
        host.Step(10);
        Assert.Equal(2f, bone.transform.position.Y, 4);   // kinematic: gravity does nothing

        // an animation turns the bone; the body follows
        bone.transform.rotation = MathX.Euler(0f, 0f, 30f);
        host.Step();
        Assert.True(MathX.Angle(rb.rotation, MathX.Euler(0f, 0f, 30f)) < 0.5f);

        // Starts the fall from rest, without any velocity left from following the transform.
        rb.velocity = Vector3.Zero;
        rb.isKinematic = false;
        host.StepSeconds(2f);
        // The centre ends near 0.5 if the bone stands on end and near 0.1 if it lies flat; 0.7
        // covers both.
        Assert.True(bone.transform.position.Y < 0.7f, $"the bone should have fallen, y = {bone.transform.position.Y}");

        // back to kinematic: it stays where the animation puts it
        rb.isKinematic = true;
        // Set after the switch to kinematic, when the transform leads and the body follows it.
        bone.transform.SetPositionAndRotation(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        host.Step(5);
        Assert.Equal(3f, bone.transform.position.Y, 4);
        Assert.True((rb.position - new Vector3(0f, 3f, 0f)).Length() < 1e-3f);
    }

    [Fact]
    public void A_body_turns_about_the_centre_of_its_colliders_not_its_transform_origin()
    {
        var host = Fresh();
        var root = Obj("Limb", Vector3.Zero);
        var cap = root.AddComponent<CapsuleCollider>();
        cap.center = new Vector3(0f, -1f, 0f);
        cap.radius = 0.2f;
        cap.height = 2f;
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // Without angular drag or gravity the spin keeps its rate and the centre of mass stays in
        // place, so one second gives exactly half a turn.
        rb.angularDrag = 0f;
        host.Step();
        Assert.Equal(new Vector3(0f, -1f, 0f), rb.worldCenterOfMass);

        rb.angularVelocity = new Vector3(0f, 0f, MathF.PI);   // half a turn per second about the centre of mass
        host.StepSeconds(1f);
        Assert.True((rb.worldCenterOfMass - new Vector3(0f, -1f, 0f)).Length() < 0.02f);
        // the transform origin swung round the centre: from 1 above it to 1 below
        Assert.True((root.transform.position - new Vector3(0f, -2f, 0f)).Length() < 0.05f, $"origin at {root.transform.position}");
    }

    [Fact]
    public void A_rigid_body_added_later_takes_the_colliders_below_it_and_leaves_them_static_when_removed()
    {
        var host = Fresh();
        Ground(0f);
        var root = Obj("Cart", new Vector3(0f, 3f, 0f));
        var top = root.AddComponent<BoxCollider>();
        var wheelObj = Obj("Wheel", new Vector3(0f, 2.5f, 0f), root.transform);
        var wheel = wheelObj.AddComponent<SphereCollider>();
        wheel.radius = 0.25f;
        host.Step(10);
        Assert.Null(top.attachedRigidbody);
        Assert.Equal(3f, root.transform.position.Y, 4);           // static: it hangs in the air

        var rb = root.AddComponent<Rigidbody>();
        // Checked before any step: adding the body claims its own collider and the child's at
        // once.
        Assert.Same(rb, top.attachedRigidbody);
        Assert.Same(rb, wheel.attachedRigidbody);
        Assert.Equal(0, Physics.staticColliderCount - 1);          // only the ground is static now
        host.StepSeconds(2f);
        // it rests on its wheel: 0.25 below the wheel centre, which sits 0.5 below the cart
        Assert.InRange(root.transform.position.Y, 0.7f, 0.8f);

        Component.Destroy(rb);
        // The colliders are checked for release after a step has run.
        host.Step();
        Assert.Null(top.attachedRigidbody);
        // The ground, the cart's box and the wheel.
        Assert.Equal(3, Physics.staticColliderCount);
        root.transform.position = new Vector3(10f, 5f, 0f);      // a static collider follows its transform
        host.Step(30);
        Assert.Equal(5f, root.transform.position.Y, 4);
        // The wheel's centre is now near y = 4.5, so the probe about 0.2 below it lies inside the
        // radius of 0.25. Finding it there shows that the child's collider moved along with its
        // parent.
        Assert.Equal(new Collider[] { wheel }, Physics.OverlapSphere(new Vector3(10f, 4.3f, 0f), 0.05f));
    }
}
