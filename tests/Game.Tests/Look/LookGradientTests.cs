using QuarterTime.Engine;
using T = QuarterTime.Game.SlowMotionLookTemplate;

namespace QuarterTime.Game.Tests.Look;

/// <summary>The look's one gradient against the stack of faint layers it stands for, and how gradients blend.</summary>
public class LookGradientTests
{
    static readonly Color[] Backgrounds = [new(1f, 1f, 1f), new(0.62f, 0.76f, 0.9f), new(0.1f, 0.1f, 0.1f), new(0.8f, 0.2f, 0.2f)];

    /// <summary>The wash, then every edge layer whose inner edge lies within <paramref name="radius"/>, over a background.</summary>
    static Color Stacked(Color bg, float radius)
    {
        Color c = Over(bg, T.WashColor);
        for (int i = 0; i < T.Bands; i++)
        {
            float inner = T.FirstBandRadius + (T.LastBandRadius - T.FirstBandRadius) * i / (T.Bands - 1);
            if (radius >= inner) c = Over(c, T.EdgeColor.WithAlpha(T.BandAlpha));
        }
        return c;
    }

    static Color Over(Color bg, Color top) =>
        new(bg.r + (top.r - bg.r) * top.a, bg.g + (top.g - bg.g) * top.a, bg.b + (top.b - bg.b) * top.a);

    static float Farthest(Color a, Color b) => MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));

    [Fact]
    public void The_gradient_looks_like_the_stacked_layers_everywhere_on_screen()
    {
        float step = (T.LastBandRadius - T.FirstBandRadius) / (T.Bands - 1);
        foreach (var bg in Backgrounds)
        {
            // in the middle of each step of the stack the two agree exactly
            for (int n = 0; n <= T.Bands; n++)
            {
                float mid = T.FirstBandRadius + (n - 0.5f) * step;
                Assert.True(Farthest(Stacked(bg, mid), Over(bg, T.Gradient.Evaluate(mid))) < 1e-4f, $"step {n} over {bg}");
            }
            // between, the gradient runs smoothly through the steps: never further off than half a layer; out to the
            // corners (√2) and past them
            for (float r = 0f; r <= 1.6f; r += 0.0021f)
            {
                var stacked = Stacked(bg, r);
                // a layer moves what lies under it a share BandAlpha toward the edge colour
                float halfLayer = 0.5f * T.BandAlpha / (1f - T.BandAlpha) * Farthest(stacked, T.EdgeColor) + 1e-4f;
                Assert.True(Farthest(stacked, Over(bg, T.Gradient.Evaluate(r))) <= halfLayer, $"radius {r} over {bg}");
            }
        }
        // the middle shows the wash alone, the corners are plainly darker
        Assert.True(Farthest(T.WashColor, T.Gradient.Evaluate(0f)) < 1e-5f);
        Assert.Equal(T.WashColor.a, T.Gradient.Evaluate(0f).a, 5);
        Assert.InRange(T.Gradient.Evaluate(MathF.Sqrt(2f)).a, 0.4f, 0.5f);
    }

    // between a clear blue stop at 1 and an opaque red one at 2; half way the colour is still the opaque stop's own
    // (the clear one adds no blue fringe); NaN takes the first stop
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(1.5f, 1f, 0f, 0.5f)]
    [InlineData(1.75f, 1f, 0f, 0.75f)]
    [InlineData(2f, 1f, 0f, 1f)]
    [InlineData(9f, 1f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void Stops_blend_in_premultiplied_colour_and_hold_beyond_the_ends(float radius, float red, float blue, float alpha)
    {
        var g = new RadialGradient([(1f, new Color(0f, 0f, 1f, 0f)), (2f, new Color(1f, 0f, 0f, 1f))]);
        var c = g.Evaluate(radius);
        Assert.Equal(alpha, c.a, 4);
        if (alpha > 0f)
        {
            Assert.Equal(red, c.r, 4);
            Assert.Equal(blue, c.b, 4);
        }
    }

    [Fact]
    public void Gradients_with_the_same_stops_are_equal_and_bad_stops_are_refused()
    {
        (float, Color)[] stops = [(0.5f, Color.White), (1f, new Color(0f, 0f, 0f, 0.5f))];
        var a = new RadialGradient(stops);
        var b = new RadialGradient(stops);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new RadialGradient([(0.5f, Color.White), (1.1f, new Color(0f, 0f, 0f, 0.5f))]));
        // a hard edge: two stops at one radius
        var edge = new RadialGradient([(1f, Color.White), (1f, new Color(0f, 0f, 0f, 1f))]);
        Assert.Equal(Color.White, edge.Evaluate(0.99f));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), edge.Evaluate(1f));

        Assert.Throws<ArgumentException>(() => new RadialGradient([]));
        Assert.Throws<ArgumentException>(() => new RadialGradient([(1f, Color.White), (0.5f, Color.White)]));
        Assert.Throws<ArgumentException>(() => new RadialGradient([(float.NaN, Color.White)]));
    }
}
