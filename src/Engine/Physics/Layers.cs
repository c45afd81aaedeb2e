namespace QuarterTime.Engine;

/// <summary>
/// Names of the 32 object layers (<see cref="SceneObject.layer"/>). Layers 0 to 7 hold the built-in names;
/// the game names its own layers, usually from 8 up. Names are configuration: they survive
/// <see cref="Runtime.Reset"/>, while the collision matrix (<see cref="Physics.IgnoreLayerCollision"/>) does not.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>First layer free for the game's own names.</summary>
    public const int FirstUserLayer = 8;

    static readonly string[] _names = new string[Count];

    static Layers() => ResetNames();

    /// <summary>Forgets every name the game gave and restores the built-in ones.</summary>
    public static void ResetNames()
    {
        Array.Fill(_names, "");
        _names[Default] = "Default";
        _names[TransparentFX] = "TransparentFX";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[Water] = "Water";
        _names[UI] = "UI";
    }

    /// <summary>
    /// Gives layer <paramref name="layer"/> the name <paramref name="name"/>. Registering the same pair again is fine;
    /// a name already used by another layer, or a layer outside 0..31, is refused with an exception.
    /// </summary>
    public static void Register(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer name cannot be empty.", nameof(name));
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new InvalidOperationException($"Layer name '{name}' is already used by layer {existing}.");
        _names[layer] = name;
    }

    /// <summary>Names the first unnamed layer from <see cref="FirstUserLayer"/> up (or returns the layer already so named).</summary>
    public static int Add(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = FirstUserLayer; i < Count; i++)
        {
            if (_names[i].Length == 0) { Register(i, name); return i; }
        }
        throw new InvalidOperationException($"No free layer is left for '{name}'.");
    }

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
