/*
 * Checks that the run clip's events reach the footstep sounds, and that the steps fade out after
 * the level ends. Sounds puts an AudioManager with both footstep clips into the scene, and the
 * tests read the play and stop counters of its sources instead of listening to audio. It is called
 * before the first step so that the footstep script can find its sounds.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;

namespace QuarterTime.Game.Tests.Characters;

public class FootstepTests
{
    static (AudioSource right, AudioSource left) Sounds()
    {
        AudioManager am;
        // The sound list is filled while the scene is still being built, and the sources are read
        // only after the scope closes, because they are not set here and must exist by then.
        using (Scene.Building())
        {
            am = new SceneObject("AudioManager").AddComponent<AudioManager>();
            var clip = AudioClip.Create("step", 4410, 1, 44100);
            am.sounds =
            [
                new Sound { name = AnimationEventScript.FootstepRight, clip = clip },
                new Sound { name = AnimationEventScript.FootstepLeft, clip = clip },
            ];
        }
        return (am.sounds[0].source!, am.sounds[1].source!);
    }

    [Fact]
    public void The_run_animation_steps_right_and_left_once_per_cycle_each()
    {
        var f = new CharacterFixture();
        var (right, left) = Sounds();
        var parts = f.Player();
        f.host.Step();
        parts.anim.SetBool(CharacterControllers.Running, true);
        parts.anim.SetFloat(CharacterControllers.RunSpeed, 1f);
        f.host.Step(6); // into the run
        // Only differences from these counts matter, so steps played while blending into the run
        // are left out.
        int r0 = right.playSerial, l0 = left.playSerial;
        f.host.StepSeconds(CharacterClips.RunCycle * 4f);
        // Four cycles should give four steps per foot; one more or less is allowed for a step that
        // falls on the edge of the window.
        Assert.InRange(right.playSerial - r0, 3, 5);
        Assert.InRange(left.playSerial - l0, 3, 5);

        // no footsteps while aiming
        f.player.aiming = true;
        r0 = right.playSerial; l0 = left.playSerial;
        f.host.StepSeconds(CharacterClips.RunCycle * 2f);
        Assert.Equal(r0, right.playSerial);
        Assert.Equal(l0, left.playSerial);
    }

    [Fact]
    public void After_the_level_ends_the_next_right_step_fades_both_footsteps_out_over_2_s_and_silences_them()
    {
        var f = new CharacterFixture();
        var (right, left) = Sounds();
        var steps = f.Player().animationEvents;
        steps.enabled = true;
        f.host.Step();
        Assert.Same(f.player, steps.player);
        Assert.Same(right, steps.footStepRight!.source);

        f.player.didLevelEnd = true;
        steps.PlayLeftFS();
        // A left step alone must not begin the fade; only the right step does.
        Assert.False(steps.decreaseSound);
        steps.PlayRightFS();
        Assert.True(steps.decreaseSound);
        f.host.StepSeconds(1f);
        Assert.Equal(0.5f, right.volume, 1);
        Assert.Equal(right.volume, left.volume);
        int stops = right.stopSerial;
        // Brings the total to 2.05 s, just past the end of the fade. The source is then stopped
        // once and its volume put back to 1, so silence afterwards depends on stopPlaying and not
        // on the volume.
        f.host.StepSeconds(1.05f);
        Assert.True(steps.stopPlaying);
        Assert.False(steps.decreaseSound);
        Assert.Equal(stops + 1, right.stopSerial);
        Assert.Equal(1f, right.volume);
        Assert.Equal(1f, left.volume);

        int plays = right.playSerial + left.playSerial;
        steps.PlayRightFS();
        steps.PlayLeftFS();
        Assert.Equal(plays, right.playSerial + left.playSerial);
    }
}
