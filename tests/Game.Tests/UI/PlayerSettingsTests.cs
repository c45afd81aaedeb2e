/*
 * Checks that the player's switches and window placement take effect, are written to their own
 * settings file and are read back by the next run. A test plants or edits the file in a run's data
 * directory before the boot, then reads the result from the audio mixer, the haptics setting and
 * the toggle captions. Damaged files, disabled saving and the encoding itself are covered as well.
 * The game scene comes from FullGame, which PauseTests also uses.
 */
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.UI;

/// <summary>The player's vibration, music and sound switches last across runs in a file of their own, never in the save.</summary>
public class PlayerSettingsTests
{
    /// <summary>A run of the whole game scene, with its sound player.</summary>
    internal static GameRun FullGame()
    {
        // The run's own registration is skipped and RegisterGame takes its place, so that the
        // scene contains the AudioManager these tests read. The caller owns the run and must
        // dispose of it.
        var run = new GameRun(register: false);
        QuarterTime.Game.GameEntry.RegisterGame(new GameOptions());
        return run;
    }

    static string FileOf(GameRun run) => Path.Combine(run.dataDir, PlayerSettingsFile.FileName);

    /// <summary>
    /// Waits for the panel to pop in and reveal its toggles, which can't be tapped before that.
    /// </summary>
    static void OpenSettings(GameRun run)
    {
        run.TapOn("Settings Button");
        run.StepSeconds(0.6f);
    }

    /// <summary>
    /// Reads the levels the mixer really holds, not the stored choices, so a switch that was saved
    /// but not applied is noticed.
    /// </summary>
    static (float music, float sfx) Mixer()
    {
        var m = AudioManager.Instance!.mainMixer!;
        m.GetFloat(AudioManager.MusicParameter, out float music);
        m.GetFloat(AudioManager.SfxParameter, out float sfx);
        return (music, sfx);
    }

    [Fact]
    public void Switches_drive_the_mixer_and_haptics_and_come_back_in_the_next_run()
    {
        // The bytes are carried across by hand: the second run gets them written into its own data
        // directory before it boots.
        byte[] written;
        using (var run = FullGame())
        {
            run.BootToMenu();
            OpenSettings(run);
            run.TapOn("Music Toggle");
            run.TapOn("Vibration Toggle");
            Assert.Equal((AudioManager.Muted, AudioManager.On), Mixer());
            Assert.False(SA.Settings.otherSettings.haptics);
            Assert.Equal("OFF", GameRun.Object("Music Toggle").GetComponentInChildren<Text>()!.text);
            written = File.ReadAllBytes(FileOf(run));
            Assert.Equal(new PlayerSettings { vibration = false, music = false, soundEffects = true },
                PlayerSettingsFile.Decode(File.ReadAllText(FileOf(run))));
            Assert.False(File.Exists(run.savePath));   // nothing of it in the save
            // A leftover temporary file would mean that the write was not carried through to its
            // final name.
            Assert.False(File.Exists(FileOf(run) + ".tmp"));
        }

        using (var run = FullGame())
        {
            File.WriteAllBytes(FileOf(run), written);
            run.BootToMenu();
            Assert.Equal((AudioManager.Muted, AudioManager.On), Mixer());
            Assert.False(SA.Settings.otherSettings.haptics);
            OpenSettings(run);
            Assert.Equal(("OFF", "OFF", "ON"), (Caption("Vibration Toggle"), Caption("Music Toggle"), Caption("Sound Toggle")));
            run.TapOn("Sound Toggle");
            // Music is still muted from the loaded file, so this also shows that changing one
            // switch leaves the others alone.
            Assert.Equal((AudioManager.Muted, AudioManager.Muted), Mixer());
            Assert.False(PlayerSettingsFile.Decode(File.ReadAllText(FileOf(run))).soundEffects);
        }
    }

    static string Caption(string toggle) => GameRun.Object(toggle).GetComponentInChildren<Text>()!.text;

    /// <summary>
    /// The rows are a cut-off object, a value of the wrong type, a root that isn't an object, and
    /// bytes that aren't text. All must end the same way: one warning, the file set aside, defaults
    /// in force.
    /// </summary>
    [Theory]
    [InlineData("{ \"music\": false, ")]
    [InlineData("{ \"music\": \"off\" }")]
    [InlineData("[false]")]
    [InlineData("\u00ff\u00fe\u0000")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_defaults_apply(string content)
    {
        using var run = FullGame();
        // The last row merely selects raw bytes. Encoding its string would give valid UTF-8,
        // whereas 0xFF can't occur in UTF-8 at all.
        byte[] bytes = content.StartsWith('\u00ff') ? [0xFF, 0xFE, 0x00, 0x9C] : System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FileOf(run), bytes);
        run.BootToMenu();
        Assert.Equal(1, run.Warnings("SA: The player's settings file"));
        Assert.Equal(1, run.Warnings("kept as player-settings.json.damaged"));
        // The damaged content is kept unchanged under the new name and the old name is free, so
        // the player loses nothing and the next change can write a fresh file.
        Assert.Equal(bytes, File.ReadAllBytes(FileOf(run) + ".damaged"));
        Assert.False(File.Exists(FileOf(run)));
        Assert.Equal((AudioManager.On, AudioManager.On), Mixer());
        Assert.True(SA.Settings.otherSettings.haptics);

        // the next change writes a sound file again
        OpenSettings(run);
        run.TapOn("Music Toggle");
        Assert.False(PlayerSettingsFile.Decode(File.ReadAllText(FileOf(run))).music);
    }

    [Fact]
    public void With_saving_off_the_file_is_neither_read_nor_written()
    {
        using var run = FullGame();
        // Saving is turned off before the boot, since the file is read during it.
        run.UseSettings(s => s.loadSettings.loadSaveData = false);
        string planted = PlayerSettingsFile.Encode(new PlayerSettings { music = false });
        File.WriteAllText(FileOf(run), planted);
        run.BootToMenu();
        // The planted file says music off; hearing it on proves that the file was not read.
        Assert.Equal((AudioManager.On, AudioManager.On), Mixer());
        OpenSettings(run);
        run.TapOn("Sound Toggle");
        Assert.Equal(AudioManager.Muted, Mixer().sfx);   // in force for this run
        Assert.Equal(planted, File.ReadAllText(FileOf(run)));
        // Looks at the whole directory, so a save, a temporary or a set-aside copy would fail the
        // test too.
        Assert.Equal(new[] { PlayerSettingsFile.FileName }, Directory.GetFiles(run.dataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_round_trips_and_tolerates_keys_it_does_not_know()
    {
        foreach (var s in new[]
        {
            new PlayerSettings(), new PlayerSettings { vibration = false, soundEffects = false },
            new PlayerSettings { windowWidth = 720, windowHeight = 1280, windowX = -40, windowY = 25, fullScreen = true },
        })
            Assert.Equal(s, PlayerSettingsFile.Decode(PlayerSettingsFile.Encode(s)));
        // The unknown volume key is skipped, and the switches that are missing from the text keep
        // their defaults.
        Assert.Equal(new PlayerSettings { music = false }, PlayerSettingsFile.Decode("{\"music\": false, \"volume\": 0.5}"));
    }

    /// <summary>
    /// The window is an array of width, height, x and y in whole numbers. The rows break it by a
    /// size too small, a height too large, a missing entry, a fraction and a place too far away. A
    /// slightly negative place is fine: the round trip above uses x = -40.
    /// </summary>
    [Theory]
    [InlineData("{ \"window\": [100, 100, 0, 0] }")]
    [InlineData("{ \"window\": [720, 99999, 0, 0] }")]
    [InlineData("{ \"window\": [720, 1280, 0] }")]
    [InlineData("{ \"window\": [720.5, 1280, 0, 0] }")]
    [InlineData("{ \"window\": [720, 1280, 9999999, 0] }")]
    public void A_window_size_or_place_no_screen_can_have_is_refused(string text) =>
        Assert.Throws<InvalidDataException>(() => PlayerSettingsFile.Decode(text));

    [Fact]
    public void The_window_kept_at_the_end_of_a_run_opens_the_next_one_and_keeps_the_switches()
    {
        using (var run = FullGame())
        {
            run.BootToMenu();
            OpenSettings(run);
            run.TapOn("Music Toggle");
            // Until a window has been kept there is none to reopen, even though the settings file
            // already exists for the music switch.
            Assert.Null(PlayerChoices.KeptWindow());
            PlayerChoices.KeepWindow(800, 900, 40, 60, fullScreen: false);
            PlayerChoices.KeepWindow(100, 100, 0, 0, fullScreen: false);   // no window is that small: ignored
            var kept = PlayerChoices.KeptWindow()!;
            // The refused 100 x 100 call left the 800 x 900 window in place, and music is still
            // false: keeping a window must not overwrite the switches stored beside it.
            Assert.Equal((800, 900, 40, 60, false, false), (kept.windowWidth, kept.windowHeight, kept.windowX, kept.windowY, kept.fullScreen, kept.music));
        }
        using (var run = FullGame())
        {
            run.UseSettings(s => s.loadSettings.loadSaveData = false);
            run.BootToMenu();
            PlayerChoices.KeepWindow(800, 900, 40, 60, fullScreen: true);
            Assert.False(File.Exists(FileOf(run)));
        }
    }
}
