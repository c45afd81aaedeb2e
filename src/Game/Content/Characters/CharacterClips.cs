using System.Numerics;
using QuarterTime.Engine;
using static QuarterTime.Game.Content.Characters.CharacterRig;

namespace QuarterTime.Game.Content.Characters;

/// <summary>
/// The animation clips of the characters, as keyframed bone rotations of <see cref="CharacterRig"/> (Euler
/// angles from the rest pose) and a few hip heights. Built once and shared by every animator.
/// </summary>
public static class CharacterClips
{
    // clip names (also the names of the states that play them)
    public const string Idle = "idle";
    public const string Run = "run";
    public const string TPose = "tpose";
    public const string TPoseRun = "tposerun";
    public const string Climbing = "climbing";
    public const string Reload = "reload";
    public const string Walk = "walk";
    public const string EnemyIdle = "enemy idle";
    public const string Aim = "aim";
    public const string AimDown = "aimdown";
    public const string Die = "die";
    public const string Stone = "stone";
    public const string Skeleton = "skeleton";

    /// <summary>Operations the run (and walk-and-shoot) animation calls on each footstep.</summary>
    public const string RightFootstep = nameof(AnimationEventScript.PlayRightFS);
    public const string LeftFootstep = nameof(AnimationEventScript.PlayLeftFS);
    /// <summary>Operation the enemy's aiming animations call once the gun is up.</summary>
    public const string EnableShoot = "EnableShoot";

    /// <summary>Seconds of one run cycle (two steps) at "runspeed" 1.</summary>
    public const float RunCycle = 0.5f;
    /// <summary>Seconds into the aiming animations at which the gun is up and the enemy fires.</summary>
    public const float EnemyShootTime = 1.0f;
    /// <summary>Length of the reload animation in seconds (the runner fades its layer out after 1 s).</summary>
    public const float ReloadLength = 1.0f;

    static readonly Lazy<Dictionary<string, AnimationClip>> _clips = new(BuildAll);

    /// <summary>The clip of this name (see the constants).</summary>
    public static AnimationClip Get(string name) =>
        _clips.Value.TryGetValue(name, out var c) ? c : throw new ArgumentException($"No character clip '{name}'.", nameof(name));

    /// <summary>Every clip by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> All => _clips.Value;

    static Dictionary<string, AnimationClip> BuildAll()
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        void Add(AnimationClip c) => d.Add(c.name, c);
        Add(BuildIdle());
        Add(BuildRun());
        Add(BuildTPose());
        Add(BuildTPoseRun());
        Add(BuildClimbing());
        Add(BuildReload());
        Add(BuildWalk());
        Add(BuildEnemyIdle());
        Add(BuildAim(Aim, down: false));
        Add(BuildAim(AimDown, down: true));
        Add(BuildDie());
        Add(BuildStone());
        Add(BuildSkeleton());
        return d;
    }

    // ------------------------------------------------------------------ poses

    /// <summary>A set of bone rotations (Euler degrees from rest) and positions, keyed together at one time.</summary>
    sealed class Pose
    {
        public readonly Dictionary<string, Vector3> rot = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Vector3> pos = new(StringComparer.Ordinal);

        public Pose R(string bone, float x, float y = 0f, float z = 0f) { rot[bone] = new Vector3(x, y, z); return this; }
        public Pose P(string bone, Vector3 p) { pos[bone] = p; return this; }
        public Pose HipsY(float y) => P(Hips, HipsPosition with { Y = y });

        public Pose Copy()
        {
            var p = new Pose();
            foreach (var kv in rot) p.rot[kv.Key] = kv.Value;
            foreach (var kv in pos) p.pos[kv.Key] = kv.Value;
            return p;
        }

        /// <summary>The same pose reflected left for right (through the model's x = 0 plane).</summary>
        public Pose Mirror()
        {
            var p = new Pose();
            foreach (var kv in rot) p.rot[Swap(kv.Key)] = new Vector3(kv.Value.X, -kv.Value.Y, -kv.Value.Z);
            foreach (var kv in pos) p.pos[Swap(kv.Key)] = kv.Value with { X = -kv.Value.X };
            return p;
        }

        static string Swap(string bone) =>
            bone.EndsWith(".R", StringComparison.Ordinal) ? bone[..^2] + ".L" :
            bone.EndsWith(".L", StringComparison.Ordinal) ? bone[..^2] + ".R" : bone;
    }

    static AnimationClip Clip(string name, bool loop, float length, params (float time, Pose pose)[] keys)
    {
        var c = new AnimationClip(name, loop);
        foreach (var (t, p) in keys)
        {
            foreach (var kv in p.rot) c.AddRotationKey(kv.Key, t, kv.Value);
            foreach (var kv in p.pos) c.AddPositionKey(kv.Key, t, kv.Value);
        }
        c.length = length;
        return c;
    }

    // ------------------------------------------------------------------ player clips

    static AnimationClip BuildIdle()
    {
        Pose a = new Pose()
            .R(Spine, 0f).R(Chest, 2f).R(Neck, 0f).R(Head, 0f)
            .R(UpperArmR, 0f, 0f, 6f).R(LowerArmR, -12f).R(HandR, 0f)
            .R(UpperArmL, 0f, 0f, -6f).R(LowerArmL, -12f).R(HandL, 0f)
            .R(UpperLegR, 0f, 0f, 3f).R(LowerLegR, 2f).R(FootR, 0f)
            .R(UpperLegL, 0f, 0f, -3f).R(LowerLegL, 2f).R(FootL, 0f)
            .HipsY(HipsPosition.Y);
        Pose b = a.Copy()
            .R(Chest, -1.5f).R(Head, 3f, 4f, 0f)
            .R(UpperArmR, 2f, 0f, 9f).R(LowerArmR, -16f)
            .R(UpperArmL, 2f, 0f, -9f).R(LowerArmL, -16f)
            .HipsY(HipsPosition.Y - 0.012f);
        return Clip(Idle, loop: true, 2.4f, (0f, a), (1.2f, b));
    }

    /// <summary>The right foot striking the ground in front, the left leg trailing with the knee bent.</summary>
    static Pose RunContact() => new Pose()
        .R(Hips, 0f, -6f, 0f).R(Spine, 12f, 0f, 0f).R(Chest, 0f, 14f, 0f).R(Neck, 0f).R(Head, -8f, -8f, 0f)
        .R(UpperLegR, -38f).R(LowerLegR, 12f).R(FootR, -12f)
        .R(UpperLegL, 28f).R(LowerLegL, 72f).R(FootL, 28f)
        .R(UpperArmR, 38f, 0f, 6f).R(LowerArmR, -38f).R(HandR, 0f)
        .R(UpperArmL, -48f, 0f, -6f).R(LowerArmL, -85f).R(HandL, 0f)
        .HipsY(0.92f);

    /// <summary>The right leg under the body taking the weight, the left knee swinging through high.</summary>
    static Pose RunPass() => new Pose()
        .R(Hips, 0f, 0f, 0f).R(Spine, 14f, 0f, 0f).R(Chest, 0f, 0f, 0f).R(Neck, 0f).R(Head, -9f, 0f, 0f)
        .R(UpperLegR, 2f).R(LowerLegR, 28f).R(FootR, 8f)
        .R(UpperLegL, -42f).R(LowerLegL, 112f).R(FootL, 18f)
        .R(UpperArmR, 4f, 0f, 6f).R(LowerArmR, -62f).R(HandR, 0f)
        .R(UpperArmL, -6f, 0f, -6f).R(LowerArmL, -62f).R(HandL, 0f)
        .HipsY(0.88f);

    /// <summary>Both feet off the ground between the steps.</summary>
    static Pose RunFlight() => RunPass().R(UpperLegR, 18f).R(LowerLegR, 30f).R(UpperLegL, -48f).R(LowerLegL, 70f).HipsY(0.97f);

    static AnimationClip BuildRun()
    {
        float h = RunCycle * 0.5f;
        var c = Clip(Run, loop: true, RunCycle,
            (0f, RunContact()), (h * 0.4f, RunPass()), (h * 0.72f, RunFlight()),
            (h, RunContact().Mirror()), (h * 1.4f, RunPass().Mirror()), (h * 1.72f, RunFlight().Mirror()));
        c.AddEvent(0f, RightFootstep);
        c.AddEvent(h, LeftFootstep);
        return c;
    }

    static AnimationClip BuildTPose()
    {
        // arms spread wide, knees tucked: the pose held through a jump's spin
        Pose a = new Pose()
            .R(Hips, 0f).R(Spine, -6f).R(Chest, -4f).R(Neck, 0f).R(Head, 0f)
            .R(UpperArmR, 0f, 0f, 86f).R(LowerArmR, 0f, 0f, 4f).R(HandR, 0f)
            .R(UpperArmL, 0f, 0f, -86f).R(LowerArmL, 0f, 0f, -4f).R(HandL, 0f)
            .R(UpperLegR, -30f, 0f, 6f).R(LowerLegR, 62f).R(FootR, 20f)
            .R(UpperLegL, -8f, 0f, -6f).R(LowerLegL, 34f).R(FootL, 14f)
            .HipsY(HipsPosition.Y);
        Pose b = a.Copy()
            .R(UpperArmR, 0f, 0f, 80f).R(UpperArmL, 0f, 0f, -80f)
            .R(UpperLegR, -34f, 0f, 6f).R(LowerLegR, 70f).R(UpperLegL, -12f, 0f, -6f).R(LowerLegL, 40f);
        return Clip(TPose, loop: true, 1.2f, (0f, a), (0.6f, b));
    }

    /// <summary>Legs of a brisk walk; the upper body is left to the caller.</summary>
    static Pose WalkContact() => new Pose()
        .R(Hips, 0f, -4f, 0f).R(UpperLegR, -28f).R(LowerLegR, 6f).R(FootR, -14f)
        .R(UpperLegL, 18f).R(LowerLegL, 26f).R(FootL, 18f)
        .HipsY(0.93f);

    static Pose WalkPass() => new Pose()
        .R(Hips, 0f).R(UpperLegR, 0f).R(LowerLegR, 8f).R(FootR, 0f)
        .R(UpperLegL, -22f).R(LowerLegL, 58f).R(FootL, 10f)
        .HipsY(0.955f);

    static AnimationClip BuildTPoseRun()
    {
        // walking on while both guns point ahead at shoulder height
        const float len = 0.8f, h = len * 0.5f;
        Pose Upper(Pose p, float sway) => p
            .R(Spine, 4f).R(Chest, 0f, sway, 0f).R(Neck, 0f).R(Head, 0f, -sway, 0f)
            .R(UpperArmR, -84f, -8f, 0f).R(LowerArmR, -6f).R(HandR, 0f)
            .R(UpperArmL, -84f, 8f, 0f).R(LowerArmL, -6f).R(HandL, 0f);
        var c = Clip(TPoseRun, loop: true, len,
            (0f, Upper(WalkContact(), 3f)), (h * 0.5f, Upper(WalkPass(), 0f)),
            (h, Upper(WalkContact().Mirror(), -3f)), (h * 1.5f, Upper(WalkPass().Mirror(), 0f)));
        c.AddEvent(0f, RightFootstep);
        c.AddEvent(h, LeftFootstep);
        return c;
    }

    static AnimationClip BuildWalk()
    {
        // legs only, for the walk layer
        const float len = 0.8f, h = len * 0.5f;
        return Clip(Walk, loop: true, len,
            (0f, WalkContact()), (h * 0.5f, WalkPass()), (h, WalkContact().Mirror()), (h * 1.5f, WalkPass().Mirror()));
    }

    static AnimationClip BuildClimbing()
    {
        // hand over hand: one arm reaches high while the other pulls down, the opposite knee steps up
        Pose a = new Pose()
            .R(Hips, 0f).R(Spine, 8f).R(Chest, 0f).R(Neck, 0f).R(Head, -18f)
            .R(UpperArmR, -168f, 0f, 8f).R(LowerArmR, -24f).R(HandR, 0f)
            .R(UpperArmL, -105f, 0f, -12f).R(LowerArmL, -95f).R(HandL, 0f)
            .R(UpperLegR, -12f).R(LowerLegR, 30f).R(FootR, 10f)
            .R(UpperLegL, -72f).R(LowerLegL, 105f).R(FootL, -10f)
            .HipsY(0.93f);
        return Clip(Climbing, loop: true, 1.1f, (0f, a), (0.55f, a.Mirror()));
    }

    static AnimationClip BuildReload()
    {
        // the left hand holds the gun up in front, the right hand fetches a new magazine from the hip and slaps it in
        Pose Hold(float rx, float elbow) => new Pose()
            .R(UpperArmL, -42f, 20f, -8f).R(LowerArmL, -78f).R(HandL, 0f)
            .R(UpperArmR, rx, -15f, 10f).R(LowerArmR, elbow).R(HandR, 0f);
        return Clip(Reload, loop: false, ReloadLength,
            (0f, Hold(-30f, -80f)), (0.25f, Hold(14f, -28f)), (0.5f, Hold(-36f, -96f)),
            (0.62f, Hold(-62f, -110f)), (0.8f, Hold(-38f, -92f)), (ReloadLength, Hold(-20f, -60f)));
    }

    // ------------------------------------------------------------------ enemy clips

    static Pose EnemyStand() => new Pose()
        .R(Hips, 0f).R(Spine, 0f).R(Chest, 2f).R(Neck, 0f).R(Head, 0f)
        .R(UpperArmR, -22f, 0f, 6f).R(LowerArmR, -48f).R(HandR, 0f)
        .R(UpperArmL, 0f, 0f, -7f).R(LowerArmL, -14f).R(HandL, 0f)
        .R(UpperLegR, 0f, 0f, 4f).R(LowerLegR, 2f).R(FootR, 0f)
        .R(UpperLegL, 0f, 0f, -4f).R(LowerLegL, 2f).R(FootL, 0f)
        .HipsY(HipsPosition.Y);

    static AnimationClip BuildEnemyIdle()
    {
        Pose a = EnemyStand();
        Pose b = a.Copy().R(Chest, -1f).R(Head, 2f, -5f, 0f).R(UpperArmR, -26f, 0f, 6f).R(LowerArmR, -52f)
            .R(UpperArmL, 2f, 0f, -9f).HipsY(HipsPosition.Y - 0.012f);
        return Clip(EnemyIdle, loop: true, 2.0f, (0f, a), (1.0f, b));
    }

    static AnimationClip BuildAim(string name, bool down)
    {
        // the gun comes up to the eye line (or points down at a target below) and holds; the shot goes off at
        // EnemyShootTime
        float armX = down ? -48f : -88f;
        Pose raised = EnemyStand()
            .R(Spine, down ? 8f : -2f).R(Chest, 0f, 6f, 0f).R(Head, down ? 18f : 0f, -4f, 0f)
            .R(UpperArmR, armX, -6f, 0f).R(LowerArmR, -4f)
            .R(UpperArmL, down ? -38f : -66f, 28f, -6f).R(LowerArmL, -52f)
            .R(UpperLegR, -8f, 0f, 6f).R(LowerLegR, 10f).R(UpperLegL, 10f, 0f, -6f).R(LowerLegL, 8f);
        Pose steady = raised.Copy().R(UpperArmR, armX + 2f, -6f, 0f).R(Chest, 0f, 7f, 0f);
        var c = Clip(name, loop: false, 1.6f, (0f, EnemyStand()), (0.4f, raised), (1.6f, steady));
        c.AddEvent(EnemyShootTime, EnableShoot);
        return c;
    }

    static AnimationClip BuildDie()
    {
        // knees give and the body falls onto its back
        Pose a = EnemyStand();
        Pose b = a.Copy().R(Hips, -25f).R(Spine, -10f).R(Head, -20f)
            .R(UpperArmR, -40f, 0f, 50f).R(LowerArmR, -20f).R(UpperArmL, -40f, 0f, -50f).R(LowerArmL, -20f)
            .R(UpperLegR, -30f).R(LowerLegR, 60f).R(UpperLegL, -40f).R(LowerLegL, 70f)
            .HipsY(0.7f);
        Pose c = a.Copy().R(Hips, -86f).R(Spine, -4f).R(Chest, 0f).R(Head, 10f, 25f, 0f)
            .R(UpperArmR, -20f, 0f, 75f).R(LowerArmR, -10f).R(UpperArmL, -30f, 0f, -70f).R(LowerArmL, -15f)
            .R(UpperLegR, -4f, 0f, 8f).R(LowerLegR, 12f).R(UpperLegL, -14f, 0f, -6f).R(LowerLegL, 30f)
            .R(FootR, 40f).R(FootL, 30f)
            .HipsY(0.14f);
        return Clip(Die, loop: false, 1.0f, (0f, a), (0.45f, b), (1.0f, c));
    }

    /// <summary>Names of the dust puffs the stone form throws up as it turns to stone.</summary>
    public static readonly string[] DustPuffs = ["Dust 1", "Dust 2", "Dust 3", "Dust 4", "Dust 5", "Dust 6"];

    /// <summary>Where each dust puff rests (hidden under the ground) and where it bursts to.</summary>
    public static Vector3 DustRest(int i) => new(0f, -0.6f, 0f);

    static Vector3 DustBurst(int i, float reach)
    {
        float a = i * MathF.PI * 2f / DustPuffs.Length + 0.3f;
        return new Vector3(MathF.Cos(a) * reach, 0.35f + (i % 3) * 0.45f + reach * 0.3f, MathF.Sin(a) * reach);
    }

    static AnimationClip BuildStone()
    {
        // a burst of grey dust rises from the statue, spreads and sinks back into the ground
        var c = new AnimationClip(Stone, loop: false);
        for (int i = 0; i < DustPuffs.Length; i++)
        {
            c.AddPositionKey(DustPuffs[i], 0f, DustBurst(i, 0.1f) with { Y = 0.6f + (i % 3) * 0.4f });
            c.AddPositionKey(DustPuffs[i], 0.5f, DustBurst(i, 0.7f));
            c.AddPositionKey(DustPuffs[i], 1.1f, DustBurst(i, 0.95f) with { Y = 0.1f });
            c.AddPositionKey(DustPuffs[i], 1.5f, DustBurst(i, 1f) with { Y = -0.6f });
        }
        c.length = 1.5f;
        return c;
    }

    static AnimationClip BuildSkeleton()
    {
        // a startled rattle with the arms flung up, then the bones slump to their knees
        Pose up = new Pose()
            .R(Hips, 0f).R(Spine, -6f).R(Chest, 0f).R(Neck, 0f).R(Head, -12f)
            .R(UpperArmR, 0f, 0f, 150f).R(LowerArmR, 0f, 0f, 10f).R(HandR, 0f)
            .R(UpperArmL, 0f, 0f, -150f).R(LowerArmL, 0f, 0f, -10f).R(HandL, 0f)
            .R(UpperLegR, 0f, 0f, 6f).R(LowerLegR, 0f).R(FootR, 0f)
            .R(UpperLegL, 0f, 0f, -6f).R(LowerLegL, 0f).R(FootL, 0f)
            .HipsY(HipsPosition.Y);
        Pose shakeA = up.Copy().R(Chest, 0f, 14f, 6f).R(Head, -12f, -16f, 8f).HipsY(HipsPosition.Y + 0.03f);
        Pose shakeB = up.Copy().R(Chest, 0f, -14f, -6f).R(Head, -12f, 16f, -8f);
        Pose slump = up.Copy().R(Spine, 38f).R(Chest, 10f).R(Head, 42f, 0f, 12f)
            .R(UpperArmR, 10f, 0f, 12f).R(LowerArmR, -10f).R(UpperArmL, 12f, 0f, -12f).R(LowerArmL, -6f)
            .R(UpperLegR, -16f, 0f, 8f).R(LowerLegR, 96f).R(FootR, 30f)
            .R(UpperLegL, -12f, 0f, -8f).R(LowerLegL, 92f).R(FootL, 30f)
            .HipsY(0.5f);
        return Clip(Skeleton, loop: false, 1.7f,
            (0f, up), (0.12f, shakeA), (0.24f, shakeB), (0.36f, shakeA), (0.48f, shakeB), (0.6f, up), (1.4f, slump), (1.7f, slump));
    }
}
