/*
 * Builds each ability's picture as its own small tree of UI images: a disc and a rim stretched
 * over the parent, then the ability's symbol pieced together from primitive sprites. Build walks
 * the abilities in value order, and Draw picks the symbol, placing each piece through Shape.
 * Captions, Colors and the array Build returns share one index, ability value − 1, so their order
 * and length must stay in step with the Abilities values. The pictures come back inactive, so
 * nothing is seen until a caller activates one.
 */
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Content.Powerups;

/// <summary>
/// The picture and caption of each ability, drawn by the game from plain shapes on a coloured disc: a spear, a
/// flame, a snowflake, a blast, a bouncing shot and a fan of three bullets.
/// </summary>
public static class PowerupPictures
{
    /// <summary>Captions, indexed by ability value − 1.</summary>
    public static readonly string[] Captions = ["PIN THEM ALL", "FIRE", "ICE", "EXPLODE", "RICOCHET", "TRIPLE SHOT"];

    /// <summary>Disc colour of each ability, indexed by ability value − 1.</summary>
    public static readonly Color[] Colors =
    [
        Color.FromHex("#5B7CFA"), Color.FromHex("#FF6B2C"), Color.FromHex("#2FB8F0"),
        Color.FromHex("#F0384F"), Color.FromHex("#9B5CFF"), Color.FromHex("#22B866"),
    ];

    static readonly Color Wood = Color.FromHex("#8B5A2B");
    static readonly Color Steel = Color.FromHex("#E8EEF6");
    static readonly Color FlameRed = Color.FromHex("#FF3D1F");
    static readonly Color FlameOrange = Color.FromHex("#FF9A1F");
    static readonly Color FlameYellow = Color.FromHex("#FFE14D");
    static readonly Color IceWhite = Color.FromHex("#F2FCFF");
    static readonly Color Blast = Color.FromHex("#FFD23F");

    /// <summary>Builds the six pictures under <paramref name="parent"/>, each filling it, all hidden.</summary>
    public static SceneObject[] Build(Transform parent)
    {
        // The caption count sets how many pictures are made, so a caption added without a matching
        // colour makes Colors[k] throw.
        var list = new SceneObject[Captions.Length];
        for (int k = 0; k < list.Length; k++)
        {
            // Ability values start at 1 here: k = 0 gives the spear and k = 5 the three bullets.
            var ab = (Abilities)(k + 1);
            var root = UiKit.Fill("Picture " + ab, parent);
            var disc = UiKit.Image("Disc", root.transform, Sprite.circle, Colors[k]);
            disc.rectTransform.Stretch();
            var rim = UiKit.Image("Rim", root.transform, Sprite.Ring(0.07f), UiKit.Darker(Colors[k], 0.7f));
            rim.rectTransform.Stretch();
            Draw(ab, root.transform);
            root.sceneObject.SetActive(false);
            list[k] = root.sceneObject;
        }
        return list;
    }

    /// <summary>A shape centred at (x, y) in a 100 × 100 box around the picture's centre, turned by <paramref name="deg"/>.</summary>
    static Image Shape(Transform parent, Sprite sprite, Color c, float x, float y, float w, float h, float deg = 0f)
    {
        var img = UiKit.Image("Shape", parent, sprite, c);
        // Position and size are fixed units from the parent's centre, so a larger or smaller
        // parent resizes the disc and rim but not the symbol.
        img.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        if (deg != 0f) img.transform.localRotation = MathX.Euler(0f, 0f, deg);
        return img;
    }

    static readonly Sprite Bar = Sprite.RoundedRect(6f);

    /// <summary>
    /// Pieces are added back to front, so reordering calls changes what covers what. An ability
    /// without a case gets a bare disc and rim.
    /// </summary>
    static void Draw(Abilities ab, Transform t)
    {
        switch (ab)
        {
            case Abilities.PinThemAll:
                Shape(t, Bar, Wood, -8, -8, 14, 110, -45f);
                // Left unturned because the shaft runs diagonally: the corner at (41, 41) already
                // points along it.
                Shape(t, Sprite.rectangle, Steel, 26, 26, 30, 30, 0f);   // the head, a diamond
                Shape(t, Sprite.rectangle, Steel, 30, 30, 22, 22, 45f);
                Shape(t, Bar, Steel, -40, -40, 30, 8, 45f);             // the fins
                Shape(t, Bar, Steel, -40, -40, 8, 30, 45f);
                break;
            case Abilities.Fire:
                // The turned square's upper corner reaches y = 12 + 36.8, about 49, above the
                // circle's top at 29, which gives the flame its tip.
                Shape(t, Sprite.rectangle, FlameRed, 0, 12, 52, 52, 45f);
                Shape(t, Sprite.circle, FlameRed, 0, -8, 74, 74);
                Shape(t, Sprite.rectangle, FlameOrange, 0, 4, 36, 36, 45f);
                Shape(t, Sprite.circle, FlameOrange, 0, -14, 52, 52);
                Shape(t, Sprite.circle, FlameYellow, 0, -20, 28, 28);
                break;
            case Abilities.Ice:
                // Three full-length bars at 0, 60 and 120 degrees make the six arms.
                for (int k = 0; k < 3; k++)
                {
                    float a = k * 60f;
                    Shape(t, Bar, IceWhite, 0, 0, 12, 104, a);
                    // the little branches near both tips
                    for (int s = -1; s <= 1; s += 2)
                    {
                        // An unturned bar stands upright, so its direction is a + 90 degrees: for
                        // k = 0 the branches sit at (0, 34) and (0, −34).
                        float r = 34f * s, rad = (a + 90f) * MathX.Deg2Rad;
                        float bx = r * MathF.Cos(rad), by = r * MathF.Sin(rad);
                        Shape(t, Bar, IceWhite, bx, by, 8, 30, a + 45f);
                        Shape(t, Bar, IceWhite, bx, by, 8, 30, a - 45f);
                    }
                }
                Shape(t, Sprite.circle, IceWhite, 0, 0, 22, 22);
                break;
            case Abilities.Explode:
                Shape(t, Sprite.Icon(SpriteShape.Star), FlameOrange, 0, 0, 108, 108);
                Shape(t, Sprite.Icon(SpriteShape.Star), Blast, 0, 0, 70, 70, 18f);
                Shape(t, Sprite.circle, Color.White, 0, 0, 26, 26);
                break;
            case Abilities.Ricochet:
                // The two bars form a V: their lower ends meet near (0, −25), under the ring, and
                // their upper ends reach about (−40, 37) and (42, 37), where the discs sit.
                Shape(t, Bar, Color.White, -18, 6, 12, 76, 35f);
                Shape(t, Bar, Color.White, 20, 6, 12, 76, -35f);
                Shape(t, Sprite.Ring(0.28f), Blast, 0, -26, 30, 30);
                Shape(t, Sprite.circle, Blast, 40, 38, 22, 22);
                Shape(t, Sprite.circle, Blast, -40, 38, 14, 14);
                break;
            case Abilities.MultipleBullet:
                Shape(t, Sprite.bullet, Blast, -26, -4, 40, 70, 20f);
                Shape(t, Sprite.bullet, Blast, 26, -4, 40, 70, -20f);
                Shape(t, Sprite.bullet, Color.White, 0, 4, 44, 78);
                break;
        }
    }
}
