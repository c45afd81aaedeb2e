using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// The character forms: running through a portal, and taking on a form with its model, animation, hands and arms.
public partial class PlayerScript
{
    /// <summary>Where the portal's smoke plays, from the portal's centre: two units up, two toward the camera.</summary>
    public static readonly Vector3 PortalSmokeOffset = new(0f, 2f, -2f);

    /// <summary>The player ran into a "Portal" volume: it takes the portal's form, and the portal offers the old one.</summary>
    void Portal(Collider other)
    {
        oldType = type;
        gameManager ??= GameManager.instance;
        if (gameManager != null)
        {
            var portals = gameManager.portals;
            for (int k = 0; k < portals.Count; k++)
            {
                var p = portals[k];
                if (p == null || p.sceneObject != other.sceneObject) continue;
                (particleManager ??= ParticleManager.scr)?.PlayParticle(ParticleManager.ParticleType.PortalSmoke, p.transform.position + PortalSmokeOffset);
                Shapeshift(p.type);
                ChangePortalCharacter(p);
            }
        }
        // whatever the volume was, the ultimate may be used again
        if (shooter != null) shooter.ultiUsed = false;
        (settingsScript ??= SettingsScript.instance)?.ActivateUltiGO();
    }

    void ChangePortalCharacter(PortalScript portal)
    {
        portal.popdown = true;
        portal.oldPlayer = oldType;
        gameManager?.PlayHaptic(SA.HapticTypes.MediumImpact);
    }

    /// <summary>
    /// Takes on <paramref name="newType"/>: the form being left goes back to its animated, kinematic state and is
    /// hidden, the new form's model shows, and the shooter gets its hands, arm controllers and aim target.
    /// </summary>
    void Shapeshift(CharacterTypes newType)
    {
        for (int k = 0; k < characters.Count; k++)
        {
            var c = characters[k];
            if (c.type != newType)
            {
                c.model?.sceneObject.SetActive(false);
                continue;
            }
            ActivateKinematicRigidbodies(true);
            // the arms of the form being left drop, so they are at rest when that form shows again
            if (shooter != null && shooter.rightShoulder_C != c.rightShoulder_C)
            {
                shooter.rightShoulder_C?.ResetEverything();
                shooter.leftShoulder_C?.ResetEverything();
            }
            c.model?.sceneObject.SetActive(true);
            if (shooter != null)
            {
                shooter.leftHand = c.leftHand;
                shooter.walkingLeftHand = c.walkingLeftHand ?? c.leftHand;
                shooter.walkingRightHand = c.walkingRightHand ?? c.rightHand;
                shooter.rightHand = c.rightHand;
                shooter.rightShoulder_C = c.rightShoulder_C;
                shooter.leftShoulder_C = c.leftShoulder_C;
                if (newType == CharacterTypes.Stickman)
                {
                    shooter.normalFace = c.normalFace;
                    shooter.deadFace = c.deadFace;
                }
                shooter.TakeFormAim();
            }
            type = newType;
            anim = c.anim;
            anim?.SetBool("running", true);
            anim?.SetFloat("runspeed", speed * 0.1f);
            (settingsScript ??= SettingsScript.instance)?.ActivateUltiGO();
        }
    }
}
