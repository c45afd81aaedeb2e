using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Characters;

/// <summary>
/// Small mesh pieces the character looks are made of: capsules between two points (with true round ends),
/// spheres, boxes and cones, each a child object of a bone carrying a renderer. Capsule meshes are shared
/// by size.
/// </summary>
public static class Shapes
{
    const int Slices = 14, CapRings = 5;
    static readonly Dictionary<(int r, int h), Mesh> _capsules = new();

    /// <summary>A capsule mesh of this radius and overall height (ends included), along local y.</summary>
    public static Mesh CapsuleMesh(float radius, float height)
    {
        var key = ((int)MathF.Round(radius * 1000f), (int)MathF.Round(height * 1000f));
        lock (_capsules)
        {
            if (!_capsules.TryGetValue(key, out var m))
            {
                m = MeshBuilder.Capsule(key.Item1 / 1000f, MathF.Max(key.Item2, key.Item1 * 2) / 1000f, Slices, CapRings);
                _capsules[key] = m;
            }
            return m;
        }
    }

    static MeshRenderer Renderer(SceneObject o, MeshKind kind, Material m, bool shadow)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.meshKind = kind;
        r.material = m; // this character's own material: recolouring it recolours every piece that shares it
        r.castShadows = shadow;
        return r;
    }

    /// <summary>A capsule of <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/> (local to <paramref name="parent"/>), its round ends centred on the two points.</summary>
    public static MeshRenderer Capsule(string name, Transform parent, Vector3 from, Vector3 to, float radius, Material m, bool shadow = false)
    {
        var o = new SceneObject(name, parent);
        Vector3 d = to - from;
        float len = d.Length();
        o.transform.localPosition = (from + to) * 0.5f;
        if (len > 1e-5f) o.transform.localRotation = MathX.FromToRotation(Vector3.UnitY, d / len);
        var r = Renderer(o, MeshKind.Custom, m, shadow);
        r.customMesh = CapsuleMesh(radius, len + radius * 2f);
        return r;
    }

    /// <summary>A sphere (or an ellipsoid, with a non-uniform <paramref name="size"/>) centred at <paramref name="centre"/>.</summary>
    public static MeshRenderer Sphere(string name, Transform parent, Vector3 centre, Vector3 size, Material m, Quaternion? rotation = null, bool shadow = false)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = centre;
        o.transform.localScale = size;
        if (rotation is Quaternion q) o.transform.localRotation = q;
        return Renderer(o, MeshKind.Sphere, m, shadow);
    }

    public static MeshRenderer Sphere(string name, Transform parent, Vector3 centre, float diameter, Material m, bool shadow = false) =>
        Sphere(name, parent, centre, new Vector3(diameter), m, null, shadow);

    public static MeshRenderer Box(string name, Transform parent, Vector3 centre, Vector3 size, Material m, Quaternion? rotation = null, bool shadow = false)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = centre;
        o.transform.localScale = size;
        if (rotation is Quaternion q) o.transform.localRotation = q;
        return Renderer(o, MeshKind.Box, m, shadow);
    }

    public static MeshRenderer Cone(string name, Transform parent, Vector3 centre, Vector3 size, Material m, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = centre;
        o.transform.localScale = size;
        if (rotation is Quaternion q) o.transform.localRotation = q;
        return Renderer(o, MeshKind.Cone, m, false);
    }

    /// <summary>A bendy chain of capsules from <paramref name="start"/>: each segment turns by <paramref name="bend"/> from the one before.</summary>
    public static Vector3 Chain(string name, Transform parent, Vector3 start, Vector3 direction, int segments, float segmentLength,
        float radius, float radiusTaper, Quaternion bend, Material m, Material? alternate = null)
    {
        Vector3 p = start;
        Vector3 d = Vector3.Normalize(direction);
        float r = radius;
        for (int i = 0; i < segments; i++)
        {
            Vector3 q = p + d * segmentLength;
            Capsule($"{name} {i + 1}", parent, p, q, r, alternate != null && (i & 1) == 1 ? alternate : m);
            p = q;
            d = Vector3.Normalize(Vector3.Transform(d, bend));
            r = MathF.Max(0.008f, r - radiusTaper);
        }
        return p;
    }
}
