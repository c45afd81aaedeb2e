/*
 * Covers what the renderers draw with: materials, the static RenderScene lists, world bounds and
 * mesh geometry. RendererTests builds objects in a HeadlessHost and watches how enabling,
 * activating and destroying them changes the lists. MeshTests works on Mesh data alone and needs
 * no host. Its checks share one winding rule: a triangle's front is the side from which its
 * corners run clockwise, and Mesh.FaceNormal points out of that side.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void MaterialPropertyIsPerRendererWhileSharedMaterialIsShared()
    {
        new HeadlessHost();
        var shared = new Material(Color.Red, "Enemy");
        var a = MeshRenderer.Add(new SceneObject("A"), MeshKind.Capsule, shared);
        var b = MeshRenderer.Add(new SceneObject("B"), MeshKind.Capsule, shared);

        // Going through material gives this renderer its own copy, and later reads return that
        // same copy. Going through sharedMaterial gives no copy, so the write to b below changes
        // the material for its other users.
        a.material.SetColor("_SColor", Color.Gray);
        a.material.color = Color.Blue;
        Assert.Equal(Color.Blue, a.material.color);
        Assert.Equal(Color.Gray, a.material.GetColor("_SColor"));
        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Same(a.material, a.material);
        // the shared one and its other users are untouched
        Assert.Equal(Color.Red, shared.color);
        Assert.Null(shared.shadeColor);
        Assert.Same(shared, b.sharedMaterial);

        b.sharedMaterial.color = Color.Green;
        Assert.Equal(Color.Green, shared.color);
        // The copy was cut loose from the shared material, so the later green does not reach it.
        Assert.Equal(Color.Blue, a.material.color);
    }

    [Fact]
    public void MaterialColoursByName()
    {
        var m = new Material(Color.White);
        Assert.Equal(Color.White, m.GetColor("_SColor"));      // unset shade reads as the main colour
        m.SetColor("_Color", Color.Yellow);
        m.SetColor("_EmissionColor", Color.Red);
        m.SetColor("_RimColor", Color.Blue);
        Assert.Equal(Color.Yellow, m.color);
        Assert.Equal(Color.Red, m.emission);
        Assert.Equal(Color.Blue, m.GetColor("_RimColor"));
        Assert.True(m.HasProperty("_RimColor"));
        Assert.False(m.HasProperty("_Missing"));
        // The copy must own its table of named colours; if both shared one, the green set on the
        // copy would show up in m.
        var copy = new Material(m);
        copy.SetColor("_RimColor", Color.Green);
        Assert.Equal(Color.Blue, m.GetColor("_RimColor"));
    }

    /// <summary>
    /// Either cause is enough: alpha below 1, or the flag with full alpha. The queue follows from
    /// the result, 2000 for opaque and 3000 for transparent, until one is assigned, and then the
    /// assigned number holds.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false, 2000)]
    [InlineData(0.5f, false, true, 3000)]
    [InlineData(1f, true, true, 3000)]
    public void TransparencyComesFromTheFlagOrTheAlpha(float alpha, bool flag, bool transparent, int queue)
    {
        var m = new Material(new Color(1, 1, 1, alpha)) { transparent = flag };
        Assert.Equal(transparent, m.isTransparent);
        Assert.Equal(queue, m.renderQueue);
        m.renderQueue = 2450;
        Assert.Equal(2450, m.renderQueue);
    }

    [Fact]
    public void RenderSceneHoldsWhatIsEnabledAndActive()
    {
        new HeadlessHost();
        var parent = new SceneObject("Parent");
        var o = new SceneObject("Shape", parent.transform);
        var r = MeshRenderer.Add(o, MeshKind.Box, new Material());
        var ps = o.AddComponent<ParticleSystem>();
        var trail = o.AddComponent<TrailRenderer>();
        var others = new SceneObject[5];
        for (int i = 0; i < others.Length; i++) MeshRenderer.Add(others[i] = new SceneObject("Other " + i), MeshKind.Sphere, new Material());
        // One box and five spheres.
        Assert.Equal(6, RenderScene.meshRenderers.Count);
        Assert.Equal(1, RenderScene.particleSystems.Count);
        Assert.Equal(1, RenderScene.trails.Count);

        r.enabled = false;
        Assert.Equal(5, RenderScene.meshRenderers.Count);
        r.enabled = true;
        // Only the parent is switched off, yet everything on its child leaves the lists, so
        // listing depends on the whole chain of parents being active.
        parent.SetActive(false);
        Assert.Equal(5, RenderScene.meshRenderers.Count);
        Assert.Equal(0, RenderScene.particleSystems.Count);
        Assert.Equal(0, RenderScene.trails.Count);
        parent.SetActive(true);
        Assert.Equal(6, RenderScene.meshRenderers.Count);

        // removal from the middle keeps the others listed exactly once
        SceneObject.DestroyImmediate(others[1]);
        SceneObject.DestroyImmediate(others[3]);
        Assert.Equal(4, RenderScene.meshRenderers.Count);
        // HashSet.Add returns false for a repeat, so this catches a renderer listed twice as well
        // as one that should have left. The count check above covers any that were lost.
        var seen = new HashSet<MeshRenderer>();
        foreach (var m in RenderScene.meshRenderers) Assert.True(seen.Add(m) && m.isActiveAndEnabled);

        // a renderer inside a build scope is listed once the scope closes
        using (Scene.Building())
        {
            MeshRenderer.Add(new SceneObject("Built"), MeshKind.Box, new Material());
            Assert.Equal(4, RenderScene.meshRenderers.Count);
        }
        Assert.Equal(5, RenderScene.meshRenderers.Count);

        // The lists are static, and a new host must empty them or objects from one test would leak
        // into the next.
        new HeadlessHost();
        Assert.Equal(0, RenderScene.meshRenderers.Count);
    }

    [Fact]
    public void BoundsFollowTheTransform()
    {
        new HeadlessHost();
        var o = new SceneObject("Pillar");
        o.transform.position = new Vector3(1, 2, 3);
        o.transform.localScale = new Vector3(2, 1, 2);
        var r = MeshRenderer.Add(o, MeshKind.Cylinder, new Material());
        // The cylinder mesh is 1 x 2 x 1, so a scale of (2, 1, 2) makes it 2 units in each
        // direction. Turning it by 90 degrees swaps width and height, both 2, so the box must stay
        // the same size.
        Bounds b = r.bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.center);
        Assert.Equal(2f, b.size.X, 3);
        Assert.Equal(2f, b.size.Y, 3);
        o.transform.eulerAngles = new Vector3(0, 0, 90);   // lying on its side
        Assert.Equal(2f, r.bounds.size.X, 3);
        Assert.Equal(2f, r.bounds.size.Y, 3);
    }
}

public class MeshTests
{
    [Theory]
    [InlineData(MeshKind.Box, 1f, 1f, 1f)]
    [InlineData(MeshKind.Sphere, 1f, 1f, 1f)]
    [InlineData(MeshKind.Capsule, 1f, 2f, 1f)]
    [InlineData(MeshKind.Cylinder, 1f, 2f, 1f)]
    [InlineData(MeshKind.Cone, 1f, 1f, 1f)]
    [InlineData(MeshKind.Plane, 10f, 0f, 10f)]
    [InlineData(MeshKind.Quad, 1f, 1f, 0f)]
    [InlineData(MeshKind.Disc, 1f, 0f, 1f)]
    public void PrimitivesHaveTheirSizeAndFaceOutward(MeshKind kind, float sx, float sy, float sz)
    {
        Mesh m = Mesh.Primitive(kind)!;
        Assert.Null(m.Validate());
        // Sizes are before any scaling; flat shapes have zero extent along their facing axis.
        Assert.Equal(new Vector3(sx, sy, sz), m.bounds.size, new VecEq(1e-3f));
        Vector3 centre = m.bounds.center;
        // Each group of three indices is one triangle.
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            // A zero normal means the three corners lie on one line, and its direction could not
            // be tested below.
            Vector3 front = Mesh.FaceNormal(a, b, c);
            Assert.True(front.LengthSquared() > 0f, $"{kind}: degenerate triangle {t / 3}");
            // flat shapes face their documented side; solids face away from their centre (clockwise seen from outside)
            Vector3 outward = kind switch
            {
                MeshKind.Plane or MeshKind.Disc => Vector3.UnitY,
                MeshKind.Quad => -Vector3.UnitZ,
                _ => (a + b + c) / 3f - centre,
            };
            Assert.True(Vector3.Dot(front, outward) > 0f, $"{kind}: triangle {t / 3} faces inward");
            // Compares the stored normal of the first corner only. The small negative bound lets a
            // normal at right angles to the face pass despite rounding.
            Assert.True(Vector3.Dot(m.normals![m.triangles[t]], front) > -1e-4f, $"{kind}: normal disagrees with triangle {t / 3}");
        }
    }

    [Fact]
    public void ValidateReportsBrokenCustomMeshes()
    {
        // Validate returns null for a usable mesh and otherwise a message naming the problem.
        // Three vertices allow indices 0 to 2, so 3 is out of range, and two indices do not make a
        // triangle.
        var m = new Mesh("Shard") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
        Assert.Null(m.Validate());
        m.triangles = [0, 1, 3];
        Assert.Contains("index 3", m.Validate());
        m.triangles = [0, 1];
        Assert.Contains("whole number", m.Validate());
        // The indices are made valid again so that the colour count, one for three vertices, is
        // the only thing left to report.
        m.triangles = [0, 2, 1];
        m.colors = [Color.White];
        Assert.Contains("colours", m.Validate());
    }

    [Fact]
    public void RecalculatedNormalsFaceTheClockwiseFront()
    {
        int v0;
        // a triangle seen from -z (where a camera looking along +z stands), wound clockwise
        var m = new Mesh { vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], triangles = [0, 1, 2] };
        int before = m.version;
        // The cross product of the edges (0, 1, 0) and (1, 0, 0) is (0, 0, -1), towards the
        // viewer. The version must rise too, marking the mesh as changed.
        m.RecalculateNormals();
        v0 = m.version;
        Assert.True(v0 > before);
        Assert.Equal(-Vector3.UnitZ, m.normals![0], new VecEq(1e-5f));
    }

    /// <summary>
    /// Compares vectors within a distance instead of exactly. The hash is constant because vectors
    /// that count as equal must share a hash, and nearly equal ones would otherwise hash
    /// differently.
    /// </summary>
    sealed class VecEq(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        public int GetHashCode(Vector3 v) => 0;
    }
}
