using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A glass pane standing on the path at a puzzle spot. Whole, its collider (tagged "Glass") kills a runner that
/// runs into it. When the player shoots the spot, the pane shatters: its pieces are thrown out by an explosion
/// push, shrink away over <see cref="waitTime"/> seconds, and the runner runs on.
/// </summary>
public class GlassScript : Component
{
    public const string Tag = "Glass";

    /// <summary>Radius of the shatter push, units.</summary>
    public float radius = 5f;
    /// <summary>Strength of the shatter push.</summary>
    public float power = 250f;
    public SceneObject? modelUnbroken;
    public SceneObject? modelBroken;
    /// <summary>The pieces of <see cref="modelBroken"/>.</summary>
    public Rigidbody[] rbs = [];
    public Rigidbody? rb;
    public PlayerScript? player;
    public CapsuleCollider? capsuleCollider;
    public bool startTimer;
    public float elapsedTime;
    public float waitTime = 2f;
    /// <summary>Scale of the pieces over normalised time 0..1.</summary>
    public AnimationCurve curve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
    /// <summary>The pane has been shot.</summary>
    public bool broken;

    static readonly List<Collider> _found = new(64);

    /// <summary>Every glass in the scene.</summary>
    public static readonly List<GlassScript> all = new();

    protected override void Awake() => all.Add(this);

    protected override void OnDestroy() => all.Remove(this);

    PlayerScript? Player => player != null && !player.destroyed ? player : player = PlayerScript.Instance;

    protected override void Start()
    {
        capsuleCollider = GetComponent<CapsuleCollider>();
        player = PlayerScript.Instance;
        SetRigidbodies(true);
    }

    /// <summary>True: whole (pieces held, broken model hidden); false: in pieces.</summary>
    public void SetRigidbodies(bool active)
    {
        foreach (var body in rbs)
            if (body != null) body.isKinematic = active;
        modelBroken?.SetActive(!active);
        modelUnbroken?.SetActive(active);
    }

    /// <summary>Shatters the pane, while the player stands at a puzzle spot.</summary>
    public void Explode()
    {
        var pl = Player;
        if (pl == null || !pl.inPuzzleArea || broken) return;
        broken = true;
        SetRigidbodies(false);
        var centre = transform.position;
        Physics.OverlapSphere(centre, radius, _found, Physics.DefaultRaycastLayers);
        for (int k = 0; k < _found.Count; k++)
        {
            var h = _found[k];
            if (h == null || h.CompareTag("Player")) continue;
            rb = h.GetComponent<Rigidbody>();
            rb?.AddExplosionForce(power, centre, radius, 1f);
        }
        _found.Clear();
        rb = null;
        startTimer = true;
        pl.ActivateMovement(true);
        GameManager.instance?.PlayHaptic(SA.HapticTypes.SoftImpact);
        (pl.audioManager ?? AudioManager.Instance)?.Play(GameSounds.GlassBreak);
        if (capsuleCollider != null) capsuleCollider.enabled = false;
    }

    protected override void Update() => StartTimer();

    /// <summary>Shrinks the pieces along <see cref="curve"/>, then hides the pane.</summary>
    void StartTimer()
    {
        if (!startTimer) return;
        if (elapsedTime < waitTime)
        {
            elapsedTime += Time.deltaTime;
            float s = curve.Evaluate(MathX.Clamp01(elapsedTime / waitTime));
            foreach (var body in rbs)
                if (body != null) body.transform.localScale = new System.Numerics.Vector3(s, s, s);
            return;
        }
        sceneObject.SetActive(false);
    }
}
