namespace QuarterTime.Engine;

/// <summary>
/// Colours by distance from the middle of a rectangle, measured in half-sizes of the rectangle along each axis, so
/// its rings take the rectangle's shape: 1 touches the middle of each side, √2 reaches the corners. Between two
/// stops the colour runs straight in premultiplied colour (the way two layers blend); inside the first stop it is
/// the first stop's colour, past the last the last's; at a radius with two stops the later one holds. Immutable; two gradients with the same stops are equal, so a
/// host can make one picture for each and share it.
/// </summary>
public sealed class RadialGradient : IEquatable<RadialGradient>
{
    readonly float[] _radii;
    readonly Color[] _colors;
    readonly int _hash;

    /// <param name="stops">Radii in increasing order (equal radii make a hard edge), each with its colour.</param>
    public RadialGradient(ReadOnlySpan<(float radius, Color color)> stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        _radii = new float[stops.Length];
        _colors = new Color[stops.Length];
        var hash = new HashCode();
        for (int i = 0; i < stops.Length; i++)
        {
            var (r, c) = stops[i];
            if (!float.IsFinite(r) || (i > 0 && r < _radii[i - 1]))
                throw new ArgumentException($"stop {i}: radii must be finite and in increasing order", nameof(stops));
            _radii[i] = r;
            _colors[i] = new Color(MathX.Clamp01(c.r), MathX.Clamp01(c.g), MathX.Clamp01(c.b), MathX.Clamp01(c.a));
            hash.Add(r);
            hash.Add(_colors[i]);
        }
        _hash = hash.ToHashCode();
    }

    public int stopCount => _radii.Length;
    public float RadiusAt(int stop) => _radii[stop];
    public Color ColorAt(int stop) => _colors[stop];

    /// <summary>The colour at <paramref name="radius"/> half-sizes from the middle (straight, not premultiplied).</summary>
    public Color Evaluate(float radius)
    {
        int n = _radii.Length;
        if (radius >= _radii[n - 1]) return _colors[n - 1];
        if (!(radius > _radii[0])) return _colors[0];
        int i = 1;
        while (_radii[i] <= radius) i++;
        float r0 = _radii[i - 1], r1 = _radii[i];
        float t = r1 > r0 ? (radius - r0) / (r1 - r0) : 1f;
        Color a = _colors[i - 1], b = _colors[i];
        float alpha = a.a + (b.a - a.a) * t;
        if (alpha <= 0f) return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 0f);
        float Mix(float x, float y) => MathX.Clamp01((x * a.a + (y * b.a - x * a.a) * t) / alpha);
        return new Color(Mix(a.r, b.r), Mix(a.g, b.g), Mix(a.b, b.b), alpha);
    }

    public bool Equals(RadialGradient? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is null || other._hash != _hash || other._radii.Length != _radii.Length) return false;
        return _radii.AsSpan().SequenceEqual(other._radii) && _colors.AsSpan().SequenceEqual(other._colors);
    }

    public override bool Equals(object? obj) => obj is RadialGradient g && Equals(g);
    public override int GetHashCode() => _hash;
}

/// <summary>
/// A <see cref="RadialGradient"/> stretched over the element's rectangle, tinted by <see cref="Graphic.color"/>:
/// a soft vignette or glow in one picture. Draws nothing without a gradient.
/// </summary>
public sealed class GradientImage : Graphic
{
    public RadialGradient? gradient;

    internal override bool WantsFrameCalls => false;
}
