namespace QuarterTime.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    // linear 0→10 over 0..1: inside, and held at both ends
    [InlineData("linear", 0.5f, 5f)]
    [InlineData("linear", 0.1f, 1f)]
    [InlineData("linear", -3f, 0f)]
    [InlineData("linear", 7f, 10f)]
    // ease in-out 0→10: flat tangents, symmetric about the middle
    [InlineData("ease", 0.5f, 5f)]
    [InlineData("ease", 0.25f, 1.5625f)]
    [InlineData("ease", 0.75f, 8.4375f)]
    // wrap modes after the last key
    [InlineData("loop", 1.25f, 2.5f)]
    [InlineData("pingpong", 1.25f, 7.5f)]
    [InlineData("pingpong", 2.25f, 2.5f)]
    // a falling curve over 0..2 (the shape of fragments shrinking away)
    [InlineData("fall", 1f, 0.5f)]
    [InlineData("fall", 2f, 0f)]
    public void Evaluate_follows_the_segments_and_holds_or_wraps_past_the_ends(string kind, float t, float expected)
    {
        var c = kind switch
        {
            "linear" => AnimationCurve.Linear(0, 0, 1, 10),
            "ease" => AnimationCurve.EaseInOut(0, 0, 1, 10),
            "loop" => WithPost(AnimationCurve.Linear(0, 0, 1, 10), WrapMode.Loop),
            "pingpong" => WithPost(AnimationCurve.Linear(0, 0, 1, 10), WrapMode.PingPong),
            _ => AnimationCurve.Linear(0, 1, 2, 0),
        };
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    static AnimationCurve WithPost(AnimationCurve c, WrapMode m) { c.postWrapMode = m; return c; }

    [Fact]
    public void Keys_length_and_last_key_time_describe_the_curve_and_the_keys_array_is_a_copy()
    {
        var c = new AnimationCurve(new Keyframe(0.5f, 2f), new Keyframe(0f, 0f), new Keyframe(1.5f, 1f));
        Assert.Equal(3, c.length);
        Assert.Equal(1.5f, c.lastKeyTime);
        Assert.Equal(1.5f, c.keys[c.length - 1].time);
        Assert.Equal(new[] { 0f, 0.5f, 1.5f }, c.keys.Select(k => k.time));
        // keys of one time keep the order they were given in, wherever they stood
        var same = new AnimationCurve(new Keyframe(1f, 5f), new Keyframe(2f, 9f), new Keyframe(0f, 0f), new Keyframe(1f, 7f), new Keyframe(1f, 6f));
        Assert.Equal(new[] { 0f, 5f, 7f, 6f, 9f }, same.keys.Select(k => k.value));

        var copy = c.keys;
        copy[0].value = 99f;
        Assert.Equal(0f, c.Evaluate(0f));

        // tangents shape the segment: a slope of 4 out of the first key overshoots a flat segment
        var shaped = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        Assert.True(shaped.Evaluate(0.25f) > AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.25f));
        // an infinite tangent makes a step
        var step = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(7f, step.Evaluate(1f));
    }

    [Fact]
    public void Degenerate_curves_give_defined_values()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().lastKeyTime);
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2, 4)).Evaluate(-10f));
        Assert.Equal(6f, AnimationCurve.Constant(0, 1, 6).Evaluate(0.3f));
        Assert.Equal(3f, AnimationCurve.Linear(1, 3, 1, 9).Evaluate(5f));
        Assert.Equal(0f, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(float.NaN));
    }
}
