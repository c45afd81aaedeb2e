/*
 * Checks how one frame's real duration becomes simulation time. The host's frameTime is the raw
 * input; Step feeds it to the static Time state, where real time keeps the full length and the
 * simulation step is capped, then scaled. Constructing a HeadlessHost resets that static state, so
 * each test builds its host before setting the time scale.
 */
namespace QuarterTime.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// The cap is applied before the scale: one real second at scale 0.25 gives 1/3 * 0.25 = 1/12,
    /// not 0.25. Negative, NaN and infinite input count as a frame of no length.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 0.02f, 0.02f)]
    [InlineData(0.02f, 0.25f, 0.005f, 0.02f)]
    [InlineData(0.02f, 0f, 0f, 0.02f)]
    [InlineData(1f, 1f, 1f / 3f, 1f)]           // a long hitch caps the simulation step, not real time
    [InlineData(1f, 0.25f, 1f / 12f, 1f)]
    [InlineData(-0.5f, 1f, 0f, 0f)]             // a clock that went backwards
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f, 0f)]
    public void Frame_time_is_the_capped_real_time_times_the_scale_and_real_time_is_never_capped(float real, float scale, float delta, float unscaled)
    {
        var host = new HeadlessHost { frameTime = real };
        Time.timeScale = scale;
        host.Step(4);
        Assert.Equal(delta, Time.deltaTime, 6);
        Assert.Equal(unscaled, Time.unscaledDeltaTime, 6);
        // The unscaled simulation step takes the cap but not the scale, so for a one-second frame
        // it is 1/3 at either scale.
        Assert.Equal(MathF.Min(unscaled, Time.maximumDeltaTime), Time.unscaledSimulationDeltaTime, 6);
        Assert.Equal(4 * delta, Time.time, 5);
        Assert.Equal(4 * unscaled, Time.unscaledTime, 5);
        Assert.Equal(4, Time.frameCount);
    }

    /// <summary>
    /// One stalled frame (a window drag, a slow machine) of two seconds: real time, waits on real time and the
    /// real-time counters see both seconds, while the simulation step stays capped.
    /// </summary>
    [Theory]
    [InlineData(30, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(60, 0.25f)]
    public void A_two_second_frame_advances_real_time_by_two_seconds_and_the_simulation_by_the_cap(int fps, float scale)
    {
        var host = new HeadlessHost { frameTime = 1f / fps };
        Time.timeScale = scale;
        float realCounter = 0f, scaledCounter = 0f;
        bool realWaitOver = false, scaledWaitOver = false;
        var p = Probe.Make("p");
        p.onUpdate = _ => { realCounter += Time.unscaledDeltaTime; scaledCounter += Time.deltaTime; };
        // The wait lengths sit on either side of the long frame. Real time reaches about 0.1 + 2
        // seconds, past 1.5, while scaled time reaches at most about 0.1 + 1/3, short of 1.
        p.StartCoroutine(Probe.After(new WaitForSecondsRealtime(1.5f), () => realWaitOver = true));
        p.StartCoroutine(Probe.After(new WaitForSeconds(1f), () => scaledWaitOver = true));
        // Integer division gives 3, 6 or 14 frames, so at 144 fps this is slightly under a tenth
        // of a second.
        host.Step(fps / 10);   // a tenth of a second of ordinary frames
        // Later checks compare differences from these readings, which keeps the ordinary frames
        // out of the sums.
        double real0 = Time.unscaledTimeAsDouble, scaled0 = Time.timeAsDouble;
        float counted0 = realCounter, scaledCounted0 = scaledCounter;

        host.frameTime = 2f;
        host.Step();

        Assert.Equal(2f, Time.unscaledDeltaTime, 6);
        Assert.Equal(2.0, Time.unscaledTimeAsDouble - real0, 5);
        Assert.Equal(2f, realCounter - counted0, 5);
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledSimulationDeltaTime, 6);
        Assert.Equal(Time.maximumDeltaTime * scale, Time.deltaTime, 6);
        Assert.Equal(Time.maximumDeltaTime * scale, Time.timeAsDouble - scaled0, 5);
        Assert.Equal(Time.maximumDeltaTime * scale, scaledCounter - scaledCounted0, 5);
        Assert.True(realWaitOver, "the wait on real time did not see the long frame");
        Assert.False(scaledWaitOver, "the scaled wait took the long frame as more than one capped step");
    }

    [Fact]
    public void The_time_scale_never_goes_below_zero_and_a_reset_restores_it()
    {
        new HeadlessHost();
        Time.timeScale = -2f;
        Assert.Equal(0f, Time.timeScale);
        // NaN needs its own case because it fails ordinary comparisons and passes through
        // MathF.Max, so a plain clamp would let it into the scale.
        Time.timeScale = float.NaN;
        Assert.Equal(0f, Time.timeScale);
        Time.timeScale = 0.25f;
        new HeadlessHost();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void A_time_scale_change_takes_effect_from_the_next_frame()
    {
        var host = new HeadlessHost { frameTime = 0.1f };
        float seen = -1f;
        using (Scene.Building())
        {
            var p = new SceneObject("p").AddComponent<Probe>();
            // Reads the step before changing the scale: the first frame sees 0.1, the second 0.1 *
            // 0.5 = 0.05.
            p.onUpdate = _ => { seen = Time.deltaTime; Time.timeScale = 0.5f; };
        }
        host.Step();
        Assert.Equal(0.1f, seen, 6);
        host.Step();
        Assert.Equal(0.05f, seen, 6);
    }
}
