using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Enemies;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Runner;

public class PlayerHitTests
{
    // The player's body is a capsule 0.8 wide and 2 tall standing on its feet at the origin; an enemy shot is a
    // sphere of radius 0.22. "Clear" puts the shot's surface 1 unit from the body's.
    const float Gap = 1f;
    const float Shot = 0.22f;
    const float Body = 0.4f;

    public static TheoryData<string, Vector3, bool, bool> Shots => new()
    {
        { "clear in front of the chest", new Vector3(Body + Shot + Gap, 1.2f, 0f), true, false },
        { "clear behind the back", new Vector3(-(Body + Shot + Gap), 1f, 0f), true, false },
        { "clear above the head", new Vector3(0f, 2f + Shot + Gap, 0f), true, false },
        { "clear toward the camera", new Vector3(0f, 1f, -(Body + Shot + Gap)), true, false },
        { "clear at the shins", new Vector3(Body + Shot + Gap, 0.5f, 0f), true, false },
        { "touching the chest", new Vector3(Body + Shot - 0.02f, 1.2f, 0f), true, true },
        { "touching the head", new Vector3(0f, 2f + Shot - 0.02f, 0f), true, true },
        // with no trigger report from the body collider the per-frame check still catches a shot on the body
        { "touching the chest, body collider off", new Vector3(Body + Shot - 0.02f, 1.2f, 0f), false, true },
        { "clear of the chest, body collider off", new Vector3(Body + Shot + Gap, 1.2f, 0f), false, false },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void An_enemy_shot_kills_the_player_only_where_it_touches_the_body(string where, Vector3 at, bool bodyCollider, bool dies)
    {
        var host = new HeadlessHost();
        var player = Player();
        host.Step();
        if (!bodyCollider) player.capsuleCollider!.enabled = false;

        var shot = EnemyTemplate.Projectile();
        shot.transform.position = at;
        host.Step(3);

        Assert.True(dies == player.isDead, $"a shot {where} {(player.isDead ? "killed" : "did not kill")} the player");
        Assert.Equal(!dies, shot.sceneObject.activeSelf);
    }
}
