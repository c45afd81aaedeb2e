using System.Collections;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// ---------------------------------------------------------------------------------------------------------
// The ultimate: pressed on the HUD's button, it deals with every enemy on screen at once, by the player's form.
// The Stickman aims and fires at each in turn (auto-shoot, one shot every 0.075 s of game time), the Medusa
// turns them all to stone and the Skeleton turns them all into skeletons. The button then fades to half
// transparency and recharges on real time before the ultimate can be used again.
// ---------------------------------------------------------------------------------------------------------
public partial class ShooterScript
{
    /// <summary>Enemies the ultimate acts on (made with room: the ultimate fills it in play).</summary>
    public List<EnemyScript> visibleEnemies = new(16);
    /// <summary>The ultimate has been used and the button has not recharged yet.</summary>
    public bool ultiUsed;
    /// <summary>Medusa's ultimate effect.</summary>
    public SceneObject? ultiVFX;
    /// <summary>Local rotation of Medusa's ultimate effect in walk-and-shoot sections (Euler degrees).</summary>
    public Vector3 ultiRot = new(0f, 90f, 0f);

    /// <summary>Spacing of the auto-shots, seconds of game time.</summary>
    public const float AutoShotSpacing = 0.075f;
    /// <summary>Wait after the last auto-shot before the list of targets is emptied, seconds of game time.</summary>
    public const float AutoShootTail = 0.05f;

    static readonly WaitForSeconds AutoShotWait = new(AutoShotSpacing);
    static readonly WaitForSeconds AutoShootTailWait = new(AutoShootTail);

    /// <summary>The ultimate button's action: uses the ultimate if it is ready.</summary>
    public void UseUlti()
    {
        var settings = SettingsScript.instance;
        if (ultiUsed || !SA.IsGame || settings == null || !settings.ultiReady || autoShoot) return;
        player ??= GetComponent<PlayerScript>();
        if (player == null) return;
        gameManager ??= GameManager.instance;
        gameManager?.PlayHaptic(SA.HapticTypes.HeavyImpact);
        player.tutorialUlti = true;

        var form = player.type;
        if (form == CharacterTypes.Medusa)
        {
            if (ultiVFX != null)
                ultiVFX.transform.localRotation = player.walkAndShoot ? MathX.Euler(ultiRot) : Quaternion.Identity;
            if (gameManager != null) gameManager.medusaUlti = true;
        }
        CheckVisibleEnemies();
        KillEnemies(form);

        // the button fades to half transparency; at the end of the fade its recharge begins
        settings.opaque = false;
        settings.transparent = true;
        settings.alphaElapsed = 0f;
    }

    /// <summary>Adds every living enemy of the level that is on screen to <see cref="visibleEnemies"/>, in level order.</summary>
    void CheckVisibleEnemies()
    {
        gameManager ??= GameManager.instance;
        if (gameManager == null) return;
        var enemies = gameManager.enemies;
        for (int k = 0; k < enemies.Count; k++)
        {
            var e = enemies[k];
            if (e == null || e.destroyed || !e.sceneObject.activeInHierarchy) continue;
            if (e.Visible() && !e.isDead && !visibleEnemies.Contains(e)) visibleEnemies.Add(e);
        }
    }

    /// <summary>The form's effect on the enemies on screen.</summary>
    void KillEnemies(CharacterTypes type)
    {
        var audio = AudioManager.Instance;
        switch (type)
        {
            case CharacterTypes.Stickman:
                if (visibleEnemies.Count > 0) StartCoroutine(AutoShoot());
                break;
            case CharacterTypes.Medusa:
                for (int k = 0; k < visibleEnemies.Count; k++) visibleEnemies[k].TurnToStone();
                audio?.Play(GameSounds.Medusa);
                visibleEnemies.Clear();
                ultiUsed = true;
                ultiVFX?.SetActive(true);
                break;
            case CharacterTypes.Skeleton:
                for (int k = 0; k < visibleEnemies.Count; k++) visibleEnemies[k].TurnToSkeleton();
                audio?.Play(GameSounds.Bone);
                visibleEnemies.Clear();
                ultiUsed = true;
                break;
        }
    }

    /// <summary>
    /// The Stickman's ultimate: one shot at each enemy of <see cref="visibleEnemies"/> in turn, 0.075 s of game
    /// time apart, each from the hand nearer its enemy and aimed at the enemy's ultimate aim point. The shots use
    /// no ammunition. Each one's flash, recoil and sound come with it, from the hand it leaves.
    /// </summary>
    IEnumerator AutoShoot()
    {
        canShoot = false;
        autoShoot = true;
        if (player != null) player.tutorialUlti = true;
        var settings = SettingsScript.instance;
        if (settings != null) settings.activateUlti = true;
        for (int k = 0; k < visibleEnemies.Count; k++) visibleEnemies[k].ultiTarget = true;

        int i = 0;
        while (i < visibleEnemies.Count)
        {
            var e = visibleEnemies[i];
            myEnemy = e;
            if (activeHand != null) activeHand.activateWeight = true;

            Vector3 target = UltiAimPoint(e);
            var hand = SelectHand(target);
            if (hand != null) shootStartPos = hand.position;
            if (activeHand != null)
            {
                activeHand.resetWeight = false;
                activeHand.activateWeight = true;
                activeHand.resetTimeElapsed = 0f;
                activeHand.activateTimeElased = 0f;
            }
            SetAimTarget(target);
            shootStartPos.Z = 0f;
            shootDir = CombatMath.Normalized(new Vector3(shootStartPos.X - target.X, shootStartPos.Y - target.Y, 0f));

            yield return AutoShotWait;

            if (player == null || player.isDead) break;
            ProjectileSetup(shootStartPos, -shootDir, player.type, true);
            if (player.type == CharacterTypes.Stickman)
            {
                activeHand?.weapon?.ActivateRecoil();
                (particleManager ??= ParticleManager.scr)?.PlayParticle(ParticleManager.ParticleType.BulletMuzzle, shootStartPos,
                    MathX.LookRotation(shootDir.LengthSquared() > 0f ? -shootDir : Vector3.UnitX));
                AudioManager.Instance?.Play(GameSounds.Gunfire);
            }
            player.ability?.SelectAbility();
            e.isDying = true;
            if (activeHand != null) activeHand.resetWeight = true;
            i++;
        }

        if (player != null && player.stageCleared)
        {
            player.smoothTimeScale = true;
            player.smoothTimeScaleElapsed = 0f;
            player.smoothTimeScaleWait = 0.5f;
        }
        ultiUsed = true;
        autoShoot = false;

        yield return AutoShootTailWait;
        visibleEnemies.Clear();
    }

    /// <summary>The point the auto-shot aims at on an enemy: its ultimate aim point, else the middle of its body.</summary>
    static Vector3 UltiAimPoint(EnemyScript e)
    {
        if (e.ultiAimTarget != null) return e.ultiAimTarget.position;
        var hips = e.enemyCharacters.Count > 0 ? e.enemyCharacters[0].hips : null;
        return hips != null ? hips.position : e.transform.position + new Vector3(0f, 1f, 0f);
    }
}
