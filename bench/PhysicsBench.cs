/*
 * Times the engine's physics step alone over a synthetic level. Run binds the step to a delegate
 * and then calls Measure once per scenario, so the binding has to come first. Measure has Build
 * create the scene, then alternates Animate, which moves things and restarts ragdolls outside the
 * clock, with one timed step. Scenery carries the handles made by Build over to Animate, while
 * Counter tallies trigger callbacks in a static field that Measure clears at the start of each
 * scenario.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using QuarterTime.Engine;

namespace QuarterTime.Bench;

/// <summary>
/// Cost of the physics step for a level's worth of bodies: 30 enemies (kinematic capsule and a static sight-area
/// trigger each), 3 ten-body ragdolls thrown again and again, 20 trigger projectiles (10 kinematic moved by their
/// transforms, 10 dynamic flying by velocity), and a kinematic player running through the sight areas.
/// Reports the mean and 99th percentile of one physics step in microseconds and the bytes allocated per step.
/// A second scene adds ten animated kinematic bone bodies with trigger capsules to every enemy.
/// Options: --frames N (default 1200).
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Null until Run binds it, so Measure cannot be called earlier. A typed delegate also keeps
    /// the argument array and boxing of a reflection call out of the timed and allocation-counted
    /// span.
    /// </summary>
    static Action<float> _simulate = null!;

    public static void Run(string[] args)
    {
        int frames = 1200;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);

        // the frame loop's own physics entry point, so the figures are the step alone
        var m = typeof(Physics).GetMethod("Simulate", BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new InvalidOperationException("Physics.Simulate not found");
        _simulate = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), m);

        // a first, unreported run lets the JIT settle on its optimised code
        Measure("warm-up", 600, 1f / 60f, bones: true, report: false);
        Measure("level, 1/60 s frames", frames, 1f / 60f, bones: false);
        Measure("level, 1/240 s frames (slow motion)", frames, 1f / 240f, bones: false);
        Measure("level, 1/30 s frames (2 sub-steps)", frames, 1f / 30f, bones: false);
        Measure("level + 300 animated kinematic bones, 1/60 s", frames, 1f / 60f, bones: true);
    }

    sealed class Counter : Component
    {
        public static long events;
        protected override void OnTriggerEnter(Collider other) => events++;
        protected override void OnTriggerStay(Collider other) => events++;
        protected override void OnTriggerExit(Collider other) => events++;
    }

    sealed class Scenery
    {
        public readonly List<Transform> kinematicProjectiles = new();
        public readonly List<Rigidbody> dynamicProjectiles = new();
        public readonly List<List<Rigidbody>> ragdolls = new();
        public readonly List<Transform> bones = new();
        public Transform player = null!;
    }

    static void Measure(string label, int frames, float dt, bool bones, bool report = true)
    {
        var host = new HeadlessHost();
        var s = Build(bones);
        int warm = 240;
        var ticks = new long[frames];
        long allocated = 0;
        long stepsBefore = 0;
        Counter.events = 0;
        // Negative f marks the 240 unrecorded frames. Animate gets f + warm, which starts at 0 and
        // runs on without a jump where recording begins.
        for (int f = -warm; f < frames; f++)
        {
            Animate(s, f + warm, dt);
            if (f == 0) stepsBefore = Physics.stepCount;
            // The allocation readings sit outside the two timestamps, so their own cost is not
            // timed. They cover this thread only.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            _simulate(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (f >= 0) { ticks[f] = t1 - t0; allocated += a1 - a0; }
        }
        long steps = Physics.stepCount - stepsBefore;
        if (!report) return;
        // The percentile lookup needs ascending order. With 1200 frames it reads index 1188,
        // leaving 11 samples above it.
        Array.Sort(ticks);
        double us = 1e6 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in ticks) mean += t;
        mean = mean / frames * us;
        double p99 = ticks[Math.Min(frames - 1, (int)(frames * 0.99))] * us;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics: {label}: {Physics.bodyCount} bodies, {Physics.staticColliderCount} static colliders, {Physics.triggerCount} triggers; " +
            $"per frame mean {mean:F1} µs, p99 {p99:F1} µs ({(double)steps / frames:F0} sub-steps); " +
            $"{(double)allocated / frames:F1} bytes allocated per frame; {Counter.events / (double)frames:F1} trigger reports per frame"));
        GC.KeepAlive(host);
    }

    static Scenery Build(bool bones)
    {
        var s = new Scenery();
        var ground = new SceneObject("Ground");
        // The box is 1 thick, so its top lies at y = 0. It reaches from x = -70 to 70, past the 65
        // at which projectiles wrap.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var g = ground.AddComponent<BoxCollider>();
        g.size = new Vector3(140f, 1f, 10f);

        for (int i = 0; i < 30; i++)
        {
            float x = -55f + i * 3.7f;
            var enemy = new SceneObject("Enemy" + i);
            enemy.transform.position = new Vector3(x, 1f, 0f);
            var cap = enemy.AddComponent<CapsuleCollider>();
            cap.height = 2f;
            cap.radius = 0.4f;
            enemy.AddComponent<Rigidbody>().isKinematic = true;
            enemy.AddComponent<Counter>();

            var area = new SceneObject("Area" + i);
            // The box covers x - 5 to x + 1 and enemies stand 3.7 apart, so neighbouring areas
            // overlap by 2.3 and the player is often inside two at once. The area gets no
            // Rigidbody, which leaves it a static collider.
            area.transform.position = new Vector3(x - 2f, 2f, 0f);
            var box = area.AddComponent<BoxCollider>();
            box.size = new Vector3(6f, 4f, 2f);
            box.isTrigger = true;
            area.AddComponent<Counter>();

            if (bones)
            {
                Transform parent = enemy.transform;
                for (int b = 0; b < 10; b++)
                {
                    var bone = new SceneObject($"Enemy{i}Bone{b}", parent);
                    // Bones form a chain, each the child of the one before: the first sits 0.2
                    // below the enemy's centre and the tenth 1.42 above it. Turning one therefore
                    // moves those after it as well.
                    bone.transform.localPosition = b == 0 ? new Vector3(0f, -0.2f, 0f) : new Vector3(0f, 0.18f, 0f);
                    var bc = bone.AddComponent<CapsuleCollider>();
                    bc.radius = 0.08f;
                    bc.height = 0.3f;
                    bc.isTrigger = true;
                    bone.AddComponent<Rigidbody>().isKinematic = true;
                    s.bones.Add(bone.transform);
                    parent = bone.transform;
                }
            }
        }

        // Animate stands the ragdolls up again with this same position formula, so the two have to
        // change together.
        for (int r = 0; r < 3; r++) s.ragdolls.Add(Ragdoll(new Vector3(-20f + r * 20f, 2f, 0f)));

        for (int p = 0; p < 20; p++)
        {
            var o = new SceneObject("Projectile" + p);
            o.tag = "PlayerProjectile";
            o.transform.position = new Vector3(-60f + p * 6f, 1.2f, 0f);
            var sc = o.AddComponent<SphereCollider>();
            sc.radius = 0.15f;
            sc.isTrigger = true;
            var rb = o.AddComponent<Rigidbody>();
            rb.useGravity = false;
            // Even projectiles are moved by Animate. Odd ones get their speed once, here, and have
            // gravity off, so Animate only has to wrap them.
            if (p % 2 == 0) { rb.isKinematic = true; s.kinematicProjectiles.Add(o.transform); }
            else { rb.velocity = new Vector3(20f, 0f, 0f); s.dynamicProjectiles.Add(rb); }
        }

        var player = new SceneObject("Player");
        player.tag = "Player";
        player.transform.position = new Vector3(-60f, 1f, 0f);
        var pc = player.AddComponent<CapsuleCollider>();
        pc.height = 2f;
        pc.radius = 0.4f;
        player.AddComponent<Rigidbody>().isKinematic = true;
        player.AddComponent<Counter>();
        s.player = player.transform;
        return s;
    }

    /// <summary>A ten-body ragdoll: hips, spine, head, two arms of two parts, two legs of two parts minus one shin.</summary>
    static List<Rigidbody> Ragdoll(Vector3 at)
    {
        (string name, int parent, Vector3 local, Vector3 axis, float length)[] parts =
        {
            ("Hips", -1, Vector3.Zero, Vector3.UnitY, 0.3f),
            ("Spine", 0, new Vector3(0f, 0.3f, 0f), Vector3.UnitY, 0.4f),
            ("Head", 1, new Vector3(0f, 0.45f, 0f), Vector3.UnitY, 0.25f),
            ("ArmL", 1, new Vector3(-0.2f, 0.35f, 0f), -Vector3.UnitX, 0.3f),
            ("ForearmL", 3, new Vector3(-0.3f, 0f, 0f), -Vector3.UnitX, 0.3f),
            ("ArmR", 1, new Vector3(0.2f, 0.35f, 0f), Vector3.UnitX, 0.3f),
            ("ForearmR", 5, new Vector3(0.3f, 0f, 0f), Vector3.UnitX, 0.3f),
            ("ThighL", 0, new Vector3(-0.12f, 0f, 0f), -Vector3.UnitY, 0.45f),
            ("ShinL", 7, new Vector3(0f, -0.45f, 0f), -Vector3.UnitY, 0.45f),
            ("ThighR", 0, new Vector3(0.12f, 0f, 0f), -Vector3.UnitY, 0.45f),
        };
        var bodies = new List<Rigidbody>();
        var transforms = new List<Transform>();
        // A part's parent index has to point to an earlier row, because transforms and bodies are
        // filled as the loop goes; a later index would throw.
        foreach (var (name, parent, local, axis, length) in parts)
        {
            var o = new SceneObject(name, parent >= 0 ? transforms[parent] : null);
            if (parent < 0) o.transform.position = at; else o.transform.localPosition = local;
            var c = o.AddComponent<CapsuleCollider>();
            // Arm parts lie along X (0), the rest along Y (1). The direction has no sign, so the
            // centre carries it: the left forearm, axis -X and length 0.3, is centred at x =
            // -0.15, on the side away from its joint.
            c.direction = axis.X != 0 ? 0 : 1;
            c.center = axis * (length / 2f);
            c.height = length;
            c.radius = 0.07f;
            var rb = o.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            if (parent >= 0)
            {
                var j = o.AddComponent<CharacterJoint>();
                j.connectedBody = bodies[parent];
                j.axis = axis;
                j.swingLimit = 60f;
            }
            bodies.Add(rb);
            transforms.Add(o.transform);
        }
        return bodies;
    }

    static readonly Vector3[] _standing = new Vector3[3];

    static void Animate(Scenery s, int frame, float dt)
    {
        // projectiles: half moved by their transforms, half flying; both wrap around the level
        foreach (var t in s.kinematicProjectiles)
        {
            var p = t.position + new Vector3(25f * dt, 0f, 0f);
            if (p.X > 65f) p.X = -65f;
            t.position = p;
        }
        // Velocity moves these, so the position is written only at the wrap.
        foreach (var rb in s.dynamicProjectiles)
            if (rb.position.X > 65f) rb.position = new Vector3(-65f, rb.position.Y, 0f);

        var pp = s.player.position + new Vector3(8f * dt, 0f, 0f);
        if (pp.X > 60f) pp.X = -60f;
        s.player.position = pp;

        // each ragdoll in turn: stand it up animated, then throw it
        int cycle = (int)(1.5f / dt);
        for (int r = 0; r < s.ragdolls.Count; r++)
        {
            var rag = s.ragdolls[r];
            // Shifts each ragdoll by a third of the roughly 1.5 s cycle, so the throws are spread
            // out. With a cycle of 90 the offsets are 0, 30 and 60: at frame 30, ragdoll 2 is at
            // phase 0 while ragdoll 0 is at phase 30.
            int phase = (frame + r * cycle / 3) % cycle;
            if (phase == 0)
            {
                foreach (var rb in rag) { rb.velocity = Vector3.Zero; rb.isKinematic = true; }
                // Only the hips are placed; the other nine bodies hang below them in the transform
                // hierarchy. The ragdoll stays kinematic for two steps, phases 0 and 1, before the
                // throw.
                rag[0].transform.SetPositionAndRotation(new Vector3(-20f + r * 20f, 2f, 0f), Quaternion.Identity);
            }
            else if (phase == 2)
            {
                foreach (var rb in rag)
                {
                    rb.isKinematic = false;
                    rb.velocity = new Vector3(r % 2 == 0 ? 4f : -4f, 3f, 0f);
                }
            }
        }

        if (s.bones.Count > 0)
        {
            // Driven by frame * dt, so one swing takes about 1.05 s whatever the frame length.
            float a = MathF.Sin(frame * dt * 6f) * 20f;
            // The factor cycles through -1, 0 and 1, so every third bone keeps a zero angle yet is
            // still written each frame. Ten bones per enemy is no multiple of three, so the
            // pattern shifts by one from enemy to enemy.
            for (int i = 0; i < s.bones.Count; i++)
                s.bones[i].localRotation = MathX.Euler(0f, 0f, a * ((i % 3) - 1));
        }
    }
}
