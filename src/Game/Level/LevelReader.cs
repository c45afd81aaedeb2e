/*
 * Turns a level's JSON text into a LevelData and a list of faults, going on past most errors so
 * that one run can report many. LevelReader.Read takes the path first, because triggers and
 * objects given by x need a built spline to be placed on; the triggers, the objects and the
 * level-wide rules follow, the rules only when nothing has failed. LevelReadContext hands the
 * spline and its x range to the object types' readers. Content problems are collected as messages,
 * not thrown, and each reaches the fault list under the label of the thing it concerns.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>What an object type's reader may ask of the level being read.</summary>
public sealed class LevelReadContext
{
    /// <summary>
    /// Stays null until Read has built a spline from a path without faults. The spline belongs to a
    /// probe object that Read destroys before it returns, so a type's reader must not keep hold of
    /// it.
    /// </summary>
    internal SplinePath? path;
    /// <summary>
    /// The x of the first and last points, meaningful only while path is set. ReadPath refuses
    /// points that go back in x, so these are also the least and greatest x among the points.
    /// </summary>
    internal float pathStartX, pathEndX;

    /// <summary>The object being read (its label names it in messages).</summary>
    public LevelObjectData current { get; internal set; } = null!;

    /// <summary>True when the path was read well enough to place things on it.</summary>
    public bool hasPath => path != null;

    /// <summary>The path's point where it reaches world x, or null (with a fault) when x is off the path.</summary>
    public Vector3? PointAtX(JsonNode node, string key, float x)
    {
        // Adds no fault, because whatever kept the path from being built is reported under the
        // path itself; a message for each object placed by x would only repeat it.
        if (path == null) return null;
        // The slack of 0.0001 forgives rounding at the ends: on a path that ends at x 100,
        // 100.00005 passes and 100.01 is a fault.
        if (x < pathStartX - 1e-4f || x > pathEndX + 1e-4f)
        {
            node.Fault(key, $"is x {F(x)}, off the path, which runs from x {F(pathStartX)} to x {F(pathEndX)}");
            return null;
        }
        return path.Evaluate(path.PercentAtX(x));
    }

    /// <summary>Reads a list of bindings: each { "op": name from the operation table, "arg": its argument }.</summary>
    public List<LevelBinding> Bindings(JsonNode node, string key) => LevelReader.ReadBindings(node, key);

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; 3.14159 comes out
    /// as 3.142 and 12.50 as 12.5.
    /// </summary>
    static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads a level file into <see cref="LevelData"/> and checks every content rule: the file's shape, the path,
/// its triggers and their bindings, each object through its type, and the level-wide rules.
/// </summary>
public static class LevelReader
{
    /// <summary>Reads a level from its text; the data is null when the file could not be read at all.</summary>
    public static LevelData? Read(string text, string file, out List<LevelFault> faults)
    {
        faults = new List<LevelFault>();
        // Collects the level-wide messages, those of the root node included. They are copied into
        // faults only after the objects, so they come last in the list, just ahead of any from the
        // level rules.
        var top = new List<string>();
        // Every JsonElement read below depends on this document, which is disposed when Read
        // returns, so values have to be copied out of the elements and not kept as elements.
        using var doc = JsonNode.Parse(text, top);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            if (doc != null) top.Add("the file must hold one object { … }");
            foreach (var f in top) faults.Add(new LevelFault(file, "level", f));
            return null;
        }
        var root = new JsonNode(doc.RootElement, "", top);
        var level = new LevelData { file = file };
        level.title = root.String("title", "");

        var ctx = new LevelReadContext();
        SceneObject? probe = null;
        try
        {
            // the path
            var pathFaults = new List<string>();
            if (root.Object("path", required: true) is JsonNode pathNode)
            {
                // Wraps the same element again with its own fault list, so that messages about the
                // path are labelled "path" and can be counted apart from the level-wide ones.
                var path = new JsonNode(pathNode.element, "", pathFaults);
                ReadPath(path, level);
                // Tested before the triggers are read: a bad trigger list also writes to
                // pathFaults but must not stop the spline from being built. SplinePath is a
                // component, so it needs a scene object to live on.
                if (pathFaults.Count == 0 && level.points.Count >= 2)
                {
                    probe = new SceneObject("Level path check");
                    var sp = probe.AddComponent<SplinePath>();
                    sp.curveType = level.curve;
                    sp.SetPoints(level.points);
                    float length = sp.CalculateLength(0.0, 1.0);
                    // Written as a negated "at most" so that a length of NaN, which fails every
                    // comparison, is refused too. In that case ctx.path stays null and nothing is
                    // placed by x.
                    if (!(length <= LevelLimits.MaxPathLength))
                        path.Fault($"points make a path {LevelLimits.F(length)} long; a path is at most {LevelLimits.F(LevelLimits.MaxPathLength)} long");
                    else
                    {
                        ctx.path = sp;
                        ctx.pathStartX = level.points[0].X;
                        ctx.pathEndX = level.points[^1].X;
                    }
                }
                // Runs even when there is no spline, so that the triggers' other settings are
                // still checked. It has to come before RejectUnknownKeys, since it is what reads
                // the "triggers" key.
                ReadTriggers(path, level, ctx, file, faults);
                path.RejectUnknownKeys();
            }
            foreach (var f in pathFaults) faults.Add(new LevelFault(file, "path", f));

            // the objects
            int i = 0;
            var objects = root.Array("objects");
            if (objects.Count > LevelLimits.MaxObjects)
            {
                // An overlong list is reported once and then emptied, so none of its objects is
                // read or checked.
                top.Add($"objects holds {objects.Count} objects; a level has at most {LevelLimits.MaxObjects}");
                objects.Clear();
            }
            foreach (var e in objects)
            {
                var objFaults = new List<string>();
                // The index goes up for entries that are skipped as well, so objects[3] in a
                // message is the fourth entry in the file whatever came before it.
                var obj = new LevelObjectData { index = i++ };
                if (e.ValueKind != JsonValueKind.Object)
                {
                    faults.Add(new LevelFault(file, $"objects[{obj.index}]", "must be an object { \"type\": … }"));
                    continue;
                }
                var node = new JsonNode(e, "", objFaults);
                ReadObject(node, obj, ctx);
                // Added even when it has faults, so the list can hold half-read objects, including
                // ones of unknown type that have no properties.
                level.objects.Add(obj);
                foreach (var f in objFaults) faults.Add(new LevelFault(file, obj.label, f));
            }
            int enemies = level.Count("enemy");
            if (enemies > LevelLimits.MaxEnemies) top.Add($"the level has {enemies} enemies; a level has at most {LevelLimits.MaxEnemies}");
            root.Known("path");
            root.RejectUnknownKeys();
            foreach (var f in top) faults.Add(new LevelFault(file, "level", f));

            // rules over the whole level
            if (faults.Count == 0 && ctx.path != null) LevelRules.CheckAll(level, new LevelRuleReport(file, faults, ctx.path));
        }
        finally
        {
            // In a finally block so that the probe goes away even if a type's reader or a rule
            // throws; ctx.path is of no use after this.
            if (probe != null) SceneObject.DestroyImmediate(probe);
        }
        // The level is returned with or without faults. Only an empty fault list tells the caller
        // that it may be played or drawn.
        return level;
    }

    static void ReadPath(JsonNode path, LevelData level)
    {
        level.curve = path.Enum("curve", SplinePath.CurveType.CatmullRom);
        // Remembered so that a path with no "points" at all is not also told, further down, that
        // it has too few.
        bool given = path.Has("points");
        var pts = path.Array("points", required: true);
        if (pts.Count > LevelLimits.MaxPathPoints)
        {
            path.Fault($"points holds {pts.Count} points; a path has at most {LevelLimits.MaxPathPoints}");
            return;
        }
        int i = 0;
        foreach (var p in pts)
        {
            // The order matters: GetArrayLength throws on anything but an array, and the GetDouble
            // calls below throw on anything but a number.
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3 || !AllNumbers(p))
            {
                path.Fault($"points[{i}] must be a list of 3 numbers [x, y, z]");
                return;
            }
            var v = new Vector3((float)p[0].GetDouble(), (float)p[1].GetDouble(), (float)p[2].GetDouble());
            if (!LevelLimits.CheckPosition(path, $"points[{i}]", v)) return;
            level.points.Add(v);
            i++;
        }
        if (given && level.points.Count < 2)
        {
            path.Fault("points must hold at least 2 points: the run goes from the first to the last");
            level.points.Clear();
            return;
        }
        // From here each point is checked without stopping at the first fault. Two neighbours may
        // share an x if they differ in y, which allows a vertical stretch.
        for (int k = 0; k < level.points.Count; k++)
        {
            var v = level.points[k];
            if (v.Z != 0f) path.Fault($"points[{k}] has z {F(v.Z)}; the path lies in the play plane z = 0");
            if (k == 0) continue;
            var u = level.points[k - 1];
            if (v == u) path.Fault($"points[{k}] repeats the point before it");
            else if (v.X < u.X) path.Fault($"points[{k}] goes back in x (from {F(u.X)} to {F(v.X)}); the run goes toward increasing x");
        }
        // Catches what the pairwise checks let through: (0,0,0) then (0,5,0) neither repeats nor
        // goes back, yet the path gains no x.
        if (level.points.Count >= 2 && level.points[^1].X <= level.points[0].X)
            path.Fault("points must end further along x than they start; the run goes toward increasing x");
    }

    static bool AllNumbers(JsonElement a)
    {
        // Tests the value as a float, since that is how it is stored: 1e39 is finite as a double
        // but becomes infinity as a float.
        foreach (var e in a.EnumerateArray())
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite((float)e.GetDouble())) return false;
        return true;
    }

    static void ReadTriggers(JsonNode path, LevelData level, LevelReadContext ctx, string file, List<LevelFault> faults)
    {
        int i = 0;
        double last = double.NegativeInfinity;
        LevelTriggerData? lastTrigger = null;
        var triggers = path.Array("triggers");
        if (triggers.Count > LevelLimits.MaxTriggers)
        {
            path.Fault($"triggers holds {triggers.Count} triggers; a path has at most {LevelLimits.MaxTriggers}");
            return;
        }
        foreach (var e in triggers)
        {
            var t = new LevelTriggerData { index = i++ };
            var tf = new List<string>();
            if (e.ValueKind != JsonValueKind.Object)
            {
                faults.Add(new LevelFault(file, t.label, "must be an object { \"type\": …, \"percent\" or \"x\": … }"));
                continue;
            }
            var n = new JsonNode(e, "", tf);
            t.name = n.String("name", "");
            t.type = n.Enum("type", SplineTrigger.Type.Double, required: true);
            // Equal flags mean both keys or neither were given. Both are marked as known first,
            // because at most one of them is read below and the other would be reported a second
            // time as unknown.
            bool hasPercent = n.Has("percent"), hasX = n.Has("x");
            n.Known("percent"); n.Known("x");
            if (hasPercent == hasX)
                n.Fault("needs exactly one of \"percent\" (0 to 1 along the path) or \"x\" (a world x the path reaches)");
            else if (hasPercent)
                t.percent = n.Double("percent", 0, min: 0, max: 1);
            else
            {
                float x = n.Float("x", 0);
                t.x = x;
                if (ctx.path != null)
                {
                    if (x < ctx.pathStartX - 1e-4f || x > ctx.pathEndX + 1e-4f)
                        n.Fault($"x {F(x)} is off the path, which runs from x {F(ctx.pathStartX)} to x {F(ctx.pathEndX)}");
                    else t.percent = ctx.path.PercentAtX(x);
                }
            }
            t.bindings.AddRange(ReadBindings(n, "bindings"));
            n.RejectUnknownKeys();
            level.triggers.Add(t);
            // Only a trigger with no faults and a real percent takes part in the order check; one
            // given by x has no percent to compare when the path failed.
            bool placed = tf.Count == 0 && (hasPercent || ctx.path != null);
            if (placed)
            {
                // Equal percents are allowed. A misplaced trigger does not move the mark, so 0.5,
                // 0.3, 0.4 reports both the second and the third against the first.
                if (t.percent < last - 1e-9 && lastTrigger != null)
                    tf.Add($"is at {P(t.percent)} of the path, before {lastTrigger.label} at {P(last)}; list triggers in path order");
                else { last = t.percent; lastTrigger = t; }
            }
            foreach (var f in tf) faults.Add(new LevelFault(file, t.label, f));
        }
    }

    internal static List<LevelBinding> ReadBindings(JsonNode node, string key)
    {
        var list = new List<LevelBinding>();
        int i = 0;
        foreach (var e in node.Array(key))
        {
            string where = $"{node.Where(key)}[{i++}]";
            // TryGetProperty throws on anything but an object, so the kind is tested first. An
            // entry skipped here or below still uses up its index.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("op", out var opName) || opName.ValueKind != JsonValueKind.String)
            {
                node.Fault($"{where} must be {{ \"op\": an operation name, \"arg\": its argument }}");
                continue;
            }
            string name = opName.GetString() ?? "";
            var op = LevelOperations.Find(name);
            if (op == null)
            {
                node.Fault($"{where} names the operation \"{name}\", which is not in the operation table (known: {string.Join(", ", LevelOperations.names)})");
                continue;
            }
            foreach (var p in e.EnumerateObject())
                if (p.Name != "op" && p.Name != "arg") node.Fault($"{where}.{p.Name} is not a known setting");
            // An "arg" of null counts as no argument, so it is accepted for an operation that
            // takes none and refused for the others.
            bool hasArg = e.TryGetProperty("arg", out var arg) && arg.ValueKind != JsonValueKind.Null;
            LevelArg value = default;
            string? wrong = null;
            switch (op.arg)
            {
                case LevelArgKind.None:
                    if (hasArg) wrong = $"{name} takes no argument";
                    break;
                case LevelArgKind.Bool:
                    if (hasArg && arg.ValueKind is JsonValueKind.True or JsonValueKind.False) value = LevelArg.Bool(arg.GetBoolean());
                    else wrong = $"{name} takes an argument true or false (\"arg\": true)";
                    break;
                case LevelArgKind.Int:
                    // TryGetInt32 turns down fractions and values beyond 32 bits, so 2.5 and
                    // 3000000000 both get the message.
                    if (hasArg && arg.ValueKind == JsonValueKind.Number && arg.TryGetInt32(out int iv)) value = LevelArg.Int(iv);
                    else wrong = $"{name} takes a whole number as its argument";
                    break;
                case LevelArgKind.Float:
                    if (hasArg && arg.ValueKind == JsonValueKind.Number && double.IsFinite(arg.GetDouble())) value = LevelArg.Float(arg.GetDouble());
                    else wrong = $"{name} takes a number as its argument";
                    break;
                case LevelArgKind.String:
                    if (hasArg && arg.ValueKind == JsonValueKind.String) value = LevelArg.String(arg.GetString() ?? "");
                    else wrong = $"{name} takes a text as its argument";
                    break;
            }
            // A binding with a wrong argument is left out of the list, while one with only an
            // extra setting is reported above and still added.
            if (wrong != null) { node.Fault($"{where}: {wrong}"); continue; }
            list.Add(new LevelBinding { operation = op, arg = value });
        }
        return list;
    }

    static void ReadObject(JsonNode n, LevelObjectData obj, LevelReadContext ctx)
    {
        bool typed = n.Has("type");
        obj.type = n.String("type", "", required: true);
        obj.name = n.String("name", "");
        // An unnamed object gets its type and index, such as "enemy 3", or "object 3" when the
        // type is missing too.
        if (obj.name.Length == 0) obj.name = $"{(obj.type.Length > 0 ? obj.type : "object")} {obj.index}";
        ctx.current = obj;
        var type = LevelObjectTypes.Find(obj.type);
        if (type == null)
        {
            if (typed) n.Fault($"has the type \"{obj.type}\", which is not a known object type (known: {string.Join(", ", LevelObjectTypes.names)})");
            // Leaves before RejectUnknownKeys, because without a type there is no telling which of
            // the remaining keys belong.
            return;
        }
        bool hasPos = n.Has("position"), hasX = n.Has("x");
        n.Known("position"); n.Known("x");
        if (hasPos && hasX) n.Fault("gives both \"position\" and \"x\"; give one");
        else if (hasX)
        {
            float x = n.Float("x", 0);
            // When the x cannot be placed, the position keeps its initial value and reading goes
            // on, so the other settings are still checked.
            if (ctx.PointAtX(n, "x", x) is Vector3 p) obj.position = p;
        }
        else obj.position = n.Vector3("position", Vector3.Zero, required: true);
        obj.rotation = n.Vector3("rotation", Vector3.Zero);
        obj.scale = n.Vector3("scale", Vector3.One);
        LevelLimits.CheckPosition(n, hasX ? "x" : "position", obj.position);
        LevelLimits.CheckRotation(n, "rotation", obj.rotation);
        // A refused scale is replaced by one, so the type's reader below never works with it.
        if (!LevelLimits.CheckScale(n, "scale", obj.scale)) obj.scale = Vector3.One;
        // The type reads its own keys here, so this must stay ahead of RejectUnknownKeys, and
        // after ctx.current and the placement that the reader may look at.
        obj.properties = type.Read(n, ctx);
        n.RejectUnknownKeys();
    }

    static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
    static string P(double p) => p.ToString("0.####", CultureInfo.InvariantCulture);
}
