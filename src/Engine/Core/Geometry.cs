/*
 * Supplies small value types for rays, axis-aligned boxes and sets of layers. A box stores just
 * its centre and half-size, and its corners, containment, overlap and growth are all worked from
 * those two. Growing a box changes that copy alone, so a caller holding a copy must store it back.
 */
using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Normalising a zero vector would give NaN, so it becomes +z; (3, 0, 4) becomes (0.6, 0,
        // 0.8).
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    /// <summary>
    /// The comparisons are inclusive, so boxes that merely touch intersect.
    /// </summary>
    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before center is written, since min and max derive from it. On x,
        // centre 0 and extent 1 grown to 3 give corners -1 and 3, so centre 1 and extent 2.
        var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f;
    }
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);
    public override string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>A set of layers (bit n is layer n).</summary>
public readonly record struct LayerMask(int value)
{
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    /// <summary>
    /// The shift uses the low five bits of layer, so 32 tests the same bit as 0.
    /// </summary>
    public bool Contains(int layer) => (value & (1 << layer)) != 0;
    public static LayerMask Of(params int[] layers) { int v = 0; foreach (var l in layers) v |= 1 << l; return new(v); }
    public const int Everything = ~0;
}
