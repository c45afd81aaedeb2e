/*
 * Drives the REPLAY button of the win panel from the press to the return. PlayToWinPanel plays
 * level 1 and waits for the button, PressReplay taps it and hands back a snapshot of save,
 * analytics, record and checksum, and the tests then step the host until Replays.isPlaying falls.
 * Comparing that snapshot with the state afterwards shows whether the replay left a trace. The
 * three cases cover a replay shown to its end, one ended by a tap, and one whose recording was
 * altered.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Replay;
using StandardAssets;

namespace QuarterTime.Game.Tests.Replay;

public class ReplayButtonTests
{
    /// <summary>Level 1 played by the scripted player up to its win panel, with the REPLAY button ready.</summary>
    static GameRun PlayToWinPanel()
    {
        var run = new GameRun(register: false);
        GameEntry.Boot(new GameOptions { level = 1, dataDir = run.dataDir });
        var driver = new AutoplayDriver();
        bool started = false;
        // SA.IsGame is also false before the run starts, so the loop ends only once the level has
        // been seen running and has then stopped. The bound is 7200 frames.
        for (int i = 0; i < 60 * 120 && !(started && !SA.IsGame); i++)
        {
            if (driver.TryGetTap(out var p)) run.host.Tap(p);
            run.host.Step();
            started |= SA.IsGame;
        }
        Assert.True(started && !SA.IsGame, "level 1 did not end");
        // The panel may come up after the level ends, so up to 600 further frames are allowed for
        // the panel and its button.
        Assert.True(run.host.StepUntil(() => run.Panels().Contains(PanelType.win) && ReplayButtonReady(), 600), "no REPLAY button on the win panel");
        return run;
    }

    /// <summary>
    /// The lookup includes inactive objects, so a hidden button gives false through
    /// activeInHierarchy. The parent's scale must also have nearly reached 1, so that the button's
    /// screen rectangle, which PressReplay taps, has its final size.
    /// </summary>
    static bool ReplayButtonReady()
    {
        var o = SceneObject.FindIncludingInactive("Replay");
        return o != null && o.activeInHierarchy && o.GetComponent<Button>()!.interactable && o.transform.parent!.localScale.X > 0.99f;
    }

    /// <summary>
    /// The checksum covers the state in memory and the two files what reached the disk, so a change
    /// in either shows up when two snapshots are compared.
    /// </summary>
    static (byte[] save, string[] analytics, SaveData record, ulong state) Snapshot(GameRun run) =>
        (File.ReadAllBytes(run.savePath), File.ReadAllLines(Path.Combine(run.dataDir, AnalyticsFile.FileName)), SA.SaveData.Clone(), GameChecksum.Take(0).sum);

    /// <summary>Presses the REPLAY button; returns the game as it stood after the press's frame, the last one the replay shows.</summary>
    static (byte[] save, string[] analytics, SaveData record, ulong state) PressReplay(GameRun run)
    {
        var c = GameRun.Component<RectTransform>("Replay").GetScreenRect().center;
        run.host.Tap(c.X, c.Y);
        run.host.Step();
        var before = Snapshot(run);
        run.host.Step(); // the release clicks
        Assert.True(Replays.isPlaying, "the REPLAY button started no replay");
        return before;
    }

    /// <summary>
    /// The frame rates differ so that the replay's length is checked in seconds, not in frames: a
    /// 30 s recording should take about 900 host frames at 30 fps and 4320 at 144 fps.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_panel_replay_plays_the_level_again_at_its_pace_and_returns_to_the_panel_leaving_save_and_analytics_alone(float fps)
    {
        using var run = PlayToWinPanel();
        int kills = PlayerScript.Instance!.shooter!.killCounter;
        var before = PressReplay(run);
        var segment = Replays.recorder!.segment!;
        double recorded = 0;
        // The expected length is the sum of the recorded frame times. At 30 fps the result may be
        // about 0.067 s shorter or 0.083 s longer than this sum.
        for (int i = 0; i < segment.frames.Count; i++) recorded += segment.frames[i].dt;
        run.host.frameTime = 1f / fps;
        int hostFrames = 0;
        // Each flag is set by a single frame that meets its condition and stays set, so the three
        // states may occur at different moments of the replay.
        bool sawPlay = false, panelHidden = false, slowMotion = false;
        // The bound counts host frames, so at 144 fps it allows 50 s of replay and at 30 fps 240
        // s. A level that takes longer needs a higher bound.
        for (int i = 0; i < 60 * 120 && Replays.isPlaying; i++)
        {
            run.host.Step();
            hostFrames++;
            sawPlay |= SA.IsGame;
            panelHidden |= !run.Panels().Contains(PanelType.win);
            slowMotion |= Time.timeScale < 0.5f;
        }
        Assert.False(Replays.isPlaying, "the replay did not end");
        var played = Replays.lastLevelReplay!;
        Assert.True(played.failure == null, played.failure);
        Assert.True(played.checksMatched > 5, played.Summary());
        Assert.True(sawPlay && panelHidden && slowMotion, "the replay did not play the level with its slow motion");
        // as long as the play took, whatever the frame rate it is shown at
        Assert.InRange(hostFrames / fps, recorded - 2f / fps, recorded + 2f / fps + 1f / 60f);

        Assert.Contains(PanelType.win, run.Panels());
        // The replay plays the kills again, so an unchanged counter shows that the finished
        // level's own state is back.
        Assert.Equal(kills, PlayerScript.Instance!.shooter!.killCounter);
        var after = Snapshot(run);
        Assert.Equal(before.save, after.save);
        Assert.Equal(before.analytics, after.analytics);
        Assert.Equal(before.record.ToString(), after.record.ToString());
        Assert.Equal(before.state, after.state);
        // the recording goes on where it was: the same play can be shown again
        Assert.Same(Replays.recorder, Runtime.driver);
        // The button must become ready again within 120 frames, which also needs the panel back at
        // full scale.
        Assert.True(run.host.StepUntil(ReplayButtonReady, 120));
    }

    [Fact]
    public void A_tap_during_the_panel_replay_ends_it_at_the_panel_and_the_tap_is_not_played()
    {
        using var run = PlayToWinPanel();
        var before = PressReplay(run);
        run.host.Step(90);
        Assert.True(Replays.isPlaying);
        // After 90 frames the replay may still show the menu before the run starts, so either
        // state is accepted.
        Assert.True(SA.IsGame || run.Panels().Contains(PanelType.menu));
        run.host.Tap(Screen.width / 2f, Screen.height / 2f);
        Assert.True(run.host.StepUntil(() => !Replays.isPlaying, 60), "the tap did not end the replay");
        Assert.True(Replays.lastLevelReplay!.failure == null, Replays.lastLevelReplay.failure);
        Assert.Contains(PanelType.win, run.Panels());
        // Had the tap reached the game as input, it could have changed the state, so the checksum
        // must equal the one taken before the replay began.
        Assert.Equal(before.state, GameChecksum.Take(0).sum);
        Assert.Equal(before.save, File.ReadAllBytes(run.savePath));
    }

    [Fact]
    public void A_panel_replay_that_diverges_says_so_loudly_still_ends_and_is_not_offered_again()
    {
        using var run = PlayToWinPanel();
        var save = File.ReadAllBytes(run.savePath);
        // a shot of the level moved in the kept recording: its replay cannot go as the level went
        var frames = Replays.recorder!.segment!.frames;
        // The press counter goes up only on frames with a press, because && skips the increment
        // otherwise. The first press starts the run, so the second is the shot that gets moved.
        for (int i = 0, presses = 0; i < frames.Count; i++)
            if (frames[i].down && ++presses == 2) { frames[i].pointer += new System.Numerics.Vector2(40, 25); break; }
        PressReplay(run);
        Assert.True(run.host.StepUntil(() => !Replays.isPlaying, 60 * 120), "the replay did not end");
        Assert.Contains("diverged at frame", Replays.lastLevelReplay!.failure);
        // The error is expected once for the whole replay, not once for each frame after the
        // divergence.
        Assert.Equal(1, run.Errors("The level's replay did not play as the level went"));
        Assert.False(Replays.canReplayLevel);
        Assert.Equal(save, File.ReadAllBytes(run.savePath));
    }
}
