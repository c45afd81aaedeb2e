/*
 * Checks the camera's field of view on different screens and how the camera moves with the player.
 * Rig builds a player with its camera and steps once; the tests then set fields on the player,
 * shooter or enemy, let the host run, and compare the camera's position with a goal worked out
 * from the offset. Because the movement is smoothed, they wait some seconds or allow a small lag
 * before comparing.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Runner;

public class CameraTests
{
    /// <summary>
    /// At 9:16 and wider the vertical angle stays 60. On 1080 by 2340 the height is 1.21875 times
    /// that of a 9:16 screen of the same width, so half the angle has the tangent 0.577 * 1.21875 =
    /// 0.704, which is 35.15 degrees, or 70.3 in all.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 70.3f)]
    [InlineData(1080, 1920, 60f)]
    [InlineData(1536, 2048, 60f)]
    public void The_field_of_view_keeps_the_9_by_16_width_on_narrower_screens(int width, int height, float verticalFov)
    {
        var host = new HeadlessHost(width, height);
        var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = obj.AddComponent<Camera>();
        obj.AddComponent<FOVScaler>();
        host.Step();
        Assert.Equal(verticalFov, cam.fieldOfView, 1);
    }

    /// <summary>
    /// The player comes first because CreateCamera needs its scene object. The step lets the
    /// components start before a test reads cam.offset.
    /// </summary>
    static (PlayerScript player, CameraController cam) Rig(HeadlessHost host)
    {
        var player = Player();
        SceneObject camObj;
        using (Scene.Building()) camObj = PlayerTemplate.CreateCamera(player.sceneObject);
        host.Step();
        return (player, camObj.GetComponent<CameraController>()!);
    }

    [Fact]
    public void The_camera_follows_at_its_start_offset_and_stops_when_the_level_ends()
    {
        var host = new HeadlessHost();
        var (player, cam) = Rig(host);
        Assert.Equal(PlayerTemplate.CameraOffset, cam.offset);
        // A local function, so each call uses the player's position at that moment.
        Vector3 Goal() => player.transform.position + cam.offset * 1.01f + cam.camPosition;

        for (int i = 0; i < 120; i++)
        {
            // At the default frame time of 1/60 s this is 10 units a second, so the player covers
            // 20 units in the loop.
            player.transform.position += new Vector3(10f / 60f, 0, 0);
            host.Step();
        }
        // a steady run leaves the smoothing a short, constant lag behind the goal
        Assert.InRange(Goal().X - cam.transform.position.X, 0f, 2f);
        Assert.Equal(Goal().Y, cam.transform.position.Y, 2);
        Assert.InRange(MathX.Angle(cam.transform.rotation, MathX.Euler(PlayerTemplate.CameraAngles)), 0f, 1.5f);

        player.didLevelEnd = true;
        var stopped = cam.transform.position;
        // A jump of 30 units would pull a following camera along visibly, so exact equality proves
        // that it no longer moves at all.
        player.transform.position += new Vector3(30, 0, 0);
        host.StepSeconds(1f);
        Assert.Equal(stopped, cam.transform.position);
    }

    [Fact]
    public void While_aiming_the_camera_frames_the_target_enemy_and_backs_off_further_for_the_ultimate()
    {
        var host = new HeadlessHost();
        var (player, cam) = Rig(host);
        var enemy = Enemy("target", 30, 20, 40, y: 4);
        var shooter = player.shooter!;
        shooter.myEnemy = enemy;
        shooter.cameraPos = new Vector3(15, 3, 0);
        player.aiming = true;

        host.StepSeconds(3f);
        // The depth the camera would have when merely following; aiming is expected to put it 4
        // units behind this, and autoShoot 8.
        float zFollow = player.transform.position.Z + cam.offset.Z * 1.01f + cam.camPosition.Z;
        Assert.Equal(30f, cam.transform.position.X, 1);
        Assert.Equal(5f, cam.transform.position.Y, 1);
        Assert.Equal(zFollow - 4f, cam.transform.position.Z, 1);
        Assert.Equal(0.15f, cam.smoothTimeOffset);

        shooter.autoShoot = true;
        host.StepSeconds(3f);
        Assert.Equal(zFollow - 8f, cam.transform.position.Z, 1);

        // the target starts dying: back to following at once, with the extra smoothing fading out
        enemy.isDying = true;
        host.Step();
        // One frame after the target starts dying, the extra smoothing may have dropped only
        // slightly from 0.15; five seconds later it must be below 0.01.
        Assert.InRange(cam.smoothTimeOffset, 0.1f, 0.15f);
        host.StepSeconds(5f);
        Assert.True(cam.smoothTimeOffset < 0.01f);
        Assert.Equal(player.transform.position.X + cam.offset.X * 1.01f, cam.transform.position.X, 1);
    }

    [Fact]
    public void An_enemy_of_another_stage_is_not_framed()
    {
        var host = new HeadlessHost();
        var (player, cam) = Rig(host);
        var enemy = Enemy("later", 30, 20, 40);
        // Only the stage number sets this enemy apart from a target that would be framed. The
        // camera must stay at the follow position, near cam.offset.X * 1.01 for a player at x 0,
        // instead of moving to the enemy at 30.
        enemy.myStageNumber = 1;
        player.shooter!.myEnemy = enemy;
        player.aiming = true;
        host.StepSeconds(2f);
        Assert.Equal(cam.offset.X * 1.01f, cam.transform.position.X, 1);
    }
}
