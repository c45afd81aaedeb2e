using QuarterTime.Engine;

namespace QuarterTime.Game;

// The rules for portals over the whole level.
public static partial class LevelValidator
{
    /// <summary>Least distance along x between two portals, so the runner meets them one at a time.</summary>
    public const float PortalSpacing = 4f;
    /// <summary>Least distance along the path between a portal and a stage section's ends.</summary>
    public const float PortalSectionMargin = 1.5f;

    /// <summary>
    /// A portal changes the runner's model, controller and arms: it stands outside every stage section (a jump or
    /// a walk-and-shoot section, with a margin), and portals stand apart from one another.
    /// </summary>
    public static void Portals(LevelData level, LevelRuleReport report)
    {
        if (level.Count("portal") == 0 || level.points.Count < 2) return;
        var probe = new SceneObject("Level portal check");
        try
        {
            var path = probe.AddComponent<SplinePath>();
            path.curveType = level.curve;
            path.SetPoints(level.points);
            float length = path.CalculateLength(0.0, 1.0);
            double margin = length > 0f ? PortalSectionMargin / length : 0.0;

            LevelObjectData? previous = null;
            foreach (var o in level.OfType("portal"))
            {
                double at = path.PercentAtX(o.position.X);
                var t = level.triggers;
                for (int k = 0; k + 1 < t.Count; k++)
                {
                    bool section = t[k].Binds("Trigger", true) && t[k + 1].Binds("Trigger", false)
                        || t[k].Binds("WalkAndShoot", true) && t[k + 1].Binds("WalkAndShoot", false);
                    if (!section || at < t[k].percent - margin || at > t[k + 1].percent + margin) continue;
                    report.Fault(o.label, $"stands inside the stage section from {t[k].label} to {t[k + 1].label}; a portal stands at least "
                        + $"{PortalSectionMargin:0.#} units before or after a section, where the runner is on the ground and not aiming");
                }
                if (previous != null && MathF.Abs(o.position.X - previous.position.X) < PortalSpacing)
                    report.Fault(o.label, $"stands {MathF.Abs(o.position.X - previous.position.X):0.##} units from {previous.label}; portals stand at least {PortalSpacing:0} units apart");
                if (previous == null || o.position.X > previous.position.X) previous = o;
            }
        }
        finally
        {
            SceneObject.DestroyImmediate(probe);
        }
    }
}
