/*
 * Records, stores and replays one scripted play per level, printing a line of figures for each.
 * Run boots a headless game that records into a memory stream, steps it with the autoplay driver,
 * then parses the stream's bytes and boots a second game that plays them back. Both games are
 * reached through the static Replays, so recording is closed before playback boots. The data lives
 * in a temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using QuarterTime.Engine;
using QuarterTime.Game;
using QuarterTime.Game.Replay;
using StandardAssets;

namespace QuarterTime.Bench;

/// <summary>
/// Recorded plays: for each shipped level, the scripted player's play recorded headless, then played back from its
/// file. Reports the frames, the file's size (and per minute of play), the state check's cost per frame, the time
/// the last level's replay takes to write, and how much faster than real time a headless playback runs.
/// </summary>
public static class ReplayBench
{
    public static void Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        string root = Directory.CreateTempSubdirectory("quartertime-replay-bench-").FullName;
        ConsoleLogSink.quiet = true;
        try
        {
            for (int level = 1; level <= 5; level++)
            {
                string dir = Path.Combine(root, "rec-" + level.ToString(ci));
                var stream = new MemoryStream();
                var host = new HeadlessHost(540, 960) { throwOnFailure = false };
                GameEntry.Boot(new GameOptions { headless = true, level = level, dataDir = dir, recordStream = stream });
                var driver = new AutoplayDriver();
                bool started = false;
                double checkMicros = 0;
                int frames = 0;
                var sw = Stopwatch.StartNew();
                // The started flag latches at the first frame of play, so the frames before it do
                // not end the loop, but play stopping afterwards does. The cap of 36,000 frames
                // ends a run that never finishes.
                while (!(started && !SA.IsGame) && frames < 60 * 600)
                {
                    if (driver.TryGetTap(out var p)) host.Tap(p);
                    host.Step();
                    frames++;
                    started |= SA.IsGame;
                    if (frames % 120 == 0 && SA.IsGame)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        // A thousand takes per sample outweigh the timer's resolution; the slowest
                        // sample's average is kept.
                        for (int i = 0; i < 1000; i++) GameChecksum.Take(0);
                        checkMicros = Math.Max(checkMicros, (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / 1000);
                    }
                }
                host.Step(120);
                double recordSeconds = sw.Elapsed.TotalSeconds;
                var segment = Replays.recorder!.segment!;
                // Wraps the live segment only to time a file write; the replay played back is
                // parsed from the recorded stream.
                var one = new Replay { level = level, width = 540, height = 960, seed = Replays.runSeed };
                one.segments.Add(segment);
                sw.Restart();
                ReplayFile.WriteAtomically(Path.Combine(dir, "bench.replay"), one);
                double writeMs = sw.Elapsed.TotalMilliseconds;
                // The segment is taken before this call and the stream's bytes after it, once
                // recording has ended.
                Replays.Close();
                var bytes = stream.ToArray();
                var replay = ReplayFile.Parse(bytes);
                double played = 0;
                foreach (var s in replay.segments) for (int i = 0; i < s.frames.Count; i++) played += s.frames[i].dt;

                var back = new HeadlessHost(540, 960) { throwOnFailure = false };
                // Playback gets a folder apart from the recording's, so it does not start from
                // files the recorded run left there.
                ReplaySetup.PrepareDataDirectory(replay, Path.Combine(root, "play-" + level.ToString(ci)));
                GameEntry.Boot(ReplaySetup.BootOptions(replay, true, Path.Combine(root, "play-" + level.ToString(ci))));
                var player = Replays.player!;
                // Restarted after Boot, so only stepping counts in the real-time factor.
                sw.Restart();
                while (!player.finished) back.Step();
                double replaySeconds = sw.Elapsed.TotalSeconds;
                Console.WriteLine(string.Create(ci,
                    $"level {level}: {replay.frameCount} frames ({played:0.0} s of play), file {bytes.Length / 1024.0:0.0} KiB ({bytes.Length / 1024.0 / (played / 60):0.0} KiB/min), " +
                    $"check {checkMicros:0.0} µs, last.replay write {writeMs:0.0} ms, recorded run {recordSeconds:0.00} s, playback {replaySeconds:0.00} s " +
                    $"({played / replaySeconds:0}x real time), {(player.failure ?? "played as recorded")}"));
            }
        }
        finally
        {
            // An I/O failure in the cleanup is ignored, so it cannot replace an exception already
            // on its way out.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
