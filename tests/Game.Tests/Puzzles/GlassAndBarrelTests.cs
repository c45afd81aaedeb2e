using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;
using static QuarterTime.Game.Tests.Puzzles.PuzzleGame;

namespace QuarterTime.Game.Tests.Puzzles;

/// <summary>Glass panes at their puzzle spots and explosive barrels among enemies, played headless in the whole game.</summary>
public class GlassAndBarrelTests
{
    const string GlassLevel = """
        { "type": "puzzleSpot", "name": "glass stop", "x": 20, "action": [{ "op": "ActivateMovement", "arg": false }] },
        { "type": "glass", "name": "pane", "x": 26 },
        { "type": "puzzleSpot", "name": "pane spot", "x": 26, "size": [1.6, 5, 5], "action": [{ "op": "BreakGlass", "arg": "pane" }] }
        """;

    static (PuzzleGame g, GlassScript pane) AtThePane(float frameTime = 1f / 60f)
    {
        var g = new PuzzleGame(LevelText(GlassLevel), frameTime);
        g.Start();
        Assert.True(g.StepUntil(() => Player.inPuzzleArea, 10f), "the runner did not stop before the pane");
        return (g, Named<GlassScript>("pane"));
    }

    [Fact]
    public void Running_into_a_whole_pane_kills_the_runner_and_opens_the_lose_panel()
    {
        var (g, pane) = AtThePane();
        using var _ = g;
        Player.ActivateMovement(true); // the player does not shoot: the runner runs on into the glass
        Assert.True(g.StepUntil(() => Player.isDead, 5f), "the runner ran through the glass");
        Assert.InRange(Player.transform.position.X, 24f, 26f);
        Assert.False(pane.broken);
        Assert.Contains(PanelType.lose, g.run.Panels());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_shot_pane_shatters_lets_the_runner_through_and_its_pieces_shrink_away_over_two_seconds(int fps)
    {
        var (g, pane) = AtThePane(1f / fps);
        using var _ = g;
        long sounds = AudioLog.CountOf(GameSounds.GlassBreak);
        Assert.True(g.PlayUntil(() => pane.broken, 5f), "the scripted player did not break the pane");
        Assert.Equal(sounds + 1, AudioLog.CountOf(GameSounds.GlassBreak));
        Assert.False(Player.inPuzzleArea);
        Assert.False(pane.capsuleCollider!.enabled);
        Assert.False(pane.modelUnbroken!.activeSelf);
        Assert.True(pane.modelBroken!.activeSelf);
        Assert.All(pane.rbs, rb => Assert.False(rb.isKinematic));
        var start = pane.rbs.Select(rb => rb.transform.position).ToArray();

        // one second in, every piece is at the curve's middle whatever the frame rate, and they have flown apart
        g.run.StepSeconds(1f);
        float half = pane.curve.Evaluate(0.5f);
        Assert.All(pane.rbs, rb => Assert.Equal(half, rb.transform.localScale.X, 1));
        Assert.True(pane.rbs.Select((rb, k) => Vector3.Distance(rb.transform.position, start[k])).Average() > 0.5f, "the pieces were not pushed");
        g.run.StepSeconds(1.1f);
        Assert.False(pane.sceneObject.activeSelf);
        Assert.True(g.StepUntil(() => Player.transform.position.X > 30f, 5f));
        Assert.False(Player.isDead);
    }

    [Fact]
    public void The_shatter_push_reaches_free_bodies_within_its_radius_only_and_never_the_runner()
    {
        var (g, pane) = AtThePane();
        using var _ = g;
        Rigidbody Body(string name, float x)
        {
            var o = new SceneObject(name);
            o.transform.position = new Vector3(x, 1f, 2f);
            var rb = o.AddComponent<Rigidbody>();
            rb.useGravity = false;
            o.AddComponent<SphereCollider>().radius = 0.2f;
            return rb;
        }
        var near = Body("near", 26f + 2f);  // 3 from the pane's foot
        var far = Body("far", 26f + 5.5f);  // 5.9 away, beyond the radius of 5
        g.host.Step();
        Vector3 runner = Player.transform.position;
        pane.Explode();
        g.host.Step(3);
        Assert.True(near.velocity.Length() > 0.1f);
        Assert.Equal(Vector3.Zero, far.velocity);
        Assert.Equal(runner.Y, Player.transform.position.Y);
    }

    [Fact]
    public void Breaking_is_refused_while_the_runner_is_not_at_a_puzzle_spot()
    {
        using var g = new PuzzleGame(LevelText(GlassLevel));
        g.Start();
        var pane = Named<GlassScript>("pane");
        pane.Explode();
        Assert.False(pane.broken);
        Assert.True(pane.capsuleCollider!.enabled);
    }

    /// <summary>
    /// A jump stage over a pit: two barrels side by side among two enemies, and a third enemy out of reach. Their
    /// sight area hangs high above the path, so they never notice the runner and the test alone decides the shots.
    /// </summary>
    const string BarrelStage = """
        { "type": "platform", "name": "pit floor", "position": [31, -6.75, 0], "size": [18, 1.5, 6] },
        { "type": "enemy", "name": "near 1", "position": [26.5, -6, 0], "sightArea": { "center": [-1.5, 40, 0], "size": [14, 10, 4] } },
        { "type": "barrel", "name": "barrel 1", "position": [28.5, -6, 0] },
        { "type": "enemy", "name": "near 2", "position": [30.5, -6, 0], "sightArea": { "center": [-5.5, 40, 0], "size": [14, 10, 4] } },
        { "type": "barrel", "name": "barrel 2", "position": [32.5, -6, 0] },
        { "type": "enemy", "name": "far", "position": [38, -6, 0], "sightArea": { "center": [-13, 40, 0], "size": [14, 10, 4] } }
        """;

    const string BarrelTriggers = """
        { "type": "Forward", "x": 20, "bindings": [{ "op": "Trigger", "arg": true }] },
        { "type": "Forward", "x": 42, "bindings": [{ "op": "Trigger", "arg": false }] },
        { "type": "Enemy", "x": 42.5 }, { "type": "Enemy", "x": 43 }, { "type": "Enemy", "x": 43.5 }
        """;

    static string BarrelLevel() => $$"""
        {
          "title": "Barrels",
          "path": { "points": [[0, 0, 0], [20, 0, 0], [31, 3.5, 0], [42, 0, 0], [44, 0, 0], [120, 0, 0]], "triggers": [{{BarrelTriggers}}] },
          "objects": [
            { "type": "platform", "name": "start", "position": [6, -1, 0], "size": [28, 2, 8] },
            { "type": "platform", "name": "end", "position": [80, -1, 0], "size": [76, 2, 8] },
            { "type": "finishLine", "name": "finish", "x": 90 },
            {{BarrelStage}}
          ]
        }
        """;

    /// <summary>
    /// Barrels on the road just past where the runner stops: two side by side among two enemies, and a third
    /// enemy out of reach, all on screen once the runner stands. The sight areas hang high above the path.
    /// </summary>
    const string RoadBarrels = """
        { "type": "enemy", "name": "near 1", "position": [4, 0, 0], "sightArea": { "center": [0, 40, 0], "size": [4, 4, 4] } },
        { "type": "barrel", "name": "barrel 1", "position": [5.8, 0, 0] },
        { "type": "enemy", "name": "near 2", "position": [7.6, 0, 0], "sightArea": { "center": [0, 40, 0], "size": [4, 4, 4] } },
        { "type": "barrel", "name": "barrel 2", "position": [9.4, 0, 0] },
        { "type": "enemy", "name": "far", "position": [14, 0, 0], "sightArea": { "center": [0, 40, 0], "size": [4, 4, 4] } }
        """;

    const string RoadMarkers = """{ "type": "Enemy", "x": 30 }, { "type": "Enemy", "x": 30.5 }, { "type": "Enemy", "x": 31 }""";

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_shot_barrel_kills_the_enemies_in_its_blast_only_and_sets_off_the_barrel_beside_it(int fps)
    {
        using var g = new PuzzleGame(LevelText(RoadBarrels, RoadMarkers), 1f / fps);
        g.Start();
        // the runner stands just before the barrels, as at a puzzle
        Assert.True(g.StepUntil(() => Player.transform.position.X >= 1.2f, 5f));
        Player.ActivateMovement(false);
        Assert.True(Player.inPuzzleArea);
        g.host.Step(3);
        var (b1, b2) = (Named<ExplosiveScript>("barrel 1"), Named<ExplosiveScript>("barrel 2"));
        var (n1, n2, far) = (Named<EnemyScript>("near 1"), Named<EnemyScript>("near 2"), Named<EnemyScript>("far"));
        Assert.True(b1.Visible() && b2.Visible());

        // a player's shot reaches the first barrel
        b1.TriggerBehaviour(Player.shooter!.projectilesBullet[0].Capsule!);
        Assert.True(b1.exploded);
        Assert.False(b1.model!.sceneObject.activeSelf);
        Assert.True(b1.brokenModel!.sceneObject.activeSelf);
        Assert.False(b1.brokenModelRb!.isKinematic);
        Assert.True(g.StepUntil(() => b2.exploded, 1f), "the blast did not set off the barrel beside it");
        double chained = Time.timeAsDouble;
        g.host.Step(3);
        Assert.True(n1.isDead && n2.isDead);
        Assert.False(far.isDead);
        Assert.Equal(2, Player.shooter.killCounter);
        Assert.True(b1.brokenModelRb.velocity.Y > 0f, "the broken barrel was not thrown up");

        // with no shot passing through, a blast ends half a second of game time after it went off, whatever
        // the frame rate; it does not stay on for the rest of the level
        Assert.True(g.StepUntil(() => !b2.sphereCollider!.enabled, 2f));
        Assert.InRange(Time.timeAsDouble - chained, ExplosiveScript.MaxBlastTime, ExplosiveScript.MaxBlastTime + Time.deltaTime + 1e-4);
        Assert.False(b1.sphereCollider!.enabled);
        g.host.Step(10);
        Assert.False(far.isDead);
    }

    /// <summary>A jump stage over a pit with the barrels and enemies of <see cref="RoadBarrels"/>'s kind; the sight area hangs high.</summary>
    const string PitBarrels = """
        { "type": "platform", "name": "pit floor", "position": [31, -6.75, 0], "size": [18, 1.5, 6] },
        { "type": "enemy", "name": "near 1", "position": [26.5, -6, 0], "sightArea": { "center": [-1.5, 40, 0], "size": [14, 10, 4] } },
        { "type": "barrel", "name": "barrel 1", "position": [28.5, -6, 0] },
        { "type": "enemy", "name": "near 2", "position": [30.5, -6, 0], "sightArea": { "center": [-5.5, 40, 0], "size": [14, 10, 4] } },
        { "type": "barrel", "name": "barrel 2", "position": [32.5, -6, 0] }
        """;

    static string PitLevel() => $$"""
        {
          "title": "Barrels",
          "path": { "points": [[0, 0, 0], [20, 0, 0], [31, 3.5, 0], [42, 0, 0], [44, 0, 0], [120, 0, 0]], "triggers": [
            { "type": "Forward", "x": 20, "bindings": [{ "op": "Trigger", "arg": true }] },
            { "type": "Forward", "x": 42, "bindings": [{ "op": "Trigger", "arg": false }] },
            { "type": "Enemy", "x": 42.5 }, { "type": "Enemy", "x": 43 } ] },
          "objects": [
            { "type": "platform", "name": "start", "position": [6, -1, 0], "size": [28, 2, 8] },
            { "type": "platform", "name": "end", "position": [80, -1, 0], "size": [76, 2, 8] },
            { "type": "finishLine", "name": "finish", "x": 90 },
            {{PitBarrels}}
          ]
        }
        """;

    /// <summary>A tap at a barrel in a jump sets it off and its chain, at any frame rate (the runner aims in every jump).</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_tap_at_a_barrel_in_a_jump_sets_off_both_barrels_and_kills_the_enemies_by_them(int fps)
    {
        using var g = new PuzzleGame(PitLevel(), 1f / fps);
        g.Start();
        Assert.True(g.StepUntil(() => Player.aiming, 10f), "the runner did not aim in the jump");
        var (b1, b2) = (Named<ExplosiveScript>("barrel 1"), Named<ExplosiveScript>("barrel 2"));
        Assert.True(g.StepUntil(() => b1.Visible() && b2.Visible() && Player.shooter!.canShoot, 3f), "the camera did not frame the barrels");
        var s = Camera.main!.WorldToScreenPoint(b1.capsuleCollider!.bounds.center with { Z = 0f });
        g.host.Tap(s.X, s.Y);
        Assert.True(g.StepUntil(() => b1.exploded && b2.exploded, 3f), "the shot did not set the barrels off");
        g.host.Step(5);
        Assert.True(Named<EnemyScript>("near 1").isDead && Named<EnemyScript>("near 2").isDead);
    }

    [Fact]
    public void The_scripted_player_shoots_a_barrel_when_its_blast_kills_more_than_a_shot()
    {
        using var g = new PuzzleGame(BarrelLevel());
        Assert.True(g.PlayUntil(() => Player.gameStarted, 5f));
        var b1 = Named<ExplosiveScript>("barrel 1");
        var b2 = Named<ExplosiveScript>("barrel 2");
        Assert.True(g.PlayUntil(() => Player.didLevelEnd, 60f));
        Assert.False(Player.isDead);
        Assert.True(b1.exploded || b2.exploded, "no barrel was shot");
        Assert.Equal(3, Player.shooter!.killCounter);
    }

    [Fact]
    public void A_barrel_off_screen_or_outside_level_play_stays_whole()
    {
        using var g = new PuzzleGame(BarrelLevel());
        var b1 = Named<ExplosiveScript>("barrel 1");
        var shot = Player.shooter!.projectilesBullet[0].Capsule!;
        b1.TriggerBehaviour(shot); // on the menu: no level play yet
        Assert.False(b1.exploded);
        g.Start();
        g.host.Step();
        Assert.False(b1.Visible());
        b1.TriggerBehaviour(shot);
        Assert.False(b1.exploded);
        Assert.False(b1.sphereCollider!.enabled);
    }
}
