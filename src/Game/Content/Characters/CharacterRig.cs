using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Characters;

/// <summary>
/// The one bone hierarchy every character shares: hips, spine, chest, neck, head, upper and lower arms, hands,
/// upper and lower legs and feet, about 1.8 units tall with the soles at y = 0 of the model root.
/// A model faces its local +z with its right side toward local +x (the player's model holder turns it to run
/// along world +x). In the rest pose every bone's local rotation is the identity: arms hang straight down,
/// legs stand straight, so clip keys are plain Euler angles from that pose (negative x swings a limb forward,
/// positive z raises the right arm sideways, negative z the left).
/// </summary>
public static class CharacterRig
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R", HandR = "Hand.R";
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", HandL = "Hand.L";
    public const string UpperLegR = "UpperLeg.R", LowerLegR = "LowerLeg.R", FootR = "Foot.R";
    public const string UpperLegL = "UpperLeg.L", LowerLegL = "LowerLeg.L", FootL = "Foot.L";

    /// <summary>Every bone name, parents before children.</summary>
    public static readonly string[] AllBones =
    [
        Hips, Spine, Chest, Neck, Head,
        UpperArmR, LowerArmR, HandR, UpperArmL, LowerArmL, HandL,
        UpperLegR, LowerLegR, FootR, UpperLegL, LowerLegL, FootL,
    ];

    // rest-pose offsets of each bone from its parent (model units)
    public static readonly Vector3 HipsPosition = new(0f, 0.95f, 0f);
    public const float SpineLength = 0.10f, ChestLength = 0.18f, NeckLength = 0.19f, NeckToHead = 0.07f;
    public const float ShoulderWidth = 0.17f, ShoulderDrop = 0.04f;
    public const float UpperArmLength = 0.29f, LowerArmLength = 0.27f;
    public const float HipWidth = 0.09f, HipDrop = 0.04f;
    public const float UpperLegLength = 0.42f, LowerLegLength = 0.42f;
    /// <summary>Height of the head sphere's centre above the head bone, and its radius.</summary>
    public const float HeadCentre = 0.14f, HeadRadius = 0.17f;
    /// <summary>Height of the top of the head above the soles.</summary>
    public const float Height = 1.8f;

    /// <summary>Builds the bones below <paramref name="modelRoot"/> in the rest pose.</summary>
    public static Bones Build(Transform modelRoot)
    {
        var b = new Bones();
        b.hips = Bone(Hips, modelRoot, HipsPosition);
        b.spine = Bone(Spine, b.hips, new Vector3(0f, SpineLength, 0f));
        b.chest = Bone(Chest, b.spine, new Vector3(0f, ChestLength, 0f));
        b.neck = Bone(Neck, b.chest, new Vector3(0f, NeckLength, 0f));
        b.head = Bone(Head, b.neck, new Vector3(0f, NeckToHead, 0f));

        float shoulderY = NeckLength - ShoulderDrop;
        b.upperArmR = Bone(UpperArmR, b.chest, new Vector3(ShoulderWidth, shoulderY, 0f));
        b.lowerArmR = Bone(LowerArmR, b.upperArmR, new Vector3(0f, -UpperArmLength, 0f));
        b.handR = Bone(HandR, b.lowerArmR, new Vector3(0f, -LowerArmLength, 0f));
        b.upperArmL = Bone(UpperArmL, b.chest, new Vector3(-ShoulderWidth, shoulderY, 0f));
        b.lowerArmL = Bone(LowerArmL, b.upperArmL, new Vector3(0f, -UpperArmLength, 0f));
        b.handL = Bone(HandL, b.lowerArmL, new Vector3(0f, -LowerArmLength, 0f));

        b.upperLegR = Bone(UpperLegR, b.hips, new Vector3(HipWidth, -HipDrop, 0f));
        b.lowerLegR = Bone(LowerLegR, b.upperLegR, new Vector3(0f, -UpperLegLength, 0f));
        b.footR = Bone(FootR, b.lowerLegR, new Vector3(0f, -LowerLegLength, 0f));
        b.upperLegL = Bone(UpperLegL, b.hips, new Vector3(-HipWidth, -HipDrop, 0f));
        b.lowerLegL = Bone(LowerLegL, b.upperLegL, new Vector3(0f, -UpperLegLength, 0f));
        b.footL = Bone(FootL, b.lowerLegL, new Vector3(0f, -LowerLegLength, 0f));
        return b;
    }

    /// <summary>Height of the ankles above the soles in the rest pose.</summary>
    public static float AnkleHeight => HipsPosition.Y - HipDrop - UpperLegLength - LowerLegLength;

    static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = localPosition;
        return o.transform;
    }
}

/// <summary>The bones of one built character.</summary>
public sealed class Bones
{
    public Transform hips = null!, spine = null!, chest = null!, neck = null!, head = null!;
    public Transform upperArmR = null!, lowerArmR = null!, handR = null!;
    public Transform upperArmL = null!, lowerArmL = null!, handL = null!;
    public Transform upperLegR = null!, lowerLegR = null!, footR = null!;
    public Transform upperLegL = null!, lowerLegL = null!, footL = null!;

    public Transform UpperArm(bool right) => right ? upperArmR : upperArmL;
    public Transform LowerArm(bool right) => right ? lowerArmR : lowerArmL;
    public Transform Hand(bool right) => right ? handR : handL;
    public Transform UpperLeg(bool right) => right ? upperLegR : upperLegL;
    public Transform LowerLeg(bool right) => right ? lowerLegR : lowerLegL;
    public Transform Foot(bool right) => right ? footR : footL;
}
