using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Environment;

/// <summary>How a platform of the level looks.</summary>
public enum PlatformStyle
{
    /// <summary>A floating island: a grass cap with a lip, earth sides, a rocky point below; the road where the path runs on it.</summary>
    Ground,
    /// <summary>A plank ledge that holds enemies, in the theme's ledge colours.</summary>
    Ledge,
    /// <summary>A plain block: sides in one colour, a lighter top.</summary>
    Block,
}

/// <summary>
/// Builds the meshes of the level's ground pieces, in the piece's local space (centre at the origin):
/// islands with clean edges, ledges, plain blocks, and the road strip where the path lies on a top.
/// </summary>
public static class GroundMeshes
{
    /// <summary>Half the width of the road (world z).</summary>
    public const float RoadHalfWidth = 1.25f;
    const float EdgeWidth = 0.16f;
    /// <summary>Most heights sampled along one piece when finding its road (finer than a step of 0.25 on long pieces is not needed).</summary>
    const int MaxRoadSamples = 4000;
    /// <summary>Most drips along one edge of an island's cap, planks of a ledge, corners of an underside ring, and road marks.</summary>
    const int MaxDrips = 2000, MaxPlanks = 2000, MaxRingCorners = 256, MaxMarks = 2000;

    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>
    /// The x ranges (world) over which the path runs along the top of a box with this world centre and size:
    /// the path's height there is within a third of a unit of the top (a smooth path dips a little before it
    /// rises into a jump), and gaps shorter than a unit and a half are bridged.
    /// </summary>
    public static List<(float x0, float x1)> RoadSpans(SplinePath path, Vector3 center, Vector3 size)
    {
        var spans = new List<(float, float)>();
        if (path.pointCount < 2) return spans;
        float top = center.Y + size.Y * 0.5f;
        float pathStart = path.GetWorldPoint(0).X, pathEnd = path.GetWorldPoint(path.pointCount - 1).X;
        // only where the piece and the path share x; the road is off the piece elsewhere
        float minX = MathF.Max(center.X - size.X * 0.5f, pathStart - 1e-3f), maxX = MathF.Min(center.X + size.X * 0.5f, pathEnd + 1e-3f);
        if (!(minX <= maxX) || !float.IsFinite(top) || !float.IsFinite(minX) || !float.IsFinite(maxX)) return spans;
        int samples = LowPolyBatch.Count((maxX - minX) / 0.25f, 1, MaxRoadSamples);
        float step = (maxX - minX) / samples;
        float? open = null;
        float last = minX;
        for (int i = 0; i <= samples; i++)
        {
            float cx = i == samples ? maxX : minX + i * step;
            bool on = cx >= pathStart - 1e-3f && cx <= pathEnd + 1e-3f
                && MathF.Abs(path.Evaluate(path.PercentAtX(cx)).Y - top) < 0.35f
                && MathF.Abs(center.Z) < size.Z * 0.5f - RoadHalfWidth * 0.5f;
            if (on && open == null) open = cx;
            if (!on && open is float o) { if (last - o > 0.2f) spans.Add((o, last)); open = null; }
            last = cx;
        }
        if (open is float o2 && last - o2 > 0.2f) spans.Add((o2, last));
        for (int i = spans.Count - 1; i > 0; i--)
            if (spans[i].Item1 - spans[i - 1].Item2 < 1.5f)
            {
                spans[i - 1] = (spans[i - 1].Item1, spans[i].Item2);
                spans.RemoveAt(i);
            }
        return spans;
    }

    /// <summary>
    /// A ground island of <paramref name="size"/>: a grass cap a little wider than the body with drips on the
    /// faces the camera sees, earth sides darkening downward, and (when <paramref name="underside"/>) a rocky
    /// point hanging below, up to <paramref name="depth"/> deep. Spans of road are laid on its top.
    /// </summary>
    public static void Island(LowPolyBatch b, Vector3 size, EnvironmentTheme th, Color? sideColor, Color? topColor,
        bool underside, IReadOnlyList<(float x0, float x1)> roadLocal, DecorRandom rng)
    {
        Vector3 h = size * 0.5f;
        Color grass = topColor ?? th.grass;
        Color lip = topColor.HasValue ? Shade(grass, 0.85f) : th.grassSide;
        Color earth = sideColor ?? th.earth, earthDark = sideColor.HasValue ? Shade(sideColor.Value, 0.7f) : th.earthDark;
        float capT = MathF.Min(0.42f, size.Y * 0.35f);
        const float over = 0.1f;

        // the body's sides (the cap covers the top band)
        float bodyTop = h.Y - capT * 0.5f;
        b.Box(new Vector3(0, (bodyTop - h.Y) * 0.5f, 0), new Vector3(size.X, bodyTop + h.Y, size.Z), earth, earth, earthDark,
            underside ? null : earthDark);
        // the cap
        b.Box(new Vector3(0, h.Y - capT * 0.5f + 0.005f, 0), new Vector3(size.X + over * 2, capT + 0.01f, size.Z + over * 2), grass, lip, lip, Shade(lip, 0.8f));
        Drips(b, h, capT, over, lip, rng);

        if (underside) Underside(b, h, earthDark, th.rockDark, rng);

        foreach (var (x0, x1) in roadLocal) Road(b, x0, x1, h.Y + 0.012f, th);
    }

    /// <summary>Rounded drops hanging under the cap's edge on the front and the two ends.</summary>
    static void Drips(LowPolyBatch b, Vector3 h, float capT, float over, Color c, DecorRandom rng)
    {
        float y = h.Y - capT + 0.005f;
        float zf = -h.Z - over - 0.002f;
        float x = -h.X - over;
        for (int n = 0; n < MaxDrips && x < h.X + over - 0.3f; n++)
        {
            float w = rng.Range(0.5f, 1.1f);
            float x1 = MathF.Min(x + w, h.X + over);
            float depth = rng.Range(0.12f, 0.32f);
            b.Tri(new Vector3(x, y + 0.01f, zf), new Vector3(x1, y + 0.01f, zf), new Vector3((x + x1) * 0.5f, y - depth, zf), -Vector3.UnitZ, c);
            x = x1 + rng.Range(0.15f, 0.6f);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            float xe = side * (h.X + over + 0.002f);
            float z = -h.Z - over;
            for (int n = 0; n < MaxDrips && z < h.Z + over - 0.3f; n++)
            {
                float w = rng.Range(0.5f, 1f);
                float z1 = MathF.Min(z + w, h.Z + over);
                float depth = rng.Range(0.12f, 0.3f);
                b.Tri(new Vector3(xe, y + 0.01f, z), new Vector3(xe, y + 0.01f, z1), new Vector3(xe, y - depth, (z + z1) * 0.5f), new Vector3(side, 0, 0), c);
                z = z1 + rng.Range(0.15f, 0.5f);
            }
        }
    }

    /// <summary>A rocky point under an island: two jagged rings narrowing to a tip.</summary>
    static void Underside(LowPolyBatch b, Vector3 h, Color top, Color bottom, DecorRandom rng)
    {
        float depth = Math.Clamp(h.X * 0.45f, 1.2f, 5f);
        int nx = LowPolyBatch.Count(MathF.Round(h.X * 2f / 2.2f), 2, MaxRingCorners);
        int nz = 2;
        var ring0 = Ring(h.X, h.Z, nx, nz);
        int n = ring0.Count;
        var ring1 = new Vector3[n];
        var ring2 = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = ring0[i];
            ring1[i] = new Vector3(p.X * 0.8f, -h.Y - depth * rng.Range(0.3f, 0.5f), p.Z * 0.78f);
            ring2[i] = new Vector3(p.X * rng.Range(0.35f, 0.5f), -h.Y - depth * rng.Range(0.7f, 0.95f), p.Z * 0.4f);
            ring0[i] = new Vector3(p.X, -h.Y, p.Z);
        }
        Color mid = Color.Lerp(top, bottom, 0.5f);
        Vector3 tip = new(rng.Range(-0.15f, 0.15f) * h.X, -h.Y - depth * 1.05f, 0);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector3 outA = (ring0[i] + ring0[j]) * 0.5f; outA.Y = 0;
            b.Quad(ring0[i], ring0[j], ring1[j], ring1[i], outA + new Vector3(0, -0.3f, 0), top, top, mid, mid);
            b.Quad(ring1[i], ring1[j], ring2[j], ring2[i], outA + new Vector3(0, -0.5f, 0), mid, mid, bottom, bottom);
            b.Tri(ring2[i], ring2[j], tip, outA + new Vector3(0, -1f, 0), bottom, bottom, Shade(bottom, 0.85f));
        }
    }

    /// <summary>Points around a rectangle's edge (half sizes hx, hz), counter-clockwise seen from above, in y = 0.</summary>
    static List<Vector3> Ring(float hx, float hz, int nx, int nz)
    {
        var l = new List<Vector3>();
        for (int i = 0; i < nx; i++) l.Add(new Vector3(-hx + 2 * hx * i / nx, 0, -hz));
        for (int i = 0; i < nz; i++) l.Add(new Vector3(hx, 0, -hz + 2 * hz * i / nz));
        for (int i = 0; i < nx; i++) l.Add(new Vector3(hx - 2 * hx * i / nx, 0, hz));
        for (int i = 0; i < nz; i++) l.Add(new Vector3(-hx, 0, hz - 2 * hz * i / nz));
        return l;
    }

    /// <summary>The road from x0 to x1 (local) at height y: the surface, its edge lines and, for streets, dashes.</summary>
    public static void Road(LowPolyBatch b, float x0, float x1, float y, EnvironmentTheme th)
    {
        float hw = RoadHalfWidth;
        Flat(b, x0, x1, -hw, hw, y, th.road);
        Flat(b, x0, x1, -hw - EdgeWidth, -hw, y + 0.004f, th.roadEdge);
        Flat(b, x0, x1, hw, hw + EdgeWidth, y + 0.004f, th.roadEdge);
        if (th.roadDashes)
        {
            float x = x0 + 0.5f;
            for (int n = 0; n < MaxMarks && x + 1.1f < x1; n++, x += 2.2f)
                Flat(b, x, x + 1.1f, -0.08f, 0.08f, y + 0.006f, th.roadMark);
        }
        else
        {
            // stepping stones of a lighter tone along a path
            float x = x0 + 0.8f;
            for (int n = 0; n < MaxMarks && x + 0.6f < x1; n++, x += 1.9f)
            {
                Flat(b, x, x + 0.55f, -0.85f, -0.35f, y + 0.005f, th.roadMark);
                Flat(b, x + 0.95f, x + 1.4f, 0.3f, 0.8f, y + 0.005f, th.roadMark);
            }
        }
    }

    static void Flat(LowPolyBatch b, float x0, float x1, float z0, float z1, float y, Color c) =>
        b.Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY, c);

    /// <summary>
    /// A ledge of planks across x in the theme's ledge colours, with a lighter trim on its front edge and, when
    /// <paramref name="supports"/> is above 0, two posts of that length holding it up from behind.
    /// </summary>
    public static void Ledge(LowPolyBatch b, Vector3 size, EnvironmentTheme th, Color? sideColor, Color? topColor, float supports = 0f)
    {
        Vector3 h = size * 0.5f;
        Color top = topColor ?? th.ledgeTop, alt = topColor.HasValue ? Shade(topColor.Value, 0.92f) : th.ledgeTopAlt;
        Color side = sideColor ?? th.ledgeSide;
        b.Box(Vector3.Zero, size, Shade(side, 1.1f), side, Shade(side, 0.8f), Shade(side, 0.7f));
        int planks = LowPolyBatch.Count(MathF.Round(size.X / 0.6f), 2, MaxPlanks);
        float pw = size.X / planks;
        for (int i = 0; i < planks; i++)
        {
            float x0 = -h.X + i * pw + 0.03f, x1 = -h.X + (i + 1) * pw - 0.03f;
            Flat(b, x0, x1, -h.Z + 0.05f, h.Z - 0.05f, h.Y + 0.01f, i % 2 == 0 ? top : alt);
        }
        // a trim along the front edge
        b.Box(new Vector3(0, h.Y - 0.06f, -h.Z - 0.04f), new Vector3(size.X + 0.08f, 0.16f, 0.08f), Shade(side, 1.2f), Shade(side, 1.15f), side);
        if (supports <= 0f) return;
        float px = MathF.Max(0.2f, h.X - 0.45f), pz = h.Z - 0.3f;
        for (int s = -1; s <= 1; s += 2)
        {
            b.Box(new Vector3(s * px, -h.Y - supports * 0.5f, pz), new Vector3(0.28f, supports, 0.28f), side, Shade(side, 1.1f), Shade(side, 0.75f));
            // a brace from the post up to the underside
            b.Box(new Vector3(s * (px - 0.45f), -h.Y - 0.35f, pz), new Vector3(0.9f, 0.16f, 0.16f), side, side, Shade(side, 0.8f));
        }
    }

    /// <summary>A plain block: one side colour, a lighter top slab.</summary>
    public static void Block(LowPolyBatch b, Vector3 size, Color side, Color top)
    {
        Vector3 h = size * 0.5f;
        b.Box(Vector3.Zero, size, top, side, Shade(side, 0.82f), Shade(side, 0.7f));
        float slab = MathF.Min(0.25f, size.Y * 0.25f);
        b.Box(new Vector3(0, h.Y - slab * 0.5f + 0.01f, 0), new Vector3(size.X + 0.04f, slab, size.Z + 0.04f), top, Shade(top, 0.9f), Shade(top, 0.9f));
    }
}
