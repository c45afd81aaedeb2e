/*
 * Drives a character's arm through a simulated host, frame by frame, and checks how its aim
 * weights, shot cooldown and held item change over time. Each test builds a CharacterFixture,
 * spawns a player, steps once before using the arm, then sets a request flag or calls a method and
 * compares the state after a counted number of frames. Requests take effect only as frames are
 * stepped, so the step counts are part of what is checked. SA.IsGame and Time.timeScale are static
 * state shared with other tests, which relies on the assembly running its tests without
 * parallelism.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;
using StandardAssets;
using static QuarterTime.Game.Tests.Characters.CharacterFixture;

namespace QuarterTime.Game.Tests.Characters;

public class ArmTests
{
    [Fact]
    public void An_arm_rises_in_005_s_and_comes_down_in_025_s_with_the_head_following_and_its_hand_reaching_for_the_target()
    {
        var f = new CharacterFixture();
        var parts = f.Player();
        var arm = parts.rightShoulder_C;
        f.host.Step();
        Assert.Null(arm.aimTarget!.parent); // detached to move in world space
        Assert.Equal(0f, W(arm));
        Assert.Equal(0f, H(arm));

        // a target in front of the runner (+x), at shoulder height, out of reach
        Vector3 shoulder = parts.bones.upperArmR.position;
        // Set only after the first frame, once the target has no parent, so this world position is
        // not carried along by the character's movement.
        arm.aimTarget.position = shoulder + new Vector3(4f, 0f, -1f);
        arm.ActivateWeights();
        // Two frames of 1/60 s cover 0.033 s of the 0.05 s rise, about two thirds; the third frame
        // completes it.
        f.host.Step(2);
        Assert.InRange(W(arm), 0.5f, 0.99f);
        Assert.Equal(W(arm), H(arm));
        f.host.Step();
        Assert.Equal(1f, W(arm), 4);
        Assert.Equal(1f, H(arm), 4);
        // The flag outlasts the full weight by a frame, so up to two more steps are allowed before
        // the elapsed time must be back at zero.
        Assert.True(f.host.StepUntil(() => !arm.activateWeight, 2));
        Assert.Equal(0f, arm.activateTimeElased);

        // the arm now points straight at the target and the head looks its way
        Vector3 toTarget = Vector3.Normalize(arm.aimTarget.position - shoulder);
        Vector3 toHand = Vector3.Normalize(parts.bones.handR.position - parts.bones.upperArmR.position);
        // A dot product of unit vectors is the cosine of the angle between them: 0.99 allows the
        // hand about 8 degrees off, 0.8 allows the head about 37.
        Assert.True(Vector3.Dot(toTarget, toHand) > 0.99f, $"hand direction {toHand}, target direction {toTarget}");
        Assert.True(Vector3.Dot(parts.head.forward, toTarget) > 0.8f, $"head forward {parts.head.forward}");

        arm.resetWeight = true;
        f.host.Step(5);
        Assert.Equal(1f - 5f / 15f, W(arm), 3); // a third of the way down after a third of 0.25 s
        Assert.Equal(W(arm), H(arm));
        f.host.Step(10);
        Assert.True(W(arm) < 1e-3f, $"w = {W(arm)} after 0.25 s");
        Assert.Equal(W(arm), H(arm));
        Assert.True(f.host.StepUntil(() => !arm.resetWeight, 3));
        // Checked only once resetWeight has cleared, because the shared target is expected back
        // when the lowering has ended.
        Assert.Same(f.shooter.aimTarget, arm.weightController!.target); // the arm takes the shared target back
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Raising_and_lowering_take_the_same_straight_course_at_every_frame_rate(int fps)
    {
        var f = new CharacterFixture();
        // Must precede the first step so that every frame of the run has the same length.
        f.host.frameTime = 1f / fps;
        var arm = f.Player().rightShoulder_C;
        f.host.Step();

        // up from 0 to 1 in 0.05 s, the head with it
        arm.ActivateWeights();
        float t = 0f;
        while (arm.activateWeight)
        {
            f.host.Step();
            t += 1f / fps;
            // At 30 fps the first frame gives (1/30) / 0.05 = 0.667; the second would give 1.33
            // and is held at 1, so overshoot must be clamped.
            Assert.Equal(MathF.Min(1f, t / arm.controlTime), W(arm), 1e-4f);
            Assert.Equal(W(arm), H(arm));
        }
        Assert.InRange(t, arm.controlTime, arm.controlTime + 2.01f / fps); // the flag clears on the frame after the arm is up
        Assert.Equal(1f, W(arm), 1e-5f);

        // down from 1 to 0 in 0.25 s
        arm.resetWeight = true;
        t = 0f;
        while (arm.resetWeight)
        {
            f.host.Step();
            t += 1f / fps;
            // At 144 fps, 18 frames make 0.125 s, half of 0.25 s, so the weight should be 0.5
            // there.
            Assert.Equal(MathF.Max(0f, 1f - t / arm.resetTime), W(arm), 1e-4f);
            Assert.Equal(W(arm), H(arm));
        }
        Assert.InRange(t, arm.resetTime, arm.resetTime + 2.01f / fps);
        Assert.Equal(0f, W(arm), 1e-5f);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]   // walking and shooting: the head keeps aiming between shots
    [InlineData(true, true, true)]     // unless the stage is cleared
    public void Lowering_an_arm_lowers_the_head_except_while_walking_and_shooting(bool walkAndShoot, bool stageCleared, bool headFollows)
    {
        var f = new CharacterFixture();
        var arm = f.Player().leftShoulder_C;
        f.host.Step();
        arm.ActivateWeights();
        // Five frames are 0.083 s, past the 0.05 s rise, so lowering starts from a fully raised
        // arm.
        f.host.Step(5);
        f.player.walkAndShoot = walkAndShoot;
        f.player.stageCleared = stageCleared;
        arm.resetWeight = true;
        // Twenty frames are 0.33 s, beyond the 0.25 s descent; a head still at 1 was therefore
        // left up, not caught midway.
        f.host.Step(20);
        Assert.Equal(0f, W(arm), 3);
        Assert.Equal(headFollows ? 0f : 1f, H(arm), 3);
    }

    [Fact]
    public void Arms_rise_only_during_level_play()
    {
        var f = new CharacterFixture(levelPlay: false);
        var arm = f.Player().rightShoulder_C;
        f.host.Step();
        arm.ActivateWeights();
        // Ten frames would be over three times the rise, so a weight of zero shows the request is
        // held back rather than slow.
        f.host.Step(10);
        Assert.Equal(0f, W(arm));
        Assert.True(arm.activateWeight); // the request waits for level play
        SA.IsGame = true;
        // No second ActivateWeights call is made: the pending flag alone must raise the arm once
        // level play begins.
        f.host.Step(4);
        Assert.Equal(1f, W(arm), 4);
    }

    [Fact]
    public void The_cooldown_runs_on_real_time_at_a_quarter_time_scale_and_then_takes_the_shooters_fire_rate()
    {
        var f = new CharacterFixture();
        var arm = f.Player().rightShoulder_C;
        f.shooter.fireRate = 0.4f;
        f.host.Step();
        Time.timeScale = 0.25f;
        arm.canShoot = false;
        f.host.Step(74); // 1.233 s of real time, 0.31 s of game time
        Assert.False(arm.canShoot);
        // 77 frames are 1.28 s of real time but only 0.32 s of scaled time, so a cooldown counted
        // in game time would still be running.
        f.host.Step(3);
        Assert.True(arm.canShoot);
        Assert.Equal(0f, arm.shootTimeElapsed);
        Assert.Equal(0.4f, arm.shootTimer);

        arm.canShoot = false;
        // The new 0.4 s cooldown spans 24 frames: 23 frames (0.383 s) must leave it running and 26
        // (0.433 s) must have ended it.
        f.host.Step(23);
        Assert.False(arm.canShoot);
        f.host.Step(3);
        Assert.True(arm.canShoot);

        arm.canShoot = false;
        f.host.Step(5);
        // Only 0.083 s of the 0.4 s has passed, so it is this call, not the timer, that allows
        // shooting again.
        arm.ResetShootTimer();
        Assert.True(arm.canShoot);
        Assert.Equal(0f, arm.shootTimeElapsed);
    }

    [Fact]
    public void Closed_weights_drop_arm_head_and_rig_and_ignore_every_later_request()
    {
        var f = new CharacterFixture();
        var parts = f.Player();
        var arm = parts.rightShoulder_C;
        f.host.Step();
        arm.ActivateWeights();
        f.host.Step(5);
        Assert.Equal(1f, W(arm), 4);

        arm.CloseWeights();
        // One frame is enough here, where an ordinary lowering takes 15: closing drops the weights
        // at once instead of fading them.
        f.host.Step();
        Assert.Equal(0f, W(arm));
        Assert.Equal(0f, H(arm));
        Assert.Equal(0f, parts.rig.weight);

        // The flag is set directly as well as through the method, so neither way of asking may
        // raise a closed arm; the elapsed times must stay at zero too.
        arm.activateWeight = true;
        arm.ActivateWeights();
        f.host.Step(10);
        arm.resetWeight = true;
        f.host.Step(20);
        Assert.Equal(0f, W(arm));
        Assert.Equal(0f, H(arm));
        Assert.Equal(0f, parts.rig.weight);
        Assert.Equal(0f, arm.activateTimeElased);
        Assert.Equal(0f, arm.resetTimeElapsed);
    }

    [Theory]
    [InlineData(CharacterTypes.Medusa, 2, true, 60)]
    [InlineData(CharacterTypes.Skeleton, 2, true, 30)]
    [InlineData(CharacterTypes.Medusa, 2, true, 144)]
    [InlineData(CharacterTypes.Medusa, 5, false, 60)]  // the magazine is empty: the snake stays away until a reload
    public void A_held_snake_or_bone_shrinks_away_after_a_throw_and_grows_back_while_ammunition_is_left(CharacterTypes form, int shotsFired, bool growsBack, int fps)
    {
        var f = new CharacterFixture();
        f.host.frameTime = 1f / fps;
        var arm = f.Player(form).rightShoulder_C;
        // A spacing of 1 s puts the turning point between shrinking and growing at 0.5 s.
        f.shooter.shootTimer = 1f;
        f.shooter.ammoCounter = shotsFired;
        f.host.Step();
        var snake = arm.snake!.transform;
        Assert.Equal(Vector3.One, arm.startScale);

        // gone over the first half of the shot spacing, back over the second
        arm.activateSnakeAnim = true;
        float t = 0f;
        while (arm.activateSnakeAnim)
        {
            f.host.Step();
            t += 1f / fps;
            // On the frame that clears the flag the animation is over, so its final scale is
            // checked after the loop instead of against the curve.
            if (!arm.activateSnakeAnim) break;
            // At 0.25 s the scale is 1 - 0.25 / 0.5 = 0.5; at 0.75 s it is 0.5 again while
            // ammunition is left, or 0 with five shots fired.
            float expected = t < 0.5f ? 1f - t / 0.5f : growsBack ? MathF.Min(1f, (t - 0.5f) / 0.5f) : 0f;
            Assert.Equal(expected, snake.localScale.X, 1e-3f);
        }
        // The upper bound allows one frame past the full second, with a small margin for rounding
        // in the summed frame times.
        Assert.InRange(t, 1f, 1f + 1.01f / fps);
        Assert.Equal(0f, arm.snakeTimeElapsed);
        Assert.Equal(growsBack ? 1f : 0f, snake.localScale.X, 1e-3f);
    }
}
