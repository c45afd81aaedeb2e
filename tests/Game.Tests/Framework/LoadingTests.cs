/*
 * Drives the way from the boot scene to the game scene, and the fade that covers it, by stepping a
 * simulated game frame by frame. Each loading test creates a GameRun, overrides settings before
 * scene 0 is loaded, then advances time and reads static state such as
 * LoadScript.loadOperationCount and FadeScript.fadeScript. Loading is over when that count falls
 * to zero; the fade to an opaque screen is expected at that moment, and scene 1 after it. Two
 * further tests boot to the menu and exercise the fade alone.
 */
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Framework;

public class LoadingTests
{
    /// <summary>Steps frame by frame from boot, noting the real time of each change of the load-operation count.</summary>
    static List<(float t, int count)> CountsUntilGameScene(GameRun run, out float fadeOutStart, out float gameSceneAt, out bool blackShown)
    {
        var seen = new List<(float, int)>();
        // Here -1 means not seen yet. If 600 steps pass without the event, the value stays
        // negative and the caller's range checks fail, instead of the loop running for ever.
        fadeOutStart = gameSceneAt = -1f;
        Scene.LoadNow(0);
        blackShown = GameRun.Component<Image>("Load Black Image").enabled;
        seen.Add((0f, LoadScript.loadOperationCount));
        for (int i = 0; i < 600 && gameSceneAt < 0; i++)
        {
            run.host.Step();
            float t = Time.unscaledTime;
            // Comparing with the last entry stores changes only, so a run of equal counts
            // collapses to the frame where it began.
            if (LoadScript.loadOperationCount != seen[^1].Item2) seen.Add((t, LoadScript.loadOperationCount));
            var f = FadeScript.fadeScript;
            // A fade towards alpha 1 covers the screen and is the one wanted; a fade towards alpha
            // 0 reveals the scene and is passed over.
            if (fadeOutStart < 0 && f != null && f.animate && f.colorTo.a == 1f) fadeOutStart = t;
            if (Scene.activeBuildIndex == 1) gameSceneAt = t;
        }
        return seen;
    }

    [Fact]
    public void Direct_loading_in_the_black_style_holds_for_the_fill_bar_and_the_boot_timer()
    {
        using var run = new GameRun();
        run.UseSettings(s => s.loadSettings.loadingStyle = SettingsData.LoadSettings.LoadingStyle.black);
        var counts = CountsUntilGameScene(run, out float fadeOut, out float game, out bool black);

        Assert.Equal(new[] { 1, 2, 1, 0 }, counts.Select(c => c.count));
        // A timer is noticed only on a frame at or after its due time, hence the slack of one and
        // a half sixtieths of a second. Index 2 is the first operation to end, at 0.1 s, and index
        // 3 the last, at 0.25 s.
        Assert.InRange(counts[2].t, 0.1f, 0.1f + 1.5f / 60f);
        Assert.InRange(counts[3].t, 0.25f, 0.25f + 1.5f / 60f);
        Assert.InRange(fadeOut, 0.25f, 0.25f + 1.5f / 60f);
        // The fade lasts 0.375 s. Both ends of this difference are rounded to a frame, so one more
        // frame of slack is given.
        Assert.InRange(game - fadeOut, 0.375f, 0.375f + 2.5f / 60f);
        Assert.True(black);
    }

    [Fact]
    public void The_loading_screen_waits_for_the_fill_bar_to_fill()
    {
        using var run = new GameRun();
        run.UseSettings(s => s.loadSettings.loadingStyle = SettingsData.LoadSettings.LoadingStyle.loadingScreen);
        Scene.LoadNow(0);
        var fill = GameRun.Component<Image>("Fill");
        Assert.False(GameRun.Component<Image>("Load Black Image").enabled);
        // After 1.3 s the bar must be nearly full with one operation still open. The next 0.1 s
        // completes both, which places the end of the fill between 1.3 s and 1.4 s.
        run.StepSeconds(0.1f + 1.2f);
        Assert.InRange(fill.fillAmount, 0.8f, 0.999f);
        Assert.Equal(1, LoadScript.loadOperationCount);
        run.StepSeconds(0.1f);
        Assert.Equal(1f, fill.fillAmount);
        Assert.Equal(0, LoadScript.loadOperationCount);
        Assert.True(FadeScript.fadeScript!.animate);
        Assert.Equal(1f, FadeScript.fadeScript.colorTo.a);
    }

    [Fact]
    public void Asynchronous_loading_starts_the_bar_once_the_scene_is_ready_in_the_background()
    {
        using var run = new GameRun();
        run.UseSettings(s =>
        {
            s.loadSettings.loadingType = SettingsData.LoadSettings.LoadingType.async;
            s.loadSettings.loadingStyle = SettingsData.LoadSettings.LoadingStyle.loadingScreen;
        });
        Scene.LoadNow(0);
        Assert.True(run.host.StepUntil(() => Scene.activeBuildIndex == 1, 600));
        Assert.True(run.log.Contains("SA: Loading async"));
        Assert.True(run.log.Contains("LoadBarFinished()"));
        // The scene index can change before any panel has registered, so up to 10 more steps are
        // allowed. While there is no manager the comparison with null is false and the wait goes
        // on.
        Assert.True(run.host.StepUntil(() => PanelManager.manager?.allPanels.Count > 0, 10));
        Assert.Contains(PanelType.menu, run.Panels());
    }

    [Fact]
    public void A_fade_started_during_another_replaces_it_and_the_first_callback_never_runs()
    {
        using var run = new GameRun();
        run.BootToMenu();
        var fade = FadeScript.fadeScript!;
        var image = fade.image!;
        int first = 0, second = 0;
        FadeScript.StartFade(false, () => first++);
        run.StepSeconds(0.2f);
        // 0.2 s of a 0.375 s fade is about 53 percent, so alpha is midway and the exact 0 below
        // can only come from the new fade.
        Assert.True(image.color.a is > 0.3f and < 0.7f);

        FadeScript.StartFade(true, () => second++);
        Assert.Equal(0f, image.color.a);
        Assert.True(image.raycastTarget);
        // 0.4 s outlasts a whole fade, so a surviving first callback would have run by now.
        run.StepSeconds(0.4f);
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(1f, image.color.a);
        Assert.False(image.raycastTarget);
    }

    [Fact]
    public void Taps_are_ignored_behind_a_running_fade_and_taken_after_it()
    {
        using var run = new GameRun();
        run.BootToMenu();
        FadeScript.StartFade(false, null);
        run.TapOn("Tap To Start");
        Assert.False(SA.IsGame);
        run.StepSeconds(0.4f);
        run.TapOn("Tap To Start");
        Assert.True(SA.IsGame);
    }

    [Fact]
    public void A_fill_bar_without_its_image_reports_it_and_the_loading_goes_on()
    {
        using var run = new GameRun();
        run.UseSettings(s => s.loadSettings.loadingStyle = SettingsData.LoadSettings.LoadingStyle.black);
        // Replaces scene 0 with one whose LoadFillBar has no image assigned. Reaching scene 1
        // within 120 steps shows that the missing image does not leave a load operation open.
        Scene.Register(0, "Bare boot", () =>
        {
            new SceneObject("Boot").AddComponent<Initialize>();
            new SceneObject("Bar").AddComponent<LoadFillBar>();
        });
        Scene.LoadNow(0);
        Assert.Equal(1, run.Errors("SA: Set fillImage in Load Scene."));
        Assert.True(run.host.StepUntil(() => Scene.activeBuildIndex == 1, 120));
    }
}
