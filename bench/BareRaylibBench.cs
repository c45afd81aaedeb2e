using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using QuarterTime.Desktop.Rendering;
using Raylib_cs;

namespace QuarterTime.Bench;

/// <summary>
/// The floor for the game's window frame: a bare window program with the game's window settings
/// (resizable, 4× multisampling asked for, the library not pacing, no vertical sync) and the game's lighting
/// shader, that each frame clears the screen and draws meshes with plain DrawMesh calls and nothing else,
/// as fast as it can. The number of meshes and triangles of each frame comes from a frame log of the game
/// (the program's --stats with QUARTERTIME_FRAME_LOG set), frame by frame, or is fixed with --draws and --triangles.
/// Options: --log FILE | --draws N --triangles T [--frames F (default 1000)], --size WxH (default 540x960),
/// --times FILE (write each frame's time in milliseconds, one a line), --surface-per-draw (set the shader's surface
/// colour before every draw, alternating between two, to see what a uniform change per draw costs).
/// Reports the median and 95th percentile frame time, past the same warm-up frames the game's figures skip.
/// </summary>
public static class BareRaylibBench
{
    public const int Warmup = 10;

    public static void Run(string[] args)
    {
        string? log = null, times = null;
        bool surfacePerDraw = false;
        int draws = -1, triangles = -1, frames = 1000, width = 540, height = 960;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"bare-window: {a} needs a value");
            switch (a)
            {
                case "--log": log = Next(); break;
                case "--times": times = Next(); break;
                case "--surface-per-draw": surfacePerDraw = true; break;
                case "--draws": draws = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--triangles": triangles = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--size":
                    var wh = Next().Split('x');
                    (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                    break;
                default: Console.WriteLine($"bare-window: unknown option {a}"); Environment.ExitCode = 2; return;
            }
        }

        (int draws, int triangles)[] plan;
        if (log != null)
        {
            try { plan = FrameLog.Read(log).Select(f => (f.draws, f.triangles)).ToArray(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.WriteLine($"bare-window: cannot read the frame log '{log}': {e.Message}");
                Environment.ExitCode = 1;
                return;
            }
        }
        else if (draws >= 0 && triangles >= 0) plan = Enumerable.Repeat((draws, triangles), frames).ToArray();
        else
        {
            Console.WriteLine("bare-window: give the game's frame log (--log FILE) or the counts (--draws N --triangles T)");
            Environment.ExitCode = 2;
            return;
        }
        if (plan.Length == 0) { Console.WriteLine("bare-window: the frame log has no frames"); Environment.ExitCode = 1; return; }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            // no display: run again under a virtual X screen
            if (!RenderBench.OnPath("xvfb-run")) { Console.WriteLine("bare-window: skipped (no DISPLAY and no xvfb-run)"); return; }
            var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
            foreach (var x in (string[])["-a", "-s", "-screen 0 1280x1024x24", .. SelfCommand(), "bare-window", .. args]) psi.ArgumentList.Add(x);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            Environment.ExitCode = p.ExitCode;
            return;
        }

        double[]? ms = Window(plan, width, height, surfacePerDraw);
        if (ms == null) { Environment.ExitCode = 1; return; }
        if (times != null) File.WriteAllLines(times, ms.Select(v => v.ToString("F4", CultureInfo.InvariantCulture)));
        var (median, p95) = Percentiles(ms.Skip(Warmup));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bare-window: {0}x{1}, frames {2}, {3:F1} draws and {4:F0} triangles a frame on average, median {5:F3} ms, p95 {6:F3} ms",
            width, height, ms.Length - Warmup, plan.Average(f => f.draws), plan.Average(f => (double)f.triangles), median, p95));
    }

    /// <summary>The command that starts this bench program again.</summary>
    internal static string[] SelfCommand()
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        string name = Path.GetFileNameWithoutExtension(exe);
        return name == "dotnet" ? [exe, typeof(BareRaylibBench).Assembly.Location] : [exe];
    }

    static double[]? Window((int draws, int triangles)[] plan, int width, int height, bool surfacePerDraw)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady()) { Console.WriteLine("bare-window: no window could be opened"); return null; }
        Raylib.SetTargetFPS(0);
        var shapes = new MeshSet();
        var lit = new LitShader();
        var ms = new double[plan.Length];
        try
        {
            lit.SetFrame(Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f)), new Vector3(1f), new Vector3(0.45f), new Vector3(0, 6, 8),
                new Vector3(0.7f, 0.8f, 0.9f), new Vector2(30f, 80f));
            lit.SetSurface(new Vector4(0.9f, 0.6f, 0.4f, 1f), Vector4.Zero, Vector3.Zero, 0);
            var camera = new Camera3D(new Vector3(0, 6, 8), new Vector3(0, 0, -12), Vector3.UnitY, 60f, CameraProjection.Perspective);
            var picks = new List<Mesh>(1024);
            long last = Stopwatch.GetTimestamp();
            for (int f = 0; f < plan.Length && !Raylib.WindowShouldClose(); f++)
            {
                shapes.Pick(plan[f].draws, plan[f].triangles, picks);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(150, 190, 230, 255));
                Raylib.BeginMode3D(camera);
                for (int i = 0; i < picks.Count; i++)
                {
                    if (surfacePerDraw) lit.SetSurface(new Vector4(0.9f, 0.6f, (i & 1) * 0.4f, 1f), Vector4.Zero, Vector3.Zero, 0);
                    Raylib.DrawMesh(picks[i], lit.material, Place(i));
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                ms[f] = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
            }
        }
        finally
        {
            lit.Dispose();
            shapes.Dispose();
            Raylib.CloseWindow();
        }
        return ms;
    }

    /// <summary>Where draw <paramref name="i"/> goes: rows of unit shapes along a path ahead of the camera (transposed, as DrawMesh takes it).</summary>
    static Matrix4x4 Place(int i)
    {
        int col = i % 7, row = i / 7;
        var world = Matrix4x4.CreateTranslation((col - 3) * 1.6f, (row % 3) * 0.8f, -row * 1.5f);
        return Matrix4x4.Transpose(world);
    }

    internal static (double median, double p95) Percentiles(IEnumerable<double> values)
    {
        var a = values.ToArray();
        if (a.Length == 0) return (0, 0);
        Array.Sort(a);
        return (a[a.Length / 2], a[Math.Min(a.Length - 1, (int)(a.Length * 0.95))]);
    }

    /// <summary>
    /// Bands round a unit cylinder with a chosen number of triangles (1 to 16 one by one, then steps of about 12 %),
    /// uploaded once; a frame's draws are picked from them so that their triangles add up to the frame's.
    /// </summary>
    sealed class MeshSet : IDisposable
    {
        readonly List<Mesh> _meshes = new();

        public MeshSet()
        {
            for (int t = 1; t <= 60000; t = t < 16 ? t + 1 : (int)(t * 1.12)) _meshes.Add(Band(t));
        }

        public void Pick(int draws, int triangles, List<Mesh> into)
        {
            into.Clear();
            int left = triangles;
            for (int d = draws; d > 0; d--)
            {
                int want = Math.Max(1, left / d);
                Mesh best = _meshes[0];
                foreach (var m in _meshes)
                    if (Math.Abs(m.TriangleCount - want) < Math.Abs(best.TriangleCount - want)) best = m;
                into.Add(best);
                left -= best.TriangleCount;
            }
        }

        static unsafe Mesh Band(int triangles)
        {
            int quads = (triangles + 1) / 2;
            var m = new Mesh(2 * (quads + 1), triangles);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            for (int q = 0; q <= quads; q++)
            {
                float a = MathF.Tau * q / quads;
                float x = MathF.Cos(a) * 0.5f, z = MathF.Sin(a) * 0.5f;
                for (int k = 0; k < 2; k++)
                {
                    int v = 2 * q + k;
                    m.Vertices[v * 3] = x; m.Vertices[v * 3 + 1] = k; m.Vertices[v * 3 + 2] = z;
                    m.Normals[v * 3] = x * 2f; m.Normals[v * 3 + 1] = 0; m.Normals[v * 3 + 2] = z * 2f;
                    m.TexCoords[v * 2] = (float)q / quads; m.TexCoords[v * 2 + 1] = k;
                }
            }
            for (int t = 0; t < triangles; t++)
            {
                int q = t / 2, b = 2 * q;
                // counter-clockwise seen from outside
                if (t % 2 == 0) { m.Indices[t * 3] = (ushort)b; m.Indices[t * 3 + 1] = (ushort)(b + 1); m.Indices[t * 3 + 2] = (ushort)(b + 2); }
                else { m.Indices[t * 3] = (ushort)(b + 1); m.Indices[t * 3 + 1] = (ushort)(b + 3); m.Indices[t * 3 + 2] = (ushort)(b + 2); }
            }
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        public void Dispose()
        {
            foreach (var m in _meshes) Raylib.UnloadMesh(m);
            _meshes.Clear();
        }
    }
}

/// <summary>The per-frame log the game writes with --stats when QUARTERTIME_FRAME_LOG names a file.</summary>
internal static class FrameLog
{
    public const string Variable = "QUARTERTIME_FRAME_LOG";
    public static readonly string[] Parts = ["update", "scene", "ui", "present", "rest"];

    public sealed record Frame(double ms, double[] parts, int draws, int triangles, int uploads, long allocated, int gcs, int fullGcs);

    public static List<Frame> Read(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0) throw new FormatException("empty file");
        var head = lines[0].Split(',');
        int Col(string name) { int c = Array.IndexOf(head, name); return c >= 0 ? c : throw new FormatException($"no column '{name}'"); }
        int ms = Col("ms"), draws = Col("draws"), tris = Col("triangles"), up = Col("uploads"), alloc = Col("allocated");
        // every collection counts as one of generation 0 too
        int g0 = Col("gen0"), g2 = Col("gen2");
        int[] parts = Parts.Select(Col).ToArray();
        var ci = CultureInfo.InvariantCulture;
        var frames = new List<Frame>(lines.Length);
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            var c = line.Split(',');
            frames.Add(new Frame(double.Parse(c[ms], ci), parts.Select(p => double.Parse(c[p], ci)).ToArray(),
                int.Parse(c[draws], ci), int.Parse(c[tris], ci), int.Parse(c[up], ci), long.Parse(c[alloc], ci),
                int.Parse(c[g0], ci), int.Parse(c[g2], ci)));
        }
        return frames;
    }
}
