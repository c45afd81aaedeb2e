using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Effects;

/// <summary>
/// The runner's own effects, carried by the player: dust kicked up at the feet while it runs on the ground, and a
/// burst at the feet when it leaves the ground for a jump. Both play by being shown (each starts when its object
/// becomes active) and simulate in the world, so the dust trails behind the runner and the burst stays where the
/// jump began. Their particles live in arrays sized when they are built; nothing is allocated while they play.
/// </summary>
public static class RunnerEffects
{
    public const string WalkName = "Walk VFX";
    public const string JumpName = "Jump VFX";

    /// <summary>Height above the player's feet at which both effects start.</summary>
    public const float FeetHeight = 0.05f;

    /// <summary>Running dust: a steady stream of small tan puffs at the feet, rising a little and fading.</summary>
    public static ParticleSystem WalkDust(Transform parent)
    {
        using (Scene.Building())
        {
            var dust = Feet(WalkName, parent);
            dust.loop = true;
            dust.duration = 1f;
            dust.burstCount = 0;
            dust.rateOverTime = 18f;
            dust.startLifetime = new MinMax(0.3f, 0.55f);
            dust.startSpeed = new MinMax(0.4f, 1.1f);
            dust.startSize = new MinMax(0.3f, 0.55f);
            dust.sizeOverLifetime = new LifetimeCurve(0.5f, 1.1f, 1.4f, 0.35f);
            // darker than the sandy path, so the puffs read against it
            dust.startColor = Color.FromHex("#C9B08A");
            dust.startColorMax = Color.FromHex("#A88E68");
            dust.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.9f);
            dust.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            dust.shape = ParticleShape.Hemisphere;
            dust.shapeRadius = 0.22f;
            dust.drag = 2.5f;
            dust.gravityModifier = -0.02f;
            // rate × longest life, with room to spare
            dust.maxParticles = 24;
            Preallocate(dust);
            return dust;
        }
    }

    /// <summary>Take-off: a ring of dust thrown out along the ground and a few bright streaks flung upward.</summary>
    public static ParticleSystem JumpBurst(Transform parent)
    {
        using (Scene.Building())
        {
            var ring = Feet(JumpName, parent);
            ring.loop = false;
            ring.duration = 0.2f;
            ring.burstCount = 14;
            ring.burstTime = 0f;
            ring.rateOverTime = 0f;
            ring.maxParticles = 14;
            ring.shape = ParticleShape.Cone;
            ring.shapeAngle = 82f;
            ring.shapeRadius = 0.3f;
            ring.startLifetime = new MinMax(0.3f, 0.5f);
            ring.startSpeed = new MinMax(3f, 5f);
            ring.startSize = new MinMax(0.3f, 0.55f);
            ring.sizeOverLifetime = new LifetimeCurve(0.6f, 1.2f, 0.5f, 0.4f);
            ring.startColor = Color.FromHex("#D8C4A2");
            ring.startColorMax = Color.FromHex("#B39B76");
            ring.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.9f);
            ring.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            ring.drag = 4f;

            var streaks = new SceneObject("Streaks", ring.transform);
            var s = streaks.AddComponent<ParticleSystem>();
            s.playOnAwake = true;
            s.loop = false;
            s.duration = 0.2f;
            s.burstCount = 6;
            s.rateOverTime = 0f;
            s.maxParticles = 6;
            s.simulationSpace = ParticleSimulationSpace.World;
            s.shape = ParticleShape.Cone;
            s.shapeAngle = 20f;
            s.shapeRadius = 0.25f;
            s.startLifetime = new MinMax(0.15f, 0.25f);
            s.startSpeed = new MinMax(6f, 9f);
            s.startSize = new MinMax(0.08f, 0.12f);
            s.sizeOverLifetime = LifetimeCurve.Linear(1f, 0.4f);
            s.velocityStretch = 0.05f;
            s.startColor = Color.White;
            s.startColorMax = Color.FromHex("#FFF3C4");
            s.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            s.drag = 2f;
            s.additive = true;
            Preallocate(ring);
            Preallocate(s);
            return ring;
        }
    }

    /// <summary>
    /// Makes the system's particle array now: a system built hidden wakes only when first shown, and would
    /// otherwise make it in the frame the effect first plays.
    /// </summary>
    static void Preallocate(ParticleSystem ps) => ps.Emit(0);

    /// <summary>An effect object at the feet whose local +z points up, playing whenever it is shown.</summary>
    static ParticleSystem Feet(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = new Vector3(0f, FeetHeight, 0f);
        o.transform.localRotation = MathX.Euler(-90f, 0f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.simulationSpace = ParticleSimulationSpace.World;
        return ps;
    }
}
