using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using QuarterTime.Game.Content.Effects;
using QuarterTime.Game.Tests.Enemies;

namespace QuarterTime.Game.Tests.Powerups;

/// <summary>The enemy's other endings: burning, frozen, stone, skeleton, and the fade of its colours to grey.</summary>
public class StatusEffectTests
{
    /// <summary>An enemy of the first stage, planned, with the player in that stage.</summary>
    static (EnemyFixture f, EnemyScript e) OneEnemy(float fps = 60f)
    {
        var f = new EnemyFixture();
        f.host.frameTime = 1f / fps;
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        f.Plan();
        return (f, e);
    }

    [Theory]
    [InlineData(Abilities.Fire, true)]
    [InlineData(Abilities.Ice, false)]   // the player has picked another ability since: no fire shows
    public void A_burning_enemy_dies_at_any_hit_and_burns_while_fire_is_the_ability(Abilities now, bool fireShows)
    {
        var (f, e) = OneEnemy();
        e.burn = true;
        f.player.ability!.SetAbility(now);
        EnemyFixture.Shot(EnemyFixture.Body(e)); // a body hit: burning makes it a kill
        f.host.Step(4);

        Assert.True(e.isDead);
        Assert.Equal(0f, e.health!.health);
        Assert.Equal(fireShows, e.burnGO!.activeInHierarchy);
        // the fire rides the body: it is on the chest bone, so it follows the ragdoll
        Assert.Equal(StatusLooks.BurnName, e.burnGO.name);
        Assert.True(e.burnGO.transform.IsChildOf(e.enemyCharacters[0].model!));
        Assert.True(e.burnGO.GetComponent<ParticleSystem>() != null);
    }

    [Fact]
    public void A_frozen_enemy_is_counted_once_its_ice_grows_block_by_block_and_its_scattered_limbs_then_hang_still()
    {
        var (f, e) = OneEnemy();
        e.freeze = true;
        var stage = f.gameManager.stages[e.myStageNumber];
        var shooter = f.player.shooter;
        EnemyFixture.Shot(EnemyFixture.Body(e));
        Assert.True(f.host.StepUntil(() => e.freezing, 10));

        Assert.True(e.isDead);
        Assert.DoesNotContain(e, stage.enemies);
        Assert.True(e.iceBlockParent!.activeInHierarchy);
        var blocks = e.iceBlock!.blocks;
        Assert.Equal(StatusLooks.IcePieces, blocks.Length);
        // the blocks come one a frame, in order
        int grown = blocks.Count(b => b.transform.localScale.X >= 1f);
        for (int k = 0; k < blocks.Length + 1; k++)
        {
            f.host.Step();
            int now = blocks.Count(b => b.transform.localScale.X >= 1f);
            Assert.True(now - grown <= 1, $"{now - grown} blocks appeared in one frame");
            grown = now;
        }
        Assert.Equal(blocks.Length, grown);

        // 0.1 s of scaled time after the freeze the ice is whole, the limbs are kinematic and stay where they flew
        Assert.False(e.freezing);
        Assert.Equal(Vector3.One, e.iceBlockParent.transform.localScale);
        Assert.All(e.rbs, b => Assert.True(b.isKinematic));
        var spread = e.rbs.Select(b => b.transform.position).ToArray();
        f.host.StepSeconds(1f);
        for (int k = 0; k < spread.Length; k++) Assert.Equal(spread[k], e.rbs[k].transform.position);
        // the limbs did fly apart before that: they no longer stand as the body did
        Assert.True(e.rbs.Select(b => b.transform.position).Distinct().Count() == e.rbs.Length);
        if (shooter != null) Assert.Equal(1, shooter.killCounter);

        // the ice grows again from its first block, from the same steps: starting it makes nothing
        foreach (var b in blocks) b.transform.localScale = Vector3.Zero;
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.iceBlock.PopupBlocks();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        f.host.Step(blocks.Length + 1);
        Assert.All(blocks, b => Assert.Equal(1f, b.transform.localScale.X));
    }

    [Fact]
    public void Ice_grows_over_the_same_game_time_at_30_60_and_144_fps()
    {
        var scales = new List<float>();
        foreach (float fps in new[] { 30f, 60f, 144f })
        {
            var (f, e) = OneEnemy(fps);
            e.freeze = true;
            e.health!.health = 300f; // the freeze itself is what is timed
            var shot = EnemyFixture.Shot(EnemyFixture.Body(e));
            Assert.True(f.host.StepUntil(() => e.freezing, 20));
            shot.SetActive(false);
            float started = Time.time - Time.deltaTime;
            Assert.True(f.host.StepUntil(() => Time.time - started >= 0.05f - 1e-4f, 100));
            scales.Add(e.iceBlockParent!.transform.localScale.X * 0.1f / (Time.time - started));
        }
        // the growth runs on elapsed time from its start value: the same fraction of the way per second of game time
        Assert.All(scales, s => Assert.Equal(scales[0], s, 2));
    }

    [Fact]
    public void Stone_breaks_into_one_of_its_two_sets_of_pieces_that_shrink_away_over_three_seconds()
    {
        var (f, e) = OneEnemy();
        int kills = f.player.shooter?.killCounter ?? 0;
        e.TurnToStone();
        e.TurnToStone(); // a second call finds it dead and counts nothing

        Assert.True(e.isDead);
        Assert.Equal(EnemyTypes.Stone, e.type);
        var stone = e.enemyCharacters[(int)EnemyTypes.Stone];
        Assert.True(stone.model!.sceneObject.activeSelf);
        Assert.False(e.enemyCharacters[0].model!.sceneObject.activeSelf);
        Assert.DoesNotContain(e, f.gameManager.stages[e.myStageNumber].enemies);
        if (f.player.shooter != null) Assert.Equal(kills + 1, f.player.shooter.killCounter);

        var (open, closed) = e.randomNumber == 1 ? (stone.secondPart!, stone.firstPart!) : (stone.firstPart!, stone.secondPart!);
        var pieces = e.randomNumber == 1 ? stone.rbsSecond : stone.rbsFirst;
        Assert.True(open.activeSelf);
        Assert.False(closed.activeSelf);
        Assert.All(pieces, b => Assert.False(b.isKinematic));
        Vector3 start = pieces[0].transform.position;

        float last = 1f;
        for (int k = 0; k < 6; k++)
        {
            f.host.StepSeconds(0.5f);
            float s = pieces[0].transform.localScale.X;
            Assert.True(s <= last + 1e-6f, $"a piece grew from {last} to {s}");
            Assert.All(pieces, b => Assert.Equal(s, b.transform.localScale.X, 4));
            last = s;
        }
        Assert.True(last < 0.05f, $"the pieces are still {last} of their size after 3 s");
        Assert.True(pieces[0].transform.position.Y < start.Y, "the pieces did not fall");
        // the head steps rest for a second after the switch, then the lock is off
        Assert.False(e.stonedOrSkeleton);
    }

    [Fact]
    public void A_skeleton_takes_the_skeleton_form_and_is_counted_once()
    {
        var (f, e) = OneEnemy();
        e.TurnToSkeleton();
        e.TurnToSkeleton();
        Assert.True(e.isDead);
        Assert.Equal(EnemyTypes.Skeleton, e.type);
        var skeleton = e.enemyCharacters[(int)EnemyTypes.Skeleton];
        Assert.True(skeleton.model!.sceneObject.activeSelf);
        Assert.Same(skeleton.anim, e.anim);
        Assert.False(e.enemyCharacters[0].model!.sceneObject.activeSelf);
        Assert.True(e.stonedOrSkeleton);
        f.host.StepSeconds(1.1f);
        Assert.False(e.stonedOrSkeleton);
    }

    [Fact]
    public void The_grey_out_takes_enemyMaterialTime_of_game_time_and_follows_the_same_course_at_30_60_and_144_fps()
    {
        var halfway = new List<Color>();
        foreach (float fps in new[] { 30f, 60f, 144f })
        {
            var (f, e) = OneEnemy(fps);
            using (Scene.Building()) HudTemplate.Build(HudTemplate.StandaloneCanvas(), null);
            var hud = SettingsScript.instance!;
            hud.enemyMaterialTime = 0.5f;
            hud.greyMat = new Material(new Color(0.5f, 0.5f, 0.5f), "Grey");
            e.settings = hud;
            e.matTime = hud.enemyMaterialTime;
            var m = e.meshRenderer!.material;
            Color from = m.color;
            e.changeMat = true;
            f.host.StepSeconds(1f / 3f); // a whole number of frames at each rate
            halfway.Add(m.color);
            Assert.NotEqual(from, m.color);
            Assert.True(e.changeMat);
            Assert.True(f.host.StepUntil(() => !e.changeMat, 100));
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f), m.color);
            Assert.Equal(m.color, m.GetColor(Material.ShadeColorProperty));
        }
        foreach (var c in halfway)
        {
            Assert.Equal(halfway[0].r, c.r, 2);
            Assert.Equal(halfway[0].g, c.g, 2);
            Assert.Equal(halfway[0].b, c.b, 2);
        }
    }

    [Fact]
    public void Showing_a_burning_enemy_s_fire_and_a_shot_s_flames_allocates_nothing()
    {
        using var c = new Combat.CombatFixture();
        SceneObject[] Flames(ProjectileScript p, EnemyScript e) => [p.fireMissile!, p.frostMissile!, e.burnGO!];
        var warm = Flames(c.shooter.projectilesBullet[3], Content.Enemies.EnemyTemplate.Create(null, new Vector3(30f, 0f, 0f), Quaternion.Identity));
        var shown = Flames(c.shooter.projectilesBullet[4], Content.Enemies.EnemyTemplate.Create(null, new Vector3(34f, 0f, 0f), Quaternion.Identity));
        c.host.Step();
        // the first flames of the level grow the engine's own lists; the ones shown after them allocate nothing
        foreach (var o in warm) o.SetActive(true);
        foreach (var o in warm) o.SetActive(false);
        foreach (var o in shown)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            o.SetActive(true);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"showing {o.name} allocated {bytes} bytes");
            Assert.True(o.GetComponent<ParticleSystem>()!.isPlaying);
        }
    }
}
