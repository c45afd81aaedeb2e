using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Puzzles;

namespace QuarterTime.Game;

// The content rules of the puzzle objects: puzzle spots, colour-code doors, glass panes and explosive barrels.
public static partial class LevelValidator
{
    /// <summary>How far past its stopping spot a door stands: close enough that its buttons are on screen, far enough to aim.</summary>
    public const float DoorMinDistance = 6f, DoorMaxDistance = 9f;
    /// <summary>How far past its stopping spot a glass pane stands.</summary>
    public const float GlassMinDistance = 4f, GlassMaxDistance = 8f;
    /// <summary>Least distance from a barrel to an enemy: its body would count as a blast.</summary>
    public const float BarrelEnemyDistance = 1.6f;
    /// <summary>Least distance between two barrels: one's body would set the other off.</summary>
    public const float BarrelBarrelDistance = 2.6f;
    /// <summary>Most shootable buttons on a door (they stack up a post).</summary>
    public const int MaxDoorButtons = 5;

    /// <summary>Whether a door or a glass pane stands past the stop <paramref name="spot"/>, close enough to be solved from it.</summary>
    public static bool PuzzleAhead(LevelData level, LevelObjectData spot)
    {
        foreach (var o in level.objects)
        {
            float d = o.position.X - spot.position.X;
            if ((o.type == "door" && d >= DoorMinDistance && d <= DoorMaxDistance)
                || (o.type == "glass" && d >= GlassMinDistance && d <= GlassMaxDistance))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A door: its code uses colours its buttons have, once each; a manual door's answer is one of its buttons;
    /// and a spot that stops the runner lies a few units before it, outside any section.
    /// </summary>
    public static void Doors(LevelData level, LevelRuleReport report)
    {
        foreach (var o in level.OfType("door"))
        {
            var p = o.Props<DoorProps>();
            if (p.buttons.Count < 2 || p.buttons.Count > MaxDoorButtons)
                report.Fault(o.label, $"a door has 2 to {MaxDoorButtons} shootable buttons; this one has {p.buttons.Count}");
            if (p.mode == DoorMode.Code)
            {
                if (p.code.Count < 1 || p.code.Count > MaxDoorButtons)
                    report.Fault(o.label, $"a door's code has 1 to {MaxDoorButtons} colours; this one has {p.code.Count}");
                var seen = new HashSet<Colors>();
                foreach (var c in p.code)
                {
                    if (!seen.Add(c)) report.Fault(o.label, $"the code holds {c} twice; each colour counts once, so the door could never open");
                    if (!p.buttons.Contains(c)) report.Fault(o.label, $"the code uses {c}, but no button of the door is {c}");
                }
            }
            else if (!p.buttons.Contains(p.answer))
                report.Fault(o.label, $"the answer is {p.answer}, but no button of the door is {p.answer}");
            StopBefore(level, o, DoorMinDistance, DoorMaxDistance, "door", report);
        }
    }

    /// <summary>A glass pane: a spot stops the runner a few units before it, and a spot around the pane breaks it when shot.</summary>
    public static void GlassPanes(LevelData level, LevelRuleReport report)
    {
        foreach (var o in level.OfType("glass"))
        {
            StopBefore(level, o, GlassMinDistance, GlassMaxDistance, "glass pane", report);
            float middle = o.position.Y + o.Props<GlassProps>().size.Y * 0.5f;
            bool breaks = level.OfType("puzzleSpot").Any(s =>
            {
                var p = s.Props<PuzzleSpotProps>();
                // the shot aimed at the pane's middle flies into the spot
                return p.action.Any(b => b.name == PuzzleSpotProps.BreakGlass && b.arg.text == o.name)
                    && MathF.Abs(s.position.X - o.position.X) <= p.size.X * 0.5f
                    && middle >= s.position.Y && middle <= s.position.Y + p.size.Y;
            });
            if (!breaks)
                report.Fault(o.label, $"a glass pane sits at a puzzle spot that breaks it: a \"puzzleSpot\" whose box holds the pane's middle, binding BreakGlass(\"{o.name}\")");
        }
    }

    /// <summary>Barrels keep clear of enemies and of each other: an unexploded barrel's body would count as a blast.</summary>
    public static void Barrels(LevelData level, LevelRuleReport report)
    {
        var barrels = level.OfType("barrel").ToList();
        for (int k = 0; k < barrels.Count; k++)
        {
            var b = barrels[k];
            foreach (var e in level.OfType("enemy"))
                if (Vector3.Distance(b.position, e.position) < BarrelEnemyDistance)
                    report.Fault(b.label, $"stands {F(Vector3.Distance(b.position, e.position))} from {e.label}; keep barrels {F(BarrelEnemyDistance)} or more from enemies");
            for (int m = k + 1; m < barrels.Count; m++)
                if (Vector3.Distance(b.position, barrels[m].position) < BarrelBarrelDistance)
                    report.Fault(b.label, $"stands {F(Vector3.Distance(b.position, barrels[m].position))} from {barrels[m].label}; keep barrels {F(BarrelBarrelDistance)} or more apart");
        }
    }

    static void StopBefore(LevelData level, LevelObjectData o, float min, float max, string what, LevelRuleReport report)
    {
        bool found = level.OfType("puzzleSpot").Any(s =>
        {
            float d = o.position.X - s.position.X;
            return s.Props<PuzzleSpotProps>().Stops && d >= min && d <= max;
        });
        if (!found)
            report.Fault(o.label, $"a {what} needs a \"puzzleSpot\" binding ActivateMovement(false) {F(min)} to {F(max)} units before it, where the runner stops to shoot");
        if (InSection(level, o.position.X, out var section))
            report.Fault(o.label, $"a {what} cannot stand inside the section from {section}");
    }

    /// <summary>Whether world x lies inside a stage section (between a Forward pair that opens and closes one).</summary>
    internal static bool InSection(LevelData level, float x, out string section)
    {
        section = "";
        var t = level.triggers;
        if (level.points.Count < 2) return false;
        SceneObject? probe = null;
        try
        {
            for (int k = 0; k + 1 < t.Count; k++)
            {
                if (t[k].type != SplineTrigger.Type.Forward || t[k + 1].type != SplineTrigger.Type.Forward) continue;
                float x0 = t[k].x ?? X(ref probe, level, t[k].percent), x1 = t[k + 1].x ?? X(ref probe, level, t[k + 1].percent);
                if (x > x0 && x < x1)
                {
                    section = $"{t[k].label} to {t[k + 1].label}";
                    return true;
                }
                k++;
            }
            return false;
        }
        finally
        {
            if (probe != null) SceneObject.DestroyImmediate(probe);
        }
    }

    static float X(ref SceneObject? probe, LevelData level, double percent)
    {
        if (probe == null)
        {
            probe = new SceneObject("Level section check");
            var sp = probe.AddComponent<SplinePath>();
            sp.curveType = level.curve;
            sp.SetPoints(level.points);
        }
        return probe.GetComponent<SplinePath>()!.Evaluate(percent).X;
    }

    static string F(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
}
