/*
 * Exercises the static SA calls that start and end a level, play haptics, wait on a timer and do
 * small conversions. The level tests boot a GameRun to the menu, call SA, then compare the open
 * panels, the save decoded from disk and the event entries in the log. EventLines picks those
 * entries out and is used by the analytics tests too.
 */
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Framework;

public class FacadeTests
{
    /// <summary>
    /// Notes each pattern that gets as far as the service, so a test can tell a call that was held
    /// back from one passed on as None.
    /// </summary>
    sealed class RecordingHaptics(bool supported) : IHapticsService
    {
        public readonly List<SA.HapticTypes> played = new();
        public bool supported { get; } = supported;
        public void Play(SA.HapticTypes pattern) => played.Add(pattern);
    }

    /// <summary>
    /// Decodes the file on disk, so it shows what was really saved and not just what is held in
    /// memory.
    /// </summary>
    static int SaveLevel(GameRun run) => SaveFile.Decode(File.ReadAllBytes(run.savePath)).level;

    [Fact]
    public void A_win_saves_and_reports_at_once_and_opens_the_panel_after_its_delay_in_real_time_even_in_slow_motion()
    {
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Tap To Start");
        // At this scale a 1.5 s delay in game time would last 6 real seconds; the panel must
        // instead open between 1.4 and 1.55 s.
        Time.timeScale = 0.25f;

        SA.EndGame(true, 1.5f, false, true);
        Assert.False(SA.IsGame);
        Assert.Equal(1, SaveLevel(run));
        Assert.Equal("level_finish", EventLines(run).Last().Split('\n')[0]);
        Assert.DoesNotContain(PanelType.win, run.Panels());

        run.StepSeconds(1.4f);
        Assert.DoesNotContain(PanelType.win, run.Panels());
        run.StepSeconds(0.15f);
        Assert.Equal(new HashSet<PanelType> { PanelType.win, PanelType.coins }, run.Panels());
        Assert.Equal("LEVEL 1 COMPLETED!", GameRun.Component<Text>("Win Caption").text);

        // a death after the finish changes nothing
        SA.EndGame(false, 0f, false, true);
        Assert.Equal(new HashSet<PanelType> { PanelType.win, PanelType.coins }, run.Panels());
        Assert.Single(EventLines(run), l => l.StartsWith("level_finish"));
    }

    [Fact]
    public void A_loss_saves_nothing_and_opens_the_lose_panel_in_the_same_call()
    {
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Tap To Start");
        // The raw bytes are compared afterwards, so a change to any saved value is caught, not
        // only one to the level.
        byte[] saved = File.ReadAllBytes(run.savePath);
        SA.EndGame(false, 0f, false, true);
        Assert.Equal(new HashSet<PanelType> { PanelType.lose, PanelType.coins }, run.Panels());
        Assert.Equal(saved, File.ReadAllBytes(run.savePath));
        run.host.Step();
        Assert.Equal("LEVEL 1 FAILED!", GameRun.Component<Text>("Lose Caption").text);
    }

    [Fact]
    public void Start_twice_sends_its_events_once_and_a_forced_end_saves_again()
    {
        using var run = new GameRun();
        run.BootToMenu();
        SA.StartGame(true);
        SA.StartGame(true);
        Assert.Single(EventLines(run), l => l.StartsWith("level_start"));
        Assert.Single(EventLines(run), l => l.StartsWith("taptostart"));
        // The first win brings the saved level to 1. The second comes after the level has ended
        // and counts only because its third argument forces it, giving 2. With the last argument
        // false no result panel opens, so the game panels stay.
        SA.EndGame(true, 0f, false, false);
        SA.EndGame(true, 0f, true, false);
        Assert.Equal(2, SaveLevel(run));
        Assert.Equal(new HashSet<PanelType> { PanelType.game, PanelType.level, PanelType.coins }, run.Panels());
    }

    /// <summary>
    /// A null in the last column means the service is not called at all, which differs from the
    /// second row, where the value 42 reaches it as None.
    /// </summary>
    [Theory]
    [InlineData(true, true, SA.HapticTypes.HeavyImpact, SA.HapticTypes.HeavyImpact)]
    [InlineData(true, true, (SA.HapticTypes)42, SA.HapticTypes.None)]
    [InlineData(false, true, SA.HapticTypes.Success, null)]
    [InlineData(true, false, SA.HapticTypes.Success, null)]
    public void Haptics_play_only_when_on_and_supported(bool on, bool supported, SA.HapticTypes asked, SA.HapticTypes? played)
    {
        using var run = new GameRun();
        var h = new RecordingHaptics(supported);
        GameServices.haptics = h;
        SA.Settings.otherSettings.haptics = on;
        SA.PlayHaptic(asked);
        Assert.Equal(played is null ? [] : new[] { played.Value }, h.played);
    }

    [Fact]
    public void Timer_waits_real_time_and_calls_back_once_or_does_nothing_without_a_callback()
    {
        using var run = new GameRun(register: false);
        // A coroutine needs a live component to run on, and this run has not been booted to
        // provide one.
        var host = new SceneObject("Host").AddComponent<SA>();
        int calls = 0;
        // With game time stopped, only a wait on real time can finish.
        Time.timeScale = 0f;
        host.StartCoroutine(SA.Timer(0.5f, () => calls++));
        host.StartCoroutine(SA.Timer(0.1f, null));
        // 0.45 s falls short of the 0.5 s wait and the next 0.1 s passes it; the further second
        // shows that the callback does not repeat.
        run.StepSeconds(0.45f);
        Assert.Equal(0, calls);
        run.StepSeconds(0.1f);
        Assert.Equal(1, calls);
        run.StepSeconds(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Utilities()
    {
        using var run = new GameRun(register: false);
        // This variant takes hue in degrees and the rest out of 100; the next takes everything
        // from 0 to 1, so hue 0.5 is cyan, halved by its value of 0.5.
        Assert.Equal(new Color(1, 0, 0, 1), SA.HSVToRGB360(0, 100, 100, 100));
        Assert.Equal(new Color(0, 0.5f, 0.5f, 0.5f), SA.HSVToRGB(0.5f, 1f, 0.5f, 0.5f));
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.transform);
        Assert.Equal("Root", SA.GetHierachyPath(root.transform));
        Assert.Equal("Root/Child/Leaf", SA.GetHierachyPath(new SceneObject("Leaf", child.transform).transform));
        Assert.Equal(1f, SA.CameraScale());
        // The call still returns 1 but logs this error once.
        Assert.Equal(1, run.Errors("SA: Don't calculate camera position with SA.CameraScale()"));
    }

    [Fact]
    public void A_cold_start_in_the_game_scene_goes_through_the_boot_scene_first()
    {
        using var run = new GameRun();
        // Jumps straight to the game scene; one step later scene 0 must be active, and the game
        // then returns to scene 1 by itself.
        Scene.LoadNow(1);
        run.host.Step();
        Assert.Equal(0, Scene.activeBuildIndex);
        Assert.True(run.host.StepUntil(() => Scene.activeBuildIndex == 1, 600));
        // Passing through the boot scene must not leave a second Initialize behind.
        Assert.Single(SceneObject.FindObjectsOfType<Initialize>(true));
        Assert.NotNull(SA.Init);
    }

    /// <summary>
    /// Event entries are recognised by shape: an Info message of several lines with "key = value"
    /// pairs under its label. Any other Info message of that shape would be counted as well.
    /// </summary>
    internal static List<string> EventLines(GameRun run) =>
        run.log.Messages(LogLevel.Info).Where(m => m.Contains('\n') && m.Contains(" = ")).ToList();
}
