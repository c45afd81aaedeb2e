using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>What an operation does when a binding calls it: the level it belongs to and the binding's argument.</summary>
public delegate void LevelOperationHandler(LevelRoot level, LevelArg arg);

/// <summary>An operation that level files may bind to: a name, the kind of its argument and what it calls.</summary>
public sealed class LevelOperation
{
    public required string name;
    public required LevelArgKind arg;
    public required LevelOperationHandler invoke;
    public string description = "";
}

/// <summary>
/// The fixed table of operations that path triggers and level objects may call. A level file names operations
/// from this table only; nothing in a file reaches any other code. Adding an operation is one
/// <see cref="Register"/> line in <see cref="RegisterBuiltIns"/>.
/// </summary>
public static class LevelOperations
{
    static readonly Dictionary<string, LevelOperation> _table = new(StringComparer.Ordinal);

    static LevelOperations() => RegisterBuiltIns();

    static void RegisterBuiltIns()
    {
        // Path trigger operations, forwarded by the level's SplineCompScript.
        Register("Trigger", LevelArgKind.Bool, (l, a) => l.splineComp?.Trigger(a.boolValue), "true starts a jump section, false ends it");
        Register("WalkAndShoot", LevelArgKind.Bool, (l, a) => l.splineComp?.WalkAndShoot(a.boolValue), "true starts a walk-and-shoot section, false ends it");
        Register("Reload", LevelArgKind.Bool, (l, a) => l.splineComp?.Reload(a.boolValue), "reload point");
        Register("Climb", LevelArgKind.Bool, (l, a) => l.splineComp?.Climb(a.boolValue), "true halves the follow speed, false restores it");
        Register("ClimbWithAnimation", LevelArgKind.Bool, (l, a) => l.splineComp?.ClimbWithAnimation(a.boolValue), "a climb with the climbing animation");
        Register("ActivateUlti", LevelArgKind.None, (l, _) => l.splineComp?.ActivateUlti(), "the ultimate is available from here on");
        PuzzleSpotProps.RegisterOperations();
        Content.Tutorial.TutorialPieces.RegisterOperations();
    }

    /// <summary>Adds an operation (or replaces the one of that name).</summary>
    public static void Register(string name, LevelArgKind arg, LevelOperationHandler invoke, string description = "") =>
        _table[name] = new LevelOperation { name = name, arg = arg, invoke = invoke, description = description };

    public static LevelOperation? Find(string name) => _table.TryGetValue(name, out var op) ? op : null;

    public static IEnumerable<string> names
    {
        get { var l = new List<string>(_table.Keys); l.Sort(StringComparer.Ordinal); return l; }
    }
}

/// <summary>
/// A kind of level object: how its own properties are read (and checked) from the file, and how it is built
/// into the level clone.
/// </summary>
public abstract class LevelObjectType
{
    public required string name;
    /// <summary>Reads the type's own keys of the object; faults go to the node.</summary>
    public abstract object Read(JsonNode node, LevelReadContext context);
    /// <summary>Builds the object under the level root; returns its scene object.</summary>
    public abstract SceneObject Build(LevelObjectData obj, LevelBuildContext context);
}

public sealed class LevelObjectType<T> : LevelObjectType where T : class
{
    public required Func<JsonNode, LevelReadContext, T> read;
    public required Func<LevelObjectData, T, LevelBuildContext, SceneObject> build;
    public override object Read(JsonNode node, LevelReadContext context) => read(node, context);
    public override SceneObject Build(LevelObjectData obj, LevelBuildContext context) => build(obj, obj.Props<T>(), context);
}

/// <summary>
/// The table of level object types, by the name level files give in "type". Adding a type is one
/// <see cref="Register{T}"/> line in <see cref="RegisterBuiltIns"/>.
/// </summary>
public static class LevelObjectTypes
{
    static readonly Dictionary<string, LevelObjectType> _table = new(StringComparer.Ordinal);

    static LevelObjectTypes() => RegisterBuiltIns();

    static void RegisterBuiltIns()
    {
        Register<PlatformProps>("platform", PlatformProps.Read, LevelPieces.BuildPlatform);
        Register<PropProps>("prop", PropProps.Read, LevelPieces.BuildProp);
        Register<FinishLineProps>("finishLine", FinishLineProps.Read, LevelPieces.BuildFinishLine);
        Register<EnemyProps>("enemy", EnemyProps.Read, LevelPieces.BuildEnemy);
        Register<PuzzleSpotProps>("puzzleSpot", PuzzleSpotProps.ReadSpot, PuzzleSpotPieces.BuildSpot);
        Register<PuzzleSpotProps>("upgradeGate", PuzzleSpotProps.ReadGate, PuzzleSpotPieces.BuildGate);
        Register<Content.Environment.SceneryProps>("scenery", Content.Environment.SceneryProps.Read, Content.Environment.Scenery.Build);
        Register<Content.Environment.DecorProps>("decor", Content.Environment.DecorProps.Read, Content.Environment.Scenery.BuildDecor);
        Register<Content.Portals.PortalProps>("portal", Content.Portals.PortalProps.Read, Content.Portals.PortalProps.BuildInLevel);
        Register<Content.Puzzles.DoorProps>("door", Content.Puzzles.DoorProps.Read, Content.Puzzles.PuzzlePieces.BuildDoor);
        Register<Content.Puzzles.GlassProps>("glass", Content.Puzzles.GlassProps.Read, Content.Puzzles.PuzzlePieces.BuildGlass);
        Register<Content.Puzzles.BarrelProps>("barrel", Content.Puzzles.BarrelProps.Read, Content.Puzzles.PuzzlePieces.BuildBarrel);
        Register<Content.Tutorial.TutorialProps>("tutorial", Content.Tutorial.TutorialProps.Read, Content.Tutorial.TutorialPieces.Build);
        Register<Content.Tutorial.GlassHintProps>("glassHint", Content.Tutorial.GlassHintProps.Read, Content.Tutorial.TutorialPieces.BuildGlassHint);
    }

    /// <summary>Adds an object type (or replaces the one of that name).</summary>
    public static void Register<T>(string name, Func<JsonNode, LevelReadContext, T> read,
        Func<LevelObjectData, T, LevelBuildContext, SceneObject> build) where T : class =>
        _table[name] = new LevelObjectType<T> { name = name, read = read, build = build };

    public static LevelObjectType? Find(string name) => _table.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<string> names
    {
        get { var l = new List<string>(_table.Keys); l.Sort(StringComparer.Ordinal); return l; }
    }
}

/// <summary>Where a level rule reports a fault: the place (an object's label, "path", "level") and the rule broken.</summary>
public sealed class LevelRuleReport
{
    readonly List<LevelFault> _faults;
    readonly string _file;
    internal LevelRuleReport(string file, List<LevelFault> faults, SplinePath path) { _file = file; _faults = faults; this.path = path; }

    /// <summary>The level's path as the run will follow it (built from the file's points), while the rules run.</summary>
    public SplinePath path { get; }
    public void Fault(string where, string rule) => _faults.Add(new LevelFault(_file, where, rule));
}

/// <summary>A rule over the whole level (for rules that concern several objects at once).</summary>
public delegate void LevelRule(LevelData level, LevelRuleReport report);

/// <summary>
/// The content rules checked on every level after its objects have been read. Adding a rule is one
/// <see cref="Register"/> line in <see cref="RegisterBuiltIns"/>.
/// </summary>
public static class LevelRules
{
    static readonly List<(string name, LevelRule rule)> _rules = new();

    static LevelRules() => RegisterBuiltIns();

    static void RegisterBuiltIns()
    {
        Register("one finish line", LevelContentRules.OneFinishLine);
        Register("sections", LevelContentRules.Sections);
        Register("climbs", LevelContentRules.Climbs);
        Register("enemy markers", LevelContentRules.EnemyMarkers);
        Register("unique names", LevelContentRules.UniqueNames);
        Register("run reaches the finish", LevelReach.RunReachesFinish);
        Register("portals", LevelValidator.Portals);
        Register("puzzle spots", PuzzleSpotRules.Check);
        Register("doors", LevelValidator.Doors);
        Register("glass panes", LevelValidator.GlassPanes);
        Register("barrels", LevelValidator.Barrels);
        Register("tutorial", Content.Tutorial.TutorialPieces.Check);
    }

    public static void Register(string name, LevelRule rule)
    {
        _rules.RemoveAll(r => r.name == name);
        _rules.Add((name, rule));
    }

    internal static void CheckAll(LevelData level, LevelRuleReport report)
    {
        foreach (var (_, rule) in _rules) rule(level, report);
    }
}
