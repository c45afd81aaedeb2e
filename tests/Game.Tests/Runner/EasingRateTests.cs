/*
 * Checks the runner's easings of time scale, follow speed and model rotation against closed
 * formulas, with one fixed frame length per run. The tests set the frame time, build the player
 * and run one frame before they put the eased value in a known state and start the easing. From
 * there they step the host and compare by frame count, so an easing whose course depended on the
 * frame length would miss the formula at some rate.
 */
using System.Numerics;
using QuarterTime.Engine;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Runner;

/// <summary>The runner's easings take the same course at every frame rate and end at their stated time.</summary>
public class EasingRateTests
{
    public static TheoryData<int, bool> TimeScaleCases => new()
    {
        { 30, false }, { 60, false }, { 144, false },
        { 30, true }, { 60, true }, { 144, true },
    };

    [Theory]
    [MemberData(nameof(TimeScaleCases))]
    public void Slow_motion_climbs_back_in_a_straight_line_over_its_real_time(int fps, bool afterMedusaUltimate)
    {
        var host = new HeadlessHost { frameTime = 1f / fps };
        var player = Player();
        host.Step();
        Time.timeScale = 0.25f;
        float wait = afterMedusaUltimate ? 10f : 0.5f;
        if (afterMedusaUltimate) player.ResetTimescale(true, true);
        else player.ResetTimescale(true);

        // frame by frame on the line from 0.25 to 1 over the wait, in real time
        int frames = (int)MathF.Round(wait * fps);
        // Stops one frame short of the end, so each compared value lies on the slope. At 30 fps
        // and a 0.5 s wait there are 15 frames and n runs from 1 to 14.
        for (int n = 1; n < frames; n++)
        {
            host.Step();
            float t = n / (float)fps;
            Assert.Equal(0.25f + 0.75f * t / wait, Time.timeScale, 1e-4f);
        }
        Assert.True(Time.timeScale < 1f);
        host.Step(); // the stated time is up
        Assert.Equal(1f, Time.timeScale, 1e-5f);
        // The step before allows a tiny rounding gap from summed frame times; this one must leave
        // exactly 1 and the flag cleared.
        host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(player.smoothTimeScale);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_new_easing_started_part_way_runs_from_the_scale_reached(int fps)
    {
        var host = new HeadlessHost { frameTime = 1f / fps };
        var player = Player();
        host.Step();
        Time.timeScale = 0.25f;
        player.ResetTimescale(true, true);
        host.Step(fps); // one second of the ten: 0.325
        float reached = Time.timeScale;
        // One tenth of the way: 0.25 + 0.75 * 1 / 10 = 0.325.
        Assert.Equal(0.325f, reached, 1e-4f);

        // the section ends: another half-second easing from where the scale is
        player.ResetTimescale(true);
        // Integer division gives 7 frames at 30 fps, not 7.5, so t below comes from the frames
        // really stepped: 7 / 30 = 0.233 s.
        int quarter = fps / 4;
        host.Step(quarter);
        float t = quarter / (float)fps;
        // The line starts at the scale reached, not at 0.25. A quarter second in, it stands at
        // 0.325 + 0.675 * 0.5 = 0.6625.
        Assert.Equal(reached + (1f - reached) * t / 0.5f, Time.timeScale, 1e-4f);
        host.StepSeconds(0.26f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_landing_turns_the_model_back_evenly_and_regains_the_run_speed_in_half_a_second(int fps)
    {
        var host = new HeadlessHost { frameTime = 1f / fps };
        var player = Player();
        Hud();
        host.Step();
        var holder = player.modelHolder!;
        Quaternion start = player.startRot;
        // the spin left the model 120° round and the half turn faces it backward
        holder.rotation = start * MathX.Euler(0f, 0f, 120f);
        float angle0 = MathX.Angle(holder.rotation, start);

        player.jumping = true;
        player.SlowTime(false);
        Assert.Equal(5f, player.follower!.followSpeed);
        int frames = (int)MathF.Round(0.5f * fps);
        for (int n = 1; n < frames; n++)
        {
            host.Step();
            // Share of the half second that has passed. At 30 fps frame 3 gives 0.2, so a fifth of
            // the angle is gone and the speed is 6.
            float f = n / (float)fps / 0.5f;
            Assert.Equal(angle0 * (1f - f), MathX.Angle(holder.rotation, start), 0.05f);
            Assert.Equal(5f + 5f * f, player.follower.followSpeed, 1e-3f);
        }
        Assert.True(player.smooth);
        // Two frames, so that a sum of frame times just under half a second still finishes; the
        // end values are then checked closely.
        host.Step(2);
        Assert.False(player.smooth);
        Assert.True(MathX.Angle(holder.rotation, start) < 0.01f);
        Assert.Equal(10f, player.follower.followSpeed);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_half_turn_at_take_off_faces_backward_evenly_in_its_time(int fps)
    {
        var host = new HeadlessHost { frameTime = 1f / fps };
        var player = Player();
        host.Step();
        var turning = player.lookTurning!;
        Quaternion from = turning.rotation;
        Quaternion back = MathX.Euler(0f, 180f, 0f);
        float total = MathX.Angle(from, back);

        player.jumping = true;
        player.startTurning = true;
        player.smoothElapsed = player.animTime; // past the take-off's slow-down: only the half turn runs
        float elapsed = 0f;
        while (player.startTurning)
        {
            host.Step();
            elapsed += 1f / fps;
            // The finishing frame leaves the loop unmeasured; its rotation is checked against the
            // backward pose after the loop.
            if (!player.startTurning) break;
            Assert.Equal(total * MathF.Min(1f, elapsed / player.lookTime), MathX.Angle(from, turning.rotation), 0.05f);
        }
        // The turn may not end early, and may overrun by one frame at most, with a hundredth of a
        // frame for rounding.
        Assert.InRange(elapsed, player.lookTime, player.lookTime + 1.01f / fps);
        Assert.True(MathX.Angle(turning.rotation, back) < 0.01f);
    }
}
