namespace QuarterTime.Engine;

/// <summary>
/// A point of a <see cref="SplinePath"/> that calls its listeners when a <see cref="PathFollower"/> crosses it.
/// The trigger's <see cref="type"/> says in which direction of travel it fires; it is read at the moment of
/// crossing, so changing it at run time (for example turning a marker into a two-way trigger) takes effect at once.
/// </summary>
public sealed class SplineTrigger
{
    /// <summary>When a trigger fires. Values are stored in level data by number.</summary>
    public enum Type
    {
        /// <summary>Fires when crossed in either direction.</summary>
        Double = 0,
        /// <summary>Fires only when crossed while moving toward percent 1.</summary>
        Forward = 1,
        /// <summary>Fires only when crossed while moving toward percent 0.</summary>
        Backward = 2,
        /// <summary>A marker that never fires; it only records a place on the path.</summary>
        Enemy = 3,
    }

    readonly List<Action<PathFollower>> _listeners = new();
    readonly List<string> _listenerNames = new();

    /// <summary>A name for logs and tools; not used by the follower.</summary>
    public string name = "";

    /// <summary>In which direction of travel the trigger fires.</summary>
    public Type type;

    /// <summary>Place on the path as a percent, 0 (start) to 1 (end). A value outside 0..1 is never crossed.</summary>
    public double position;

    /// <summary>A disabled trigger is skipped by followers.</summary>
    public bool enabled = true;

    public SplineTrigger() { }

    public SplineTrigger(string name, double position, Type type)
    {
        this.name = name ?? "";
        this.position = position;
        this.type = type;
    }

    /// <summary>Number of bound listeners.</summary>
    public int listenerCount => _listeners.Count;

    /// <summary>
    /// Binds an operation that receives the follower that crossed the trigger. <paramref name="label"/> names the
    /// binding for logs and checks (for example "Trigger(true)"); it does not affect the call.
    /// </summary>
    public void AddListener(Action<PathFollower> action, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
        _listenerNames.Add(label ?? "");
    }

    /// <summary>Binds an operation that takes no argument; <paramref name="label"/> as in the other overload.</summary>
    public void AddListener(Action action, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(_ => action());
        _listenerNames.Add(label ?? "");
    }

    /// <summary>The label the listener at <paramref name="index"/> was bound with, or "" if none.</summary>
    public string GetListenerLabel(int index) => _listenerNames[index];

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _listenerNames.Clear();
    }

    /// <summary>True when this trigger fires for a follower travelling in <paramref name="direction"/>.</summary>
    public bool FiresWhenMoving(PathDirection direction) => enabled && type switch
    {
        Type.Double => true,
        Type.Forward => direction == PathDirection.Forward,
        Type.Backward => direction == PathDirection.Backward,
        _ => false,
    };

    /// <summary>
    /// Calls every listener in the order they were bound, whatever the type. Listeners bound or removed by a
    /// listener during the call take effect from the next call.
    /// </summary>
    public void Invoke(PathFollower follower)
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i](follower);
    }

    public override string ToString() => $"SplineTrigger({name}, {type}, {position:0.#####})";
}

/// <summary>A named list of triggers of a path. Followers check every enabled group unless told to check one.</summary>
public sealed class SplineTriggerGroup
{
    SplineTrigger[] _triggers = Array.Empty<SplineTrigger>();

    public string name = "";

    /// <summary>A disabled group is skipped by followers.</summary>
    public bool enabled = true;

    public SplineTriggerGroup() { }
    public SplineTriggerGroup(string name) { this.name = name ?? ""; }

    /// <summary>
    /// The triggers in the order they were added (the order level data lists them in). Followers fire crossed
    /// triggers in path order whatever this order is.
    /// </summary>
    public SplineTrigger[] triggers => _triggers;

    /// <summary>Appends a new trigger and returns it, so the caller can bind its listeners.</summary>
    public SplineTrigger AddTrigger(string name, double position, SplineTrigger.Type type) =>
        AddTrigger(new SplineTrigger(name, position, type));

    /// <summary>Appends a trigger and returns it.</summary>
    public SplineTrigger AddTrigger(SplineTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        var a = new SplineTrigger[_triggers.Length + 1];
        Array.Copy(_triggers, a, _triggers.Length);
        a[^1] = trigger;
        _triggers = a;
        return trigger;
    }

    /// <summary>Removes a trigger; false if it is not in this group.</summary>
    public bool RemoveTrigger(SplineTrigger trigger)
    {
        int i = Array.IndexOf(_triggers, trigger);
        if (i < 0) return false;
        var a = new SplineTrigger[_triggers.Length - 1];
        Array.Copy(_triggers, 0, a, 0, i);
        Array.Copy(_triggers, i + 1, a, i, _triggers.Length - i - 1);
        _triggers = a;
        return true;
    }

    public void Clear() => _triggers = Array.Empty<SplineTrigger>();

    /// <summary>Reorders the triggers by position; triggers at the same position keep their relative order.</summary>
    public void Sort()
    {
        var a = (SplineTrigger[])_triggers.Clone();
        // insertion sort: stable, and trigger lists are short
        for (int i = 1; i < a.Length; i++)
        {
            var t = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].position > t.position) { a[j + 1] = a[j]; j--; }
            a[j + 1] = t;
        }
        _triggers = a;
    }
}
