using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content;

/// <summary>
/// Fits the player's <see cref="ShooterScript"/> with what it needs from content: the four projectile templates
/// and the magazine, the hands of the current form, the aim markers and the shared aim target, and the aim
/// plane the tap ray meets. Call it on the player object inside the scene build, once the player's form records
/// and arms are in place.
/// </summary>
public static class ShooterContent
{
    public const string AimPlaneLayer = "AimPlane";
    public const string AimPlaneName = "Aim Plane";

    /// <summary>Width and height of the aim plane around the player.</summary>
    public const float AimPlaneSize = 600f;

    public static int AimLayer => Layers.Add(AimPlaneLayer);

    public static ShooterScript Equip(SceneObject playerObject)
    {
        var shooter = playerObject.GetComponent<ShooterScript>() ?? playerObject.AddComponent<ShooterScript>();
        var player = playerObject.GetComponent<PlayerScript>();

        shooter.projectileBulletPrefab = ProjectileTemplates.Bullet;
        shooter.projectileSnakePrefab = ProjectileTemplates.Snake;
        shooter.projectileBonePrefab = ProjectileTemplates.Bone;
        shooter.projectileSpearPrefab = ProjectileTemplates.Spear;
        shooter.projectileMagazinePrefab = ProjectileTemplates.Magazine;

        // the hands and arm controllers of the form the player starts in
        if (player != null)
        {
            int k = (int)player.type;
            if (k >= 0 && k < player.characters.Count) PlayerTemplate.TakeForm(shooter, player.characters[k]);
        }

        shooter.rightAimTarget = Marker("Right Aim Marker", playerObject.transform, shooter.rightHand);
        shooter.leftAimTarget = Marker("Left Aim Marker", playerObject.transform, shooter.leftHand);

        // one aim target for both arms: an arm that has lowered takes it back as its IK target, so the shared
        // target is the right arm's own, which every aim moves together with the left arm's
        shooter.aimTarget = shooter.rightShoulder_C?.aimTarget;
        if (shooter.aimTarget == null)
        {
            var t = new SceneObject("Aim Target", playerObject.transform);
            t.transform.localPosition = new Vector3(6f, 1.5f, 0f);
            shooter.aimTarget = t.transform;
        }

        shooter.ultiVFX ??= Portals.FormEffects.MedusaGaze(playerObject.transform);
        shooter.mask = 1 << AimLayer;
        CreateAimPlane(playerObject.transform);
        SetLayerMatrix();
        return shooter;
    }

    static Transform Marker(string name, Transform root, Transform? hand)
    {
        var m = new SceneObject(name, root);
        if (hand != null) m.transform.position = hand.position;
        else m.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        return m.transform;
    }

    /// <summary>
    /// The invisible plane at z = 0 that every tap ray meets, so a tap anywhere on the screen gives an aim point
    /// in the play plane. It follows the player and touches nothing.
    /// </summary>
    public static SceneObject CreateAimPlane(Transform follow)
    {
        var plane = new SceneObject(AimPlaneName) { layer = AimLayer };
        plane.transform.position = follow.position with { Z = 0f };
        var box = plane.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(AimPlaneSize, AimPlaneSize, 0.02f);
        box.center = new Vector3(0f, 0f, 0.01f); // the face toward the camera lies in z = 0
        plane.AddComponent<AimPlaneFollow>().target = follow;
        return plane;
    }

    /// <summary>The aim plane passes through everything; the player's projectiles pass through each other.</summary>
    public static void SetLayerMatrix()
    {
        int aim = AimLayer;
        for (int l = 0; l < Layers.Count; l++) Physics.IgnoreLayerCollision(aim, l);
        int proj = ProjectileTemplates.ProjectileLayer;
        Physics.IgnoreLayerCollision(proj, proj);
    }
}

/// <summary>Keeps the aim plane centred on its target in the play plane z = 0.</summary>
public class AimPlaneFollow : Component
{
    public Transform? target;

    protected override void LateUpdate()
    {
        if (target == null || target.sceneObject.destroyed) return;
        var p = target.position;
        transform.position = new Vector3(p.X, p.Y, 0f);
    }
}
