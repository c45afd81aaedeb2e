using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Content.Enemies;

/// <summary>
/// The enemy's health bar: a small world-space canvas over the head with a dark rounded frame, the yellow bar
/// behind and the red bar in front, both full and filled from the left.
/// </summary>
public static class HealthBarTemplate
{
    public const string Name = "Health Bar";
    /// <summary>The bar's size in canvas units, and world units per canvas unit.</summary>
    public static readonly Vector2 Size = new(130f, 22f);
    public const float WorldScale = 0.0105f;
    public static readonly Color Frame = new(0.08f, 0.09f, 0.16f, 0.85f);
    public static readonly Color Red = Color.FromHex("#FF3B4E");
    public static readonly Color Yellow = Color.FromHex("#FFD23F");

    /// <summary>Builds the bar under the enemy <paramref name="enemy"/>, <paramref name="height"/> above its feet.</summary>
    public static EnemyHealthBar Build(Transform enemy, float height)
    {
        var bar = new SceneObject(Name, enemy);
        bar.transform.localPosition = new Vector3(0f, height, 0f);
        var canvas = bar.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 2;
        bar.GetComponent<RectTransform>()!.sizeDelta = Size;
        bar.transform.localScale = new Vector3(WorldScale);

        var frame = UiKit.Image("Frame", bar.transform, Sprite.RoundedRect(11f), Frame);
        frame.rectTransform.Stretch(-4, -4, -4, -4);
        var yellow = Filled("Yellow", bar.transform, Yellow);
        var red = Filled("Red", bar.transform, Red);

        var script = bar.AddComponent<EnemyHealthBar>();
        script.healthBar = red;
        script.healthBarYellow = yellow;
        return script;
    }

    static Image Filled(string name, Transform parent, Color color)
    {
        var img = UiKit.Image(name, parent, Sprite.RoundedRect(8f), color);
        img.rectTransform.Stretch();
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = (int)Image.OriginHorizontal.Left;
        img.fillAmount = 1f;
        return img;
    }
}
