/*
 * Records plays with ReplayFixture.Record, plays the files back in a fresh run with
 * ReplayFixture.Play, and compares what both left behind. A null failure means that the playback
 * stayed in step, and the lower bound on checksMatched makes sure that checks really took place.
 * The cases vary the level, the frame times, the input and the starting progress. The last one
 * moves a shot on purpose and expects the divergence to be reported near that frame.
 */
using QuarterTime.Game.Replay;
using QuarterTime.Game.Tests.Scenarios;

namespace QuarterTime.Game.Tests.Replay;

public class ReplayRoundTripTests
{
    [Theory]
    [MemberData(nameof(ScenarioGame.ShippedTemplates), MemberType = typeof(ScenarioGame))]
    public void A_recorded_play_of_each_shipped_level_replays_to_the_same_result_checks_save_and_analytics(int template)
    {
        var rec = ReplayFixture.Record(template);
        var replayed = ReplayFixture.Play(rec.file);
        Assert.True(replayed.player.failure == null, replayed.player.failure);
        Assert.True(replayed.player.checksMatched > 10, replayed.player.Summary());
        Assert.Equal(rec.save, replayed.save);
        Assert.Equal(rec.analytics, replayed.analytics);
    }

    /// <summary>Frame-time patterns a window gives: steady rates, jitter, alternating rates and a stall.</summary>
    public static TheoryData<string> FramePatterns() => new() { "30", "144", "jitter", "alternate", "stall" };

    /// <summary>
    /// Each pattern maps a frame's index to its length in seconds and uses no random source, so a
    /// failure can be repeated. For jitter, 7919 leaves 2 when divided by 13: frame 0 gives 0 and
    /// lasts 0.0312 s, frame 1 gives 2 and lasts 0.0158 s, and frame 3 gives 6 and lasts 0.0171 s.
    /// The stall falls on frames 399, 799 and so on.
    /// </summary>
    static Func<int, float> Pattern(string name) => name switch
    {
        "30" => _ => 1f / 30f,
        "144" => _ => 1f / 144f,
        "jitter" => i => (i * 7919 % 13) switch { 0 => 0.0312f, < 6 => 0.0158f, _ => 0.0171f },
        "alternate" => i => i % 2 == 0 ? 1f / 144f : 1f / 30f,
        "stall" => i => i % 400 == 399 ? 0.6f : 1f / 60f,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void A_play_recorded_at_uneven_frame_times_stays_in_step(string pattern)
    {
        var rec = ReplayFixture.Record(1, Pattern(pattern));
        // the replay's host runs at its own steady rate: the recorded times are what count
        var replayed = ReplayFixture.Play(rec.file);
        Assert.True(replayed.player.failure == null, replayed.player.failure);
        Assert.True(replayed.player.checksMatched > 5, replayed.player.Summary());
        Assert.Equal(rec.save, replayed.save);
    }

    [Fact]
    public void The_last_level_replay_kept_in_the_data_directory_plays_from_a_fresh_boot()
    {
        var rec = ReplayFixture.Record(2);
        Assert.NotEmpty(rec.lastReplay);
        var last = ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(rec.lastReplay));
        // The kept file holds the level's scene alone, unlike the full recording, where another
        // segment comes first. It therefore has to play without the frames that led up to the
        // level.
        Assert.Single(last.segments);
        Assert.Equal(1, last.segments[0].scene);
        Assert.Equal(rec.play.won, last.segments[0].result!.Value.won);

        var replayed = ReplayFixture.Play(System.Text.Encoding.UTF8.GetBytes(rec.lastReplay));
        Assert.True(replayed.player.failure == null, replayed.player.failure);
        Assert.True(replayed.player.checksMatched > 5, replayed.player.Summary());
    }

    [Fact]
    public void Keys_typed_text_and_a_window_resize_are_recorded_and_replayed()
    {
        // The inputs fall on separate frames, so each can be found on its own in the parsed file.
        // The autoplay keeps tapping meanwhile, and after frame 300 it has to aim on the resized
        // screen.
        var rec = ReplayFixture.Record(1, eachFrame: (host, frame) =>
        {
            if (frame == 150) host.PressKey(QuarterTime.Engine.KeyCode.Space);
            if (frame == 300) (QuarterTime.Engine.Screen.width, QuarterTime.Engine.Screen.height) = (600, 900);
            if (frame == 400) { host.PressKey(QuarterTime.Engine.KeyCode.A); host.TypeText("a1"); }
        });
        var replay = ReplayFile.Parse(rec.file);
        var frames = replay.segments.SelectMany(s => Enumerable.Range(0, s.frames.Count).Select(i => s.frames[i])).ToList();
        // The list pattern matches only when Space is the single key pressed in that frame.
        Assert.Contains(frames, f => f.keysDown is [QuarterTime.Engine.KeyCode.Space]);
        Assert.Contains(frames, f => f.keysDown is [QuarterTime.Engine.KeyCode.A] && f.chars == "a1");
        Assert.Contains(frames, f => f.width == 600 && f.height == 900);
        var replayed = ReplayFixture.Play(rec.file);
        Assert.True(replayed.player.failure == null, replayed.player.failure);
    }

    [Fact]
    public void A_run_that_starts_from_saved_progress_replays_from_that_progress()
    {
        var rec = ReplayFixture.Record(1, afterEndFrames: 10, startSave: new StandardAssets.SaveData { level = 3, coins = 70, levelStarts = 4 });
        // The starting progress must be inside the file, because the playback runs in a fresh data
        // directory and has no other source for it. The search text also fixes the order of the
        // three fields.
        Assert.Contains("\"levelStarts\":4,\"level\":3,\"coins\":70", System.Text.Encoding.UTF8.GetString(rec.file));
        var replayed = ReplayFixture.Play(rec.file);
        Assert.True(replayed.player.failure == null, replayed.player.failure);
        Assert.Equal(rec.save, replayed.save);
    }

    [Fact]
    public void No_last_level_replay_is_written_while_saving_is_off()
    {
        // The setting is switched off after the boot and before the first frame. Passing afterBoot
        // also makes Record skip its own assertion that a save and analytics were written.
        var rec = ReplayFixture.Record(1, afterEndFrames: 10, afterBoot: () => StandardAssets.SA.Settings.loadSettings.loadSaveData = false);
        Assert.Empty(rec.lastReplay);
        Assert.Null(rec.save);
    }

    [Fact]
    public void A_shot_moved_by_a_few_pixels_diverges_and_the_message_names_the_frame()
    {
        var rec = ReplayFixture.Record(1);
        var replay = ReplayFile.Parse(rec.file);
        // the game scene's second press is the first shot (the first starts the run)
        var seg = replay.segments.Single(s => s.scene == 1);
        int presses = 0, moved = -1;
        // The loop stops as soon as moved is set, so it holds the index of the second press within
        // this segment.
        for (int i = 0; i < seg.frames.Count && moved < 0; i++)
            if (seg.frames[i].down && ++presses == 2) moved = i;
        Assert.True(moved > 0, "no shot in the recording");
        seg.frames[moved].pointer += new System.Numerics.Vector2(4, -3);

        var replayed = ReplayFixture.Play(ReplayFile.ToBytes(replay));
        string? failure = replayed.player.failure;
        Assert.NotNull(failure);
        // divergedAt counts over the whole file, so the frames of the first segment are added. If
        // that segment had 120 frames and the shot were at 300, the report would have to fall
        // between 420 and 620. The margin is there because a moved shot need not change the
        // checked state at once.
        int overall = replay.segments[0].frames.Count + moved;
        Assert.InRange(replayed.player.divergedAt, overall, overall + 200);
        Assert.Contains($"diverged at frame {replayed.player.divergedAt}", failure);
        // The message must also name at least one of the quantities that differed.
        Assert.Matches("player|enemies|projectiles|time scale|level ended", failure);
    }
}
