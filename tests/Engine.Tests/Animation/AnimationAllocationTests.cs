/*
 * Checks that evaluating eight animated bodies allocates no managed memory once they have warmed
 * up. The shared controller combines a blend tree, cross-fades, a masked layer, triggers and clip
 * events, and the bodies also carry an aiming rig. Frames drives them all through AnimationSystem
 * directly, first as warm-up and then between two readings of the thread's allocation counter.
 */
using System.Numerics;
using static QuarterTime.Engine.Tests.Animation.AnimTestRig;

namespace QuarterTime.Engine.Tests.Animation;

public class AnimationAllocationTests
{
    /// <summary>
    /// Receives the walk clip's events: the handler names must equal the names given to AddEvent.
    /// </summary>
    public sealed class StepCounter : Component
    {
        public int steps;
        public void Step() => steps++;
        public void Weight(float w) => steps += w > 0f ? 1 : 0;
    }

    [Fact]
    public void Evaluating_animators_events_and_rigs_allocates_nothing_once_warm()
    {
        var host = new HeadlessHost();
        var walk = Pose("walk", 20f, 10f);
        walk.AddEvent(0.1f, "Step").AddEvent(new AnimationEvent(0.6f, "Weight") { floatParameter = 1f });
        var c = new AnimatorController("busy");
        c.AddBool("running");
        c.AddFloat("blend");
        c.AddTrigger("reload");
        var baseLayer = c.AddLayer("Base");
        var idle = baseLayer.AddState("idle", Pose("idle", 0f));
        var run = baseLayer.AddState("run", new BlendTree("blend").AddChild(walk, 0f).AddChild(Pose("sprint", 60f, 40f), 1f));
        idle.AddTransition(run, 0.1f).If("running");
        run.AddTransition(idle, 0.1f).IfNot("running");
        var upper = c.AddLayer("Upper");
        upper.avatarMask = new AvatarMask("Arm");
        var none = upper.AddState("none");
        var reload = upper.AddState("reload", Pose("reload", 0f, 80f, loop: false));
        none.AddTransition(reload, 0.05f).If("reload");
        reload.AddTransition(none, 0.05f).ExitTime(1f);

        var animators = new List<Animator>();
        var counters = new List<StepCounter>();
        for (int i = 0; i < 8; i++)
        {
            var body = Body(out var spine, out var arm, "Body" + i);
            counters.Add(body.AddComponent<StepCounter>());
            animators.Add(Animate(body, c));
            var rig = new SceneObject("Rig", body.transform).AddComponent<Rig>();
            var aim = new SceneObject("Aim", rig.transform).AddComponent<MultiAimConstraint>();
            var look = new SceneObject("Look" + i).transform;
            look.position = new Vector3(i, 2f, 3f);
            aim.data.constrainedObject = spine;
            aim.AddSource(look);
            rig.weight = 0.7f;
        }

        // Varies the inputs so the measured frames include real work: running flips every 20
        // frames, longer than the 0.1 s fade of 6 frames, blend sweeps from 0 to 29/30, and reload
        // is triggered every 25 frames.
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                foreach (var a in animators)
                {
                    a.SetBool("running", f % 40 < 20);
                    a.SetFloat("blend", (f % 30) / 30f);
                    if (f % 25 == 0) a.SetTrigger("reload");
                }
                AnimationSystem.Evaluate(1f / 60f);
            }
        }

        host.Step();
        // Covers five full on and off cycles, so buffers that are created on first use exist
        // before counting starts.
        Frames(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a hollow zero: the events must really have reached their handlers.
        Assert.All(counters, k => Assert.True(k.steps > 0));
    }
}
