using System.Globalization;
using System.Numerics;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The sizes a level can have. Each is far above what a playable level needs, and low enough that the builders,
/// the physics and the run stay bounded: a level that keeps inside them builds in bounded time and memory and
/// its run ends.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest |x| of a position or a path point (the run direction).</summary>
    public const float MaxX = 10000f;
    /// <summary>Largest |y| and |z| of a position or a path point.</summary>
    public const float MaxYZ = 1000f;
    /// <summary>Largest size of a piece on any axis, after its scale (platforms, props, sight areas).</summary>
    public const float MaxSize = 1000f;
    /// <summary>Smallest and largest scale on any axis.</summary>
    public const float MinScale = 0.01f, MaxScale = 100f;
    /// <summary>Largest |angle| of a rotation, in degrees.</summary>
    public const float MaxAngle = 3600f;
    /// <summary>Longest path, in world units (the run takes about a tenth of this in seconds).</summary>
    public const float MaxPathLength = 5000f;
    public const int MaxPathPoints = 1000;
    public const int MaxTriggers = 1000;
    public const int MaxObjects = 2000;
    public const int MaxEnemies = 300;
    /// <summary>Longest stretch of x a scenery object dresses.</summary>
    public const float MaxSceneryLength = 10000f;

    /// <summary>A fault when a position (or path point) lies outside the level's space; true when it is inside.</summary>
    public static bool CheckPosition(JsonNode n, string key, Vector3 p)
    {
        if (MathF.Abs(p.X) <= MaxX && MathF.Abs(p.Y) <= MaxYZ && MathF.Abs(p.Z) <= MaxYZ) return true;
        n.Fault(key, $"is {V(p)}, outside the level's space (x from -{F(MaxX)} to {F(MaxX)}, y and z from -{F(MaxYZ)} to {F(MaxYZ)})");
        return false;
    }

    /// <summary>A fault unless every axis of a size is above 0 and at most <see cref="MaxSize"/> (after <paramref name="scale"/>).</summary>
    public static bool CheckSize(JsonNode n, string key, Vector3 size, Vector3 scale)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) { n.Fault(key, "must be above 0 on every axis"); return false; }
        Vector3 s = size * scale;
        if (size.X <= MaxSize && size.Y <= MaxSize && size.Z <= MaxSize && s.X <= MaxSize && s.Y <= MaxSize && s.Z <= MaxSize) return true;
        n.Fault(key, $"is {V(s)}{(scale == Vector3.One ? "" : " after its scale")}; a piece is at most {F(MaxSize)} on every axis");
        return false;
    }

    public static bool CheckScale(JsonNode n, string key, Vector3 scale)
    {
        bool ok(float v) => v >= MinScale && v <= MaxScale;
        if (ok(scale.X) && ok(scale.Y) && ok(scale.Z)) return true;
        n.Fault(key, $"is {V(scale)}; each axis of a scale is from {F(MinScale)} to {F(MaxScale)}");
        return false;
    }

    public static bool CheckRotation(JsonNode n, string key, Vector3 r)
    {
        if (MathF.Abs(r.X) <= MaxAngle && MathF.Abs(r.Y) <= MaxAngle && MathF.Abs(r.Z) <= MaxAngle) return true;
        n.Fault(key, $"is {V(r)}; each angle is from -{F(MaxAngle)} to {F(MaxAngle)} degrees");
        return false;
    }

    internal static string F(float f) =>
        f.ToString(MathF.Abs(f) < 1e6f ? "0.###" : "0.###e+0", CultureInfo.InvariantCulture);
    internal static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
}
