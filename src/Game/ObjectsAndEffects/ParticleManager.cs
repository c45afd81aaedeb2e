using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// Holds one particle system per kind of effect. Playing a kind moves that one system to the requested spot (and
/// rotation) and tells it to play; a kind still playing elsewhere is moved to the new spot. Every game part reaches
/// it through <see cref="scr"/>.
/// </summary>
public class ParticleManager : Component
{
    public enum ParticleType
    {
        Explosion = 0,
        GunfireYellow = 1,
        BloodSplat = 2,
        GreenBloodSplat = 3,
        BulletDecay = 4,
        BulletMuzzle = 5,
        YellowBloodSplat = 6,
        BloodExplosion = 7,
        JumpingSmoke = 8,
        Ice = 9,
        PortalSmoke = 10,
    }

    /// <summary>One kind of effect and the particle system in the scene that shows it.</summary>
    public sealed class ParticleClass
    {
        public string name = "";
        public ParticleType particleType;
        public ParticleSystem? particleSystem;

        public ParticleClass() { }

        public ParticleClass(ParticleType type, ParticleSystem system)
        {
            particleType = type;
            name = type.ToString();
            particleSystem = system;
        }

        public override string ToString() => name;
    }

    /// <summary>The latest particle manager created.</summary>
    public static ParticleManager? scr;

    public ParticleClass[] particleClasses = [];

    // kinds already reported as missing, so a per-frame caller logs its fault once
    static readonly bool[] _reportedMissing = new bool[16];

    internal static void ResetStatics()
    {
        scr = null;
        Array.Clear(_reportedMissing);
    }

    protected override void Awake() => scr = this;

    protected override void OnDestroy()
    {
        if (scr == this) scr = null;
    }

    /// <summary>Moves the kind's system to <paramref name="worldPosition"/> and plays it.</summary>
    public void PlayParticle(ParticleType particleType, Vector3 worldPosition)
    {
        var ps = SystemOf(particleType);
        if (ps == null) return;
        ps.transform.position = worldPosition;
        ps.Play();
    }

    /// <summary>Moves and turns the kind's system, then plays it.</summary>
    public void PlayParticle(ParticleType particleType, Vector3 worldPosition, Quaternion worldRotation)
    {
        var ps = SystemOf(particleType);
        if (ps == null) return;
        ps.transform.rotation = worldRotation;
        ps.transform.position = worldPosition;
        ps.Play();
    }

    /// <summary>Stops the kind's system; its live particles finish their lives.</summary>
    public void StopParticle(ParticleType particleType) => SystemOf(particleType)?.Stop();

    /// <summary>The first entry for this kind, or null.</summary>
    public ParticleClass? GetParticleClass(ParticleType particleType)
    {
        var list = particleClasses;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] != null && list[i].particleType == particleType) return list[i];
        }
        return null;
    }

    ParticleSystem? SystemOf(ParticleType particleType)
    {
        var ps = GetParticleClass(particleType)?.particleSystem;
        if (ps != null && !ps.destroyed) return ps;
        int k = (int)particleType;
        if (k < 0 || k >= _reportedMissing.Length || !_reportedMissing[k])
        {
            if (k >= 0 && k < _reportedMissing.Length) _reportedMissing[k] = true;
            Log.Warning($"The particle manager on '{name}' has no particle system for '{particleType}'; the effect is not shown.");
        }
        return null;
    }
}

/// <summary>
/// Turns its object about its own z axis while its particle system plays. With particles simulated in the
/// system's local space this swirls them around the system's centre.
/// </summary>
public class ParticleSpin : Component
{
    /// <summary>Degrees per second (negative turns the other way).</summary>
    public float degreesPerSecond = 360f;
    ParticleSystem? _ps;

    protected override void Awake() => _ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (_ps != null && !_ps.isPlaying) return;
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * Time.deltaTime * MathX.Deg2Rad);
    }
}
