/*
 * Shared helpers for the physics tests: a component that records contact reports as text, and
 * factories that build a host, colliders and bodies in a line each. A test calls Fresh first,
 * which empties the shared log, then builds its objects, adds Listen where reports matter, steps
 * the host and reads the log through Drain or Count.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Simulation;

/// <summary>Writes every trigger and collision report it hears to a shared log as "object:kind:other".</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Static, so entries from every listener stand in one list in the order they were reported,
    /// until Drain or Fresh clears it.
    /// </summary>
    public static readonly List<string> log = new();
    public Action<Collider>? onEnter;

    /// <summary>
    /// The entry is written before the callback runs, so a callback that reads the log finds its
    /// own event there.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) { log.Add($"{name}:enter:{other.name}"); onEnter?.Invoke(other); }
    protected internal override void OnTriggerStay(Collider other) => log.Add($"{name}:stay:{other.name}");
    protected internal override void OnTriggerExit(Collider other) => log.Add($"{name}:exit:{other.name}");
    protected internal override void OnCollisionEnter(Collider other) => log.Add($"{name}:collide:{other.name}");

    public static string[] Drain()
    {
        var a = log.ToArray();
        log.Clear();
        return a;
    }

    public static int Count(string entry) => log.Count(e => e == entry);
}

internal static class Make
{
    public static HeadlessHost Fresh(float frameTime = 1f / 60f)
    {
        ContactLog.log.Clear();
        return new HeadlessHost { frameTime = frameTime };
    }

    public static SceneObject Obj(string name, Vector3 position, Transform? parent = null, int layer = 0)
    {
        var o = new SceneObject(name, parent);
        // Set in world space after parenting, so the position means the same with or without a
        // parent.
        o.transform.position = position;
        o.layer = layer;
        return o;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = Obj(name, position, layer: layer);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var o = Obj(name, position, layer: layer);
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static Rigidbody Body(Component on, bool kinematic = false, bool gravity = true)
    {
        var rb = on.sceneObject.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public static ContactLog Listen(Component on) => on.sceneObject.AddComponent<ContactLog>();

    /// <summary>
    /// The box is 1 thick and centred half a unit below its top: top 0 spans y from -1 to 0.
    /// </summary>
    public static BoxCollider Ground(float top = 0f, int layer = 0) =>
        Box("Ground", new Vector3(0f, top - 0.5f, 0f), new Vector3(40f, 1f, 40f), layer: layer);
}
