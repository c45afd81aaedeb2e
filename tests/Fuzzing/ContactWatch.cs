using System.Reflection;
using QuarterTime.Engine;

namespace QuarterTime.Fuzzing;

/// <summary>
/// Tells the frames on which bodies of the physics world began to touch: a body of the world raised its
/// begin-contact event (a new contact pair, which the physics library makes with its own arbiter, contact and
/// island sets), or the world's contact count rose during one of the frame's sub-steps. The game cannot reuse
/// those sets for it. A pair that begins and a pair that ends in one sub-step leave the count as it was: the
/// event still tells of the new one. It also counts the bytes this thread allocated inside the world's own steps
/// (the library's arbiter, contact and island sets growing as pairs begin, break and islands change).
/// </summary>
public sealed class ContactWatch
{
    static readonly PropertyInfo WorldProperty =
        typeof(Physics).GetProperty("world", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("the physics world cannot be reached");
    // read every frame: a delegate to the getter, so that reading it boxes nothing
    static readonly Func<long> ReadCallBytes =
        typeof(Physics).GetProperty("libraryCallBytes", BindingFlags.NonPublic | BindingFlags.Static)?.GetMethod?.CreateDelegate<Func<long>>()
        ?? throw new InvalidOperationException("the physics library's call bytes cannot be reached");
    long _callBytesSeen = -1;
    Jitter2.World? _world;
    int _contacts;
    bool _touched;
    readonly Jitter2.World.WorldStep _afterSubStep, _beforeStep, _afterStep;
    long _stepStart, _libraryBytes;
    readonly Action<Jitter2.Dynamics.Arbiter> _began;
    readonly HashSet<Jitter2.Dynamics.RigidBody> _heard = new(ReferenceEqualityComparer.Instance);
    int _bodiesSeen = -1;

    public ContactWatch()
    {
        _afterSubStep = _ => Count();
        _beforeStep = _ => _stepStart = GC.GetAllocatedBytesForCurrentThread();
        _afterStep = _ => _libraryBytes += GC.GetAllocatedBytesForCurrentThread() - _stepStart;
        _began = _ => _touched = true;
    }

    /// <summary>Follows the current physics world (a scene load makes a new one) and its bodies; call before each frame.</summary>
    public void Watch()
    {
        var w = (Jitter2.World?)WorldProperty.GetValue(null);
        if (!ReferenceEquals(w, _world))
        {
            if (_world is { IsDisposed: false })
            {
                _world.PostSubStep -= _afterSubStep;
                _world.PreStep -= _beforeStep;
                _world.PostStep -= _afterStep;
            }
            _heard.Clear();
            _bodiesSeen = -1;
            _world = w;
            if (w == null) return;
            w.PostSubStep += _afterSubStep;
            w.PreStep += _beforeStep;
            w.PostStep += _afterStep;
            _contacts = w.RawData.Contacts.Length;
            _touched = false;
        }
        if (_world == null) return;
        // bodies made since the last frame are listened to from now on
        var bodies = _world.RigidBodies;
        if (bodies.Count == _bodiesSeen) return;
        _bodiesSeen = bodies.Count;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (_heard.Add(b)) b.BeginCollide += _began;
        }
    }

    void Count()
    {
        int n = _world!.RawData.Contacts.Length;
        if (n > _contacts) _touched = true;
        _contacts = n;
    }

    /// <summary>The bytes allocated inside the world's own steps since the last call.</summary>
    public long TakeLibraryBytes()
    {
        long b = _libraryBytes;
        _libraryBytes = 0;
        return b;
    }

    /// <summary>
    /// The bytes allocated inside the library's own calls made by the physics wrapper outside the steps (its
    /// island and connection sets as bodies and constraints come and go) since the last call; the first call
    /// starts the count.
    /// </summary>
    public long TakeLibraryCallBytes()
    {
        long now = ReadCallBytes();
        long b = _callBytesSeen < 0 ? 0 : now - _callBytesSeen;
        _callBytesSeen = now;
        return b;
    }

    /// <summary>True when bodies began to touch since the last call.</summary>
    public bool TakeTouched()
    {
        bool t = _touched;
        _touched = false;
        return t;
    }
}
