using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Combat;

public class HudTests
{
    static float[] Scales(SettingsScript hud) => hud.bullets.Select(b => b.transform.localScale.X).ToArray();

    [Fact]
    public void The_bullet_icons_pop_in_step_down_one_per_shot_and_refill_at_a_reload()
    {
        using var f = new CombatFixture();
        var hud = f.hud;
        // level play started on the first frame: the frame pops in over 0.5 s, then icons 0 to 4 one after another
        Assert.True(hud.bulletFullPopup);
        Assert.InRange(hud.bulletFull!.transform.localScale.X, 0f, 0.2f);
        Assert.All(Scales(hud), s => Assert.Equal(0f, s));
        f.host.StepSeconds(0.45f);
        Assert.False(hud.bulletsPopup);
        Assert.All(Scales(hud), s => Assert.Equal(0f, s));
        Assert.True(f.host.StepUntil(() => hud.bulletsPopup, 10));
        Assert.Equal(Vector3.One, hud.bulletFull.transform.localScale);
        f.host.StepSeconds(0.4f);
        Assert.All(Scales(hud), s => Assert.Equal(1f, s));
        Assert.Equal(4, hud.bulletCounter);

        // each shot shrinks the current icon within 0.05 s of real time, also in slow motion
        Time.timeScale = 0.25f;
        var counters = new List<int>();
        for (int k = 0; k < 5; k++)
        {
            hud.bulletsPopdown = true;
            f.host.StepSeconds(0.07f);
            Assert.False(hud.bulletsPopdown);
            Assert.Equal(0f, Scales(hud)[4 - k]);
            counters.Add(hud.bulletCounter);
        }
        Assert.Equal(new[] { 3, 2, 1, 0, 0 }, counters);
        Assert.All(Scales(hud), s => Assert.Equal(0f, s));

        // a reload grows them again from the counter up, 0.05 s of game time each
        Time.timeScale = 1f;
        hud.bulletsPopup = true;
        f.host.StepSeconds(0.07f);
        Assert.Equal(1f, Scales(hud)[0]);
        Assert.Equal(0f, Scales(hud)[2]);
        f.host.StepSeconds(0.3f);
        Assert.All(Scales(hud), s => Assert.Equal(1f, s));
        Assert.False(hud.bulletsPopup);
        Assert.Equal(4, hud.bulletCounter);
    }

    [Theory]
    [InlineData(120, 3)] // 30 earned: 150 saved at once, the figure counts 120 .. 150
    [InlineData(75, 0)]  // nothing earned: the total is saved as it was and the figure never moves
    public void The_money_for_the_kills_is_saved_at_once_and_counted_up_over_half_a_second(int saved, int kills)
    {
        using var f = new CombatFixture();
        SA.SaveData.coins = saved;
        f.hud.SetMoneyText(saved, true);
        int earned = kills * 10;

        f.hud.SetMoney(kills);
        Assert.Equal(SaveFile.ReadResult.Ok, SaveFile.TryRead(f.run.savePath, out var data, out _));
        Assert.Equal(saved + earned, data.coins);

        var shown = new List<int>();
        for (int k = 0; k < 90; k++)
        {
            f.host.Step();
            int v = int.Parse(f.hud.moneyText!.text);
            if (shown.Count == 0 || shown[^1] != v) shown.Add(v);
        }
        if (earned == 0)
        {
            Assert.Equal(new[] { saved }, shown);
            return;
        }
        Assert.Equal(Enumerable.Range(saved, earned + 1), shown);
        Assert.False(f.hud.earnMoney);
    }

    [Fact]
    public void The_money_count_steps_at_most_once_a_frame_and_takes_about_half_a_second()
    {
        using var f = new CombatFixture();
        f.host.frameTime = 1f / 1000f; // short frames: the step time (0.5 s / 30) governs
        SA.SaveData.coins = 0;
        f.hud.SetMoneyText(0, true);
        f.hud.SetMoney(3);
        int frames = 0;
        while (f.hud.earnMoney && frames < 2000) { f.host.Step(); frames++; }
        Assert.Equal("30", f.hud.moneyText!.text);
        // 31 figures (0 to 30), each shown once more than 1/60 s has gone by since the last
        Assert.InRange(frames / 1000f, 0.5f, 0.56f);
    }

    [Fact]
    public void The_ultimate_button_pops_up_with_the_form_picture_when_shown()
    {
        using var f = new CombatFixture();
        var hud = f.hud;
        f.host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, hud.ultiGO!.transform.localScale);
        Assert.Equal(1f, hud.fillbarUlti!.fillAmount);
        Assert.True(hud.ultiImages[0].activeSelf);
        Assert.False(hud.ultiImages[1].activeSelf);

        f.player.type = CharacterTypes.Medusa;
        hud.ActivateUltiGO();
        f.host.Step();
        Assert.True(hud.ultiImages[1].activeSelf);
        Assert.False(hud.ultiImages[0].activeSelf);
        Assert.True(hud.ultiGO.transform.localScale.X < 1f);
        Assert.True(hud.ultiButton!.interactable);
    }

    [Fact]
    public void In_the_game_scene_the_HUD_sits_in_the_game_panel_and_the_coin_pill_is_its_money_counter()
    {
        using var run = new GameRun();
        PlayerTemplate.RegisterGameScenePart();
        HudTemplate.RegisterGameScenePart();
        try
        {
            run.BootToMenu();
            var hud = SettingsScript.instance!;
            var panel = GameRun.Object(HudTemplate.GamePanelName);
            Assert.True(hud.ultiGO!.transform.IsChildOf(panel.transform));
            Assert.True(hud.bulletFull!.transform.IsChildOf(panel.transform));
            var coins = GameRun.Object(HudTemplate.CoinsPanelName).GetComponentInChildren<CoinsDisplay>(includeInactive: true)!;
            Assert.Same(coins.amount, hud.moneyText);
            Assert.False(coins.enabled);
            Assert.Equal(SA.SaveData.coins.ToString(), hud.moneyText!.text);
            Assert.False(hud.ultiGO.activeInHierarchy); // the game panel is closed on the menu
        }
        finally
        {
            PlayerTemplate.RegisterGameScenePart(); // leave the game scene as the other tests expect it
        }
    }
}
