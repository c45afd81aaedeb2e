using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Environment;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles of many small shapes into one mesh, so a whole row of trees,
/// rocks or clouds is a single renderer (one draw call). Every triangle has its own three vertices and its face
/// normal, which gives the faceted low-poly look. Shapes are placed through <see cref="placement"/>.
/// </summary>
public sealed class LowPolyBatch
{
    /// <summary>Most vertices one mesh may hold (the renderer indexes with 16 bits).</summary>
    public const int MaxVertices = 60000;

    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();

    /// <summary>Carries the shapes added next from their own space into the batch's (the mesh's local space).</summary>
    public Matrix4x4 placement = Matrix4x4.Identity;

    public int vertexCount => _v.Count;
    public bool isEmpty => _v.Count == 0;
    public bool isFull => _v.Count >= MaxVertices - 2000;
    /// <summary>True once the batch holds all it may: further triangles are dropped.</summary>
    public bool isAtLimit => _v.Count > MaxVertices - 3;

    /// <summary>
    /// How many pieces a builder lays for a measure (<paramref name="value"/>, already divided by the piece's
    /// size), kept within <paramref name="min"/> to <paramref name="max"/> whatever the measure is (NaN gives
    /// <paramref name="min"/>), so no size makes a builder's loop run on.
    /// </summary>
    public static int Count(float value, int min, int max) =>
        float.IsNaN(value) ? min : value <= min ? min : value >= max ? max : (int)value;

    /// <summary>A triangle whose front is turned toward <paramref name="outward"/> (in the shape's own space).</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color ca, Color cb, Color cc)
    {
        a = Vector3.Transform(a, placement);
        b = Vector3.Transform(b, placement);
        c = Vector3.Transform(c, placement);
        outward = Vector3.TransformNormal(outward, placement);
        Vector3 f = Mesh.FaceNormal(a, b, c);
        if (Vector3.Dot(f, outward) < 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); f = -f; }
        float len = f.Length();
        if (len < 1e-12f || !float.IsFinite(len) || isAtLimit) return;
        Vector3 n = f / len;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(ca); _c.Add(cb); _c.Add(cc);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color col) => Tri(a, b, c, outward, col, col, col);

    /// <summary>A four-cornered face (a, b, c, d in order around it).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color ca, Color cb, Color cc, Color cd)
    {
        Tri(a, b, c, outward, ca, cb, cc);
        Tri(a, c, d, outward, ca, cc, cd);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color col) => Quad(a, b, c, d, outward, col, col, col, col);

    /// <summary>
    /// An axis-aligned box: <paramref name="top"/> on the upper face, the sides shading from <paramref name="side"/>
    /// at the top edge to <paramref name="sideBottom"/> at the bottom, <paramref name="bottom"/> underneath
    /// (left out when null, for boxes nobody sees from below).
    /// </summary>
    public void Box(Vector3 center, Vector3 size, Color top, Color side, Color sideBottom, Color? bottom = null)
    {
        Vector3 h = size * 0.5f;
        Vector3 p000 = center + new Vector3(-h.X, -h.Y, -h.Z), p100 = center + new Vector3(h.X, -h.Y, -h.Z);
        Vector3 p010 = center + new Vector3(-h.X, h.Y, -h.Z), p110 = center + new Vector3(h.X, h.Y, -h.Z);
        Vector3 p001 = center + new Vector3(-h.X, -h.Y, h.Z), p101 = center + new Vector3(h.X, -h.Y, h.Z);
        Vector3 p011 = center + new Vector3(-h.X, h.Y, h.Z), p111 = center + new Vector3(h.X, h.Y, h.Z);
        Quad(p010, p110, p111, p011, Vector3.UnitY, top);
        Quad(p000, p100, p110, p010, -Vector3.UnitZ, sideBottom, sideBottom, side, side);
        Quad(p001, p101, p111, p011, Vector3.UnitZ, sideBottom, sideBottom, side, side);
        Quad(p000, p001, p011, p010, -Vector3.UnitX, sideBottom, sideBottom, side, side);
        Quad(p100, p101, p111, p110, Vector3.UnitX, sideBottom, sideBottom, side, side);
        if (bottom is Color b) Quad(p000, p100, p101, p001, -Vector3.UnitY, b);
    }

    public void Box(Vector3 center, Vector3 size, Color col) => Box(center, size, col, col, col, col);

    /// <summary>
    /// A prism or frustum standing on <paramref name="baseCenter"/>: <paramref name="sides"/> faces, radius
    /// <paramref name="r0"/> at the bottom and <paramref name="r1"/> at the top (0 makes a cone), with caps.
    /// </summary>
    public void Frustum(Vector3 baseCenter, float r0, float r1, float height, int sides, Color bottomCol, Color topCol,
        float turn = 0f, bool bottomCap = true)
    {
        sides = Math.Clamp(sides, 3, 64);
        Vector3 top = baseCenter + new Vector3(0, height, 0);
        Vector3 mid = baseCenter + new Vector3(0, height * 0.5f, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = turn + MathF.Tau * s / sides, a1 = turn + MathF.Tau * (s + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCenter + d0 * r0, b1 = baseCenter + d1 * r0;
            Vector3 t0 = top + d0 * r1, t1 = top + d1 * r1;
            Vector3 outward = (b0 + b1 + t0 + t1) * 0.25f - mid;
            if (r1 <= 1e-4f) Tri(b0, b1, top, outward, bottomCol, bottomCol, topCol);
            else
            {
                Quad(b0, b1, t1, t0, outward, bottomCol, bottomCol, topCol, topCol);
                Tri(top, t0, t1, Vector3.UnitY, topCol);
            }
            if (bottomCap) Tri(baseCenter, b0, b1, -Vector3.UnitY, bottomCol);
        }
    }

    static readonly Vector3[] IcoVertices = MakeIco(out IcoFaces, out IcoCoarseFaces);
    static readonly int[] IcoFaces, IcoCoarseFaces;

    static Vector3[] MakeIco(out int[] faces, out int[] coarse)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        // one subdivision: 80 faces, rounder but still faceted
        var mids = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (mids.TryGetValue(key, out int m)) return m;
            v.Add(Vector3.Normalize(v[a] + v[b]));
            return mids[key] = v.Count - 1;
        }
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        coarse = f;
        var sub = new List<int>();
        for (int i = 0; i < f.Length; i += 3)
        {
            int a = f[i], b = f[i + 1], c = f[i + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            sub.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        }
        faces = sub.ToArray();
        return v.ToArray();
    }

    /// <summary>
    /// A faceted ball (a once-divided icosahedron) with radii <paramref name="radii"/>; <paramref name="jitter"/>
    /// pushes each corner in or out by up to that fraction (seeded by <paramref name="rng"/>) so no two look alike.
    /// The lower half shades toward <paramref name="under"/>. <paramref name="coarse"/> takes the plain
    /// icosahedron (20 faces instead of 80) for small or far pieces.
    /// </summary>
    public void Blob(Vector3 center, Vector3 radii, Color col, Color under, float jitter, DecorRandom rng, bool flatBottom = false, bool coarse = false)
    {
        int[] faces = coarse ? IcoCoarseFaces : IcoFaces;
        int corners = coarse ? 12 : IcoVertices.Length;
        Span<Vector3> p = stackalloc Vector3[IcoVertices.Length];
        for (int i = 0; i < corners; i++)
        {
            Vector3 d = IcoVertices[i];
            float k = 1f + (jitter > 0 ? rng.Range(-jitter, jitter) : 0f);
            var q = d * k;
            if (flatBottom && q.Y < -0.35f) q.Y = -0.35f;
            p[i] = center + q * radii;
        }
        for (int i = 0; i < faces.Length; i += 3)
        {
            Vector3 a = p[faces[i]], b = p[faces[i + 1]], c = p[faces[i + 2]];
            float y = (IcoVertices[faces[i]].Y + IcoVertices[faces[i + 1]].Y + IcoVertices[faces[i + 2]].Y) / 3f;
            Color fc = Color.Lerp(under, col, MathX.Clamp01(y * 0.9f + 0.75f));
            Tri(a, b, c, (a + b + c) / 3f - center, fc);
        }
    }

    /// <summary>
    /// A smooth dome (the upper half of an ellipsoid) standing on <paramref name="foot"/>, with rounded normals
    /// so it shades as one soft shape: far hills. Colour goes from <paramref name="bottom"/> at the foot to
    /// <paramref name="top"/> at the crown.
    /// </summary>
    public void Dome(Vector3 foot, Vector3 radii, Color top, Color bottom, int slices = 16, int rings = 5)
    {
        slices = Math.Clamp(slices, 3, 64);
        rings = Math.Clamp(rings, 1, 32);
        Vector3 P(int r, int s, out Vector3 n, out Color c)
        {
            float phi = MathF.PI * 0.5f * r / rings; // 0 at the crown
            float th = MathF.Tau * s / slices;
            var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
            n = Vector3.Normalize(new Vector3(d.X / radii.X, d.Y / radii.Y, d.Z / radii.Z));
            c = Color.Lerp(bottom, top, d.Y);
            return foot + d * radii;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                var a = P(r, s, out var na, out var ca);
                var b = P(r, s + 1, out var nb, out var cb);
                var c = P(r + 1, s + 1, out var nc, out var cc);
                var d = P(r + 1, s, out var nd, out var cd);
                if (r > 0) TriSmooth(a, b, c, na, nb, nc, ca, cb, cc);
                TriSmooth(a, c, d, na, nc, nd, ca, cc, cd);
            }
    }

    /// <summary>A triangle with its own normal at each corner (turned to face along them).</summary>
    public void TriSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color ca, Color cb, Color cc)
    {
        a = Vector3.Transform(a, placement);
        b = Vector3.Transform(b, placement);
        c = Vector3.Transform(c, placement);
        na = Vector3.Normalize(Vector3.TransformNormal(na, placement));
        nb = Vector3.Normalize(Vector3.TransformNormal(nb, placement));
        nc = Vector3.Normalize(Vector3.TransformNormal(nc, placement));
        Vector3 f = Mesh.FaceNormal(a, b, c);
        if (f.LengthSquared() < 1e-20f || !float.IsFinite(f.LengthSquared()) || isAtLimit) return;
        if (Vector3.Dot(f, na + nb + nc) < 0) { (b, c) = (c, b); (nb, nc) = (nc, nb); (cb, cc) = (cc, cb); }
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(na); _n.Add(nb); _n.Add(nc);
        _c.Add(ca); _c.Add(cb); _c.Add(cc);
    }

    /// <summary>Appends another batch's triangles.</summary>
    public void Append(LowPolyBatch other)
    {
        int n = Math.Min(other._v.Count, (MaxVertices - _v.Count) / 3 * 3);
        if (n <= 0) return;
        _v.AddRange(other._v.GetRange(0, n)); _n.AddRange(other._n.GetRange(0, n)); _c.AddRange(other._c.GetRange(0, n));
    }

    /// <summary>The collected triangles as a mesh (null when nothing was added).</summary>
    public Mesh? ToMesh(string name)
    {
        if (_v.Count == 0) return null;
        var tris = new int[_v.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        return new Mesh(name)
        {
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            colors = _c.ToArray(),
            triangles = tris,
        };
    }

    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); }

    /// <summary>The one white material vertex-coloured meshes are drawn with.</summary>
    public static readonly Material VertexColored = new(Color.White, "Level Vertex Colour");

    /// <summary>
    /// Makes a child of <paramref name="parent"/> that draws the batch (at the parent's origin), or returns null for
    /// an empty batch. Decoration neither casts nor receives blob shadows.
    /// </summary>
    public SceneObject? Emit(string name, Transform parent, bool receiveShadows = false)
    {
        var mesh = ToMesh(name);
        if (mesh == null) return null;
        var obj = new SceneObject(name, parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.meshKind = MeshKind.Custom;
        r.customMesh = mesh;
        r.sharedMaterial = VertexColored;
        r.castShadows = false;
        r.receiveShadows = receiveShadows;
        return obj;
    }
}

/// <summary>A small seeded random source for scenery, so a level looks the same every time and the game's own random numbers are left alone.</summary>
public sealed class DecorRandom
{
    uint _s;

    public DecorRandom(int seed) { _s = (uint)seed * 2654435761u ^ 0x9E3779B9u; if (_s == 0) _s = 1; Next(); }

    public uint Next()
    {
        // xorshift32
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (Next() >> 8) * (1f / (1 << 24));
    public float Range(float min, float max) => min + (max - min) * Value();
    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (uint)(max - min));
    public bool Chance(float p) => Value() < p;
    public T Pick<T>(IReadOnlyList<T> list) => list[Range(0, list.Count)];
}
