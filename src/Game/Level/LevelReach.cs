using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// Whether a run can finish the level. The runner follows the path from its start at a speed that never drops
/// to zero, so it always comes to the path's end; the run is won when its body enters the finish line's gate.
/// On the way it stands on the top of a platform everywhere except in a jump section (it flies between the
/// section's two triggers) and in a climb (it goes up a wall's face). So a level can be finished when the path
/// passes through the finish gate and, up to there, runs over a platform's top outside jumps and climbs.
/// </summary>
public static class LevelReach
{
    /// <summary>Spacing of the samples taken along the path, in world units.</summary>
    public const float SampleStep = 0.25f;
    /// <summary>How far the path may lie above or below a platform's top and still stand on it (a smooth path dips a little before a jump).</summary>
    public const float GroundTolerance = 0.4f;
    /// <summary>Longest stretch without ground that the runner steps over (the seam between two pieces).</summary>
    public const float MaxStep = 1.5f;
    const int MaxSamples = 40000;
    const int MaxReports = 3;

    /// <summary>The level rule: the finish gate is on the path and the way there is on ground.</summary>
    public static void RunReachesFinish(LevelData level, LevelRuleReport report)
    {
        var path = report.path;
        LevelObjectData? finish = null;
        foreach (var o in level.OfType("finishLine")) { if (finish != null) return; finish = o; }
        if (finish == null || finish.properties is not FinishLineProps fp) return; // one finish line is its own rule

        float length = path.CalculateLength(0.0, 1.0);
        int n = Math.Clamp((int)MathF.Ceiling(length / SampleStep), 1, MaxSamples);
        int finishAt = -1;
        for (int i = 0; i <= n && finishAt < 0; i++)
            if (InFinishGate(finish, fp, path.Evaluate((double)i / n))) finishAt = i;
        if (finishAt < 0)
        {
            report.Fault(finish.label, "the path never passes through the finish line's gate, so the run can never be won: "
                + "place it on the path with \"x\", or move it so that the path runs through it");
            return;
        }

        var air = AirborneStretches(level);
        var platforms = new List<(LevelObjectData o, PlatformProps p)>();
        foreach (var o in level.OfType("platform")) if (o.properties is PlatformProps pp) platforms.Add((o, pp));

        float stepLength = length / n;
        int gapStart = -1, reports = 0;
        for (int i = 0; i <= finishAt + 1 && reports < MaxReports; i++)
        {
            bool end = i > finishAt;
            double t = (double)Math.Min(i, finishAt) / n;
            bool ok = end || InAir(air, t) || OnGround(platforms, path.Evaluate(t));
            if (!ok) { if (gapStart < 0) gapStart = i; continue; }
            if (gapStart >= 0 && (i - gapStart) * stepLength > MaxStep)
            {
                float x0 = path.Evaluate((double)gapStart / n).X, x1 = path.Evaluate((double)(i - 1) / n).X;
                report.Fault("path", $"the runner has no ground from x {LevelLimits.F(x0)} to x {LevelLimits.F(x1)}: outside a jump section "
                    + "(Trigger true to false) or a climb, the path runs along the top of a platform all the way to the finish line");
                reports++;
            }
            gapStart = -1;
        }
    }

    /// <summary>The stretches of path percent where the runner is off the ground: jump sections and climbs.</summary>
    static List<(double from, double to)> AirborneStretches(LevelData level)
    {
        var list = new List<(double, double)>();
        double? jump = null, climb = null;
        foreach (var t in level.triggers)
        {
            if (t.Binds("Trigger", true)) jump ??= t.percent;
            else if (t.Binds("Trigger", false) && jump is double j) { list.Add((j, t.percent)); jump = null; }
            if (t.Binds("Climb", true) || t.Binds("ClimbWithAnimation", true)) climb ??= t.percent;
            else if ((t.Binds("Climb", false) || t.Binds("ClimbWithAnimation", false)) && climb is double c) { list.Add((c, t.percent)); climb = null; }
        }
        return list;
    }

    static bool InAir(List<(double from, double to)> air, double t)
    {
        foreach (var (a, b) in air) if (t >= a - 1e-9 && t <= b + 1e-9) return true;
        return false;
    }

    /// <summary>A point in the object's own unscaled frame (its position, rotation and scale undone).</summary>
    static Vector3 Local(LevelObjectData o, Vector3 world)
    {
        var inv = Quaternion.Inverse(MathX.Euler(o.rotation));
        return Vector3.Transform(world - o.position, inv) / o.scale;
    }

    /// <summary>True when the runner's feet at <paramref name="p"/> stand on the top of one of the platforms.</summary>
    static bool OnGround(List<(LevelObjectData o, PlatformProps p)> platforms, Vector3 p)
    {
        foreach (var (o, pp) in platforms)
        {
            Vector3 q = Local(o, p), h = pp.size * 0.5f;
            if (MathF.Abs(q.X) <= h.X + 0.05f / o.scale.X && MathF.Abs(q.Z) <= h.Z
                && MathF.Abs((q.Y - h.Y) * o.scale.Y) <= GroundTolerance)
                return true;
        }
        return false;
    }

    /// <summary>True when the runner's body, standing at <paramref name="p"/>, overlaps the finish line's trigger volume.</summary>
    static bool InFinishGate(LevelObjectData o, FinishLineProps f, Vector3 p)
    {
        // the gate as built: a box of 1 × height × width standing on the finish line's origin
        var half = new Vector3(0.5f, f.height * 0.5f, f.width * 0.5f);
        var center = new Vector3(0f, f.height * 0.5f, 0f);
        const float margin = 0.3f; // a little less than the body's radius
        var grow = new Vector3(margin) / o.scale;
        foreach (float y in BodyHeights)
        {
            Vector3 q = Local(o, p + new Vector3(0f, y, 0f)) - center;
            if (MathF.Abs(q.X) <= half.X + grow.X && MathF.Abs(q.Y) <= half.Y + grow.Y && MathF.Abs(q.Z) <= half.Z + grow.Z) return true;
        }
        return false;
    }

    /// <summary>Heights above the runner's feet (the path) of points on the axis of its body collider, 2 tall.</summary>
    static readonly float[] BodyHeights = [0.4f, 1f, 1.6f];
}
