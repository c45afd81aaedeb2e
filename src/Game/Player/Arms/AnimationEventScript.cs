using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// On the player's animated model: the run animation calls <see cref="PlayRightFS"/> and <see cref="PlayLeftFS"/>
/// on each footstep. The steps are silent while the player aims; once the level has ended the next right step
/// starts a fade-out, after which the footsteps stay silent.
/// </summary>
public class AnimationEventScript : Component
{
    public const string FootstepRight = "footstepright";
    public const string FootstepLeft = "footstepleft";

    public PlayerScript? player;
    public AudioManager? audioManager;
    public Sound? footStepRight, footStepLeft;
    /// <summary>Footsteps are silenced for good.</summary>
    public bool stopPlaying;
    /// <summary>The fade-out runs.</summary>
    public bool decreaseSound;
    public float timeElapsed;
    /// <summary>Seconds the fade-out takes.</summary>
    public float time = 2f;

    protected override void Start()
    {
        player = GetComponentInParent<PlayerScript>();
        audioManager = AudioManager.Instance;
        footStepRight = audioManager?.GetSFX(FootstepRight);
        footStepLeft = audioManager?.GetSFX(FootstepLeft);
    }

    protected override void Update() => DecreaseSound();

    public void PlayRightFS()
    {
        if (stopPlaying || (player != null && player.aiming)) return;
        footStepRight?.source?.Play();
        if (player != null && player.didLevelEnd) decreaseSound = true;
    }

    public void PlayLeftFS()
    {
        if (stopPlaying || (player != null && player.aiming)) return;
        footStepLeft?.source?.Play();
    }

    /// <summary>Fades both footstep sources out over <see cref="time"/> seconds, then stops them for good.</summary>
    public void DecreaseSound()
    {
        if (!decreaseSound) return;
        timeElapsed += Time.deltaTime;
        if (timeElapsed < time)
        {
            float v = 1f - MathX.Clamp01(timeElapsed / time);
            SetVolume(v);
            return;
        }
        stopPlaying = true;
        decreaseSound = false;
        timeElapsed = 0f;
        footStepRight?.source?.Stop();
        footStepLeft?.source?.Stop();
        SetVolume(1f);
    }

    void SetVolume(float v)
    {
        if (footStepRight?.source is AudioSource r) r.volume = v;
        if (footStepLeft?.source is AudioSource l) l.volume = v;
    }
}
