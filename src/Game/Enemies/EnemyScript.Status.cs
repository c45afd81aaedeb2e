using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

// The enemy's other endings: burning, frozen into a block of ice with its limbs scattered, turned to stone that
// breaks into shrinking pieces, or turned into a skeleton; and the fade of a dead enemy's colours to grey.
public partial class EnemyScript
{
    /// <summary>Damage that finishes an enemy whose form changes (shows the dead face; the form never calls a death).</summary>
    const int FormSwitchDamage = 200;
    /// <summary>The grey a dead enemy fades to when the HUD gives no grey material.</summary>
    static readonly Color DefaultGrey = Color.FromHex("#8C9099");
    /// <summary>Scale of the stone pieces over their shrinking time when no curve is given: whole for a while, then gone.</summary>
    static readonly AnimationCurve DefaultStoneCurve = new(new Keyframe(0f, 1f), new Keyframe(0.35f, 1f), new Keyframe(1f, 0f));

    /// <summary>The body material the grey-out works on (the renderer's own copy, taken once).</summary>
    Material? _greyTarget;
    /// <summary>The body colour when the grey-out began (it runs on elapsed time from there).</summary>
    Color _greyFrom;
    /// <summary>The ice's scale when the freeze began.</summary>
    Vector3 _iceFrom;

    /// <summary>After a burning kill: the fire shows while the player's ability is still fire.</summary>
    void Burn()
    {
        var ab = player?.ability;
        if (burn && ab != null && ab.ability == Abilities.Fire) burnGO?.SetActive(true);
    }

    /// <summary>A freezing hit on an enemy of the active stage: the ice grows around it, its limbs fly apart, it dies.</summary>
    void Freeze()
    {
        if (player == null || player.activeNumber != myStageNumber) return;
        exclamationMarkHolder?.SetActive(false);
        iceBlockParent?.SetActive(true);
        if (iceBlockParent != null) _iceFrom = iceBlockParent.transform.localScale;
        iceBlock?.PopupBlocks();
        freezing = true;
        freezingTimeElapsed = 0f;
        (audioManager ??= AudioManager.Instance)?.Play(HitSound);
        (particleManager ??= ParticleManager.scr)?.PlayParticle(ParticleManager.ParticleType.Ice, bloodPos);
        aiming = false;
        changeMat = true;
        ActivateRigidbodiesNoAnim(false);
        if (rig != null) rig.weight = 0f;
        RandomVectorGenerator();
        ChangeVelocity();
        if (isDead) return;
        isDead = true;
        gameManager?.RemoveFromStage(this);
        if (player.shooter != null) player.shooter.killCounter++;
    }

    /// <summary>Per frame while freezing: the ice grows to full size, then the scattered limbs stop where they are.</summary>
    void Frozen()
    {
        if (!freezing) return;
        freezingTimeElapsed += Time.deltaTime;
        if (iceBlockParent != null)
        {
            var t = iceBlockParent.transform;
            float f = freezingTime > 0f ? MathX.Clamp01(freezingTimeElapsed / freezingTime) : 1f;
            t.localScale = Vector3.Lerp(_iceFrom, Vector3.One, f);
        }
        if (freezingTimeElapsed <= freezingTime) return;
        freezing = false;
        if (iceBlockParent != null) iceBlockParent.transform.localScale = Vector3.One;
        ActivateRigidbodiesNoAnim(true);
    }

    /// <summary>The ultimate as Medusa: the enemy turns to stone and breaks apart.</summary>
    public void TurnToStone() => EndInForm(EnemyTypes.Stone);

    /// <summary>The ultimate as Skeleton: the enemy turns into a skeleton.</summary>
    public void TurnToSkeleton() => EndInForm(EnemyTypes.Skeleton);

    void EndInForm(EnemyTypes form)
    {
        if (isDead) return;
        SwitchType(form);
        if (player?.shooter != null) player.shooter.killCounter++;
        isDead = true;
        (gameManager ??= GameManager.instance)?.RemoveFromStage(this);
    }

    /// <summary>Switches to the stone or skeleton form; any other form is left alone.</summary>
    void SwitchType(EnemyTypes nextType)
    {
        switch (nextType)
        {
            case EnemyTypes.Skeleton:
                if (Record(EnemyTypes.Skeleton)?.model is Transform m && m.parent != transform) m.SetParent(transform, worldPositionStays: false);
                SwitchForm(nextType, "skeleton");
                break;
            case EnemyTypes.Stone:
                SwitchForm(nextType, "stone");
                OpenRigidbodies();
                break;
            default:
                return;
        }
        health?.DecreaseHealth(FormSwitchDamage);

        // the stone pieces come apart and fall under physics: one of the two sets, chosen at random
        void OpenRigidbodies()
        {
            randomNumber = Rand.Range(0, 2);
            var rec = Record(type);
            if (rec != null)
            {
                var part = randomNumber == 1 ? rec.secondPart : rec.firstPart;
                part?.SetActive(true);
                var bodies = randomNumber == 1 ? rec.rbsSecond : rec.rbsFirst;
                for (int k = 0; k < bodies.Length; k++)
                    if (bodies[k] != null) bodies[k].isKinematic = false;
            }
            curve ??= DefaultStoneCurve;
            elapsedTime = 0f;
            startTimer = true;
        }
    }

    EnemyCharacter? Record(EnemyTypes form) => (int)form < enemyCharacters.Count ? enemyCharacters[(int)form] : null;

    void SwitchForm(EnemyTypes nextType, string trigger)
    {
        Record(type)?.model?.sceneObject.SetActive(false);
        var next = Record(nextType);
        next?.model?.sceneObject.SetActive(true);
        if (next?.anim != null) anim = next.anim;
        stonedOrSkeleton = true;
        stoneTimeElapsed = 0f;
        type = nextType;
        anim?.SetTrigger(trigger);
    }

    /// <summary>Per frame: the head steps rest for <see cref="stoneTime"/> after a form switch.</summary>
    void Stoned()
    {
        if (!stonedOrSkeleton) return;
        if (stoneTimeElapsed < stoneTime) stoneTimeElapsed += Time.deltaTime;
        else
        {
            stonedOrSkeleton = false;
            stoneTimeElapsed = 0f;
        }
    }

    /// <summary>Per frame: the stone pieces of the chosen set shrink along <see cref="curve"/> over <see cref="waitTime"/>.</summary>
    void StartTimer()
    {
        if (!startTimer || elapsedTime >= waitTime) return;
        elapsedTime += Time.deltaTime;
        var rec = Record(type);
        if (rec == null) return;
        float s = (curve ?? DefaultStoneCurve).Evaluate(waitTime > 0f ? MathX.Clamp01(elapsedTime / waitTime) : 1f);
        var bodies = randomNumber == 1 ? rec.rbsSecond : rec.rbsFirst;
        var scale = new Vector3(MathF.Max(0f, s));
        for (int k = 0; k < bodies.Length; k++)
            if (bodies[k] != null) bodies[k].transform.localScale = scale;
    }

    /// <summary>Per frame after a death: the body's colour moves to grey over <see cref="matTime"/>.</summary>
    void ChangeMaterial()
    {
        if (!changeMat) return;
        var m = meshRenderer != null ? _greyTarget ??= meshRenderer.material : null;
        if (m != null && matElapsed == 0f) _greyFrom = m.color;
        matElapsed += Time.deltaTime;
        if (m != null)
        {
            Color grey = settings?.greyMat?.color ?? DefaultGrey;
            float f = matTime > 0f ? MathX.Clamp01(matElapsed / matTime) : 1f;
            Color c = Color.Lerp(_greyFrom, grey, f);
            m.color = c;
            m.SetColor(Material.ShadeColorProperty, c);
        }
        if (matElapsed >= matTime)
        {
            changeMat = false;
            matElapsed = 0f;
        }
    }
}
