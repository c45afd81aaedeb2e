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
                if (visibleEnemies.Count > 0) Routine.Run(this, AutoShoot());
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
    IEnumerator AutoShoot() => (_autoShootSteps.running ? new AutoShootSteps(this) : _autoShootSteps).Begin();

    // made with the shooter and used by every auto-shoot that finds it free (one stopped half way keeps it)
    readonly AutoShootSteps _autoShootSteps;

    public ShooterScript() { _autoShootSteps = new AutoShootSteps(this); }

    /// <summary>The auto-shoot's start: the shooter stops taking taps and the targets are marked.</summary>
    void BeginAutoShoot()
    {
        canShoot = false;
        autoShoot = true;
        if (player != null) player.tutorialUlti = true;
        var settings = SettingsScript.instance;
        if (settings != null) settings.activateUlti = true;
        for (int k = 0; k < visibleEnemies.Count; k++) visibleEnemies[k].ultiTarget = true;
    }

    /// <summary>Turns toward an auto-shot's target before the wait.</summary>
    void AimAutoShot(EnemyScript e)
    {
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
    }

    /// <summary>Fires an auto-shot after the wait; false when the runner is gone or dead, which ends the auto-shoot.</summary>
    bool FireAutoShot(EnemyScript e)
    {
        if (player == null || player.isDead) return false;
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
        return true;
    }

    /// <summary>The auto-shoot's end, before the tail wait after which the targets are let go.</summary>
    void EndAutoShoot()
    {
        if (player != null && player.stageCleared)
        {
            player.smoothTimeScale = true;
            player.smoothTimeScaleElapsed = 0f;
            player.smoothTimeScaleWait = 0.5f;
        }
        ultiUsed = true;
        autoShoot = false;
    }

    /// <summary>
    /// The auto-shoot's timed steps, reused by every ultimate of this shooter: the start, then for each target its
    /// aim, a wait of <see cref="AutoShotSpacing"/> and its shot, then the end and a wait of <see cref="AutoShootTail"/>
    /// before the list of targets is emptied.
    /// </summary>
    sealed class AutoShootSteps(ShooterScript shooter) : IEnumerator
    {
        const int Start = 0, Aim = 1, Fire = 2, End = 3, Clear = 4, Over = 5;
        int _step = Over, _target;
        EnemyScript? _enemy;
        public object? Current { get; private set; }
        public bool running => _step != Over;

        public AutoShootSteps Begin() { _step = Start; _target = 0; _enemy = null; Current = null; return this; }

        public bool MoveNext()
        {
            var s = shooter;
            switch (_step)
            {
                case Start:
                    s.BeginAutoShoot();
                    _target = 0;
                    goto case Aim;
                case Aim:
                    if (_target >= s.visibleEnemies.Count) goto case End;
                    _enemy = s.visibleEnemies[_target];
                    s.AimAutoShot(_enemy);
                    _step = Fire;
                    Current = AutoShotWait;
                    return true;
                case Fire:
                    if (!s.FireAutoShot(_enemy!)) goto case End;
                    _target++;
                    goto case Aim;
                case End:
                    s.EndAutoShoot();
                    _enemy = null;
                    _step = Clear;
                    Current = AutoShootTailWait;
                    return true;
                case Clear:
                    s.visibleEnemies.Clear();
                    _step = Over;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin();
    }

    /// <summary>The point the auto-shot aims at on an enemy: its ultimate aim point, else the middle of its body.</summary>
    static Vector3 UltiAimPoint(EnemyScript e)
    {
        if (e.ultiAimTarget != null) return e.ultiAimTarget.position;
        var hips = e.enemyCharacters.Count > 0 ? e.enemyCharacters[0].hips : null;
        return hips != null ? hips.position : e.transform.position + new Vector3(0f, 1f, 0f);
    }
}
