using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The kind of argument an operation takes.</summary>
public enum LevelArgKind { None, Bool, Int, Float, String }

/// <summary>The fixed argument a binding passes to its operation.</summary>
public readonly struct LevelArg
{
    public readonly LevelArgKind kind;
    public readonly bool boolValue;
    public readonly double number;
    public readonly string? text;

    LevelArg(LevelArgKind kind, bool b, double n, string? s) { this.kind = kind; boolValue = b; number = n; text = s; }

    public static LevelArg None => default;
    public static LevelArg Bool(bool b) => new(LevelArgKind.Bool, b, 0, null);
    public static LevelArg Int(int i) => new(LevelArgKind.Int, false, i, null);
    public static LevelArg Float(double f) => new(LevelArgKind.Float, false, f, null);
    public static LevelArg String(string s) => new(LevelArgKind.String, false, 0, s);

    public int intValue => (int)number;
    public float floatValue => (float)number;

    public override string ToString() => kind switch
    {
        LevelArgKind.None => "",
        LevelArgKind.Bool => boolValue ? "true" : "false",
        LevelArgKind.String => $"\"{text}\"",
        _ => number.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>One binding of a trigger or object: an operation of the fixed table and its argument.</summary>
public sealed class LevelBinding
{
    public required LevelOperation operation;
    public LevelArg arg;

    public string name => operation.name;
    public override string ToString() => $"{operation.name}({arg})";
    public bool Is(string op, bool value) => operation.name == op && arg.kind == LevelArgKind.Bool && arg.boolValue == value;
}

/// <summary>A trigger of the path's trigger group 0.</summary>
public sealed class LevelTriggerData
{
    public int index;
    public string name = "";
    public SplineTrigger.Type type;
    /// <summary>Place on the path, 0 to 1 (given, or projected from <see cref="x"/>).</summary>
    public double percent;
    /// <summary>The world x it was given at, if it was given so.</summary>
    public float? x;
    public readonly List<LevelBinding> bindings = new();

    public string label => name.Length > 0 ? $"path.triggers[{index}] \"{name}\"" : $"path.triggers[{index}]";
    public bool Binds(string op, bool value) { foreach (var b in bindings) if (b.Is(op, value)) return true; return false; }
}

/// <summary>One object of the level: its type, name and placement, and the properties its type reads.</summary>
public sealed class LevelObjectData
{
    public int index;
    public string type = "";
    public string name = "";
    public Vector3 position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    /// <summary>What the type's reader made of the object's own properties.</summary>
    public object? properties;

    public string label => type.Length > 0 ? $"objects[{index}] {type} \"{name}\"" : $"objects[{index}] \"{name}\"";
    public T Props<T>() where T : class => (T)properties!;
}

/// <summary>A level template as read from its file.</summary>
public sealed class LevelData
{
    public string file = "";
    public string title = "";
    public readonly List<Vector3> points = new();
    public SplinePath.CurveType curve = SplinePath.CurveType.CatmullRom;
    public readonly List<LevelTriggerData> triggers = new();
    public readonly List<LevelObjectData> objects = new();

    public IEnumerable<LevelObjectData> OfType(string type)
    {
        foreach (var o in objects) if (o.type == type) yield return o;
    }

    public int Count(string type)
    {
        int n = 0;
        foreach (var o in objects) if (o.type == type) n++;
        return n;
    }
}

/// <summary>A broken content rule: the file, the object and the rule.</summary>
public readonly record struct LevelFault(string file, string where, string rule)
{
    public override string ToString() => $"{file}: {where}: {rule}";
}
