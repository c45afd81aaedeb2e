using System.Reflection;

namespace QuarterTime.Engine;

/// <summary>
/// Finds the methods animation events call. The method of a (component type, name) is looked up by reflection once
/// and cached; each animator then holds delegates bound to its own components, so a frame makes no reflection call.
/// A method qualifies when it returns nothing and takes no argument, or one int, float, string or
/// <see cref="AnimationEvent"/> (tried in that order when a type has several of that name).
/// </summary>
internal static class AnimationEventReceivers
{
    internal enum Kind { None, Int, Float, String, Event }

    internal readonly struct Receiver
    {
        public readonly Component target;
        readonly Delegate _call;
        readonly Kind _kind;

        public Receiver(Component target, Delegate call, Kind kind) { this.target = target; _call = call; _kind = kind; }

        public void Invoke(AnimationEvent e)
        {
            switch (_kind)
            {
                case Kind.None: ((Action)_call)(); break;
                case Kind.Int: ((Action<int>)_call)(e.intParameter); break;
                case Kind.Float: ((Action<float>)_call)(e.floatParameter); break;
                case Kind.String: ((Action<string>)_call)(e.stringParameter); break;
                case Kind.Event: ((Action<AnimationEvent>)_call)(e); break;
            }
        }
    }

    static readonly Dictionary<(Type, string), (MethodInfo? method, Kind kind)> _methods = new();

    public static Receiver[] Resolve(SceneObject obj, string functionName)
    {
        List<Receiver>? found = null;
        foreach (var c in obj.components)
        {
            if (c is Animator || c.destroyed) continue;
            var (m, kind) = Method(c.GetType(), functionName);
            if (m == null) continue;
            Delegate d = kind switch
            {
                Kind.None => m.CreateDelegate<Action>(c),
                Kind.Int => m.CreateDelegate<Action<int>>(c),
                Kind.Float => m.CreateDelegate<Action<float>>(c),
                Kind.String => m.CreateDelegate<Action<string>>(c),
                _ => m.CreateDelegate<Action<AnimationEvent>>(c),
            };
            (found ??= new()).Add(new Receiver(c, d, kind));
        }
        return found?.ToArray() ?? Array.Empty<Receiver>();
    }

    static (MethodInfo?, Kind) Method(Type type, string name)
    {
        var key = (type, name);
        if (_methods.TryGetValue(key, out var r)) return r;
        r = Find(type, name);
        _methods[key] = r;
        return r;
    }

    static (MethodInfo?, Kind) Find(Type type, string name)
    {
        MethodInfo? best = null;
        Kind bestKind = Kind.Event;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                Kind k;
                if (ps.Length == 0) k = Kind.None;
                else if (ps.Length != 1 || ps[0].IsOut || ps[0].ParameterType.IsByRef) continue;
                else if (ps[0].ParameterType == typeof(int)) k = Kind.Int;
                else if (ps[0].ParameterType == typeof(float)) k = Kind.Float;
                else if (ps[0].ParameterType == typeof(string)) k = Kind.String;
                else if (ps[0].ParameterType == typeof(AnimationEvent)) k = Kind.Event;
                else continue;
                // the most derived declaration wins; within one type, the simplest signature
                if (best == null || (m.DeclaringType == best.DeclaringType && k < bestKind))
                {
                    best = m;
                    bestKind = k;
                }
            }
            if (best != null) break;
        }
        return (best, bestKind);
    }
}
