using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Enemies;

/// <summary>
/// An enemy nobody can see and whose stage is not the player's rests: its animator plays on without moving the bones,
/// so its bodies stand still where it was last drawn. It wakes, in the pose its animation has reached, when it matters.
/// </summary>
public class EnemyRestTests
{
    static Quaternion[] Pose(EnemyScript e) => e.rbs.Select(b => b.transform.localRotation).ToArray();

    [Fact]
    public void An_enemy_out_of_view_holds_its_pose_where_its_bodies_are_and_wakes_in_step_with_the_others()
    {
        var f = new EnemyFixture();
        var near = f.Enemy(new Vector3(4f, 0f, 0f));
        var far = f.Enemy(new Vector3(300f, 0f, 0f));
        f.Plan();
        f.host.Step();
        Assert.False(near.resting);
        Assert.True(far.resting);
        Assert.True(far.anim!.holdPose);

        var held = Pose(far);
        float t0 = far.anim.GetCurrentAnimatorStateInfo().normalizedTime;
        f.host.StepSeconds(1.6f);                 // past the time the world takes to put still bodies to sleep
        Assert.Equal(held, Pose(far));
        Assert.True(far.anim.GetCurrentAnimatorStateInfo().normalizedTime > t0);
        // its bodies are where its bones are drawn
        foreach (var b in far.rbs) Assert.True((b.position - b.transform.position).Length() < 1e-3f, $"{b.name} at {b.position}");

        // the camera comes to it: awake the next frame, posed as the enemy that never rested
        f.camera.transform.position = new Vector3(301f, 2f, -16f);
        f.host.Step();
        Assert.False(far.resting);
        Assert.False(far.anim.holdPose);
        Assert.Equal(near.anim!.GetCurrentAnimatorStateInfo().normalizedTime, far.anim.GetCurrentAnimatorStateInfo().normalizedTime);
        Assert.Equal(near.enemyCharacters[0].hips!.localRotation, far.enemyCharacters[0].hips!.localRotation);
        // the bodies follow the bones with the next step, as an animated enemy's always do
        f.host.Step();
        foreach (var b in far.rbs) Assert.True((b.position - b.transform.position).Length() < 1e-3f, $"{b.name} at {b.position}");
    }

    [Fact]
    public void The_players_stage_and_a_noticed_player_keep_an_enemy_awake_out_of_view()
    {
        var f = new EnemyFixture();
        var staged = f.Enemy(new Vector3(300f, 0f, 0f));
        var noticing = f.Enemy(new Vector3(310f, 0f, 0f));
        f.Plan();
        staged.myStageNumber = noticing.myStageNumber = f.player.activeNumber + 1;
        f.host.Step();
        Assert.True(staged.resting && noticing.resting);

        staged.myStageNumber = f.player.activeNumber;
        noticing.StartHeadProcess();
        f.host.Step();
        Assert.False(staged.resting);
        Assert.False(noticing.resting);
    }
    /// <summary>An armed ability marks every enemy with what a hit will do; the mark alone concerns nobody.</summary>
    [Theory]
    [InlineData("burn")]
    [InlineData("freeze")]
    [InlineData("pin")]
    public void An_enemy_marked_by_the_players_ability_rests_out_of_view_and_wakes_with_its_stage(string mark)
    {
        var f = new EnemyFixture();
        var far = f.Enemy(new Vector3(300f, 0f, 0f));
        f.Plan();
        far.myStageNumber = f.player.activeNumber + 1;
        switch (mark)
        {
            case "burn": far.burn = true; break;
            case "freeze": far.freeze = true; break;
            default: far.pin = true; break;
        }
        f.host.Step();
        Assert.True(far.resting);

        far.myStageNumber = f.player.activeNumber;
        f.host.Step();
        Assert.False(far.resting);
        Assert.False(far.anim!.holdPose);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_resting_enemy_given_a_warning_mark_shows_its_bar_and_grows_the_mark_from_that_frame_as_an_awake_one_does(int fps)
    {
        var f = new EnemyFixture();
        f.host.frameTime = 1f / fps;
        var near = f.Enemy(new Vector3(4f, 0f, 0f));
        var far = f.Enemy(new Vector3(300f, 0f, 0f));
        f.Plan();
        Assert.True(far.resting && !near.resting);
        // the resting one's bar is out of the interface's frame, the other's in it
        Assert.False(far.healthBar!.GetComponent<Canvas>()!.enabled);
        Assert.True(near.healthBar!.GetComponent<Canvas>()!.enabled);
        near.SetExcMark(0.5f);
        far.SetExcMark(0.5f);
        f.host.Step();
        Assert.False(far.resting);
        Assert.True(far.healthBar.GetComponent<Canvas>()!.enabled);
        var mark = far.exclamationMarkHolder!.transform;
        Assert.True(mark.localScale.X > 0f);
        for (int i = 0; i < fps; i++)
        {
            Assert.Equal(near.exclamationMarkHolder!.transform.localScale, mark.localScale);
            f.host.Step();
        }
        Assert.False(far.excPopup);
        Assert.Equal(Vector3.One, mark.localScale);
    }
}
