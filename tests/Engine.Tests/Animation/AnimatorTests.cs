/*
 * Exercises the Animator through whole frames of a headless host, then reads bone angles, state
 * names and recorded events. A typical test builds a controller with layers, states and
 * transitions, attaches it to the small body from AnimTestRig, changes parameters and steps the
 * host. A parameter change shows only after the next step. Poses are mostly held at fixed angles,
 * so an expected angle follows from blend weights alone, and frames last 1/60 s unless a test sets
 * frameTime.
 */
using static QuarterTime.Engine.Tests.Animation.AnimTestRig;

namespace QuarterTime.Engine.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void A_bool_switches_states_through_a_cross_fade_and_back()
    {
        var host = new HeadlessHost();
        var model = Body(out var spine, out _);
        var c = new AnimatorController("runner");
        c.AddBool("running");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("idle", Pose("idle", 0f));
        var run = layer.AddState("run", Pose("run", 90f));
        idle.AddTransition(run, 0.2f).If("running");
        run.AddTransition(idle, 0.2f).IfNot("running");
        var anim = Animate(model, c);

        host.Step(3);
        Assert.True(anim.IsInState("idle"));
        Assert.Equal(0f, Z(spine), 3);

        anim.SetBool("running", true);
        Assert.True(anim.GetBool("running"));
        host.Step();
        // The target already counts as the current state on the first frame of the fade, although
        // the pose has hardly moved yet.
        Assert.True(anim.IsInState("run") && anim.IsInTransition());
        Assert.Equal(0f, Z(spine), 1);
        host.Step(6); // 0.1 s into a 0.2 s fade
        // Half of the fade gives half of the 90 degree turn, about 45.
        Assert.InRange(Z(spine), 44f, 46f);
        // Seven more frames make 13 after the fade began, about 0.217 s, which is past its 0.2 s.
        host.Step(7);
        Assert.False(anim.IsInTransition());
        Assert.Equal(90f, Z(spine), 2);

        anim.SetBool("running", false);
        host.Step(20);
        Assert.True(anim.IsInState("idle"));
        Assert.Equal(0f, Z(spine), 2);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_causes_and_waits_while_no_transition_can_take_it()
    {
        var host = new HeadlessHost();
        var model = Body(out _, out var arm);
        var c = new AnimatorController("reloader");
        c.AddTrigger("reload");
        var layer = c.AddLayer("Base");
        var empty = layer.AddState("empty");
        var reload = layer.AddState("reload", Pose("reload", 0f, 60f, loop: false));
        ((AnimationClip)reload.motion!).length = 0.25f;
        // With a fade of zero length the new pose applies in full on the frame of the switch, so
        // the arm reads 60 straight away.
        empty.AddTransition(reload, 0f).If("reload");
        // Exit time 1 is one full pass of the clip. At 0.25 s that takes about 15 frames, well
        // within the 30 that StepUntil allows.
        reload.AddTransition(empty, 0f).ExitTime(1f);
        var anim = Animate(model, c);
        host.Step();

        anim.SetTrigger("reload");
        anim.SetTrigger("reload"); // setting twice is still one trigger
        host.Step();
        Assert.True(anim.IsInState("reload"));
        Assert.False(anim.GetTrigger("reload"));
        Assert.Equal(60f, Z(arm), 2);
        Assert.True(host.StepUntil(() => anim.IsInState("empty"), 30));
        host.Step(30);
        Assert.True(anim.IsInState("empty"));

        // set while the reload plays: kept until the empty state can take it
        anim.SetTrigger("reload");
        host.Step();
        anim.SetTrigger("reload");
        Assert.True(host.StepUntil(() => anim.IsInState("empty"), 30));
        // No new SetTrigger is needed here: the one set during the reload was still pending, and
        // the empty state takes it on this frame.
        host.Step();
        Assert.True(anim.IsInState("reload"));
        Assert.True(host.StepUntil(() => anim.IsInState("empty"), 30));

        // a reset trigger does nothing
        anim.SetTrigger("reload");
        anim.ResetTrigger("reload");
        host.Step(5);
        Assert.True(anim.IsInState("empty"));
    }

    /// <summary>
    /// In the middle row the arm goes halfway from 0 to 90, giving 45, and the spine gets half of
    /// the 30 degree lean, giving 15. The spine never shows the 90 of the aim pose, because the
    /// mask admits only the arm.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 30f)]
    [InlineData(0.5f, 0.5f, 45f, 15f)]
    [InlineData(1f, 0f, 90f, 0f)]
    public void Layers_blend_by_weight_on_their_masked_bones(float upperWeight, float leanWeight, float armZ, float spineZ)
    {
        var host = new HeadlessHost();
        var model = Body(out var spine, out var arm);
        var c = new AnimatorController("layers");
        c.AddLayer("Base").AddState("stand", Pose("stand", 0f, 0f));
        var upper = c.AddLayer("Upper");
        upper.avatarMask = new AvatarMask().AddTransform("Arm");
        upper.AddState("aim", Pose("aim", 90f, 90f)); // the spine key is masked out
        var lean = c.AddLayer("Lean");
        // An additive layer turns the bone on top of the pose below instead of replacing it. The
        // clip's single key counts in full, so at weight 1 the spine leans 30 degrees.
        lean.blendingMode = AnimatorLayerBlendingMode.Additive;
        var leanClip = new AnimationClip("lean", true) { length = 1f };
        leanClip.AddRotationKey("Spine", 0f, 0f, 0f, 30f);
        lean.AddState("lean", leanClip);
        var anim = Animate(model, c);

        Assert.Equal(1, anim.GetLayerIndex("Upper"));
        Assert.Equal(-1, anim.GetLayerIndex("Nope"));
        anim.SetLayerWeight(anim.GetLayerIndex("Upper"), upperWeight);
        // Layers are numbered in the order they were added: Base 0, Upper 1, Lean 2.
        anim.SetLayerWeight(2, leanWeight);
        host.Step(2);
        Assert.Equal(upperWeight, anim.GetLayerWeight(1));
        Assert.Equal(armZ, Z(arm), 2);
        Assert.Equal(spineZ, Z(spine), 2);
    }

    [Fact]
    public void Events_fire_once_per_loop_in_order_with_their_arguments_also_when_one_frame_passes_several()
    {
        var host = new HeadlessHost();
        var model = Body(out _, out _);
        var rec = model.AddComponent<EventRecorder>();
        var run = Pose("run", 10f);
        // Events are added out of time order, with 0.75 before 0.5, so the expected list also
        // proves that they fire by time. The clip lasts 1 s, which makes these times fractions of
        // a cycle as well.
        run.AddEvent(0.25f, "Left");
        run.AddEvent(new AnimationEvent(0.75f, "Right") { intParameter = 7 });
        run.AddEvent(new AnimationEvent(0.5f, "Tag") { stringParameter = "mid" });
        run.AddEvent(new AnimationEvent(0.9f, "Scale") { floatParameter = 2.5f });
        var c = new AnimatorController("steps");
        c.AddLayer("Base").AddState("run", run);
        Animate(model, c);

        host.Step(150); // 2.5 s: two and a half cycles
        // Two full cycles give eight calls and the half cycle two more. The event at 0.5 falls
        // right at the end of the 150 frames and still counts.
        Assert.Equal(new[] { "L", "Tmid", "R7", "S2.5", "L", "Tmid", "R7", "S2.5", "L", "Tmid" }, rec.calls);

        // three times as fast, 0.3 s a frame: 0.9 of a cycle per frame
        var host2 = new HeadlessHost { frameTime = 0.3f };
        var model2 = Body(out _, out _);
        var rec2 = model2.AddComponent<EventRecorder>();
        // The controller is shared with the first animator, yet playback starts from the
        // beginning: the position in a state belongs to the animator.
        var anim2 = Animate(model2, c);
        anim2.speed = 3f;
        host2.Step();
        // The first frame ends at 0.9, and the event placed there is included.
        Assert.Equal(new[] { "L", "Tmid", "R7", "S2.5" }, rec2.calls);
        host2.Step();
        // The second frame runs from 0.9 to 1.8. It must not repeat the event at 0.9, and it stops
        // short of the next one at 1.9, so only three calls are added.
        Assert.Equal(new[] { "L", "Tmid", "R7", "S2.5", "L", "Tmid", "R7" }, rec2.calls);
    }

    [Fact]
    public void A_one_shot_end_event_fires_once_and_unknown_or_failing_receivers_are_reported_without_stopping_the_others()
    {
        // Lets the host carry on after the handler called Boom throws, so the test can look at the
        // report and at the later event.
        var host = new HeadlessHost { throwOnFailure = false };
        var model = Body(out _, out _);
        var rec = model.AddComponent<EventRecorder>();
        var die = Pose("die", 0f, 0f, loop: false);
        die.length = 0.5f;
        die.AddEvent(0.1f, "Missing");
        die.AddEvent(0.2f, "Boom");
        // Sits exactly at the clip's end. The 120 frames last 2 s, four times the clip, so a
        // repeat of this event would show up in the recorded calls.
        die.AddEvent(0.5f, "Left");
        var c = new AnimatorController("dier");
        c.AddLayer("Base").AddState("die", die);
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            Animate(model, c);
            host.Step(120);
            Assert.Equal(new[] { "L" }, rec.calls);
            Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("Missing"));
            Assert.Equal(1, Runtime.failureCount);
            Assert.Contains("Boom", sink.Messages(LogLevel.Error).Single());
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Events_can_go_to_the_components_of_another_object()
    {
        var host = new HeadlessHost();
        var enemy = new SceneObject("Enemy");
        var rec = enemy.AddComponent<EventRecorder>();
        var model = Body(out _, out _);
        model.transform.SetParent(enemy.transform);
        var aim = Pose("aim", 0f, 45f, loop: false);
        aim.AddEvent(0.4f, "Left");
        var c = new AnimatorController("enemy");
        c.AddLayer("Base").AddState("aim", aim);
        // The recorder sits on the parent, not on the animated model, so events reach it only
        // through eventReceiver.
        Animate(model, c).eventReceiver = enemy;
        host.Step(90);
        Assert.Equal(new[] { "L" }, rec.calls);
    }

    [Fact]
    public void A_disabled_animator_leaves_the_pose_as_it_is_and_resumes_when_enabled()
    {
        var host = new HeadlessHost();
        var model = Body(out var spine, out _);
        var c = new AnimatorController("statue");
        c.AddLayer("Base").AddState("pose", Pose("pose", 90f));
        var anim = Animate(model, c);
        host.Step();
        Assert.Equal(90f, Z(spine), 2);

        anim.enabled = false;
        // Written from outside while the animator is off; if the animator still ran, the next
        // frame would put the spine back to 90.
        spine.localRotation = MathX.Euler(0f, 0f, 10f); // as a ragdoll body would
        host.Step(5);
        Assert.Equal(10f, Z(spine), 2);

        anim.enabled = true;
        host.Step();
        Assert.Equal(90f, Z(spine), 2);

        // Deactivating the whole object has to stop pose writing just as disabling the component
        // does.
        model.SetActive(false);
        spine.localRotation = MathX.Euler(0f, 0f, 20f);
        host.Step(3);
        Assert.Equal(20f, Z(spine), 2);
    }

    [Fact]
    public void Speed_parameters_blend_trees_and_unscaled_time_drive_playback()
    {
        var host = new HeadlessHost();
        // Linear keys make the angle proportional to time, so a quarter of the clip gives 22.5 of
        // the 90 degrees.
        var swing = new AnimationClip("swing") { interpolation = AnimationInterpolation.Linear };
        swing.AddRotationKey("Spine", 0f, 0f, 0f, 0f).AddRotationKey("Spine", 1f, 0f, 0f, 90f);
        var c = new AnimatorController("speeds");
        c.AddFloat("runspeed", 1f);
        c.AddFloat("blend");
        var layer = c.AddLayer("Base");
        var st = layer.AddState("swing", swing);
        st.speedParameter = "runspeed";
        layer.AddState("mix", new BlendTree("blend").AddChild(Pose("a", 0f), 0f).AddChild(Pose("b", 60f), 1f));

        var scaled = Animate(Body(out var s1, out _, "Scaled"), c);
        var unscaled = Animate(Body(out var s2, out _, "Unscaled"), c);
        unscaled.updateMode = AnimatorUpdateMode.UnscaledTime;
        // Parameter values belong to the animator, while the controller supplies only the starting
        // value, here 1. Both therefore have to be set.
        scaled.SetFloat("runspeed", 0.5f);
        unscaled.SetFloat("runspeed", 0.5f);
        Time.timeScale = 0f;
        host.Step(30); // 0.5 s of real time at half speed: a quarter of the clip
        Assert.Equal(0f, Z(s1), 2);
        Assert.Equal(22.5f, Z(s2), 1);
        Assert.Equal(0.25f, unscaled.GetCurrentAnimatorStateInfo().normalizedTime, 2);

        Time.timeScale = 1f;
        // Play jumps straight to the state; no transition leads from swing to mix.
        scaled.Play("mix");
        scaled.SetFloat("blend", 0.5f);
        host.Step();
        // A blend of 0.5 lies midway between the children at 0 and 1, so the spine stands midway
        // between 0 and 60.
        Assert.Equal(30f, Z(s1), 2);
        scaled.SetFloat("blend", 3f); // past the last threshold: the last child alone
        host.Step();
        Assert.Equal(60f, Z(s1), 2);
    }

    [Fact]
    public void Wrong_parameter_names_and_types_warn_once_and_change_nothing()
    {
        var host = new HeadlessHost();
        var c = new AnimatorController("params");
        c.AddBool("aim");
        c.AddLayer("Base").AddState("idle", Pose("idle", 0f));
        var anim = Animate(Body(out _, out _), c);
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            anim.SetBool("aimdown", true);
            anim.SetBool("aimdown", true);
            anim.SetFloat("aim", 1f);
            anim.SetLayerWeight(4, 1f);
            anim.Play("nowhere");
            host.Step();
            Assert.False(anim.GetBool("aim"));
            // The repeated "aimdown" warns once; the float written to a bool, the layer index out
            // of range and the unknown state add one warning each, which makes four.
            Assert.Equal(4, sink.Messages(LogLevel.Warning).Count());
            Assert.True(anim.IsInState("idle"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
