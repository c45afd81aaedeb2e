using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Runner;
using StandardAssets;
using PT = QuarterTime.Game.ParticleManager.ParticleType;

namespace QuarterTime.Game.Tests.Forms;

public class PortalTests
{
    /// <summary>
    /// The Stickman runs through a Medusa portal: it becomes Medusa with the haptic and the smoke two units up and
    /// two toward the camera from the portal; the floating Medusa shrinks along a straight line to nothing over
    /// 0.1 s, turns into the Stickman and grows back along a straight line over 0.1 s, the same at any frame rate.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Through_a_Medusa_portal_the_Stickman_becomes_Medusa_and_the_portal_offers_the_Stickman(float fps)
    {
        using var f = new FormsFixture(fps);
        using var haptics = new RunnerFixture.HapticRecorder();
        var portal = f.Portal(8f, CharacterTypes.Medusa);
        f.host.StepSeconds(0.6f); // past the planner's haptic spacing at the start
        Assert.Contains(portal, f.gameManager.portals);
        var models = portal.models;
        Assert.True(models[1].activeSelf && !models[0].activeSelf && !models[2].activeSelf);
        Vector3 start = portal.playerModels!.transform.localScale;
        Assert.Equal(start, portal.startScale);

        f.RunThrough(portal);
        Assert.Equal(CharacterTypes.Medusa, f.player.type);
        Assert.Equal(CharacterTypes.Stickman, f.player.oldType);
        Assert.Equal(CharacterTypes.Stickman, portal.oldPlayer);
        Assert.Contains(SA.HapticTypes.MediumImpact, haptics.played);
        var smoke = f.particles.GetParticleClass(PT.PortalSmoke)!.particleSystem!;
        Assert.True(smoke.isPlaying);
        Assert.Equal(portal.transform.position + new Vector3(0f, 2f, -2f), smoke.transform.position);
        Assert.True(portal.popdown);

        // shrinking: on the line from the start scale to zero by elapsed time
        while (portal.popdown)
        {
            Assert.Equal(CharacterTypes.Medusa, portal.type);
            float e = portal.popdownTimeElapsed;
            Assert.Equal(start.X * (1f - MathF.Min(e / 0.1f, 1f)), portal.playerModels.transform.localScale.X, 4);
            f.host.Step();
        }
        Assert.Equal(Vector3.Zero, portal.playerModels.transform.localScale);
        Assert.Equal(CharacterTypes.Stickman, portal.type);
        Assert.True(models[0].activeSelf && !models[1].activeSelf);
        while (portal.popup)
        {
            f.host.Step();
            float e = portal.popupTimeElapsed;
            if (portal.popup) Assert.Equal(start.X * MathF.Min(e / 0.1f, 1f), portal.playerModels.transform.localScale.X, 4);
        }
        Assert.Equal(start, portal.playerModels.transform.localScale);
    }

    /// <summary>
    /// After the shapeshift the new form's model alone shows, its controller runs, the shooter holds its hands,
    /// arms and aim target, and a tap throws a snake from the new form's hand; the Stickman's faces stay on the shooter.
    /// </summary>
    [Fact]
    public void After_a_shapeshift_shots_leave_the_new_forms_hands()
    {
        using var f = new FormsFixture();
        var stickmanFace = f.shooter.normalFace;
        var portal = f.Portal(8f, CharacterTypes.Medusa);
        f.host.Step();
        f.RunThrough(portal);

        var medusa = f.player.characters[(int)CharacterTypes.Medusa];
        Assert.True(medusa.model!.sceneObject.activeSelf);
        Assert.False(f.player.characters[0].model!.sceneObject.activeSelf);
        Assert.Same(medusa.anim, f.player.anim);
        Assert.True(medusa.anim!.GetBool("running"));
        Assert.Same(medusa.rightHand, f.shooter.rightHand);
        Assert.Same(medusa.leftHand, f.shooter.leftHand);
        Assert.Same(medusa.rightShoulder_C, f.shooter.rightShoulder_C);
        Assert.Same(medusa.leftShoulder_C, f.shooter.leftShoulder_C);
        Assert.Same(medusa.rightShoulder_C!.aimTarget, f.shooter.aimTarget);
        Assert.Same(stickmanFace, f.shooter.normalFace);

        f.player.aiming = true;
        Assert.True(f.host.StepUntil(() => f.shooter.canShoot, 200));
        f.TapAt(f.player.transform.position + new Vector3(12f, 2f, 0f));
        var snake = f.shooter.currentProjectile!;
        Assert.Contains(snake, f.shooter.projectilesSnake);
        Assert.True(snake.shoot);
        var hand = f.shooter.activeHand!;
        Assert.True(hand == medusa.rightShoulder_C || hand == medusa.leftShoulder_C);
        Assert.True(Vector3.Distance(snake.transform.position, hand.snake!.transform.position) < 2.5f);
        Assert.True(hand.activateWeight || hand.weightController!.targetPositionWeight > 0f);
    }

    /// <summary>Death after turning Skeleton ragdolls the Skeleton's own bodies and bleeds yellow.</summary>
    [Fact]
    public void Death_after_a_shapeshift_ragdolls_that_forms_bodies_with_its_blood()
    {
        using var f = new FormsFixture();
        var portal = f.Portal(8f, CharacterTypes.Skeleton);
        f.host.Step();
        f.RunThrough(portal);
        Assert.Equal(CharacterTypes.Skeleton, f.player.type);

        var shot = f.Enemy(new Vector3(30f, 0f, 0f));
        f.host.Step();
        var p = shot.projectiles[0];
        p.sceneObject.SetActive(true);
        p.transform.rotation = MathX.LookRotation(Vector3.UnitX);
        p.transform.position = f.player.transform.position + new Vector3(0f, 1f, 0f);
        f.host.Step(3);
        Assert.True(f.player.isDead);
        Assert.True(f.particles.GetParticleClass(PT.YellowBloodSplat)!.particleSystem!.isPlaying);
        Assert.False(f.particles.GetParticleClass(PT.BloodSplat)!.particleSystem!.isPlaying);
        f.host.StepSeconds(0.1f);
        Assert.All(f.player.characters[(int)CharacterTypes.Skeleton].rbs, rb => Assert.False(rb.isKinematic));
        Assert.All(f.player.characters[(int)CharacterTypes.Stickman].rbs, rb => Assert.True(rb.isKinematic));
    }

    /// <summary>
    /// Any portal makes a used ultimate available again and pops the button up with the new form's picture; a
    /// "Portal" volume of no registered portal changes nothing else; a portal of the form the player has keeps it.
    /// </summary>
    [Fact]
    public void The_ultimate_is_available_again_after_any_portal()
    {
        using var f = new FormsFixture();
        var medusa = f.Portal(8f, CharacterTypes.Medusa);
        var stray = new SceneObject("Stray") { tag = "Portal" };
        stray.transform.position = new Vector3(20f, 0f, 0f);
        LevelPhysics.AddBox(stray, new Vector3(0f, 1.6f, 0f), new Vector3(0.6f, 3.4f, 3f), trigger: true);
        f.host.StepSeconds(0.5f);

        f.shooter.ultiUsed = true;
        f.RunThrough(medusa);
        Assert.False(f.shooter.ultiUsed);
        Assert.True(f.hud.activateUltiGO);
        Assert.True(f.hud.ultiImages[(int)CharacterTypes.Medusa].activeSelf);
        Assert.False(f.hud.ultiImages[(int)CharacterTypes.Stickman].activeSelf);

        f.host.StepSeconds(0.5f);
        f.shooter.ultiUsed = true;
        f.player.transform.position = stray.transform.position;
        f.host.Step();
        Assert.False(f.shooter.ultiUsed);
        Assert.Equal(CharacterTypes.Medusa, f.player.type);

        // the portal now offers the Stickman; a second Medusa portal re-applies Medusa and still pops
        var again = f.Portal(32f, CharacterTypes.Medusa);
        f.host.Step();
        f.RunThrough(again);
        Assert.Equal(CharacterTypes.Medusa, f.player.type);
        Assert.True(f.player.characters[(int)CharacterTypes.Medusa].model!.sceneObject.activeSelf);
        Assert.True(again.popdown);
        Assert.Equal(CharacterTypes.Medusa, again.oldPlayer);
    }
}
