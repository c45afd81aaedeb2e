using System.Collections;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// Hits and death: what touched the enemy, which body part took the hit, the damage, and the launched ragdoll.
public partial class EnemyScript
{
    /// <summary>Longest wait, in seconds of scaled time, for a bone to report which part a hit reached.</summary>
    const float BodyPartWait = 0.03f;
    /// <summary>Damage of a headshot and of the hits that count as one.</summary>
    const int HeadshotDamage = 100;
    /// <summary>Speed, units per second, of a ragdoll launched by a killing hit (before <see cref="forceFactor"/>).</summary>
    const float LaunchSpeed = 5f;
    public const string HeadshotText = "HEADSHOT!";
    public const string HitSound = "enemyhit";

    /// <summary>
    /// A contact with the enemy's own trigger volume, its capsule. The sight area below the enemy hangs on the same
    /// body, so its contacts arrive here as well: those are not hits (a shot fired from inside the area would
    /// otherwise count at once as a body hit, far from the enemy, and the real hit after it would be ignored).
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (capsuleCollider != null && !capsuleCollider.bounds.Intersects(other.bounds)) return;
        TriggerBehaviour(other);
    }

    /// <summary>Re-checks the hit box every frame, for projectiles that crossed the capsule between two physics steps.</summary>
    void CheckOverlapBox()
    {
        if (player == null || player.activeNumber != myStageNumber || !SA.IsGame) return;
        Vector3 scale = transform.localScale;
        var half = new Vector3(scale.X, scale.Y + overlapOffset, scale.Z);
        colliderCount = Physics.OverlapBoxNonAlloc(transform.position + Vector3.UnitY * overlapOffset, half, colliders,
            Quaternion.Identity, mask);
        for (int i = 0; i < colliderCount; i++)
        {
            var c = colliders[i];
            if (c != null) TriggerBehaviour(c);
        }
    }

    /// <summary>Classifies a contact and applies it.</summary>
    void TriggerBehaviour(Collider other)
    {
        if (!SA.IsGame || !Visible()) return;
        SetPositions(other);
        if (other.CompareTag("PlayerProjectile") && !isDead && !Counted(other))
        {
            if (!burn && !freeze) StartBodyPartCheck(other);
            if (burn)
            {
                if (boss && health != null && health.health >= HeadshotDamage)
                {
                    damageAmount = HeadshotDamage;
                    StartBodyPartCheck(other);
                }
                else
                {
                    Die();
                    Burn();
                    health?.DecreaseHealth(HeadshotDamage);
                }
            }
            if (freeze)
            {
                if (boss && health != null && health.health >= HeadshotDamage)
                {
                    damageAmount = HeadshotDamage;
                    StartBodyPartCheck(other);
                }
                else
                {
                    Freeze();
                    health?.DecreaseHealth(HeadshotDamage);
                }
            }
        }
        if (other.CompareTag("Explosive"))
        {
            DieByExplosive(other);
            health?.DecreaseHealth(HeadshotDamage);
        }
    }

    void StartBodyPartCheck(Collider other)
    {
        BeginBodyPartCheck();
        Count(other);
    }

    /// <summary>A player projectile counted against the enemy, and the flight of it that was counted.</summary>
    public readonly record struct CountedShot(SceneObject projectile, int flight);

    /// <summary>
    /// Whether this flight of the projectile has already been counted against the enemy. A pooled projectile is
    /// fired again and again: each flight is a new shot. A shot with no <see cref="ProjectileScript"/> counts once.
    /// </summary>
    bool Counted(Collider other)
    {
        int k = CountedIndex(other.sceneObject);
        return k >= 0 && hitProjectiles[k].flight == FlightOf(other);
    }

    /// <summary>Records the shot: one entry per projectile, holding the flight that was counted last.</summary>
    void Count(Collider other)
    {
        var shot = new CountedShot(other.sceneObject, FlightOf(other));
        int k = CountedIndex(other.sceneObject);
        if (k >= 0) hitProjectiles[k] = shot;
        else hitProjectiles.Add(shot);
    }

    int CountedIndex(SceneObject projectile)
    {
        for (int k = 0; k < hitProjectiles.Count; k++)
            if (hitProjectiles[k].projectile == projectile) return k;
        return -1;
    }

    static int FlightOf(Collider other) => other.GetComponent<ProjectileScript>()?.flight ?? 0;

    /// <summary>Records where the contact was, for the blood and the ragdoll launch.</summary>
    void SetPositions(Collider other)
    {
        var t = other.transform;
        otherTr = t.position;
        bloodPos = new Vector3(transform.position.X, otherTr.Y, otherTr.Z);
        otherForward = t.forward;
    }

    /// <summary>
    /// The hits waiting for their bone's report, one entry per hit, oldest first. The waits are looked at in
    /// <see cref="UpdateBodyPartChecks"/> once a frame, so a hit makes no routine and allocates nothing.
    /// </summary>
    readonly List<BodyPartWaitEntry> _bodyPartWaits = new(4);

    /// <summary>
    /// A hit waiting for its bone's report: the scaled time its wait is counted from (the start of the frame the
    /// hit came in, so that frame counts as waited) and the frame it came in.
    /// </summary>
    readonly record struct BodyPartWaitEntry(double from, long frame);

    /// <summary>
    /// Starts waiting for a bone to say which part a hit reached. A report already in applies the damage at once;
    /// otherwise the wait counts this frame and goes on from the next one.
    /// </summary>
    void BeginBodyPartCheck()
    {
        if (hitPart != null)
        {
            ApplyBodyPartDamage();
            return;
        }
        _bodyPartWaits.Add(new BodyPartWaitEntry(Time.timeAsDouble - Time.deltaTime, Time.frameCount));
    }

    /// <summary>
    /// Once a frame: each waiting hit applies its damage as soon as a bone has reported, or once the frames
    /// before this one have covered <see cref="BodyPartWait"/> with no report. A hit that came in this frame is
    /// first looked at in the next one.
    /// </summary>
    void UpdateBodyPartChecks()
    {
        if (_bodyPartWaits.Count == 0) return;
        long frame = Time.frameCount;
        double waitedUntil = Time.timeAsDouble - Time.deltaTime;
        for (int k = 0; k < _bodyPartWaits.Count; k++)
        {
            var w = _bodyPartWaits[k];
            if (w.frame == frame) continue;
            if (hitPart == null && waitedUntil - w.from < BodyPartWait) continue;
            _bodyPartWaits.RemoveAt(k--);
            ApplyBodyPartDamage();
        }
    }

    // the waits end with the object, as a routine would; the next hit after it is back starts afresh
    protected override void OnDisable()
    {
        _bodyPartWaits.Clear();
        hitPart = null;
        partSelected = false;
    }

    /// <summary>Applies a hit's damage: a headshot for the head (or a dying enemy), the hit's damage elsewhere.</summary>
    void ApplyBodyPartDamage()
    {
        if (pin) health?.DecreaseHealth(HeadshotDamage);
        else if (hitPart != null && (hitPart.imHead || isDying))
        {
            DamageIndicator.scr?.Show(transform.position + Vector3.UnitY, HeadshotText, DamageIndicator.ColorType.White);
            health?.DecreaseHealth(HeadshotDamage);
        }
        else health?.DecreaseHealth(damageAmount);
        hitPart = null;
        partSelected = false;
    }

    /// <summary>Kills the enemy of the active stage into a launched ragdoll.</summary>
    public void Die()
    {
        if (player == null || player.activeNumber != myStageNumber || isDead) return;
        exclamationMarkHolder?.SetActive(false);
        PlayParticles();
        aiming = false;
        changeMat = true;
        ActivateRigidbodies(false);
        if (rig != null) rig.weight = 0f;
        SetForceDir();
        ChangeVelocity();
        isDead = true;
        anim?.SetTrigger("die");
        gameManager?.RemoveFromStage(this);
        if (player.shooter != null) player.shooter.killCounter++;
        if (capsuleCollider != null) capsuleCollider.enabled = false;
    }

    /// <summary>Shows the dead face.</summary>
    public void ActivateDeadFace()
    {
        normalFace?.SetActive(false);
        deadFace?.SetActive(true);
    }

    /// <summary>Blood in the colour of the player's form where the contact was, and the hit sound.</summary>
    public void PlayParticles()
    {
        var pm = particleManager ??= ParticleManager.scr;
        if (pm != null)
        {
            switch (player?.type ?? CharacterTypes.Stickman)
            {
                case CharacterTypes.Stickman:
                    pm.PlayParticle(ParticleManager.ParticleType.BloodSplat, bloodPos, MathX.LookRotation(-otherForward));
                    break;
                case CharacterTypes.Medusa:
                    pm.PlayParticle(ParticleManager.ParticleType.GreenBloodSplat, bloodPos, MathX.LookRotation(otherForward));
                    break;
                case CharacterTypes.Skeleton:
                    pm.PlayParticle(ParticleManager.ParticleType.BloodExplosion, bloodPos);
                    break;
            }
        }
        (audioManager ??= AudioManager.Instance)?.Play(HitSound);
    }

    /// <summary>Launch direction of a killing hit: along the bullet's flight, or away from what hit.</summary>
    void SetForceDir()
    {
        if ((player?.type ?? CharacterTypes.Stickman) == CharacterTypes.Stickman)
        {
            // the player's bullet faces back along its flight
            forceDir = new Vector3(-LaunchSpeed * otherForward.X, -LaunchSpeed * otherForward.Y, 0f);
            return;
        }
        Vector3 u = transform.position - otherTr;
        float len = u.Length();
        u = len > 0.00001f ? u / len : Vector3.Zero;
        forceDir = new Vector3(LaunchSpeed * u.X, LaunchSpeed * u.Y, 0f);
    }

    /// <summary>A random launch direction: right, left, or up-right or up-left.</summary>
    void RandomVectorGenerator()
    {
        randomVectorNumber = Rand.Range(0, 4);
        Vector3 v = randomVectorNumber switch
        {
            0 => new Vector3(1f, 0f, 0f),
            1 => new Vector3(-1f, 0f, 0f),
            2 => new Vector3(1f, 0.5f, 0f),
            _ => new Vector3(-1f, 0.5f, 0f),
        };
        forceDir = new Vector3(LaunchSpeed * v.X, LaunchSpeed * v.Y, 0f);
    }

    /// <summary>Kills the enemy by a barrel's blast, in any stage, and throws it away from the barrel.</summary>
    void DieByExplosive(Collider other)
    {
        exclamationMarkHolder?.SetActive(false);
        gameManager?.RemoveFromStage(this);
        health?.DecreaseHealth(damageAmount);
        if (rig != null) rig.weight = 0f;
        if (!isDead && player?.shooter != null) player.shooter.killCounter++;
        isDead = true;
        Vector3 from = other.transform.position;
        forceDir = new Vector3(transform.position.X - from.X, transform.position.Y - from.Y, 0f);
        aiming = false;
        changeMat = true;
        ActivateRigidbodies(false);
        ChangeVelocity();
        if (capsuleCollider != null) capsuleCollider.enabled = false;
    }

    /// <summary>True: animated, bones kinematic; false: a ragdoll of free bones.</summary>
    void ActivateRigidbodies(bool active)
    {
        for (int i = 0; i < rbs.Length; i++)
        {
            var body = rbs[i];
            if (body == null) continue;
            body.velocity = Vector3.Zero;
            if (anim != null) anim.enabled = active;
            body.isKinematic = active;
        }
        EngageRagdollJoints(!active);
    }

    /// <summary>
    /// Switches the ragdoll's joints on or off. They are made with the enemy and held off while it is animated,
    /// so a death switches them on and makes nothing new.
    /// </summary>
    public void EngageRagdollJoints(bool engage)
    {
        for (int i = 0; i < ragdollJoints.Length; i++)
        {
            var j = ragdollJoints[i];
            if (j != null && !j.destroyed) j.engaged = engage;
        }
    }

    /// <summary>Gravity on the bones on or off.</summary>
    public void ActivateRigidbodiesGravity(bool gravity)
    {
        for (int i = 0; i < rbs.Length; i++)
        {
            var body = rbs[i];
            if (body == null) continue;
            body.velocity = Vector3.Zero;
            body.useGravity = gravity;
        }
    }

}
