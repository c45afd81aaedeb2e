using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game;
using QuarterTime.Game.Content.Portals;
using StandardAssets;

namespace QuarterTime.Bench;

/// <summary>
/// The ultimate on the largest stage of the shipped levels, in each form: the scripted player plays the level, a
/// portal of the form stands on the path just before that stage's section, and the player presses the ultimate
/// button once the stage is on screen. Reports the per-frame update cost and the bytes allocated per frame of plain
/// play in the stage (before the press), of the press frame (Medusa and Skeleton turn every enemy in that frame: the
/// worst frame) and of the frames of the ultimate that follow (the Stickman's auto-shots).
/// Options: --level N (template, default: the one whose largest stage has the most enemies), --repeat K (plays per form, default 3).
/// </summary>
public static class UltimateBench
{
    public static void Run(string[] args)
    {
        int level = 0, repeat = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length) level = int.Parse(args[++i], CultureInfo.InvariantCulture);
            if (args[i] == "--repeat" && i + 1 < args.Length) repeat = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (level == 0) level = LargestStageLevel();
        var forms = new[] { CharacterTypes.Stickman, CharacterTypes.Medusa, CharacterTypes.Skeleton };
        // one play per form first, unrecorded: the JIT and the pools warm up
        foreach (var form in forms) Play(level, form, [new Sample(), new Sample(), new Sample()]);
        foreach (var form in forms)
        {
            var all = new Sample[3];
            for (int k = 0; k < 3; k++) all[k] = new Sample();
            for (int r = 0; r < repeat; r++) Play(level, form, all);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "ultimate {0,-8} level {1}: plain play {2}; press frame {3}; ultimate frames {4}", form, level, all[0], all[1], all[2]));
        }
    }

    static void Play(int level, CharacterTypes form, Sample[] into)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quartertime-bench-ulti-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try { Measure(dir, level, form, into); }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Frames of plain play in the stage before the ultimate is pressed.</summary>
    const int PlainFrames = 30;

    sealed class Sample
    {
        public readonly List<double> micros = new();
        public long bytes;
        public int enemies;
        public override string ToString()
        {
            if (micros.Count == 0) return "none";
            return string.Format(CultureInfo.InvariantCulture, "{0} frames mean {1:F0} µs max {2:F0} µs, {3:F0} B/frame{4}",
                micros.Count, micros.Average(), micros.Max(), (double)bytes / micros.Count, enemies > 0 ? $" ({enemies} enemies)" : "");
        }
    }

    static int LargestStageLevel()
    {
        int best = 1, most = -1;
        var manifest = LevelManifest.Load(Resources.ContentPath("levels", LevelManifest.FileName));
        for (int n = 1; n <= manifest.levelCount; n++)
        {
            var t = LevelTemplate.FromFile(Resources.ContentPath("levels", LevelTemplate.FileName(n)), n);
            if (t.data == null) continue;
            int enemies = t.data.Count("enemy");
            if (enemies > most) { most = enemies; best = n; }
        }
        return best;
    }

    static void Measure(string dataDir, int level, CharacterTypes form, Sample[] s)
    {
        var host = new HeadlessHost(540, 960) { throwOnFailure = false };
        var quiet = ConsoleLogSink.quiet;
        ConsoleLogSink.quiet = true;
        GameEntry.Boot(new GameOptions { headless = true, autoplay = true, dataDir = dataDir, level = level });
        var driver = new AutoplayDriver { useUltimate = false };
        int stage = -1, afterUlti = -1, stageFrames = 0;
        bool portalPlaced = false, pressed = false;
        var plain = new Sample();
        for (long guard = 0; guard < 60 * 60 * 5; guard++)
        {
            var player = PlayerScript.Instance;
            var gm = GameManager.instance;
            if (SA.IsGame && player != null && gm != null && gm.stages.Count > 0)
            {
                if (stage < 0) stage = Largest(gm);
                if (!portalPlaced && player.distances.Count > stage && SectionStartX(player, gm, stage) is float x && player.transform.position.X > x - 8f)
                {
                    // a portal of the form just ahead, on the path
                    var o = new SceneObject("Bench Portal");
                    o.transform.position = player.transform.position + new Vector3(2f, 0f, 0f);
                    using (Scene.Building()) PortalTemplate.Build(o, form);
                    portalPlaced = true;
                }
                if (player.activeNumber == stage && (player.aiming || player.walkAndShoot)) stageFrames++;
                driver.useUltimate = player.activeNumber == stage && !pressed && stageFrames > PlainFrames;
            }
            if (driver.TryGetTap(out var p)) host.Tap(p);
            var shooter = PlayerScript.Instance?.shooter;
            var hud = SettingsScript.instance;
            bool readyBefore = hud != null && hud.ultiReady && !hud.transparent;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double us = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            var pl = PlayerScript.Instance;
            if (pl == null || !SA.IsGame) { if (pressed) break; continue; }
            bool inStage = pl.activeNumber == stage && (pl.aiming || pl.walkAndShoot);
            bool justPressed = !pressed && readyBefore && hud != null && hud.transparent;
            if (justPressed)
            {
                pressed = true;
                s[1].micros.Add(us); s[1].bytes += bytes;
                s[1].enemies = Math.Max(s[1].enemies, GameManager.instance!.stages[stage].enemies.Count + CountTurned(stage));
                afterUlti = 0;
                continue;
            }
            if (!pressed && inStage) { plain.micros.Add(us); plain.bytes += bytes; }
            else if (pressed && afterUlti >= 0 && afterUlti < 90)
            {
                s[2].micros.Add(us); s[2].bytes += bytes;
                afterUlti++;
                if (afterUlti >= 90) break;
            }
        }
        // plain play: the frames of the stage before the press, less the first (the section's own start)
        if (plain.micros.Count > 1)
        {
            s[0].micros.AddRange(plain.micros.Skip(1));
            s[0].bytes += plain.bytes;
        }
        ConsoleLogSink.quiet = quiet;
        Scene.LoadNow(0);
    }

    static int CountTurned(int stage)
    {
        int n = 0;
        var gm = GameManager.instance;
        if (gm == null) return 0;
        foreach (var e in gm.enemies) if (e.myStageNumber == stage && e.isDead) n++;
        return n;
    }

    static int Largest(GameManager gm)
    {
        int best = 0;
        for (int i = 1; i < gm.stages.Count; i++) if (gm.stages[i].enemies.Count > gm.stages[best].enemies.Count) best = i;
        return best;
    }

    /// <summary>The world x where the section of stage <paramref name="k"/> begins.</summary>
    static float? SectionStartX(PlayerScript player, GameManager gm, int k)
    {
        var path = gm.splineComp;
        if (path == null || 2 * k >= player.checkedDistances.Count) return null;
        var t = path.triggerGroups[0].triggers[player.checkedDistances[2 * k]];
        return path.Evaluate(t.position).X;
    }
}
