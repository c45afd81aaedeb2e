/*
 * Checks how TextScript styles a Text from the shared SA.TextSettingsData and how a canvas picks
 * its match value from the screen shape. Styles builds the settings and MakeText builds a styled
 * text; the style tests put the settings into the static SA field before making a text, because
 * styling reads them when the object is enabled. The offset tests recompute the expected shadow
 * and outline distances from the resulting size over 36. The last test boots the real game and
 * checks its own texts and canvases instead of built ones.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.UI;

public class TextStyleTests
{
    /// <summary>
    /// The flags give each case its own type: t1 has outline and shadow, t2 only the outline, t3
    /// only the shadow, t4 and b1 neither.
    /// </summary>
    static TextSettingsData Styles(float scale)
    {
        var data = new TextSettingsData();
        foreach (var t in new[] { TextType.t1, TextType.t2, TextType.t3, TextType.t4, TextType.b1 })
        {
            var s = data.Get(t)!;
            s.fontSettings = new FontSettings { font = "fonts/DejaVuSans.ttf", fontScaleSize = scale };
            s.outline = t is TextType.t1 or TextType.t2;
            s.shadow = t is TextType.t1 or TextType.t3;
            s.outlineEffectColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        }
        return data;
    }

    /// <summary>
    /// SA.TextSettingsData must be set before the call. TextScript is added to an active object
    /// before its fields have values, so the object is switched off and on at the end to style it
    /// with the given size and type.
    /// </summary>
    static Text MakeText(int baseSize, TextType type, bool bestFit = false, string content = "AB")
    {
        var o = new SceneObject("Text");
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400, 200);
        var text = o.AddComponent<Text>();
        text.text = content;
        text.bestFit = bestFit;
        text.resizeTextMinSize = 4;
        var ts = o.AddComponent<TextScript>();
        ts.realFontSize = baseSize;
        ts.textType = type;
        o.SetActive(false);
        o.SetActive(true);
        return text;
    }

    [Theory]
    [InlineData(24, 1.5f, 36)]     // k = 1: the style's offsets exactly
    [InlineData(18, 1.5f, 27)]     // (0, -5) becomes (0, -3.75)
    [InlineData(36, 2f, 72)]       // twice the size, twice the offsets
    [InlineData(25, 0.5f, 12)]     // 12.5 truncates toward zero
    public void A_style_sets_font_and_size_and_its_offsets_grow_with_the_text_size(int baseSize, float scale, int size)
    {
        using var run = new GameRun(register: false);
        SA.TextSettingsData = Styles(scale);
        var text = MakeText(baseSize, TextType.t1);
        Assert.Equal(size, text.fontSize);
        Assert.EndsWith("DejaVuSans.ttf", text.font.path);
        // Taken from the truncated size, so 25 at 0.5 expects 12 / 36, not 12.5 / 36.
        float k = size / 36f;
        var shadow = text.sceneObject.GetComponent<Shadow>()!;
        var outline = text.sceneObject.GetComponent<Outline>()!;
        Assert.Equal(new Vector2(0, -5) * k, shadow.effectDistance);
        Assert.Equal(new Vector2(2, 2) * k, outline.effectDistance);
        Assert.Equal((true, true), (shadow.enabled, outline.enabled));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), outline.effectColor);
        Assert.Equal(new Color(0, 0, 0, 1), shadow.effectColor);

        // a style with only an outline switches the shadow off; re-enabling restyles from the base size
        text.sceneObject.GetComponent<TextScript>()!.textType = TextType.t2;
        // A decoy size: scaling the current size instead of realFontSize would give 148 at scale
        // 1.5, not the expected one.
        text.fontSize = 99;
        text.sceneObject.SetActive(false);
        text.sceneObject.SetActive(true);
        Assert.Equal((false, true), (shadow.enabled, outline.enabled));
        Assert.Equal(size, text.fontSize);
        Assert.Empty(run.log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_best_fit_text_is_styled_at_its_drawn_size_and_its_offsets_follow_that_size()
    {
        using var run = new GameRun(register: false);
        SA.TextSettingsData = Styles(2f);
        var text = MakeText(40, TextType.t3, bestFit: true, content: "A");
        Assert.Equal(80, text.resizeTextMaxSize);                    // best fit may grow to the styled size
        int drawn = text.fontSizeUsedForBestFit;
        Assert.Equal(new Vector2(0, -5) * (drawn / 36f), text.sceneObject.GetComponent<Shadow>()!.effectDistance);

        text.text = "A MUCH LONGER CAPTION THAN THE BOX TAKES AT THIS SIZE";
        // The object is not toggled here, so the frame step alone has to bring the offset to the
        // new drawn size.
        run.host.Step();
        int smaller = text.fontSizeUsedForBestFit;
        Assert.True(smaller < drawn);
        Assert.Equal(new Vector2(0, -5) * (smaller / 36f), text.sceneObject.GetComponent<Shadow>()!.effectDistance);
    }

    [Fact]
    public void A_b1_text_keeps_its_effects_a_none_text_its_font_and_broken_styles_report_once_each()
    {
        using var run = new GameRun(register: false);
        SA.TextSettingsData = Styles(1.5f);
        var o = new SceneObject("Button Caption");
        o.AddComponent<RectTransform>();
        var text = o.AddComponent<Text>();
        // Built by hand because the Outline must exist before TextScript runs. The b1 style has
        // its outline off and another colour, yet the red and (3, 3) must survive while the size
        // still becomes 20 * 1.5 = 30.
        var own = o.AddComponent<Outline>();
        own.effectColor = Color.Red;
        own.effectDistance = new Vector2(3, 3);
        var b1 = o.AddComponent<TextScript>();
        b1.realFontSize = 20;
        b1.textType = TextType.b1;
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal((30, Color.Red, new Vector2(3, 3)), (text.fontSize, own.effectColor, own.effectDistance));
        Assert.Null(o.GetComponent<Shadow>());

        // With no style the 1.5 scale is not applied either: 22 stays 22 rather than 33.
        var plain = MakeText(22, TextType.none);
        Assert.Equal((22, Font.bold), (plain.fontSize, plain.font));
        Assert.Empty(run.log.Messages(LogLevel.Error));

        SA.TextSettingsData.t2.fontSettings = null;
        SA.TextSettingsData.t3.fontSettings!.font = null;
        // The second pass would add duplicate messages to the exact list below if a fault were
        // reported per text.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(17, MakeText(17, TextType.t2).fontSize);
            MakeText(17, TextType.t3);
        }
        var boot = new SceneObject("Boot");
        // Switched off before Initialize is added, so SA.Init gets set without enabling that
        // component.
        boot.SetActive(false);
        SA.Init = boot.AddComponent<Initialize>();   // booted: missing styles are a fault
        SA.TextSettingsData = null;
        var unstyled = MakeText(17, TextType.t1);
        MakeText(17, TextType.t4);
        // The t1 style asks for a shadow, but with no settings none is added. The t1 and t4 texts
        // together log a single message.
        Assert.Null(unstyled.sceneObject.GetComponent<Shadow>());
        Assert.Equal(new[] { "textSettings t2 FontSettings null", "textSettings t3 FontSettings Font null", "TextSettings null" },
            run.log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The switch falls between 9 / 16 = 0.5625 and 10 / 16 = 0.625; r is the ratio cut, not
    /// rounded, to one decimal.
    /// </summary>
    [Theory]
    [InlineData(9f, 16f, 0f)]       // r = 0.5: match the width
    [InlineData(9f, 19.5f, 0f)]     // r = 0.4
    [InlineData(10f, 16f, 1f)]      // r = 0.6: match the height
    [InlineData(3f, 4f, 1f)]        // r = 0.7
    public void A_canvas_matches_the_width_on_narrow_screens_and_the_height_on_wide_ones(float w, float h, float match)
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Set before the canvas is made, since the match value is asserted without stepping a
        // frame.
        cam.aspect = w / h;
        var canvas = UiKit.Canvas("Canvas", 0);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(match, scaler.matchWidthOrHeight);
        Assert.Equal(new Vector2(720, 1280), scaler.referenceResolution);
        Assert.Same(cam, canvas.GetComponent<Canvas>()!.worldCamera);
        Assert.Equal(match, CanvasModifier.MatchFor(w / h));

        // the window takes the other shape: the canvas follows
        cam.ResetAspect();
        (Screen.width, Screen.height) = match == 0f ? (800, 600) : (540, 1170);
        // 800 / 600 is about 1.33 and 540 / 1170 about 0.46, so each row crosses to the other side
        // and its match flips between 0 and 1.
        host.Step();
        Assert.Equal(1f - match, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void Every_screen_text_and_canvas_of_the_game_takes_a_style_and_the_canvas_modifier()
    {
        using var run = new GameRun();
        run.BootToMenu();
        var texts = SceneObject.FindObjectsOfType<Text>(includeInactive: true);
        // Assert.All passes on an empty set, so this count keeps the next check from succeeding
        // with no texts found.
        Assert.True(texts.Length > 30);
        Assert.All(texts, t => Assert.True(t.sceneObject.GetComponent<TextScript>() is { textType: not TextType.none },
            $"'{SA.GetHierachyPath(t.transform)}' has no text style"));
        Assert.All(SceneObject.FindObjectsOfType<Canvas>(includeInactive: true).Where(c => c.renderMode != RenderMode.WorldSpace),
            c => Assert.NotNull(c.sceneObject.GetComponent<CanvasModifier>()));
        var caption = GameRun.Component<Text>("Level Caption");
        Assert.Equal((int)(68 * 1.25f), caption.resizeTextMaxSize);   // the shipped title style's scale
        Assert.Empty(run.log.Messages(LogLevel.Error));
    }
}
