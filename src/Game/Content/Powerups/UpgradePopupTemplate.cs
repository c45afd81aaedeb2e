using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Content.Powerups;

/// <summary>
/// The upgrade panel of the game scene: a canvas above the game's panels holding the caption "CHOOSE A POWER" and
/// a row of upgrade buttons (cards with a picture and a caption per ability), all at scale zero until an upgrade
/// area pops them up.
/// </summary>
public static class UpgradePopupTemplate
{
    public const string Name = "Upgrade Popup";
    public const string Caption = "CHOOSE A POWER";
    /// <summary>Upgrade buttons in the row: the most abilities one upgrade area can offer.</summary>
    public const int ButtonCount = 3;
    /// <summary>Above the game's panels, below the fade.</summary>
    const int SortingOrder = 40;
    const float CardWidth = 206f, CardHeight = 272f, CardSpacing = 224f;

    public static void RegisterGameScenePart() => GameScenes.AddGameScenePart(Name, () => Build());

    /// <summary>Builds the panel with its <see cref="UpgradePopupScript"/>.</summary>
    public static UpgradePopupScript Build()
    {
        var canvas = UiKit.Canvas(Name, SortingOrder);
        var popup = canvas.AddComponent<UpgradePopupScript>();
        var root = UiKit.Fill("Upgrade Root", canvas.transform);

        var holder = UiKit.Rect("Text Holder", root.transform);
        holder.SetAnchored(0.5f, 0.5f, new Vector2(0, 320), new Vector2(640, 90));
        var caption = UiKit.Label("Caption", holder.transform, Caption, 58, UiKit.Gold);
        caption.rectTransform.Stretch();
        popup.textHolder = holder.sceneObject;

        var buttons = new PowerupScript[ButtonCount];
        for (int k = 0; k < ButtonCount; k++)
        {
            float x = (k - (ButtonCount - 1) * 0.5f) * CardSpacing;
            buttons[k] = Card(root.transform, k, x);
        }
        popup.upgradeButtons = buttons;
        return popup;
    }

    static PowerupScript Card(Transform parent, int k, float x)
    {
        var card = UiKit.Card("Upgrade Button " + (k + 1), parent, UiKit.Paper, 30f);
        card.rectTransform.SetAnchored(0.5f, 0.5f, new Vector2(x, 110), new Vector2(CardWidth, CardHeight));
        var pictures = UiKit.Rect("Pictures", card.transform);
        pictures.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(160, 160));
        var text = UiKit.Label("Powerup Text", card.transform, "", 34, UiKit.Ink, TextAnchor.MiddleCenter, outline: false, shadow: false);
        text.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(-20, 80));

        var click = card.sceneObject.AddComponent<ButtonClick>();
        click.singleClick = false;
        click.enabled = false;
        var p = card.sceneObject.AddComponent<PowerupScript>();
        p.powerupText = text;
        p.powerupTexts = PowerupPictures.Captions;
        p.powerupImages = PowerupPictures.Build(pictures.transform);
        p.buttonClick = click;
        click.onClick.AddListener(p.SetAbility);
        return p;
    }
}
