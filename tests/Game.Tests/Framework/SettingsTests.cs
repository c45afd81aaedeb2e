/*
 * Checks how settings are read from settings.json and what applies when the file is missing or
 * malformed. The first test loads the shipped file directly through SettingsFile.Load. The others
 * point the static Resources.contentRoot at the run's data directory, call SA.Hide.LoadSettings
 * and read SA.Settings, so the folder has to be prepared before that call. A missing file is
 * accepted silently, while a malformed one gives a single error.
 */
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Framework;

public class SettingsTests
{
    [Fact]
    public void The_shipped_settings_are_read()
    {
        var s = SettingsFile.Load(Path.Combine(GameRun.ContentRoot(), "settings.json"));
        Assert.NotNull(s);
        // The default style is black, so this value can only have come from the file.
        Assert.Equal(SettingsData.LoadSettings.LoadingStyle.loadingScreen, s.loadSettings.loadingStyle);
        Assert.Equal(0.375f, s.otherSettings.fadeTime);
        Assert.Equal("LEVEL", s.uiSettings.levelText);
        Assert.Equal(1.25f, s.uiSettings.textStyles!.t1.fontSettings!.fontScaleSize);
    }

    [Fact]
    public void Without_a_settings_file_the_constructor_defaults_apply()
    {
        using var run = new GameRun();
        Resources.contentRoot = run.dataDir; // a content folder with no settings.json
        SA.Hide.LoadSettings();
        var d = SA.Settings;
        Assert.Equal(SettingsData.ReleaseSettings.BuildType.development, d.releaseSettings.buildType);
        Assert.Equal((true, SettingsData.LoadSettings.LoadingType.directly, SettingsData.LoadSettings.LoadingStyle.black),
            (d.loadSettings.loadSaveData, d.loadSettings.loadingType, d.loadSettings.loadingStyle));
        Assert.Equal(new Color(0, 0, 0, 1), d.loadSettings.loadingColor);
        Assert.Equal((true, 0.375f, 0.25f), (d.otherSettings.haptics, d.otherSettings.fadeTime, d.otherSettings.imageFadeInTime));
        Assert.Equal(("LEVEL", "COMPLETED!", "FAILED!"), (d.uiSettings.levelText, d.uiSettings.levelCompletedText, d.uiSettings.levelFailedText));
        Assert.Null(SA.TextSettingsData);
        // A missing file is a normal case and must not log an error, unlike a malformed one.
        Assert.Empty(run.log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Apart from broken JSON and a wrong top-level type, the expected message names the setting by
    /// its dotted path, such as otherSettings.fadeTime, so the entry can be found.
    /// </summary>
    [Theory]
    [InlineData("{ \"otherSettings\": { \"fadeTime\": 0.5, }, ", "not valid JSON")]
    [InlineData("{ \"otherSettings\": { \"fadeTime\": \"slow\" } }", "otherSettings.fadeTime must be a number")]
    [InlineData("{ \"loadSettings\": { \"loadingType\": \"later\" } }", "loadSettings.loadingType must be one of \"directly\", \"async\"")]
    [InlineData("{ \"otherSettings\": { \"fadeTme\": 1 } }", "otherSettings.fadeTme is not a known setting")]
    [InlineData("{ \"loadSettings\": { \"loadingColor\": [1, 0] } }", "loadSettings.loadingColor must be a list of 3 to 4 numbers")]
    [InlineData("[1, 2]", "the file must hold one object")]
    public void A_malformed_settings_file_logs_one_clear_error_and_the_defaults_apply(string json, string fault)
    {
        using var run = new GameRun();
        Resources.contentRoot = run.dataDir;
        File.WriteAllText(Path.Combine(run.dataDir, "settings.json"), json.Replace("\"fadeTime\": 0.5", "\"fadeTime\": 0.5"));
        SA.Hide.LoadSettings();
        var errors = run.log.Messages(LogLevel.Error).ToList();
        // One fault must give one message, not a further one for each setting that falls back.
        Assert.Single(errors);
        Assert.Contains("settings.json is not valid, using the default settings", errors[0]);
        Assert.Contains(fault, errors[0]);
        // The first case sets fadeTime to 0.5 before its syntax breaks. Reading 0.375 shows that
        // the file is rejected whole and nothing in it is applied.
        Assert.Equal(0.375f, SA.Settings.otherSettings.fadeTime);
    }
}
