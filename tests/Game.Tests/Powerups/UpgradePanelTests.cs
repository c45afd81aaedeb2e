/*
 * Builds the upgrade popup from its template in a headless run and checks it with no level around
 * it. One test plays the same pop animations at three frame rates and compares the scales reached
 * after equal time. The other gives one button each ability in turn and reads back its picture and
 * caption.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Powerups;

namespace QuarterTime.Game.Tests.Powerups;

/// <summary>The upgrade panel's buttons and caption on their own.</summary>
public class UpgradePanelTests
{
    [Fact]
    public void The_pops_of_buttons_and_caption_take_the_same_course_at_30_60_and_144_fps()
    {
        var samples = new List<(float button, float caption)>();
        foreach (float fps in new[] { 30f, 60f, 144f })
        {
            using var run = new GameRun(register: false);
            run.host.frameTime = 1f / fps;
            UpgradePopupScript popup;
            using (Scene.Building()) popup = UpgradePopupTemplate.Build();
            run.host.Step();
            var b = popup.upgradeButtons[0];
            Assert.Equal(Vector3.Zero, b.transform.localScale);
            b.SetPopup(true);
            popup.popupTime = 0.4f; // longer than its own, to be seen halfway at every rate
            popup.SetPopup(true);
            // a whole number of frames at each rate, inside both animations
            run.host.StepSeconds(1f / 6f);
            // A sixth of a second is 5 frames at 30 fps, 10 at 60 and 24 at 144, so the three
            // samples belong to the same moment.
            samples.Add((b.transform.localScale.X, popup.textHolder!.transform.localScale.X));
            run.host.StepSeconds(0.5f);
            Assert.Equal(b.startScale, b.transform.localScale);
            Assert.Equal(Vector3.One, popup.textHolder.transform.localScale);
            Assert.False(b.popup || popup.popup);
        }
        Assert.All(samples, s => Assert.Equal(samples[0].button, s.button, 3));
        Assert.All(samples, s => Assert.Equal(samples[0].caption, s.caption, 3));
        // Three equal samples would also come from animations that never started or had already
        // ended, so the values must lie partway too.
        Assert.True(samples[0].button > 0f && samples[0].caption is > 0f and < 1f);
    }

    [Fact]
    public void A_button_with_no_ability_shows_no_picture_and_the_others_show_their_own()
    {
        using var run = new GameRun(register: false);
        UpgradePopupScript popup;
        using (Scene.Building()) popup = UpgradePopupTemplate.Build();
        foreach (var ab in Enum.GetValues<Abilities>())
        {
            var b = popup.upgradeButtons[1];
            b.type = ab;
            b.SetUI();
            var shown = b.powerupImages.Where(o => o!.activeSelf).ToArray();
            if (ab == Abilities.None)
            {
                Assert.Empty(shown);
                continue;
            }
            // Pictures and captions share one index, the ability's value less one: value 1 uses
            // entry 0. A new ability needs its entry at the matching place in both.
            Assert.Same(b.powerupImages[(int)ab - 1], Assert.Single(shown));
            Assert.Equal(PowerupPictures.Captions[(int)ab - 1], b.powerupText!.text);
        }
    }
}
