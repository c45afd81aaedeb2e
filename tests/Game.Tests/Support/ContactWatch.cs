using System.Reflection;
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests;

/// <summary>
/// Tells the frames on which bodies of the physics world began to touch: the world's contact count rose during one
/// of the frame's sub-steps. The physics library grows its own contact and island sets then, which the game
/// cannot reuse for it.
/// </summary>
public sealed class ContactWatch
{
    static readonly PropertyInfo WorldProperty =
        typeof(Physics).GetProperty("world", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("the physics world cannot be reached");
    Jitter2.World? _world;
    int _contacts;
    bool _touched;
    readonly Jitter2.World.WorldStep _afterSubStep;

    public ContactWatch() => _afterSubStep = _ => Count();

    /// <summary>Follows the current physics world (a scene load makes a new one); call before each frame.</summary>
    public void Watch()
    {
        var w = (Jitter2.World?)WorldProperty.GetValue(null);
        if (ReferenceEquals(w, _world)) return;
        if (_world is { IsDisposed: false }) _world.PostSubStep -= _afterSubStep;
        _world = w;
        if (w == null) return;
        w.PostSubStep += _afterSubStep;
        _contacts = w.RawData.Contacts.Length;
        _touched = false;
    }

    void Count()
    {
        int n = _world!.RawData.Contacts.Length;
        if (n > _contacts) _touched = true;
        _contacts = n;
    }

    /// <summary>True when bodies began to touch since the last call.</summary>
    public bool TakeTouched()
    {
        bool t = _touched;
        _touched = false;
        return t;
    }
}
