/*
 * Checks what CharacterBuilder assembles: the wiring of the player and enemy forms, the animator
 * controllers and clips they run on, and how a built rig behaves once frames are stepped. Each
 * test creates a HeadlessHost before any scene object. The structural tests then build forms under
 * a holder and compare references in the returned parts, with BonesFoundByName covering the
 * skeleton. The behaviour tests step the host once so that the animator settles, set parameters or
 * move a target, step again and read the state or pose. One test reads the controllers and clips
 * without building a form.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;
using static QuarterTime.Game.Content.Characters.CharacterControllers;

namespace QuarterTime.Game.Tests.Characters;

public class CharacterBuilderTests
{
    /// <summary>
    /// Ties the two ways of reaching a bone together: the field in Bones and a deep search of the
    /// model by rig name must give the same Transform instance. A field wired to the wrong bone, or
    /// a bone renamed on one side only, fails here.
    /// </summary>
    static void BonesFoundByName(Transform model, Bones b)
    {
        var byField = new Dictionary<string, Transform>
        {
            [CharacterRig.Hips] = b.hips, [CharacterRig.Spine] = b.spine, [CharacterRig.Chest] = b.chest,
            [CharacterRig.Neck] = b.neck, [CharacterRig.Head] = b.head,
            [CharacterRig.UpperArmR] = b.upperArmR, [CharacterRig.LowerArmR] = b.lowerArmR, [CharacterRig.HandR] = b.handR,
            [CharacterRig.UpperArmL] = b.upperArmL, [CharacterRig.LowerArmL] = b.lowerArmL, [CharacterRig.HandL] = b.handL,
            [CharacterRig.UpperLegR] = b.upperLegR, [CharacterRig.LowerLegR] = b.lowerLegR, [CharacterRig.FootR] = b.footR,
            [CharacterRig.UpperLegL] = b.upperLegL, [CharacterRig.LowerLegL] = b.lowerLegL, [CharacterRig.FootL] = b.footL,
        };
        // The indexer initialiser overwrites on a repeated key, so two rig names with the same
        // text would shrink the 17 entries without an error. Comparing the count catches that, and
        // also a bone added to AllBones without a field here.
        Assert.Equal(CharacterRig.AllBones.Length, byField.Count);
        // A name in AllBones that the dictionary lacks throws KeyNotFoundException instead of
        // failing an assertion.
        foreach (var name in CharacterRig.AllBones) Assert.Same(byField[name], model.FindDeep(name));
    }

    [Theory]
    [InlineData(CharacterTypes.Stickman)]
    [InlineData(CharacterTypes.Medusa)]
    [InlineData(CharacterTypes.Skeleton)]
    public void A_player_form_has_every_part_its_record_needs(CharacterTypes form)
    {
        // Created only for the effect of its constructor. No frame is stepped in this test, so
        // every check sees the form exactly as the builder left it.
        new HeadlessHost();
        var holder = new SceneObject("Holder");
        var p = CharacterBuilder.BuildPlayerForm(form, holder.transform);
        BonesFoundByName(p.model, p.bones);
        Assert.Same(holder.transform, p.model.parent);

        // about 1.8 tall, soles on the ground
        var renderers = p.model.sceneObject.GetComponentsInChildren<MeshRenderer>();
        // Seeded with the opposite extremes so that the first renderer replaces both. A model
        // without renderers leaves them in place and fails the range checks.
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var r in renderers) { top = MathF.Max(top, r.bounds.max.Y); bottom = MathF.Min(bottom, r.bounds.min.Y); }
        Assert.InRange(bottom, -0.02f, 0.02f);
        // Medusa may reach 2.1 where the other forms must stop at 1.85; the lower limit is the
        // same for all three.
        Assert.InRange(top, 1.75f, form == CharacterTypes.Medusa ? 2.1f : 1.85f);

        // The record is compared by reference with the parts, so it has to point at the objects in
        // the scene and not at equal copies.
        var c = p.ToCharacters();
        Assert.Equal(form, c.type);
        Assert.Same(p.anim, c.anim);
        Assert.Same(CharacterControllers.Player, p.anim.runtimeAnimatorController);
        Assert.Same(p.bones.handR, c.rightHand);
        Assert.Same(p.bones.handL, c.leftHand);
        Assert.True(c.walkingRightHand!.IsChildOf(p.bones.handR));
        Assert.True(c.walkingLeftHand!.IsChildOf(p.bones.handL));
        Assert.True(c.normalFace!.activeSelf);
        Assert.False(c.deadFace!.activeSelf);
        Assert.True(c.normalFace.transform.IsChildOf(p.head));
        Assert.Equal(3, p.shootPositions.Length);
        Assert.NotNull(p.animationEvents);
        Assert.Same(p.model.sceneObject, p.animationEvents.sceneObject);

        // The flag picks the side in the bone accessors, so a left arm wired to right-hand bones
        // fails even though both arms run through the same checks.
        foreach (var (arm, right) in new[] { (c.rightShoulder_C!, true), (c.leftShoulder_C!, false) })
        {
            var ik = arm.weightController!;
            Assert.Same(arm.GetComponent<TwoBoneIKConstraint>(), ik);
            Assert.Same(p.bones.UpperArm(right), ik.root);
            Assert.Same(p.bones.LowerArm(right), ik.mid);
            Assert.Same(p.bones.Hand(right), ik.tip);
            Assert.Same(arm.aimTarget, ik.target);
            // The arm constraint starts at zero weight, which leaves the arm to the animation
            // until something raises it.
            Assert.Equal(0f, ik.targetPositionWeight);
            Assert.Same(p.head, arm.headWeightController!.constrainedObject);
            // One aim target feeds both the arm and the head constraint, so moving that single
            // transform steers the two together.
            Assert.Same(arm.aimTarget, arm.headWeightController.sourceObjects[0].transform);
            Assert.Same(p.rig, arm.GetComponentInParent<Rig>());
            // Stickman holds a weapon in each hand and has no snake; Medusa and Skeleton are the
            // reverse. Code that uses an arm must therefore expect either reference to be null.
            if (form == CharacterTypes.Stickman)
            {
                Assert.NotNull(arm.weapon);
                Assert.True(arm.weapon!.transform.IsChildOf(p.bones.Hand(right)));
                Assert.NotNull(arm.weapon.recoilPos);
                Assert.Null(arm.snake);
            }
            else
            {
                Assert.Null(arm.weapon);
                Assert.True(arm.snake!.transform.IsChildOf(p.bones.Hand(right)));
            }
        }

        // There are fewer bodies than the 17 bones, so not every bone has one of its own. The hips
        // come first in the array, and that order is part of what is checked.
        Assert.Equal(11, c.rbs.Length);
        Assert.Same(p.bones.hips, c.rbs[0].transform);
        // Bodies start kinematic so that they follow the animated bones; physics takes over only
        // when this is switched off.
        Assert.All(c.rbs, rb => Assert.True(rb.isKinematic));
        Assert.All(c.rbs, rb => Assert.NotNull(rb.GetComponent<Collider>()));
        Assert.Equal(11, p.ragdoll.bones.Count);
    }

    [Fact]
    public void The_enemy_forms_have_their_parts_and_the_stone_form_two_break_apart_variants()
    {
        new HeadlessHost();
        // All three forms are built under one parent, so they exist side by side and must not
        // depend on being the only model there.
        var enemy = new SceneObject("Enemy");
        var n = CharacterBuilder.BuildEnemyForm(EnemyTypes.Normal, enemy.transform);
        var s = CharacterBuilder.BuildEnemyForm(EnemyTypes.Stone, enemy.transform);
        var k = CharacterBuilder.BuildEnemyForm(EnemyTypes.Skeleton, enemy.transform);

        BonesFoundByName(n.model, n.bones!);
        Assert.Same(CharacterControllers.Enemy(EnemyTypes.Normal), n.anim.runtimeAnimatorController);
        // Clip events go to the enemy's root object and not to the model, so a script that handles
        // them has to sit on the root.
        Assert.Same(enemy, n.anim.eventReceiver);
        Assert.Same(n.bones!.hips, n.hips);
        Assert.True(n.weapon!.transform.IsChildOf(n.bones.handR));
        Assert.True(n.shootPos!.IsChildOf(n.weapon.transform));
        // The holder is present from the start but scaled to nothing, so it stays unseen until
        // something scales it up.
        Assert.Equal(Vector3.Zero, n.exclamationMarkHolder!.transform.localScale);
        Assert.True(n.exclamationMarkHolder.transform.position.Y > CharacterRig.Height);
        Assert.False(n.deadFace!.activeSelf);
        Assert.True(n.normalFace!.activeSelf);
        // Sharing a parent puts the target and its start position in the same local space, so
        // their local positions can be exchanged directly.
        Assert.Same(n.headAimTarget!.parent, n.headStartPos!.parent);
        Assert.Same(n.bones.head, n.headAim!.constrainedObject);
        Assert.Same(n.headAimTarget, n.headAim.sourceObjects[0].transform);
        Assert.Same(n.rig, n.headAim.GetComponentInParent<Rig>());
        Assert.Equal(11, n.rbs.Length);
        Assert.Same(n.bones.head.GetComponent<Rigidbody>(), n.headBody);
        Assert.All(n.rbs, rb => Assert.True(rb.isKinematic));
        // the grey-out recolours the body through one renderer's own material, which every body piece shares
        Assert.Same(n.bodyRenderer!.material, n.bones.upperLegL.Find("Upper Leg")!.GetComponent<MeshRenderer>()!.material);

        Assert.Same(CharacterControllers.Enemy(EnemyTypes.Stone), s.anim.runtimeAnimatorController);
        Assert.NotNull(s.hips);
        // Both break-apart variants are built in advance and left inactive, so the intact stone
        // model is what shows at first.
        Assert.False(s.firstPart!.activeSelf);
        Assert.False(s.secondPart!.activeSelf);
        Assert.True(s.rbsFirst.Length >= 10);
        Assert.True(s.rbsSecond.Length > s.rbsFirst.Length);
        // Each piece must lie under its own variant, so activating one variant brings in its
        // pieces and none of the other's.
        Assert.All(s.rbsFirst, rb => Assert.True(rb.isKinematic && rb.transform.IsChildOf(s.firstPart.transform)));
        Assert.All(s.rbsSecond, rb => Assert.True(rb.isKinematic && rb.transform.IsChildOf(s.secondPart.transform)));

        BonesFoundByName(k.model, k.bones!);
        Assert.Same(CharacterControllers.Enemy(EnemyTypes.Skeleton), k.anim.runtimeAnimatorController);
        Assert.Same(k.bones!.hips, k.hips);
    }

    [Fact]
    public void The_controllers_offer_every_parameter_the_game_sets_and_the_clips_call_the_game_back()
    {
        new HeadlessHost();
        string[] player = [Running, RunSpeed, TPose, TPoseRun, Climbing, Reload];
        foreach (var name in player) Assert.Contains(CharacterControllers.Player.parameters, q => q.name == name);
        // Ties the layer constant to the layer's name, so inserting or reordering layers without
        // updating the constant fails here.
        Assert.Equal("Reload", CharacterControllers.Player.layers[ReloadLayer].name);
        // With a default weight of zero the reload layer does not affect the pose until a caller
        // raises its weight.
        Assert.Equal(0f, CharacterControllers.Player.layers[ReloadLayer].defaultWeight);
        Assert.Equal(4, CharacterControllers.Player.layers.Count);
        // Every form must offer all five parameters, including those named after another form, so
        // a caller can set any of them without first asking which form it drives.
        foreach (var form in new[] { EnemyTypes.Normal, EnemyTypes.Stone, EnemyTypes.Skeleton })
            foreach (var name in new[] { Aim, AimDown, Die, Stone, Skeleton })
                Assert.Contains(CharacterControllers.Enemy(form).parameters, q => q.name == name);

        var run = CharacterClips.Get(CharacterClips.Run);
        Assert.True(run.isLooping);
        // The events carry method names as text. Using nameof makes a renamed method fail this
        // check instead of leaving the clip calling a name that no longer exists.
        Assert.Contains(run.events, e => e.functionName == nameof(AnimationEventScript.PlayRightFS));
        Assert.Contains(run.events, e => e.functionName == nameof(AnimationEventScript.PlayLeftFS));
        foreach (var aim in new[] { CharacterClips.Aim, CharacterClips.AimDown })
            Assert.Single(CharacterClips.Get(aim).events, e => e.functionName == "EnableShoot");
    }

    [Theory]
    [InlineData(Running, RunState)]
    [InlineData(TPose, TPoseState)]
    [InlineData(TPoseRun, TPoseRunState)]
    [InlineData(Climbing, ClimbingState)]
    public void Each_player_pose_flag_leads_to_its_state_and_back_to_the_run(string flag, string state)
    {
        var host = new HeadlessHost();
        var p = CharacterBuilder.BuildPlayerForm(CharacterTypes.Stickman, new SceneObject("Holder").transform);
        // The first step lets the animator enter its default state, which the next assertion
        // expects to be idle.
        host.Step();
        Assert.Equal(IdleState, p.anim.GetCurrentStateName());
        p.anim.SetBool(Running, true);
        p.anim.SetBool(flag, true);
        // The frame count has to outlast the transition; a slower blend in the controller would
        // need more steps here.
        host.Step(20);
        Assert.Equal(state, p.anim.GetCurrentStateName());
        // For the Running row this sets the flag to true again, so the state stays in the run. For
        // the other rows it clears the pose flag while Running is still set, which must lead back
        // to the run and not to idle.
        p.anim.SetBool(flag, flag == Running);
        host.Step(20);
        Assert.Equal(RunState, p.anim.GetCurrentStateName());
        p.anim.SetBool(Running, false);
        host.Step(20);
        Assert.Equal(IdleState, p.anim.GetCurrentStateName());
    }

    [Fact]
    public void The_reload_trigger_plays_the_reload_on_layer_2_once()
    {
        var host = new HeadlessHost();
        var p = CharacterBuilder.BuildPlayerForm(CharacterTypes.Stickman, new SceneObject("Holder").transform);
        host.Step();
        var forearm = p.bones.lowerArmR;
        Quaternion before = forearm.localRotation;
        // The layer weighs nothing by default, so without this line the state would still change
        // but the forearm would not turn.
        p.anim.SetLayerWeight(ReloadLayer, 1f);
        p.anim.SetTrigger(Reload);
        host.Step(30);
        Assert.Equal(ReloadState, p.anim.GetCurrentStateName(ReloadLayer));
        // Comparing with the rotation taken before the trigger shows that the reload really moves
        // the arm, beyond the state merely having the right name.
        Assert.True(MathX.Angle(before, forearm.localRotation) > 20f);
        // Nothing resets the trigger here, so finding the empty state a second later shows that
        // the trigger was used up and the clip does not repeat.
        host.StepSeconds(1f);
        Assert.Equal(EmptyState, p.anim.GetCurrentStateName(ReloadLayer));
    }

    /// <summary>
    /// Sits on the enemy root, where the clip events arrive. The method is found by the name in the
    /// event, so it must stay EnableShoot.
    /// </summary>
    sealed class ShotCounter : Component
    {
        public int shots;
        public void EnableShoot() => shots++;
    }

    [Theory]
    [InlineData(Aim)]
    [InlineData(AimDown)]
    public void An_enemy_that_aims_fires_once_when_the_gun_is_up(string flag)
    {
        var host = new HeadlessHost();
        var enemy = new SceneObject("Enemy");
        var counter = enemy.AddComponent<ShotCounter>();
        var n = CharacterBuilder.BuildEnemyForm(EnemyTypes.Normal, enemy.transform);
        host.Step();
        n.anim.SetBool(flag, true);
        // With the shot at time T, the checks fall at T - 0.1 s with no shot, T + 0.2 s with one,
        // and T + 2.2 s with still one, so holding the aim must not fire again.
        host.StepSeconds(CharacterClips.EnemyShootTime - 0.1f);
        Assert.Equal(0, counter.shots);
        host.StepSeconds(0.3f);
        Assert.Equal(1, counter.shots);
        host.StepSeconds(2f);
        Assert.Equal(1, counter.shots);
        // the gun points ahead at eye level, or down ahead at a target below
        Vector3 barrel = n.weapon!.transform.forward;
        Assert.True(barrel.Z > 0.5f, $"barrel along {barrel}");
        // The direction has unit length, so 0.15 is about 9 degrees off level, and -0.4 to -0.85
        // is about 24 to 58 degrees below it.
        if (flag == Aim) Assert.InRange(barrel.Y, -0.15f, 0.15f);
        else Assert.InRange(barrel.Y, -0.85f, -0.4f);
    }

    [Fact]
    public void The_head_aim_target_turns_the_enemys_head_toward_where_its_owner_puts_it()
    {
        // an enemy turned to face the camera and a little toward the player (yaw -150); the player lies along -x
        var host = new HeadlessHost();
        var enemy = new SceneObject("Enemy");
        enemy.transform.rotation = MathX.Euler(0f, -150f, 0f);
        var n = CharacterBuilder.BuildEnemyForm(EnemyTypes.Normal, enemy.transform);
        host.Step();
        Vector3 p = enemy.transform.InverseTransformPoint(new Vector3(-10f, 1.6f, 0f));
        // At yaw -150 the player's point has a local x of about 8.66, which is clamped to 1.25,
        // and the target goes to (1.25, 0, -1.25). A negative x would keep z at zero.
        float x = MathX.Clamp(p.X, -1.25f, 1.25f);
        n.headAimTarget!.localPosition = new Vector3(x, 0f, x < 0f ? 0f : -x);
        host.Step();
        Vector3 look = n.bones!.head.forward;
        // The body itself faces along an x of sin(-150°) = -0.5, so a head left in line with the
        // body would fail; -0.8 demands a real turn.
        Assert.True(look.X < -0.8f, $"the head looks along {look}, not toward the player");
    }
}
