using System.Numerics;

namespace QuarterTime.Engine.Tests.UI;

public class LayoutTests
{
    static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    // screen, match (0 width, 1 height), the scale the 720 x 1280 reference gets
    [InlineData(540, 960, 0f, 0.75f)]
    [InlineData(540, 960, 1f, 0.75f)]
    [InlineData(1080, 1920, 0.5f, 1.5f)]
    [InlineData(1280, 720, 0f, 1.7777778f)]     // wide screen matched by width
    [InlineData(1280, 720, 1f, 0.5625f)]        // wide screen matched by height
    [InlineData(1280, 720, 0.5f, 1f)]           // halfway on the log scale: sqrt(1.7778 * 0.5625)
    public void A_top_right_element_keeps_its_corner_margin_at_every_screen(int w, int h, float match, float scale)
    {
        var host = new HeadlessHost(w, h);
        var canvas = Ui.Canvas(match: match);
        var o = new SceneObject("badge", canvas.transform);
        o.AddComponent<Image>();
        var rt = o.GetComponent<RectTransform>()!;
        rt.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -30), new Vector2(200, 100));
        host.Step();

        Near(scale, canvas.scaleFactor, 1e-4f);
        var r = rt.GetScreenRect();
        // the upper-right corner sits 20 x 30 canvas units from the screen's upper-right corner
        Near(w - 20 * scale, r.xMax, 0.02f);
        Near(h - 30 * scale, r.yMax, 0.02f);
        Near(200 * scale, r.width, 0.02f);
        Near(100 * scale, r.height, 0.02f);
        // the transform reads as screen pixels, at the pivot
        Near(r.xMax, o.transform.position.X, 0.02f);
        Near(r.yMax, o.transform.position.Y, 0.02f);
    }

    [Fact]
    public void Stretch_pivot_scale_and_rotation_compose_down_the_chain()
    {
        var host = new HeadlessHost(540, 960);   // scale 0.75: the canvas is 720 x 1280 units
        var canvas = Ui.Canvas();
        var panel = new SceneObject("panel", canvas.transform).AddComponent<Image>().rectTransform;
        panel.Stretch(left: 40, bottom: 100, right: 60, top: 200);             // 620 x 980 units at (40, 100)
        var child = new SceneObject("child", panel.transform).AddComponent<Image>().rectTransform;
        child.Set(new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new Vector2(0, 10), new Vector2(100, 50));
        child.transform.localScale = new Vector3(2, 2, 1);                      // grows about its pivot (bottom centre)
        host.Step();

        var pr = panel.GetScreenRect();
        Near(40 * 0.75f, pr.x); Near(100 * 0.75f, pr.y); Near(620 * 0.75f, pr.width); Near(980 * 0.75f, pr.height);
        var cr = child.GetScreenRect();
        float pivotX = (40 + 310) * 0.75f, pivotY = (100 + 10) * 0.75f;
        Near(pivotX - 100 * 0.75f, cr.x); Near(pivotY, cr.y);
        Near(200 * 0.75f, cr.width); Near(100 * 0.75f, cr.height);

        // a quarter turn about z stands the child up on its pivot
        child.transform.localEulerAngles = new Vector3(0, 0, 90);
        cr = child.GetScreenRect();
        Near(100 * 0.75f, cr.width); Near(200 * 0.75f, cr.height);
        Near(pivotX - 100 * 0.75f, cr.x); Near(pivotY - 100 * 0.75f, cr.y);
        Assert.True(child.ContainsScreenPoint(new Vector2(pivotX - 40, pivotY + 50)));
        Assert.False(child.ContainsScreenPoint(new Vector2(pivotX + 5, pivotY + 50)));
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_it_stays_anchored_when_the_screen_changes()
    {
        var host = new HeadlessHost(540, 960);
        var canvas = Ui.Canvas();
        var rt = new SceneObject("word", canvas.transform).AddComponent<Image>().rectTransform;
        rt.SetAnchored(0.5f, 1f, new Vector2(0, -100), new Vector2(300, 80));   // top centre, 100 units down
        host.Step();
        Near(640 - 100, rt.transform.localPosition.Y);                         // pivot relative to the canvas centre

        // code that moves the transform (a floating text rising, say) moves the element
        rt.transform.localPosition += new Vector3(0, 30, 0);
        Near(-70, rt.anchoredPosition.Y);
        Near(960 - 70 * 0.75f, rt.GetScreenRect().yMax);

        // a taller screen: the element keeps its distance from the top
        Screen.height = 1280; Screen.width = 720;                             // scale 1
        host.Step();
        Near(1280 - 70, rt.GetScreenRect().yMax);
        Near(-70, rt.anchoredPosition.Y);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_without_breaking_words()
    {
        var host = new HeadlessHost();
        Ui.UseRepoContent();
        var canvas = Ui.Canvas();
        var t = new SceneObject("caption", canvas.transform).AddComponent<Text>();
        t.rectTransform.sizeDelta = new Vector2(400, 60);
        t.text = "LEVEL 5 COMPLETED!";
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10; t.resizeTextMaxSize = 120;

        int size = t.fontSizeUsedForBestFit;
        var f = t.font;
        Assert.True(f.metricsFromFile);
        float Width(int s) => f.MeasureEm(t.text, 0, t.text.Length) * s;
        float Height(int s) => (f.ascent - f.descent) * s;
        Assert.InRange(size, 11, 119);
        // one line at the chosen size; one size more would overflow the box (two lines do not fit 60 units)
        Assert.True(Width(size) <= 400 && Height(size) <= 60);
        Assert.True(Width(size + 1) > 400 || Height(size + 1) > 60);
        Assert.Equal(1, t.lineCount);

        // a tall box lets it wrap onto two lines at a larger size, never splitting a word
        t.rectTransform.sizeDelta = new Vector2(400, 300);
        int tall = t.fontSizeUsedForBestFit;
        Assert.True(tall > size);
        Assert.Equal(2, t.lineCount);
        Assert.Equal("LEVEL 5", t.text.Substring(t.GetLine(0).start, t.GetLine(0).length));
        Assert.Equal("COMPLETED!", t.text.Substring(t.GetLine(1).start, t.GetLine(1).length));

        // a word that cannot fit even at the minimum size gets the minimum
        t.rectTransform.sizeDelta = new Vector2(20, 300);
        Assert.Equal(10, t.fontSizeUsedForBestFit);

        // without best fit the text keeps its own size
        t.resizeTextForBestFit = false; t.fontSize = 36;
        Assert.Equal(36, t.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Alignment_places_lines_on_the_nine_anchors()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var t = new SceneObject("t", canvas.transform).AddComponent<Text>();
        t.rectTransform.sizeDelta = new Vector2(400, 200);     // rect -200..200, -100..100 about the centre pivot
        t.text = "HI";
        t.fontSize = 40;
        var f = t.font;
        float w = f.MeasureEm("HI", 0, 2) * 40, asc = f.ascent * 40, desc = f.descent * 40;
        foreach (TextAnchor a in Enum.GetValues<TextAnchor>())
        {
            t.alignment = a;
            t.UpdateLayout(t.rectTransform.rect);
            var line = t.GetLine(0);
            int h = (int)a % 3, v = (int)a / 3;
            Near(h == 0 ? -200 : h == 1 ? -w / 2 : 200 - w, line.x, 0.01f);
            float top = v == 0 ? 100 : v == 1 ? (asc - desc) / 2 : -100 + (asc - desc);
            Near(top - asc, line.baseline, 0.01f);
        }
    }

    [Fact]
    public void Effects_draw_copies_beneath_the_graphic_in_the_order_they_were_added()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var t = new SceneObject("t", canvas.transform).AddComponent<Text>();
        var shadow = t.sceneObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(0, -5); shadow.effectColor = Color.Black;
        var outline = t.sceneObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2, 2); outline.effectColor = Color.Red;
        var passes = new EffectPass[32];

        int n = t.GetEffectPasses(passes);
        // the outline surrounds the text and its shadow: 4 x (shadow, text), then the shadow, then the text
        Assert.Equal(10, n);
        Assert.True(passes[n - 1].ownColor && passes[n - 1].offset == Vector2.Zero);
        Assert.Equal(new Vector2(0, -5), passes[n - 2].offset);
        Assert.Equal(Color.Black, passes[n - 2].color);
        for (int i = 0; i < 8; i++) Assert.Equal(Color.Red, passes[i].color);
        Assert.Contains(passes[..8], p => p.offset == new Vector2(-2, -7));

        shadow.enabled = false;
        Assert.Equal(5, t.GetEffectPasses(passes));
    }
}
