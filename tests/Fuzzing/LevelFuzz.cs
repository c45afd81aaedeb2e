using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using QuarterTime.Engine;
using QuarterTime.Game;

namespace QuarterTime.Fuzzing;

/// <summary>Mutated level files through the validator, then the build and a headless play.</summary>
public static class LevelFuzz
{
    /// <summary>What one campaign did.</summary>
    public sealed class Figures
    {
        public int cases, accepted, refused, won, lost, unfinished;
        public long framesPlayed;
        public long peakManagedBytes;
        public double seconds;
        /// <summary>Mutation kinds tried, and how many of each the validator accepted.</summary>
        public readonly Dictionary<string, (int tried, int accepted)> kinds = new();

        public override string ToString()
        {
            var k = string.Join(", ", kinds.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value.accepted}/{p.Value.tried}"));
            return $"{cases} cases: {refused} refused, {accepted} accepted and played ({won} won, {lost} lost, {unfinished} unfinished), "
                + $"{framesPlayed} frames, peak managed memory {peakManagedBytes / (1024 * 1024)} MB, {seconds:F1} s; accepted per mutation: {k}";
        }
    }

    /// <summary>Limits of one case; a case that breaks one is a failure.</summary>
    public sealed class Limits
    {
        /// <summary>Longest one frame (or the validator, or the build) may take before the case counts as hung.</summary>
        public TimeSpan frameTimeout = TimeSpan.FromSeconds(20);
        /// <summary>Most managed memory the process may hold while a case plays.</summary>
        public long maxManagedBytes = 3L * 1024 * 1024 * 1024;
        /// <summary>Seconds of game time a run may take beyond the time its path needs at the slowest.</summary>
        public float spareSeconds = 30f;
        /// <summary>Most seconds of game time any run may take (a level's run is about a tenth of its path's length).</summary>
        public float maxGameSeconds = 600f;
        /// <summary>Seconds the game is played on after the run ends (the end panels and their routines).</summary>
        public float afterEndSeconds = 2f;
        /// <summary>Frame time of the headless host.</summary>
        public float frameTime = 1f / 60f;
    }

    /// <summary>Runs <paramref name="cases"/> mutated levels from <paramref name="seed"/>; returns the failures found.</summary>
    public static IReadOnlyList<string> Run(int cases, ulong seed) => Run(cases, seed, new Limits(), out _);

    /// <summary>
    /// Runs the campaign on a worker thread watched by this one: a frame that does not end within
    /// <see cref="Limits.frameTimeout"/> or memory beyond <see cref="Limits.maxManagedBytes"/> is reported and
    /// ends the campaign (the worker cannot be stopped inside a frame, so it is left behind).
    /// </summary>
    public static IReadOnlyList<string> Run(int cases, ulong seed, Limits limits, out Figures figures)
    {
        var shipped = ShippedLevels();
        var state = new Campaign(shipped, limits);
        var f = state.figures;
        figures = f;
        var clock = Stopwatch.StartNew();
        var worker = new Thread(() => state.Play(cases, seed), 256 * 1024 * 1024) { IsBackground = true, Name = "level fuzz" };
        worker.Start();
        while (!worker.Join(20))
        {
            long mem = GC.GetTotalMemory(false);
            if (mem > f.peakManagedBytes) f.peakManagedBytes = mem;
            long since = Interlocked.Read(ref state.stepStarted);
            string? broke = null;
            if (since != 0 && Stopwatch.GetElapsedTime(since) > limits.frameTimeout)
                broke = $"hang: one step of {state.phase} took over {limits.frameTimeout.TotalSeconds:F0} s";
            else if (mem > limits.maxManagedBytes)
                broke = $"unbounded memory: {mem / (1024 * 1024)} MB held during {state.phase}";
            if (broke != null)
            {
                state.stop = true;
                lock (state.failures) state.failures.Add($"{broke}; {state.currentCase}");
                break;
            }
        }
        f.seconds = clock.Elapsed.TotalSeconds;
        lock (state.failures) return state.failures.ToList();
    }

    /// <summary>The shipped level files, by name, from the content folder.</summary>
    static List<(string file, int number, string text)> ShippedLevels()
    {
        string dir = Resources.ContentPath("levels");
        var manifest = LevelManifest.Load(Path.Combine(dir, LevelManifest.FileName));
        var list = new List<(string, int, string)>();
        for (int n = 1; n <= manifest.levelCount; n++)
        {
            string file = LevelTemplate.FileName(n);
            list.Add((file, n, File.ReadAllText(Path.Combine(dir, file))));
        }
        if (list.Count == 0) throw new InvalidOperationException($"no level files in {dir}");
        return list;
    }

    // ------------------------------------------------------------------ mutations

    /// <summary>The kinds of change made to a level file.</summary>
    public enum Kind { Nudge, Number, Extreme, NotANumber, DropKey, DuplicateKey, EmptyArray, DropElement, RepeatElement, EmptyString, MoveElement, MoveObject }

    /// <summary>One change: its kind, which place of the kind it picks (taken modulo their number) and a value.</summary>
    public readonly record struct Mutation(Kind kind, uint pick, double value, uint extra);

    static readonly double[] Extremes =
    [
        0, -0.0, -1, 1e39, -1e39, 3.4e38, 1e30, -1e30, 1e9, -1e9, 1e8, 5e6, 1e7, -1e7, 1e-45, 1e-30, 1e300, 2147483648, -2147483649, 0.5, 1e4, 1e5,
    ];
    /// <summary>JSON texts that are not usable numbers.</summary>
    static readonly string[] NotNumbers = ["null", "\"NaN\"", "\"Infinity\"", "true", "1e400", "-1e400", "\"\"", "[]", "{}"];

    /// <summary>Changes to a level file: numbers nudged or replaced by others (in the level's range, extremes, or no number at all),
    /// keys dropped or repeated, arrays emptied or cut, strings emptied, elements and objects moved.</summary>
    public static readonly Gen<Mutation> MutationGen = Gen.Select(
        Gen.FrequencyConst(
            (4, Kind.Nudge), (4, Kind.Number), (4, Kind.Extreme), (2, Kind.NotANumber), (2, Kind.DropKey), (1, Kind.DuplicateKey), (1, Kind.EmptyArray),
            (2, Kind.DropElement), (1, Kind.RepeatElement), (1, Kind.EmptyString), (1, Kind.MoveElement), (3, Kind.MoveObject)),
        Gen.UInt, Gen.Double[-300, 300], Gen.UInt,
        (k, p, v, e) => new Mutation(k, p, v, e));

    /// <summary>A case: which shipped level, and one to three changes.</summary>
    public static readonly Gen<(int level, Mutation[] changes)> CaseGen =
        Gen.Select(Gen.Int[0, 1000], MutationGen.Array[1, 3], (l, m) => (l, m));

    /// <summary>Applies the changes to a level file's text; the result is the mutant's text.</summary>
    public static string Mutate(string text, IReadOnlyList<Mutation> changes)
    {
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!;
        var duplicates = new List<(string marker, string key)>();
        foreach (var m in changes) Apply(root, m, duplicates);
        string result = root.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        foreach (var (marker, key) in duplicates) result = result.Replace(JsonSerializer.Serialize(marker), JsonSerializer.Serialize(key), StringComparison.Ordinal);
        return result;
    }

    static void Apply(JsonNode root, Mutation m, List<(string marker, string key)> duplicates)
    {
        var all = new List<JsonNode?>();
        var parents = new List<JsonNode?>();
        Walk(root, null, all, parents);
        List<int> Where(Func<JsonNode?, bool> f) { var l = new List<int>(); for (int i = 0; i < all.Count; i++) if (f(all[i])) l.Add(i); return l; }
        bool IsNumber(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number;
        bool IsString(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String;

        switch (m.kind)
        {
            case Kind.Nudge or Kind.Number or Kind.Extreme or Kind.NotANumber:
            {
                var sites = Where(IsNumber);
                if (sites.Count == 0) return;
                var n = all[sites[(int)(m.pick % (uint)sites.Count)]]!;
                string lit = NotNumbers[m.extra % (uint)NotNumbers.Length];
                JsonNode? value = m.kind switch
                {
                    Kind.Nudge => JsonValue.Create(Math.Round(n.GetValue<double>() + m.value / 100, 3)),
                    Kind.Number => JsonValue.Create(Math.Round(m.extra % 3 == 0 ? -n.GetValue<double>() : m.value, 2)),
                    Kind.Extreme => JsonValue.Create(Extremes[m.extra % (uint)Extremes.Length]),
                    // a literal no double holds goes in as a marked text, put back by Raw
                    _ => lit.Contains("e400", StringComparison.Ordinal) ? JsonValue.Create(lit + RawMark) : JsonNode.Parse(lit),
                };
                Replace(n, value);
                return;
            }
            case Kind.DropKey or Kind.DuplicateKey:
            {
                var objs = Where(n => n is JsonObject o && o.Count > 0);
                if (objs.Count == 0) return;
                var o = (JsonObject)all[objs[(int)(m.pick % (uint)objs.Count)]]!;
                var keys = o.Select(p => p.Key).ToList();
                string key = keys[(int)(m.extra % (uint)keys.Count)];
                if (m.kind == Kind.DropKey) { o.Remove(key); return; }
                string marker = $"\u0001dup{duplicates.Count}\u0001";
                o[marker] = o[key]?.DeepClone();
                duplicates.Add((marker, key));
                return;
            }
            case Kind.EmptyArray or Kind.DropElement or Kind.RepeatElement or Kind.MoveElement:
            {
                var arrays = Where(n => n is JsonArray a && (m.kind == Kind.EmptyArray || a.Count > 0));
                if (arrays.Count == 0) return;
                var a = (JsonArray)all[arrays[(int)(m.pick % (uint)arrays.Count)]]!;
                if (m.kind == Kind.EmptyArray) { a.Clear(); return; }
                int i = (int)(m.extra % (uint)a.Count);
                if (m.kind == Kind.DropElement) { a.RemoveAt(i); return; }
                if (m.kind == Kind.RepeatElement) { a.Insert(i, a[i]?.DeepClone()); return; }
                var e = a[i]; a.RemoveAt(i);
                a.Insert((int)((uint)(m.value * 1000) % (uint)(a.Count + 1)), e);
                return;
            }
            case Kind.EmptyString:
            {
                var sites = Where(IsString);
                if (sites.Count == 0) return;
                Replace(all[sites[(int)(m.pick % (uint)sites.Count)]]!, JsonValue.Create(""));
                return;
            }
            case Kind.MoveObject:
            {
                // an object of the level or a point of the path goes somewhere else
                var places = Where(n => n is JsonArray a && a.Count == 3 && a.All(IsNumber) && n.Parent is JsonObject or JsonArray);
                if (places.Count == 0) return;
                var p = (JsonArray)all[places[(int)(m.pick % (uint)places.Count)]]!;
                int axis = (int)(m.extra % 3);
                double shift = (m.extra / 3) % 4 == 0 ? Extremes[(m.extra / 12) % (uint)Extremes.Length] : m.value;
                p[axis] = JsonValue.Create(Math.Round(p[axis]!.GetValue<double>() + shift, 3));
                return;
            }
        }
    }

    static void Walk(JsonNode? n, JsonNode? parent, List<JsonNode?> all, List<JsonNode?> parents)
    {
        all.Add(n); parents.Add(parent);
        if (n is JsonObject o) foreach (var p in o.ToList()) Walk(p.Value, n, all, parents);
        else if (n is JsonArray a) foreach (var e in a.ToList()) Walk(e, n, all, parents);
    }

    static void Replace(JsonNode n, JsonNode? value)
    {
        switch (n.Parent)
        {
            case JsonObject o: o[n.GetPropertyName()] = value; break;
            case JsonArray a: a[n.GetElementIndex()] = value; break;
        }
    }

    const string RawMark = "\u0002raw";

    /// <summary>The mutant's text as the game reads it: raw number literals put back in place of their markers.</summary>
    static string Raw(string text)
    {
        foreach (var lit in new[] { "1e400", "-1e400" })
            text = text.Replace(JsonSerializer.Serialize(lit + RawMark), lit, StringComparison.Ordinal);
        return text;
    }

    // ------------------------------------------------------------------ the campaign

    sealed class Campaign(List<(string file, int number, string text)> shipped, Limits limits)
    {
        public readonly Figures figures = new();
        public readonly List<string> failures = new();
        /// <summary>Stopwatch timestamp at which the current step began, 0 between steps.</summary>
        public long stepStarted;
        public volatile string phase = "start";
        public volatile string currentCase = "";
        public volatile bool stop;

        readonly HashSet<string> _kindsFailed = new(StringComparer.Ordinal);

        void Begin(string what) { phase = what; Interlocked.Exchange(ref stepStarted, Stopwatch.GetTimestamp()); }
        void End() => Interlocked.Exchange(ref stepStarted, 0);

        public void Play(int cases, ulong seed)
        {
            var pcg = new PCG(1, seed);
            string dataDir = Path.Combine(Path.GetTempPath(), "quartertime-fuzz", Guid.NewGuid().ToString("N"));
            string contentRoot = Resources.contentRoot;
            var log = new RingLog(40);
            try
            {
                for (int c = 0; c < cases && !stop; c++)
                {
                    var (pick, changes) = CaseGen.Generate(pcg, null, out _);
                    var (file, number, text) = shipped[pick % shipped.Count];
                    string mutant = Raw(Mutate(text, changes));
                    currentCase = $"case {c} of seed {seed}: {file} with {string.Join(", ", changes.Select(Describe))}\n    {mutant}";
                    log.Clear();
                    string? failure = RunCase(file, number, mutant, changes, dataDir, contentRoot, log);
                    figures.cases++;
                    if (failure != null && !stop)
                        lock (failures) failures.Add($"{failure}; {currentCase}");
                }
            }
            catch (Exception e)
            {
                lock (failures) failures.Add($"the campaign itself failed: {e}");
            }
            finally
            {
                End();
                Application.SetDataDirectory(null);
                Resources.contentRoot = contentRoot;
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        static string Describe(Mutation m) => m.kind.ToString();

        string? RunCase(string file, int number, string text, Mutation[] changes, string dataDir, string contentRoot, RingLog log)
        {
            LevelTemplate template;
            Begin("the validator");
            try { template = LevelTemplate.FromText(text, file, number); }
            catch (Exception e) { return $"the validator threw {e.GetType().Name}: {e.Message}"; }
            finally { End(); }
            foreach (var k in changes.Select(m => m.kind.ToString()).Distinct())
            {
                figures.kinds.TryGetValue(k, out var t);
                figures.kinds[k] = (t.tried + 1, t.accepted + (template.isValid ? 1 : 0));
            }
            if (!template.isValid) { figures.refused++; return null; }
            figures.accepted++;

            var host = new HeadlessHost { frameTime = limits.frameTime };
            Directory.CreateDirectory(dataDir);
            Application.SetDataDirectory(dataDir);
            Resources.contentRoot = contentRoot;
            Log.AddSink(log);
            try
            {
                GameEntry.RegisterGame(new GameOptions { level = number });
                Resources.Register(LevelTemplate.ResourcePath(number), () => template);
                var driver = new QuarterTime.Game.AutoplayDriver { fight = changes.Length % 2 == 1 };

                float pathLength = PathLength(template.data!);
                // the slowest run: all of it in slow motion and climbing, plus a margin
                float gameSeconds = MathF.Min(pathLength / (10f * PlayerScript.SlowMotionScale * 0.5f) + limits.spareSeconds, limits.maxGameSeconds);
                int maxFrames = (int)(gameSeconds / limits.frameTime);
                bool Step()
                {
                    Begin($"frame {Time.frameCount}");
                    if (driver.TryGetTap(out var p)) host.Tap(p);
                    host.Step();
                    End();
                    figures.framesPlayed++;
                    return !stop;
                }

                Begin("the boot");
                Scene.LoadNow(0);
                End();
                int frames = 0;
                while (frames++ < maxFrames && Step())
                {
                    if (LevelSpawnManager.scr is { levelError: string error }) return $"an accepted level was refused by the game: {error}";
                    if (PlayerScript.Instance is { didLevelEnd: true }) break;
                }
                var player = PlayerScript.Instance;
                if (player == null || LevelSpawnManager.currentLevel == null) return "the game scene has no player or no level";
                if (!player.didLevelEnd)
                {
                    figures.unfinished++;
                    return $"the run did not end within {gameSeconds:F0} s of game time (the runner at {player.transform.position})";
                }
                if (log.Contains(LevelEndWatch.Message)) return "the run came to the end of the path without crossing the finish line";
                if (player.isDead) figures.lost++; else figures.won++;
                for (int i = 0; i < (int)(limits.afterEndSeconds / limits.frameTime) && Step(); i++) { }
                return null;
            }
            catch (Exception e)
            {
                return $"{e.GetType().Name}: {e.Message} at {FirstFrame(e)}\n    log: {log}";
            }
            finally
            {
                End();
                Log.RemoveSink(log);
                Application.SetDataDirectory(null);
            }
        }

        static string FirstFrame(Exception e) =>
            (e.StackTrace ?? "").Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "?";

        static float PathLength(LevelData d)
        {
            float l = 0;
            for (int i = 1; i < d.points.Count; i++) l += Vector3Distance(d.points[i - 1], d.points[i]);
            // a smooth curve through the points is a little longer than the polyline
            return l * 1.2f;
        }

        static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
    }

    /// <summary>The last messages of the log, for a failure's report.</summary>
    sealed class RingLog(int size) : ILogSink
    {
        readonly Queue<string> _lines = new();
        public void Write(LogLevel level, string message)
        {
            lock (_lines)
            {
                _lines.Enqueue($"{level}: {message}");
                while (_lines.Count > size) _lines.Dequeue();
            }
        }
        public void Clear() { lock (_lines) _lines.Clear(); }
        public bool Contains(string text) { lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }
        public override string ToString() { lock (_lines) return string.Join("\n      ", _lines); }
    }
}
