using QuarterTime.Engine;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace QuarterTime.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU, once each (again only when a mesh's version changes). Each upload belongs to
/// its engine mesh: <see cref="Keep"/> releases the uploads of meshes that are no longer in use (those of a
/// scene that was unloaded), and <see cref="Dispose"/> releases the rest.
/// The engine world is left-handed and Raylib's right-handed: vertices and normals are uploaded with z negated
/// and every triangle's winding reversed, and models are drawn with z negated on both sides of their matrix,
/// so what shows on screen is exactly the engine's picture.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    struct Entry { public RlMesh mesh; public int version; public bool valid; }

    readonly Dictionary<QuarterTime.Engine.Mesh, Entry> _uploaded = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<QuarterTime.Engine.Mesh> _rejected = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploading it first if needed; false when it cannot be drawn.</summary>
    public bool TryGet(QuarterTime.Engine.Mesh mesh, out RlMesh gpu)
    {
        if (_uploaded.TryGetValue(mesh, out var e) && e.version == mesh.version)
        {
            gpu = e.mesh;
            return e.valid;
        }
        if (e.valid) Raylib.UnloadMesh(e.mesh);
        var fresh = new Entry { version = mesh.version };
        string? problem = mesh.Validate();
        if (problem == null && mesh.vertexCount > ushort.MaxValue) problem = $"mesh '{mesh.name}' has {mesh.vertexCount} vertices; at most {ushort.MaxValue} can be drawn";
        if (problem == null && mesh.triangleCount == 0) problem = $"mesh '{mesh.name}' has no triangles";
        if (problem != null)
        {
            if (_rejected.Add(mesh)) Log.Warning($"Not drawn: {problem}.");
        }
        else
        {
            fresh.mesh = Upload(mesh);
            fresh.valid = true;
            uploads++;
        }
        _uploaded[mesh] = fresh;
        gpu = fresh.mesh;
        return fresh.valid;
    }

    /// <summary>Uploads made since this was made, re-uploads of changed meshes included (for statistics).</summary>
    public int uploads { get; private set; }

    /// <summary>Meshes uploaded now (for statistics and tests).</summary>
    public int count => _uploaded.Count;

    /// <summary>Vertices held on the GPU now.</summary>
    public long vertexCount
    {
        get
        {
            long n = 0;
            foreach (var e in _uploaded.Values) if (e.valid) n += e.mesh.VertexCount;
            return n;
        }
    }

    readonly List<QuarterTime.Engine.Mesh> _drop = new();

    /// <summary>Releases the upload of every mesh <paramref name="inUse"/> does not hold; returns how many were released.</summary>
    public int Keep(HashSet<QuarterTime.Engine.Mesh> inUse)
    {
        _drop.Clear();
        foreach (var kv in _uploaded) if (!inUse.Contains(kv.Key)) _drop.Add(kv.Key);
        foreach (var m in _drop)
        {
            var e = _uploaded[m];
            if (e.valid) Raylib.UnloadMesh(e.mesh);
            _uploaded.Remove(m);
        }
        _rejected.RemoveWhere(m => !inUse.Contains(m));
        int released = _drop.Count;
        _drop.Clear();
        return released;
    }

    static RlMesh Upload(QuarterTime.Engine.Mesh src)
    {
        if (src.normals == null) src.RecalculateNormals();
        var v = src.vertices;
        var n = src.normals!;
        var uv = src.uv;
        var col = src.colors;
        var tri = src.triangles;
        var m = new RlMesh(v.Length, tri.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (col != null) m.AllocColors();
        m.AllocIndices();
        for (int i = 0; i < v.Length; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = -v[i].Z;
            m.Normals[i * 3] = n[i].X; m.Normals[i * 3 + 1] = n[i].Y; m.Normals[i * 3 + 2] = -n[i].Z;
            m.TexCoords[i * 2] = uv != null ? uv[i].X : 0f; m.TexCoords[i * 2 + 1] = uv != null ? uv[i].Y : 0f;
            if (col != null)
            {
                m.Colors[i * 4] = Byte(col[i].r); m.Colors[i * 4 + 1] = Byte(col[i].g);
                m.Colors[i * 4 + 2] = Byte(col[i].b); m.Colors[i * 4 + 3] = Byte(col[i].a);
            }
        }
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            m.Indices[t] = (ushort)tri[t];
            m.Indices[t + 1] = (ushort)tri[t + 2];
            m.Indices[t + 2] = (ushort)tri[t + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _uploaded.Values) if (e.valid) Raylib.UnloadMesh(e.mesh);
        _uploaded.Clear();
        _rejected.Clear();
    }
}
