/*
 * Scenery is built as triangles appended to the caller's LowPolyBatch; the static builders here
 * hold no state of their own. Build picks a builder by kind and turns a relative size into that
 * builder's own measure, while Tree picks one by the theme's tree style and FloatingIsland calls
 * Tree, House, Rock and Bush to dress its top. Variation comes from the DecorRandom passed in, and
 * many draws sit behind a chance or a theme test, so adding, removing or reordering a draw changes
 * whatever is built later from the same generator.
 */
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Environment;

/// <summary>The decorations a level file may place one by one (object type "decor").</summary>
public enum DecorKind { Tree, Pine, Cactus, Bush, Rock, Flowers, Fence, House, Tower, Lamp, Cloud, Ladder, Flag, Sign, Island, Palm }

/// <summary>
/// Builders of the scenery pieces. Each writes flat-shaded, vertex-coloured triangles into a
/// <see cref="LowPolyBatch"/>; positions are the piece's foot point, sizes in world units.
/// </summary>
public static class Decorations
{
    /// <summary>
    /// Scales red, green and blue but keeps alpha. A factor above 1 brightens, as the house door
    /// does with 1.1, and nothing is clamped here.
    /// </summary>
    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Any decoration by kind, about <paramref name="size"/> tall (its natural size at 1).</summary>
    public static void Build(LowPolyBatch b, DecorKind kind, Vector3 foot, float size, EnvironmentTheme th, DecorRandom rng)
    {
        // The last measure differs by kind: a height for trees, lamp, ladder and flag, a length
        // for the fence, a width for the island, and a plain scale for flowers, house, tower and
        // sign. The given point differs too: the fence starts at it and runs along +x, the cloud
        // is centred on it, and the island hangs below it. A value outside the enum adds nothing.
        switch (kind)
        {
            // This kind gives a round tree whatever the theme's tree style; the themed choice is
            // made in Tree.
            case DecorKind.Tree: RoundTree(b, foot, 3.6f * size, th, rng); break;
            case DecorKind.Pine: Pine(b, foot, 4.2f * size, th, rng); break;
            case DecorKind.Cactus: Cactus(b, foot, 2.4f * size, th, rng); break;
            case DecorKind.Palm: Palm(b, foot, 3.6f * size, th, rng); break;
            case DecorKind.Bush: Bush(b, foot, 0.8f * size, th, rng); break;
            case DecorKind.Rock: Rock(b, foot, 0.8f * size, th, rng); break;
            case DecorKind.Flowers: Flowers(b, foot, size, th, rng); break;
            case DecorKind.Fence: Fence(b, foot, 4f * size, th); break;
            case DecorKind.House: House(b, foot, size, th, rng); break;
            case DecorKind.Tower: Tower(b, foot, size, th, rng); break;
            case DecorKind.Lamp: Lamp(b, foot, 2.6f * size); break;
            case DecorKind.Cloud: Cloud(b, foot, 3f * size, th, rng); break;
            case DecorKind.Ladder: Ladder(b, foot, 4f * size, th); break;
            case DecorKind.Flag: Flag(b, foot, 2.6f * size, rng.Pick(th.roofs)); break;
            case DecorKind.Sign: Sign(b, foot, size, th); break;
            case DecorKind.Island: FloatingIsland(b, foot, 4f * size, th, rng, true); break;
        }
    }

    public static void RoundTree(LowPolyBatch b, Vector3 foot, float height, EnvironmentTheme th, DecorRandom rng)
    {
        float trunkH = height * 0.42f;
        float r = height * 0.055f;
        // The trunk runs to 0.52 of the height while the crown starts near 0.37, so its open top
        // is buried in the leaves. At height 3.6 the trunk ends at 1.87 and the main ball spans
        // about 1.33 to 3.32.
        b.Frustum(foot, r * 1.25f, r * 0.85f, trunkH + height * 0.1f, 6, Shade(th.trunk, 0.85f), th.trunk, rng.Range(0f, 1f), bottomCap: false);
        Color leaf = rng.Pick(th.foliage);
        float cr = height * 0.3f;
        var c = foot + new Vector3(0, trunkH + cr * 0.75f, 0);
        b.Blob(c, new Vector3(cr, cr * 0.92f, cr), leaf, Shade(leaf, 0.72f), 0.12f, rng);
        // The side ball is lower and smaller than the crown and goes left or right with equal
        // chance. Its draws happen when the chance succeeds, so trees use differing numbers of
        // draws.
        if (rng.Chance(0.6f))
        {
            float r2 = cr * rng.Range(0.55f, 0.7f);
            float side = rng.Chance(0.5f) ? -1f : 1f;
            b.Blob(c + new Vector3(side * cr * 0.7f, -cr * 0.25f, rng.Range(-0.2f, 0.3f) * cr), new Vector3(r2), Mix(leaf, Color.White, 0.08f), Shade(leaf, 0.72f), 0.12f, rng);
        }
        // With this upper ball the tree reaches almost its full height (0.83 + 0.165 of it);
        // without it the crown ends near 0.92.
        if (rng.Chance(0.4f))
        {
            float r3 = cr * 0.55f;
            b.Blob(c + new Vector3(rng.Range(-0.3f, 0.3f) * cr, cr * 0.62f, 0), new Vector3(r3), Mix(leaf, Color.White, 0.12f), leaf, 0.1f, rng);
        }
    }

    public static void Pine(LowPolyBatch b, Vector3 foot, float height, EnvironmentTheme th, DecorRandom rng)
    {
        float r = height * 0.05f;
        b.Frustum(foot, r * 1.2f, r, height * 0.25f, 5, Shade(th.trunk, 0.85f), th.trunk, 0f, bottomCap: false);
        Color leaf = rng.Pick(th.foliage);
        // Snow has no setting of its own: it is inferred from a pine theme whose grass colour has
        // red above 0.9. Changing a pine theme's grass across that limit turns the snow on its
        // pines on or off.
        bool snowy = th.trees == TreeStyle.Pine && th.grass.r > 0.9f;
        float y = height * 0.16f;
        float w = height * 0.27f;
        int tiers = 3;
        float turn = rng.Range(0f, 1f);
        for (int i = 0; i < tiers; i++)
        {
            // Tiers are 0.42, 0.36 and 0.30 of the height, starting at 0.16, 0.391 and 0.589, so
            // the peak lies at about 0.89 of the height asked for. Tree allows for this with its
            // factors.
            float tierH = height * (0.42f - i * 0.06f);
            Color bottom = Shade(leaf, 0.8f + i * 0.05f);
            Color top = snowy && i == tiers - 1 ? Color.White : Mix(leaf, Color.White, snowy ? 0.35f : 0.1f);
            b.Frustum(foot + new Vector3(0, y, 0), w, 0f, tierH, 7, bottom, top, turn + i * 0.4f);
            // Moving up by 0.55 of a tier sinks the next tier's base into the one below, which
            // hides the joint.
            y += tierH * 0.55f;
            w *= 0.74f;
        }
    }

    /// <summary>A palm: a trunk leaning a little to one side in ringed pieces, a crown of drooping fronds and a few nuts.</summary>
    public static void Palm(LowPolyBatch b, Vector3 foot, float height, EnvironmentTheme th, DecorRandom rng)
    {
        float r = height * 0.045f;
        // The crown ends up shifted sideways by exactly this amount: the four steps below add 0.1
        // + 0.2 + 0.3 + 0.4 = 1 times the lean. Changing the number of pieces changes that sum.
        float lean = rng.Range(-0.12f, 0.12f) * height;
        const int pieces = 4;
        var at = foot;
        for (int i = 0; i < pieces; i++)
        {
            float h = height * 0.8f / pieces;
            float w = r * (1f - i * 0.12f);
            Color c = i % 2 == 0 ? th.trunk : Shade(th.trunk, 0.88f);
            // A piece's foot is wider than the top of the piece under it (0.968r over 0.9r at the
            // first joint), which makes the rings. The 0.96 step below overlaps the pieces so that
            // a leaning trunk shows no gaps.
            b.Frustum(at, w * 1.1f, w * 0.9f, h, 6, Shade(c, 0.85f), c, i * 0.3f, bottomCap: false);
            at += new Vector3(lean * (0.1f + i * 0.1f), h * 0.96f, 0);
        }
        Color leaf = rng.Pick(th.foliage), dark = Shade(leaf, 0.72f);
        b.Blob(at, new Vector3(r * 2.2f, r * 1.4f, r * 2.2f), leaf, dark, 0.1f, rng, coarse: true);
        // fronds: a flat inner blade out from the crown, then a lower blade drooping at its tip
        float len = height * 0.26f;
        int fronds = 6;
        float turn = rng.Range(0f, 1f);
        for (int i = 0; i < fronds; i++)
        {
            // Six fronds stand 60 degrees apart, with one random turn shared by the whole crown.
            // The direction is flattened to 0.6 in z, so the crown is wider along the run than it
            // is deep.
            float a = (i + turn) / fronds * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a) * 0.6f);
            var inner = at + dir * (len * 0.45f) + new Vector3(0, len * 0.05f, 0);
            var outer = at + dir * (len * 0.95f) - new Vector3(0, len * 0.25f, 0);
            var thick = new Vector3(0.0f, r * 0.45f, 0f);
            // Boxes are aligned to the axes and cannot be turned along the frond, so the frond's x
            // and z parts set their sizes instead; the added multiple of r keeps a blade from
            // becoming a sliver where one part is near zero.
            b.Box(inner, new Vector3(MathF.Abs(dir.X) * len * 0.7f + r * 2f, thick.Y, MathF.Abs(dir.Z) * len * 0.7f + r * 2f), leaf, dark, dark);
            b.Box(outer, new Vector3(MathF.Abs(dir.X) * len * 0.45f + r * 1.4f, thick.Y, MathF.Abs(dir.Z) * len * 0.45f + r * 1.4f), Shade(leaf, 0.92f), dark, dark);
        }
        int nuts = rng.Range(1, 4);
        Color nut = Shade(th.trunk, 0.6f);
        // The offset i − 1 puts the first nut to the left of the trunk, the second in the middle
        // and the third to the right, all a little in front.
        for (int i = 0; i < nuts; i++)
            b.Blob(at + new Vector3((i - 1) * r * 1.1f, -r * 1.2f, -r * 0.8f), new Vector3(r * 0.7f, r * 0.7f, r * 0.7f), nut, Shade(nut, 0.8f), 0f, rng, coarse: true);
    }

    public static void Cactus(LowPolyBatch b, Vector3 foot, float height, EnvironmentTheme th, DecorRandom rng)
    {
        Color g = rng.Pick(th.foliage), gd = Shade(g, 0.78f);
        float r = height * 0.11f;
        b.Frustum(foot, r, r * 0.9f, height * 0.88f, 7, gd, g, 0f, bottomCap: false);
        // The cap's horizontal radius equals the column's top radius, 0.9r, so the rounding begins
        // without a ledge. The plant's top is then 0.88 + 0.077, about 0.96 of the height.
        b.Blob(foot + new Vector3(0, height * 0.88f, 0), new Vector3(r * 0.9f, r * 0.7f, r * 0.9f), g, g, 0f, rng, coarse: true);
        // arms: an elbow out, then up
        for (int side = -1; side <= 1; side += 2)
        {
            // Both sides decide separately, so a cactus may have two arms, one or none.
            if (!rng.Chance(0.75f)) continue;
            float ay = height * rng.Range(0.35f, 0.55f);
            float ar = r * 0.62f, len = height * 0.22f;
            var elbow = foot + new Vector3(side * (r + len * 0.5f), ay, 0);
            b.Box(elbow, new Vector3(len, ar * 1.5f, ar * 1.5f), g, gd, gd);
            // The upright starts at the elbow's outer end, slightly above its underside, so the
            // two overlap. Even the highest arm ends near 0.89 of the height, below the column's
            // cap.
            var up = foot + new Vector3(side * (r + len), ay - ar * 0.7f, 0);
            float uh = height * rng.Range(0.22f, 0.34f);
            b.Frustum(up, ar, ar * 0.9f, uh, 6, gd, g, 0f, bottomCap: false);
            b.Blob(up + new Vector3(0, uh, 0), new Vector3(ar * 0.9f, ar * 0.7f, ar * 0.9f), g, g, 0f, rng, coarse: true);
        }
    }

    public static void Bush(LowPolyBatch b, Vector3 foot, float size, EnvironmentTheme th, DecorRandom rng)
    {
        // In a cactus theme the foliage colours belong to the cacti, so bushes take a rock colour
        // there.
        Color leaf = th.trees == TreeStyle.Cactus ? rng.Pick(th.rocks) : rng.Pick(th.foliage);
        int n = rng.Range(2, 4);
        for (int i = 0; i < n; i++)
        {
            float r = size * rng.Range(0.45f, 0.7f);
            // Balls are spread evenly about the foot: two sit at ±0.3 of the size, three at −0.6,
            // 0 and +0.6.
            var c = foot + new Vector3((i - (n - 1) * 0.5f) * size * 0.6f, r * 0.55f, rng.Range(-0.2f, 0.2f) * size);
            b.Blob(c, new Vector3(r, r * 0.8f, r), Mix(leaf, Color.White, i * 0.05f), Shade(leaf, 0.7f), 0.15f, rng, flatBottom: true, coarse: size < 0.7f);
        }
    }

    public static void Rock(LowPolyBatch b, Vector3 foot, float size, EnvironmentTheme th, DecorRandom rng)
    {
        Color c = rng.Pick(th.rocks);
        // The size acts as a radius, so the main stone is about twice as wide as the number given:
        // Build's natural 0.8 makes a stone some 1.6 across.
        b.Blob(foot + new Vector3(0, size * 0.3f, 0), new Vector3(size, size * 0.62f, size * 0.85f), c, Shade(c, 0.7f), 0.28f, rng, flatBottom: true, coarse: true);
        if (rng.Chance(0.5f))
            b.Blob(foot + new Vector3(size * 0.85f, size * 0.15f, -size * 0.2f), new Vector3(size * 0.45f, size * 0.32f, size * 0.4f), Shade(c, 0.95f), Shade(c, 0.7f), 0.3f, rng, flatBottom: true, coarse: true);
    }

    /// <summary>A low tuft of grass with a few flower heads; never taller than half a unit.</summary>
    public static void Flowers(LowPolyBatch b, Vector3 foot, float size, EnvironmentTheme th, DecorRandom rng)
    {
        Color blade = Mix(th.grassSide, th.grass, 0.3f);
        int blades = rng.Range(3, 5);
        for (int i = 0; i < blades; i++)
        {
            var p = foot + new Vector3(rng.Range(-0.3f, 0.3f) * size, 0, rng.Range(-0.15f, 0.15f) * size);
            b.Frustum(p, 0.07f * size, 0f, rng.Range(0.22f, 0.4f) * size, 3, Shade(blade, 0.85f), blade, rng.Range(0f, 2f), bottomCap: false);
        }
        // A theme without flowers gets the grass alone. Leaving here also keeps the pick below
        // from being made on an empty array.
        if (th.flowers.Length == 0) return;
        int heads = rng.Range(1, 3);
        for (int i = 0; i < heads; i++)
        {
            // A head's top is at most 0.4 + 0.05 = 0.45 of the size, so the tuft stays under half
            // a unit up to a size of about 1.1.
            var p = foot + new Vector3(rng.Range(-0.3f, 0.3f) * size, rng.Range(0.25f, 0.4f) * size, rng.Range(-0.15f, 0.1f) * size);
            Color f = rng.Pick(th.flowers);
            b.Box(p, new Vector3(0.13f, 0.1f, 0.13f) * size, f, Shade(f, 0.9f), Shade(f, 0.8f));
        }
    }

    /// <summary>A wooden fence of posts and two rails running along +x for <paramref name="length"/>.</summary>
    public static void Fence(LowPolyBatch b, Vector3 foot, float length, EnvironmentTheme th)
    {
        Color wood = Mix(th.ledgeTop, Color.White, 0.25f), dark = Shade(wood, 0.8f);
        // Posts stand roughly 1.3 apart, with one more post than gaps: a length of 4 gives 3 gaps,
        // 4 posts and a step of 1.33. The lower limit of 2 keeps the division below from being by
        // zero, and beyond the upper limit the gaps widen.
        int posts = LowPolyBatch.Count(MathF.Round(length / 1.3f) + 1, 2, 400);
        float step = length / (posts - 1);
        for (int i = 0; i < posts; i++)
            b.Box(foot + new Vector3(i * step, 0.45f, 0), new Vector3(0.14f, 0.9f, 0.14f), wood, wood, dark);
        b.Box(foot + new Vector3(length * 0.5f, 0.62f, -0.02f), new Vector3(length, 0.1f, 0.06f), wood, wood, dark);
        b.Box(foot + new Vector3(length * 0.5f, 0.32f, -0.02f), new Vector3(length, 0.1f, 0.06f), wood, wood, dark);
    }

    /// <summary>A small house: walls, a pitched roof, a door and lit windows; about 3 units wide at size 1.</summary>
    public static void House(LowPolyBatch b, Vector3 foot, float size, EnvironmentTheme th, DecorRandom rng)
    {
        Color wall = rng.Pick(th.buildings), roof = rng.Pick(th.roofs);
        float w = 2.6f * size * rng.Range(0.85f, 1.2f), d = 2.2f * size, h = 1.8f * size * rng.Range(0.9f, 1.3f);
        b.Box(foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, wall, Shade(wall, 0.86f));
        // roof: a triangular prism along x with a little overhang
        float rh = 1.1f * size, ov = 0.2f * size;
        float y0 = foot.Y + h, x0 = foot.X - w * 0.5f - ov, x1 = foot.X + w * 0.5f + ov;
        // The roof edges lie one overhang outside the walls; the gables below add or subtract the
        // same overhang to get back to the wall line.
        float zf = foot.Z - d * 0.5f - ov, zb = foot.Z + d * 0.5f + ov;
        var ridgeL = new Vector3(x0, y0 + rh, foot.Z); var ridgeR = new Vector3(x1, y0 + rh, foot.Z);
        b.Quad(new Vector3(x0, y0, zf), new Vector3(x1, y0, zf), ridgeR, ridgeL, new Vector3(0, 0.6f, -1f), roof, roof, Mix(roof, Color.White, 0.15f), Mix(roof, Color.White, 0.15f));
        b.Quad(new Vector3(x0, y0, zb), new Vector3(x1, y0, zb), ridgeR, ridgeL, new Vector3(0, 0.6f, 1f), Shade(roof, 0.85f));
        // The gable's apex stops at 0.8 of the roof's rise, below the ridge, so the wall does not
        // poke through the slopes.
        b.Tri(new Vector3(x0 + ov, y0, zf + ov), new Vector3(x0 + ov, y0, zb - ov), new Vector3(x0 + ov, y0 + rh * 0.8f, foot.Z), -Vector3.UnitX, wall);
        b.Tri(new Vector3(x1 - ov, y0, zf + ov), new Vector3(x1 - ov, y0, zb - ov), new Vector3(x1 - ov, y0 + rh * 0.8f, foot.Z), Vector3.UnitX, wall);
        // Closes the roof from below, which shows under the overhang. It lies 0.02 lower than the
        // top of the wall box so that the two faces do not share a plane and flicker.
        b.Quad(new Vector3(x0, y0 - 0.02f, zf), new Vector3(x1, y0 - 0.02f, zf), new Vector3(x1, y0 - 0.02f, zb), new Vector3(x0, y0 - 0.02f, zb), -Vector3.UnitY, Shade(roof, 0.6f));
        // door and windows on the front (−z) face
        float fz = foot.Z - d * 0.5f - 0.03f;
        b.Box(new Vector3(foot.X - w * 0.2f, foot.Y + 0.45f * size, fz), new Vector3(0.5f * size, 0.9f * size, 0.05f), Shade(th.trunk, 1.1f));
        b.Box(new Vector3(foot.X + w * 0.22f, foot.Y + h * 0.6f, fz), new Vector3(0.55f * size, 0.45f * size, 0.05f), th.window);
    }

    /// <summary>A tall building of the skyline with rows of windows; <paramref name="size"/> scales it.</summary>
    public static void Tower(LowPolyBatch b, Vector3 foot, float size, EnvironmentTheme th, DecorRandom rng)
    {
        Color wall = rng.Pick(th.buildings);
        float w = rng.Range(3f, 5.5f) * size, d = rng.Range(3f, 5f) * size, h = rng.Range(6f, 16f) * size;
        b.Box(foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), Mix(wall, Color.White, 0.2f), wall, Shade(wall, 0.85f));
        b.Box(foot + new Vector3(0, h + 0.2f * size, 0), new Vector3(w * 0.7f, 0.4f * size, d * 0.7f), rng.Pick(th.roofs));
        // window bands on the front
        int rows = LowPolyBatch.Count(h / (1.6f * size), 1, 40);
        // As on the house, this offset holds the window bands just clear of the wall.
        float fz = foot.Z - d * 0.5f - 0.03f;
        for (int r = 0; r < rows; r++)
        {
            // Spreads the bands over the height with a margin at both ends. For a height of 16 and
            // 10 rows they are 1.55 apart, the first centred at 0.93 and the last at 14.9.
            float y = foot.Y + (r + 0.6f) * h / (rows + 0.3f);
            b.Box(new Vector3(foot.X, y, fz), new Vector3(w * 0.8f, 0.55f * size, 0.05f), th.window);
        }
    }

    public static void Lamp(LowPolyBatch b, Vector3 foot, float height)
    {
        Color pole = Color.FromHex("#4A5470");
        // The height moves the arm and bulb up, but their sizes and the pole's thickness are
        // fixed, so a taller lamp is not a thicker one.
        b.Frustum(foot, 0.12f, 0.07f, height, 6, pole, pole, 0f, bottomCap: false);
        b.Box(foot + new Vector3(0.25f, height, 0), new Vector3(0.6f, 0.1f, 0.14f), pole);
        // Blob needs a generator and this method is given none; a fixed seed makes all lamps alike
        // and leaves the caller's sequence untouched.
        var rng = new DecorRandom(7);
        b.Blob(foot + new Vector3(0.5f, height - 0.12f, 0), new Vector3(0.18f), Color.FromHex("#FFF2B0"), Color.FromHex("#FFD66B"), 0f, rng, coarse: true);
    }

    /// <summary>A cloud of a few white balls with a flat, slightly shaded underside.</summary>
    public static void Cloud(LowPolyBatch b, Vector3 centre, float size, EnvironmentTheme th, DecorRandom rng)
    {
        int n = rng.Range(3, 6);
        float span = size * 1.6f;
        for (int i = 0; i < n; i++)
        {
            // Runs from 0 at the left ball to 1 at the right, and the sine below makes the middle
            // balls the largest: with three balls the radii are 0.45, 0.9 and 0.45 of the size
            // before the random factor. The test for one ball avoids dividing zero by zero.
            float t = n == 1 ? 0.5f : (float)i / (n - 1);
            float r = size * (0.45f + 0.45f * MathF.Sin(MathF.PI * t)) * rng.Range(0.8f, 1.1f);
            var c = centre + new Vector3((t - 0.5f) * span, r * 0.25f, rng.Range(-0.3f, 0.3f) * size);
            b.Blob(c, new Vector3(r, r * 0.8f, r * 0.85f), th.cloud, th.cloudShade, 0.06f, rng, flatBottom: true);
        }
    }

    /// <summary>A ladder against a wall: two rails and rungs, <paramref name="height"/> tall, in the xy plane.</summary>
    public static void Ladder(LowPolyBatch b, Vector3 foot, float height, EnvironmentTheme th)
    {
        Color wood = Mix(th.ledgeTop, Color.White, 0.2f), dark = Shade(wood, 0.75f);
        // Half the distance between the rails, which stand apart along z; the rungs span z too, so
        // the ladder's open face looks along x.
        const float half = 0.55f;
        b.Box(foot + new Vector3(0, height * 0.5f, -half), new Vector3(0.12f, height, 0.12f), wood, wood, dark);
        b.Box(foot + new Vector3(0, height * 0.5f, half), new Vector3(0.12f, height, 0.12f), wood, wood, dark);
        // This counts the gaps between rungs, not the rungs: the loop skips both ends, so no rung
        // lies on the ground or at the very top. A height of 4 gives about 7 gaps and 6 rungs.
        int rungs = LowPolyBatch.Count(height / 0.55f, 2, 400);
        for (int i = 1; i < rungs; i++)
            b.Box(foot + new Vector3(0, i * height / rungs, 0), new Vector3(0.1f, 0.09f, half * 2f), wood, wood, dark);
    }

    /// <summary>A pole with a triangular pennant.</summary>
    public static void Flag(LowPolyBatch b, Vector3 foot, float height, Color cloth)
    {
        Color pole = Color.FromHex("#F4F6FB");
        b.Frustum(foot, 0.07f, 0.05f, height, 5, Shade(pole, 0.85f), pole, 0f, bottomCap: false);
        var top = foot + new Vector3(0, height - 0.05f, 0);
        // The pennant is added twice with opposite normals so that it shows from both sides, the
        // back darker. Its size is fixed; the height changes the pole alone.
        b.Tri(top, top + new Vector3(0, -0.8f, 0), top + new Vector3(1.1f, -0.4f, 0), -Vector3.UnitZ, cloth);
        b.Tri(top, top + new Vector3(0, -0.8f, 0), top + new Vector3(1.1f, -0.4f, 0), Vector3.UnitZ, Shade(cloth, 0.8f));
        b.Blob(foot + new Vector3(0, height, 0), new Vector3(0.1f), Color.FromHex("#FFD93D"), Color.FromHex("#E0B020"), 0f, new DecorRandom(3), coarse: true);
    }

    /// <summary>A signpost with an arrow board pointing along the run.</summary>
    public static void Sign(LowPolyBatch b, Vector3 foot, float size, EnvironmentTheme th)
    {
        Color wood = Mix(th.ledgeTop, Color.White, 0.2f), dark = Shade(wood, 0.75f);
        b.Box(foot + new Vector3(0, 0.6f * size, 0), new Vector3(0.12f, 1.2f, 0.12f) * size, wood, wood, dark);
        var c = foot + new Vector3(0.1f, 1.1f * size, -0.08f);
        b.Box(c, new Vector3(0.8f, 0.32f, 0.06f) * size, wood, wood, dark);
        // arrow head
        var tip = c + new Vector3(0.62f, 0, -0.035f) * size;
        // The arrow head starts at the board's right edge, is taller than the board so its barbs
        // stand out, and lies slightly before the front face so that it is not hidden.
        b.Tri(c + new Vector3(0.4f, 0.24f, -0.035f) * size, c + new Vector3(0.4f, -0.24f, -0.035f) * size, tip, -Vector3.UnitZ, wood);
    }

    /// <summary>
    /// A floating piece of land: a grass top over a rocky point, <paramref name="width"/> across, its top at
    /// <paramref name="top"/>; optionally with a tree or a house on it.
    /// </summary>
    public static void FloatingIsland(LowPolyBatch b, Vector3 top, float width, EnvironmentTheme th, DecorRandom rng, bool dressed)
    {
        int sides = 7;
        float r = width * 0.5f;
        float turn = rng.Range(0f, 1f);
        // Three pieces are stacked downward from the given top, with equal radii where they meet,
        // so the open undersides of the upper two are covered. A width of 4 reaches 0.45 + 0.5 +
        // 1.8 = 2.75 below the top.
        b.Frustum(top + new Vector3(0, -0.45f, 0), r, r * 1.02f, 0.45f, sides, th.grassSide, th.grass, turn, bottomCap: false);
        b.Frustum(top + new Vector3(0, -0.45f - r * 0.25f, 0), r * 0.82f, r, r * 0.25f, sides, th.earthDark, th.earth, turn, bottomCap: false);
        b.Frustum(top + new Vector3(0, -0.45f - r * 0.25f - r * 0.9f, 0), 0.05f, r * 0.82f, r * 0.9f, sides, th.rockDark, th.earthDark, turn + 0.2f, bottomCap: false);
        if (!dressed) return;
        // One draw settles the dressing: 55% a tree, 25% a house, 20% a rock. Under a mesa skyline
        // the house's share goes to the rock, making it 45%.
        float pick = rng.Value();
        if (pick < 0.55f) Tree(b, top + new Vector3(rng.Range(-0.2f, 0.2f) * r, 0, 0), width * 0.8f, th, rng);
        else if (pick < 0.8f && th.skyline != SkylineStyle.Mesas) House(b, top, width * 0.22f, th, rng);
        else Rock(b, top, width * 0.16f, th, rng);
        if (rng.Chance(0.5f)) Bush(b, top + new Vector3(r * 0.5f, 0, -r * 0.3f), width * 0.12f, th, rng);
    }

    /// <summary>The theme's kind of tree, <paramref name="height"/> tall.</summary>
    public static void Tree(LowPolyBatch b, Vector3 foot, float height, EnvironmentTheme th, DecorRandom rng)
    {
        // The factors even out the builders' differing proportions: a pine peaks at 0.89 of its
        // height, so 1.15 brings it to about 1.02 of the height asked for. Cacti are kept lower,
        // at about two thirds. A style not listed gives a round tree.
        switch (th.trees)
        {
            case TreeStyle.Pine: Pine(b, foot, height * 1.15f, th, rng); break;
            case TreeStyle.Cactus: Cactus(b, foot, height * 0.7f, th, rng); break;
            case TreeStyle.Palm: Palm(b, foot, height * 1.1f, th, rng); break;
            case TreeStyle.Mixed:
                if (rng.Chance(0.35f)) Pine(b, foot, height * 1.1f, th, rng); else RoundTree(b, foot, height, th, rng);
                break;
            default: RoundTree(b, foot, height, th, rng); break;
        }
    }

    // ------------------------------------------------------------------ far background

    public static void Hill(LowPolyBatch b, Vector3 foot, float width, float height, Color c, DecorRandom rng)
    {
        b.Dome(foot, new Vector3(width * 0.5f, height, width * 0.35f), Mix(c, Color.White, 0.12f), Shade(c, 0.9f));
    }

    public static void Mesa(LowPolyBatch b, Vector3 foot, float width, float height, Color c, DecorRandom rng)
    {
        float r = width * 0.5f;
        b.Frustum(foot, r, r * 0.78f, height, 7, Shade(c, 0.85f), c, rng.Range(0f, 1f), bottomCap: false);
        // The pale cap rises above the given height, to 1.12 of it. Its foot has the radius of the
        // body's top, but its own random turn, so the edges of the two need not line up.
        b.Frustum(foot + new Vector3(0, height, 0), r * 0.78f, r * 0.7f, height * 0.12f, 7, Mix(c, Color.White, 0.2f), Mix(c, Color.White, 0.3f), rng.Range(0f, 1f), bottomCap: false);
    }

    public static void Mountain(LowPolyBatch b, Vector3 foot, float width, float height, Color c, bool snowCap, DecorRandom rng)
    {
        float r = width * 0.5f;
        float turn = rng.Range(0f, 1f);
        if (!snowCap) { b.Frustum(foot, r, 0f, height, 6, Shade(c, 0.85f), Mix(c, Color.White, 0.2f), turn, bottomCap: false); return; }
        // The snow line, as a share of the height. The body's radius there is 1 − 0.62 = 0.38 of
        // the foot's, which is what a full cone would have, so the slope runs on into the cap.
        float split = 0.62f;
        b.Frustum(foot, r, r * (1f - split), height * split, 6, Shade(c, 0.85f), c, turn, bottomCap: false);
        // The cap starts 0.01 lower and 4% wider than the body's top to cover the seam, and shares
        // its turn so the edges line up. With width 10 and height 8 it begins at 4.95 with radius
        // 1.98 over the body's 1.9.
        b.Frustum(foot + new Vector3(0, height * split - 0.01f, 0), r * (1f - split) * 1.04f, 0f, height * (1f - split), 6, Color.FromHex("#F4F9FF"), Color.White, turn, bottomCap: false);
    }
}
