using System.Collections;

namespace QuarterTime.Engine.Tests.Core;

/// <summary>Writes every lifecycle call it receives to a shared journal as "id.Step"; hooks let a test act inside a step.</summary>
internal sealed class Probe : Component
{
    public static readonly List<string> journal = new();

    public string id = "p";
    public Action<Probe>? onAwake, onStart, onUpdate, onDestroy;

    public void Note(string step) => journal.Add(id + "." + step);

    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(this); }

    /// <summary>A new object named <paramref name="id"/> carrying a probe with that id.</summary>
    public static Probe Make(string id, Transform? parent = null)
    {
        using (Scene.Building())
        {
            var p = new SceneObject(id, parent).AddComponent<Probe>();
            p.id = id;
            return p;
        }
    }

    /// <summary>The journal so far, which is then cleared.</summary>
    public static string[] Drain()
    {
        var a = journal.ToArray();
        journal.Clear();
        return a;
    }

    public static HeadlessHost Fresh(float frameTime = 1f / 60f)
    {
        journal.Clear();
        return new HeadlessHost { frameTime = frameTime };
    }

    /// <summary>A routine that waits for <paramref name="wait"/> once, then calls <paramref name="then"/>.</summary>
    public static IEnumerator After(object? wait, Action then)
    {
        yield return wait;
        then();
    }
}
