/*
 * Checks that a pause freezes the level and that resuming, or restarting, leaves the right state
 * behind. The tests run the full game scene, pause by key, button, lost focus or a direct call,
 * and compare positions, clocks, music and the save file before and after. Because the game's
 * clocks stand still, the pause panel has to pop in on real time; the tests step about 0.6 s
 * before tapping its buttons.
 */
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.UI;

/// <summary>Pausing holds the level where it is (scaled and real game time, sounds) while the pause panel itself animates.</summary>
public class PauseTests
{
    /// <summary>
    /// The frame time is set before the boot, so loading and play run at the same rate.
    /// </summary>
    static GameRun StartLevel(int fps = 60)
    {
        var run = PlayerSettingsTests.FullGame();
        run.host.frameTime = 1f / fps;
        run.BootToMenu();
        run.TapOn("Tap To Start");
        return run;
    }

    static PauseController Pause => PauseController.instance!;

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Pausing_in_slow_motion_holds_the_level_and_resuming_goes_on_where_it_was(int fps)
    {
        using var run = StartLevel(fps);
        // The limit is a number of frames, 30 * fps, which gives 30 s of play at each rate.
        // Pausing during slow motion matters because a resume that simply set the scale to 1 would
        // pass at normal speed.
        Assert.True(run.host.StepUntil(() => Time.timeScale is > 0f and < 0.5f, 30 * fps), "no slow motion in the first level");
        float slow = Time.timeScale;
        var player = PlayerScript.Instance!;
        byte[] saved = File.ReadAllBytes(run.savePath);
        var music = AudioManager.Instance!.GetSFX(AudioManager.MusicName)!.source!;
        Assert.True(music.isPlayingClip);

        run.host.PressKey(KeyCode.Escape);
        run.host.Step();
        Assert.True(Pause.isPaused);
        // Holds the player's position, the level time and both game clocks in one tuple, so a
        // single comparison after 3 s shows whether something moved. The unscaled clock is
        // included: it stops in a pause too, although slow motion doesn't affect it.
        var held = (player.transform.position, EventScript.eventScript!.levelTime, Time.timeAsDouble, Time.unscaledTimeAsDouble);
        float musicAt = music.time;
        run.host.StepSeconds(3f);

        Assert.Equal(held, (player.transform.position, EventScript.eventScript.levelTime, Time.timeAsDouble, Time.unscaledTimeAsDouble));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(music.isPaused);
        // The music is held at its position rather than stopped, so resuming goes on from the same
        // point in the clip.
        Assert.Equal(musicAt, music.time);
        // the pause panel popped in and revealed its controls on real time meanwhile
        Assert.True(GameRun.Object("Pause Panel").activeSelf);
        var card = GameRun.Object("Pause Main").transform.GetChild(0);
        Assert.Equal(Vector3.One, card.localScale);
        Assert.All(new[] { "Resume", "Pause Settings Button", "Restart Level" }, n => Assert.True(GameRun.Object(n).activeInHierarchy, n));

        run.host.PressKey(KeyCode.Escape);
        run.host.Step();
        Assert.False(Pause.isPaused);
        Assert.False(GameRun.Object("Pause Panel").activeSelf);
        // The pause has to remember the scale it found and give it back, here a value between 0
        // and 0.5.
        Assert.Equal(slow, Time.timeScale);
        Assert.False(music.isPaused);
        Assert.True(music.isPlayingClip);
        run.host.StepSeconds(0.5f);
        Assert.True(player.transform.position.X > held.position.X);
        // The level time gains the full half second although play resumed at less than half speed,
        // so it does not follow the time scale. The upper bound leaves room for the frame step: at
        // 60 fps it is about 0.537.
        Assert.InRange(EventScript.eventScript.levelTime - held.levelTime, 0.499f, 0.52f + 1f / fps);
        // Neither pausing nor resuming may write progress, so the save file must match byte for
        // byte.
        Assert.Equal(saved, File.ReadAllBytes(run.savePath));
    }

    [Fact]
    public void The_pause_button_and_a_lost_focus_pause_only_level_play_and_the_panel_reaches_the_settings()
    {
        using var run = PlayerSettingsTests.FullGame();
        run.BootToMenu();
        run.host.PressKey(KeyCode.Escape);
        // Focus is lost by a direct call, since a headless run has no window; on the menu it must
        // have no effect, just like Escape.
        PauseController.SetFocus(false);
        run.host.Step();
        Assert.False(Pause.isPaused);   // nothing to pause on the menu
        PauseController.SetFocus(true);

        run.TapOn("Tap To Start");
        run.StepSeconds(0.5f);
        PauseController.SetFocus(false);
        // Checked without a step in between: losing focus pauses within the call, before another
        // frame of play could run.
        Assert.True(Pause.isPaused);
        PauseController.SetFocus(true);
        run.StepSeconds(0.6f);
        Assert.True(Pause.isPaused);    // back in focus, the panel waits for the player
        run.TapOn("Resume");
        Assert.False(Pause.isPaused);
        Assert.Equal(1f, Time.timeScale);

        run.StepSeconds(0.5f);
        run.TapOn("Pause Button");
        Assert.True(Pause.isPaused);
        run.StepSeconds(0.6f);
        run.TapOn("Pause Settings Button");
        run.StepSeconds(0.6f);
        run.TapOn("Pause Music Toggle");
        Assert.False(PlayerChoices.current.music);
        Assert.Equal("OFF", GameRun.Object("Pause Music Toggle").GetComponentInChildren<Text>()!.text);
        // Back leaves the pause panel's settings for its main page; it must not resume the game.
        run.TapOn("Back");
        Assert.True(GameRun.Object("Pause Main").activeSelf);
        Assert.True(Pause.isPaused);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Restarting_from_the_pause_panel_ends_the_level_unsaved_and_loads_it_again_with_time_running()
    {
        using var run = StartLevel();
        run.StepSeconds(1f);
        byte[] saved = File.ReadAllBytes(run.savePath);
        // The old spawner is kept so that the wait below can tell the reloaded scene from the one
        // fading out.
        var spawner = LevelSpawnManager.scr;
        Pause.Pause();
        run.StepSeconds(0.6f);
        run.TapOn("Restart Level");
        Assert.False(SA.IsGame);
        Assert.Equal(0f, Time.timeScale);   // the level stays still while the screen fades out
        // Waits for a new spawner, collected panels and an open menu together, since they become
        // true at different frames of the reload.
        Assert.True(run.host.StepUntil(() => LevelSpawnManager.scr != null && LevelSpawnManager.scr != spawner
            && PanelManager.manager?.allPanels.Count > 0 && run.Panels().Contains(PanelType.menu), 300));
        run.host.Step(2);
        // Both the pause flag and the scale outlive the scene as static state, so the restart has
        // to reset them or the new level would stand still.
        Assert.False(Time.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, LevelSpawnManager.scr!.levelName);
        Assert.Equal(saved, File.ReadAllBytes(run.savePath));
        // the level that was given up is reported as ended, not won
        Assert.Contains(Framework.FacadeTests.EventLines(run), l => l.StartsWith("level_finish", StringComparison.Ordinal) && l.Contains("result = lose"));
    }
}
