/*
 * Runs the player along a straight path whose triggers call its jump, walk, climb and reload
 * steps, and checks the state each one leaves. Level builds the scene and returns after one frame;
 * the run itself begins only when a test calls SA.StartGame. Each bound trigger adds its name to
 * the fired list, so tests step until the count rises and then look at the player on that very
 * frame. Slow motion separates two clocks: StepSeconds counts real time, while Time.deltaTime is
 * scaled by Time.timeScale.
 */
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Runner;

/// <summary>
/// Distances below assume a run speed of 10 units per second, so 10 units of path take one second
/// at normal time scale.
/// </summary>
public class RunnerTests
{
    /// <summary>A 200-unit straight path: a jump section from x 20 to 50, then a walk-and-shoot section from x 80 to 100, bound as a level binds them.</summary>
    static (PlayerScript player, GameManager gm, SplinePath path) Level(HeadlessHost host, List<string> fired, Action<SplinePath>? more = null)
    {
        // The player has to exist before Planner is called at the end, since it receives the path
        // as the planner wakes.
        var player = Player();
        var hud = Hud();
        var path = StraightPath(200);
        var comp = path.sceneObject.AddComponent<SplineCompScript>();
        void Add(string name, float x, SplineTrigger.Type type, Action<SplineCompScript> op)
        {
            var t = path.triggerGroups[0].AddTrigger(name, x / 200.0, type);
            // The name is recorded before the operation runs, so the list shows the order of
            // crossing whatever the operation does.
            t.AddListener(() => { fired.Add(name); op(comp); });
        }
        Add("jump in", 20, SplineTrigger.Type.Forward, c => c.Trigger(true));
        Add("jump out", 50, SplineTrigger.Type.Forward, c => c.Trigger(false));
        Add("walk in", 80, SplineTrigger.Type.Forward, c => c.WalkAndShoot(true));
        Add("walk out", 100, SplineTrigger.Type.Forward, c => c.WalkAndShoot(false));
        // Extra triggers go in before the planner gets the path, so that they are there when the
        // path is read.
        more?.Invoke(path);
        var gm = Planner(path);
        host.Step();
        return (player, gm, path);
    }

    [Fact]
    public void The_run_starts_only_with_level_play_and_then_moves_at_the_follow_speed()
    {
        var host = new HeadlessHost();
        var (player, _, _) = Level(host, new List<string>());
        host.StepSeconds(1f);
        Assert.False(player.gameStarted);
        Assert.Equal(0f, player.transform.position.X);

        SA.StartGame(true);
        host.Step();
        Assert.True(player.gameStarted);
        Assert.True(player.follower!.follow);
        Assert.True(player.anim!.GetBool("running"));
        Assert.True(player.walkVFX!.activeSelf);
        // Taken after the starting frame, so the second measured below is one of steady running.
        float x0 = player.transform.position.X;
        host.StepSeconds(1f);
        Assert.Equal(10f, player.transform.position.X - x0, 1);
    }

    [Fact]
    public void Sections_fire_in_path_order_slow_time_and_advance_the_stage_index()
    {
        var host = new HeadlessHost();
        var fired = new List<string>();
        var (player, gm, _) = Level(host, fired);
        SA.StartGame(true);

        Assert.True(host.StepUntil(() => fired.Count == 1, 600));
        Assert.Equal(0.25f, Time.timeScale);
        Assert.True(player.jumping);
        // Seconds for the spin: (50 - 20) / 10 = 3.
        Assert.Equal(3f, player.rotateSpeed, 3); // a 30-unit section at speed 10
        Assert.True(player.anim!.GetBool("tpose"));

        // At a quarter of normal time the 30 units take about 12 s of real time, hence the wider
        // step limit.
        Assert.True(host.StepUntil(() => fired.Count == 2, 60 * 20));
        // The index moves on when a section ends, not when it begins: 1 after the jump, 2 after
        // the walk.
        Assert.Equal(1, player.activeNumber);
        Assert.False(player.jumping);
        Assert.True(player.smoothTimeScale);
        // Just past the half second of real time that the easing back to normal speed takes.
        host.StepSeconds(0.55f);
        Assert.Equal(1f, Time.timeScale);

        Assert.True(host.StepUntil(() => fired.Count == 3, 60 * 10));
        Assert.Equal(0.25f, Time.timeScale);
        Assert.True(player.walkAndShoot);
        Assert.True(player.settingsScript!.shootWithoutJumping);
        Assert.True(host.StepUntil(() => fired.Count == 4, 60 * 20));
        Assert.Equal(2, player.activeNumber);
        Assert.False(player.walkAndShoot);
        Assert.False(player.settingsScript.shootWithoutJumping);
        Assert.Equal(["jump in", "jump out", "walk in", "walk out"], fired);

        // Forward triggers do not fire when crossed backwards
        player.follower!.Move(-150);
        // The move of 150 units back from about x 100 crosses all four triggers, yet neither the
        // list nor the stage index changes.
        Assert.Equal(4, fired.Count);
        Assert.Equal(2, player.activeNumber);
    }

    [Fact]
    public void The_spin_of_a_jump_takes_the_section_time_and_the_landing_pose_starts_at_seventy_percent()
    {
        var host = new HeadlessHost();
        var fired = new List<string>();
        var (player, _, _) = Level(host, fired);
        SA.StartGame(true);
        Assert.True(host.StepUntil(() => fired.Count == 1, 600));

        // the spin begins after the 0.1 s take-off; then the model turns 360° in 3 s of scaled time
        float scaled = 0f, spinStart = -1f, poseOff = -1f;
        // The limit of 4 scaled seconds ends the loop if the landing trigger is never reached.
        while (fired.Count == 1 && scaled < 4f)
        {
            host.Step();
            scaled += Time.deltaTime;
            // The first frame that shows progress has already used part of the spin, so that part
            // is taken off to get the true start.
            if (spinStart < 0 && player.landingElapsed > 0) spinStart = scaled - player.landingElapsed;
            if (poseOff < 0 && !player.anim!.GetBool("tpose")) poseOff = scaled;
        }
        // Seventy percent of the 3 s spin is 2.1 s. A pose that never ended would leave poseOff at
        // -1 and fail here.
        Assert.InRange(poseOff - spinStart, 2.1f - 0.02f, 2.1f + 0.02f);
        Assert.True(player.aiming || fired.Count == 2);
    }

    [Fact]
    public void A_section_on_a_cleared_stage_keeps_normal_speed()
    {
        var host = new HeadlessHost();
        var fired = new List<string>();
        var (player, gm, _) = Level(host, fired);
        host.StepSeconds(1.1f); // planned: a level without enemies has no stages
        // Added after planning, with number 0 for the first section. The cleared flag is what
        // counts: with no stage in the list the same section slows time to 0.25.
        gm.stages.Add(new GameManager.Stages { stageNumber = 0, cleared = true });
        SA.StartGame(true);
        Assert.True(host.StepUntil(() => fired.Count == 1, 600));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(player.jumping);
    }

    [Fact]
    public void Moving_on_again_eases_slow_motion_back_over_half_a_second_of_real_time_once()
    {
        var host = new HeadlessHost();
        var (player, _, _) = Level(host, new List<string>());
        // Set by hand, so the easing has something to climb back from without running a section.
        Time.timeScale = 0.25f;
        player.ActivateMovement(false);
        Assert.True(player.inPuzzleArea);
        Assert.False(player.follower!.follow);

        player.ActivateMovement(true);
        Assert.False(player.inPuzzleArea);
        Assert.True(player.smoothTimeScale);
        host.StepSeconds(0.3f);
        Assert.True(Time.timeScale is > 0.25f and < 1f);
        player.ActivateMovement(true); // an easing already runs: it is not restarted
        // A restart would have put the elapsed time back near zero.
        Assert.True(player.smoothTimeScaleElapsed > 0.25f);
        // 0.3 + 0.25 = 0.55 s in total, past the half second. Had the second call restarted the
        // easing, it would be only halfway here.
        host.StepSeconds(0.25f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(player.smoothTimeScale);
    }

    [Fact]
    public void Climbing_halves_the_follow_speed_each_time_and_ends_at_the_run_speed()
    {
        var host = new HeadlessHost();
        var (player, _, _) = Level(host, new List<string>());
        player.follower!.followSpeed = 10f;
        player.Climb(true);
        player.Climb(true);
        // Two halvings: 10 to 5 to 2.5. Leaving the climb sets 10 outright; undoing one halving
        // would give only 5.
        Assert.Equal(2.5f, player.follower.followSpeed);
        player.ClimbWithAnimation(false);
        Assert.Equal(10f, player.follower.followSpeed);
        Assert.False(player.anim!.GetBool("climbing"));
    }

    [Fact]
    public void A_reload_hands_the_spent_shots_on_and_is_ignored_once_dead()
    {
        var host = new HeadlessHost();
        var (player, _, path) = Level(host, new List<string>());
        var comp = path.sceneObject.GetComponent<SplineCompScript>()!;
        // Counts shots spent, not shots left, so a reload brings it to 0.
        player.shooter!.ammoCounter = 6;
        comp.Reload(true);
        Assert.Equal(0, player.shooter.ammoCounter);
        Assert.True(player.settingsScript!.bulletsPopup);
        Assert.Equal(1f, player.anim!.GetLayerWeight(2));
        // Long enough for the reload layer, raised to full weight at once, to drop back to 0.
        host.StepSeconds(1.1f);
        Assert.Equal(0f, player.anim.GetLayerWeight(2));

        player.isDead = true;
        player.shooter.ammoCounter = 3;
        comp.Reload(true);
        // The count stays at 3, which shows that the call had no effect on a dead player.
        Assert.Equal(3, player.shooter.ammoCounter);
    }

    [Fact]
    public void Each_section_times_the_warning_marks_of_its_stage_to_the_players_arrival()
    {
        var host = new HeadlessHost();
        var fired = new List<string>();
        var (player, gm, path) = Level(host, fired, p =>
        {
            // Both marks lie outside the sections, at 60 between them and at 110 after them, so
            // neither splits a pair of Forward triggers.
            p.triggerGroups[0].AddTrigger("mark a", 60 / 200.0, SplineTrigger.Type.Enemy);
            p.triggerGroups[0].AddTrigger("mark b", 110 / 200.0, SplineTrigger.Type.Enemy);
        });
        // The sight area from 20 to 60 covers the jump section, and that of b from 80 to 110
        // covers the walk section, so each enemy belongs to a different stage.
        var a = Enemy("a", 60, 20, 60);
        var b = Enemy("b", 110, 80, 110);
        host.StepSeconds(2.1f); // planned and given their markers
        // The enemy holds its marker's place as a fraction of the path: 60 / 200 = 0.3.
        Assert.Equal(0.3f, a.myTriggerDistance, 4);
        SA.StartGame(true);

        Assert.True(host.StepUntil(() => fired.Count == 1, 600));
        Assert.True(a.excPopup);
        // Distance from the trigger at x 20 to the marker at x 60, divided by the run speed: 40 /
        // 10 = 4.
        Assert.Equal(4f, a.excTime, 1); // 40 units to go at speed 10
        Assert.False(b.excPopup);
        host.StepSeconds(2f);
        // The fixture starts the mark at scale 0; a value strictly inside 0 to 1 shows it growing
        // gradually rather than appearing at once.
        Assert.InRange(a.exclamationMarkHolder!.transform.localScale.X, 0.05f, 0.95f);
    }
}
