using System.Numerics;

namespace QuarterTime.Engine;

public enum ParticleShape
{
    /// <summary>From a ball of <see cref="ParticleSystem.shapeRadius"/>, flying outward in every direction.</summary>
    Sphere,
    /// <summary>The half of the ball on the system's local +z side.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/> across local z, flying along +z, spreading by up to <see cref="ParticleSystem.shapeAngle"/>.</summary>
    Cone,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were emitted when the system moves.</summary>
    World,
    /// <summary>Particles move with the system's object.</summary>
    Local,
}

public enum ParticleRenderMode
{
    /// <summary>Round soft dots facing the camera (stretched along their motion with <see cref="ParticleSystem.velocityStretch"/>).</summary>
    Billboard,
    /// <summary>Small lit shapes of <see cref="ParticleSystem.particleMesh"/>, tumbling.</summary>
    Mesh,
}

/// <summary>A value picked at random between two bounds (equal bounds give a constant).</summary>
public readonly record struct MinMax(float min, float max)
{
    public MinMax(float constant) : this(constant, constant) { }
    public float Lerp(float t) => min + (max - min) * t;
    public static implicit operator MinMax(float constant) => new(constant, constant);
}

/// <summary>A value over a particle's life (0 at birth, 1 at death): start → middle at <see cref="middleTime"/> → end, linear between.</summary>
public readonly record struct LifetimeCurve(float start, float middle, float end, float middleTime = 0.5f)
{
    public static LifetimeCurve Constant(float v) => new(v, v, v);
    public static LifetimeCurve Linear(float from, float to) => new(from, (from + to) * 0.5f, to);

    public float Evaluate(float t)
    {
        t = MathX.Clamp01(t);
        float m = MathX.Clamp(middleTime, 1e-4f, 1f - 1e-4f);
        return t <= m ? start + (middle - start) * (t / m) : middle + (end - middle) * ((t - m) / (1f - m));
    }
}

/// <summary>One live particle. Positions are in world space, or in the system's local space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Vector3 rotationAxis;
    public float rotation;
    public float angularVelocity;
    public float startSize;
    public float size;
    public Color startColor;
    public Color color;
    public float age;
    public float lifetime;
    public float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

/// <summary>
/// Emits and simulates particles on scaled time (or real time with <see cref="useUnscaledTime"/>): a burst and a
/// steady rate over <see cref="duration"/> seconds (repeating when <see cref="loop"/>), each particle with a random
/// lifetime, speed, size and colour, shrinking or growing and changing colour over its life, pulled by gravity.
/// Particles live in an array made once (<see cref="maxParticles"/>); nothing is allocated while it runs.
/// <see cref="Play"/>, <see cref="Stop"/> and <see cref="Clear"/> act on the child systems too.
/// </summary>
public sealed class ParticleSystem : Component, IRenderListItem
{
    int IRenderListItem.renderListIndex { get; set; } = -1;

    // ---- emission ----
    public float duration = 1f;
    public bool loop;
    /// <summary>Start playing whenever the object becomes enabled and active.</summary>
    public bool playOnAwake = true;
    /// <summary>Particles emitted at <see cref="burstTime"/> seconds into each cycle.</summary>
    public int burstCount = 20;
    public float burstTime;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    public int maxParticles = 256;

    // ---- each particle ----
    public MinMax startLifetime = new(0.6f, 1f);
    public MinMax startSpeed = new(2f, 5f);
    public MinMax startSize = new(0.15f, 0.3f);
    public Color startColor = Color.White;
    /// <summary>When set, each particle's colour is picked between <see cref="startColor"/> and this one.</summary>
    public Color? startColorMax;
    /// <summary>Spin in degrees per second (mesh particles tumble, billboards turn).</summary>
    public MinMax startRotationSpeed = new(0f);
    /// <summary>Multiplies the start size over the particle's life.</summary>
    public LifetimeCurve sizeOverLifetime = LifetimeCurve.Linear(1f, 0f);
    /// <summary>Multiplies the start colour over the particle's life, from this colour...</summary>
    public Color colorOverLifetimeStart = Color.White;
    /// <summary>...to this one.</summary>
    public Color colorOverLifetimeEnd = new(1, 1, 1, 0);
    /// <summary>Fraction of gravity (9.81 m/s² down) that pulls the particles.</summary>
    public float gravityModifier;
    /// <summary>Share of speed lost per second.</summary>
    public float drag;

    // ---- where they come from ----
    public ParticleShape shape = ParticleShape.Sphere;
    public float shapeRadius = 0.1f;
    /// <summary>Spread of the cone in degrees.</summary>
    public float shapeAngle = 25f;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    public bool useUnscaledTime;

    // ---- how they look ----
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public MeshKind particleMesh = MeshKind.Box;
    /// <summary>Light adds up instead of covering (sparks, fire, glow).</summary>
    public bool additive;
    /// <summary>Billboards stretch along their motion by this many seconds of travel (0: round).</summary>
    public float velocityStretch;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _time;
    float _rateAccumulator;
    bool _emitting;
    bool _burstDone;
    uint _rng = 0x9E3779B9u;
    static uint _seedCounter = 1;
    /// <summary>Starts the particle systems made from now on from a sequence of seeds given by <paramref name="seed"/>.</summary>
    internal static void ResetSeeds(uint seed) => _seedCounter = seed * 2654435761u + 1u;
    // this system and those below it, made with the system and given room for each system attached under it, so
    // that a system first woken in play (a jump's dust) finds its family without growing the list
    readonly List<ParticleSystem> _family = new(4);
    int _familyRoom;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool isPlaying => _emitting || _count > 0;
    public bool isEmitting => _emitting;
    public bool isStopped => !isPlaying;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;
    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    protected internal override void Awake()
    {
        _rng = 0x9E3779B9u ^ (_seedCounter++ * 0x85EBCA6Bu);
        if (_rng == 0) _rng = 1;
        EnsureCapacity();
        ReserveFamily();
    }

    // the list of this system and its children is filled at every play: it gets room for all of them now
    void ReserveFamily()
    {
        sceneObject.GetComponentsInChildren(_family, includeInactive: true);
        _family.Clear();
    }

    protected internal override void OnEnable()
    {
        RenderScene.Add(this);
        if (playOnAwake && !_emitting) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        RenderScene.Remove(this);
        // a deactivated system keeps nothing on screen
        _count = 0;
        _emitting = false;
    }

    protected internal override void OnDestroy() => RenderScene.Remove(this);

    internal override void OnAttached()
    {
        base.OnAttached();
        RenderScene.particleSystems.Attached();
        // the new system belongs to its own family and to that of every system above it
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ParticleSystem ps) ps._family.EnsureCapacity(++ps._familyRoom);
        }
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        RenderScene.particleSystems.Detached();
    }

    protected internal override void Update()
    {
        Simulate(useUnscaledTime ? Time.unscaledSimulationDeltaTime : Time.deltaTime);
    }

    /// <summary>
    /// Starts a cycle from its beginning (bursting again) and keeps any live particles; a looping system already
    /// emitting just goes on. Child systems play too.
    /// </summary>
    public void Play()
    {
        foreach (var ps in Family()) ps.PlaySelf();
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>. Child systems stop too.</summary>
    public void Stop(bool clear = false)
    {
        foreach (var ps in Family())
        {
            ps._emitting = false;
            if (clear) ps._count = 0;
        }
    }

    /// <summary>Removes every live particle (here and in child systems).</summary>
    public void Clear()
    {
        foreach (var ps in Family()) ps._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    void PlaySelf()
    {
        if (_emitting && loop) return;
        _time = 0f;
        _rateAccumulator = 0f;
        _burstDone = false;
        _emitting = true;
        EnsureCapacity();
    }

    /// <summary>
    /// Makes the particle storage now, for a system that waits switched off until play: switching it on then
    /// allocates nothing.
    /// </summary>
    public void Reserve()
    {
        EnsureCapacity();
        ReserveFamily();
    }

    List<ParticleSystem> Family()
    {
        _family.Clear();
        sceneObject.GetComponentsInChildren(_family, includeInactive: false);
        if (!_family.Contains(this)) _family.Insert(0, this);
        return _family;
    }

    void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        int keep = Math.Min(_count, cap);
        Array.Copy(_particles, next, keep);
        _particles = next;
        _count = keep;
    }

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // age and move the live particles
        Vector3 g = new(0, -9.81f * gravityModifier, 0);
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keepSpeed = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--; i--;
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keepSpeed;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float t = p.age / p.lifetime;
            p.size = p.startSize * sizeOverLifetime.Evaluate(t);
            var over = Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, t);
            p.color = new Color(p.startColor.r * over.r, p.startColor.g * over.g, p.startColor.b * over.b, p.startColor.a * over.a);
        }

        if (!_emitting) return;
        float before = _time;
        _time += dt;
        if (rateOverTime > 0f)
        {
            // a looping system emits across the end of its cycle; a single cycle stops at its duration
            float end = loop ? _time : MathF.Min(_time, duration);
            _rateAccumulator += rateOverTime * MathF.Max(0f, end - before);
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            Emit(n);
        }
        BurstIfDue();
        if (_time >= duration)
        {
            if (loop)
            {
                _time = duration > 0f ? _time - duration * MathF.Floor(_time / duration) : 0f;
                _burstDone = false;
                BurstIfDue();
            }
            else _emitting = false;
        }
    }

    void BurstIfDue()
    {
        if (_burstDone || _time < burstTime) return;
        _burstDone = true;
        Emit(burstCount);
    }

    void Spawn()
    {
        Vector3 local, dir;
        switch (shape)
        {
            case ParticleShape.Hemisphere:
                dir = RandomDirection();
                if (dir.Z < 0) dir.Z = -dir.Z;
                local = dir * shapeRadius * MathF.Cbrt(Next01());
                break;
            case ParticleShape.Cone:
            {
                float a = Next01() * MathF.PI * 2f;
                float rho = MathF.Sqrt(Next01());
                local = new Vector3(MathF.Cos(a) * rho * shapeRadius, MathF.Sin(a) * rho * shapeRadius, 0f);
                // tilt out from +z in proportion to the distance from the axis (random inside the cone at the centre)
                float tilt = shapeAngle * MathX.Deg2Rad * (shapeRadius > 1e-5f ? rho : MathF.Sqrt(Next01()));
                dir = new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Sin(a) * MathF.Sin(tilt), MathF.Cos(tilt));
                break;
            }
            default:
                dir = RandomDirection();
                local = dir * shapeRadius * MathF.Cbrt(Next01());
                break;
        }

        Vector3 pos, vel;
        float speed = startSpeed.Lerp(Next01());
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var rot = transform.rotation;
            pos = transform.position + Vector3.Transform(local, rot);
            vel = Vector3.Transform(dir, rot) * speed;
        }
        else { pos = local; vel = dir * speed; }

        float size = startSize.Lerp(Next01());
        Color col = startColorMax is Color c2 ? Color.Lerp(startColor, c2, Next01()) : startColor;
        ref var p = ref _particles[_count++];
        p.position = pos;
        p.velocity = vel;
        p.rotationAxis = RandomDirection();
        p.rotation = Next01() * 360f;
        p.angularVelocity = startRotationSpeed.Lerp(Next01()) * (Next01() < 0.5f ? -1f : 1f);
        p.startSize = size;
        p.size = size * sizeOverLifetime.Evaluate(0f);
        p.startColor = col;
        p.color = new Color(col.r * colorOverLifetimeStart.r, col.g * colorOverLifetimeStart.g, col.b * colorOverLifetimeStart.b, col.a * colorOverLifetimeStart.a);
        p.age = 0f;
        p.lifetime = MathF.Max(1e-3f, startLifetime.Lerp(Next01()));
    }

    /// <summary>World position of a particle (through the object's transform when simulating locally).</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.position : transform.position + Vector3.Transform(p.position, transform.rotation);

    /// <summary>World velocity of a particle.</summary>
    public Vector3 WorldVelocity(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.velocity : Vector3.Transform(p.velocity, transform.rotation);

    /// <summary>Seeds this system's own random numbers (they never touch the gameplay generator).</summary>
    public void SetRandomSeed(uint seed) => _rng = seed == 0 ? 1u : seed;

    float Next01()
    {
        // xorshift32: visual randomness of its own, so effects never change gameplay draws
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    Vector3 RandomDirection()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
