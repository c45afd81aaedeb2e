using System.Collections;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// What the player touches, death with its ragdoll, and the win at the finish line.
public partial class PlayerScript
{
    /// <summary>Push given to each ragdoll body along the reverse of the killing projectile's direction.</summary>
    const float RagdollPush = -500f;
    static readonly WaitForSeconds RagdollDelay = new(0.01f);

    /// <summary>Trigger dispatch by the other collider's tag.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        TriggerBehaviour(other);
        if (other.CompareTag("Portal")) Portal(other);
        if (other.CompareTag("EnemyArea"))
        {
            var area = other.GetComponent<EnemyAreaScript>();
            if (area != null && area.myEnemy != null)
            {
                myEnemy = area.myEnemy;
                myEnemy.StartHeadProcess();
            }
        }
        if (other.CompareTag("Glass")) Die();
        if (other.CompareTag("Finishline")) EndGame();
    }

    /// <summary>An enemy projectile kills the player, unless the level has already ended.</summary>
    void TriggerBehaviour(Collider other)
    {
        if (!other.CompareTag("EnemyProjectile") || didLevelEnd) return;
        other.sceneObject.SetActive(false);
        var blood = type == CharacterTypes.Skeleton ? ParticleManager.ParticleType.YellowBloodSplat : ParticleManager.ParticleType.BloodSplat;
        particleManager?.PlayParticle(blood, other.transform.position, MathX.LookRotation(-other.transform.forward));
        forceDirection = other.transform.forward;
        Die();
    }

    /// <summary>
    /// Catches an enemy projectile that overlaps the player without a trigger report. The box is the body's:
    /// it bounds the body collider (switched off or not), so a projectile is caught only where it touches the
    /// figure; without a body collider it bounds a figure of the standard size at the player's scale.
    /// </summary>
    void CheckOverlapBox()
    {
        colliders ??= new Collider[16];
        BodyBox(out var centre, out var halfExtents, out var rotation);
        int count = Physics.OverlapBoxNonAlloc(centre, halfExtents, colliders, rotation, mask);
        while (i < count)
        {
            TriggerBehaviour(colliders[i]);
            i++;
        }
    }

    /// <summary>Centre of the body of a player of scale 1 without a body collider, above its feet.</summary>
    static readonly Vector3 StandardBodyCentre = new(0f, 1f, 0f);
    /// <summary>Half extents of that body: 0.8 wide and deep, 2 tall.</summary>
    static readonly Vector3 StandardBodyHalfExtents = new(0.4f, 1f, 0.4f);

    /// <summary>The box around the player's body in world space.</summary>
    void BodyBox(out Vector3 centre, out Vector3 halfExtents, out Quaternion rotation)
    {
        var body = capsuleCollider;
        if (body == null)
        {
            Vector3 scale = Vector3.Abs(transform.lossyScale);
            centre = transform.TransformPoint(StandardBodyCentre);
            halfExtents = StandardBodyHalfExtents * scale;
            rotation = transform.rotation;
            return;
        }
        var t = body.transform;
        Vector3 s = Vector3.Abs(t.lossyScale);
        float r = body.radius;
        float half = MathF.Max(body.height * 0.5f, r);
        Vector3 local = body.direction switch
        {
            0 => new Vector3(half, r, r),
            2 => new Vector3(r, r, half),
            _ => new Vector3(r, half, r),
        };
        centre = t.TransformPoint(body.center);
        halfExtents = local * s;
        rotation = t.rotation;
    }

    /// <summary>Stops the player's own body <see cref="rigidTime"/> seconds after death.</summary>
    void StopRigidbody()
    {
        if (!stopRigid) return;
        if (rigidElapsed < rigidTime)
        {
            rigidElapsed += Time.deltaTime;
            return;
        }
        stopRigid = false;
        rigidElapsed = 0f;
        if (rb != null) rb.velocity = Vector3.Zero;
    }

    /// <summary>Loses the level.</summary>
    public void Die()
    {
        BeginTimescaleEasing(0.5f);
        if (capsuleCollider != null) capsuleCollider.enabled = false;
        if (shooter != null)
        {
            shooter.rightShoulder_C?.CloseWeights();
            shooter.leftShoulder_C?.CloseWeights();
        }
        didLevelEnd = true;
        if (follower != null) follower.enabled = false;
        isDead = true;
        stopRigid = true;
        SA.EndGame(false, 0f, false, true);
        gameManager?.PlayHaptic(SA.HapticTypes.Failure);
        forceDirection.Z = 0f;
        ActivateVFX(true);
        ActivateDeadFace();
        StartCoroutine(Ragdoll());
        if (gameManager != null)
        {
            foreach (var e in gameManager.enemies)
                if (e.myStageNumber == activeNumber) e.exclamationMarkHolder?.SetActive(false);
        }
    }

    IEnumerator Ragdoll()
    {
        yield return RagdollDelay;
        ActivateKinematicRigidbodies(false);
        var rbs = CurrentCharacter?.rbs;
        if (rbs == null) yield break;
        foreach (var body in rbs) body.AddForce(forceDirection * RagdollPush);
    }

    /// <summary>Wins the level: the win panel opens 1.5 s later and the player runs on along +x.</summary>
    public void EndGame()
    {
        SA.EndGame(true, 1.5f, false, true);
        gameManager?.PlayHaptic(SA.HapticTypes.Success);
        if (settingsScript != null && settingsScript.confetti != null) settingsScript.confetti.SetActive(true);
        autoRun = true;
        if (follower != null) follower.enabled = false;
        stageCleared = false;
        didLevelEnd = true;
        settingsScript?.SetMoney(shooter?.killCounter ?? 0);
    }

    /// <summary>Picks at random the point of the body the next enemy projectile flies at.</summary>
    public void GetShootPosition() => currentShootPos = Rand.Range(0, shootPositions.Length);

    Characters? CurrentCharacter
    {
        get
        {
            int t = (int)type;
            return t >= 0 && t < characters.Count ? characters[t] : null;
        }
    }

    /// <summary>True: the current form is animated, its bodies kinematic; false: a ragdoll driven by physics.</summary>
    public void ActivateKinematicRigidbodies(bool active)
    {
        var c = CurrentCharacter;
        if (c == null) return;
        foreach (var body in c.rbs)
        {
            body.velocity = Vector3.Zero;
            if (anim != null) anim.enabled = active;
            body.isKinematic = active;
        }
    }

    /// <summary>Shows the dead face.</summary>
    public void ActivateDeadFace()
    {
        shooter?.normalFace?.SetActive(false);
        shooter?.deadFace?.SetActive(true);
    }
}
