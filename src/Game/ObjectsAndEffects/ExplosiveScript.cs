using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// An explosive barrel among enemies. A player projectile, or the blast of another barrel or of an exploding
/// shot, sets it off while it is on screen during level play: it breaks, throws its broken model upward, plays
/// an explosion and switches on its blast sphere (tagged "Explosive"), which kills the enemies it touches and
/// sets off the barrels beside it.
/// </summary>
public class ExplosiveScript : Component
{
    public const string Tag = "Explosive";
    /// <summary>Least seconds of scaled time the blast stays on, so that every physics step sees it at least once.</summary>
    public const float MinBlastTime = 0.1f;
    /// <summary>Seconds of scaled time after which the blast goes off even with no projectile passing through.</summary>
    public const float MaxBlastTime = 0.5f;

    /// <summary>The blast, a trigger on the barrel.</summary>
    public SphereCollider? sphereCollider;
    /// <summary>The barrel's body.</summary>
    public CapsuleCollider? capsuleCollider;
    public ParticleManager? particleManager;
    /// <summary>The whole barrel.</summary>
    public Transform? model;
    /// <summary>The broken barrel.</summary>
    public Transform? brokenModel;
    public Rigidbody? brokenModelRb;
    /// <summary>Upward force given to the broken barrel.</summary>
    public float force = 250f;
    public Camera? mainCamera;
    /// <summary>Layers of the per-frame hit box.</summary>
    public int mask;
    public bool exploded;
    public Collider[] colliders = new Collider[16];
    /// <summary>Seconds of scaled time since the barrel went off.</summary>
    public float blastElapsed;
    /// <summary>A player projectile has left the blast, which then ends as soon as it has lasted <see cref="MinBlastTime"/>.</summary>
    public bool projectileLeft;

    /// <summary>Every barrel in the scene.</summary>
    public static readonly List<ExplosiveScript> all = new();

    protected override void Awake() => all.Add(this);

    protected override void OnDestroy() => all.Remove(this);

    protected override void Start()
    {
        sphereCollider = GetComponent<SphereCollider>();
        capsuleCollider = GetComponent<CapsuleCollider>();
        particleManager = ParticleManager.scr;
        mainCamera = Camera.main;
        if (sphereCollider != null) sphereCollider.enabled = false;
    }

    protected override void Update()
    {
        if (exploded)
        {
            BlastTimer();
            return;
        }
        int count = Physics.OverlapBoxNonAlloc(transform.position, Vector3.Abs(transform.localScale), colliders, Quaternion.Identity, mask);
        for (int k = 0; k < count && !exploded; k++) TriggerBehaviour(colliders[k]);
    }

    void BlastTimer()
    {
        if (sphereCollider == null || !sphereCollider.enabled) return;
        blastElapsed += Time.deltaTime;
        if ((projectileLeft && blastElapsed >= MinBlastTime) || blastElapsed >= MaxBlastTime) sphereCollider.enabled = false;
    }

    protected override void OnTriggerEnter(Collider other) => TriggerBehaviour(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (exploded && other.CompareTag("PlayerProjectile")) projectileLeft = true;
    }

    /// <summary>Sets the barrel off when a player projectile or a blast reaches it.</summary>
    public void TriggerBehaviour(Collider other)
    {
        if (other == null || exploded || !SA.IsGame || !IsBlastOrShot(other) || !Visible()) return;
        exploded = true;
        if (capsuleCollider != null) capsuleCollider.enabled = false;
        if (sphereCollider != null) sphereCollider.enabled = true;
        blastElapsed = 0f;
        model?.sceneObject.SetActive(false);
        brokenModel?.sceneObject.SetActive(true);
        var pm = particleManager != null && !particleManager.destroyed ? particleManager : particleManager = ParticleManager.scr;
        pm?.PlayParticle(ParticleManager.ParticleType.Explosion, transform.position + Vector3.UnitZ * 2f);
        if (brokenModelRb != null)
        {
            brokenModelRb.isKinematic = false;
            brokenModelRb.AddForce(new Vector3(0f, force, 0f));
        }
    }

    /// <summary>
    /// A player projectile, or a blast. The barrel's own colliders and the body of a barrel that has not gone
    /// off carry the tag too, but they are no blast.
    /// </summary>
    bool IsBlastOrShot(Collider other)
    {
        if (other.CompareTag("PlayerProjectile")) return true;
        if (!other.CompareTag(Tag) || other.sceneObject == sceneObject) return false;
        var barrel = other.GetComponent<ExplosiveScript>();
        return barrel == null || (barrel.exploded && other == barrel.sphereCollider);
    }

    /// <summary>On screen: inside the view (with a small margin) and in front of the camera.</summary>
    public bool Visible()
    {
        var cam = mainCamera != null && !mainCamera.destroyed ? mainCamera : mainCamera = Camera.main;
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(transform.position);
        return v.X >= -0.05f && v.X <= 1.05f && v.Y >= -0.05f && v.Y <= 1.05f && v.Z > 0f;
    }
}
