using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Content;

/// <summary>
/// The in-level HUD: the <see cref="SettingsScript"/> on an always-active "HUD" object, the magazine frame with
/// one bullet icon per shot (top left), the ultimate button with its charge ring and one picture per form
/// (bottom right), the tutorial's pointers at the button, and the money counter. In the game scene the HUD's
/// pieces sit in the game panel, so they show during level play only, and the money counter is the coin pill's
/// figure, which then counts up at the finish.
/// </summary>
public static class HudTemplate
{
    public const string HudName = "HUD";
    public const string ElementsName = "HUD Elements";
    public const string GamePanelName = "pan_game";
    public const string CoinsPanelName = "pan_coins";

    /// <summary>Bullet icons in the row; the magazine should not hold more shots than this.</summary>
    public const int BulletIcons = 5;

    public static readonly Color ButtonBack = new(0.08f, 0.1f, 0.2f, 0.82f);
    public static readonly Color RingColor = UiKit.Gold;

    /// <summary>
    /// Registers the HUD as a part of the game scene (replacing the bare tuning object of the player's part).
    /// The HUD moves into the game panel, and takes over the coin pill's figure, when the scene's build ends.
    /// </summary>
    public static void RegisterGameScenePart() =>
        GameScenes.AddGameScenePart(PlayerTemplate.HudPartName, () =>
        {
            var holder = new SceneObject(ElementsName) { layer = Layers.UI }.AddComponent<RectTransform>();
            var hud = Build(holder.transform, null);
            hud.sceneObject.AddComponent<HudDock>().elements = holder.sceneObject;
        });

    /// <summary>
    /// Builds the HUD: the HUD object with its <see cref="SettingsScript"/> at the scene root and its pieces under
    /// <paramref name="uiParent"/> (a full-screen element inside a canvas). With no <paramref name="moneyText"/> a
    /// money figure of its own is added at the top right.
    /// </summary>
    public static SettingsScript Build(Transform uiParent, Text? moneyText)
    {
        var obj = new SceneObject(HudName);
        var s = obj.AddComponent<SettingsScript>();

        BuildBullets(uiParent, s);
        BuildUltiButton(uiParent, s);
        if (moneyText == null)
        {
            var pill = UiKit.Image("Money", uiParent, Sprite.RoundedRect(38f), UiKit.Pill);
            pill.At(1f, 1f, -28, -36, 236, 76);
            var coin = UiKit.Image("Coin", pill.transform, Sprite.coin, UiKit.Gold);
            coin.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(64, 64));
            coin.preserveAspect = true;
            moneyText = UiKit.Label("Amount", pill.transform, "0", 44, UiKit.Paper, TextAnchor.MiddleRight);
            moneyText.rectTransform.Stretch(80, 6, 22, 6);
        }
        s.moneyText = moneyText;
        return s;
    }

    /// <summary>A canvas holding a full-screen element, for a HUD that stands on its own (tests, demos).</summary>
    public static Transform StandaloneCanvas()
    {
        var canvas = UiKit.Canvas("HUD Canvas", 20);
        return UiKit.Fill("HUD Root", canvas.transform).transform;
    }

    static void BuildBullets(Transform parent, SettingsScript s)
    {
        var frame = UiKit.Image("Bullet Full", parent, Sprite.RoundedRect(38f), UiKit.Pill);
        var rt = frame.rectTransform;
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(28 + 170, -36 - 38), new Vector2(340, 76));
        var mag = UiKit.Image("Magazine", frame.transform, Sprite.magazine, UiKit.Paper);
        mag.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 60));
        mag.preserveAspect = true;
        var icons = new SceneObject[BulletIcons];
        for (int k = 0; k < BulletIcons; k++)
        {
            var b = UiKit.Image("Bullet " + (k + 1), frame.transform, Sprite.bullet, UiKit.Gold);
            b.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(96 + k * 50, 0), new Vector2(40, 60));
            b.preserveAspect = true;
            var sh = b.sceneObject.AddComponent<Shadow>();
            sh.effectColor = new Color(0, 0, 0, 0.35f);
            sh.effectDistance = new Vector2(0, -3);
            icons[k] = b.sceneObject;
        }
        s.bulletFull = frame.sceneObject;
        s.bullets = icons;
    }

    static readonly SpriteShape[] FormIcons = [SpriteShape.Crosshair, SpriteShape.Snake, SpriteShape.Bone];

    static void BuildUltiButton(Transform parent, SettingsScript s)
    {
        var holder = UiKit.Rect("Ulti", parent);
        holder.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-122, 142), new Vector2(164, 164));

        var bg = UiKit.Image("Ulti Background", holder.transform, Sprite.circle, Color.White, catchesTaps: true);
        bg.rectTransform.Stretch();
        var sh = bg.sceneObject.AddComponent<Shadow>();
        sh.effectColor = new Color(0, 0, 0, 0.3f);
        sh.effectDistance = new Vector2(0, -7);
        var button = bg.sceneObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(UseUltimate);

        var ring = UiKit.Image("Ulti Fill", holder.transform, Sprite.Ring(0.16f), Color.White);
        ring.rectTransform.Stretch(4, 4, 4, 4);
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillAmount = 1f;

        var images = new SceneObject[FormIcons.Length];
        var icons = new Image[FormIcons.Length];
        for (int k = 0; k < FormIcons.Length; k++)
        {
            var pic = UiKit.Fill("Ulti Image " + (CharacterTypes)k, holder.transform, 38f);
            var icon = UiKit.Image("Icon", pic.transform, Sprite.Icon(FormIcons[k]), Color.White);
            icon.rectTransform.Stretch();
            icon.preserveAspect = true;
            pic.sceneObject.SetActive(k == 0);
            images[k] = pic.sceneObject;
            icons[k] = icon;
        }

        // the tutorial's pointers at the button, hidden until it shows them
        var show = UiKit.Image("Ulti Show", holder.transform, Sprite.Ring(0.12f), UiKit.Gold.WithAlpha(0.8f));
        show.rectTransform.Stretch(-26, -26, -26, -26);
        show.sceneObject.SetActive(false);
        var hand = UiKit.Image("Ulti Hand", holder.transform, Sprite.hand, UiKit.Paper);
        hand.rectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(-30, 10), new Vector2(110, 110));
        hand.preserveAspect = true;
        hand.sceneObject.SetActive(false);

        s.ultiGO = holder.sceneObject;
        s.ultiButton = button;
        s.background = bg;
        s.fillbarUlti = ring;
        s.ultiImages = images;
        s.icons = icons;
        s.ultiShowImage = show;
        s.ultiHand = hand;

        s.backgroundNormal = ButtonBack;
        s.backgroundHalfAlpha = ButtonBack.WithAlpha(0.4f);
        s.fillNormal = RingColor;
        s.fillHalfAlpha = RingColor.WithAlpha(0.45f);
        s.iconNormal = UiKit.Paper;
        s.iconHalfAlpha = UiKit.Paper.WithAlpha(0.45f);
        bg.color = s.backgroundNormal;
        ring.color = s.fillNormal;
        foreach (var i in icons) i.color = s.iconNormal;
    }

    static void UseUltimate()
    {
        var shooter = PlayerScript.Instance?.shooter;
        shooter?.UseUlti();
    }
}

/// <summary>
/// Moves the HUD's pieces into the game panel once the game scene is built, and makes the coin pill's figure the
/// money counter (the pill's own display stands down, so the count-up at the finish is not overwritten).
/// </summary>
public class HudDock : Component
{
    public SceneObject? elements;

    protected override void Awake()
    {
        var settings = GetComponent<SettingsScript>();
        var panel = SceneObject.FindIncludingInactive(HudTemplate.GamePanelName);
        if (elements != null && panel != null)
        {
            var rt = elements.GetComponent<RectTransform>();
            elements.transform.SetParent(panel.transform, worldPositionStays: false);
            rt?.Stretch();
            elements.layer = Layers.UI;
        }
        else if (elements != null)
        {
            // no game panel in this scene: the HUD keeps a canvas of its own
            var root = HudTemplate.StandaloneCanvas();
            elements.transform.SetParent(root, worldPositionStays: false);
            elements.GetComponent<RectTransform>()?.Stretch();
        }

        var coins = SceneObject.FindIncludingInactive(HudTemplate.CoinsPanelName);
        var display = coins?.GetComponentInChildren<CoinsDisplay>(includeInactive: true);
        if (settings == null || display?.amount == null) return;
        var own = settings.moneyText;
        settings.moneyText = display.amount;
        display.enabled = false;
        own?.transform.parent?.sceneObject.SetActive(false);
    }
}
