using System.Numerics;
using QuarterTime.Engine;
using static QuarterTime.Game.Content.Characters.CharacterRig;

namespace QuarterTime.Game.Content.Characters;

/// <summary>Everything a player form's record needs, as built by <see cref="CharacterBuilder.BuildPlayerForm"/>.</summary>
public sealed class PlayerFormParts
{
    public CharacterTypes type;
    /// <summary>The form's model root (carries the animator, rig builder, ragdoll and footstep events).</summary>
    public Transform model = null!;
    public Animator anim = null!;
    public Bones bones = null!;
    public Transform hips = null!, head = null!;
    /// <summary>Shot origins while standing or jumping (the hand bones).</summary>
    public Transform rightHand = null!, leftHand = null!;
    /// <summary>Shot origins in walk-and-shoot sections (markers on the hands).</summary>
    public Transform walkingRightHand = null!, walkingLeftHand = null!;
    public SceneObject normalFace = null!, deadFace = null!;
    /// <summary>The arm controllers, each on its IK element with its two-bone IK and head aim constraint.</summary>
    public HandWeightScript rightShoulder_C = null!, leftShoulder_C = null!;
    public Rig rig = null!;
    /// <summary>The ragdoll bodies (kinematic while animated), hips first.</summary>
    public Rigidbody[] rbs = Array.Empty<Rigidbody>();
    public Collider[] boneColliders = Array.Empty<Collider>();
    public Ragdoll ragdoll = null!;
    public AnimationEventScript animationEvents = null!;
    /// <summary>The Stickman's guns (null in the other forms).</summary>
    public WeaponScript? rightGun, leftGun;
    /// <summary>The held snakes (Medusa) or bones (Skeleton); null for the Stickman.</summary>
    public SceneObject? rightSnake, leftSnake;
    /// <summary>Points on the body enemies may shoot at: chest, belly, head.</summary>
    public Transform[] shootPositions = Array.Empty<Transform>();

    /// <summary>The runner's record of this form.</summary>
    public PlayerScript.Characters ToCharacters(CapsuleCollider? capsuleCollider = null) => new()
    {
        type = type,
        anim = anim,
        model = model,
        rightHand = rightHand,
        leftHand = leftHand,
        walkingRightHand = walkingRightHand,
        walkingLeftHand = walkingLeftHand,
        normalFace = normalFace,
        deadFace = deadFace,
        capsuleCollider = capsuleCollider,
        rightShoulder_C = rightShoulder_C,
        leftShoulder_C = leftShoulder_C,
        rbs = rbs,
    };
}

/// <summary>Everything an enemy form's record and the enemy need, as built by <see cref="CharacterBuilder.BuildEnemyForm"/>.</summary>
public sealed class EnemyFormParts
{
    public EnemyTypes type;
    public Transform model = null!;
    public Animator anim = null!;
    /// <summary>The hips bone (the stone form has a marker at hip height instead).</summary>
    public Transform hips = null!;
    /// <summary>The bones (null for the stone form, which is made of loose pieces).</summary>
    public Bones? bones;

    // normal form
    /// <summary>The IK rig whose aim constraint turns the head toward <see cref="headAimTarget"/>.</summary>
    public Rig? rig;
    public MultiAimConstraint? headAim;
    /// <summary>
    /// The head's aim target, under a pivot two units in front of the head (axes as the model's), so that local
    /// offsets of about a unit sideways and half a unit up or down turn the head toward the player.
    /// </summary>
    public Transform? headAimTarget;
    /// <summary>Siblings of <see cref="headAimTarget"/>: the boss's reference point and a spare.</summary>
    public Transform? headStartPos, headEndPos;
    public WeaponScript? weapon;
    /// <summary>The muzzle: where the enemy's projectile starts.</summary>
    public Transform? shootPos;
    /// <summary>The "!" over the head, at zero scale.</summary>
    public SceneObject? exclamationMarkHolder;
    public SceneObject? normalFace, deadFace;
    /// <summary>The ragdoll bone bodies (kinematic while animated), hips first; each bone has a collider.</summary>
    public Rigidbody[] rbs = Array.Empty<Rigidbody>();
    /// <summary>The head bone's body (the bone that takes headshots).</summary>
    public Rigidbody? headBody;
    public Collider[] boneColliders = Array.Empty<Collider>();
    public Ragdoll? ragdoll;
    /// <summary>A body renderer; its <c>material</c> is shared by every body piece of this enemy, so recolouring it greys the whole body.</summary>
    public MeshRenderer? bodyRenderer;

    // stone form
    /// <summary>First and second break-apart variants (hidden), their pieces kinematic until released.</summary>
    public SceneObject? firstPart, secondPart;
    public Rigidbody[] rbsFirst = Array.Empty<Rigidbody>(), rbsSecond = Array.Empty<Rigidbody>();
}

/// <summary>
/// Builds the characters: the three player forms (Stickman, Medusa, Skeleton) and the three enemy forms (normal,
/// stone, skeleton), each as a model root under a given parent with its bones, look, animator, IK and ragdoll.
/// Models face their local +z (turn the holder to face the run). Every model is built active; hide the forms
/// that are not current. Works inside or outside a scene build scope.
/// </summary>
public static class CharacterBuilder
{
    public static string FormName(CharacterTypes form) => form.ToString();
    public static string FormName(EnemyTypes form) => "Enemy " + form;

    // ------------------------------------------------------------------ player forms

    /// <summary>Builds a player form under <paramref name="parent"/> (local origin, facing the parent's +z).</summary>
    public static PlayerFormParts BuildPlayerForm(CharacterTypes form, Transform parent)
    {
        var root = new SceneObject(FormName(form), parent);
        var parts = new PlayerFormParts { type = form, model = root.transform };
        var b = CharacterRig.Build(root.transform);
        parts.bones = b;
        parts.hips = b.hips;
        parts.head = b.head;

        Palette p;
        switch (form)
        {
            case CharacterTypes.Medusa:
                p = Palette.Medusa();
                CharacterLooks.StickBody(b, p);
                CharacterLooks.SnakeHair(b.head, p);
                (parts.normalFace, parts.deadFace) = CharacterLooks.Faces(b.head, p, brows: true);
                parts.rightSnake = CharacterLooks.HeldSnake(b.handR, p);
                parts.leftSnake = CharacterLooks.HeldSnake(b.handL, p);
                break;
            case CharacterTypes.Skeleton:
                p = Palette.Skeleton(enemy: false);
                CharacterLooks.SkeletonBody(b, p);
                (parts.normalFace, parts.deadFace) = CharacterLooks.SkullFaces(b.head, p);
                parts.rightSnake = CharacterLooks.HeldBone(b.handR, p);
                parts.leftSnake = CharacterLooks.HeldBone(b.handL, p);
                break;
            default:
                p = Palette.Stickman();
                CharacterLooks.StickBody(b, p);
                (parts.normalFace, parts.deadFace) = CharacterLooks.Faces(b.head, p);
                parts.rightGun = CharacterLooks.Gun(b.handR, p).gun;
                parts.leftGun = CharacterLooks.Gun(b.handL, p).gun;
                break;
        }

        parts.rightHand = b.handR;
        parts.leftHand = b.handL;
        parts.walkingRightHand = Marker("Right Walking Hand", b.handR, new Vector3(0f, -0.06f, 0.02f));
        parts.walkingLeftHand = Marker("Left Walking Hand", b.handL, new Vector3(0f, -0.06f, 0.02f));
        parts.shootPositions =
        [
            Marker("Shoot Position Chest", b.chest, new Vector3(0f, 0.06f, 0f)),
            Marker("Shoot Position Belly", b.spine, Vector3.Zero),
            Marker("Shoot Position Head", b.head, new Vector3(0f, HeadCentre, 0f)),
        ];

        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = CharacterControllers.Player;
        parts.anim = anim;
        root.AddComponent<RigBuilder>();
        parts.animationEvents = root.AddComponent<AnimationEventScript>();

        var rigObj = new SceneObject("Rig", root.transform);
        parts.rig = rigObj.AddComponent<Rig>();
        parts.rightShoulder_C = Arm(true, rigObj.transform, b, parts.rightGun, parts.rightSnake);
        parts.leftShoulder_C = Arm(false, rigObj.transform, b, parts.leftGun, parts.leftSnake);

        (parts.rbs, parts.boneColliders, parts.ragdoll) = Ragdoll(root, anim, b);
        IgnoreAncestorColliders(parts.boneColliders, parent);
        return parts;
    }

    /// <summary>
    /// Builds all three player forms under <paramref name="parent"/>, ordered by <see cref="CharacterTypes"/> value
    /// (the order the runner's records need), with only <paramref name="current"/>'s model shown.
    /// </summary>
    public static PlayerFormParts[] BuildPlayerForms(Transform parent, CharacterTypes current = CharacterTypes.Stickman)
    {
        var forms = new PlayerFormParts[3];
        for (int i = 0; i < forms.Length; i++)
        {
            forms[i] = BuildPlayerForm((CharacterTypes)i, parent);
            forms[i].model.sceneObject.SetActive((CharacterTypes)i == current);
        }
        // one form's bodies never push another's (a portal swaps them in place)
        for (int i = 0; i < forms.Length; i++)
            for (int j = i + 1; j < forms.Length; j++)
                IgnoreCollisionsWith(forms[i].boneColliders, forms[j].model.sceneObject);
        return forms;
    }

    /// <summary>One arm's IK element: the arm controller with its two-bone IK (weight 0), head aim (weight 0) and aim target.</summary>
    static HandWeightScript Arm(bool right, Transform rig, Bones b, WeaponScript? gun, SceneObject? snake)
    {
        string side = right ? "Right" : "Left";
        float sx = right ? 1f : -1f;
        var el = new SceneObject($"{side} Shoulder_C", rig);
        var aim = new SceneObject($"{side} Aim Target", el.transform);
        aim.transform.position = rig.parent!.TransformPoint(new Vector3(ShoulderWidth * sx, 1.38f, 1.6f));
        var hint = new SceneObject($"{side} Elbow Hint", b.chest);
        hint.transform.localPosition = new Vector3(0.5f * sx, -0.35f, -0.25f);

        var ik = el.AddComponent<TwoBoneIKConstraint>();
        ik.root = b.UpperArm(right);
        ik.mid = b.LowerArm(right);
        ik.tip = b.Hand(right);
        ik.target = aim.transform;
        ik.hint = hint.transform;
        ik.hintWeight = 1f;
        ik.targetRotationWeight = 0f;
        ik.targetPositionWeight = 0f;

        var head = el.AddComponent<MultiAimConstraint>();
        head.constrainedObject = b.head;
        head.AddSource(aim.transform);
        head.aimAxis = Vector3.UnitZ;
        head.upAxis = Vector3.UnitY;
        head.data.maxLimit = 75f;
        head.weight = 0f;

        var hw = el.AddComponent<HandWeightScript>();
        hw.aimTarget = aim.transform;
        hw.arm = b.UpperArm(right);
        hw.weightController = ik;
        hw.headWeightController = head;
        hw.weapon = gun;
        hw.snake = snake;
        return hw;
    }

    // ------------------------------------------------------------------ enemy forms

    /// <summary>
    /// Builds an enemy form under <paramref name="parent"/> (the enemy's own object: the form's animator sends its
    /// events, such as "EnableShoot", to the components of <paramref name="parent"/>'s object).
    /// </summary>
    public static EnemyFormParts BuildEnemyForm(EnemyTypes form, Transform parent)
    {
        var root = new SceneObject(FormName(form), parent);
        var parts = new EnemyFormParts { type = form, model = root.transform };
        switch (form)
        {
            case EnemyTypes.Stone:
                BuildStone(root, parts);
                break;
            case EnemyTypes.Skeleton:
            {
                var b = CharacterRig.Build(root.transform);
                parts.bones = b;
                parts.hips = b.hips;
                var p = Palette.Skeleton(enemy: true);
                parts.bodyRenderer = CharacterLooks.SkeletonBody(b, p);
                (parts.normalFace, parts.deadFace) = CharacterLooks.SkullFaces(b.head, p);
                parts.anim = Animate(root, parent, EnemyTypes.Skeleton);
                break;
            }
            default:
                BuildNormalEnemy(root, parent, parts);
                break;
        }
        return parts;
    }

    static Animator Animate(SceneObject root, Transform parent, EnemyTypes form)
    {
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = CharacterControllers.Enemy(form);
        anim.eventReceiver = parent.sceneObject;
        return anim;
    }

    static void BuildNormalEnemy(SceneObject root, Transform parent, EnemyFormParts parts)
    {
        var b = CharacterRig.Build(root.transform);
        parts.bones = b;
        parts.hips = b.hips;
        var p = Palette.Enemy();
        parts.bodyRenderer = CharacterLooks.StickBody(b, p);
        (parts.normalFace, parts.deadFace) = CharacterLooks.Faces(b.head, p, whites: true, brows: true);
        var (gun, muzzle) = CharacterLooks.Gun(b.handR, p);
        parts.weapon = gun;
        parts.shootPos = muzzle;
        parts.exclamationMarkHolder = CharacterLooks.ExclamationMark(root.transform, p);

        var pivot = new SceneObject("Head Aim Pivot", root.transform);
        pivot.transform.localPosition = new Vector3(0f, HipsPosition.Y + SpineLength + ChestLength + NeckLength + NeckToHead + HeadCentre, 2f);
        parts.headAimTarget = Marker("Head Aim Target", pivot.transform, Vector3.Zero);
        parts.headStartPos = Marker("Head Start Pos", pivot.transform, Vector3.Zero);
        parts.headEndPos = Marker("Head End Pos", pivot.transform, Vector3.Zero);

        var anim = Animate(root, parent, EnemyTypes.Normal);
        parts.anim = anim;
        root.AddComponent<RigBuilder>();
        var rigObj = new SceneObject("Rig", root.transform);
        parts.rig = rigObj.AddComponent<Rig>();
        var headAimObj = new SceneObject("Head Aim", rigObj.transform);
        var aim = headAimObj.AddComponent<MultiAimConstraint>();
        aim.constrainedObject = b.head;
        aim.AddSource(parts.headAimTarget);
        aim.aimAxis = Vector3.UnitZ;
        aim.upAxis = Vector3.UnitY;
        aim.data.maxLimit = 75f;
        parts.headAim = aim;

        (parts.rbs, parts.boneColliders, parts.ragdoll) = Ragdoll(root, anim, b);
        parts.headBody = b.head.GetComponent<Rigidbody>();
        IgnoreAncestorColliders(parts.boneColliders, parent);
    }

    // ------------------------------------------------------------------ stone

    /// <summary>One piece of the stone statue: a segment of the body in the statue's pose (model space).</summary>
    readonly record struct Segment(string name, Vector3 from, Vector3 to, float thick, int splits);

    /// <summary>The statue: the enemy in its aiming pose, gun arm out in front.</summary>
    static readonly Segment[] Statue =
    [
        new("Head", new(0f, 1.47f, 0f), new(0f, 1.8f, 0f), 0.32f, 2),
        new("Torso", new(0f, 0.9f, 0f), new(0f, 1.46f, 0f), 0.24f, 3),
        new("Gun Arm", new(0.19f, 1.38f, 0.02f), new(0.19f, 1.38f, 0.3f), 0.11f, 1),
        new("Gun Forearm", new(0.19f, 1.38f, 0.31f), new(0.19f, 1.38f, 0.58f), 0.1f, 1),
        new("Gun", new(0.19f, 1.41f, 0.6f), new(0.19f, 1.41f, 0.86f), 0.08f, 1),
        new("Other Arm", new(-0.19f, 1.38f, 0f), new(-0.17f, 1.12f, 0.12f), 0.11f, 1),
        new("Other Forearm", new(-0.17f, 1.1f, 0.13f), new(-0.1f, 0.98f, 0.36f), 0.1f, 1),
        new("Right Thigh", new(0.1f, 0.9f, 0f), new(0.1f, 0.49f, 0f), 0.13f, 2),
        new("Left Thigh", new(-0.1f, 0.9f, 0f), new(-0.1f, 0.49f, 0f), 0.13f, 2),
        new("Right Shin", new(0.1f, 0.48f, 0f), new(0.1f, 0.06f, 0f), 0.12f, 2),
        new("Left Shin", new(-0.1f, 0.48f, 0f), new(-0.1f, 0.06f, 0f), 0.12f, 2),
        new("Right Foot", new(0.1f, 0.035f, -0.04f), new(0.1f, 0.035f, 0.14f), 0.07f, 1),
        new("Left Foot", new(-0.1f, 0.035f, -0.04f), new(-0.1f, 0.035f, 0.14f), 0.07f, 1),
    ];

    static void BuildStone(SceneObject root, EnemyFormParts parts)
    {
        var p = Palette.Stone();
        parts.hips = Marker(CharacterRig.Hips, root.transform, HipsPosition);
        Material[] greys = [p.body, p.head, p.ends, p.eyes];
        parts.firstPart = StonePart("First Part", root.transform, greys, split: false, seed: 11, out parts.rbsFirst);
        parts.secondPart = StonePart("Second Part", root.transform, greys, split: true, seed: 23, out parts.rbsSecond);
        parts.bodyRenderer = parts.firstPart.GetComponentInChildren<MeshRenderer>(includeInactive: true);

        // dust that bursts from the statue as it turns to stone (inside the torso until the burst)
        var dust = new SceneObject("Stone Dust", root.transform);
        for (int i = 0; i < CharacterClips.DustPuffs.Length; i++)
        {
            var puff = Shapes.Sphere(CharacterClips.DustPuffs[i], dust.transform, new Vector3(0f, 1.1f, 0f), 0.16f + 0.04f * (i % 3), p.eyeWhites);
            puff.transform.localScale = new Vector3(0.18f + 0.05f * (i % 3));
        }
        parts.anim = Animate(root, root.transform.parent!, EnemyTypes.Stone);
    }

    /// <summary>One break-apart variant: the statue as loose kinematic pieces (each segment whole, or split in pieces).</summary>
    static SceneObject StonePart(string name, Transform root, Material[] greys, bool split, int seed, out Rigidbody[] bodies)
    {
        var part = new SceneObject(name, root);
        var list = new List<Rigidbody>();
        var rnd = new Random(seed);
        int n = 0;
        foreach (var s in Statue)
        {
            int pieces = split ? s.splits : 1;
            Vector3 d = s.to - s.from;
            for (int k = 0; k < pieces; k++)
            {
                Vector3 a = s.from + d * (k / (float)pieces), c = s.from + d * ((k + 1) / (float)pieces);
                float len = (c - a).Length();
                var chunk = new SceneObject($"{s.name} {k + 1}", part.transform);
                chunk.transform.localPosition = (a + c) * 0.5f;
                float twist = (float)(rnd.NextDouble() * 30.0 - 15.0);
                chunk.transform.localRotation = MathX.FromToRotation(Vector3.UnitY, Vector3.Normalize(d)) * MathX.Euler(0f, twist, 0f);
                // rough faces: a main block and a smaller knob sticking out of it
                Vector3 size = new(s.thick, len * 0.94f, s.thick * (0.85f + 0.15f * (float)rnd.NextDouble()));
                Shapes.Box("Rock", chunk.transform, Vector3.Zero, size, greys[n % greys.Length], shadow: true);
                Shapes.Box("Rock Knob", chunk.transform, new Vector3(s.thick * 0.25f, len * 0.1f, s.thick * 0.2f), size * 0.55f, greys[(n + 2) % greys.Length],
                    MathX.Euler((float)rnd.NextDouble() * 40f, (float)rnd.NextDouble() * 40f, 0f));
                var box = chunk.AddComponent<BoxCollider>();
                box.size = size;
                var rb = chunk.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                rb.mass = 0.6f + s.thick * len * 12f;
                rb.angularDrag = 0.5f;
                list.Add(rb);
                n++;
            }
        }
        bodies = list.ToArray();
        // pieces of the same statue may touch without pushing each other apart at the start
        var cols = part.GetComponentsInChildren<Collider>(includeInactive: true);
        IgnoreEachOther(cols);
        part.SetActive(false);
        return part;
    }

    // ------------------------------------------------------------------ ragdoll

    /// <summary>
    /// Rigid bodies (kinematic), colliders and joints on eleven bones: hips, spine (torso), head, upper and lower
    /// arms, upper and lower legs. The bodies of one character never collide with each other.
    /// </summary>
    static (Rigidbody[] bodies, Collider[] colliders, Ragdoll ragdoll) Ragdoll(SceneObject root, Animator anim, Bones b)
    {
        var bodies = new List<Rigidbody>();
        var cols = new List<Collider>();

        Rigidbody Body(Transform bone, float mass, Collider col, Rigidbody? parentBody, float swing, float twist, bool alongUp)
        {
            cols.Add(col);
            var rb = bone.sceneObject.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.mass = mass;
            rb.drag = 0.05f;
            rb.angularDrag = 0.6f;
            bodies.Add(rb);
            if (parentBody != null)
            {
                var j = bone.sceneObject.AddComponent<CharacterJoint>();
                j.connectedBody = parentBody;
                j.axis = alongUp ? Vector3.UnitY : -Vector3.UnitY;
                j.swingLimit = swing;
                j.lowTwistLimit = -twist;
                j.highTwistLimit = twist;
            }
            return rb;
        }

        static BoxCollider BoxOn(Transform t, Vector3 centre, Vector3 size)
        {
            var c = t.sceneObject.AddComponent<BoxCollider>();
            c.center = centre; c.size = size;
            return c;
        }
        static CapsuleCollider CapsuleOn(Transform t, float fromY, float toY, float radius)
        {
            var c = t.sceneObject.AddComponent<CapsuleCollider>();
            c.center = new Vector3(0f, (fromY + toY) * 0.5f, 0f);
            c.radius = radius;
            c.height = MathF.Abs(toY - fromY) + radius * 2f;
            c.direction = 1;
            return c;
        }
        static SphereCollider SphereOn(Transform t, Vector3 centre, float radius)
        {
            var c = t.sceneObject.AddComponent<SphereCollider>();
            c.center = centre; c.radius = radius;
            return c;
        }

        var hips = Body(b.hips, 4f, BoxOn(b.hips, new Vector3(0f, -0.03f, 0f), new Vector3(0.28f, 0.17f, 0.18f)), null, 0f, 0f, true);
        var spine = Body(b.spine, 4f, CapsuleOn(b.spine, -0.02f, ChestLength + NeckLength - 0.06f, 0.11f), hips, 30f, 20f, true);
        Body(b.head, 1.8f, SphereOn(b.head, new Vector3(0f, HeadCentre, 0f), HeadRadius), spine, 40f, 45f, true);
        for (int s = 0; s < 2; s++)
        {
            bool right = s == 0;
            var upperArm = Body(b.UpperArm(right), 1.4f, CapsuleOn(b.UpperArm(right), 0f, -UpperArmLength, 0.06f), spine, 120f, 70f, false);
            Body(b.LowerArm(right), 1.1f, CapsuleOn(b.LowerArm(right), 0f, -LowerArmLength - 0.06f, 0.055f), upperArm, 140f, 15f, false);
        }
        for (int s = 0; s < 2; s++)
        {
            bool right = s == 0;
            var upperLeg = Body(b.UpperLeg(right), 2.2f, CapsuleOn(b.UpperLeg(right), 0f, -UpperLegLength, 0.07f), hips, 85f, 25f, false);
            Body(b.LowerLeg(right), 1.7f, CapsuleOn(b.LowerLeg(right), 0f, -LowerLegLength - AnkleHeight + 0.065f, 0.065f), upperLeg, 140f, 15f, false);
        }

        var colArray = cols.ToArray();
        IgnoreEachOther(colArray);
        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.animator = anim;
        foreach (var rb in bodies) ragdoll.AddBone(rb.transform, rb);
        return (bodies.ToArray(), colArray, ragdoll);
    }

    /// <summary>Makes every pair of these colliders pass through each other.</summary>
    public static void IgnoreEachOther(Collider[] colliders)
    {
        for (int i = 0; i < colliders.Length; i++)
            for (int j = i + 1; j < colliders.Length; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j]);
    }

    /// <summary>Makes these colliders pass through every collider on <paramref name="other"/> and below it (the character's own capsule, its other forms).</summary>
    public static void IgnoreCollisionsWith(Collider[] colliders, SceneObject other)
    {
        foreach (var o in other.GetComponentsInChildren<Collider>(includeInactive: true))
            foreach (var c in colliders)
                if (o != c) Physics.IgnoreCollision(c, o);
    }

    /// <summary>The bodies of a character never push the colliders of the objects above it (the player's or enemy's own capsule).</summary>
    static void IgnoreAncestorColliders(Collider[] colliders, Transform parent)
    {
        for (var t = parent; t != null; t = t.parent)
            foreach (var o in t.sceneObject.GetComponents<Collider>())
                foreach (var c in colliders) Physics.IgnoreCollision(c, o);
    }

    static Transform Marker(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = localPosition;
        return o.transform;
    }
}
