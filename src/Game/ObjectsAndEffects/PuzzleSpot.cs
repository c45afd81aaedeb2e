using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A trigger volume on the path that fires its <see cref="action"/> when the runner reaches it (on screen, neither
/// aiming nor walking and shooting) or a player projectile enters it. The actions stop or restart the runner,
/// slow time, or break a glass pane; which ones a spot fires is level content.
/// </summary>
public class PuzzleSpot : Component
{
    /// <summary>Distance below which an entry also switches the spot off, so that it does not fire again.</summary>
    public const float NearDistance = 10f;

    /// <summary>The spot whose actions are running (the operations that level files bind to a spot act on it).</summary>
    public static PuzzleSpot? current { get; private set; }

    /// <summary>The actions fired on entry, in order.</summary>
    public readonly List<Action<PuzzleSpot>> action = new();
    public PlayerScript? player;
    public BoxCollider? myCollider;
    /// <summary>The collider that entered last.</summary>
    public Collider? otherCollider;
    public GameManager? gameManager;
    public Camera? mainCamera;

    PlayerScript? Player => player != null && !player.destroyed ? player : player = PlayerScript.Instance;

    protected override void Start()
    {
        player = PlayerScript.Instance;
        gameManager = GameManager.instance;
        mainCamera = Camera.main;
        myCollider = GetComponent<BoxCollider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var pl = Player;
        bool projectile = other.CompareTag("PlayerProjectile");
        bool runner = other.CompareTag("Player") && pl != null && Visible() && !pl.aiming && !pl.walkAndShoot;
        if (!projectile && !runner) return;
        otherCollider = other;
        var before = current;
        current = this;
        try { foreach (var a in action) a(this); }
        finally { current = before; }
        // a shot passing through says nothing about where the runner is: only the runner's own entry switches
        // the spot off, so a stray shot cannot spend a spot the runner still has to reach
        if (runner && pl != null && Vector3.Distance(pl.transform.position, transform.position) < NearDistance && myCollider != null)
            myCollider.enabled = false;
    }

    /// <summary>On screen: inside the view (with a small margin) and in front of the camera.</summary>
    public bool Visible()
    {
        var cam = mainCamera != null && !mainCamera.destroyed ? mainCamera : mainCamera = Camera.main;
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(transform.position);
        return v.X >= -0.05f && v.X <= 1.05f && v.Y >= -0.05f && v.Y <= 1.05f && v.Z > 0f;
    }

    /// <summary>
    /// Stops the runner here (false) or sends it on (true); the spot fires no more. Only the runner's own entry
    /// stops it: a shot that flew into the spot ahead of the runner would stop it far from the puzzle.
    /// </summary>
    public void ActivateMovement(bool activate)
    {
        if (!SA.IsGame) return;
        if (!activate && (otherCollider == null || !otherCollider.CompareTag("Player"))) return;
        Player?.ActivateMovement(activate);
        if (myCollider != null) myCollider.enabled = false;
    }

    /// <summary>Slows time for a puzzle when the runner entered, or ends the puzzle area.</summary>
    public void Slowtime(bool slow)
    {
        var pl = Player;
        if (pl == null) return;
        if (slow && otherCollider != null && otherCollider.CompareTag("Player"))
        {
            Time.timeScale = 0.25f;
            pl.inPuzzleArea = true;
            (gameManager ??= GameManager.instance)?.PlayHaptic(SA.HapticTypes.LightImpact);
        }
        else if (pl.inPuzzleArea)
        {
            pl.smoothTimeScale = true;
            pl.smoothTimeScaleElapsed = 0f;
            pl.smoothTimeScaleWait = 0.5f;
            pl.inPuzzleArea = false;
        }
    }
}
