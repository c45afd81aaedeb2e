using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The marker of a tutorial enemy: a hand over the enemy, pointing down at it, that the tutorial pops up when the
/// enemy is the one to shoot. The marker tells the tutorial when its enemy falls (dead, or dying under the
/// ultimate) and then takes its hand down; the hand goes down too when the runner dies. The hand floats gently
/// while shown; it is a picture in the world, so it never catches a tap.
/// </summary>
public class TutorialObjectScript : Component
{
    public TutorialScript? tutorial;
    /// <summary>The pointer over the enemy; its scale is zero until it is shown.</summary>
    public SceneObject? hand;
    public EnemyScript? enemy;
    /// <summary>The marker has finished: its enemy fell or the runner died.</summary>
    public bool didOnce;
    public PlayerScript? player;
    public bool popup;
    public float popupTimeElapsed;
    public float popupTime = 0.25f;
    public bool popdown;
    public float popdownTimeElapsed;
    public float popdownTime = 0.1f;

    /// <summary>The picture inside <see cref="hand"/> that floats up and down, how far (canvas units) and how fast.</summary>
    public RectTransform? bob;
    public float bobHeight = 24f;
    public float bobSpeed = 5f;

    ScaleEase _handEase;
    Vector2 _bobBase;
    float _bobTime;

    protected override void Start()
    {
        enemy ??= GetComponentInParent<EnemyScript>(includeInactive: true);
        player = PlayerScript.Instance;
        tutorial = TutorialScript.Instance;
        if (tutorial != null) tutorial.tutorialObjects.Add(this);
        else Log.Warning($"Tutorial marker {name}: the level has no tutorial, so its enemy counts for nothing");
        if (bob != null) _bobBase = bob.anchoredPosition;
    }

    /// <summary>The marker's enemy is alive and not about to die.</summary>
    public bool EnemyStanding => enemy != null && !enemy.destroyed && !enemy.isDead && !enemy.isDying;

    /// <summary>The hand is (nearly) hidden.</summary>
    public bool HandHidden => hand == null || hand.transform.localScale.X < 0.1f;

    protected override void Update()
    {
        if (SA.IsGame && !didOnce && !EnemyStanding)
        {
            didOnce = true;
            tutorial?.RemoveEnemies(this);
            SetPopups(false);
        }
        var pl = player != null && !player.destroyed ? player : player = PlayerScript.Instance;
        if (pl != null && pl.isDead && !didOnce)
        {
            didOnce = true;
            SetPopups(false);
        }
        HandGrowth();
        HandShrinking();
        Bob();
    }

    /// <summary>The hand grows (true) or shrinks (false); nothing for a marker without a hand.</summary>
    public void SetPopups(bool popUp)
    {
        if (hand == null) return;
        popup = popUp;
        popupTimeElapsed = 0f;
        popdownTimeElapsed = 0f;
        popdown = !popUp;
        if (popUp) hand.SetActive(true);
    }

    void HandGrowth()
    {
        if (!popup || hand == null) return;
        float before = popupTimeElapsed;
        popupTimeElapsed += Time.deltaTime;
        var t = hand.transform;
        t.localScale = _handEase.Step(t.localScale, Vector3.One, before, popupTimeElapsed, popupTime);
        if (popupTimeElapsed > popupTime)
        {
            popup = false;
            popupTimeElapsed = 0f;
        }
    }

    void HandShrinking()
    {
        if (!popdown || hand == null) return;
        float before = popdownTimeElapsed;
        popdownTimeElapsed += Time.deltaTime;
        var t = hand.transform;
        t.localScale = _handEase.Step(t.localScale, Vector3.Zero, before, popdownTimeElapsed, popdownTime);
        if (popdownTimeElapsed > popdownTime)
        {
            popdown = false;
            popdownTimeElapsed = 0f;
        }
    }

    /// <summary>The hand floats up and down on real time while it shows, so it moves even in the lesson's slow time.</summary>
    void Bob()
    {
        if (bob == null || hand == null || HandHidden) { _bobTime = 0f; return; }
        _bobTime += Time.unscaledDeltaTime;
        bob.anchoredPosition = _bobBase + new Vector2(0f, bobHeight * 0.5f * (1f - MathF.Cos(_bobTime * bobSpeed)));
    }
}
