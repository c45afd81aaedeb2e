using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>The shapes a <see cref="MeshRenderer"/> can draw without a mesh of its own.</summary>
public enum MeshKind
{
    /// <summary>A cube of side 1 centred on the origin.</summary>
    Box,
    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,
    /// <summary>A capsule along local y: 2 tall, radius 0.5, centred on the origin.</summary>
    Capsule,
    /// <summary>A cylinder along local y: 2 tall, diameter 1, centred on the origin.</summary>
    Cylinder,
    /// <summary>A flat square of 10 × 10 in the xz plane, facing +y.</summary>
    Plane,
    /// <summary>A flat square of 1 × 1 in the xy plane, facing −z (towards a camera looking along +z).</summary>
    Quad,
    /// <summary>A cone along local y: base of diameter 1 at y = −0.5, tip at y = +0.5.</summary>
    Cone,
    /// <summary>A flat disc of diameter 1 in the xz plane, facing +y; its vertex alpha fades from the centre out.</summary>
    Disc,
    /// <summary>The renderer's own <see cref="MeshRenderer.customMesh"/>.</summary>
    Custom,
}

/// <summary>
/// Triangle geometry in the object's local space. Triangles are wound clockwise when seen from their front,
/// the usual order of a left-handed world; normals are per vertex.
/// Change the arrays through the setters (or call <see cref="MarkChanged"/>) so renderers upload the new data.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[]? _normals;
    Vector2[]? _uv;
    Color[]? _colors;
    int[] _triangles = Array.Empty<int>();

    public string name = "Mesh";

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    /// <summary>One normal per vertex, or null to have them computed (<see cref="RecalculateNormals"/>).</summary>
    public Vector3[]? normals { get => _normals; set { _normals = value; MarkChanged(); } }
    public Vector2[]? uv { get => _uv; set { _uv = value; MarkChanged(); } }
    /// <summary>One colour per vertex, multiplied with the material colour; null for white.</summary>
    public Color[]? colors { get => _colors; set { _colors = value; MarkChanged(); } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); MarkChanged(); } }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    /// <summary>Rises whenever the geometry changes; renderers compare it with what they uploaded.</summary>
    public int version { get; private set; }
    public Bounds bounds { get; private set; }

    public void MarkChanged() { version++; RecalculateBounds(); }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { mn = Vector3.Min(mn, _vertices[i]); mx = Vector3.Max(mx, _vertices[i]); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' front directions.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            Vector3 f = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>The front direction of a clockwise triangle in a left-handed world, scaled by twice its area.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>
    /// Checks the mesh is drawable: indices in range, a whole number of triangles, matching array lengths.
    /// Returns null when it is, else what is wrong.
    /// </summary>
    public string? Validate()
    {
        if (_triangles.Length % 3 != 0) return $"mesh '{name}': {_triangles.Length} indices is not a whole number of triangles";
        for (int i = 0; i < _triangles.Length; i++)
            if ((uint)_triangles[i] >= (uint)_vertices.Length)
                return $"mesh '{name}': index {_triangles[i]} at {i} is outside its {_vertices.Length} vertices";
        if (_normals != null && _normals.Length != _vertices.Length) return $"mesh '{name}': {_normals.Length} normals for {_vertices.Length} vertices";
        if (_uv != null && _uv.Length != _vertices.Length) return $"mesh '{name}': {_uv.Length} uvs for {_vertices.Length} vertices";
        if (_colors != null && _colors.Length != _vertices.Length) return $"mesh '{name}': {_colors.Length} colours for {_vertices.Length} vertices";
        return null;
    }

    // ---- shared primitives ----

    static readonly Mesh?[] _primitives = new Mesh?[(int)MeshKind.Custom];

    /// <summary>The shared mesh of a built-in shape (do not modify it). Null for <see cref="MeshKind.Custom"/>.</summary>
    public static Mesh? Primitive(MeshKind kind)
    {
        if (kind < 0 || kind >= MeshKind.Custom) return null;
        return _primitives[(int)kind] ??= MeshBuilder.Build(kind);
    }
}

/// <summary>Builds the built-in shapes (sizes as documented on <see cref="MeshKind"/>).</summary>
public static class MeshBuilder
{
    public const int Segments = 24;

    public static Mesh Build(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box(),
        MeshKind.Sphere => Sphere(0.5f, Segments, 16),
        MeshKind.Capsule => Capsule(0.5f, 2f, Segments, 8),
        MeshKind.Cylinder => Cylinder(0.5f, 2f, Segments),
        MeshKind.Plane => Plane(10f, 10f),
        MeshKind.Quad => Quad(),
        MeshKind.Cone => Cone(0.5f, 1f, Segments),
        MeshKind.Disc => Disc(0.5f, Segments),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Color> c = new();
        public readonly List<int> t = new();
        public bool withColors;

        public int Add(Vector3 p, Vector3 normal, Vector2 tex, Color col = default)
        {
            v.Add(p); n.Add(normal); uv.Add(tex); c.Add(col);
            return v.Count - 1;
        }

        /// <summary>Adds triangle (a, b, c), turning it so its front faces along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c2, Vector3 outward)
        {
            if (Vector3.Dot(Mesh.FaceNormal(v[a], v[b], v[c2]), outward) < 0) (b, c2) = (c2, b);
            t.Add(a); t.Add(b); t.Add(c2);
        }

        public Mesh Done(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
            if (withColors) m.colors = c.ToArray();
            return m;
        }
    }

    public static Mesh Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var nrm in axes)
        {
            Vector3 u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 w = Vector3.Cross(nrm, u);
            Vector3 c = nrm * 0.5f;
            int i0 = b.Add(c - u * 0.5f - w * 0.5f, nrm, new(0, 0));
            int i1 = b.Add(c + u * 0.5f - w * 0.5f, nrm, new(1, 0));
            int i2 = b.Add(c + u * 0.5f + w * 0.5f, nrm, new(1, 1));
            int i3 = b.Add(c - u * 0.5f + w * 0.5f, nrm, new(0, 1));
            b.Tri(i0, i1, i2, nrm); b.Tri(i0, i2, i3, nrm);
        }
        return b.Done("Box");
    }

    public static Mesh Sphere(float radius, int slices, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= slices; s++)
            {
                float th = 2 * MathF.PI * s / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(d * radius, d, new((float)s / slices, 1f - (float)r / rings));
            }
        }
        Grid(b, rings, slices, Vector3.Zero);
        return b.Done("Sphere");
    }

    /// <summary>Joins a (rows+1) × (cols+1) vertex grid into triangles facing away from <paramref name="centre"/> (or along the normals).</summary>
    static void Grid(Builder b, int rows, int cols, Vector3 centre, int first = 0)
    {
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < cols; s++)
            {
                int i0 = first + r * stride + s, i1 = i0 + 1, i2 = i0 + stride, i3 = i2 + 1;
                Vector3 outward = b.n[i0] + b.n[i1] + b.n[i2] + b.n[i3];
                if (outward.LengthSquared() < 1e-8f) outward = (b.v[i0] + b.v[i3]) * 0.5f - centre;
                if (Vector3.Distance(b.v[i0], b.v[i1]) > 1e-7f) b.Tri(i0, i1, i3, outward);
                if (Vector3.Distance(b.v[i2], b.v[i3]) > 1e-7f) b.Tri(i0, i3, i2, outward);
            }
    }

    public static Mesh Capsule(float radius, float height, int slices, int capRings)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rows = capRings * 2 + 1; // top cap rings, the straight side, bottom cap rings
        for (int r = 0; r <= rows; r++)
        {
            float phi; float yOff;
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; yOff = half; }
            else { phi = MathF.PI * 0.5f * (1 + (float)(r - capRings - 1) / capRings); yOff = -half; }
            for (int s = 0; s <= slices; s++)
            {
                float th = 2 * MathF.PI * s / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = d * radius + new Vector3(0, yOff, 0);
                b.Add(p, d, new((float)s / slices, (p.Y + height * 0.5f) / height));
            }
        }
        Grid(b, rows, slices, Vector3.Zero);
        return b.Done("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height * 0.5f;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= slices; s++)
            {
                float th = 2 * MathF.PI * s / slices;
                var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                b.Add(d * radius + new Vector3(0, r == 0 ? h : -h, 0), d, new((float)s / slices, r == 0 ? 1 : 0));
            }
        Grid(b, 1, slices, Vector3.Zero);
        Cap(b, radius, h, slices, Vector3.UnitY);
        Cap(b, radius, -h, slices, -Vector3.UnitY);
        return b.Done("Cylinder");
    }

    static void Cap(Builder b, float radius, float y, int slices, Vector3 nrm)
    {
        int centre = b.Add(new Vector3(0, y, 0), nrm, new(0.5f, 0.5f));
        int first = b.v.Count;
        for (int s = 0; s <= slices; s++)
        {
            float th = 2 * MathF.PI * s / slices;
            b.Add(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius), nrm, new(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
        }
        for (int s = 0; s < slices; s++) b.Tri(centre, first + s, first + s + 1, nrm);
    }

    public static Mesh Cone(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height * 0.5f;
        float slope = radius / height;
        for (int s = 0; s < slices; s++)
        {
            float th0 = 2 * MathF.PI * s / slices, th1 = 2 * MathF.PI * (s + 1) / slices, thm = (th0 + th1) * 0.5f;
            Vector3 N(float th) => Vector3.Normalize(new Vector3(MathF.Cos(th), slope, MathF.Sin(th)));
            int tip = b.Add(new Vector3(0, h, 0), N(thm), new(0.5f, 1));
            int a = b.Add(new Vector3(MathF.Cos(th0) * radius, -h, MathF.Sin(th0) * radius), N(th0), new((float)s / slices, 0));
            int c = b.Add(new Vector3(MathF.Cos(th1) * radius, -h, MathF.Sin(th1) * radius), N(th1), new((float)(s + 1) / slices, 0));
            b.Tri(tip, a, c, N(thm));
        }
        Cap(b, radius, -h, slices, -Vector3.UnitY);
        return b.Done("Cone");
    }

    public static Mesh Plane(float width, float length)
    {
        var b = new Builder();
        float x = width * 0.5f, z = length * 0.5f;
        int i0 = b.Add(new(-x, 0, -z), Vector3.UnitY, new(0, 0));
        int i1 = b.Add(new(x, 0, -z), Vector3.UnitY, new(1, 0));
        int i2 = b.Add(new(x, 0, z), Vector3.UnitY, new(1, 1));
        int i3 = b.Add(new(-x, 0, z), Vector3.UnitY, new(0, 1));
        b.Tri(i0, i1, i2, Vector3.UnitY); b.Tri(i0, i2, i3, Vector3.UnitY);
        return b.Done("Plane");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int i1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int i2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int i3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.Tri(i0, i1, i2, n); b.Tri(i0, i2, i3, n);
        return b.Done("Quad");
    }

    /// <summary>A disc whose vertex alpha is 1 at the centre and 0 at the rim (used for soft blob shadows).</summary>
    public static Mesh Disc(float radius, int slices)
    {
        var b = new Builder { withColors = true };
        int centre = b.Add(Vector3.Zero, Vector3.UnitY, new(0.5f, 0.5f), new Color(1, 1, 1, 1));
        int ringStart = b.v.Count;
        for (int s = 0; s <= slices; s++)
        {
            float th = 2 * MathF.PI * s / slices;
            b.Add(new Vector3(MathF.Cos(th), 0, MathF.Sin(th)) * radius * 0.55f, Vector3.UnitY, new(0.5f, 0.5f), new Color(1, 1, 1, 0.8f));
        }
        int outerStart = b.v.Count;
        for (int s = 0; s <= slices; s++)
        {
            float th = 2 * MathF.PI * s / slices;
            b.Add(new Vector3(MathF.Cos(th), 0, MathF.Sin(th)) * radius, Vector3.UnitY, new(0.5f, 0.5f), new Color(1, 1, 1, 0));
        }
        for (int s = 0; s < slices; s++)
        {
            b.Tri(centre, ringStart + s, ringStart + s + 1, Vector3.UnitY);
            b.Tri(ringStart + s, outerStart + s, outerStart + s + 1, Vector3.UnitY);
            b.Tri(ringStart + s, outerStart + s + 1, ringStart + s + 1, Vector3.UnitY);
        }
        return b.Done("Disc");
    }
}
