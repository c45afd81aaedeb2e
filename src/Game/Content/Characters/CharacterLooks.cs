/*
 * Builds the visible body of a character out of simple meshes hung on its bones. A Palette factory
 * makes the set of materials and CharacterRig.Build makes the Bones; both must exist before the
 * CharacterLooks methods run, which pass them to Shapes to create child objects with renderers.
 * Offsets are local to the parent bone or holder, so the pieces follow it when it moves.
 * CharacterLooks keeps nothing between calls: what a caller needs later, such as a renderer, a
 * face holder or a muzzle, comes back as the return value.
 */
using System.Numerics;
using QuarterTime.Engine;
using static QuarterTime.Game.Content.Characters.CharacterRig;

namespace QuarterTime.Game.Content.Characters;

/// <summary>The colours of one character, as materials made for that character alone.</summary>
public sealed class Palette
{
    /// <summary>Torso and limbs; the material an enemy's grey-out recolours.</summary>
    public Material body = null!;
    /// <summary>
    /// Head ball, or cranium and jaw. It is a separate material, so recolouring body leaves the
    /// head as it was.
    /// </summary>
    public Material head = null!;
    /// <summary>Hands and feet.</summary>
    public Material ends = null!;
    /// <summary>
    /// Pupils or plain eyes, the crosses of the dead face, and the sockets of a skull.
    /// </summary>
    public Material eyes = null!;
    /// <summary>
    /// Also the glint in a skull's sockets and the eyes of the held snake, so it need not be white.
    /// </summary>
    public Material eyeWhites = null!;
    /// <summary>
    /// The main and second colour of whatever is held or worn: slide and grip of the pistol, shaft
    /// and knobs of the bone, or the alternating segments of the snake hair.
    /// </summary>
    public Material gun = null!, gunGrip = null!;
    /// <summary>
    /// Small details whose meaning depends on the builder: accent colours Medusa's band, the
    /// skull's teeth and nose and the exclamation mark; accent2 colours the held snake's tongue.
    /// </summary>
    public Material accent = null!, accent2 = null!;
    /// <summary>Eyebrows (angry enemies, Medusa).</summary>
    public Material brows = null!;

    /// <summary>
    /// Makes a new material on each call, even for a repeated colour and name. The factories below
    /// rely on this: caching a Palette or a material would make one character's recolouring show on
    /// another.
    /// </summary>
    static Material M(string hex, string name, float glow = 0f)
    {
        var c = Color.FromHex(hex);
        var m = new Material(c, name);
        // Emission is the base colour scaled by glow, so the hue is kept: a red of FF at glow 0.7
        // emits 0.7 in red. With glow 0 the material's own default emission stays.
        if (glow > 0f) m.emission = new Color(c.r * glow, c.g * glow, c.b * glow);
        return m;
    }

    /// <summary>
    /// Like the other factories, it fills every slot. The fields are declared null!, so the
    /// compiler gives no warning when a new factory or a new field leaves one null.
    /// </summary>
    public static Palette Stickman() => new()
    {
        body = M("#F8F9FB", "Stickman Body"), head = M("#FFFFFF", "Stickman Head"), ends = M("#17191F", "Stickman Hands"),
        eyes = M("#121318", "Stickman Eyes"), eyeWhites = M("#FFFFFF", "Stickman Eye Whites"),
        gun = M("#23262E", "Gun"), gunGrip = M("#474C59", "Gun Grip"), accent = M("#17191F", "Stickman Belt"), accent2 = M("#2F80ED", "Stickman Band"),
        brows = M("#121318", "Stickman Brows"),
    };

    /// <summary>
    /// The gun slots hold the hair colours, which SnakeHair reads; the eyes and the gold band glow
    /// a little.
    /// </summary>
    public static Palette Medusa() => new()
    {
        body = M("#3FC464", "Medusa Skin"), head = M("#4CD070", "Medusa Head"), ends = M("#1E7A3C", "Medusa Hands"),
        eyes = M("#FFE14D", "Medusa Eyes", 0.7f), eyeWhites = M("#0F3D20", "Medusa Brows"),
        gun = M("#2E9E50", "Snake Hair"), gunGrip = M("#9BE36A", "Snake Hair Tips"),
        accent = M("#FFC93C", "Medusa Gold", 0.15f), accent2 = M("#D7263D", "Snake Tongue"), brows = M("#145C2E", "Medusa Brows"),
    };

    /// <summary>
    /// The enemy flag changes only the glint, red for an enemy and cyan otherwise; the bones look
    /// the same on both sides.
    /// </summary>
    public static Palette Skeleton(bool enemy) => new()
    {
        body = M("#F3EDDA", "Bone"), head = M("#F7F2E2", "Skull"), ends = M("#E8E0C8", "Bone Ends"),
        eyes = M("#1D1A22", "Eye Sockets"), eyeWhites = enemy ? M("#FF3B30", "Skeleton Eye Glow", 0.9f) : M("#5FE3FF", "Skeleton Eye Glow", 0.9f),
        gun = M("#E8E0C8", "Held Bone"), gunGrip = M("#FFFFFF", "Held Bone Ends"), accent = M("#1D1A22", "Bone Shadow"), accent2 = M("#CFC6AC", "Bone Dark"),
        brows = M("#1D1A22", "Bone Shadow"),
    };

    /// <summary>
    /// The glowing accent is what ExclamationMark draws with, so the mark's colour is set here.
    /// </summary>
    public static Palette Enemy() => new()
    {
        body = M("#E53935", "Enemy Body"), head = M("#EF4440", "Enemy Head"), ends = M("#7D1414", "Enemy Hands"),
        eyes = M("#15161B", "Enemy Eyes"), eyeWhites = M("#FFFFFF", "Enemy Eye Whites"),
        gun = M("#2A2D35", "Enemy Gun"), gunGrip = M("#55596A", "Enemy Gun Grip"), accent = M("#FFD23F", "Warning Mark", 0.45f), accent2 = M("#15161B", "Enemy Brows"),
        brows = M("#15161B", "Enemy Brows"),
    };

    /// <summary>
    /// Greys in every slot and no glow. Slots with the same colour are still separate materials, so
    /// they can be changed one by one.
    /// </summary>
    public static Palette Stone() => new()
    {
        body = M("#9EA3AA", "Stone"), head = M("#B3B7BD", "Stone Light"), ends = M("#868B93", "Stone Dark"),
        eyes = M("#6E737B", "Stone Darker"), eyeWhites = M("#D4D6DA", "Stone Dust"),
        gun = M("#7A7F87", "Stone Gun"), gunGrip = M("#7A7F87", "Stone Gun"), accent = M("#9EA3AA", "Stone"), accent2 = M("#9EA3AA", "Stone"),
        brows = M("#6E737B", "Stone Darker"),
    };
}

/// <summary>The looks drawn on the bones: stick bodies, skeletons, faces, guns, snakes, bones and marks.</summary>
public static class CharacterLooks
{
    /// <summary>
    /// Radii, not diameters. With HipWidth at 0.09 the leg centres are 0.18 apart, so straight legs
    /// of radius 0.068 leave a gap of 0.044 between them.
    /// </summary>
    public const float ArmRadius = 0.058f, LegRadius = 0.068f, TorsoRadius = 0.1f;
    public const string NormalFaceName = "Normal Face", DeadFaceName = "Dead Face";

    /// <summary>
    /// Centre of the head in the head bone's space. The rest-pose offsets 0.95 + 0.10 + 0.18 + 0.19
    /// + 0.07, plus 0.14 to this point and the 0.17 radius, give the rig's Height of 1.8; change
    /// them together.
    /// </summary>
    static Vector3 HeadCentreLocal => new(0f, HeadCentre, 0f);

    /// <summary>A stick figure of capsules: a thick torso line, shoulder and hip bars, limbs, round hands and feet, a ball head. Returns the torso's renderer.</summary>
    public static MeshRenderer StickBody(Bones b, Palette p)
    {
        // In spine space, from 0.02 above the hips bone to 0.04 below the neck bone; the round
        // ends reach a further 0.1 each way.
        var torso = Shapes.Capsule("Torso", b.spine, new Vector3(0f, -SpineLength + 0.02f, 0f), new Vector3(0f, ChestLength + NeckLength - 0.04f, 0f), TorsoRadius, p.body, shadow: true);
        // Spans the two shoulder joints but hangs on the chest, so the bar stays put while the
        // arms swing.
        Shapes.Capsule("Shoulders", b.chest, new Vector3(-ShoulderWidth, NeckLength - ShoulderDrop, 0f), new Vector3(ShoulderWidth, NeckLength - ShoulderDrop, 0f), ArmRadius, p.body);
        Shapes.Capsule("Pelvis", b.hips, new Vector3(-HipWidth, -HipDrop, 0f), new Vector3(HipWidth, -HipDrop, 0f), LegRadius, p.body);
        for (int s = 0; s < 2; s++)
        {
            // No mirroring is needed for the limbs: the pieces lie on the bone's own centre line,
            // and the bones carry the left and right offsets.
            bool right = s == 0;
            // Each limb capsule is as long as its bone, so it ends at the next joint. The round
            // ends are centred on the joints, which keeps elbows and knees closed when they bend.
            Shapes.Capsule("Upper Arm", b.UpperArm(right), Vector3.Zero, new Vector3(0f, -UpperArmLength, 0f), ArmRadius, p.body, shadow: true);
            Shapes.Capsule("Lower Arm", b.LowerArm(right), Vector3.Zero, new Vector3(0f, -LowerArmLength, 0f), ArmRadius * 0.92f, p.body);
            Shapes.Sphere("Fist", b.Hand(right), new Vector3(0f, -0.03f, 0f), 0.13f, p.ends);
            Shapes.Capsule("Upper Leg", b.UpperLeg(right), Vector3.Zero, new Vector3(0f, -UpperLegLength, 0f), LegRadius, p.body, shadow: true);
            Shapes.Capsule("Lower Leg", b.LowerLeg(right), Vector3.Zero, new Vector3(0f, -LowerLegLength, 0f), LegRadius * 0.92f, p.body);
            // The lower edge is at -0.03 - 0.04 = -0.07 from the ankle, which matches AnkleHeight,
            // so the soles rest at y = 0.
            Shapes.Capsule("Shoe", b.Foot(right), new Vector3(0f, -0.03f, -0.04f), new Vector3(0f, -0.03f, 0.11f), 0.04f, p.ends);
        }
        // Sphere takes a diameter where Capsule takes a radius, hence the doubling.
        Shapes.Sphere("Head Ball", b.head, HeadCentreLocal, HeadRadius * 2f, p.head, shadow: true);
        return torso;
    }

    /// <summary>Round eyes (alive) and crossed-out eyes (dead) on the front of the head; the dead face starts hidden.</summary>
    public static (SceneObject normal, SceneObject dead) Faces(Transform head, Palette p, bool whites = false, bool brows = false)
    {
        // Each face has one holder, so a caller swaps the whole expression by switching two
        // objects. SkullFaces uses the same two names.
        var normal = new SceneObject(NormalFaceName, head);
        var dead = new SceneObject(DeadFaceName, head);
        Vector3 c = HeadCentreLocal;
        for (int s = -1; s <= 1; s += 2)
        {
            // Sunk slightly into the head: the ball's surface here is at about z = 0.155 and the
            // eye's centre at 0.14, so only its front shows.
            var eye = c + new Vector3(0.066f * s, 0.025f, HeadRadius - 0.03f);
            if (whites)
            {
                Shapes.Sphere("Eye White", normal.transform, eye, new Vector3(0.095f, 0.11f, 0.05f), p.eyeWhites);
                // Shifted towards the nose by -s and forward by 0.018, so that it pokes out of the
                // white instead of being buried in it.
                Shapes.Sphere("Pupil", normal.transform, eye + new Vector3(0.004f * -s, -0.006f, 0.018f), new Vector3(0.048f, 0.06f, 0.03f), p.eyes);
            }
            else Shapes.Sphere("Eye", normal.transform, eye, new Vector3(0.058f, 0.088f, 0.045f), p.eyes);
            if (brows)
                Shapes.Box("Brow", normal.transform, eye + new Vector3(0f, 0.07f, 0.012f), new Vector3(0.09f, 0.022f, 0.03f), p.brows, MathX.Euler(0f, 0f, 18f * s));
            var x = eye + new Vector3(0f, 0f, 0.012f);
            Shapes.Box("Cross A", dead.transform, x, new Vector3(0.1f, 0.024f, 0.03f), p.eyes, MathX.Euler(0f, 0f, 45f));
            Shapes.Box("Cross B", dead.transform, x, new Vector3(0.1f, 0.024f, 0.03f), p.eyes, MathX.Euler(0f, 0f, -45f));
        }
        dead.SetActive(false);
        return (normal, dead);
    }

    /// <summary>
    /// A pistol held in <paramref name="hand"/>, its barrel carrying on the line of the forearm, with its recoil pose
    /// (a sibling: pushed back along the barrel, muzzle tipped up) and the muzzle point.
    /// </summary>
    public static (WeaponScript gun, Transform muzzle) Gun(Transform hand, Palette p, string name = "Gun")
    {
        var gunObj = new SceneObject(name, hand);
        var gt = gunObj.transform;
        gt.localPosition = new Vector3(0f, -0.04f, 0.02f);
        // The quarter turn also decides how to read the offsets below: gun z runs along hand -y,
        // and gun y along hand +z.
        gt.localRotation = MathX.Euler(90f, 0f, 0f); // gun forward = down the hand, gun up = the hand's front
        Shapes.Box("Slide", gt, new Vector3(0f, 0.055f, 0.085f), new Vector3(0.06f, 0.075f, 0.3f), p.gun);
        Shapes.Box("Grip", gt, new Vector3(0f, -0.01f, -0.025f), new Vector3(0.052f, 0.12f, 0.07f), p.gunGrip, MathX.Euler(-12f, 0f, 0f));
        Shapes.Box("Muzzle Ring", gt, new Vector3(0f, 0.055f, 0.235f), new Vector3(0.07f, 0.085f, 0.02f), p.gunGrip);
        var muzzle = new SceneObject("Shoot Pos", gt);
        // Lies 0.015 beyond the front of the muzzle ring. In hand space it is (0, -0.30, 0.075),
        // from the gun's offset and its quarter turn.
        muzzle.transform.localPosition = new Vector3(0f, 0.055f, 0.26f);

        // Parented to the hand, not the gun, so the target pose does not move along with the gun.
        var recoil = new SceneObject(name + " Recoil Pose", hand);
        // Hand +y is backwards along the barrel, so 0.08 is the kick. The pitch below is 66
        // instead of 90 degrees, which tips the muzzle 24 degrees towards the hand's front.
        recoil.transform.localPosition = gt.localPosition + new Vector3(0f, 0.08f, -0.01f);
        recoil.transform.localRotation = MathX.Euler(66f, 0f, 0f);

        var w = gunObj.AddComponent<WeaponScript>();
        w.recoilPos = recoil.transform;
        // The rest pose is read back from the transform, so the gun must be placed before this
        // point.
        w.startPos = gt.localPosition;
        w.startRot = gt.localRotation;
        return (w, muzzle.transform);
    }

    /// <summary>A snake hanging from the hand and curling forward, head and tongue at its end.</summary>
    public static SceneObject HeldSnake(Transform hand, Palette p)
    {
        var s = new SceneObject("Snake", hand);
        s.transform.localPosition = new Vector3(0f, -0.05f, 0.03f);
        var t = s.transform;
        // tail wrapped up over the fist, body hanging and curling forward
        Shapes.Chain("Tail", t, Vector3.Zero, new Vector3(0f, 0.7f, -0.7f), 2, 0.07f, 0.032f, 0.008f, MathX.Euler(-30f, 0f, 0f), p.gun);
        // The five segments alternate between two colours and narrow from 0.042 to 0.034. Chain
        // returns the tip in the space of t, which is where the head goes.
        Vector3 end = Shapes.Chain("Body", t, Vector3.Zero, new Vector3(0.15f, -1f, 0.25f), 5, 0.075f, 0.042f, 0.002f,
            MathX.Euler(-26f, 0f, 10f), p.body, p.gunGrip);
        var head = new SceneObject("Snake Head", t);
        // The head has its own object, so eyes and tongue tilt with it as one piece.
        head.transform.localPosition = end;
        head.transform.localRotation = MathX.Euler(-30f, 0f, 0f);
        Shapes.Sphere("Head", head.transform, new Vector3(0f, 0f, 0.03f), new Vector3(0.1f, 0.075f, 0.13f), p.ends);
        Shapes.Sphere("Eye", head.transform, new Vector3(0.035f, 0.025f, 0.06f), 0.025f, p.eyeWhites);
        Shapes.Sphere("Eye", head.transform, new Vector3(-0.035f, 0.025f, 0.06f), 0.025f, p.eyeWhites);
        Shapes.Box("Tongue", head.transform, new Vector3(0f, -0.01f, 0.12f), new Vector3(0.014f, 0.008f, 0.07f), p.accent2);
        return s;
    }

    /// <summary>A cartoon bone held across the fist.</summary>
    public static SceneObject HeldBone(Transform hand, Palette p)
    {
        var s = new SceneObject("Bone", hand);
        s.transform.localPosition = new Vector3(0f, -0.05f, 0.02f);
        BoneProp(s.transform, p, 0.3f);
        return s;
    }

    /// <summary>A bone along local z: a shaft with two knobs at each end.</summary>
    public static void BoneProp(Transform t, Palette p, float length)
    {
        // length runs between the centres of the shaft's ends. The knobs add to it: for 0.3 they
        // sit at 0.165 with radius 0.035, so the whole bone measures 0.4.
        float h = length * 0.5f;
        Shapes.Capsule("Shaft", t, new Vector3(0f, 0f, -h), new Vector3(0f, 0f, h), 0.03f, p.gun);
        for (int e = -1; e <= 1; e += 2)
            for (int k = -1; k <= 1; k += 2)
                Shapes.Sphere("Knob", t, new Vector3(0.032f * k, 0f, (h + 0.015f) * e), 0.07f, p.gunGrip);
    }

    /// <summary>Medusa's hair: snakes rising from the back and crown of the head and curling down.</summary>
    public static void SnakeHair(Transform head, Palette p)
    {
        var hair = new SceneObject("Snake Hair", head).transform;
        Vector3 c = HeadCentreLocal;
        (float yaw, float rise)[] roots =
        [
            (180f, 30f), (145f, 25f), (-145f, 25f), (110f, 15f), (-110f, 15f), (75f, 30f), (-75f, 30f),
            (160f, 60f), (-160f, 60f), (40f, 62f), (-40f, 62f), (0f, 78f),
        ];
        int i = 0;
        foreach (var (yaw, rise) in roots)
        {
            // Yaw 0 is the face and 180 the back of the head; rise is degrees above the
            // horizontal. The last root (0, 78) gives about (0, 0.98, 0.21), nearly straight up.
            Vector3 dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(-rise, yaw, 0f));
            // Starts 0.02 under the head's surface, so the base of the snake is hidden.
            Vector3 root = c + dir * (HeadRadius - 0.02f);
            // Leans the first segment upwards. The factor 0.9 keeps the sum at least 0.1 long for
            // any unit dir, so Normalize never gets a zero vector.
            Vector3 start = Vector3.Normalize(dir + Vector3.UnitY * 0.9f);
            // The bend per segment is 55% of the turn from straight up to dir, so low roots curl
            // over more than those at the crown: 90 degrees apart gives 49.5, 12 degrees gives
            // 6.6.
            var droop = Quaternion.Slerp(Quaternion.Identity, MathX.FromToRotation(Vector3.UnitY, dir), 0.55f);
            Vector3 end = Shapes.Chain($"Hair Snake {++i}", hair, root, start, 3, 0.085f, 0.032f, 0.004f, droop, p.gun, p.gunGrip);
            Shapes.Sphere("Hair Snake Head", hair, end, new Vector3(0.07f, 0.055f, 0.07f), p.gun);
        }
        // a golden band round the brow
        Shapes.Capsule("Band", head, c + new Vector3(-HeadRadius + 0.005f, 0.07f, 0.02f), c + new Vector3(HeadRadius - 0.005f, 0.07f, 0.02f), 0.03f, p.accent);
    }

    /// <summary>A skeleton on the bones: skull, spine, ribs, pelvis, thin knobbly limb bones. Returns the ribcage's sternum renderer.</summary>
    public static MeshRenderer SkeletonBody(Bones b, Palette p)
    {
        // r is a radius and knob a diameter: 0.088 against a bone 0.068 thick leaves a rim of 0.01
        // at the joint.
        const float r = 0.034f, knob = 0.088f;
        // spine and vertebrae
        Shapes.Capsule("Spine Bone", b.spine, new Vector3(0f, -SpineLength + 0.02f, -0.02f), new Vector3(0f, ChestLength + NeckLength - 0.02f, -0.02f), r, p.body, shadow: true);
        for (int k = 0; k < 4; k++)
            Shapes.Sphere("Vertebra", b.spine, new Vector3(0f, -0.06f + k * 0.055f, -0.025f), new Vector3(0.07f, 0.045f, 0.065f), p.ends);
        // ribcage: four ribs curving round from the sternum to the spine
        MeshRenderer? sternum = null;
        for (int k = 0; k < 4; k++)
        {
            float y = -0.01f + k * 0.055f;
            // Ribs widen upwards, from a half width of 0.095 at the lowest to 0.131 at the top.
            float w = 0.095f + k * 0.012f;
            Shapes.Capsule("Rib Front", b.chest, new Vector3(-w * 0.7f, y, 0.07f), new Vector3(w * 0.7f, y, 0.07f), 0.021f, p.body);
            for (int s = -1; s <= 1; s += 2)
            {
                // Side and back pieces share their end points with the neighbouring piece, so each
                // rib reads as one curve. The lowest right one runs (0.0665, -0.01, 0.07), (0.095,
                // -0.025, 0), (0.02, -0.04, -0.03); move a corner in both calls.
                Shapes.Capsule("Rib Side", b.chest, new Vector3(w * 0.7f * s, y, 0.07f), new Vector3(w * s, y - 0.015f, 0f), 0.021f, p.body);
                Shapes.Capsule("Rib Back", b.chest, new Vector3(w * s, y - 0.015f, 0f), new Vector3(0.02f * s, y - 0.03f, -0.03f), 0.021f, p.body);
            }
        }
        // Covers the heights of all four ribs and stands slightly in front of them. It carries
        // p.ends, the material of the joint knobs, where StickBody's torso carries p.body.
        sternum = Shapes.Capsule("Sternum", b.chest, new Vector3(0f, -0.03f, 0.075f), new Vector3(0f, 0.17f, 0.075f), 0.024f, p.ends);
        Shapes.Capsule("Collarbones", b.chest, new Vector3(-ShoulderWidth, NeckLength - ShoulderDrop, 0.015f), new Vector3(ShoulderWidth, NeckLength - ShoulderDrop, 0.015f), 0.024f, p.body);
        // pelvis
        Shapes.Sphere("Pelvis", b.hips, new Vector3(0f, -0.015f, 0f), new Vector3(0.27f, 0.12f, 0.14f), p.body, shadow: true);
        // limbs with knobbly joints
        for (int s = 0; s < 2; s++)
        {
            bool right = s == 0;
            Shapes.Capsule("Humerus", b.UpperArm(right), Vector3.Zero, new Vector3(0f, -UpperArmLength, 0f), r, p.body, shadow: true);
            // Knobs sit at the bone's origin, which is the joint itself, so they stay in place
            // however the limb turns.
            Shapes.Sphere("Shoulder Knob", b.UpperArm(right), Vector3.Zero, knob, p.ends);
            Shapes.Sphere("Elbow Knob", b.LowerArm(right), Vector3.Zero, knob * 0.85f, p.ends);
            Shapes.Capsule("Forearm", b.LowerArm(right), Vector3.Zero, new Vector3(0f, -LowerArmLength, 0f), r * 0.9f, p.body);
            var hand = b.Hand(right);
            Shapes.Sphere("Wrist", hand, Vector3.Zero, knob * 0.8f, p.ends);
            // Three fingers, fanning out from 0.018 apart at the wrist to 0.024 at the tips.
            for (int f = -1; f <= 1; f++)
                Shapes.Capsule("Finger", hand, new Vector3(0.018f * f, -0.02f, 0f), new Vector3(0.024f * f, -0.09f, 0.012f), 0.011f, p.body);
            Shapes.Capsule("Femur", b.UpperLeg(right), Vector3.Zero, new Vector3(0f, -UpperLegLength, 0f), r * 1.15f, p.body, shadow: true);
            Shapes.Sphere("Hip Knob", b.UpperLeg(right), Vector3.Zero, knob, p.ends);
            Shapes.Sphere("Knee Knob", b.LowerLeg(right), Vector3.Zero, knob, p.ends);
            Shapes.Capsule("Shin", b.LowerLeg(right), Vector3.Zero, new Vector3(0f, -LowerLegLength, 0f), r, p.body);
            Shapes.Sphere("Ankle", b.Foot(right), Vector3.Zero, knob * 0.8f, p.ends);
            // The toe end reaches -0.04 - 0.03 = -0.07, the ankle height, so the skeleton stands
            // on the same ground as the stick figure.
            Shapes.Capsule("Foot Bone", b.Foot(right), new Vector3(0f, -0.035f, -0.02f), new Vector3(0f, -0.04f, 0.12f), 0.03f, p.body);
        }
        // skull and jaw
        Vector3 c = HeadCentreLocal;
        Shapes.Sphere("Cranium", b.head, c + new Vector3(0f, 0.02f, 0f), new Vector3(0.34f, 0.31f, 0.35f), p.head, shadow: true);
        Shapes.Sphere("Jaw", b.head, c + new Vector3(0f, -0.1f, 0.045f), new Vector3(0.2f, 0.1f, 0.17f), p.head);
        Shapes.Box("Teeth", b.head, c + new Vector3(0f, -0.075f, 0.125f), new Vector3(0.11f, 0.014f, 0.02f), p.accent);
        Shapes.Box("Nose", b.head, c + new Vector3(0f, -0.025f, HeadRadius - 0.01f), new Vector3(0.035f, 0.05f, 0.03f), p.accent, MathX.Euler(-10f, 0f, 0f));
        return sternum;
    }

    /// <summary>Dark eye sockets with a glint (alive) or crossed-out sockets (dead) on the skull.</summary>
    public static (SceneObject normal, SceneObject dead) SkullFaces(Transform head, Palette p)
    {
        var normal = new SceneObject(NormalFaceName, head);
        var dead = new SceneObject(DeadFaceName, head);
        Vector3 c = HeadCentreLocal;
        for (int s = -1; s <= 1; s += 2)
        {
            var eye = c + new Vector3(0.07f * s, 0.04f, HeadRadius - 0.035f);
            // The sockets belong to the normal holder, so hiding it takes them away and the dead
            // face shows the crosses alone.
            Shapes.Sphere("Socket", normal.transform, eye, new Vector3(0.105f, 0.1f, 0.06f), p.eyes);
            // The glint's front is at 0.17 and the socket's at 0.165; moved back by more than
            // 0.005 it would vanish inside.
            Shapes.Sphere("Glint", normal.transform, eye + new Vector3(0f, 0f, 0.025f), new Vector3(0.035f, 0.035f, 0.02f), p.eyeWhites);
            var x = eye + new Vector3(0f, 0f, 0.02f);
            Shapes.Box("Cross A", dead.transform, x, new Vector3(0.11f, 0.028f, 0.035f), p.eyes, MathX.Euler(0f, 0f, 45f));
            Shapes.Box("Cross B", dead.transform, x, new Vector3(0.11f, 0.028f, 0.035f), p.eyes, MathX.Euler(0f, 0f, -45f));
        }
        dead.SetActive(false);
        return (normal, dead);
    }

    /// <summary>A bright "!" over the head, at zero scale until the enemy raises it.</summary>
    public static SceneObject ExclamationMark(Transform modelRoot, Palette p)
    {
        var holder = new SceneObject("Exclamation Mark", modelRoot);
        // Hangs on the model root, so it does not nod with the head. The dot's lowest point is at
        // 2.55 - 0.52 = 2.03, which clears the 1.8 tall figure by 0.23.
        holder.transform.localPosition = new Vector3(0f, Height + 0.75f, 0f);
        var t = holder.transform;
        // about twice the head's size, so it reads from the game camera
        Shapes.Capsule("Bar", t, new Vector3(0f, 0.06f, 0f), new Vector3(0f, 0.68f, 0f), 0.14f, p.accent);
        Shapes.Sphere("Dot", t, new Vector3(0f, -0.36f, 0f), 0.32f, p.accent);
        // The scale is on the holder, so bar and dot grow together from one point. The object
        // stays active, and raising the scale is enough to show it.
        holder.transform.localScale = Vector3.Zero;
        return holder;
    }
}
