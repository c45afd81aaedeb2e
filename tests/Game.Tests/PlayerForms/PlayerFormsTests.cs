/*
 * Checks the player's three forms as the template builds them and as they behave in a run: which
 * model shows, which hands and arms the shooter gets, what the animator plays, and how a form dies
 * or finishes. Build makes a player alone, while Course also lays out a path with triggers and a
 * GameManager, then steps once so that the player has read the path. Tests of a live run then call
 * SA.StartGame and step the HeadlessHost until a player flag changes. They look records up by form
 * number, an order that the first test pins down.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using QuarterTime.Game.Content.Characters;
using StandardAssets;

namespace QuarterTime.Game.Tests.PlayerForms;

public class PlayerFormsTests
{
    /// <summary>
    /// Creates the player, and on request its shooter, inside one building scope, and fetches the
    /// script after that scope has closed. Without equip no shooter content is added, which is
    /// enough for the tests that never fire.
    /// </summary>
    static PlayerScript Build(CharacterTypes form = CharacterTypes.Stickman, bool equip = false)
    {
        SceneObject p;
        using (Scene.Building())
        {
            p = PlayerTemplate.Create(Vector3.Zero, form);
            if (equip) ShooterContent.Equip(p);
        }
        return p.GetComponent<PlayerScript>()!;
    }

    /// <summary>A 200-unit straight path along +x with a jump from x 20 to 50 and a walk-and-shoot section from x 80 to 100; the planner hands it over.</summary>
    static (PlayerScript player, SplineCompScript comp) Course(HeadlessHost host, SceneObject? confetti = null)
    {
        // The order matters to the caller: player, settings, path and manager must all exist
        // before the single step at the end, in which the player picks up the path and the
        // confetti is hidden.
        var player = Build();
        new SceneObject("HUD").AddComponent<SettingsScript>().confetti = confetti;
        var o = new SceneObject("Path");
        var path = o.AddComponent<SplinePath>();
        path.curveType = SplinePath.CurveType.Linear;
        path.SetPoints([Vector3.Zero, new Vector3(200f, 0f, 0f)]);
        var group = path.AddTriggerGroup("Triggers");
        var comp = o.AddComponent<SplineCompScript>();
        // Trigger positions are fractions of the 200-unit path, so 0.1 is x 20 and 0.25 is x 50.
        // The listeners call comp, which therefore has to be added to the path object first; true
        // opens a section and false closes it.
        group.AddTrigger("jump in", 0.1, SplineTrigger.Type.Forward).AddListener(() => comp.Trigger(true));
        group.AddTrigger("jump out", 0.25, SplineTrigger.Type.Forward).AddListener(() => comp.Trigger(false));
        group.AddTrigger("walk in", 0.4, SplineTrigger.Type.Forward).AddListener(() => comp.WalkAndShoot(true));
        group.AddTrigger("walk out", 0.5, SplineTrigger.Type.Forward).AddListener(() => comp.WalkAndShoot(false));
        // Despite its name, splineComp takes the SplinePath, not the SplineCompScript that sits on
        // the same object.
        using (Scene.Building()) new SceneObject("GameManager").AddComponent<GameManager>().splineComp = path;
        host.Step();
        return (player, comp);
    }

    [Fact]
    public void The_template_holds_a_complete_record_for_every_form_with_only_the_current_one_shown()
    {
        var host = new HeadlessHost();
        var player = Build();
        host.Step();

        var capsule = player.GetComponent<CapsuleCollider>();
        Assert.Equal(3, player.characters.Count);
        // Add returns false for a model already in the set, so two forms sharing one model would
        // fail.
        var models = new HashSet<Transform>();
        for (int k = 0; k < 3; k++)
        {
            var c = player.characters[k];
            // A record's index equals its enum value; the other tests depend on this when they
            // take characters[(int)form], or characters[0] for the Stickman.
            Assert.Equal((CharacterTypes)k, c.type);
            Transform model = c.model!;
            Assert.True(models.Add(model));
            Assert.True(model.IsChildOf(player.modelHolder!));
            Transform[] parts = [c.anim!.transform, c.rightHand!, c.leftHand!, c.walkingRightHand!, c.walkingLeftHand!,
                c.normalFace!.transform, c.deadFace!.transform, c.rightShoulder_C!.transform, c.leftShoulder_C!.transform];
            Assert.All(parts, t => Assert.True(t.IsChildOf(model), $"{t.name} is not part of {model.name}"));
            Assert.NotSame(c.rightHand, c.leftHand);
            Assert.NotSame(c.rightShoulder_C, c.leftShoulder_C);
            // All three records point to the player's own capsule, whereas the eleven bodies below
            // belong to each form's model and stay kinematic until a death.
            Assert.Same(capsule, c.capsuleCollider);
            Assert.Equal(11, c.rbs.Length);
            Assert.All(c.rbs, rb => Assert.True(rb.isKinematic && rb.transform.IsChildOf(model) && rb.GetComponent<Collider>() != null));
            // what each form fires from its hands: guns for the Stickman, snakes and bones for the others
            if (c.type == CharacterTypes.Stickman) Assert.True(c.rightShoulder_C.weapon != null && c.leftShoulder_C.weapon != null);
            else Assert.True(c.rightShoulder_C.snake != null && c.leftShoulder_C.snake != null);

            // Build was called without a form, so the Stickman is current. The face checks read
            // activeSelf, which holds for the hidden forms too, as it ignores inactive parents.
            bool current = k == (int)CharacterTypes.Stickman;
            Assert.Equal(current, model.sceneObject.activeSelf);
            Assert.True(c.normalFace.activeSelf);
            Assert.False(c.deadFace.activeSelf);
        }
        var stickman = player.characters[0];
        Assert.Same(stickman.anim, player.anim);
        Assert.Same(stickman.model, player.model);
        Assert.True(player.anim!.enabled);
        Assert.Equal(3, player.shootPositions.Length);
        Assert.All(player.shootPositions, t => Assert.True(t.IsChildOf(stickman.model!)));
        // the model faces the run (+x) with its feet at the player's feet
        Assert.True(Vector3.Distance(player.model!.forward, Vector3.UnitX) < 1e-4f);
        Assert.Equal(0f, player.model.position.Y, 4);
    }

    /// <summary>
    /// Runs once per form: first that the shooter's references are the very objects of that form's
    /// record, then that raising the arm really moves that form's hand, so a reference to another
    /// form's bones would show up.
    /// </summary>
    [Theory]
    [InlineData(CharacterTypes.Stickman)]
    [InlineData(CharacterTypes.Medusa)]
    [InlineData(CharacterTypes.Skeleton)]
    public void The_shooter_takes_the_current_forms_hands_and_arms_and_those_arms_move_that_forms_bones(CharacterTypes form)
    {
        var host = new HeadlessHost();
        var player = Build(form, equip: true);
        var shooter = player.shooter!;
        var c = player.characters[(int)form];
        Assert.Equal(form, player.type);
        Assert.Same(c.anim, player.anim);
        Assert.True(c.model!.sceneObject.activeSelf);
        Assert.Equal(1, player.characters.Count(r => r.model!.sceneObject.activeSelf));
        Assert.Same(c.rightHand, shooter.rightHand);
        Assert.Same(c.leftHand, shooter.leftHand);
        Assert.Same(c.walkingRightHand, shooter.walkingRightHand);
        Assert.Same(c.walkingLeftHand, shooter.walkingLeftHand);
        Assert.Same(c.rightShoulder_C, shooter.rightShoulder_C);
        Assert.Same(c.leftShoulder_C, shooter.leftShoulder_C);
        Assert.Same(c.rightShoulder_C!.aimTarget, shooter.aimTarget);
        // the faces the shooter swaps at death are the Stickman's in every form
        Assert.Same(player.characters[0].normalFace, shooter.normalFace);
        Assert.Same(player.characters[0].deadFace, shooter.deadFace);

        host.Step();
        // Puts the game in its running state without calling SA.StartGame, as the arm is tested
        // with no path.
        SA.IsGame = true;
        var arm = c.rightShoulder_C;
        var ik = arm.weightController!;
        Vector3 shoulder = ik.root!.position;
        Vector3 target = shoulder + new Vector3(0.45f, 0f, 0f); // in front of the shoulder, within reach
        // This makes the later check meaningful: a hand that starts more than 0.3 away and ends
        // within 0.06 must have been moved by the arm.
        Assert.True(Vector3.Distance(c.rightHand!.position, target) > 0.3f, "the hand starts down at the side");
        arm.aimTarget!.position = target;
        arm.activateWeight = true;
        player.aiming = true; // the shooter lowers idle arms while the player is not aiming
        host.StepSeconds(0.2f);
        Assert.Equal(1f, ik.targetPositionWeight, 3);
        Assert.True(Vector3.Distance(c.rightHand.position, target) < 0.06f, $"the hand reached {c.rightHand.position}, not {target}");
        // The flag is static and would otherwise still be on after this test ends.
        SA.IsGame = false;
    }

    [Fact]
    public void The_current_forms_animator_runs_spins_in_the_jump_walks_and_shoots_and_reloads()
    {
        var host = new HeadlessHost();
        var (player, comp) = Course(host);
        var anim = player.characters[0].anim!;
        Assert.Equal(1f, anim.GetFloat(CharacterControllers.RunSpeed)); // speed 10
        SA.StartGame(true);
        host.StepSeconds(0.4f);
        Assert.Equal(CharacterControllers.RunState, anim.GetCurrentStateName());

        // The jump begins at x 20, about two seconds away at speed 10, so 600 steps (ten seconds
        // at 60 a second) leave ample room; running out makes StepUntil return false and fails the
        // assert.
        Assert.True(host.StepUntil(() => player.jumping, 600));
        host.StepSeconds(0.1f);
        Assert.Equal(CharacterControllers.TPoseState, anim.GetCurrentStateName());
        // the spin turns the figure about its hips: at some moment it is upside down, the hips still in place
        Transform hips = player.characters[0].anim!.transform.Find(CharacterRig.Hips)!, head = hips.FindDeep(CharacterRig.Head)!;
        bool upsideDown = false;
        float hipsDrift = 0f;
        // Samples every frame until the jump-out trigger clears the flag, keeping the largest
        // drift and remembering any upside-down moment, since a single reading could miss the half
        // turn.
        while (player.jumping)
        {
            host.Step();
            Vector3 pivot = player.transform.position + new Vector3(0f, PlayerTemplate.SpinPivotHeight, 0f);
            hipsDrift = MathF.Max(hipsDrift, Vector3.Distance(hips.position, pivot));
            // The margin of 0.3 asks for a head clearly below the hips, so a figure that merely
            // lies level does not count.
            if (head.position.Y < hips.position.Y - 0.3f) upsideDown = true;
        }
        Assert.True(upsideDown, "the jump never turned the figure over");
        Assert.InRange(hipsDrift, 0f, 0.3f);

        Assert.True(host.StepUntil(() => player.walkAndShoot, 60 * 10));
        host.StepSeconds(0.1f);
        Assert.Equal(CharacterControllers.TPoseRunState, anim.GetCurrentStateName());
        Assert.True(host.StepUntil(() => !player.walkAndShoot, 60 * 10));
        host.StepSeconds(0.4f);
        Assert.Equal(CharacterControllers.RunState, anim.GetCurrentStateName());

        // Called directly because the course has no reload trigger. The reload plays on a layer of
        // its own, so that layer's weight and state are read instead of the base state.
        comp.Reload(true);
        host.StepSeconds(0.2f);
        Assert.Equal(1f, anim.GetLayerWeight(CharacterControllers.ReloadLayer));
        Assert.Equal(CharacterControllers.ReloadState, anim.GetCurrentStateName(CharacterControllers.ReloadLayer));
    }

    /// <summary>An enemy projectile at <paramref name="at"/> facing <paramref name="forward"/>: a trigger on the enemy projectiles' layer.</summary>
    static SceneObject EnemyShot(Vector3 at, Vector3 forward)
    {
        var o = new SceneObject("Enemy Shot") { tag = "EnemyProjectile", layer = Layers.Add(PlayerTemplate.EnemyProjectileLayer) };
        o.transform.position = at;
        o.transform.rotation = MathX.LookRotation(forward);
        // A kinematic body without gravity hangs where it is placed, so the hit depends on the
        // player's position alone and not on any flight.
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var s = o.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = 0.1f;
        return o;
    }

    /// <summary>
    /// Kills a running player with a shot of known facing, then compares the ragdoll's total
    /// momentum with the expected impulse. Each facing has length 1, so 500 is the full size of the
    /// push before its z part is dropped.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]       // a projectile flying along +x faces back toward its gun (−x): the push is +x, away from the shooter
    [InlineData(0.6f, 0f, 0.8f)]    // the z part of the hit is dropped: the push stays in the play plane
    [InlineData(-0.6f, -0.8f, 0f)]
    public void A_hit_turns_the_current_form_into_a_ragdoll_pushed_by_minus_500_times_the_hit_direction(float fx, float fy, float fz)
    {
        var host = new HeadlessHost();
        var (player, _) = Course(host);
        SA.StartGame(true);
        host.StepSeconds(0.5f);
        var stickman = player.characters[0];

        Vector3 forward = new(fx, fy, fz);
        // Placed on one of the player's own shoot positions, read after the run has begun, so the
        // two overlap in the very next step.
        var shot = EnemyShot(player.shootPositions[0].position, forward);
        host.Step();
        Assert.True(player.isDead);
        Assert.False(shot.activeSelf);
        Assert.True(stickman.deadFace!.activeSelf);
        Assert.False(stickman.normalFace!.activeSelf);
        Assert.Equal(0f, stickman.rightShoulder_C!.weightController!.targetPositionWeight);

        // The death flag is set at once, but the bodies may be released some frames later, hence a
        // wait of up to ten steps.
        Assert.True(host.StepUntil(() => !stickman.rbs[0].isKinematic, 10));
        Assert.All(stickman.rbs, rb => Assert.False(rb.isKinematic));
        Assert.False(stickman.anim!.enabled);
        // Skipping index 0 leaves the two hidden forms, whose bodies must not be released along
        // with the Stickman's.
        Assert.All(player.characters.Skip(1).SelectMany(c => c.rbs), rb => Assert.True(rb.isKinematic));

        // every body got the same force for one reference step: the joints only pass it between the bodies
        host.Step();
        // Facing (-1, 0, 0) gives a push of (500, 0, 0), (0.6, 0, 0.8) gives (-300, 0, 0), and
        // (-0.6, -0.8, 0) gives (300, 400, 0).
        Vector3 push = new Vector3(fx, fy, 0f) * -500f;
        Vector3 momentum = Vector3.Zero;
        float mass = 0f;
        foreach (var rb in stickman.rbs) { momentum += rb.velocity * rb.mass; mass += rb.mass; }
        // Forces between jointed bodies cancel in the sum, leaving eleven pushes over
        // forceTimeStep plus gravity over one frame of 1/60 s. The tolerance is 8% of the push
        // impulse: for a push of 300 that is 0.08 * 3300 = 264 times forceTimeStep.
        Vector3 expected = push * (stickman.rbs.Length * Physics.forceTimeStep) + Physics.gravity * (mass / 60f);
        Assert.True(Vector3.Distance(momentum, expected) < 0.08f * push.Length() * stickman.rbs.Length * Physics.forceTimeStep,
            $"momentum {momentum}, expected about {expected}");

        // the ragdoll flies off the way it was pushed, and the player's own body is stopped 2 s later
        Vector3 hips0 = stickman.rbs[0].position;
        host.StepSeconds(0.3f);
        // Only the horizontal direction is compared, because gravity alters the height; a push of
        // (300, 400, 0) is judged along +x.
        Assert.True(Vector3.Dot(stickman.rbs[0].position - hips0, Vector3.Normalize(push with { Y = 0f })) > 0.3f);
        Assert.True(player.stopRigid);
        host.StepSeconds(2f);
        Assert.False(player.stopRigid);
    }

    [Fact]
    public void The_finish_shows_the_confetti_and_the_form_runs_on_along_x()
    {
        var host = new HeadlessHost();
        var confetti = new SceneObject("Confetti");
        var (player, _) = Course(host, confetti);
        Assert.False(confetti.activeSelf); // hidden once the player has read the path

        var finish = new SceneObject("Finish") { tag = "Finishline" };
        // The box is 0.5 deep, so its near face is at x 11.75, well before the jump at x 20.
        finish.transform.position = new Vector3(12f, 1f, 0f);
        var box = finish.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.5f, 4f, 4f);
        SA.StartGame(true);
        Assert.True(host.StepUntil(() => player.didLevelEnd, 300));
        Assert.False(player.isDead);
        Assert.True(confetti.activeSelf);
        Assert.True(player.autoRun);

        float x0 = player.transform.position.X;
        // One second at speed 10 carries the player from about x 12 to about x 22, past the
        // jump-in mark, and the Run state is still expected there.
        host.StepSeconds(1f);
        Assert.Equal(10f, player.transform.position.X - x0, 1);
        var anim = player.characters[0].anim!;
        Assert.True(anim.enabled);
        Assert.Equal(CharacterControllers.RunState, anim.GetCurrentStateName());
        // Unlike a death, the finish leaves the animator on and the bodies kinematic, so the
        // figure stays animated.
        Assert.All(player.characters[0].rbs, rb => Assert.True(rb.isKinematic));
    }
}
