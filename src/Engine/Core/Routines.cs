using System.Collections;

namespace QuarterTime.Engine;

/// <summary>Wait this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
    static readonly WaitCache<WaitForSeconds> _cache = new(s => new WaitForSeconds(s));

    /// <summary>A shared wait of this length: a routine that waits the same time again and again allocates nothing.</summary>
    public static WaitForSeconds Cached(float seconds) => _cache.Get(seconds);
}

/// <summary>Wait this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
    static readonly WaitCache<WaitForSecondsRealtime> _cache = new(s => new WaitForSecondsRealtime(s));

    /// <summary>A shared wait of this length: a routine that waits the same time again and again allocates nothing.</summary>
    public static WaitForSecondsRealtime Cached(float seconds) => _cache.Get(seconds);
}

/// <summary>Wait objects by length. A wait is never changed once made, so one object serves every routine.</summary>
sealed class WaitCache<T>(Func<float, T> make) where T : class
{
    // bounded, so that lengths computed at run time cannot grow it without end
    const int Capacity = 512;
    readonly Dictionary<float, T> _byLength = new();

    public T Get(float seconds)
    {
        if (_byLength.TryGetValue(seconds, out var w)) return w;
        w = make(seconds);
        if (_byLength.Count < Capacity && !float.IsNaN(seconds)) _byLength[seconds] = w;
        return w;
    }
}
/// <summary>Resume after rendering of this frame.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
/// <summary>Resume once the predicate is true (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) { public readonly Func<bool> predicate = predicate; }

/// <summary>A running timed routine. Yield null for the next frame, a wait object, or another routine to run it inside.</summary>
public sealed class Routine
{
    // the running iterator, and those it was started from (made only when a routine nests another)
    internal IEnumerator? _top;
    Stack<IEnumerator>? _below;
    internal Component owner = null!;
    internal double resumeScaled = double.NegativeInfinity;
    internal double resumeReal = double.NegativeInfinity;
    internal bool endOfFrame;
    internal Func<bool>? until;
    internal long resumeFrame;
    internal Routine? waitingOn;
    /// <summary>Started by <see cref="Run"/>: nobody holds it, so it is used again once it has finished.</summary>
    internal bool pooled;
    public bool finished { get; internal set; }

    /// <summary>
    /// Starts a routine on <paramref name="owner"/> that nobody waits on or stops by hand (it still stops with its
    /// object). It runs exactly as one from <c>StartCoroutine</c>, but its bookkeeping is reused once it is over, so a
    /// routine started at every event, with a body that is reused too, allocates nothing.
    /// </summary>
    public static void Run(Component owner, IEnumerator e) => Routines.StartPooled(owner, e);

    internal void Push(IEnumerator e)
    {
        if (_top != null) (_below ??= new()).Push(_top);
        _top = e;
    }

    internal void Pop() => _top = _below is { Count: > 0 } ? _below.Pop() : null;

    internal void Clear() { _top = null; _below?.Clear(); }
}

/// <summary>Schedules timed routines: resumes each when its wait is over, after the frame's updates.</summary>
internal static class Routines
{
    static readonly List<Routine> _active = new();
    static readonly Stack<Routine> _free = new();
    const double Tolerance = 1e-6;

    public static int Count => _active.Count;

    public static void Reset() { _active.Clear(); _free.Clear(); _pooledMade = 0; }

    // pooled routines made so far; a build makes the first few ahead, so that the first events of play find them
    static int _pooledMade;
    const int PooledAhead = 8, ActiveRoom = 64;

    /// <summary>Makes the first pooled routines and gives the list of running ones room (called when a build closes).</summary>
    public static void ReserveRoom()
    {
        while (_pooledMade < PooledAhead) { _free.Push(new Routine { pooled = true }); _pooledMade++; }
        _active.EnsureCapacity(ActiveRoom);
    }

    public static Routine Start(Component owner, IEnumerator e)
    {
        var r = new Routine { owner = owner };
        Begin(r, e);
        return r;
    }

    public static void StartPooled(Component owner, IEnumerator e)
    {
        Routine r;
        if (_free.Count > 0) r = _free.Pop();
        else { r = new Routine { pooled = true }; _pooledMade++; }
        r.owner = owner;
        // one that could not start (its object is inactive) never joined the list: it is free again at once
        if (!Begin(r, e)) Recycle(r);
    }

    static void Recycle(Routine r)
    {
        r.Clear();
        r.owner = null!;
        r.resumeScaled = r.resumeReal = double.NegativeInfinity;
        r.endOfFrame = false; r.until = null; r.resumeFrame = 0; r.waitingOn = null;
        r.finished = false;
        _free.Push(r);
    }

    /// <summary>Puts a routine on the list and runs it to its first wait; false when its object cannot run it.</summary>
    static bool Begin(Routine r, IEnumerator e)
    {
        var owner = r.owner;
        r.Push(e);
        if (!owner.sceneObject.activeInHierarchy || owner.destroyed)
        {
            Log.Warning($"Routine not started: '{owner.sceneObject.name}' is inactive.");
            r.finished = true;
            return false;
        }
        _active.Add(r);
        owner.sceneObject._routineCount++;
        Advance(r);
        return true;
    }

    public static void Stop(Routine r) { r.finished = true; }

    // an object with no routines is passed by at once: deactivating or destroying a large tree costs no search
    // of the routine list per object
    public static void StopAll(Component c)
    {
        if (c.sceneObject._routineCount == 0) return;
        for (int i = 0; i < _active.Count; i++) if (_active[i].owner == c) _active[i].finished = true;
    }

    public static void StopAllOn(SceneObject o)
    {
        if (o._routineCount == 0) return;
        for (int i = 0; i < _active.Count; i++) if (_active[i].owner.sceneObject == o) _active[i].finished = true;
    }

    static bool Due(Routine r)
    {
        if (r.waitingOn != null) return r.waitingOn.finished;
        if (r.endOfFrame) return false;
        if (Time.frameCount < r.resumeFrame) return false;
        if (Time.timeAsDouble + Tolerance < r.resumeScaled) return false;
        if (Time.unscaledTimeAsDouble + Tolerance < r.resumeReal) return false;
        if (r.until != null)
        {
            try { if (!r.until()) return false; }
            catch (Exception ex)
            {
                Runtime.ReportFailure($"Wait condition of a routine on '{r.owner.sceneObject.name}'", ex);
                r.finished = true;
                return false;
            }
        }
        return true;
    }

    /// <summary>Resumes every routine whose wait is over (routines started during this pass wait for their own next step).</summary>
    public static void RunDue()
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r.finished || !Due(r)) continue;
            Advance(r);
        }
    }

    public static void RunEndOfFrame()
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r.finished || !r.endOfFrame) continue;
            r.endOfFrame = false;
            Advance(r);
        }
        int keep = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.finished)
            {
                r.owner.sceneObject._routineCount--;
                if (r.pooled) Recycle(r);
                continue;
            }
            _active[keep++] = r;
        }
        if (keep < _active.Count) _active.RemoveRange(keep, _active.Count - keep);
    }

    static void Advance(Routine r)
    {
        r.waitingOn = null; r.until = null;
        r.resumeScaled = double.NegativeInfinity; r.resumeReal = double.NegativeInfinity;
        while (r._top != null && !r.finished)
        {
            var e = r._top;
            bool more;
            try { more = e.MoveNext(); }
            catch (Exception ex)
            {
                Runtime.ReportFailure($"Routine on '{r.owner.sceneObject.name}'", ex);
                r.finished = true;
                return;
            }
            if (r.finished) return;
            if (!more) { r.Pop(); continue; }
            switch (e.Current)
            {
                case null: r.resumeFrame = Time.frameCount + 1; return;
                case WaitForSeconds w: r.resumeScaled = Time.timeAsDouble + w.seconds; r.resumeFrame = Time.frameCount + 1; return;
                case WaitForSecondsRealtime w: r.resumeReal = Time.unscaledTimeAsDouble + w.seconds; r.resumeFrame = Time.frameCount + 1; return;
                case WaitForEndOfFrame: r.endOfFrame = true; return;
                case WaitUntil u: r.until = u.predicate; r.resumeFrame = Time.frameCount; return;
                case Routine inner:
                    if (inner.finished) continue; // over already: carry on at once
                    r.waitingOn = inner;
                    return;
                case IEnumerator nested: r.Push(nested); continue;
                default: r.resumeFrame = Time.frameCount + 1; return;
            }
        }
        r.finished = true;
        ResumeWaitersOf(r);
    }

    /// <summary>A routine waiting on one that has just run to its end carries on in the same frame.</summary>
    static void ResumeWaitersOf(Routine done)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var w = _active[i];
            if (w.waitingOn == done && !w.finished) Advance(w);
        }
    }
}

/// <summary>
/// The steps of a routine that waits once and then makes one call. Made ahead and started again with
/// <see cref="Begin"/> each time it is free, it allocates nothing: run it with <see cref="Routine.Run"/>.
/// </summary>
public sealed class WaitThen(Action then) : IEnumerator
{
    object? _wait;
    int _step;

    /// <summary>Started and not yet past its call (a routine stopped with its object stays so until begun again).</summary>
    public bool running { get; private set; }
    public object? Current { get; private set; }

    /// <summary>Starts over: <paramref name="wait"/> (a wait object, or null for the next frame), then the call.</summary>
    public WaitThen Begin(object? wait)
    {
        _wait = wait;
        _step = 0;
        running = true;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0:
                Current = _wait;
                return true;
            case 1:
                running = false;
                Current = null;
                then();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _step = 0;
}
