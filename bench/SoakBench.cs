using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using QuarterTime.Engine;
using QuarterTime.Game;
using StandardAssets;

namespace QuarterTime.Bench;

/// <summary>
/// Memory over a long headless session: the game plays level after level with the scripted player and, at each
/// level start, after a full compacting collection, the bench prints the managed heap and the resident memory.
/// At the end it compares the 2nd level start with the last (the first start still carries the boot's one-off
/// allocations), and, for each level that came round again, its first start from the 2nd on with its last: levels
/// differ in size, so the same level is the fair comparison.
/// <para>
/// Usage: <c>soak [levels]</c> (default 40). <c>--statics</c> also lists, at the end, every static collection
/// of the engine and the game whose element count differs between the 2nd and the last level start;
/// <c>--aggressive</c> makes the last collection before each reading an aggressive one, which also hands the
/// collector's free memory back to the system (what is left of the resident memory is then code and native memory);
/// <c>--retained</c> lists, at each level start from the 2nd, the references from live objects to destroyed ones
/// (the walk keeps caches of its own, which show in the heap figures);
/// <c>--hold N,M</c> waits 20 s at those level starts, so that a heap snapshot can be taken of the process.
/// </para>
/// </summary>
public static partial class SoakBench
{
    public static void Run(string[] args)
    {
        int levels = 40;
        bool statics = false, retained = false;
        var holds = new HashSet<int>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--statics") statics = true;
            else if (a == "--retained") retained = true;
            else if (a == "--aggressive") aggressive = true;
            else if (a == "--hold" && i + 1 < args.Length)
                foreach (var h in args[++i].Split(',')) holds.Add(int.Parse(h, CultureInfo.InvariantCulture));
            else if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 2) levels = n;
            else throw new ArgumentException($"soak: unknown argument {a} (expected a level count of 2 or more, --statics, --retained, --aggressive or --hold N,M)");
        }

        var quiet = ConsoleLogSink.quiet;
        ConsoleLogSink.quiet = true;
        try { Soak(levels, statics, retained, holds); }
        finally { ConsoleLogSink.quiet = quiet; }
    }

    static void Soak(int levels, bool statics, bool retained, HashSet<int> holds)
    {
        var host = new HeadlessHost(540, 960) { throwOnFailure = false };
        GameEntry.Boot(new GameOptions { headless = true, autoplay = true });
        var driver = new AutoplayDriver();
        var heaps = new List<double>();
        var rss = new List<double>();
        var templates = new List<int>();
        Dictionary<string, int>? countsAtSecond = null, countsAtLast = null;
        bool wasGame = false;
        long frames = 0, maxFrames = (long)levels * 60 * 300;
        while (heaps.Count < levels && frames++ < maxFrames)
        {
            if (driver.TryGetTap(out var p)) host.Tap(p);
            host.Step();
            if (Application.quitRequested) break;
            bool isGame = SA.IsGame;
            if (isGame && !wasGame)
            {
                var (heap, resident) = Settled();
                heaps.Add(heap / (1024.0 * 1024.0));
                rss.Add(resident / (1024.0 * 1024.0));
                var spawner = LevelSpawnManager.scr;
                int template = spawner == null ? 0 : spawner.obj != null ? spawner.obj.number : spawner.levelName;
                templates.Add(template);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "soak: level {0,3}  template {1,2}  start  heap {2,6:F2} MB  rss {3,6:F1} MB  (gc committed {4:F1} MB, {5} methods compiled, {6:F0} KB of IL)",
                    heaps.Count, template, heaps[^1], rss[^1], GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0),
                    System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompiledILBytes() / 1024.0));
                if (statics && heaps.Count == 2) countsAtSecond = StaticCounts();
                // the last start of the 2nd level's template, so that the two counts are of the same level
                if (statics && heaps.Count > 2 && template == templates[1] && heaps.Count + RepeatOf(templates) > levels)
                    countsAtLast = StaticCounts();
                if (retained && heaps.Count >= 2)
                    foreach (var (edge, n) in RetainedObjects.Find([typeof(Runtime).Assembly, typeof(GameEntry).Assembly]).OrderByDescending(kv => kv.Value))
                        Console.WriteLine($"soak:   kept: {edge} ({n})");
                if (retained) Console.WriteLine($"soak:   live scene objects reached: {RetainedObjects.liveObjects}");
                RetainedObjects.liveObjects = 0;
                if (holds.Contains(heaps.Count))
                {
                    Console.WriteLine($"soak: holding 20 s at this level start (process {Environment.ProcessId}) for a heap snapshot");
                    Thread.Sleep(20_000);
                }
            }
            wasGame = isGame;
        }
        if (heaps.Count < 2)
        {
            Console.WriteLine($"soak: failed: only {heaps.Count} level start(s) in {frames} frames");
            return;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "soak: {0} level starts: heap {1:F2} MB at the 2nd, {2:F2} MB at the last ({3:+0.0;-0.0} %); rss {4:F1} MB at the 2nd, {5:F1} MB at the last ({6:+0.0;-0.0} %)",
            heaps.Count, heaps[1], heaps[^1], (heaps[^1] / heaps[1] - 1) * 100, rss[1], rss[^1], (rss[^1] / rss[1] - 1) * 100));
        // the same level played again: its heap at the 2nd level start and at its last start
        for (int i = 1; i < templates.Count; i++)
        {
            if (templates.IndexOf(templates[i], 1) != i) continue;
            int last = templates.LastIndexOf(templates[i]);
            if (last == i) continue;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "soak: template {0}: heap {1:F2} MB at level {2}, {3:F2} MB at level {4} ({5:+0.0;-0.0} %)",
                templates[i], heaps[i], i + 1, heaps[last], last + 1, (heaps[last] / heaps[i] - 1) * 100));
        }
        if (countsAtSecond == null || countsAtLast == null) return;
        int changed = 0;
        foreach (var (name, last) in countsAtLast.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            countsAtSecond.TryGetValue(name, out int second);
            if (second == last) continue;
            changed++;
            Console.WriteLine($"soak: static {name}: {second} at the 2nd level start, {last} at the last start of its template");
        }
        if (changed == 0) Console.WriteLine("soak: no static collection changed its count between the 2nd level start and the last start of its template");
    }

    /// <summary>How many level starts a template takes to come round again (the cycle of the level list), 1 when unknown yet.</summary>
    static int RepeatOf(List<int> templates)
    {
        int at = templates.IndexOf(templates[1], 2);
        return at < 0 ? 1 : at - 1;
    }

    /// <summary>
    /// The managed heap and resident memory once garbage is collected and freed native memory handed back. The line
    /// also shows how many methods the JIT has compiled: tiered compilation recompiles hot methods for a good many
    /// levels, and its code is most of what resident memory gains once the heap is flat.
    /// </summary>
    static bool aggressive;

    static (long heap, long resident) Settled()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, aggressive ? GCCollectionMode.Aggressive : GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(false);
        if (OperatingSystem.IsLinux())
        {
            try { malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return (heap, Environment.WorkingSet);
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    /// <summary>
    /// The element count of every static field of the engine and the game that holds a collection, and of the
    /// collections one level inside a static object (a singleton's lists), by "Type.field" or "Type.field.inner".
    /// </summary>
    static Dictionary<string, int> StaticCounts()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        const BindingFlags staticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        const BindingFlags instanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var asm in new[] { typeof(Runtime).Assembly, typeof(GameEntry).Assembly })
        {
            foreach (var type in SafeTypes(asm))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(staticFields))
                {
                    if (f.IsLiteral) continue;
                    object? value;
                    try { value = f.GetValue(null); }
                    catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException) { continue; }
                    string name = $"{type.FullName}.{f.Name}";
                    if (Count(value) is int n) { counts[name] = n; continue; }
                    if (value is Delegate d) { counts[name + " (delegates)"] = d.GetInvocationList().Length; continue; }
                    if (value == null || value is string || value.GetType().IsPrimitive || value.GetType().IsEnum) continue;
                    for (var t = value.GetType(); t != null && t != typeof(object); t = t.BaseType)
                    {
                        foreach (var inner in t.GetFields(instanceFields | BindingFlags.DeclaredOnly))
                        {
                            object? v;
                            try { v = inner.GetValue(value); }
                            catch (Exception e) when (e is TargetInvocationException or NotSupportedException) { continue; }
                            if (Count(v) is int m) counts[$"{name}.{inner.Name}"] = m;
                            else if (v is Delegate dd) counts[$"{name}.{inner.Name} (delegates)"] = dd.GetInvocationList().Length;
                        }
                    }
                }
            }
        }
        return counts;
    }

    static int? Count(object? value) => value switch
    {
        ICollection c => c.Count,
        string => null,
        IEnumerable e when value.GetType().GetProperty("Count")?.GetValue(value) is int n => n,
        _ => null,
    };

    static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}

/// <summary>
/// Walks the object graph from every static field of the engine and the game and counts the references that lead
/// from a live object to a destroyed scene object or component: each is a place that keeps a finished level alive.
/// Destroyed objects are not walked into, so every reference counted is where the live world lets go too late.
/// </summary>
static class RetainedObjects
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly Dictionary<Type, FieldInfo[]> _fields = new();

    public static Dictionary<string, int> Find(IEnumerable<Assembly> assemblies)
    {
        var edges = new Dictionary<string, int>(StringComparer.Ordinal);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object obj, string via)>();
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(Static))
                {
                    if (f.IsLiteral || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                    object? v;
                    try { v = f.GetValue(null); }
                    catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException or FieldAccessException) { continue; }
                    Offer(v, $"static {Short(type)}.{f.Name}", seen, queue, edges);
                }
            }
        }
        while (queue.TryDequeue(out var item))
        {
            var (obj, via) = item;
            if (obj is Array array)
            {
                var et = array.GetType().GetElementType()!;
                if (et.IsPrimitive || et.IsEnum || et.IsPointer) continue;
                if (!et.IsValueType)
                {
                    foreach (var e in array) Offer(e, via, seen, queue, edges);
                    continue;
                }
                var fs = Fields(et);
                if (fs.Length == 0) continue;
                foreach (var e in array)
                    foreach (var f in fs) Offer(f.GetValue(e), via, seen, queue, edges);
                continue;
            }
            string owner = obj is SceneObject or Component || !IsPlumbing(obj.GetType()) ? Short(obj.GetType()) : null!;
            foreach (var f in Fields(obj.GetType()))
            {
                object? v;
                try { v = f.GetValue(obj); }
                catch (Exception e) when (e is NotSupportedException or FieldAccessException) { continue; }
                Offer(v, owner != null ? $"{owner}.{f.Name}" : via, seen, queue, edges);
            }
        }
        return edges;
    }

    static void Offer(object? v, string via, HashSet<object> seen, Queue<(object, string)> queue, Dictionary<string, int> edges)
    {
        if (v == null) return;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is Type || v is MemberInfo || v is Assembly || v is Module || t.IsPointer) return;
        if (t.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true) return;
        if (t.IsValueType)
        {
            // a boxed struct: walk its fields under the same name
            foreach (var f in Fields(t)) Offer(f.GetValue(v), via, seen, queue, edges);
            return;
        }
        if (!seen.Add(v)) return;
        string? dead = v switch
        {
            SceneObject o => o.destroyed ? "destroyed" : !InScene(o) ? "out of the scene" : null,
            Component c => c.destroyed ? "destroyed" : !InScene(c.sceneObject) ? "out of the scene" : null,
            _ => null,
        };
        if (dead != null)
        {
            string key = $"{via} -> {dead} {Short(t)}";
            edges[key] = edges.GetValueOrDefault(key) + 1;
            return;
        }
        if (v is SceneObject) liveObjects++;
        queue.Enqueue((v, via));
    }

    public static int liveObjects;

    static readonly PropertyInfo _inScene = typeof(SceneObject).GetProperty("InScene", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static bool InScene(SceneObject o) => (bool)_inScene.GetValue(o)!;

    /// <summary>Collections, closures and delegates: a reference through them is named after the field that holds them.</summary>
    static bool IsPlumbing(Type t) =>
        t.Namespace is string ns && (ns.StartsWith("System", StringComparison.Ordinal)) || t.Name.Contains("<>", StringComparison.Ordinal)
        || t.Name.Contains("DisplayClass", StringComparison.Ordinal) || t.Name.Contains("d__", StringComparison.Ordinal);

    static FieldInfo[] Fields(Type type)
    {
        if (_fields.TryGetValue(type, out var fs)) return fs;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(Instance))
            {
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsEnum || ft.IsPointer || ft.IsByRefLike || ft == typeof(string)) continue;
                list.Add(f);
            }
        return _fields[type] = list.ToArray();
    }

    static string Short(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(Short)) + ">" : t.Name;
}
