using System.Numerics;
using QuarterTime.Engine;
using Raylib_cs;
using Color = QuarterTime.Engine.Color;
using EngineFont = QuarterTime.Engine.Font;
using UiImage = QuarterTime.Engine.Image;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace QuarterTime.Desktop;

/// <summary>
/// Draws every active canvas over the 3D view, in the engine's drawing order. Each element is drawn in its own
/// units through its map to the screen (so scale, rotation and pop animations come for free): pictures as
/// triangles built here (rounded rectangles, circles, icons, cut to the fill amount), texts glyph by glyph with the
/// TTF fonts at the positions the engine laid out, radial gradients as one picture each stretched over the element
/// (<see cref="GradientTextures"/>), effects (shadow, outline) as offset copies beneath.
/// </summary>
internal static unsafe class UiPainter
{
    const int FontBaseSize = 96;
    const int RlTriangles = 4;
    const int RlQuads = 7;
    const int MaxPasses = 48;

    static readonly Dictionary<string, RlFont> _fonts = new();
    static RlFont _defaultFont;
    static bool _hasDefaultFont, _warnedFont, _ready;
    static readonly EffectPass[] _passes = new EffectPass[MaxPasses];
    static int _screenHeight;
    static float _pixelsPerUnit = 1f;
    static float* _matrix;
    static GradientTextures? _gradients;

    /// <summary>Loads the UI fonts; called once after the window opens.</summary>
    public static void Init()
    {
        _matrix = (float*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(16 * sizeof(float));
        _gradients = new GradientTextures();
        _ready = true;
        Resolve(EngineFont.bold);
        Resolve(EngineFont.regular);
    }

    public static void Shutdown()
    {
        if (!_ready) return;
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        _gradients?.Dispose();
        _gradients = null;
        System.Runtime.InteropServices.NativeMemory.Free(_matrix);
        _matrix = null;
        _ready = false;
    }

    // ---- fonts

    static readonly int[] Codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c <= 126; c++) l.Add(c);
        for (int c = 160; c <= 255; c++) l.Add(c);
        foreach (char c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC\u2122\u2190\u2191\u2192\u2193\u2605\u2713\u2714\u2715\u00D7") l.Add(c);
        return l.ToArray();
    }

    /// <summary>The loaded font for an engine font, loading it the first time; the default font when it cannot be loaded.</summary>
    static RlFont Resolve(EngineFont font)
    {
        string key = font.path ?? font.name;
        if (_fonts.TryGetValue(key, out var f)) return f;
        RlFont loaded = default;
        bool ok = false;
        if (font.path != null && File.Exists(font.path))
        {
            loaded = Raylib.LoadFontEx(font.path, FontBaseSize, Codepoints, Codepoints.Length);
            ok = Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0;
            if (ok)
            {
                Raylib.GenTextureMipmaps(ref loaded.Texture);
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
            }
        }
        if (!ok)
        {
            if (!_warnedFont)
            {
                Log.Warning($"UI font '{font.path ?? font.name}' could not be loaded; texts use the built-in font.");
                _warnedFont = true;
            }
            if (!_hasDefaultFont) { _defaultFont = Raylib.GetFontDefault(); _hasDefaultFont = true; }
            loaded = _defaultFont;
        }
        _fonts[key] = loaded;
        return loaded;
    }

    // ---- the frame

    /// <summary>Draws the UI; called between BeginDrawing and EndDrawing after the 3D pass.</summary>
    public static void Draw(int screenWidth, int screenHeight)
    {
        if (!_ready) return;
        _screenHeight = screenHeight;
        var items = UiSystem.BuildDrawList();
        if (items.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < items.Length; i++) DrawItem(in items[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawItem(in UiDrawItem it)
    {
        var g = it.graphic;
        if (it.alpha <= 0.002f) return;
        var m = it.localToScreen;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-10f) return; // scaled to nothing
        _pixelsPerUnit = MathF.Sqrt(MathF.Abs(det));
        Color own = g.color, tint = g.tintColor;
        int passes = g.GetEffectPasses(_passes);
        for (int p = 0; p < passes; p++)
        {
            var pass = _passes[p];
            // the tint and the groups' alpha act on every copy, the way they act on the whole element
            Color c = pass.Resolve(own);
            c = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a * it.alpha);
            if (c.a <= 0.002f) continue;
            PushLocal(m, pass.offset);
            switch (g)
            {
                case UiImage img: DrawImage(img, it.rect, c); break;
                case Text txt: DrawText(txt, it.rect, c, pass.ownColor); break;
                case GradientImage grad: DrawGradient(grad, it.rect, c); break;
            }
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Makes the element's units (y up, offset applied) the drawing units, mapped to the window (y down).</summary>
    static void PushLocal(Matrix3x2 m, Vector2 offset)
    {
        // local (x, y) -> screen y-up via m -> window y-down
        float a = m.M11, b = -m.M12, c = m.M21, d = -m.M22;
        float e = m.M31 + offset.X * m.M11 + offset.Y * m.M21;
        float f = _screenHeight - (m.M32 + offset.X * m.M12 + offset.Y * m.M22);
        float* k = _matrix;
        k[0] = a; k[1] = b; k[2] = 0; k[3] = 0;
        k[4] = c; k[5] = d; k[6] = 0; k[7] = 0;
        k[8] = 0; k[9] = 0; k[10] = 1; k[11] = 0;
        k[12] = e; k[13] = f; k[14] = 0; k[15] = 1;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(k);
    }

    static RlColor ToRl(Color c) => new(
        (byte)(MathX.Clamp01(c.r) * 255f + 0.5f), (byte)(MathX.Clamp01(c.g) * 255f + 0.5f),
        (byte)(MathX.Clamp01(c.b) * 255f + 0.5f), (byte)(MathX.Clamp01(c.a) * 255f + 0.5f));

    // ---- texts

    static void DrawText(Text t, RectF rect, Color color, bool own)
    {
        t.UpdateLayout(rect);
        int n = t.lineCount;
        if (n == 0) return;
        var ef = t.font;
        var rf = Resolve(ef);
        float size = t.laidOutSize;
        float rlSize = size * (ef.ascent - ef.descent);
        var rc = ToRl(color);
        string s = t.text;
        // glyphs are drawn y-down: flip the element's units once more
        Rlgl.PushMatrix();
        Rlgl.Scalef(1f, -1f, 1f);
        for (int li = 0; li < n; li++)
        {
            var line = t.GetLine(li);
            float x = line.x;
            float top = -(line.baseline + ef.ascent * size);
            for (int i = line.start; i < line.start + line.length; i++)
            {
                char ch = s[i];
                if (ch != ' ' && ch != '\t' && ch != '\r')
                    Raylib.DrawTextCodepoint(rf, ch, new Vector2(x, top), rlSize, rc);
                x += ef.GetAdvance(ch) * size;
            }
        }
        Rlgl.PopMatrix();
        if (own) DrawCaret(t, rect, color, size);
    }

    static void DrawCaret(Text t, RectF rect, Color color, float size)
    {
        var field = InputField.focused;
        if (field == null || field.textComponent != t || !field.caretVisible) return;
        var ef = t.font;
        float x, baseline;
        if (t.lineCount > 0 && t.text.Length > 0)
        {
            var line = t.GetLine(t.lineCount - 1);
            x = line.x + line.width + size * 0.05f;
            baseline = line.baseline;
        }
        else
        {
            int h = (int)t.alignment % 3, v = (int)t.alignment / 3;
            x = h == 0 ? rect.x : h == 1 ? rect.x + rect.width / 2f : rect.xMax;
            float block = (ef.ascent - ef.descent) * size;
            float topY = v == 0 ? rect.yMax : v == 1 ? rect.y + rect.height / 2f + block / 2f : rect.y + block;
            baseline = topY - ef.ascent * size;
        }
        float w = MathF.Max(size * 0.08f, 1.5f / _pixelsPerUnit);
        var c = field.caretColor with { a = field.caretColor.a * color.a };
        Quad(new Vector2(x, baseline + ef.descent * size), new Vector2(x + w, baseline + ef.descent * size),
             new Vector2(x + w, baseline + ef.ascent * size), new Vector2(x, baseline + ef.ascent * size), c);
    }

    // ---- pictures

    struct Paint
    {
        public Color color;
        public float shading, y0, y1;
    }

    static Paint _paint;
    // the fill cut: up to two half-planes (keep n.x*x + n.y*y <= d) per wedge, several wedges for a radial fill
    static readonly Vector3[] _wedges = new Vector3[16];
    static int _wedgeCount;
    static bool _cut;
    static Vector3 _plane0;
    static bool _hasPlane0;

    static void DrawImage(UiImage img, RectF rect, Color color)
    {
        var sprite = img.sprite;
        RectF r = sprite != null && (sprite.isIcon || img.preserveAspect) ? Fit(rect, sprite.isIcon ? 1f : sprite.aspect) : rect;
        if (r.width <= 0f || r.height <= 0f) return;
        _paint = new Paint { color = color, shading = sprite?.shading ?? 0f, y0 = r.y, y1 = r.yMax };
        SetupFill(img, r);
        if (_cut && _wedgeCount == 0 && !_hasPlane0) { _cut = false; return; } // nothing to show
        var shape = sprite?.shape ?? SpriteShape.Rectangle;
        switch (shape)
        {
            case SpriteShape.Rectangle: Quad(new(r.x, r.y), new(r.xMax, r.y), new(r.xMax, r.yMax), new(r.x, r.yMax), color); break;
            case SpriteShape.RoundedRectangle: RoundedRect(r, sprite!.cornerRadius, color); break;
            case SpriteShape.Circle: Ellipse(r.center, r.width / 2f, r.height / 2f, color); break;
            case SpriteShape.Ring: RingShape(r.center, r.width / 2f, r.height / 2f, sprite!.thickness, color, 0f, 360f); break;
            default: Icons.Draw(shape, r, color); break;
        }
        _cut = false;
    }

    /// <summary>The gradient's picture stretched over the rectangle as one textured quad, tinted by the colour.</summary>
    static void DrawGradient(GradientImage img, RectF r, Color color)
    {
        if (img.gradient == null || r.width <= 0f || r.height <= 0f || _gradients == null) return;
        if (!_gradients.TryGet(img.gradient, out var tex)) return;
        GradientQuad(tex, r, ToRl(color));
    }

    /// <summary>
    /// A picture stretched over a rectangle of the current drawing units as one quad. The picture is bound for this
    /// quad only: what is drawn next picks its own (the shapes here go back to the library's plain one).
    /// </summary>
    internal static void GradientQuad(Texture2D tex, RectF r, RlColor rc)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // element units run y up and the picture's rows from the top
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(r.x, r.y);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(r.xMax, r.y);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(r.xMax, r.yMax);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(r.x, r.yMax);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static RectF Fit(RectF r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new RectF(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new RectF(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }

    static void SetupFill(UiImage img, RectF r)
    {
        _cut = false; _wedgeCount = 0; _hasPlane0 = false;
        if (img.type != UiImage.Type.Filled || img.fillAmount >= 1f) return;
        float f = img.fillAmount;
        _cut = true;
        if (f <= 0f) return;
        switch (img.fillMethod)
        {
            case UiImage.FillMethod.Horizontal:
                // keep x <= x0 + f w (from the left), or x >= xMax - f w (from the right)
                _plane0 = img.fillOrigin == (int)UiImage.OriginHorizontal.Right
                    ? new Vector3(-1f, 0f, -(r.xMax - f * r.width))
                    : new Vector3(1f, 0f, r.x + f * r.width);
                _hasPlane0 = true;
                return;
            case UiImage.FillMethod.Vertical:
                _plane0 = img.fillOrigin == (int)UiImage.OriginVertical.Top
                    ? new Vector3(0f, -1f, -(r.yMax - f * r.height))
                    : new Vector3(0f, 1f, r.y + f * r.height);
                _hasPlane0 = true;
                return;
        }
        // radial: wedges of at most 90 degrees about the fill centre; lo is where the swept range starts
        // counter-clockwise, inside the image
        Vector2 centre;
        float from, span;
        int o = img.fillOrigin & 3;
        switch (img.fillMethod)
        {
            case UiImage.FillMethod.Radial90:
                centre = o switch { 0 => new(r.x, r.y), 1 => new(r.x, r.yMax), 2 => new(r.xMax, r.yMax), _ => new(r.xMax, r.y) };
                from = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 90f;
                break;
            case UiImage.FillMethod.Radial180:
                centre = o switch { 0 => new(r.center.X, r.y), 1 => new(r.x, r.center.Y), 2 => new(r.center.X, r.yMax), _ => new(r.xMax, r.center.Y) };
                from = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 180f;
                break;
            default:
                centre = r.center;
                from = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                span = 360f;
                break;
        }
        float start = img.fillClockwise && span < 360f ? from + span : from;
        float total = span * f;
        float dir = img.fillClockwise ? -1f : 1f;
        float done = 0f;
        while (done < total - 1e-4f && _wedgeCount + 2 <= _wedges.Length)
        {
            float piece = MathF.Min(90f, total - done);
            float a0 = start + dir * done, a1 = start + dir * (done + piece);
            float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
            // inside the wedge: left of the ray at lo and right of the ray at hi (counter-clockwise angles)
            _wedges[_wedgeCount++] = HalfPlane(centre, lo, true);
            _wedges[_wedgeCount++] = HalfPlane(centre, hi, false);
            done += piece;
        }
    }

    /// <summary>The half-plane on the counter-clockwise side (or the clockwise side) of the ray from c at angle a.</summary>
    static Vector3 HalfPlane(Vector2 c, float angleDeg, bool ccwSide)
    {
        float a = angleDeg * MathX.Deg2Rad;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // normal pointing away from the kept side
        Vector2 n = ccwSide ? new Vector2(dir.Y, -dir.X) : new Vector2(-dir.Y, dir.X);
        return new Vector3(n.X, n.Y, Vector2.Dot(n, c));
    }

    // ---- convex polygons through the fill cut

    const int MaxPoly = 160;

    /// <summary>Fills a convex polygon (points in order, either winding), cut to the fill amount.</summary>
    internal static void Convex(ReadOnlySpan<Vector2> pts, Color color)
    {
        if (pts.Length < 3) return;
        if (!_cut) { Fan(pts, color); return; }
        Span<Vector2> a = stackalloc Vector2[MaxPoly];
        Span<Vector2> b = stackalloc Vector2[MaxPoly];
        if (_hasPlane0)
        {
            int n = Clip(pts, a, _plane0);
            if (n >= 3) Fan(a[..n], color);
            return;
        }
        for (int w = 0; w + 1 < _wedgeCount; w += 2)
        {
            int n = Clip(pts, a, _wedges[w]);
            if (n < 3) continue;
            n = Clip(a[..n], b, _wedges[w + 1]);
            if (n >= 3) Fan(b[..n], color);
        }
    }

    static int Clip(ReadOnlySpan<Vector2> src, Span<Vector2> dst, Vector3 plane)
    {
        int n = 0;
        var normal = new Vector2(plane.X, plane.Y);
        for (int i = 0; i < src.Length; i++)
        {
            Vector2 p = src[i], q = src[(i + 1) % src.Length];
            float dp = Vector2.Dot(normal, p) - plane.Z, dq = Vector2.Dot(normal, q) - plane.Z;
            if (dp <= 0f && n < dst.Length) dst[n++] = p;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                if (n < dst.Length) dst[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return n;
    }

    static void Fan(ReadOnlySpan<Vector2> pts, Color color)
    {
        Rlgl.CheckRenderBatchLimit(3 * pts.Length);
        Rlgl.Begin(RlTriangles);
        if (_paint.shading != 0f && _paint.y1 > _paint.y0)
        {
            for (int i = 1; i + 1 < pts.Length; i++)
            {
                Vertex(pts[0], color);
                Vertex(pts[i], color);
                Vertex(pts[i + 1], color);
            }
        }
        else
        {
            // one colour for the whole shape: converted once, and the library keeps it for every vertex
            var rc = ToRl(color);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            Vector2 p0 = pts[0];
            for (int i = 1; i + 1 < pts.Length; i++)
            {
                Rlgl.Vertex2f(p0.X, p0.Y);
                Rlgl.Vertex2f(pts[i].X, pts[i].Y);
                Rlgl.Vertex2f(pts[i + 1].X, pts[i + 1].Y);
            }
        }
        Rlgl.End();
    }

    static void Vertex(Vector2 p, Color c)
    {
        if (_paint.shading != 0f && _paint.y1 > _paint.y0)
        {
            float t = (p.Y - _paint.y0) / (_paint.y1 - _paint.y0) * 2f - 1f; // -1 bottom, 1 top
            float k = t * _paint.shading;
            c = k >= 0f
                ? new Color(c.r + (1f - c.r) * k, c.g + (1f - c.g) * k, c.b + (1f - c.b) * k, c.a)
                : new Color(c.r * (1f + k), c.g * (1f + k), c.b * (1f + k), c.a);
        }
        var rc = ToRl(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- shapes in element units

    static int Segments(float radiusUnits, int min, int max) =>
        Math.Clamp((int)(radiusUnits * _pixelsPerUnit / 2.5f), min, max);

    internal static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = a; p[1] = b; p[2] = c; p[3] = d;
        Convex(p, color);
    }

    internal static void Box(float x0, float y0, float x1, float y1, Color color) =>
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), color);

    internal static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[3];
        p[0] = a; p[1] = b; p[2] = c;
        Convex(p, color);
    }

    internal static void RoundedRect(RectF r, float radius, Color color)
    {
        float rad = MathF.Min(radius, MathF.Min(r.width, r.height) / 2f);
        if (rad <= 0f) { Box(r.x, r.y, r.xMax, r.yMax, color); return; }
        int seg = Segments(rad, 3, 14);
        Span<Vector2> p = stackalloc Vector2[4 * (seg + 1)];
        int n = 0;
        Corner(p, ref n, new(r.xMax - rad, r.y + rad), rad, 270f, seg);
        Corner(p, ref n, new(r.xMax - rad, r.yMax - rad), rad, 0f, seg);
        Corner(p, ref n, new(r.x + rad, r.yMax - rad), rad, 90f, seg);
        Corner(p, ref n, new(r.x + rad, r.y + rad), rad, 180f, seg);
        Convex(p[..n], color);
    }

    static void Corner(Span<Vector2> p, ref int n, Vector2 c, float rad, float fromDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (fromDeg + 90f * i / seg) * MathX.Deg2Rad;
            p[n++] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
    }

    internal static void Ellipse(Vector2 c, float rx, float ry, Color color)
    {
        int seg = Segments(MathF.Max(rx, ry), 12, 72);
        Span<Vector2> p = stackalloc Vector2[seg];
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            p[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        Convex(p, color);
    }

    internal static void Circle(Vector2 c, float r, Color color) => Ellipse(c, r, r, color);

    /// <summary>A band between two ellipses from one angle to another (counter-clockwise, degrees).</summary>
    internal static void RingShape(Vector2 c, float rx, float ry, float thickness, Color color, float fromDeg, float toDeg)
    {
        float ix = rx * (1f - thickness), iy = ry * (1f - thickness);
        float sweep = toDeg - fromDeg;
        int seg = Math.Max(3, (int)(Segments(MathF.Max(rx, ry), 12, 72) * MathF.Abs(sweep) / 360f));
        Span<Vector2> q = stackalloc Vector2[4];
        for (int i = 0; i < seg; i++)
        {
            float a0 = (fromDeg + sweep * i / seg) * MathX.Deg2Rad, a1 = (fromDeg + sweep * (i + 1) / seg) * MathX.Deg2Rad;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            q[0] = c + new Vector2(d0.X * ix, d0.Y * iy);
            q[1] = c + new Vector2(d0.X * rx, d0.Y * ry);
            q[2] = c + new Vector2(d1.X * rx, d1.Y * ry);
            q[3] = c + new Vector2(d1.X * ix, d1.Y * iy);
            Convex(q, color);
        }
    }

    /// <summary>A rounded box of half size (hw, hh) about a centre, turned by an angle (degrees).</summary>
    internal static void TurnedBox(Vector2 c, float hw, float hh, float angleDeg, float radius, Color color)
    {
        float a = angleDeg * MathX.Deg2Rad;
        var ux = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var uy = new Vector2(-ux.Y, ux.X);
        float rad = MathF.Min(radius, MathF.Min(hw, hh));
        if (rad <= 0f)
        {
            Quad(c - ux * hw - uy * hh, c + ux * hw - uy * hh, c + ux * hw + uy * hh, c - ux * hw + uy * hh, color);
            return;
        }
        int seg = Segments(rad, 3, 10);
        Span<Vector2> p = stackalloc Vector2[4 * (seg + 1)];
        int n = 0;
        void Arc(Span<Vector2> buf, Vector2 centre, float from)
        {
            for (int i = 0; i <= seg; i++)
            {
                float t = (from + 90f * i / seg) * MathX.Deg2Rad;
                buf[n++] = centre + (ux * MathF.Cos(t) + uy * MathF.Sin(t)) * rad;
            }
        }
        float ex = hw - rad, ey = hh - rad;
        Arc(p, c + ux * ex - uy * ey, 270f);
        Arc(p, c + ux * ex + uy * ey, 0f);
        Arc(p, c - ux * ex + uy * ey, 90f);
        Arc(p, c - ux * ex - uy * ey, 180f);
        Convex(p[..n], color);
    }

    /// <summary>A thick line with round ends.</summary>
    internal static void Stroke(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) { Circle(a, width / 2f, color); return; }
        float ang = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg;
        TurnedBox((a + b) / 2f, len / 2f + width / 2f, width / 2f, ang, width / 2f, color);
    }
}
