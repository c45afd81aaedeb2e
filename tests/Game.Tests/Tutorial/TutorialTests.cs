using QuarterTime.Engine;
using StandardAssets;
using static QuarterTime.Game.Tests.Tutorial.TutorialGame;

namespace QuarterTime.Game.Tests.Tutorial;

/// <summary>The guided first level: its lessons, the hands and the hints, and what it reports.</summary>
public class TutorialTests
{
    /// <summary>
    /// A fresh data directory opens the tutorial level; the scripted player wins it, seeing each lesson's panel in
    /// the level's order, the hand over the first enemy and the glass hint; the tutorial reports the kill lesson
    /// and the ultimate once each, and the next level is the first normal one, with no tutorial.
    /// </summary>
    [Fact]
    public void A_new_data_directory_starts_on_the_tutorial_and_the_scripted_player_wins_it_lesson_by_lesson()
    {
        using var g = new TutorialGame(null);
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f), "the level did not start");
        Assert.Equal(1, LevelSpawnManager.scr!.levelName);
        var tutorial = Script;
        var player = Player;
        var hint = SceneObject.FindObjectOfType<TutorialGlassScript>()!;
        var order = new List<TutorialStep>();
        float firstHand = 0f, highlight = 0f;
        bool glassHint = false;

        bool ended = g.PlayUntil(() => player.didLevelEnd || player.isDead, 180f, () =>
        {
            // the panel grows in the lesson's slow time: the player may act on a lesson before it is fully up
            if (Panel > 0.05f && tutorial.step != TutorialStep.None && !order.Contains(tutorial.step)) order.Add(tutorial.step);
            firstHand = MathF.Max(firstHand, tutorial.firstObj!.hand!.transform.localScale.X);
            glassHint |= hint.startListening;
            highlight = MathF.Max(highlight, tutorial.ultiShowImage!.color.a);
        });
        Assert.True(ended, "the run did not end");
        Assert.False(player.isDead, $"the scripted player lost at x {player.transform.position.X:0.0}");
        Assert.Equal([TutorialStep.Shooting, TutorialStep.Explosive, TutorialStep.Buttons, TutorialStep.Ulti], order);
        Assert.True(firstHand > 0f, "no hand pointed at the first enemy");
        Assert.True(glassHint, "the glass hint never showed");
        Assert.True(highlight > 0.5f, "the ultimate button was never lit");
        Assert.True(tutorial.didOnce);
        Assert.Equal(0f, Panel);
        Assert.Equal([EnemiesKilled, UltiUsed], g.Lessons());

        Assert.True(g.PlayUntil(() => SA.IsGame && LevelSpawnManager.scr is { levelName: 2 }, 30f), "the next level did not start");
        Assert.Null(TutorialScript.Instance);
        Assert.Equal(1, SA.SaveData.level);
    }

    /// <summary>
    /// The shooting lesson at its trigger: a moment into the jump time drops to 0.15, the panel and the first
    /// enemy's hand grow; the first kill sends "enemies_killed" (two left) and moves the hand to the second
    /// enemy; the other kills send nothing more, and the last one clears the stage, takes the panel down and
    /// finishes the tutorial without any "ulti_used".
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_shooting_lesson_points_at_each_enemy_in_turn_and_reports_the_kill_lesson_once(float fps)
    {
        using var g = new TutorialGame(JumpLevel(jumpStart: """, { "op": "ShowShooting" }"""), frameTime: 1f / fps);
        g.Start();
        var t = Script;
        Assert.True(g.StepUntil(() => Time.timeScale == TutorialScript.LessonTimeScale, 10f), "the lesson did not slow time");
        Assert.True(Player.jumping);
        Assert.Equal(TutorialStep.Shooting, t.step);
        Assert.Equal("TAP AN ENEMY TO SHOOT IT", t.captionText!.text);
        Assert.Equal("", t.tutorialText!.text);

        // 0.25 s of game time later both have grown, at any frame rate
        g.host.StepSeconds(0.27f / TutorialScript.LessonTimeScale);
        Assert.Equal(1f, Panel);
        var (first, second) = (t.firstObj!, t.secondObj!);
        Assert.Equal(1f, first.hand!.transform.localScale.X);
        Assert.Equal(0f, second.hand!.transform.localScale.X);
        Assert.Empty(g.Lessons());

        first.enemy!.Die();
        g.host.StepSeconds(0.27f / TutorialScript.LessonTimeScale);
        Assert.Equal([EnemiesKilled], g.Lessons());
        Assert.Equal(0f, first.hand.transform.localScale.X);
        Assert.Equal(1f, second.hand.transform.localScale.X);
        Assert.Equal(1f, Panel);

        second.enemy!.Die();
        g.host.Step(2);
        Assert.False(t.didOnce);
        t.tutorialObjects[0].enemy!.Die();
        g.host.StepSeconds(0.6f);
        Assert.True(t.didOnce);
        Assert.Equal(0f, Panel);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal([EnemiesKilled], g.Lessons());
    }

    /// <summary>
    /// The ultimate used while its hint shows: the hint fades in over 0.25 s of real time, the press finishes the
    /// tutorial at once (time back to a quarter, the bullets lose their extra 50 of speed, the hint fades out over
    /// 0.25 s of real time) and sends "ulti_used" once, however the level goes on.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_ultimate_used_while_its_hint_shows_finishes_the_tutorial_and_is_reported_once(float fps)
    {
        const string ready = """{ "name": "ultimate ready", "type": "Double", "x": 20, "bindings": [{ "op": "ActivateUlti" }] },""";
        using var g = new TutorialGame(JumpLevel(jumpStart: """, { "op": "ShowUlti" }""", before: ready), frameTime: 1f / fps);
        g.Start();
        var t = Script;
        var hud = SettingsScript.instance!;
        Assert.True(g.StepUntil(() => t.check, 10f), "the ultimate hint did not show");
        double shownAt = Time.unscaledTimeAsDouble;
        Assert.Equal(TutorialScript.LessonTimeScale, Time.timeScale);
        Assert.True(t.ultiShowImage!.sceneObject.activeInHierarchy);
        Assert.Equal(TutorialStep.Ulti, t.step);
        Assert.True(g.StepUntil(() => !t.ulti, 2f));
        // the step came in a frame whose own fade step already counted
        Assert.InRange(Time.unscaledTimeAsDouble - shownAt, 0.25 - 1.5 * g.host.frameTime, 0.25 + 1.5 * g.host.frameTime);
        Assert.Equal(t.ultiShowNormalColor, t.ultiShowImage.color);
        Assert.Equal(t.whiteColor, t.ultiHandImage!.color);

        var bullet = Player.shooter!.projectilesBullet[0];
        float fast = bullet.projectileSpeed;
        Assert.Equal(1f, hud.ultiGO!.transform.localScale.X);
        var c = hud.ultiButton!.GetComponent<RectTransform>()!.GetScreenRect().center;
        // the hint lies over the button but takes no tap: the tap reaches the button
        Assert.True(EventSystem.current.Raycast(c).gameObject!.transform.IsChildOf(hud.ultiButton.transform));
        g.host.Tap(c);
        Assert.True(g.StepUntil(() => t.didOnce, 1f), "the ultimate did not finish the tutorial");
        double finishedAt = Time.unscaledTimeAsDouble;
        Assert.Equal(PlayerScript.SlowMotionScale, Time.timeScale);
        Assert.Equal(fast - TutorialScript.BulletSpeedBonus, bullet.projectileSpeed);
        Assert.Equal([UltiUsed], g.Lessons());
        Assert.True(t.closeUlti);
        Assert.True(g.StepUntil(() => !t.closeUlti, 2f));
        Assert.InRange(Time.unscaledTimeAsDouble - finishedAt, 0.25 - 1.5 * g.host.frameTime, 0.25 + 1.5 * g.host.frameTime);
        Assert.Equal(0f, t.ultiShowImage.color.a);
        Assert.False(t.ultiShowImage.sceneObject.activeSelf);

        // the ultimate's shots fell tutorial enemies (the first of them still counts as the kill lesson); the
        // ultimate is not reported again
        g.host.StepSeconds(3f);
        Assert.Equal(UltiUsed, g.Lessons()[0]);
        Assert.Single(g.Lessons(), UltiUsed);
    }

    const string GlassLevel = """
        { "type": "glassHint", "name": "glass hint", "x": 16, "glass": "pane" },
        { "type": "puzzleSpot", "name": "glass stop", "x": 20, "action": [{ "op": "ActivateMovement", "arg": false }] },
        { "type": "glass", "name": "pane", "x": 26 },
        { "type": "puzzleSpot", "name": "pane spot", "x": 26, "size": [1.6, 5, 5], "action": [{ "op": "BreakGlass", "arg": "pane" }] }
        """;

    /// <summary>
    /// The glass hint grows when the runner reaches it, pulses until the pane breaks and then shrinks away, on the
    /// first three levels; from level 4 on (saved level index 3 and up) it never shows.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(8, false)]
    public void The_glass_hint_shows_on_the_first_three_levels_only(int savedLevel, bool shows)
    {
        using var g = new TutorialGame(Puzzles.PuzzleGame.LevelText(GlassLevel), savedLevel);
        g.Start();
        var hint = SceneObject.FindObjectOfType<TutorialGlassScript>()!;
        var pane = GameRun.Component<GlassScript>("pane");
        Assert.True(g.StepUntil(() => Player.inPuzzleArea, 10f), "the runner did not stop before the pane");
        float biggest = 0f;
        for (int i = 0; i < 60; i++)
        {
            g.host.Step();
            biggest = MathF.Max(biggest, hint.tapText!.transform.localScale.X);
        }
        Assert.Equal(shows, hint.enabled);
        if (!shows)
        {
            Assert.Equal(0f, biggest);
            Assert.Equal(0f, hint.hand!.transform.localScale.X);
            return;
        }
        Assert.True(hint.startListening);
        Assert.Equal(1f, hint.hand!.transform.localScale.X);
        Assert.InRange(biggest, 1.05f, 1.125f + 1e-3f);

        pane.Explode();
        g.host.StepSeconds(0.15f);
        Assert.False(hint.startListening);
        Assert.Equal(0f, hint.hand.transform.localScale.X);
        Assert.Equal(0f, hint.tapText!.transform.localScale.X);
    }

    /// <summary>
    /// The door lesson shows at its trigger and goes down by itself 3 s of game time later, at any frame rate; the
    /// close timer then stops, so a later lesson shows the panel again.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_door_lesson_closes_itself_after_three_seconds_and_a_later_lesson_shows_again(float fps)
    {
        const string triggers = """
            { "name": "door lesson", "type": "Double", "x": 10, "bindings": [{ "op": "ShowButtons" }] },
            { "name": "again", "type": "Double", "x": 60, "bindings": [{ "op": "ShowButtons" }] }
            """;
        const string tutorial = """{ "type": "tutorial", "name": "tutorial", "position": [0, 0, 0] }""";
        using var g = new TutorialGame(Puzzles.PuzzleGame.LevelText(tutorial, triggers), frameTime: 1f / fps);
        g.Start();
        var t = Script;
        Assert.True(g.StepUntil(() => t.step == TutorialStep.Buttons, 5f));
        double at = Time.timeAsDouble;
        Assert.Equal("SHOOT THE BUTTONS IN THE CODE'S ORDER", t.captionText!.text);
        Assert.True(g.StepUntil(() => Time.timeAsDouble - at >= 2.9, 5f));
        Assert.Equal(1f, Panel);
        Assert.True(g.StepUntil(() => Panel == 0f, 1f));
        Assert.InRange(Time.timeAsDouble - at, 3.1, 3.1 + 2.5 * g.host.frameTime);
        Assert.False(t.timer);

        Assert.True(g.StepUntil(() => Panel == 1f, 8f), "the panel did not show again");
        Assert.True(Player.transform.position.X >= 60f);
    }

    /// <summary>The content rules of the tutorial's objects, one broken at a time.</summary>
    [Theory]
    [InlineData("""{ "type": "tutorial", "name": "t", "position": [0, 0, 0], "enemies": ["nobody"] }""", "enemies names \"nobody\", which is no enemy of the level")]
    [InlineData("""{ "type": "tutorial", "name": "t", "position": [0, 0, 0] }, { "type": "tutorial", "name": "t2", "position": [0, 0, 0] }""", "a level has at most one tutorial")]
    [InlineData("""{ "type": "glassHint", "name": "h", "x": 10, "glass": "nothing" }""", "glass names \"nothing\", which is no glass pane of the level")]
    [InlineData("""{ "type": "tutorial", "name": "t", "position": [0, 0, 0], "ulti": 3 }""", "ulti")]
    public void A_broken_tutorial_object_is_named_with_its_rule(string objects, string rule)
    {
        LevelReader.Read(Puzzles.PuzzleGame.LevelText(objects), "Level 1.json", out var faults);
        Assert.Contains(faults, f => f.ToString().Contains(rule, StringComparison.Ordinal));
    }

    [Fact]
    public void A_tutorial_step_in_a_level_without_a_tutorial_is_a_fault()
    {
        const string triggers = """{ "name": "lesson", "type": "Double", "x": 10, "bindings": [{ "op": "ShowButtons" }] }""";
        LevelReader.Read(Puzzles.PuzzleGame.LevelText("""{ "type": "decor", "kind": "Rock", "position": [5, 0, 2] }""", triggers), "Level 1.json", out var faults);
        Assert.Contains(faults, f => f.ToString().Contains("calls the tutorial step ShowButtons, but the level has no tutorial", StringComparison.Ordinal));
    }
}
