/*
 * Checks that built characters turn from animated to physical bodies properly. FallsAndSettles
 * takes a standing form through the switch and judges the fall by hip height, remaining speed and
 * distance between the parts; the player and enemy tests supply the form, the ground and the push.
 * The stone test releases loose pieces instead, with no animator or push involved.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;

namespace QuarterTime.Game.Tests.Characters;

public class RagdollTests
{
    /// <summary>
    /// Expects a ground whose top is at y = 0, since the height limits are absolute world values.
    /// </summary>
    static void FallsAndSettles(HeadlessHost host, Rigidbody[] bodies, Transform hips, Animator anim, Vector3 push)
    {
        host.Step(20); // animated, the kinematic bodies follow the bones
        Assert.All(bodies, rb => Assert.True(rb.isKinematic));

        // what the runner's death and the enemy's death do: animator off, bodies physical, a push
        anim.enabled = false;
        foreach (var rb in bodies)
        {
            // Clears whatever velocity the body holds from following the animation, so that only
            // the push and gravity drive the fall.
            rb.velocity = Vector3.Zero;
            rb.isKinematic = false;
            rb.AddForce(push);
        }
        host.StepSeconds(0.5f);
        // An early check at half a second catches a body that stays upright or hangs; the stricter
        // limits apply after 4 s in all.
        Assert.True(hips.position.Y < 0.9f, $"hips at {hips.position} half a second after going limp");
        host.StepSeconds(3.5f);

        Assert.True(hips.position.Y < 0.45f, $"hips at {hips.position}");
        foreach (var rb in bodies)
        {
            Assert.True(rb.velocity.Length() < 0.3f, $"{rb.name} still moves at {rb.velocity}");
            Assert.True(rb.transform.position.Y > -0.05f, $"{rb.name} sank through the ground to {rb.transform.position}");
            // the joints hold the body together
            Assert.True(Vector3.Distance(rb.transform.position, hips.position) < 1.3f, $"{rb.name} came off, at {rb.transform.position}");
        }
    }

    [Theory]
    [InlineData(CharacterTypes.Stickman)]
    [InlineData(CharacterTypes.Skeleton)]
    public void A_player_form_switched_to_physical_falls_and_settles_in_one_piece(CharacterTypes form)
    {
        var f = new CharacterFixture();
        var capsule = f.root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 1f, 0f);
        // A height of 2 around a centre at y = 1 makes the capsule span the standing figure from
        // the ground up.
        capsule.height = 2f;
        capsule.radius = 0.4f;
        var parts = f.Player(form);
        f.host.Step();
        capsule.enabled = false; // the runner's death switches its body collider off first
        FallsAndSettles(f.host, parts.rbs, parts.hips, parts.anim, new Vector3(500f, 0f, 0f));
    }

    [Fact]
    public void An_enemy_switched_to_physical_falls_and_settles_in_one_piece()
    {
        var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var enemy = new SceneObject("Enemy");
        // Yaw -90 turns the enemy to face -x, so the push along +x throws it backwards.
        enemy.transform.rotation = MathX.Euler(0f, -90f, 0f);
        var n = CharacterBuilder.BuildEnemyForm(EnemyTypes.Normal, enemy.transform);
        FallsAndSettles(host, n.rbs, n.hips, n.anim, new Vector3(40f, 20f, 0f));
    }

    [Fact]
    public void Released_stone_pieces_fall_apart()
    {
        var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var enemy = new SceneObject("Enemy");
        var s = CharacterBuilder.BuildEnemyForm(EnemyTypes.Stone, enemy.transform);
        s.secondPart!.SetActive(true);
        host.Step(5);
        // The first body of the second variant is taken as the head; the height check that follows
        // confirms it and shows that the pieces hold their place while kinematic.
        var head = s.rbsSecond[0];
        Assert.True(head.transform.position.Y > 1.4f);
        // No force is added, so the pieces have to come down by gravity alone.
        foreach (var rb in s.rbsSecond) rb.isKinematic = false;
        host.StepSeconds(3f);
        Assert.True(head.transform.position.Y < 0.5f, $"the head piece is still at {head.transform.position}");
        Assert.All(s.rbsSecond, rb => Assert.True(rb.transform.position.Y > -0.05f));
    }
}
