using System.Globalization;

namespace QuarterTime.Game;

/// <summary>
/// The rules of puzzle spots and upgrade gates: what their actions may call so that a stopped runner always runs
/// on again (at a gate's choice, a door's opening or a pane's breaking) and a slowed time always returns, where a
/// stop may stand, that a pane a spot breaks is a pane, and that the gates of one level agree on the offer (they
/// share the one upgrade panel).
/// </summary>
public static class PuzzleSpotRules
{
    public static void Check(LevelData level, LevelRuleReport report)
    {
        // the spot operations act on the spot whose action runs: a path trigger has none
        foreach (var t in level.triggers)
            foreach (var b in t.bindings)
                if (PuzzleSpotProps.IsSpotOperation(b.name))
                    report.Fault(t.label, $"{b.name} is an operation of a puzzle spot; only the \"action\" of a puzzleSpot or upgradeGate can call it");

        var sections = Sections(level);
        PuzzleSpotProps? firstGate = null;
        LevelObjectData? firstGateObj = null;
        foreach (var o in level.objects)
        {
            if (o.properties is not PuzzleSpotProps p) continue;
            bool stops = Binds(p, PuzzleSpotProps.StopOrStart, false);
            if (p.upgradeArea)
            {
                if (!stops)
                    report.Fault(o.label, "an upgrade gate's action must call ActivateMovement(false): stopping the runner is what shows its buttons");
                foreach (var (from, to, where) in sections)
                    if (o.position.X >= from && o.position.X <= to)
                        report.Fault(o.label, $"stands inside the section {where} (x {F(from)} to {F(to)}); the runner passes a gate only while it neither aims nor walks and shoots");
                if (firstGate == null) { firstGate = p; firstGateObj = o; }
                else if (!Same(firstGate.powerUps, p.powerUps))
                    report.Fault(o.label, $"offers {List(p.powerUps)} but {firstGateObj!.label} offers {List(firstGate.powerUps)}; the gates of a level share one upgrade panel, so they must offer the same");
            }
            else
            {
                if (p.action.Count == 0) report.Fault(o.label, "a puzzle spot needs at least one operation in its \"action\"");
                // a door opening or a pane breaking sends a stopped runner on; nothing else does
                if (stops && !LevelValidator.PuzzleAhead(level, o))
                    report.Fault(o.label, "a puzzle spot that is no upgrade gate cannot stop the runner with ActivateMovement(false) unless a door "
                        + $"({F(LevelValidator.DoorMinDistance)} to {F(LevelValidator.DoorMaxDistance)} units on) or a glass pane "
                        + $"({F(LevelValidator.GlassMinDistance)} to {F(LevelValidator.GlassMaxDistance)} units on) stands past it: nothing would send it on again");
                if (stops && LevelValidator.InSection(level, o.position.X, out var section))
                    report.Fault(o.label, $"a spot that stops the runner cannot lie inside the section from {section}: the runner only stops there when it is neither aiming nor walking and shooting");
                foreach (var b in p.action)
                {
                    if (b.name != PuzzleSpotProps.BreakGlass) continue;
                    var target = level.objects.FirstOrDefault(x => x.name == b.arg.text);
                    if (target == null || target.type != "glass")
                        report.Fault(o.label, $"BreakGlass names \"{b.arg.text}\", which is not a \"glass\" object of this level");
                }
            }

            if (Binds(p, PuzzleSpotProps.SlowTime, true) && !EndedAfter(level, o))
                report.Fault(o.label, "slows time with Slowtime(true), but no puzzle spot further along ends the puzzle area (Slowtime(false) or ActivateMovement(true))");
        }

        // a door opened by name must be a gate's door
        foreach (var (where, b) in AllBindings(level))
        {
            if (b.name != PuzzleSpotProps.OpenDoor) continue;
            string name = b.arg.text ?? "";
            bool found = false;
            foreach (var o in level.objects)
                if (o.name == name && o.properties is PuzzleSpotProps { upgradeArea: true, door: true }) found = true;
            if (!found) report.Fault(where, $"OpenPowerupDoor(\"{name}\") names no upgrade gate with \"door\": true");
        }
    }

    static bool Binds(PuzzleSpotProps p, string op, bool value)
    {
        foreach (var b in p.action) if (b.Is(op, value)) return true;
        return false;
    }

    static bool EndedAfter(LevelData level, LevelObjectData spot)
    {
        foreach (var o in level.objects)
            if (o != spot && o.position.X > spot.position.X && o.properties is PuzzleSpotProps p
                && (Binds(p, PuzzleSpotProps.SlowTime, false) || Binds(p, PuzzleSpotProps.StopOrStart, true)))
                return true;
        return false;
    }

    /// <summary>The x spans of the stage sections whose triggers were given by x.</summary>
    static List<(float from, float to, string where)> Sections(LevelData level)
    {
        var list = new List<(float, float, string)>();
        var t = level.triggers;
        for (int k = 0; k + 1 < t.Count; k++)
        {
            string op = t[k].Binds("Trigger", true) ? "Trigger" : t[k].Binds("WalkAndShoot", true) ? "WalkAndShoot" : "";
            if (op.Length == 0 || !t[k + 1].Binds(op, false) || t[k].x is not float a || t[k + 1].x is not float b) continue;
            list.Add((a, b, t[k].label));
        }
        return list;
    }

    static IEnumerable<(string where, LevelBinding b)> AllBindings(LevelData level)
    {
        foreach (var t in level.triggers)
            foreach (var b in t.bindings) yield return (t.label, b);
        foreach (var o in level.objects)
            if (o.properties is PuzzleSpotProps p)
                foreach (var b in p.action) yield return (o.label, b);
    }

    static bool Same(Abilities[] a, Abilities[] b)
    {
        if (a.Length != b.Length) return false;
        for (int k = 0; k < a.Length; k++) if (a[k] != b[k]) return false;
        return true;
    }

    static string List(Abilities[] a) => "[" + string.Join(", ", a) + "]";
    static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
