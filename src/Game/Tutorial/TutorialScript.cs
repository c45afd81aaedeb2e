using System.Collections;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>The lesson the instruction panel shows.</summary>
public enum TutorialStep { None, Shooting, Explosive, Buttons, Ulti }

/// <summary>
/// The guided first level. The level's path triggers call its steps (<see cref="ShowShooting"/>,
/// <see cref="ShowExplosive"/>, <see cref="ShowButtons"/>, <see cref="ShowUlti"/>, <see cref="CloseUlti"/>): each
/// pops up the instruction panel with its lesson and most slow time down further, to 0.15. Markers on the tutorial
/// enemies (<see cref="TutorialObjectScript"/>) point at them and report their deaths. The ultimate hint lights up
/// the HUD's ultimate button and points a hand at it; using the ultimate while it shows, or the death of the last
/// tutorial enemy, finishes the tutorial. Two analytics events tell which lessons were done: "enemies_killed" when
/// the first tutorial enemy falls (two left), "ulti_used" once when the ultimate finishes the tutorial.
/// <para>
/// The hints never catch a tap: the panel and the button's highlight are pictures only, so every tap reaches the
/// game or the ultimate button beneath.
/// </para>
/// </summary>
public partial class TutorialScript : Component
{
    /// <summary>The time scale of a lesson: slower than a section's slow motion.</summary>
    public const float LessonTimeScale = 0.15f;
    /// <summary>Extra speed of the player's bullets while the tutorial runs.</summary>
    public const float BulletSpeedBonus = 50f;

    /// <summary>The ultimate hint is showing: using the ultimate now finishes the tutorial.</summary>
    public bool check;
    /// <summary>Highlight over the ultimate button (the HUD's).</summary>
    public Image? ultiShowImage;
    /// <summary>Hand pointing at the ultimate button (the HUD's).</summary>
    public Image? ultiHandImage;
    public Color ultiShowNormalColor = UiKit.Gold.WithAlpha(0.85f);
    public Color ultiShowNoAlpha = UiKit.Gold.WithAlpha(0f);
    public Color whiteColor = Color.White;
    public Color whiteColorNoAlpha = Color.White.WithAlpha(0f);
    /// <summary>The instruction panel, shown and hidden by its scale.</summary>
    public SceneObject? tutorialTextHolder;
    /// <summary>A line of the panel the steps clear (or set to a number).</summary>
    public Text? tutorialText;
    /// <summary>The panel's lesson line, one text per <see cref="TutorialStep"/>.</summary>
    public Text? captionText;
    public readonly string?[] captions = new string?[(int)TutorialStep.Ulti + 1];
    /// <summary>
    /// Where the panel stands for a lesson, so that it hides nothing the lesson is about: the anchor's height on the
    /// screen (0 bottom, 1 top) and the panel's offset from it, in canvas units. A lesson not listed keeps the place.
    /// </summary>
    public readonly Vector2?[] panelPlaces = new Vector2?[(int)TutorialStep.Ulti + 1];
    public TutorialObjectScript? firstObj;
    public TutorialObjectScript? secondObj;
    /// <summary>Markers whose enemies are still alive; each marker adds itself.</summary>
    public readonly List<TutorialObjectScript> tutorialObjects = new();
    public PlayerScript? player;
    public SettingsScript? settings;
    public static TutorialScript? Instance;
    public WaitForSeconds waitFor = WaitForSeconds.Cached(0.1f);
    /// <summary>The tutorial has finished.</summary>
    public bool didOnce;
    /// <summary>The ultimate hint is fading out.</summary>
    public bool closeUlti;
    /// <summary>The ultimate hint is fading in.</summary>
    public bool ulti;
    /// <summary>Seconds of real time into the hint's fade.</summary>
    public float ultiTimeElapsed;
    public float ultiTime = 0.25f;
    /// <summary>The panel's close timer runs.</summary>
    public bool timer;
    public float timeElapsed;
    /// <summary>Seconds the panel of <see cref="ShowButtons"/> stays up.</summary>
    public float time = 3f;
    public bool popup;
    public float popupTimeElapsed;
    public float popupTime = 0.25f;
    public bool popdown;
    public float popdownTimeElapsed;
    public float popdownTime = 0.1f;

    /// <summary>The lesson on the panel now.</summary>
    public TutorialStep step;
    /// <summary>"ulti_used" has been sent.</summary>
    public bool ultiEventSent;
    /// <summary>The panel goes down as soon as the stage the lesson is about has been cleared.</summary>
    public bool closeWhenCleared;
    /// <summary>The bullets have their tutorial speed.</summary>
    bool _bulletsFaster;

    ScaleEase _panelEase;
    Color _highlightFrom;

    static readonly WaitForSeconds StartDelay = WaitForSeconds.Cached(2f);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        // the panel may live in the game panel, outside the level: it goes with the tutorial
        if (tutorialTextHolder != null && !tutorialTextHolder.destroyed && !tutorialTextHolder.transform.IsChildOf(transform))
            SceneObject.Destroy(tutorialTextHolder);
    }

    protected override void Start() => StartCoroutine(Begin());

    /// <summary>
    /// Hides the ultimate button until the level brings it out (its ActivateUlti trigger pops it up from scale 0)
    /// and makes the player's bullets faster for the tutorial.
    /// </summary>
    IEnumerator Begin()
    {
        player = PlayerScript.Instance;
        settings = SettingsScript.instance;
        if (tutorialTextHolder != null) tutorialTextHolder.transform.localScale = Vector3.Zero;
        if (settings != null)
        {
            settings.ultiGO?.SetActive(false);
            if (settings.ultiShowImage != null) ultiShowImage = settings.ultiShowImage;
            if (settings.ultiHand != null) ultiHandImage = settings.ultiHand;
        }
        if (ultiShowImage != null) ultiShowImage.color = ultiShowNoAlpha;
        if (ultiHandImage != null) ultiHandImage.color = whiteColorNoAlpha;

        yield return StartDelay;

        if (settings?.ultiGO != null)
        {
            settings.ultiGO.transform.localScale = Vector3.Zero;
            settings.ultiGO.SetActive(true);
        }
        if (!didOnce) SetBulletSpeed(+BulletSpeedBonus);
    }

    protected override void Update()
    {
        PanelGrowth();
        PanelShrinking();
        CheckForUlti();
        HintFade();
        CloseTimer();
        CloseWhenCleared();
    }

    PlayerScript? Player => player != null && !player.destroyed ? player : player = PlayerScript.Instance;

    void SetBulletSpeed(float change)
    {
        var shooter = Player?.shooter;
        if (shooter == null) return;
        _bulletsFaster = change > 0f;
        var pool = shooter.projectilesBullet;
        int n = Math.Min(shooter.projectileCount, pool.Count);
        for (int k = 0; k < n; k++)
            if (pool[k] != null) pool[k].projectileSpeed += change;
    }

    // ------------------------------------------------------------------ per frame

    void PanelGrowth()
    {
        if (!popup) return;
        float before = popupTimeElapsed;
        popupTimeElapsed += Time.deltaTime;
        ScalePanel(Vector3.One, before, popupTimeElapsed, popupTime);
        if (popupTimeElapsed > popupTime)
        {
            popup = false;
            popupTimeElapsed = 0f;
        }
    }

    void PanelShrinking()
    {
        if (!popdown) return;
        float before = popdownTimeElapsed;
        popdownTimeElapsed += Time.deltaTime;
        ScalePanel(Vector3.Zero, before, popdownTimeElapsed, popdownTime);
        if (popdownTimeElapsed > popdownTime)
        {
            popdown = false;
            popdownTimeElapsed = 0f;
        }
    }

    void ScalePanel(Vector3 goal, float before, float elapsed, float duration)
    {
        if (tutorialTextHolder == null) return;
        var t = tutorialTextHolder.transform;
        t.localScale = _panelEase.Step(t.localScale, goal, before, elapsed, duration);
    }

    /// <summary>
    /// Finishes the tutorial when the ultimate is used while its hint shows, or when no tutorial enemy is left;
    /// an ultimate used by then is reported once.
    /// </summary>
    void CheckForUlti()
    {
        var pl = Player;
        bool used = pl != null && pl.tutorialUlti;
        if (!((check && used) || tutorialObjects.Count == 0)) return;
        FinishTutorial();
        if (used && !ultiEventSent)
        {
            ultiEventSent = true;
            GameManager.instance?.EventTutorial(false);
        }
    }

    /// <summary>The ultimate hint's fade in and out, on real time: the tutorial slows the game itself.</summary>
    void HintFade()
    {
        float dt = Time.unscaledDeltaTime;
        if (ulti)
        {
            ultiTimeElapsed += dt;
            float t = MathX.Clamp01(ultiTimeElapsed / ultiTime);
            SetHint(Color.Lerp(ultiShowNoAlpha, ultiShowNormalColor, t), Color.Lerp(whiteColorNoAlpha, whiteColor, t));
            if (ultiTimeElapsed > ultiTime)
            {
                ulti = false;
                ultiTimeElapsed = 0f;
                SetHint(ultiShowNormalColor, whiteColor);
            }
        }
        if (closeUlti)
        {
            ultiTimeElapsed += dt;
            float t = MathX.Clamp01(ultiTimeElapsed / ultiTime);
            SetHint(Color.Lerp(_highlightFrom, ultiShowNoAlpha, t), Color.Lerp(whiteColor, whiteColorNoAlpha, t));
            if (ultiTimeElapsed > ultiTime)
            {
                closeUlti = false;
                ultiTimeElapsed = 0f;
                SetHint(ultiShowNoAlpha, whiteColorNoAlpha);
                // faded out: nothing left to draw
                ultiShowImage?.sceneObject.SetActive(false);
                ultiHandImage?.sceneObject.SetActive(false);
            }
        }
    }

    void SetHint(Color highlight, Color hand)
    {
        if (ultiShowImage != null) ultiShowImage.color = highlight;
        if (ultiHandImage != null) ultiHandImage.color = hand;
    }

    /// <summary>
    /// The close timer of <see cref="ShowButtons"/>: once it has run its time it shrinks the panel and stops, so a
    /// later lesson can show the panel again.
    /// </summary>
    void CloseTimer()
    {
        if (!timer) return;
        timeElapsed += Time.deltaTime;
        if (timeElapsed <= time) return;
        timer = false;
        timeElapsed = 0f;
        Shrink();
    }

    /// <summary>A lesson about a stage ends with the stage: the panel goes down once the stage is cleared.</summary>
    void CloseWhenCleared()
    {
        if (!closeWhenCleared) return;
        var pl = Player;
        if (pl == null || !(pl.stageCleared || pl.isDead)) return;
        closeWhenCleared = false;
        Shrink();
    }
}
