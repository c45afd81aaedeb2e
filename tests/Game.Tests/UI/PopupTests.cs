/*
 * Checks the timing of popups, staged list reveals and image fades while the game's own time
 * stands still. Host makes a headless host with a time scale of 0; the tests then switch objects
 * off and on, which is what starts the animations, and step frames by hand. Running the same case
 * at several frame rates shows that durations depend on elapsed real time, not on the number of
 * frames.
 */
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.UI;

/// <summary>Popups, list reveals and image fades run on the screens' real-time clock: at full speed whatever the game's time does.</summary>
public class PopupTests
{
    /// <summary>
    /// Time.timeScale and Time.paused are static, so each test sets both through this call. With
    /// the scale at 0, an animation that used game time would not move at all.
    /// </summary>
    static HeadlessHost Host(int fps, bool paused)
    {
        var host = new HeadlessHost { frameTime = 1f / fps };
        Time.timeScale = 0f;
        Time.paused = paused;
        return host;
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(60, true)]
    public void A_popup_grows_past_its_scale_and_settles_exactly_on_it_in_the_same_real_time_at_any_frame_rate(int fps, bool paused)
    {
        var host = Host(fps, paused);
        var o = new SceneObject("Popup");
        // A scale that differs per axis shows that the authored proportions come back, not a plain
        // 1. The asserts follow X, whose peak is 2 * 1.1 = 2.2.
        var authored = new Vector3(2f, 1f, 1f);
        o.transform.localScale = authored;
        var popup = o.AddComponent<AnimationPopup>();
        o.SetActive(false);
        host.Step();

        o.SetActive(true);
        Assert.Equal(Vector3.Zero, o.transform.localScale);
        float biggest = 0f, last = 0f, elapsed = 0f, doneAt = -1f;
        bool shrankBeforePeak = false;
        while (elapsed < 0.5f)
        {
            host.Step();
            elapsed += 1f / fps;
            float x = o.transform.localScale.X;
            // Shrinking counts as an error only in the upward phase; coming back from the 110 %
            // peak is expected.
            if (popup.startAnimation && popup.animationUp && x < last) shrankBeforePeak = true;
            biggest = MathF.Max(biggest, x);
            last = x;
            if (doneAt < 0f && !popup.startAnimation) doneAt = elapsed;
        }
        Assert.False(shrankBeforePeak);
        // The highest point may fall between two frames. At 30 fps the samples are further apart,
        // so the lower bound is looser there.
        Assert.InRange(biggest, fps >= 60 ? 2.1f : 2.05f, 2.2f + 1e-4f);   // up to 110 %
        Assert.Equal(authored, o.transform.localScale);                       // then exactly the authored scale
        // the whole pop takes the same real time at every rate: ln(d + 1) / 7.5 for each phase
        float expected = AnimationPopup.PhaseDuration(authored.Length() * 1.1f) + AnimationPopup.PhaseDuration(authored.Length() * 0.1f);
        Assert.InRange(doneAt, expected, expected + 1f / fps + 1e-4f);
        Assert.Equal(0f, Time.time);

        // enabled again mid-way, it starts over from nothing
        o.SetActive(false);
        o.SetActive(true);
        host.Step(3);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(Vector3.Zero, o.transform.localScale);
        Assert.True(popup.startAnimation && popup.animationUp);
    }

    /// <summary>
    /// Builds a list of four groups with one object each. breakAfter is the index of the group that
    /// holds the reveal; -1 matches none. The root is returned switched off, so the reveal starts
    /// when the test switches it on.
    /// </summary>
    static (AnimationPopupList list, SceneObject[] groups) List(bool onlyAnimationList, int breakAfter = -1)
    {
        var root = new SceneObject("List");
        var list = root.AddComponent<AnimationPopupList>();
        list.onlyAnimationList = onlyAnimationList;
        var groups = new SceneObject[4];
        for (int i = 0; i < groups.Length; i++)
        {
            groups[i] = new SceneObject("Group " + i, root.transform);
            list.AddGroup(groups[i]).isBreakPoint = i == breakAfter;
        }
        root.SetActive(false);
        return (list, groups);
    }

    /// <summary>
    /// One digit per group in order, so 1100 means the first two are shown.
    /// </summary>
    static string Shown(SceneObject[] groups) => string.Concat(groups.Select(g => g.activeSelf ? "1" : "0"));

    /// <summary>What is shown after each of the given real times since the list was switched on.</summary>
    static List<string> Timeline(HeadlessHost host, int fps, SceneObject[] groups, params float[] at)
    {
        var seen = new List<string>();
        float t = 0f;
        foreach (float mark in at)
        {
            // Steps up to the first frame at or past the mark. The small tolerance keeps the
            // rounding of added frame times from causing one frame too many.
            while (t + 1e-5f < mark) { host.Step(); t += 1f / fps; }
            seen.Add(Shown(groups));
        }
        return seen;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_list_reveals_its_groups_an_eighth_of_a_second_apart_and_replays_on_every_switch_on(int fps)
    {
        var host = Host(fps, paused: true);
        var (list, groups) = List(onlyAnimationList: true);
        host.Step();
        Assert.Equal("0000", Shown(groups));

        for (int replay = 0; replay < 2; replay++)
        {
            list.sceneObject.SetActive(true);
            Assert.Equal("1000", Shown(groups));
            // Groups are due at 0, 0.125, 0.25 and 0.375 s. The marks lie far enough from these
            // times for the result to hold at 30 fps, where a frame is 0.033 s.
            Assert.Equal(new[] { "1000", "1100", "1100", "1110", "1111" },
                Timeline(host, fps, groups, 0.1f, 0.14f, 0.2f, 0.26f, 0.4f));
            list.sceneObject.SetActive(false);
            Assert.Equal("0000", Shown(groups));
            // With onlyAnimationList set, switching off hides the groups and returns to index 0;
            // that is what makes the second pass identical.
            Assert.Equal(0, list.currentIndex);
        }
    }

    [Fact]
    public void A_forward_list_keeps_what_it_showed_pauses_at_a_break_point_and_warns_of_a_missing_object()
    {
        using var run = new GameRun(register: false);
        var host = run.host;
        var (list, groups) = List(onlyAnimationList: false, breakAfter: 2);
        // Puts a null before the real object of the second group. The list must warn once, skip it
        // and still show the rest of that group.
        list.parentList.childList![1]!.child!.Insert(0, null);
        host.Step();
        list.sceneObject.SetActive(true);
        host.StepSeconds(0.13f);
        Assert.Equal("1100", Shown(groups));
        Assert.Equal(1, run.Warnings("SA: AnimationPopupList - Null GameObject"));

        // switched off and on: the shown groups stay, the next comes at once and the break point holds the rest
        list.sceneObject.SetActive(false);
        Assert.Equal("1100", Shown(groups));
        list.sceneObject.SetActive(true);
        Assert.Equal("1110", Shown(groups));
        host.StepSeconds(1f);
        Assert.Equal("1110", Shown(groups));
        // A list held at a break point enters the shared static list, and RemoveLastBreakPoint
        // finds it there.
        Assert.Equal(new[] { list }, AnimationPopupList.breakPoints);

        // Resuming shows the next group within the call itself, with no frame needed.
        AnimationPopupList.RemoveLastBreakPoint();
        Assert.Equal("1111", Shown(groups));
        Assert.Empty(AnimationPopupList.breakPoints);

        // a paused list whose scene went is dropped, not resumed
        var (other, _) = List(onlyAnimationList: false, breakAfter: 0);
        other.sceneObject.SetActive(true);
        Assert.Single(AnimationPopupList.breakPoints);
        // The destroyed list is still registered as paused; the step lets the destruction take
        // effect before the removal is tried.
        SceneObject.Destroy(other.sceneObject);
        host.Step();
        AnimationPopupList.RemoveLastBreakPoint();
        Assert.Empty(AnimationPopupList.breakPoints);
    }

    [Theory]
    [InlineData(30, 0.25f)]
    [InlineData(144, 0.25f)]
    [InlineData(60, 0f)]
    public void An_image_fades_in_from_transparent_over_the_fade_in_time(int fps, float fadeTime)
    {
        var host = Host(fps, paused: true);
        // Set before the component is added and switched on. A time of 0 must give the full colour
        // after one frame instead of dividing by zero.
        SA.Settings.otherSettings.imageFadeInTime = fadeTime;
        var o = new SceneObject("Image");
        var img = o.AddComponent<Image>();
        var authored = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        img.color = authored;
        var fade = o.AddComponent<ImageFadeIn>();
        o.SetActive(false);
        // The image is already clear while switched off, so the authored colour can't flash up in
        // the first frame.
        Assert.Equal(new Color(0, 0, 0, 0), img.color);
        o.SetActive(true);
        host.Step();
        if (fadeTime == 0f)
        {
            Assert.Equal(authored, img.color);
            return;
        }
        // halfway through the fade after half its time, whatever the frame rate
        int half = (int)MathF.Round(fadeTime / 2f * fps) - 1;
        host.Step(half);
        float t = (half + 1f) / fps / fadeTime;
        Assert.Equal(authored.a * t, img.color.a, 3);
        // Steps a full fade time beyond the halfway point, so the fade must have ended on the
        // exact authored colour without overshooting.
        host.StepSeconds(fadeTime);
        Assert.Equal(authored, img.color);
        Assert.False(fade.animating);
    }
}
