namespace QuarterTime.Engine.Tests.Core;

public class TimeTests
{
    [Theory]
    [InlineData(0.02f, 1f, 0.02f, 0.02f)]
    [InlineData(0.02f, 0.25f, 0.005f, 0.02f)]
    [InlineData(0.02f, 0f, 0f, 0.02f)]
    [InlineData(1f, 1f, 1f / 3f, 1f / 3f)]      // a long hitch is capped
    [InlineData(1f, 0.25f, 1f / 12f, 1f / 3f)]
    [InlineData(-0.5f, 1f, 0f, 0f)]             // a clock that went backwards
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void Frame_time_is_the_capped_real_time_times_the_scale(float real, float scale, float delta, float unscaled)
    {
        var host = new HeadlessHost { frameTime = real };
        Time.timeScale = scale;
        host.Step(4);
        Assert.Equal(delta, Time.deltaTime, 6);
        Assert.Equal(unscaled, Time.unscaledDeltaTime, 6);
        Assert.Equal(4 * delta, Time.time, 5);
        Assert.Equal(4 * unscaled, Time.unscaledTime, 5);
        Assert.Equal(4, Time.frameCount);
    }

    [Fact]
    public void The_time_scale_never_goes_below_zero_and_a_reset_restores_it()
    {
        new HeadlessHost();
        Time.timeScale = -2f;
        Assert.Equal(0f, Time.timeScale);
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
            p.onUpdate = _ => { seen = Time.deltaTime; Time.timeScale = 0.5f; };
        }
        host.Step();
        Assert.Equal(0.1f, seen, 6);
        host.Step();
        Assert.Equal(0.05f, seen, 6);
    }
}
