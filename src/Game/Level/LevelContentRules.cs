using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The built-in content rules of a level (registered in <see cref="LevelRules"/>).</summary>
public static class LevelContentRules
{
    /// <summary>The player hands the finish line's confetti to the HUD, and wins on reaching it: one per level.</summary>
    public static void OneFinishLine(LevelData level, LevelRuleReport report)
    {
        int n = level.Count("finishLine");
        if (n != 1)
            report.Fault("level", $"a level needs exactly one finish line (an object of type \"finishLine\"); this one has {n}");
    }

    static bool Opens(LevelTriggerData t, out string op) =>
        (op = t.Binds("Trigger", true) ? "Trigger" : t.Binds("WalkAndShoot", true) ? "WalkAndShoot" : "") != "";

    static bool Closes(LevelTriggerData t, out string op) =>
        (op = t.Binds("Trigger", false) ? "Trigger" : t.Binds("WalkAndShoot", false) ? "WalkAndShoot" : "") != "";

    /// <summary>
    /// Stage sections: the runner pairs adjacent Forward triggers from the front of the list, and takes the k-th
    /// pair for the k-th section (jump or walk-and-shoot). So every section opens and closes on such a pair, and
    /// every such pair is a section.
    /// </summary>
    public static void Sections(LevelData level, LevelRuleReport report)
    {
        var t = level.triggers;
        int n = t.Count;
        var pairedWith = new int[n];
        Array.Fill(pairedWith, -1);
        for (int k = 0; k + 1 < n; k++)
        {
            if (t[k].type == SplineTrigger.Type.Forward && t[k + 1].type == SplineTrigger.Type.Forward
                && pairedWith[k] < 0 && pairedWith[k + 1] < 0)
            {
                pairedWith[k] = k + 1;
                pairedWith[k + 1] = k;
            }
        }
        var reported = new bool[n];
        for (int k = 0; k < n; k++)
        {
            bool opens = Opens(t[k], out string openOp), closes = Closes(t[k], out string closeOp);
            if (opens && closes)
            {
                report.Fault(t[k].label, $"a trigger cannot both open and close a section ({openOp}(true) and {closeOp}(false))");
                reported[k] = true;
                continue;
            }
            if (opens)
            {
                if (t[k].type != SplineTrigger.Type.Forward)
                    report.Fault(t[k].label, $"a section opened by {openOp}(true) needs a trigger of type Forward (this one is {t[k].type})");
                else if (pairedWith[k] != k + 1 || !t[k + 1].Binds(openOp, false))
                    report.Fault(t[k].label, $"a section opened by {openOp}(true) must be closed by the very next trigger, of type Forward, calling {openOp}(false)");
                else continue;
                reported[k] = true;
            }
            else if (closes)
            {
                if (t[k].type != SplineTrigger.Type.Forward)
                    report.Fault(t[k].label, $"a section closed by {closeOp}(false) needs a trigger of type Forward (this one is {t[k].type})");
                else if (k == 0 || pairedWith[k] != k - 1 || !t[k - 1].Binds(closeOp, true))
                    report.Fault(t[k].label, $"{closeOp}(false) closes no section: the trigger just before it must be of type Forward and call {closeOp}(true)");
                else continue;
                reported[k] = true;
            }
        }
        for (int k = 0; k < n; k++)
        {
            int m = pairedWith[k];
            if (m != k + 1 || reported[k] || reported[m]) continue;
            bool section = Opens(t[k], out string op) && t[m].Binds(op, false);
            if (!section)
                report.Fault(t[k].label, $"it and the next trigger, {t[m].label}, are adjacent Forward triggers, which the runner takes for a stage section, "
                    + "but they do not open and close one (Trigger or WalkAndShoot true, then false); make the one that is no section end of type Double");
        }
    }

    /// <summary>A climb is a pair of triggers: Climb(true) or ClimbWithAnimation(true), then the same with false.</summary>
    public static void Climbs(LevelData level, LevelRuleReport report)
    {
        LevelTriggerData? open = null;
        foreach (var t in level.triggers)
        {
            bool starts = t.Binds("Climb", true) || t.Binds("ClimbWithAnimation", true);
            bool ends = t.Binds("Climb", false) || t.Binds("ClimbWithAnimation", false);
            if (starts && ends) { report.Fault(t.label, "a trigger cannot both start and end a climb"); continue; }
            if (starts)
            {
                if (open != null) report.Fault(t.label, $"a climb starts here while the climb started at {open.label} has not ended");
                open = t;
            }
            else if (ends)
            {
                if (open == null) report.Fault(t.label, "this ends a climb that never started (no Climb(true) before it)");
                open = null;
            }
        }
        if (open != null) report.Fault(open.label, "this climb never ends: a later trigger must call Climb(false)");
    }

    /// <summary>Every enemy needs one Enemy marker trigger on the path; markers go in path order like the enemies' x.</summary>
    public static void EnemyMarkers(LevelData level, LevelRuleReport report)
    {
        int enemies = level.Count("enemy");
        int markers = 0;
        foreach (var t in level.triggers) if (t.type == SplineTrigger.Type.Enemy) markers++;
        if (markers < enemies)
            report.Fault("path", $"the path has {markers} Enemy marker trigger{(markers == 1 ? "" : "s")} for {enemies} enem{(enemies == 1 ? "y" : "ies")}; every enemy needs its own marker");
    }

    /// <summary>Objects are told apart by name (bindings and messages name them).</summary>
    public static void UniqueNames(LevelData level, LevelRuleReport report)
    {
        var seen = new Dictionary<string, LevelObjectData>(StringComparer.Ordinal);
        foreach (var o in level.objects)
        {
            if (seen.TryGetValue(o.name, out var first))
                report.Fault(o.label, $"the name is taken by {first.label}; names must be unique in a level");
            else seen[o.name] = o;
        }
    }
}
