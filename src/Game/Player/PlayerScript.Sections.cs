using System.Collections;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// Stage sections (jumps and walk-and-shoot), the jump's spin and landing, easing time back to normal,
// climbing and reloading.
public partial class PlayerScript
{
    /// <summary>Time scale inside a section whose stage is not cleared yet.</summary>
    public const float SlowMotionScale = 0.25f;
    const float TakeOffSpeed = 5f;

    static readonly Quaternion HalfTurn = MathX.Euler(0f, 180f, 0f);
    static readonly WaitForSeconds ReloadRefillDelay = new(0.25f);
    static readonly WaitForSeconds ReloadFadeDelay = new(0.75f);

    // each easing runs from the value it started at, on its own elapsed time (see LinearEase)
    LinearEase _timeScaleEase, _followSpeedEase;
    LinearTurn _halfTurnEase, _landingEase;

    float PlayerSpeed => settingsScript != null ? settingsScript.playerSpeed : 10f;

    bool CurrentStageCleared =>
        gameManager != null && activeNumber >= 0 && activeNumber < gameManager.stages.Count && gameManager.stages[activeNumber].cleared;

    void SetFollowSpeed(float v) { if (follower != null) follower.followSpeed = v; }
    float FollowSpeed => follower != null ? follower.followSpeed : 0f;

    /// <summary>Starts (true) or ends (false) a jump section.</summary>
    public void SlowTime(bool slow)
    {
        if (slow)
        {
            oldStageNumber = activeNumber;
            if (!CurrentStageCleared) Time.timeScale = SlowMotionScale;
            StopTimescaleEasing();
            CheckPlayerSpeed();
            SetEnemyTimes();
            audioManager?.Play("jump");
            gameManager?.PlayHaptic(SA.HapticTypes.SoftImpact);
            ActivateVFX(true);
            CalculateJumpTime();
            jumping = true;
            stageCleared = false;
            anim?.SetBool("tpose", true);
            particleManager?.PlayParticle(ParticleManager.ParticleType.JumpingSmoke, transform.position);
            SetShooterTargets();
        }
        else
        {
            gameManager?.PlayHaptic(SA.HapticTypes.SoftImpact);
            ActivateVFX(false);
            aiming = false;
            jumping = false;
            smooth = true;
            SetFollowSpeed(TakeOffSpeed);
            smoothElapsed = 0f;
            secondSmoothElapsed = 0f;
            landingElapsed = 0f;
            activeNumber++;
            ResetLookRotations();
            particleManager?.PlayParticle(ParticleManager.ParticleType.JumpingSmoke, transform.position);
            BeginTimescaleEasing(0.5f);
        }
    }

    /// <summary>Starts (true) or ends (false) a walk-and-shoot section; the runner keeps its speed.</summary>
    public void WalkAndShoot(bool slow)
    {
        if (slow)
        {
            oldStageNumber = activeNumber;
            StopTimescaleEasing();
            CheckPlayerSpeed();
            SetEnemyTimes();
            gameManager?.PlayHaptic(SA.HapticTypes.SoftImpact);
            if (settingsScript != null) settingsScript.shootWithoutJumping = true;
            if (!CurrentStageCleared) Time.timeScale = SlowMotionScale;
            stageCleared = false;
            anim?.SetBool("tposerun", true);
            walkAndShoot = true;
            SetShooterTargets();
            walkTransElapsed = 0f; walkStart = 0f; walkEnd = 1f;
        }
        else
        {
            gameManager?.PlayHaptic(SA.HapticTypes.SoftImpact);
            smoothElapsed = 0f;
            activeNumber++;
            ResetLookRotations();
            if (settingsScript != null) settingsScript.shootWithoutJumping = false;
            walkTransElapsed = 0f; walkStart = 1f; walkEnd = 0f;
            anim?.SetBool("tposerun", false);
            walkAndShoot = false;
            BeginTimescaleEasing(0.5f);
        }
    }

    /// <summary>Halves the follow speed (true) or restores the run speed (false).</summary>
    public void Climb(bool climb) => SetFollowSpeed(climb ? FollowSpeed * 0.5f : PlayerSpeed);

    /// <summary>As <see cref="Climb"/>, with the climbing animation.</summary>
    public void ClimbWithAnimation(bool climb)
    {
        Climb(climb);
        anim?.SetBool("climbing", climb);
    }

    /// <summary>Reloads the magazine (ignored once dead).</summary>
    public void Reload(bool reload)
    {
        if (!reload || isDead) return;
        anim?.SetLayerWeight(2, 1f);
        anim?.SetTrigger("reload");
        Routine.Run(this, NextReload(shooter?.ammoCounter ?? 0));
        audioManager?.Play("reload");
        if (shooter != null) shooter.ammoCounter = 0;
        if (settingsScript != null) settingsScript.bulletsPopup = true;
    }

    // reloads can overlap (two reload points close together): each runs its own steps, and steps that have
    // finished serve the next reload; the first two are made with the runner
    readonly List<ReloadSteps> _reloads = new(2);

    ReloadSteps NextReload(int amount)
    {
        ReloadSteps? steps = null;
        foreach (var r in _reloads) if (!r.running) { steps = r; break; }
        if (steps == null) _reloads.Add(steps = new ReloadSteps(this));
        steps.Begin(amount);
        return steps;
    }

    /// <summary>
    /// A reload's timed steps: after 0.25 s the magazine is refilled with <c>amount</c> (unless the runner died),
    /// 0.75 s later the reload layer fades out.
    /// </summary>
    sealed class ReloadSteps(PlayerScript player) : IEnumerator
    {
        int _amount, _step;
        public bool running;
        public object? Current { get; private set; }

        public void Begin(int amount) { _amount = amount; _step = 0; running = true; Current = null; }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0: Current = ReloadRefillDelay; return true;
                case 1:
                    if (!player.isDead) player.shooter?.Reload(_amount);
                    Current = ReloadFadeDelay;
                    return true;
                case 2:
                    running = false;
                    Current = null;
                    player.anim?.SetLayerWeight(2, 0f);
                    return false;
                default: return false;
            }
        }

        public void Reset() => _step = 0;
    }

    /// <summary>Eases the time scale back to 1 over 0.5 s of real time.</summary>
    public void ResetTimescale(bool reset)
    {
        smoothTimeScale = reset;
        smoothTimeScaleElapsed = 0f;
        smoothTimeScaleWait = 0.5f;
    }

    /// <summary>Eases the time scale back to 1 over 10 s of real time (after the Medusa ultimate).</summary>
    public void ResetTimescale(bool reset, bool ulti)
    {
        smoothTimeScale = reset;
        smoothTimeScaleElapsed = 0f;
        smoothTimeScaleWait = 10f;
    }

    void StopTimescaleEasing()
    {
        smoothTimeScale = false;
        smoothTimeScaleElapsed = 0f;
        smoothTimeScaleWait = 0.5f;
    }

    void BeginTimescaleEasing(float wait)
    {
        smoothTimeScale = true;
        smoothTimeScaleElapsed = 0f;
        smoothTimeScaleWait = wait;
    }

    void ResetLookRotations()
    {
        if (look != null) look.rotation = Quaternion.Identity;
        if (lookTurning != null) lookTurning.rotation = startRot;
    }

    void CheckPlayerSpeed()
    {
        if (settingsScript != null && speed < settingsScript.playerSpeed) speed = settingsScript.playerSpeed;
    }

    /// <summary>Each enemy of the current stage gets its warning mark timed to the player's arrival at its marker.</summary>
    void SetEnemyTimes()
    {
        if (gameManager == null || follower == null || speed == 0f) return;
        float p = (float)follower.percent;
        foreach (var e in gameManager.enemies)
        {
            if (e.myStageNumber == activeNumber)
                e.SetExcMark(MathF.Abs((p - e.myTriggerDistance) * splineTotalLength / speed));
        }
    }

    /// <summary>One full spin takes as long as the section at run speed.</summary>
    void CalculateJumpTime()
    {
        if (activeNumber < 0 || activeNumber >= distances.Count || totalDistance <= 0f || speed <= 0f)
        {
            Log.Warning($"Jump section {activeNumber} has no pair of section triggers; the spin keeps its last time.");
            return;
        }
        float d = distances[activeNumber];
        rotateSpeed = (splineTotalLength * d / totalDistance / speed) / (splineTotalLength / totalDistance);
    }

    /// <summary>
    /// True at take-off: the running dust stops and the jump effect bursts at the feet. False at landing: the
    /// dust runs again and the jump effect goes. A dead player shows neither.
    /// </summary>
    void ActivateVFX(bool activate)
    {
        if (isDead)
        {
            walkVFX?.SetActive(false);
            jumpVFX?.SetActive(false);
            return;
        }
        walkVFX?.SetActive(!activate);
        if (!activate)
        {
            jumpVFX?.SetActive(false);
            return;
        }
        if (jumpVFX == null) return;
        // a shown effect plays as it appears; one still shown from an earlier jump plays again
        if (jumpVFX.activeSelf) jumpVFX.GetComponent<ParticleSystem>()?.Play();
        else jumpVFX.SetActive(true);
    }

    /// <summary>Jump phases: take-off, half turn, aiming, spin and landing pose.</summary>
    void Rotate()
    {
        if (!jumping || smooth || didLevelEnd) return;
        StartTurning();
        SlowSpeedForJump();
        if (smoothElapsed >= animTime)
        {
            AimAndAnim();
            Turn();
            Land();
        }
    }

    void StartTurning()
    {
        if (!startTurning || lookTurning == null) return;
        float before = lookElapsed;
        lookElapsed += Time.deltaTime;
        lookTurning.rotation = _halfTurnEase.Step(lookTurning.rotation, HalfTurn, before, lookElapsed, lookTime);
        ApplyModelHolderAngles();
        if (lookElapsed > lookTime)
        {
            startTurning = false;
            lookElapsed = 0f;
        }
    }

    void SlowSpeedForJump()
    {
        if (smoothElapsed >= animTime) return;
        float before = smoothElapsed;
        smoothElapsed += Time.deltaTime;
        if (!animPlayed)
        {
            SetFollowSpeed(TakeOffSpeed);
            animPlayed = true;
        }
        if (smoothElapsed > animTime * 0.5f) startTurning = true;
        // from the take-off speed half way back to the run speed over the take-off
        SetFollowSpeed(_followSpeedEase.Step(FollowSpeed, PlayerSpeed, before, smoothElapsed, animTime * 2f));
    }

    void AimAndAnim()
    {
        if (secondSmoothElapsed >= smoothTime) return;
        SetFollowSpeed(PlayerSpeed);
        aiming = true;
        landingAnimPlayed = false;
        if (follower != null) follower.follow = true;
        secondSmoothElapsed += Time.deltaTime;
        animPlayed = false;
    }

    void Turn()
    {
        landingElapsed += Time.deltaTime;
        if (look != null && rotateSpeed > 0f) look.Rotate(new Vector3(0f, 0f, Time.deltaTime * 360f / rotateSpeed));
        ApplyModelHolderAngles();
    }

    void Land()
    {
        if (landingAnimPlayed || landingElapsed <= rotateSpeed * 0.7f) return;
        landingAnimPlayed = true;
        anim?.SetBool("tpose", false);
    }

    void ApplyModelHolderAngles()
    {
        if (modelHolder == null || look == null || lookTurning == null) return;
        Vector3 l = look.eulerAngles;
        modelHolder.eulerAngles = new Vector3(l.X, lookTurning.eulerAngles.Y, l.Z);
    }

    /// <summary>
    /// Landing: over <see cref="landingSmooth"/> seconds the model turns evenly from where the spin left it back
    /// to its start rotation and the runner's speed climbs from the landing speed to the run speed.
    /// </summary>
    void SmoothRotation()
    {
        if (!smooth) return;
        if (smoothElapsed < landingSmooth)
        {
            float before = smoothElapsed;
            smoothElapsed += Time.deltaTime;
            if (modelHolder != null) modelHolder.rotation = _landingEase.Step(modelHolder.rotation, startRot, before, smoothElapsed, landingSmooth);
            SetFollowSpeed(_followSpeedEase.Step(FollowSpeed, PlayerSpeed, before, smoothElapsed, landingSmooth));
            anim?.SetFloat("runspeed", speed * 0.1f);
        }
        else
        {
            smooth = false;
            smoothElapsed = 0f;
            secondSmoothElapsed = 0f;
            SetFollowSpeed(PlayerSpeed);
            if (modelHolder != null) modelHolder.rotation = startRot;
            if (lookTurning != null) lookTurning.rotation = startRot;
        }
    }

    /// <summary>
    /// Eases the global time scale back to 1 on real time: a straight line from the scale the easing started at,
    /// reaching 1 after <see cref="smoothTimeScaleWait"/> seconds whatever the frame rate.
    /// </summary>
    void SmoothTimescale()
    {
        if (!smoothTimeScale) return;
        float before = smoothTimeScaleElapsed;
        smoothTimeScaleElapsed += Time.unscaledDeltaTime;
        Time.timeScale = _timeScaleEase.Step(Time.timeScale, 1f, before, smoothTimeScaleElapsed, smoothTimeScaleWait);
        if (smoothTimeScaleElapsed > smoothTimeScaleWait)
        {
            smoothTimeScale = false;
            smoothTimeScaleElapsed = 0f;
            Time.timeScale = 1f;
        }
    }

    /// <summary>Blends the walk layer (layer 3) between <see cref="walkStart"/> and <see cref="walkEnd"/> while <see cref="walkWeight"/> is set.</summary>
    void SetWalkAnimWeight()
    {
        if (!walkWeight) return;
        walkTransElapsed += Time.deltaTime;
        if (walkTransElapsed < walkTransTime)
        {
            walkWeightValue = walkStart + (walkEnd - walkStart) * MathX.Clamp01(walkTransElapsed / walkTransTime);
            anim?.SetLayerWeight(3, walkWeightValue);
        }
        else
        {
            walkWeight = false;
            walkTransElapsed = 0f;
            anim?.SetLayerWeight(3, walkEnd);
        }
    }
}
