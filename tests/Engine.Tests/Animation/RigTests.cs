/*
 * Checks that rig constraints bend bones towards their targets after animation, respecting
 * weights, limits and bone lengths. Most tests build an arm with MakeArm, step a headless host and
 * compare world positions, since the constraints are applied only during a step. An animated arm
 * gets its pose from the one-state BentArm clip; without a clip there is no Animator, and the rig
 * works from the rest pose. The aim test builds its own head and rig in the same way.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Animation;

public class RigTests
{
    /// <summary>
    /// With these lengths the hand can be at most 0.55 from the shoulder and, with the elbow
    /// folded, no nearer than 0.05. Targets meant to be reachable must stay between the two, also
    /// after they are moved.
    /// </summary>
    const float Upper = 0.3f, Lower = 0.25f;

    sealed class Arm
    {
        public SceneObject body = null!;
        public Transform shoulder = null!, elbow = null!, hand = null!, target = null!;
        public Rig rig = null!;
        public TwoBoneIKConstraint ik = null!;
    }

    /// <summary>A straight arm along +x from (0, 1.5, 0), with a rig and a two-bone IK constraint aimed at a free target.</summary>
    static Arm MakeArm(Vector3 targetPos, AnimationClip? clip = null)
    {
        var a = new Arm();
        // The build scope holds back waking until it closes, so rig, constraint and animator wake
        // with their references already set.
        using (Scene.Building())
        {
            a.body = new SceneObject("Body");
            a.shoulder = new SceneObject("UpperArm", a.body.transform).transform;
            a.shoulder.localPosition = new Vector3(0f, 1.5f, 0f);
            a.elbow = new SceneObject("LowerArm", a.shoulder).transform;
            a.elbow.localPosition = new Vector3(Upper, 0f, 0f);
            a.hand = new SceneObject("Hand", a.elbow).transform;
            a.hand.localPosition = new Vector3(Lower, 0f, 0f);
            if (clip != null)
            {
                var c = new AnimatorController("arm");
                c.AddLayer("Base").AddState("pose", clip);
                // The animator sits on the body, above both the bones and the rig object, so the
                // clip finds the bones by name beneath it.
                a.body.AddComponent<Animator>().runtimeAnimatorController = c;
            }
            var rigObj = new SceneObject("Rig", a.body.transform);
            a.rig = rigObj.AddComponent<Rig>();
            a.ik = new SceneObject("ArmIK", rigObj.transform).AddComponent<TwoBoneIKConstraint>();
            a.target = new SceneObject("Target").transform;
            a.target.position = targetPos;
            a.ik.data.root = a.shoulder;
            a.ik.data.mid = a.elbow;
            a.ik.data.tip = a.hand;
            a.ik.data.target = a.target;
            // Leaves the hand's rotation free, so that the position tests measure reach alone; the
            // hint test raises it to 1.
            a.ik.data.targetRotationWeight = 0f;
        }
        return a;
    }

    static AnimationClip BentArm()
    {
        var clip = new AnimationClip("bent", true) { length = 1f };
        // One key at time 0 for each bone holds a constant pose, so any change between frames
        // comes from the rig and not from the clip.
        clip.AddRotationKey("UpperArm", 0f, 0f, 0f, -30f).AddRotationKey("LowerArm", 0f, 0f, 0f, 50f);
        return clip;
    }

    /// <summary>
    /// Guards against a solution that reaches the target by moving joints apart instead of turning
    /// them.
    /// </summary>
    static void AssertLengths(Arm a)
    {
        Assert.Equal(Upper, Vector3.Distance(a.shoulder.position, a.elbow.position), 4);
        Assert.Equal(Lower, Vector3.Distance(a.elbow.position, a.hand.position), 4);
    }

    [Theory]
    [InlineData(0.2f, 1.2f, 0.1f, false)]
    [InlineData(0f, 1.5f, 0.5f, false)]
    [InlineData(-0.2f, 1.15f, -0.1f, true)]
    [InlineData(0.1f, 1.55f, 0.05f, true)] // close in: the elbow folds tight
    public void Two_bone_IK_reaches_a_reachable_target_and_keeps_the_bone_lengths(float x, float y, float z, bool animated)
    {
        var host = new HeadlessHost();
        var a = MakeArm(new Vector3(x, y, z), animated ? BentArm() : null);
        // The closest target is (0.1, 0.05, 0.05) from the shoulder, about 0.12 away, still above
        // the 0.05 minimum; the farthest is 0.5.
        host.Step();
        Assert.True(Vector3.Distance(a.hand.position, a.target.position) < 1e-3f,
            $"hand at {a.hand.position}, target at {a.target.position}");
        AssertLengths(a);

        // the target moves on: the arm follows the next frame
        a.target.position += new Vector3(0.05f, -0.05f, 0f);
        host.Step();
        Assert.True(Vector3.Distance(a.hand.position, a.target.position) < 1e-3f);
    }

    [Fact]
    public void Two_bone_IK_points_straight_at_an_unreachable_target()
    {
        var host = new HeadlessHost();
        // The target is (1, 1.5, -2) from the shoulder, about 2.7 away against a reach of 0.55, so
        // the arm can only stretch out towards it.
        var a = MakeArm(new Vector3(1f, 3f, -2f), BentArm());
        host.Step();
        var reach = a.hand.position - a.shoulder.position;
        Assert.True(MathX.Angle(reach, a.target.position - a.shoulder.position) < 0.1f);
        Assert.Equal(Upper + Lower, reach.Length(), 3);
        AssertLengths(a);
    }

    [Fact]
    public void The_hint_chooses_the_side_the_elbow_bends_to_and_the_target_rotation_turns_the_hand()
    {
        var host = new HeadlessHost();
        foreach (float side in new[] { 1f, -1f })
        {
            // Shoulder and target both lie at z = 0 and only 0.4 apart, so the elbow has to bend
            // and nothing but the hint decides whether it goes to +z or -z.
            var a = MakeArm(new Vector3(0.35f, 1.3f, 0f));
            var hint = new SceneObject("Hint").transform;
            hint.position = new Vector3(0.2f, 1.5f, side);
            a.ik.data.hint = hint;
            a.ik.data.targetRotationWeight = 1f;
            a.target.rotation = MathX.Euler(10f, 40f, 0f);
            host.Step();
            Assert.True(Vector3.Distance(a.hand.position, a.target.position) < 1e-3f);
            Assert.True(MathF.Sign(a.elbow.position.Z) == side, $"elbow at {a.elbow.position} for hint side {side}");
            Assert.True(MathX.Angle(a.hand.rotation, a.target.rotation) < 0.1f);
        }
    }

    [Fact]
    public void Rig_weight_zero_leaves_the_animated_pose_and_partial_weights_mix_without_accumulating()
    {
        var host = new HeadlessHost();
        var a = MakeArm(new Vector3(0.1f, 1.1f, 0.2f), BentArm());
        a.rig.weight = 0f;
        host.Step();
        var animatedHand = a.hand.position;
        var animatedShoulder = a.shoulder.localRotation;
        Assert.Equal(-30f, AnimTestRig.Z(a.shoulder), 2);
        host.Step(5);
        // Exact equality after five more frames: at weight 0 the rig must not add even a rounding
        // error to the clip's pose.
        Assert.Equal(animatedShoulder, a.shoulder.localRotation);

        a.rig.weight = 1f;
        host.Step();
        Assert.True(Vector3.Distance(a.hand.position, a.target.position) < 1e-3f);
        // Going from full weight to none must bring back the clip's pose, not keep the solved one.
        a.rig.weight = 0f;
        host.Step();
        Assert.True(Vector3.Distance(a.hand.position, animatedHand) < 1e-5f);

        // bones no clip animates: a half-weight rig gives the same mix every frame, and weight 0 puts them back
        var still = MakeArm(new Vector3(0.1f, 1.1f, 0.2f));
        var rest = still.hand.position;
        still.ik.targetPositionWeight = 1f;
        // Without an animator nothing rewrites these bones each frame. If the half mix started
        // from its own last result, the hand would creep closer to the target with every step,
        // which the 30 frames below would show.
        still.rig.weight = 0.5f;
        host.Step();
        var half = still.hand.position;
        Assert.True(Vector3.Distance(half, rest) > 0.05f && Vector3.Distance(half, still.target.position) > 0.05f);
        host.Step(30);
        Assert.True(Vector3.Distance(still.hand.position, half) < 1e-5f);
        still.rig.weight = 0f;
        host.Step();
        Assert.True(Vector3.Distance(still.hand.position, rest) < 1e-5f);

        // a disabled animator stops its rig too: the last pose stays
        var statue = MakeArm(new Vector3(0.1f, 1.1f, 0.2f), BentArm());
        host.Step();
        var held = statue.hand.position;
        statue.body.GetComponent<Animator>()!.enabled = false;
        // A whole unit upwards is far enough that a rig still running would visibly move the hand.
        statue.target.position += Vector3.UnitY;
        host.Step(3);
        Assert.Equal(held, statue.hand.position);
    }

    [Fact]
    public void Aim_constraint_points_its_axis_at_the_target_within_its_limits_and_weight()
    {
        var host = new HeadlessHost();
        SceneObject body = new("Body");
        var head = new SceneObject("Head", body.transform).transform;
        head.localPosition = new Vector3(0f, 1.8f, 0f);
        var rig = new SceneObject("Rig", body.transform).AddComponent<Rig>();
        var aim = new SceneObject("HeadAim", rig.transform).AddComponent<MultiAimConstraint>();
        var target = new SceneObject("Look").transform;
        target.position = new Vector3(1f, 2.2f, 1f);
        aim.data.constrainedObject = head;
        aim.AddSource(target);

        host.Step();
        var toTarget = target.position - head.position;
        Assert.True(MathX.Angle(head.forward, toTarget) < 0.1f);

        // The target is (1, 0.4, 1) from the head, about 47 degrees off the rest direction +z.
        // Half weight therefore expects about 23.6 degrees, and the limit of 20 set further down
        // really cuts the turn short.
        float full = MathX.Angle(Vector3.UnitZ, toTarget);
        aim.weight = 0.5f;
        host.Step();
        Assert.Equal(full * 0.5f, MathX.Angle(Vector3.UnitZ, head.forward), 1);

        aim.weight = 1f;
        aim.data.maxLimit = 20f;
        host.Step();
        Assert.Equal(20f, MathX.Angle(Vector3.UnitZ, head.forward), 1);

        // No clip animates the head, so the rig itself has to return it to its rest direction.
        rig.weight = 0f;
        host.Step();
        Assert.True(MathX.Angle(Vector3.UnitZ, head.forward) < 1e-3f);
    }
}
