using System.Numerics;
using System.Text.Json;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Powerups;
using QuarterTime.Game.Tests.Scenarios;
using StandardAssets;
using static QuarterTime.Game.Tests.Scenarios.ScenarioGame;

namespace QuarterTime.Game.Tests.Powerups;

/// <summary>An upgrade gate in a shipped level, played through the game's own boot, and the choice tapped on screen.</summary>
public class UpgradeGateTests
{
    /// <summary>The first shipped template with an upgrade gate whose door opens on the choice.</summary>
    static readonly int GateLevel = ShippedTemplates().Select(t => (int)t[0])
        .First(n => ShippedTemplate(n).data!.OfType("upgradeGate").Any(o => o.Props<PuzzleSpotProps>().door));

    /// <summary>The abilities that gate offers, in button order.</summary>
    static Abilities[] Offered => ShippedTemplate(GateLevel).data!.OfType("upgradeGate").First().Props<PuzzleSpotProps>().powerUps;

    static List<JsonElement> PowerupEvents(GameRun run, string receiver)
    {
        string path = Path.Combine(run.dataDir, AnalyticsFile.FileName);
        var r = new List<JsonElement>();
        foreach (var l in File.ReadAllLines(path))
        {
            var e = JsonDocument.Parse(l).RootElement;
            if (e.GetProperty("receiver").GetString() == receiver && e.GetProperty("fields").TryGetProperty("powerup_selected", out _)) r.Add(e);
        }
        return r;
    }

    [Fact]
    public void The_gate_stops_the_runner_pops_its_buttons_up_in_turn_and_a_tapped_choice_sets_the_ability_and_runs_on()
    {
        using var g = new ScenarioGame(GateLevel);
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f));
        var player = Player;
        Assert.True(g.PlayUntil(() => player.inUpgradeArea, 60f), "the runner never reached the gate");
        Assert.False(player.follower!.follow);
        Assert.True(player.inPuzzleArea);

        // the buttons pop up 0.05 s of game time apart, then the caption
        var popup = UpgradePopupScript.Instance!;
        var buttons = popup.upgradeButtons;
        var shownAt = new float?[buttons.Length + 1];
        for (int i = 0; i < 60; i++)
        {
            for (int k = 0; k < buttons.Length; k++)
                if (shownAt[k] == null && buttons[k].transform.localScale.X > 0f) shownAt[k] = Time.time;
            if (shownAt[^1] == null && popup.textHolder!.transform.localScale.X > 0f) shownAt[^1] = Time.time;
            g.host.Step();
        }
        // (a wait resumes in the first frame at or after its end)
        for (int k = 1; k < shownAt.Length; k++)
            Assert.InRange(shownAt[k]!.Value - shownAt[k - 1]!.Value, 0.05f - 1e-4f, 0.05f + g.host.frameTime + 1e-4f);
        // each shows the picture and caption of the ability it gives
        var offered = Offered;
        Assert.Equal(offered, buttons.Take(offered.Length).Select(b => b.type));
        foreach (var b in buttons)
        {
            int shown = Array.FindIndex(b.powerupImages, o => o!.activeSelf);
            Assert.Equal((int)b.type - 1, shown);
            Assert.Equal(PowerupPictures.Captions[shown], b.powerupText!.text);
            Assert.Equal(b.startScale, b.transform.localScale);
        }

        // a person's tap on the second button
        var fire = buttons[1];
        var rect = fire.GetComponent<RectTransform>()!.GetScreenRect();
        g.host.Tap(rect.center);
        g.host.Step(2); // down, then up: a click
        Assert.Equal(offered[1], player.ability!.ability);
        Assert.True(player.follower.follow);
        Assert.False(player.inUpgradeArea);
        Assert.False(player.inPuzzleArea);
        Assert.False(fire.buttonClick!.enabled);
        // the chosen one pops once more, then all go down with the caption
        Assert.True(fire.popup);
        g.host.StepSeconds(1f);
        Assert.All(buttons, b => Assert.Equal(Vector3.Zero, b.transform.localScale));
        Assert.Equal(Vector3.Zero, popup.textHolder!.transform.localScale);
        // the gate's door has opened
        var door = GameRun.Object(PuzzleSpotPieces.DoorPanel);
        Assert.True(door.transform.localPosition.Y > 1f);

        var sent = PowerupEvents(g.run, "analytics");
        var one = Assert.Single(sent);
        Assert.Equal("event_tutorial", one.GetProperty("name").GetString());
        var fields = one.GetProperty("fields");
        Assert.Equal("normal", fields.GetProperty("level_type").GetString());
        Assert.Equal(offered[1].ToString(), fields.GetProperty("powerup_selected").GetString());
        Assert.Single(PowerupEvents(g.run, "publisher"));
        // a second tap where the button was does nothing more
        g.host.Tap(rect.center);
        g.host.Step(2);
        Assert.Single(PowerupEvents(g.run, "analytics"));
    }

    /// <summary>
    /// The scripted player wins every shipped level in a row with the ability in force (it still picks at the
    /// gates, by tapping, the ability it plays with).
    /// </summary>
    [Theory]
    [InlineData(Abilities.PinThemAll)]
    [InlineData(Abilities.Fire)]
    [InlineData(Abilities.Ice)]
    [InlineData(Abilities.Explode)]
    [InlineData(Abilities.Ricochet)]
    [InlineData(Abilities.MultipleBullet)]
    public void The_scripted_player_wins_every_shipped_level_with_the_ability_in_force(Abilities ability)
    {
        int levels = ShippedTemplates().Count();
        using var g = new ScenarioGame();
        g.driver.preferredAbility = ability;
        g.BootToMenu();
        for (int n = 1; n <= levels; n++)
        {
            Assert.True(g.PlayUntil(() => SA.IsGame, 20f), $"level {n} did not start");
            var player = Player;
            player.ability!.SetAbility(ability);
            Assert.True(g.PlayUntil(() =>
            {
                // a gate that does not offer it is answered, and the ability put back in force
                if (!player.inUpgradeArea && player.ability.ability != ability) player.ability.SetAbility(ability);
                return player.didLevelEnd;
            }, 180f), $"{ability}: level {n} did not end");
            Assert.False(player.isDead, $"{ability}: the scripted player lost level {n} (template {LevelSpawnManager.scr?.levelName})");
            Assert.True(g.PlayUntil(() => !SA.IsGame, 10f));
        }
    }

    static Abilities ChoiceAtTheGate(int? seed)
    {
        using var g = new ScenarioGame(GateLevel);
        g.driver.powerupSeed = seed;
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f));
        var player = Player;
        Assert.True(g.PlayUntil(() => g.driver.powerupsChosen.Count > 0 && !player.inUpgradeArea, 60f), "no choice was made");
        Assert.Equal(g.driver.powerupsChosen[0], player.ability!.ability);
        return g.driver.powerupsChosen[0];
    }

    [Fact]
    public void The_scripted_player_s_choice_is_reproducible_by_rotation_or_by_seed()
    {
        // by rotation the first choice of a run takes the first button
        Assert.Equal(Offered[0], ChoiceAtTheGate(null));
        Assert.Equal(ChoiceAtTheGate(12345), ChoiceAtTheGate(12345));
    }
}
