namespace QuarterTime.Engine.Tests.Core;

/// <summary>A paused engine holds scaled and real game time and every wait on them; the screens' clock keeps running.</summary>
public class PausedClockTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Pausing_holds_game_time_and_waits_while_the_ui_clock_runs_on(int fps)
    {
        var host = new HeadlessHost { frameTime = 1f / fps };
        Time.timeScale = 0.25f;
        var p = Probe.Make("p");
        float real = 0f, scaled = 0f;
        p.onUpdate = _ => { real += Time.unscaledDeltaTime; scaled += Time.deltaTime; };
        double realWaitOver = -1, scaledWaitOver = -1;
        p.StartCoroutine(Probe.After(new WaitForSecondsRealtime(1f), () => realWaitOver = Time.uiTimeAsDouble));
        p.StartCoroutine(Probe.After(new WaitForSeconds(0.25f), () => scaledWaitOver = Time.uiTimeAsDouble));
        host.StepSeconds(0.5f);
        (double t, double u, float r, float s) before = (Time.timeAsDouble, Time.unscaledTimeAsDouble, real, scaled);

        Time.paused = true;
        double ui0 = Time.uiTimeAsDouble;
        host.StepSeconds(3f);
        Assert.Equal(before, (Time.timeAsDouble, Time.unscaledTimeAsDouble, real, scaled));
        Assert.Equal((0f, 0f, 0f), (Time.deltaTime, Time.unscaledDeltaTime, Time.unscaledSimulationDeltaTime));
        Assert.Equal(1f / fps, Time.uiDeltaTime, 6);
        Assert.Equal(3.0, Time.uiTimeAsDouble - ui0, 1);
        Assert.Equal((-1.0, -1.0), (realWaitOver, scaledWaitOver));

        // resumed: the half second of each wait that was left runs out after half a second more of play
        Time.paused = false;
        double resumedAt = Time.uiTimeAsDouble;
        host.StepSeconds(0.45f);
        Assert.Equal((-1.0, -1.0), (realWaitOver, scaledWaitOver));
        host.StepSeconds(0.1f);
        Assert.InRange(realWaitOver - resumedAt, 0.45, 0.5 + 1.0 / fps);
        Assert.InRange(scaledWaitOver - resumedAt, 0.45, 0.5 + 1.0 / fps);
        Assert.Equal(0.25f * Time.unscaledDeltaTime, Time.deltaTime, 6);
    }
}
