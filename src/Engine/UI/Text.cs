namespace QuarterTime.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out line: the characters it holds and where its baseline starts, in the element's units.</summary>
public readonly record struct TextLine(int start, int length, float x, float baseline, float width);

/// <summary>
/// A text in the element's rectangle: its font (regular or bold TTF), size (pixels per em in canvas units), colour,
/// alignment on one of nine anchors, wrapping, and best fit, which picks the largest size between the minimum and
/// maximum at which the text fits its rectangle without breaking a word. Outline and shadow are separate
/// <see cref="Outline"/> and <see cref="Shadow"/> components on the same object. Texts do not catch taps unless
/// <see cref="Graphic.raycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    Font? _font;
    int _fontSize = 14;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    public Text() { raycastTarget = false; }

    internal override bool WantsFrameCalls => false;

    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>The font; the bold UI font unless set.</summary>
    public Font font { get => _font ??= Font.bold; set => _font = value; }
    public int fontSize { get => _fontSize; set => _fontSize = Math.Max(0, value); }
    /// <summary>Same as <see cref="resizeTextForBestFit"/>.</summary>
    public bool bestFit { get => resizeTextForBestFit; set => resizeTextForBestFit = value; }

    /// <summary>The size the text was last laid out at: the best-fit size when best fit is on, else the font size.</summary>
    public int fontSizeUsedForBestFit { get { UpdateLayout(rectTransform.rect); return _usedSize; } }

    /// <summary>Width of the text's longest line at its font size, without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            float best = 0f, w = 0f;
            var f = font;
            foreach (char c in _text)
            {
                if (c == '\n') { best = MathF.Max(best, w); w = 0f; continue; }
                w += f.GetAdvance(c) * _fontSize;
            }
            return MathF.Max(best, w);
        }
    }

    /// <summary>Height of the text at its font size, wrapped to the element's width.</summary>
    public float preferredHeight
    {
        get
        {
            var r = rectTransform.rect;
            int n = Wrap(_fontSize, horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, null, out _);
            return BlockHeight(n, _fontSize);
        }
    }

    // ---- layout, cached until something that affects it changes

    TextLine[] _lines = new TextLine[4];
    int _lineCount, _usedSize;
    float _kX, _kY;
    string? _kText; Font? _kFont; int _kSize = -1, _kMin, _kMax; bool _kFit; TextAnchor _kAlign; float _kSpacing, _kW, _kH;
    HorizontalWrapMode _kH1; VerticalWrapMode _kV1;

    public int lineCount => _lineCount;
    /// <summary>The size of the last layout (the best-fit size when best fit is on), without laying out again.</summary>
    public int laidOutSize => _usedSize;
    public TextLine GetLine(int i) => _lines[i];

    /// <summary>Lays the text out in <paramref name="rect"/> (element units) unless nothing changed since the last time.</summary>
    public void UpdateLayout(RectF rect)
    {
        var f = font;
        if (ReferenceEquals(_kText, _text) && _kFont == f && _kSize == _fontSize && _kFit == resizeTextForBestFit &&
            _kMin == resizeTextMinSize && _kMax == resizeTextMaxSize && _kAlign == alignment && _kSpacing == lineSpacing &&
            _kW == rect.width && _kH == rect.height && _kH1 == horizontalOverflow && _kV1 == verticalOverflow &&
            _kX == rect.x && _kY == rect.y)
            return;
        _kText = _text; _kFont = f; _kSize = _fontSize; _kFit = resizeTextForBestFit; _kMin = resizeTextMinSize;
        _kMax = resizeTextMaxSize; _kAlign = alignment; _kSpacing = lineSpacing; _kW = rect.width; _kH = rect.height;
        _kH1 = horizontalOverflow; _kV1 = verticalOverflow; _kX = rect.x; _kY = rect.y;
        Layout(rect);
    }

    void Layout(RectF rect)
    {
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        float width = wrap ? rect.width : float.PositiveInfinity;
        int size = _fontSize;
        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = Math.Max(lo, resizeTextMaxSize);
            size = lo;
            if (Fits(hi, rect)) size = hi;
            else
            {
                // largest size that fits, between lo (assumed) and hi (known not to fit)
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) / 2;
                    if (Fits(mid, rect)) lo = mid; else hi = mid;
                }
                size = lo;
            }
        }
        _usedSize = size;
        int n = Wrap(size, width, this, out _);
        if (verticalOverflow == VerticalWrapMode.Truncate && n > 1)
        {
            float lh = LineStep(size);
            float first = FirstLineHeight(size);
            int max = rect.height < first || lh <= 0f ? 1 : 1 + (int)MathF.Floor((rect.height - first) / lh + 1e-4f);
            if (n > max) n = max;
        }
        _lineCount = n;
        float block = BlockHeight(n, size);
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float top = v switch { 0 => rect.yMax, 1 => rect.y + rect.height / 2f + block / 2f, _ => rect.y + block };
        float asc = font.ascent * size;
        for (int i = 0; i < n; i++)
        {
            var l = _lines[i];
            float x = h switch { 0 => rect.x, 1 => rect.x + (rect.width - l.width) / 2f, _ => rect.xMax - l.width };
            _lines[i] = l with { x = x, baseline = top - asc - i * LineStep(size) };
        }
    }

    bool Fits(int size, RectF rect)
    {
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        int n = Wrap(size, wrap ? rect.width : float.PositiveInfinity, null, out float widest, out bool brokeWord);
        if (brokeWord) return false;
        if (widest > rect.width + 1e-3f) return false;
        return BlockHeight(n, size) <= rect.height + 1e-3f;
    }

    float LineStep(int size) => font.lineHeight * size * lineSpacing;
    float FirstLineHeight(int size) => (font.ascent - font.descent) * size;
    float BlockHeight(int lines, int size) => lines <= 0 ? 0f : FirstLineHeight(size) + (lines - 1) * LineStep(size);

    int Wrap(int size, float width, Text? store, out float widest) => Wrap(size, width, store, out widest, out _);

    /// <summary>Breaks the text into lines at spaces (or inside a word too long for a line); stores them when asked.</summary>
    int Wrap(int size, float width, Text? store, out float widest, out bool brokeWord)
    {
        var f = font;
        string s = _text;
        int count = 0, i = 0, n = s.Length;
        widest = 0f; brokeWord = false;
        while (true)
        {
            int start = i, lastSpace = -1;
            float w = 0f;
            bool broke = false;
            while (i < n && s[i] != '\n')
            {
                char c = s[i];
                float adv = c == '\r' ? 0f : f.GetAdvance(c) * size;
                if (w + adv > width + 1e-3f && c != ' ' && i > start)
                {
                    if (lastSpace >= start)
                    {
                        Emit(store, ref count, ref widest, s, start, lastSpace - start, size);
                        i = lastSpace + 1;
                        while (i < n && s[i] == ' ') i++;
                    }
                    else
                    {
                        brokeWord = true;
                        Emit(store, ref count, ref widest, s, start, i - start, size);
                    }
                    broke = true;
                    break;
                }
                if (c == ' ') lastSpace = i;
                w += adv;
                i++;
            }
            if (broke) continue;
            Emit(store, ref count, ref widest, s, start, i - start, size);
            if (i >= n) break;
            i++; // past the line break
        }
        return count;
    }

    void Emit(Text? store, ref int count, ref float widest, string s, int start, int length, int size)
    {
        int len = length;
        while (len > 0 && (s[start + len - 1] == ' ' || s[start + len - 1] == '\r')) len--;
        float w = font.MeasureEm(s, start, len) * size;
        if (w > widest) widest = w;
        if (store != null)
        {
            if (count == store._lines.Length) Array.Resize(ref store._lines, count * 2);
            store._lines[count] = new TextLine(start, len, 0f, 0f, w);
        }
        count++;
    }
}
