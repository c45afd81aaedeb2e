using System.Text;
using QuarterTime.Engine;
using StandardAssets;
using static QuarterTime.Game.Tests.Scenarios.ScenarioGame;

namespace QuarterTime.Game.Tests.Scenarios;

/// <summary>
/// The shipped levels played headless through the game's own boot, by the scripted player (which only taps)
/// or by a player who never shoots.
/// </summary>
public class ScriptedPlayerTests
{
    public static IEnumerable<object[]> Templates() => ShippedTemplates();

    /// <summary>
    /// The scripted player wins each shipped level: it taps only where the game takes the tap, never runs its
    /// magazine dry, spends at most two shots per kill, and the finish pays ten coins a kill and saves them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void The_scripted_player_wins_every_shipped_level_and_is_paid_for_its_kills(int template)
    {
        using var g = new ScenarioGame(template);
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f), "the scripted player did not start the level");
        var player = Player;
        var shooter = player.shooter!;
        int coinsBefore = SA.SaveData.coins;

        bool ended = g.PlayUntil(() => player.didLevelEnd, 180f, tap =>
        {
            // at an upgrade gate the player taps the upgrade buttons, which are UI; in a fight it may press the ultimate
            var ui = EventSystem.current.Raycast(tap);
            bool ultimate = ui.gameObject != null && SettingsScript.instance?.ultiButton is Button b && ui.gameObject.transform.IsChildOf(b.transform);
            if (!player.inUpgradeArea) Assert.False(ui.isValid && !ultimate, $"a tap at {tap} landed on a UI element other than the ultimate button");
            Assert.NotEqual(ShooterScript.NoAmmoBlock, shooter.fireRate);
        });
        Assert.True(ended, $"Level {template}: the run did not end\n{Report(player)}");
        Assert.False(player.isDead, $"Level {template}: the scripted player lost\n{Report(player)}");

        int kills = shooter.killCounter;
        Assert.True(kills > 0, $"Level {template}: no kill");
        // a headshot kills, two body hits kill, and a shot that flies on may fell the enemy behind as well
        Assert.True(g.driver.shotsFired <= 2 * kills, $"Level {template}: {g.driver.shotsFired} shots for {kills} kills");
        Assert.Equal(coinsBefore + 10 * kills, SA.SaveData.coins);
        var saved = SaveFile.Decode(File.ReadAllBytes(g.run.savePath));
        Assert.Equal(coinsBefore + 10 * kills, saved.coins);
        Assert.Equal(1, saved.level);
    }

    [Fact]
    public void A_player_who_never_shoots_loses_the_first_level_with_enemies_at_once_and_saves_no_progress()
    {
        int template = FirstTemplateWithEnemies();
        using var g = new ScenarioGame(template);
        g.driver.fight = false;
        g.BootToMenu();
        var before = Saved(g);
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f));
        var player = Player;

        Assert.True(g.PlayUntil(() => player.isDead, 180f), $"Level {template}: the runner was never shot");
        // the frame of the death ends level play and shows the lose panel
        Assert.False(SA.IsGame);
        Assert.Contains(PanelType.lose, g.run.Panels());
        Assert.Equal(0, player.shooter!.ammoCounter);
        Assert.Equal(0, g.driver.shotsTapped);

        var after = Saved(g);
        Assert.Equal(before.level, after.level);
        Assert.Equal(before.coins, after.coins);
        Assert.Equal(before.level, SA.SaveData.level);
    }

    /// <summary>
    /// When the last enemy of a stage falls in slow motion, the time scale climbs back from a quarter to exactly
    /// 1 over half a second of real time.
    /// </summary>
    [Fact]
    public void A_cleared_stage_eases_time_back_to_normal_over_half_a_second_of_real_time()
    {
        // a tutorial's lessons slow time further than a quarter
        using var g = new ScenarioGame(FirstTemplateWithEnemies(skipTutorials: true));
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f));
        var player = Player;
        var level = Planner;

        int measured = 0;
        while (measured == 0)
        {
            int section = player.activeNumber;
            bool inStage = section < level.stages.Count;
            Assert.True(g.PlayUntil(() => player.didLevelEnd || player.activeNumber != section
                || section < level.stages.Count && level.stages[section].cleared && (player.aiming || player.walkAndShoot), 120f));
            Assert.False(player.isDead, Report(player));
            Assert.False(player.didLevelEnd, "no stage was cleared in a section");
            if (player.activeNumber != section || !inStage) continue;

            // the stage has just been cleared in its section: the easing runs on real time
            double clearedAt = Time.unscaledTimeAsDouble;
            float last = Time.timeScale;
            Assert.InRange(last, PlayerScript.SlowMotionScale, 0.99f);
            Assert.True(player.smoothTimeScale);
            bool interrupted = false;
            while (player.smoothTimeScale)
            {
                g.Step();
                if (player.activeNumber != section) { interrupted = true; break; } // the section's end eases anew
                Assert.True(Time.timeScale >= last, "the time scale went down while easing");
                last = Time.timeScale;
                Assert.True(Time.unscaledTimeAsDouble - clearedAt < 0.6, "the easing took too long");
            }
            if (interrupted) continue;
            double took = Time.unscaledTimeAsDouble - clearedAt;
            Assert.Equal(1f, Time.timeScale);
            Assert.InRange(took, 0.5 - g.host.frameTime, 0.5 + 2 * g.host.frameTime);
            measured++;
        }
    }

    /// <summary>The save file's record, or a fresh one when there is no file yet.</summary>
    static SaveData Saved(ScenarioGame g) =>
        File.Exists(g.run.savePath) ? SaveFile.Decode(File.ReadAllBytes(g.run.savePath)) : new SaveData();

    static int FirstTemplateWithEnemies(bool skipTutorials = false)
    {
        var tutorials = LevelManifest.Load(Path.Combine(GameRun.ContentRoot(), "levels", LevelManifest.FileName)).tutorialLevels;
        foreach (var row in ShippedTemplates())
        {
            int n = (int)row[0];
            if (skipTutorials && tutorials.Contains(n)) continue;
            var t = ShippedTemplate(n);
            if (t.data != null && t.data.Count("enemy") > 0) return n;
        }
        throw new Xunit.Sdk.XunitException("no shipped level has enemies");
    }

    /// <summary>Where the run stands: the stage, and for each enemy its stage and whether it is dead or has fired.</summary>
    static string Report(PlayerScript player)
    {
        var sb = new StringBuilder();
        sb.Append($"runner at x {player.transform.position.X:0.0}, stage {player.activeNumber}, kills {player.shooter?.killCounter}");
        var gm = GameManager.instance;
        if (gm != null)
            foreach (var e in gm.enemies)
                sb.Append($"\n  {e.name} at {e.transform.position}: stage {e.myStageNumber}, {(e.isDead ? "dead" : e.shoot ? "fired at the runner" : "standing")}, health {e.health?.health}");
        return sb.ToString();
    }
}
