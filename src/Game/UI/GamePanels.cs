using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Content;

/// <summary>
/// The game scene's screens on one canvas: menu (tap to start), game, win (next level), lose (retry), level
/// caption, coins, settings and the developer panel, each a panel named by its <see cref="PanelTypeHolder"/>;
/// and, over them, the notice shown when the level file is refused.
/// </summary>
public static class GamePanels
{
    /// <summary>Builds the canvas with the panel manager and every panel; returns the canvas.</summary>
    public static SceneObject Build()
    {
        var canvas = UiKit.Canvas("Canvas", 10);
        new SceneObject("PanelManager", canvas.transform).AddComponent<PanelManager>();
        var safe = UiKit.Fill("SafeArea", canvas.transform);
        safe.sceneObject.AddComponent<PanelSafeArea>();
        var root = safe.transform;

        BuildGame(Panel(root, PanelType.game));
        BuildLevel(Panel(root, PanelType.level));
        BuildCoins(Panel(root, PanelType.coins));
        BuildMenu(Panel(root, PanelType.menu));
        BuildWin(Panel(root, PanelType.win));
        BuildLose(Panel(root, PanelType.lose));
        BuildSettings(Panel(root, PanelType.settings));
        BuildDev(Panel(root, PanelType.dev));

        BuildLevelError();
        return canvas;
    }

    static Transform Panel(Transform parent, PanelType type)
    {
        var r = UiKit.Fill("pan_" + type, parent);
        r.sceneObject.AddComponent<PanelTypeHolder>().panelType = type;
        return r.transform;
    }

    static PanelManager? Manager => PanelManager.manager;

    static void BuildLevel(Transform p)
    {
        var caption = UiKit.Label("Level Caption", p, "LEVEL 1", 68, UiKit.Paper);
        caption.At(0.5f, 1f, 0, -150, 560, 96);
        caption.sceneObject.AddComponent<GetCurrentLevel>().textType = GetCurrentLevel.TextType.level;
    }

    static void BuildCoins(Transform p)
    {
        var pill = UiKit.Image("Coins", p, Sprite.RoundedRect(38f), UiKit.Pill);
        pill.At(1f, 1f, -28, -36, 236, 76);
        var coin = UiKit.Image("Coin", pill.transform, Sprite.coin, UiKit.Gold);
        coin.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(64, 64));
        coin.preserveAspect = true;
        var amount = UiKit.Label("Amount", pill.transform, "0", 44, UiKit.Paper, TextAnchor.MiddleRight);
        amount.rectTransform.Stretch(80, 6, 22, 6);
        pill.sceneObject.AddComponent<CoinsDisplay>().amount = amount;
    }

    static void BuildMenu(Transform p)
    {
        // the whole screen is the tap-to-start control; the small buttons lie on top of it
        var catcher = UiKit.Image("Tap To Start", p, null, new Color(0, 0, 0, 0), catchesTaps: true);
        catcher.rectTransform.Stretch();
        var start = catcher.sceneObject.AddComponent<Button>();
        start.transition = Selectable.Transition.None;
        start.onClick.AddListener(() => Manager?.StartGame());

        var title = UiKit.Label("Title", p, "QUARTER TIME", 92, UiKit.Paper);
        title.At(0.5f, 0.74f, 0, 0, 680, 120);
        var tag = UiKit.Label("Tagline", p, "SLOW TIME. AIM. SHOOT.", 34, UiKit.Gold);
        tag.At(0.5f, 0.74f, 0, -86, 640, 50);

        var prompt = UiKit.Rect("Prompt", p);
        prompt.SetAnchored(0.5f, 0.22f, Vector2.Zero, new Vector2(560, 200));
        var hand = UiKit.Image("Hand", prompt.transform, Sprite.hand, UiKit.Paper);
        hand.At(0.5f, 1f, 0, -10, 110, 110);
        hand.preserveAspect = true;
        var handShadow = hand.sceneObject.AddComponent<Shadow>();
        handShadow.effectColor = new Color(0, 0, 0, 0.3f);
        handShadow.effectDistance = new Vector2(0, -5);
        var tap = UiKit.Label("Tap Text", prompt.transform, "TAP TO START", 60, UiKit.Paper);
        tap.At(0.5f, 0f, 0, 10, 560, 80);
        prompt.sceneObject.AddComponent<UiPulse>();

        var gear = UiKit.IconButton("Settings Button", p, Sprite.gear, UiKit.Pill, () => Manager?.SettingsPanel());
        gear.At(0f, 1f, 28, -36, 84, 84);
        var dev = UiKit.Button("Dev Button", p, "DEV", UiKit.Pill, null, () => Manager?.DevPanel(), fontSize: 30);
        dev.At(0f, 1f, 28, -136, 110, 64);
        dev.sceneObject.AddComponent<DisableOnRelease>();
    }

    static void BuildGame(Transform p)
    {
        // the HUD (ammunition, the ultimate button) is added here by its own builder
        var hint = UiKit.Label("Hint", p, "TAP TO SHOOT", 46, UiKit.Paper);
        hint.At(0.5f, 0.16f, 0, 0, 600, 70);
        hint.sceneObject.AddComponent<UiHint>();
    }

    static Transform Backdrop(Transform p, Color color)
    {
        var dim = UiKit.Image("Backdrop", p, null, color, catchesTaps: true);
        dim.rectTransform.Stretch();
        return dim.transform;
    }

    static void BuildWin(Transform p)
    {
        Backdrop(p, UiKit.Backdrop);
        UiKit.Glow("Glow", p, 0.5f, 0.6f, 0, 120, 620, new Color(1f, 0.85f, 0.3f, 0.07f));
        for (int i = -1; i <= 1; i++)
        {
            float size = i == 0 ? 190 : 140;
            var star = UiKit.Image("Star", p, Sprite.star, UiKit.Gold);
            star.At(0.5f, 0.6f, i * 170, i == 0 ? 150 : 110, size, size);
            star.preserveAspect = true;
            var sh = star.sceneObject.AddComponent<Shadow>();
            sh.effectColor = UiKit.Darker(UiKit.Gold, 0.55f);
            sh.effectDistance = new Vector2(0, -8);
        }
        var caption = UiKit.Label("Win Caption", p, "LEVEL 1 COMPLETED!", 76, UiKit.Paper);
        caption.At(0.5f, 0.6f, 0, -70, 660, 200);
        caption.sceneObject.AddComponent<GetCurrentLevel>().textType = GetCurrentLevel.TextType.levelCompleted;
        var next = UiKit.Button("Next Level", p, "NEXT LEVEL", UiKit.Green, Sprite.Icon(SpriteShape.Play), () => Manager?.NextScene());
        next.At(0.5f, 0.24f, 0, 0, 460, 120);
        next.sceneObject.AddComponent<UiPulse>().amplitude = 0.035f;
    }

    static void BuildLose(Transform p)
    {
        Backdrop(p, new Color(0.2f, 0.03f, 0.06f, 0.62f));
        var disc = UiKit.Image("Skull Disc", p, Sprite.circle, UiKit.Red);
        disc.At(0.5f, 0.6f, 0, 150, 210, 210);
        var sh = disc.sceneObject.AddComponent<Shadow>();
        sh.effectColor = UiKit.Darker(UiKit.Red, 0.5f);
        sh.effectDistance = new Vector2(0, -8);
        var skull = UiKit.Image("Skull", disc.transform, Sprite.skull, UiKit.Paper);
        skull.rectTransform.Stretch(42, 42, 42, 42);
        skull.preserveAspect = true;
        var caption = UiKit.Label("Lose Caption", p, "LEVEL 1 FAILED!", 76, UiKit.Paper);
        caption.At(0.5f, 0.6f, 0, -70, 660, 200);
        caption.sceneObject.AddComponent<GetCurrentLevel>().textType = GetCurrentLevel.TextType.levelFailed;
        var retry = UiKit.Button("Retry", p, "RETRY", UiKit.Blue, Sprite.Icon(SpriteShape.Retry), () => Manager?.ReloadScene());
        retry.At(0.5f, 0.24f, 0, 0, 420, 120);
        retry.sceneObject.AddComponent<UiPulse>().amplitude = 0.035f;
    }

    static Transform Sheet(Transform p, string title, float height)
    {
        Backdrop(p, UiKit.Backdrop);
        var card = UiKit.Card("Card", p, UiKit.Paper);
        card.At(0.5f, 0.5f, 0, 0, 620, height);
        var head = UiKit.Label("Title", card.transform, title, 56, UiKit.Ink, outline: false, shadow: false);
        head.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(-60, 70));
        return card.transform;
    }

    static void BuildSettings(Transform p)
    {
        var card = Sheet(p, "SETTINGS", 440);
        var row = UiKit.Rect("Vibration", card);
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(-80, 100));
        var label = UiKit.Label("Label", row.transform, "VIBRATION", 40, UiKit.Ink, TextAnchor.MiddleLeft, outline: false, shadow: false);
        label.rectTransform.Stretch(0, 0, 200, 0);
        var toggle = UiKit.Button("Toggle", row.transform, "ON", UiKit.Green, null, () => { }, fontSize: 36);
        toggle.rectTransform().Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(170, 84));
        var v = toggle.sceneObject.AddComponent<HapticsToggle>();
        v.caption = toggle.sceneObject.GetComponentInChildren<Text>();
        v.background = toggle.sceneObject.GetComponent<Image>();
        toggle.onClick.AddListener(v.Flip);

        var close = UiKit.Button("Close", card, "CLOSE", UiKit.Blue, null, () => Manager?.MenuPanel());
        close.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(360, 110));
    }

    static void BuildDev(Transform p)
    {
        var card = Sheet(p, "DEVELOPER", 700);
        var label = UiKit.Label("Label", card, "SAVED LEVEL INDEX", 34, UiKit.InkSoft, outline: false, shadow: false);
        label.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(-80, 50));

        var fieldBg = UiKit.Image("Level Field", card, Sprite.RoundedRect(24f), Color.FromHex("#EEF1F8"), catchesTaps: true);
        fieldBg.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(360, 100));
        var fieldText = UiKit.Label("Text", fieldBg.transform, "", 52, UiKit.Ink, outline: false, shadow: false);
        fieldText.rectTransform.Stretch(20, 6, 20, 6);
        var placeholder = UiKit.Label("Placeholder", fieldBg.transform, "0", 52, new Color(0.1f, 0.12f, 0.2f, 0.3f), outline: false, shadow: false);
        placeholder.rectTransform.Stretch(20, 6, 20, 6);
        var field = fieldBg.sceneObject.AddComponent<InputField>();
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 6;
        field.caretColor = UiKit.Ink;
        field.text = SA.SaveData.level.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var feedback = UiKit.Label("Feedback", card, "Plays from the next load", 28, UiKit.InkSoft, outline: false, shadow: false);
        feedback.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -316), new Vector2(-80, 50));

        var dev = card.sceneObject.AddComponent<DevPanel>();
        dev.ipf = field;
        dev.feedback = feedback;

        var set = UiKit.Button("Set Level", card, "SET LEVEL", UiKit.Green, null, dev.Call);
        set.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 176), new Vector2(400, 104));
        var close = UiKit.Button("Close", card, "CLOSE", UiKit.Blue, null, () => Manager?.MenuPanel());
        close.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(400, 104));
    }

    static void BuildLevelError()
    {
        var canvas = UiKit.Canvas("Level Error Canvas", 900);
        var view = UiKit.Fill("Level Error", canvas.transform);
        Backdrop(view.transform, new Color(0.05f, 0.02f, 0.04f, 0.85f));
        var card = UiKit.Card("Card", view.transform, Color.FromHex("#FFF3F3"));
        card.At(0.5f, 0.5f, 0, 0, 660, 900);
        var head = UiKit.Label("Title", card.transform, "THIS LEVEL CANNOT BE PLAYED", 44, UiKit.Red, outline: false, shadow: false);
        head.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-60, 110));
        var msg = UiKit.Label("Message", card.transform, "", 26, UiKit.Ink, TextAnchor.UpperLeft, outline: false, shadow: false);
        msg.bestFit = true;
        msg.resizeTextMinSize = 12;
        msg.rectTransform.Stretch(36, 180, 36, 170);
        var v = canvas.AddComponent<LevelErrorView>();
        var wayOn = UiKit.Button("Way On", card.transform, "GO TO LEVEL 1", UiKit.Green, Sprite.Icon(SpriteShape.Play), v.GoOn, fontSize: 40);
        wayOn.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(480, 110));
        v.view = view.sceneObject;
        v.message = msg;
        v.wayOn = wayOn;
        v.wayOnCaption = wayOn.sceneObject.GetComponentInChildren<Text>();
        view.sceneObject.SetActive(false);
    }

    static RectTransform rectTransform(this Component c) => c.sceneObject.GetComponent<RectTransform>()!;
}

/// <summary>The settings panel's vibration switch (haptics on or off for this run).</summary>
public class HapticsToggle : Component
{
    public Text? caption;
    public Image? background;

    protected override void OnEnable() => Show();

    public void Flip()
    {
        var o = SA.Settings.otherSettings;
        o.haptics = !o.haptics;
        Show();
    }

    void Show()
    {
        bool on = SA.Settings.otherSettings.haptics;
        if (caption != null) caption.text = on ? "ON" : "OFF";
        if (background != null) background.color = on ? UiKit.Green : Color.FromHex("#9AA1B5");
    }
}

/// <summary>A hint that shows for a moment when its panel opens, then fades away (real time).</summary>
public class UiHint : Component
{
    public float showFor = 1.6f;
    public float fadeFor = 0.5f;
    Text? _text;
    Color _color;
    float _t;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        if (_text != null) _color = _text.color;
    }

    protected override void OnEnable()
    {
        _t = 0f;
        if (_text != null) _text.color = _color;
    }

    protected override void LateUpdate()
    {
        if (_text == null || _t > showFor + fadeFor) return;
        _t += Time.unscaledDeltaTime;
        float a = _t <= showFor ? 1f : 1f - MathX.Clamp01((_t - showFor) / fadeFor);
        _text.color = _color.WithAlpha(_color.a * a);
    }
}
