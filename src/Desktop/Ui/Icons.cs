/*
 * Draws one icon per call to Draw, which stores the target rectangle and tint in static fields and
 * then runs the code for the shape. Small helpers turn unit-square coordinates into that
 * rectangle's and pass them to UiPainter, so the shape methods can be written in unit-square
 * numbers. The static fields serve one call at a time, so icons must be drawn one after another.
 * Later shapes cover earlier ones, which makes the order of lines within an icon matter.
 */
using System.Numerics;
using QuarterTime.Engine;
using Color = QuarterTime.Engine.Color;

namespace QuarterTime.Desktop;

/// <summary>
/// The built-in icons, each designed in a unit square (origin bottom left, y up) and drawn from simple filled
/// shapes in shades of the image colour, so one tint colours the whole icon.
/// </summary>
internal static class Icons
{
    static RectF _r;
    static Color _c;

    /// <summary>
    /// For a rectangle at (10, 20) of 40 by 40, P(0.5, 0.25) is (30, 30).
    /// </summary>
    static Vector2 P(float x, float y) => new(_r.x + x * _r.width, _r.y + y * _r.height);
    /// <summary>
    /// Lengths follow the width alone, so in a rectangle that is not square, circles stay round
    /// while positions stretch.
    /// </summary>
    static float S(float v) => v * _r.width;
    static Color Shade(float k) => new(_c.r * k, _c.g * k, _c.b * k, _c.a);
    /// <summary>
    /// Moves each channel the fraction k of the way to white: 0.4 with k 0.25 becomes 0.55. Alpha
    /// is kept.
    /// </summary>
    static Color Light(float k) => new(_c.r + (1f - _c.r) * k, _c.g + (1f - _c.g) * k, _c.b + (1f - _c.b) * k, _c.a);
    /// <summary>
    /// Ignores the tint apart from its alpha, so eye sockets and outlines stay dark in any colour.
    /// </summary>
    static Color Dark => new(0.12f, 0.1f, 0.12f, _c.a);

    static void Circle(float x, float y, float r, Color c) => UiPainter.Circle(P(x, y), S(r), c);
    static void Box(float x0, float y0, float x1, float y1, float radius, Color c) =>
        UiPainter.RoundedRect(new RectF(_r.x + x0 * _r.width, _r.y + y0 * _r.height, (x1 - x0) * _r.width, (y1 - y0) * _r.height), S(radius), c);
    static void Turned(float x, float y, float hw, float hh, float deg, float radius, Color c) =>
        UiPainter.TurnedBox(P(x, y), S(hw), S(hh), deg, S(radius), c);
    static void Tri(float x0, float y0, float x1, float y1, float x2, float y2, Color c) =>
        UiPainter.Triangle(P(x0, y0), P(x1, y1), P(x2, y2), c);
    static void Line(float x0, float y0, float x1, float y1, float w, Color c) => UiPainter.Stroke(P(x0, y0), P(x1, y1), S(w), c);
    /// <summary>
    /// The thickness is passed on unscaled: it is a fraction of the radius, not a unit-square
    /// length, and Retry's arithmetic relies on that. Angles are in degrees.
    /// </summary>
    static void Ring(float x, float y, float r, float thickness, Color c, float from = 0f, float to = 360f) =>
        UiPainter.RingShape(P(x, y), S(r), S(r), thickness, c, from, to);

    public static void Draw(SpriteShape shape, RectF r, Color c)
    {
        _r = r; _c = c;
        switch (shape)
        {
            case SpriteShape.Coin: Coin(); break;
            case SpriteShape.Bullet: Bullet(); break;
            case SpriteShape.Magazine: Magazine(); break;
            case SpriteShape.Gear: Gear(); break;
            case SpriteShape.Hand: Hand(); break;
            case SpriteShape.Arrow: Arrow(); break;
            case SpriteShape.Skull: Skull(); break;
            case SpriteShape.Star: Star(); break;
            case SpriteShape.Crosshair: Crosshair(); break;
            case SpriteShape.Bone: Bone(); break;
            case SpriteShape.Snake: Snake(); break;
            case SpriteShape.Play: Tri(0.25f, 0.12f, 0.25f, 0.88f, 0.88f, 0.5f, _c); break;
            case SpriteShape.Retry: Retry(); break;
            case SpriteShape.Check: Check(); break;
            case SpriteShape.Cross: Line(0.18f, 0.18f, 0.82f, 0.82f, 0.18f, _c); Line(0.18f, 0.82f, 0.82f, 0.18f, 0.18f, _c); break;
            // Two arcs opening to the right; 0.22 * 0.3 and 0.38 * 0.2 make them about equally
            // thick, 0.066 and 0.076.
            case SpriteShape.Speaker: Speaker(); Ring(0.52f, 0.5f, 0.22f, 0.3f, _c, -45f, 45f); Ring(0.52f, 0.5f, 0.38f, 0.2f, _c, -45f, 45f); break;
            case SpriteShape.SpeakerOff: Speaker(); Line(0.62f, 0.36f, 0.9f, 0.64f, 0.08f, _c); Line(0.62f, 0.64f, 0.9f, 0.36f, 0.08f, _c); break;
            case SpriteShape.Music: Music(); break;
            case SpriteShape.Lightning: Lightning(); break;
            case SpriteShape.Heart: Heart(); break;
        }
    }

    static void Coin()
    {
        Circle(0.5f, 0.47f, 0.46f, Shade(0.62f));        // edge seen below the face
        Circle(0.5f, 0.53f, 0.46f, Shade(0.8f));         // rim
        Circle(0.5f, 0.53f, 0.37f, _c);                  // face
        Ring(0.5f, 0.53f, 0.37f, 0.12f, Light(0.25f), 100f, 200f);
        Box(0.44f, 0.33f, 0.56f, 0.73f, 0.06f, Shade(0.72f)); // the stamp
        Circle(0.36f, 0.7f, 0.05f, Light(0.7f));         // shine
    }

    static void Bullet()
    {
        Box(0.34f, 0.06f, 0.66f, 0.58f, 0.03f, Shade(0.85f));  // case
        Box(0.31f, 0.04f, 0.69f, 0.13f, 0.03f, Shade(0.65f));  // rim
        Box(0.36f, 0.56f, 0.64f, 0.64f, 0.0f, Shade(0.7f));    // mouth
        Box(0.36f, 0.62f, 0.64f, 0.74f, 0.0f, _c);             // head
        Circle(0.5f, 0.74f, 0.14f, _c);
        Tri(0.36f, 0.74f, 0.64f, 0.74f, 0.5f, 0.96f, _c);
        Box(0.39f, 0.16f, 0.45f, 0.54f, 0.03f, Light(0.45f));  // shine
    }

    static void Magazine()
    {
        Turned(0.5f, 0.45f, 0.2f, 0.38f, -8f, 0.06f, Shade(0.7f));
        // Same centre and tilt as the darker box, but 0.04 smaller on each side, which leaves an
        // even border.
        Turned(0.5f, 0.45f, 0.16f, 0.34f, -8f, 0.04f, _c);
        Turned(0.47f, 0.58f, 0.1f, 0.03f, -8f, 0f, Shade(0.6f));
        Turned(0.48f, 0.47f, 0.1f, 0.03f, -8f, 0f, Shade(0.6f));
        Circle(0.53f, 0.86f, 0.07f, Light(0.5f));           // a round at the top
    }

    static void Gear()
    {
        // Eight teeth 45 degrees apart, each turned to point outwards. They reach from 0.26 to
        // 0.46 from the middle, and the disc of radius 0.35 drawn next covers their inner ends.
        // Tooth 2 sits at (0.5, 0.86), turned by 90 degrees.
        for (int i = 0; i < 8; i++) Turned(0.5f + 0.36f * MathF.Cos(i * MathF.PI / 4f), 0.5f + 0.36f * MathF.Sin(i * MathF.PI / 4f),
            0.1f, 0.09f, i * 45f, 0.02f, _c);
        Circle(0.5f, 0.5f, 0.35f, _c);
        // The hole is a darker disc, not a gap, so the background does not show through.
        Circle(0.5f, 0.5f, 0.14f, Shade(0.45f));
    }

    static void Hand()
    {
        // dark rim first, then the same shapes slightly smaller on top: an outlined hand pointing up
        for (int pass = 0; pass < 2; pass++)
        {
            // Grows each shape by 0.035 on every side in the first pass. All the rims are down
            // before any fill, so no outline shows where fingers and palm overlap.
            float g = pass == 0 ? 0.035f : 0f;
            Color col = pass == 0 ? Dark : _c;
            Box(0.40f - g, 0.42f - g, 0.56f + g, 0.97f + g, 0.08f + g, col);                 // index finger
            Box(0.27f - g, 0.06f - g, 0.79f + g, 0.55f + g, 0.13f + g, col);                 // palm
            Box(0.55f - g, 0.36f - g, 0.68f + g, 0.64f + g, 0.06f + g, col);                 // middle finger
            Box(0.66f - g, 0.33f - g, 0.79f + g, 0.6f + g, 0.06f + g, col);                  // ring finger
            Turned(0.27f, 0.38f, 0.2f + g, 0.07f + g, 45f, 0.07f + g, col);                  // thumb
        }
        Box(0.44f, 0.8f, 0.52f, 0.92f, 0.04f, Light(0.6f));                                  // nail
    }

    static void Arrow()
    {
        Tri(0.5f, 0.95f, 0.1f, 0.52f, 0.9f, 0.52f, _c);
        // The shaft runs 0.04 into the head so that no seam shows.
        Box(0.35f, 0.06f, 0.65f, 0.56f, 0.04f, _c);
    }

    static void Skull()
    {
        Circle(0.5f, 0.58f, 0.36f, _c);
        Box(0.3f, 0.12f, 0.7f, 0.42f, 0.08f, _c);
        Circle(0.36f, 0.53f, 0.1f, Dark);
        Circle(0.64f, 0.53f, 0.1f, Dark);
        Tri(0.5f, 0.43f, 0.45f, 0.33f, 0.55f, 0.33f, Dark);
        for (int i = 0; i < 3; i++) Box(0.385f + i * 0.1f, 0.12f, 0.415f + i * 0.1f, 0.26f, 0f, Dark);
    }

    static void Star()
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        var c = P(0.5f, 0.47f);
        for (int i = 0; i < 10; i++)
        {
            // Point 0 is straight up and the rest follow every 36 degrees, with outer tips at even
            // i and notches at odd.
            float a = (90f + 36f * i) * MathX.Deg2Rad;
            float rad = i % 2 == 0 ? S(0.5f) : S(0.21f);
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        // The modulo joins the last point to the first. Darkening every other triangle gives each
        // tip a light and a dark half.
        for (int i = 0; i < 10; i++) UiPainter.Triangle(c, pts[i], pts[(i + 1) % 10], i % 2 == 0 ? _c : Shade(0.85f));
    }

    static void Crosshair()
    {
        Ring(0.5f, 0.5f, 0.36f, 0.22f, _c);
        Box(0.46f, 0.0f, 0.54f, 0.26f, 0.02f, _c);
        Box(0.46f, 0.74f, 0.54f, 1.0f, 0.02f, _c);
        Box(0.0f, 0.46f, 0.26f, 0.54f, 0.02f, _c);
        Box(0.74f, 0.46f, 1.0f, 0.54f, 0.02f, _c);
        Circle(0.5f, 0.5f, 0.06f, _c);
    }

    static void Bone()
    {
        Line(0.28f, 0.28f, 0.72f, 0.72f, 0.14f, _c);
        Circle(0.2f, 0.3f, 0.1f, _c); Circle(0.3f, 0.2f, 0.1f, _c);
        Circle(0.7f, 0.8f, 0.1f, _c); Circle(0.8f, 0.7f, 0.1f, _c);
    }

    static void Snake()
    {
        // a wavy body from the tail (bottom left) to the head (top right)
        const int n = 14;
        Vector2 prev = default;
        for (int i = 0; i <= n; i++)
        {
            // Runs from 0 at the tail to 1 at the head, while the width grows from 0.06 to 0.16.
            // At 1 the point is about (0.74, 0.79), inside the head's circle, so body and head
            // join.
            float t = i / (float)n;
            float x = 0.12f + 0.62f * t, y = 0.18f + 0.5f * t + 0.12f * MathF.Sin(t * MathF.Tau * 1.2f);
            var p = new Vector2(x, y);
            if (i > 0) Line(prev.X, prev.Y, p.X, p.Y, 0.06f + 0.1f * t, _c);
            prev = p;
        }
        Circle(0.8f, 0.72f, 0.12f, _c);
        Circle(0.83f, 0.77f, 0.03f, Dark);
        // The tongue is red whatever the tint; only its alpha follows.
        Line(0.9f, 0.7f, 0.98f, 0.66f, 0.025f, new Color(0.9f, 0.2f, 0.25f, _c.a));
    }

    static void Retry()
    {
        // a turning arrow: an arc with a gap at the top right and the head at its end
        const float cx = 0.5f, cy = 0.48f, rad = 0.34f;
        // 400 degrees is 40 past a full turn: the arc covers 300 degrees and leaves the gap from
        // 40 to 100.
        Ring(cx, cy, rad, 0.36f, _c, 100f, 400f);
        // Radius of the arc's middle line: the band is 0.36 of the radius thick, so half of that,
        // 0.18, comes off. The arrowhead is centred there, at the 40 degrees where the arc ends.
        float a = 40f * MathX.Deg2Rad, mid = rad * (1f - 0.18f);
        var end = new Vector2(cx + mid * MathF.Cos(a), cy + mid * MathF.Sin(a));
        var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));     // the way the arc turns at its end
        var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tip = end + along * 0.17f;
        // Set back by 0.02 so that the head's base overlaps the end of the arc.
        var b0 = end - along * 0.02f + outward * 0.15f;
        var b1 = end - along * 0.02f - outward * 0.15f;
        Tri(tip.X, tip.Y, b0.X, b0.Y, b1.X, b1.Y, _c);
    }

    static void Check()
    {
        Line(0.16f, 0.5f, 0.4f, 0.24f, 0.16f, _c);
        Line(0.4f, 0.24f, 0.86f, 0.8f, 0.16f, _c);
    }

    static void Speaker()
    {
        // Only the body and cone; Draw adds the waves or the cross. The cone starts 0.02 inside
        // the box, which hides the joint.
        Box(0.1f, 0.36f, 0.28f, 0.64f, 0.03f, _c);
        UiPainter.Quad(P(0.26f, 0.36f), P(0.5f, 0.14f), P(0.5f, 0.86f), P(0.26f, 0.64f), _c);
    }

    static void Music()
    {
        Turned(0.3f, 0.22f, 0.13f, 0.1f, 20f, 0.1f, _c);
        Turned(0.72f, 0.3f, 0.13f, 0.1f, 20f, 0.1f, _c);
        Box(0.38f, 0.24f, 0.45f, 0.86f, 0f, _c);
        Box(0.8f, 0.32f, 0.87f, 0.94f, 0f, _c);
        UiPainter.Quad(P(0.38f, 0.74f), P(0.87f, 0.82f), P(0.87f, 0.94f), P(0.38f, 0.86f), _c);
    }

    static void Lightning()
    {
        UiPainter.Quad(P(0.55f, 0.98f), P(0.22f, 0.45f), P(0.48f, 0.45f), P(0.78f, 0.98f), _c);
        // The last corner is given twice, which makes the quad a triangle.
        UiPainter.Quad(P(0.52f, 0.55f), P(0.22f, 0.02f), P(0.78f, 0.55f), P(0.78f, 0.55f), _c);
        Tri(0.22f, 0.45f, 0.78f, 0.55f, 0.45f, 0.45f, _c);
    }

    static void Heart()
    {
        Circle(0.32f, 0.64f, 0.22f, _c);
        Circle(0.68f, 0.64f, 0.22f, _c);
        // Joins the lobes and runs down to the point. Its top corner at 0.7 stays under the notch,
        // where the two circles meet at about 0.77, so the notch remains visible.
        UiPainter.Quad(P(0.12f, 0.56f), P(0.5f, 0.1f), P(0.88f, 0.56f), P(0.5f, 0.7f), _c);
        Circle(0.28f, 0.72f, 0.06f, Light(0.6f));
    }
}
