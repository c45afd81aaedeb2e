/*
 * Renders each listed level to a PNG by plotting pixels in memory. WriteAll loads and validates
 * the levels and writes the files; Draw builds a temporary spline, samples it once, and gives the
 * samples to Layout, which picks the world rectangle and scale, and to Paint, which draws on the
 * resulting Canvas. Paint's order of calls is the stacking order, since each shape is blended over
 * what is already there. Positions stay in world units, y up, until Canvas turns them into pixels,
 * y down, and clips them.
 */
using System.Numerics;
using System.Reflection;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// An overview picture of a level, drawn in software from its data with no window: the whole level seen from the
/// side (x to the right, y up), a light grid every 10 units (darker every 50), the platforms, props and other
/// objects, every enemy (red) with its sight area (amber), the finish line (checkered), the path coloured by
/// what the runner does there (dark: running, blue: a jump section, orange: walk-and-shoot, green: a climb),
/// its start (a green dot) and its triggers (ticks across the path: green Forward, purple Backward, blue Double,
/// red diamonds for the Enemy markers).
/// </summary>
public static class LevelSheet
{
    /// <summary>Pixels per world unit, at most.</summary>
    public const float PixelsPerUnit = 12f;
    /// <summary>The largest picture drawn; a larger level is drawn at a smaller scale.</summary>
    public const int MaxWidth = 6000, MaxHeight = 1600;
    /// <summary>
    /// In world units, not pixels, and added on every side before the scale is chosen. It also
    /// makes room for marks that reach past the laid-out boxes, such as the tops of the trigger
    /// ticks.
    /// </summary>
    const float Margin = 4f;

    static readonly Color Sky = Color.FromHex("#F2F5FA");
    static readonly Color GridMinor = Color.FromHex("#E1E6EF");
    static readonly Color GridMajor = Color.FromHex("#C4CCDA");
    static readonly Color Platform = Color.FromHex("#5A67C2");
    static readonly Color PlatformTop = Color.FromHex("#A597E6");
    static readonly Color Prop = Color.FromHex("#8FA3C7");
    static readonly Color Other = Color.FromHex("#3FB8AF");
    static readonly Color Enemy = Color.FromHex("#E5484D");
    /// <summary>
    /// The only colour here given with an alpha of its own, 0.22, so the ground shows through a
    /// sight area and overlapping areas look stronger.
    /// </summary>
    static readonly Color Sight = new(1f, 0.69f, 0.13f, 0.22f);
    static readonly Color SightEdge = Color.FromHex("#E89A10");
    static readonly Color Run = Color.FromHex("#2B3040");
    static readonly Color Jump = Color.FromHex("#2F80ED");
    static readonly Color WalkShoot = Color.FromHex("#F2994A");
    static readonly Color Climb = Color.FromHex("#27AE60");
    static readonly Color Forward = Color.FromHex("#27AE60");
    static readonly Color Backward = Color.FromHex("#9B51E0");
    static readonly Color Double = Color.FromHex("#2F80ED");
    static readonly Color Dark = Color.FromHex("#23283A");

    /// <summary>
    /// Writes "Level N.png" into <paramref name="dir"/> for every level the content folder's level list names.
    /// A level that breaks a content rule gets no picture and its faults are printed; returns 0 when every level
    /// got its picture, else 1.
    /// </summary>
    public static int WriteAll(string dir, TextWriter output, TextWriter errors)
    {
        string levels = Resources.ContentPath("levels");
        var manifest = LevelManifest.Load(Path.Combine(levels, LevelManifest.FileName));
        foreach (var f in manifest.faults) errors.WriteLine(f);
        // A faulty level list ends the run before the folder is made, since its level count cannot
        // be relied on.
        if (manifest.faults.Count > 0) return 1;
        // Just the exceptions that a bad or forbidden path brings are turned into a message and a
        // result of 1; others go on to the caller.
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"quartertime: cannot make the folder '{dir}': {e.Message}");
            return 1;
        }
        int failed = 0;
        // Levels are numbered from 1. One that is invalid or cannot be written is counted and
        // passed over, so the later ones still get their pictures.
        for (int n = 1; n <= manifest.levelCount; n++)
        {
            var t = LevelTemplate.FromFile(Path.Combine(levels, LevelTemplate.FileName(n)), n);
            if (!t.isValid)
            {
                errors.WriteLine(t.FaultText());
                failed++;
                continue;
            }
            string path = Path.Combine(dir, $"Level {n}.png");
            try
            {
                File.WriteAllBytes(path, Draw(t.data!, out int w, out int h));
                output.WriteLine($"{path}  {w} x {h}  \"{t.data!.title}\"");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"quartertime: cannot write '{path}': {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The level's picture as PNG bytes, and its size in pixels.</summary>
    public static byte[] Draw(LevelData level, out int width, out int height)
    {
        // The spline is a component and needs a scene object, which the finally block destroys
        // even if drawing throws. The level should have passed the reader's checks, as WriteAll
        // makes sure; nothing is checked again here.
        var probe = new SceneObject("Level sheet path");
        try
        {
            var path = probe.AddComponent<SplinePath>();
            path.curveType = level.curve;
            path.SetPoints(level.points);
            var samples = Samples(path);
            var canvas = Layout(level, samples);
            Paint(canvas, level, path, samples);
            width = canvas.width;
            height = canvas.height;
            return PngWriter.Encode(canvas.width, canvas.height, canvas.pixels);
        }
        finally { SceneObject.DestroyImmediate(probe); }
    }

    static List<(double t, Vector3 p)> Samples(SplinePath path)
    {
        // Aims at one sample for each quarter unit: a length of 10 gives 40 steps and 41 samples,
        // both ends included. There are at least 2 steps, and past a length of 10000 the cap of
        // 40000 spreads the samples further apart.
        float length = path.CalculateLength(0.0, 1.0);
        int n = Math.Clamp((int)MathF.Ceiling(length / 0.25f), 2, 40000);
        var list = new List<(double, Vector3)>(n + 1);
        for (int i = 0; i <= n; i++) { double t = (double)i / n; list.Add((t, path.Evaluate(t))); }
        return list;
    }

    /// <summary>The canvas over everything that matters for play (the scenery's dressing left out), with a margin.</summary>
    static Canvas Layout(LevelData level, List<(double t, Vector3 p)> samples)
    {
        // The bounds start inside out, so the first box added sets all four sides.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        void Add(Vector2 a, Vector2 b) { lo = Vector2.Min(lo, Vector2.Min(a, b)); hi = Vector2.Max(hi, Vector2.Max(a, b)); }
        // The 2 units above the path leave space for a figure standing on it, and guarantee the
        // picture some height even over a flat path.
        foreach (var (_, p) in samples) Add(new(p.X, p.Y), new(p.X, p.Y + 2f));
        foreach (var o in level.objects)
            foreach (var (a, b) in Boxes(o)) Add(a, b);
        lo -= new Vector2(Margin);
        hi += new Vector2(Margin);
        var span = hi - lo;
        // The tighter limit wins: a span of 1000 by 50 units allows 6 pixels per unit by width and
        // 32 by height, so it is drawn at 6, as 6000 by 300. The span cannot be zero, as the
        // margin alone adds 8 units each way.
        float ppu = MathF.Min(PixelsPerUnit, MathF.Min(MaxWidth / span.X, MaxHeight / span.Y));
        // Rounding up keeps the last part of a pixel, and the clamp stops that from going one over
        // the limit.
        int w = Math.Clamp((int)MathF.Ceiling(span.X * ppu), 16, MaxWidth);
        int h = Math.Clamp((int)MathF.Ceiling(span.Y * ppu), 16, MaxHeight);
        return new Canvas(w, h, lo, hi, ppu);
    }

    /// <summary>The side-view boxes (lower left, upper right) an object covers, for the layout.</summary>
    static IEnumerable<(Vector2, Vector2)> Boxes(LevelObjectData o)
    {
        var at = new Vector2(o.position.X, o.position.Y);
        switch (o.properties)
        {
            case EnemyProps e:
                // Matches the figure Paint draws, whose head ends at 1.85 + 0.35 = 2.2 units. A
                // boss is half as large again and reaches 3.3, which the margin takes in.
                yield return (at - new Vector2(0.5f, 0f), at + new Vector2(0.5f, 2.2f));
                var c = at + new Vector2(e.sightCenter.X, e.sightCenter.Y);
                var half = new Vector2(e.sightSize.X, e.sightSize.Y) * 0.5f;
                yield return (c - half, c + half);
                break;
            case FinishLineProps f:
                yield return (at - new Vector2(0.5f, 0f), at + new Vector2(0.5f, f.height * o.scale.Y));
                break;
            // Yields nothing, so scenery far from the play area cannot stretch the picture and
            // shrink everything else. Paint leaves it out too.
            case Content.Environment.SceneryProps:
                break;
            default:
                // Also reached when properties is null. Without a usable size the object counts as
                // one unit square, the same fallback that Paint uses.
                if (Size(o) is Vector3 s)
                {
                    var hs = new Vector2(s.X * o.scale.X, s.Y * o.scale.Y) * 0.5f;
                    yield return (at - hs, at + hs);
                }
                else yield return (at - new Vector2(0.5f), at + new Vector2(0.5f));
                break;
        }
    }

    /// <summary>The object's "size" as its type read it, when it has one (the object types know their own props).</summary>
    static Vector3? Size(LevelObjectData o)
    {
        if (o.properties == null) return null;
        // Looks the field up by name, so a new object type is drawn at its size without a change
        // here, provided it has a public instance field called exactly "size" of type Vector3. A
        // property of that name is not found, and the object falls back to the unit square.
        var field = o.properties.GetType().GetField("size", BindingFlags.Public | BindingFlags.Instance);
        return field?.GetValue(o.properties) is Vector3 v && v.X > 0f && v.Y > 0f ? v : null;
    }

    static void Paint(Canvas c, LevelData level, SplinePath path, List<(double t, Vector3 p)> samples)
    {
        c.Fill(Sky);
        // Starts at the multiple of 10 at or below the left edge: with an edge at -13 the first
        // line is at -20, where clipping drops it. The step is a whole number so that the test for
        // every 50 is exact.
        for (int gx = (int)MathF.Floor(c.lo.X / 10f) * 10; gx <= c.hi.X; gx += 10)
            c.Rect(new Vector2(gx, c.lo.Y), new Vector2(gx, c.hi.Y), gx % 50 == 0 ? GridMajor : GridMinor, minPixels: 1);
        for (int gy = (int)MathF.Floor(c.lo.Y / 10f) * 10; gy <= c.hi.Y; gy += 10)
            c.Rect(new Vector2(c.lo.X, gy), new Vector2(c.hi.X, gy), gy % 50 == 0 ? GridMajor : GridMinor, minPixels: 1);

        // ground and things first, then sight areas over them, then the enemies, the finish, the path and its triggers
        foreach (var o in level.objects)
        {
            var at = new Vector2(o.position.X, o.position.Y);
            switch (o.properties)
            {
                // Enemies and the finish line are drawn by the later loops, to lie over the
                // ground.
                case EnemyProps or FinishLineProps or Content.Environment.SceneryProps:
                    break;
                case PlatformProps p:
                {
                    var hs = new Vector2(p.size.X * o.scale.X, p.size.Y * o.scale.Y) * 0.5f;
                    c.Rect(at - hs, at + hs, Platform);
                    // The lighter strip along the top is 0.3 units deep, or half the platform's
                    // height if that is less, so a platform 0.4 high gets a strip of 0.2.
                    c.Rect(new Vector2(at.X - hs.X, at.Y + hs.Y - MathF.Min(0.3f, hs.Y)), at + hs, PlatformTop);
                    break;
                }
                case PropProps p:
                {
                    var hs = new Vector2(p.size.X * o.scale.X, p.size.Y * o.scale.Y) * 0.5f;
                    // A solid prop is filled and one that is not solid is only outlined, so the
                    // picture shows which props block the way.
                    if (p.solid) c.Rect(at - hs, at + hs, Prop);
                    else c.Outline(at - hs, at + hs, Prop);
                    break;
                }
                default:
                    if (o.type == "decor") c.Disc(at, 0.25f, GridMajor);
                    else
                    {
                        var s = Size(o) is Vector3 v ? new Vector2(v.X * o.scale.X, v.Y * o.scale.Y) * 0.5f : new Vector2(0.5f);
                        c.Rect(at - s, at + s, Other with { a = 0.6f });
                        c.Outline(at - s, at + s, Other);
                    }
                    break;
            }
        }
        // All sight areas are drawn before any enemy, in a loop of their own; in a single loop,
        // one enemy's area would tint a neighbour already drawn.
        foreach (var o in level.OfType("enemy"))
        {
            var e = o.Props<EnemyProps>();
            var centre = new Vector2(o.position.X + e.sightCenter.X, o.position.Y + e.sightCenter.Y);
            var half = new Vector2(e.sightSize.X, e.sightSize.Y) * 0.5f;
            c.Rect(centre - half, centre + half, Sight);
            c.Outline(centre - half, centre + half, SightEdge);
        }
        foreach (var o in level.OfType("enemy"))
        {
            var at = new Vector2(o.position.X, o.position.Y);
            float s = o.Props<EnemyProps>().boss ? 1.5f : 1f;
            c.Rect(at + new Vector2(-0.3f, 0f) * s, at + new Vector2(0.3f, 1.5f) * s, Enemy);
            c.Disc(at + new Vector2(0f, 1.85f) * s, 0.35f * s, Enemy);
        }
        foreach (var o in level.OfType("finishLine"))
        {
            var f = o.Props<FinishLineProps>();
            float top = o.position.Y + f.height * o.scale.Y;
            const float cell = 0.5f;
            int row = 0;
            for (float y = o.position.Y; y < top; y += cell, row++)
                for (int col = 0; col < 2; col++)
                    c.Rect(new Vector2(o.position.X - cell + col * cell, y), new Vector2(o.position.X + col * cell, MathF.Min(top, y + cell)),
                        (row + col) % 2 == 0 ? Dark : Color.White);
        }

        var sections = Sections(level);
        // Each piece joins a sample to the one before it and takes the colour of its later end, so
        // a change of colour can be off by one sample step.
        for (int i = 1; i < samples.Count; i++)
        {
            var (t, p) = samples[i];
            var a = samples[i - 1].p;
            c.Line(new Vector2(a.X, a.Y), new Vector2(p.X, p.Y), SectionColour(sections, t), 3f);
        }
        var start = samples[0].p;
        c.Disc(new Vector2(start.X, start.Y), 0.6f, Climb);
        foreach (var td in level.triggers)
        {
            var p = path.Evaluate(td.percent);
            var at = new Vector2(p.X, p.Y);
            if (td.type == SplineTrigger.Type.Enemy)
            {
                // An Enemy marker gets its diamond and skips the tick below, whose colour choice
                // would otherwise show it as a Double.
                c.Diamond(at + new Vector2(0f, 0.9f), 0.35f, Enemy);
                continue;
            }
            var colour = td.type switch { SplineTrigger.Type.Forward => Forward, SplineTrigger.Type.Backward => Backward, _ => Double };
            c.Line(at - new Vector2(0f, 1f), at + new Vector2(0f, 2.5f), colour, 2f);
        }
    }

    enum Kind { Run, Jump, WalkShoot, Climb }

    /// <summary>The path's sections: from each opening trigger to its closing one, in percent.</summary>
    static List<(double from, double to, Kind kind)> Sections(LevelData level)
    {
        var list = new List<(double, double, Kind)>();
        // Holds the percent at which each kind was last opened. An opening repeated before the
        // close replaces the start, a close with no opening is ignored, and a section never closed
        // is not coloured.
        var open = new Dictionary<Kind, double>();
        foreach (var td in level.triggers)
            foreach (var b in td.bindings)
            {
                // Both climb operations share one kind, so either can close what the other opened.
                Kind? k = b.name switch
                {
                    "Trigger" => Kind.Jump,
                    "WalkAndShoot" => Kind.WalkShoot,
                    "Climb" or "ClimbWithAnimation" => Kind.Climb,
                    _ => null,
                };
                if (k is not Kind kind || b.arg.kind != LevelArgKind.Bool) continue;
                // True opens and false closes: "Trigger" with true at 0.2 and false at 0.35 gives
                // a jump section from 0.2 to 0.35. This counts on triggers being in path order,
                // which the reader enforces.
                if (b.arg.boolValue) open[kind] = td.percent;
                else if (open.Remove(kind, out double from)) list.Add((from, td.percent, kind));
            }
        return list;
    }

    static Color SectionColour(List<(double from, double to, Kind kind)> sections, double t)
    {
        // The first match wins, and the list is in order of closing, so where sections overlap the
        // one that closed first gives the colour. Both ends belong to the section.
        foreach (var (from, to, kind) in sections)
            if (t >= from && t <= to)
                return kind switch { Kind.Jump => Jump, Kind.WalkShoot => WalkShoot, _ => Climb };
        return Run;
    }

    /// <summary>An RGBA picture over a rectangle of the world, with the few shapes the sheet draws.</summary>
    sealed class Canvas(int width, int height, Vector2 lo, Vector2 hi, float ppu)
    {
        public readonly int width = width, height = height;
        public readonly Vector2 lo = lo, hi = hi;
        /// <summary>
        /// Four bytes a pixel in the order red, green, blue, alpha, row by row from the top; the
        /// methods below turn x and y into an index with (y * width + x) * 4.
        /// </summary>
        public readonly byte[] pixels = new byte[width * height * 4];

        float PX(float x) => (x - lo.X) * ppu;
        /// <summary>
        /// World y goes up and rows go down, so y is measured from the top edge: with the top at 20
        /// and 12 pixels per unit, y 19 falls on row 12.
        /// </summary>
        float PY(float y) => (hi.Y - y) * ppu;

        public void Fill(Color c)
        {
            // Passes full alpha whatever the colour's own, so the background replaces all that was
            // there and makes every pixel opaque.
            for (int i = 0; i < pixels.Length; i += 4) Put(i, c, 1f);
        }

        /// <summary>A filled box between two world corners, at least <paramref name="minPixels"/> across.</summary>
        public void Rect(Vector2 a, Vector2 b, Color c, int minPixels = 1)
        {
            // The corners may come in any order. The larger world y gives the smaller row, which
            // is why max and min change places between the two lines.
            float x0 = PX(MathF.Min(a.X, b.X)), x1 = PX(MathF.Max(a.X, b.X));
            float y0 = PY(MathF.Max(a.Y, b.Y)), y1 = PY(MathF.Min(a.Y, b.Y));
            if (x1 - x0 < minPixels) { float m = (x0 + x1) / 2f; x0 = m - minPixels / 2f; x1 = x0 + minPixels; }
            if (y1 - y0 < minPixels) { float m = (y0 + y1) / 2f; y0 = m - minPixels / 2f; y1 = y0 + minPixels; }
            FillPixels((int)MathF.Round(x0), (int)MathF.Round(y0), (int)MathF.Round(x1), (int)MathF.Round(y1), c);
        }

        public void Outline(Vector2 a, Vector2 b, Color c)
        {
            var lo2 = Vector2.Min(a, b);
            var hi2 = Vector2.Max(a, b);
            // One and a half pixels expressed in world units, so edges keep their thickness at any
            // scale. The strips lie inside the box and overlap at its corners, where a translucent
            // colour would be blended twice.
            float px = 1.5f / ppu;
            Rect(lo2, new Vector2(hi2.X, lo2.Y + px), c);
            Rect(new Vector2(lo2.X, hi2.Y - px), hi2, c);
            Rect(lo2, new Vector2(lo2.X + px, hi2.Y), c);
            Rect(new Vector2(hi2.X - px, lo2.Y), hi2, c);
        }

        public void Disc(Vector2 centre, float radius, Color c) => Shape(centre, radius, c, (dx, dy) => dx * dx + dy * dy <= 1f);

        public void Diamond(Vector2 centre, float radius, Color c) => Shape(centre, radius, c, (dx, dy) => MathF.Abs(dx) + MathF.Abs(dy) <= 1f);

        void Shape(Vector2 centre, float radius, Color c, Func<float, float, bool> inside)
        {
            // The radius is held to at least 1.5 pixels so that marks stay visible on a large
            // level: 0.25 units at 4 pixels per unit would be a single pixel.
            float cx = PX(centre.X), cy = PY(centre.Y), r = MathF.Max(1.5f, radius * ppu);
            int x0 = (int)MathF.Floor(cx - r), x1 = (int)MathF.Ceiling(cx + r);
            int y0 = (int)MathF.Floor(cy - r), y1 = (int)MathF.Ceiling(cy + r);
            // Pixel centres are handed to the test as offsets divided by the radius, so a shape
            // only has to describe itself at radius 1. The loop limits do the clipping, as Put
            // does not check its index.
            for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
                    if (inside((x + 0.5f - cx) / r, (y + 0.5f - cy) / r)) Put((y * width + x) * 4, c, c.a);
        }

        /// <summary>A line of <paramref name="thickness"/> pixels between two world points.</summary>
        public void Line(Vector2 a, Vector2 b, Color c, float thickness)
        {
            var p = new Vector2(PX(a.X), PY(a.Y));
            var q = new Vector2(PX(b.X), PY(b.Y));
            float len = Vector2.Distance(p, q);
            // At least one step, so a line of no length does not divide by zero. Steps are at most
            // a pixel apart, which leaves no gaps.
            int steps = Math.Max(1, (int)MathF.Ceiling(len));
            // Each step stamps a square: a thickness of 3 covers one pixel either side of the
            // centre, and 2 covers the centre and the one before it. Stamps overlap, so a
            // translucent colour would build up along the line.
            int half = Math.Max(0, (int)MathF.Floor(thickness / 2f));
            int size = Math.Max(1, (int)MathF.Round(thickness));
            for (int i = 0; i <= steps; i++)
            {
                var s = Vector2.Lerp(p, q, (float)i / steps);
                int x = (int)MathF.Round(s.X) - half, y = (int)MathF.Round(s.Y) - half;
                FillPixels(x, y, x + size, y + size, c);
            }
        }

        void FillPixels(int x0, int y0, int x1, int y1, Color c)
        {
            // The right and bottom limits are exclusive. A box wholly off the picture ends with
            // its limits crossed, and the loops then do nothing.
            x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
            x1 = Math.Min(width, x1); y1 = Math.Min(height, y1);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) Put((y * width + x) * 4, c, c.a);
        }

        void Put(int i, Color c, float alpha)
        {
            // The index is that of the pixel's first byte and must be within the array. The alpha
            // only mixes the colour; the stored alpha is 255, so the picture has no transparent
            // pixels.
            alpha = Math.Clamp(alpha, 0f, 1f);
            pixels[i] = Blend(pixels[i], c.r, alpha);
            pixels[i + 1] = Blend(pixels[i + 1], c.g, alpha);
            pixels[i + 2] = Blend(pixels[i + 2], c.b, alpha);
            pixels[i + 3] = 255;
        }

        /// <summary>
        /// Mixes in bytes: 200 under a full channel at alpha 0.22 gives 156 + 56.1, stored as 212.
        /// Clamping keeps a channel outside 0 to 1 from wrapping round in the cast.
        /// </summary>
        static byte Blend(byte under, float over, float alpha) =>
            (byte)Math.Clamp(MathF.Round(under * (1f - alpha) + Math.Clamp(over, 0f, 1f) * 255f * alpha), 0f, 255f);
    }
}
