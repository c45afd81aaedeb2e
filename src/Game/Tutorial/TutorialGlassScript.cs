using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The glass hint, in a trigger volume before a glass pane: when the runner enters it, a hand pointing at the
/// pane and a tap prompt pop up, the prompt pulses five times a second, and both shrink away once the pane has
/// been shot to pieces. The hint belongs to the first three levels: from level 4 on it switches itself off. Its
/// pictures stand in the world, so they never catch a tap.
/// </summary>
public class TutorialGlassScript : Component
{
    /// <summary>The last level number that shows the hint.</summary>
    public const int LastHintLevel = 3;

    /// <summary>When set, the hint is never shown.</summary>
    public bool glassTutorialShow;
    /// <summary>The tap prompt pulses.</summary>
    public bool startListening;
    /// <summary>The pane the hint is about.</summary>
    public GlassScript? glass;
    public SceneObject? hand;
    /// <summary>The tap prompt.</summary>
    public Text? tapText;
    public TutorialGlassScript? tutorialGlassScript;
    /// <summary>The prompt's scale as built, and its scale at the top of a pulse.</summary>
    public Vector3 tapStartScale = Vector3.One;
    public Vector3 tapAnimScale = new(1.25f);
    public Camera? mainCamera;
    /// <summary>The level and the name of <see cref="glass"/> in it, for finding the pane once the level is built.</summary>
    public LevelRoot? level;
    public string glassName = "";
    public float startListeningElapsed;
    public bool popup;
    public float popupTimeElapsed;
    public float popupTime = 0.25f;
    public bool popdown;
    public float popdownTimeElapsed;
    public float popdownTime = 0.1f;

    ScaleEase _handEase, _tapEase;

    protected override void Awake() => tutorialGlassScript = this;

    protected override void Start()
    {
        if (tapText != null)
        {
            tapStartScale = tapText.transform.localScale;
            tapText.transform.localScale = Vector3.Zero;
        }
        tapAnimScale = tapStartScale * 1.25f;
        if (hand != null) hand.transform.localScale = Vector3.Zero;
        mainCamera = Camera.main;
        if (glass == null && level != null) glass = level.Named(glassName)?.GetComponent<GlassScript>();
        // the level number is the saved level index + 1
        if (SA.GetLevel() + 1 > LastHintLevel) enabled = false;
    }

    /// <summary>The hint is idle: neither shown nor on its way in or out.</summary>
    public bool idle => !popup && !popdown && !startListening && (hand == null || hand.transform.localScale.X <= 0f);

    protected override void OnTriggerEnter(Collider other)
    {
        // a switched-off hint never shows, nor one whose pane is already in pieces
        if (!enabled || glassTutorialShow || !other.CompareTag("Player") || !idle) return;
        if (glass == null || glass.destroyed || glass.broken) return;
        hand?.SetActive(true);
        tapText?.sceneObject.SetActive(true);
        popup = true;
        popupTimeElapsed = 0f;
        popdown = false;
    }

    protected override void Update()
    {
        Growth();
        Shrinking();
        Pulse();
        if (startListening && glass != null && (glass.destroyed || glass.capsuleCollider is { enabled: false }))
        {
            startListening = false;
            popdown = true;
            popdownTimeElapsed = 0f;
        }
    }

    void Growth()
    {
        if (!popup) return;
        float before = popupTimeElapsed;
        popupTimeElapsed += Time.deltaTime;
        Scale(Vector3.One, tapStartScale, before, popupTimeElapsed, popupTime);
        if (popupTimeElapsed > popupTime)
        {
            popup = false;
            startListening = true;
            popupTimeElapsed = 0f;
            startListeningElapsed = 0f;
        }
    }

    void Shrinking()
    {
        if (!popdown) return;
        float before = popdownTimeElapsed;
        popdownTimeElapsed += Time.deltaTime;
        Scale(Vector3.Zero, Vector3.Zero, before, popdownTimeElapsed, popdownTime);
        if (popdownTimeElapsed > popdownTime)
        {
            popdown = false;
            popdownTimeElapsed = 0f;
        }
    }

    void Scale(Vector3 handGoal, Vector3 tapGoal, float before, float elapsed, float duration)
    {
        if (hand != null) hand.transform.localScale = _handEase.Step(hand.transform.localScale, handGoal, before, elapsed, duration);
        if (tapText != null) tapText.transform.localScale = _tapEase.Step(tapText.transform.localScale, tapGoal, before, elapsed, duration);
    }

    /// <summary>Five pulses a second: out to halfway between the prompt's size and 125 % of it and back.</summary>
    void Pulse()
    {
        if (!startListening || popup || popdown || tapText == null) return;
        startListeningElapsed += Time.deltaTime;
        float x = 5f * startListeningElapsed;
        float c = MathX.Clamp01(x - MathF.Floor(x));
        tapText.transform.localScale = CurveManager.Curve(tapStartScale, tapAnimScale, tapStartScale, c);
    }
}
