using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>Double-precision 3D vector used inside the path tables, so long paths keep their accuracy.</summary>
internal readonly struct D3
{
    public readonly double x, y, z;
    public D3(double x, double y, double z) { this.x = x; this.y = y; this.z = z; }
    public D3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }

    public static D3 operator +(D3 a, D3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static D3 operator -(D3 a, D3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static D3 operator -(D3 a) => new(-a.x, -a.y, -a.z);
    public static D3 operator *(D3 a, double s) => new(a.x * s, a.y * s, a.z * s);
    public static D3 operator *(double s, D3 a) => new(a.x * s, a.y * s, a.z * s);
    public static D3 operator /(D3 a, double s) => new(a.x / s, a.y / s, a.z / s);

    public double LengthSquared => x * x + y * y + z * z;
    public double Length => Math.Sqrt(x * x + y * y + z * z);
    public static double Dot(D3 a, D3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    public Vector3 ToVector3() => new((float)x, (float)y, (float)z);
}

/// <summary>
/// One piece of the curve between two consecutive control points, as a cubic polynomial
/// p(u) = a u³ + b u² + c u + d for u in 0..1.
/// </summary>
internal readonly struct CurveSegment
{
    public readonly D3 a, b, c, d;

    public CurveSegment(D3 a, D3 b, D3 c, D3 d) { this.a = a; this.b = b; this.c = c; this.d = d; }

    /// <summary>A straight piece from p1 to p2 travelled at constant speed.</summary>
    public static CurveSegment Line(D3 p1, D3 p2) => new(default, default, p2 - p1, p1);

    /// <summary>
    /// The Catmull-Rom piece between p1 and p2 with neighbours p0 and p3. <paramref name="alpha"/> sets the knot
    /// spacing: 0 uniform, 0.5 centripetal (no cusps or self-loops inside a piece), 1 chordal.
    /// The piece passes through p1 at u = 0 and p2 at u = 1.
    /// </summary>
    public static CurveSegment CatmullRom(D3 p0, D3 p1, D3 p2, D3 p3, double alpha)
    {
        double dt0 = Knot(p0, p1, alpha), dt1 = Knot(p1, p2, alpha), dt2 = Knot(p2, p3, alpha);
        // tangents of the non-uniform curve at p1 and p2, rescaled to the unit parameter of this piece
        D3 m1 = ((p1 - p0) / dt0 - (p2 - p0) / (dt0 + dt1) + (p2 - p1) / dt1) * dt1;
        D3 m2 = ((p2 - p1) / dt1 - (p3 - p1) / (dt1 + dt2) + (p3 - p2) / dt2) * dt1;
        // cubic Hermite in power form
        D3 a = 2.0 * p1 - 2.0 * p2 + m1 + m2;
        D3 b = -3.0 * p1 + 3.0 * p2 - 2.0 * m1 - m2;
        return new CurveSegment(a, b, m1, p1);
    }

    static double Knot(D3 p, D3 q, double alpha)
    {
        double len = (q - p).Length;
        double k = alpha == 0 ? 1.0 : Math.Pow(len, alpha);
        return k < 1e-12 ? 1e-12 : k;
    }

    public D3 Position(double u) => ((a * u + b) * u + c) * u + d;
    public D3 Derivative(double u) => (3.0 * a * u + 2.0 * b) * u + c;
    public double Speed(double u) => Derivative(u).Length;

    // 5-point Gauss-Legendre quadrature on [-1, 1]
    static readonly double[] GaussX = { 0.0, -0.5384693101056831, 0.5384693101056831, -0.9061798459386640, 0.9061798459386640 };
    static readonly double[] GaussW = { 0.5688888888888889, 0.4786286704993665, 0.4786286704993665, 0.2369268850561891, 0.2369268850561891 };

    /// <summary>Arc length between parameters u0 and u1 (u0 ≤ u1), by Gauss-Legendre quadrature of the speed.</summary>
    public double ArcLength(double u0, double u1)
    {
        double half = 0.5 * (u1 - u0), mid = 0.5 * (u1 + u0), sum = 0;
        for (int i = 0; i < 5; i++) sum += GaussW[i] * Speed(mid + half * GaussX[i]);
        return sum * half;
    }
}
