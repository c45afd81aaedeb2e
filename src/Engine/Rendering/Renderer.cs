using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>
/// Something drawn for the object. <see cref="sharedMaterial"/> may be shared by many renderers; reading
/// <see cref="material"/> gives this renderer its own copy first, so changing it changes this renderer alone.
/// </summary>
public abstract class Renderer : Component, IRenderListItem
{
    int IRenderListItem.renderListIndex { get; set; } = -1;
    Material? _material;
    bool _ownsMaterial;
    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material sharedMaterial
    {
        get => _material ?? Material.defaultMaterial;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial)
            {
                var src = _material ?? Material.defaultMaterial;
                _material = new Material(src) { name = src.name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _material!;
        }
        set { _material = value; _ownsMaterial = true; }
    }

    /// <summary>True once <see cref="material"/> has given this renderer a material of its own.</summary>
    public bool hasOwnMaterial => _ownsMaterial;

    /// <summary>Drop a soft round shadow on the shadow receivers below.</summary>
    public bool castShadows;
    /// <summary>Blob shadows of casters above land on this renderer's top.</summary>
    public bool receiveShadows;
    /// <summary>Within the same render queue, higher is drawn later.</summary>
    public int sortingOrder;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    internal override bool WantsFrameCalls => false;

    protected internal override void OnEnable() => RenderScene.Add(this);
    protected internal override void OnDisable() => RenderScene.Remove(this);
    protected internal override void OnDestroy() => RenderScene.Remove(this);

    /// <summary>The box <paramref name="local"/> carried through the object's transform.</summary>
    protected Bounds WorldBounds(Bounds local)
    {
        var m = transform.localToWorldMatrix;
        Vector3 c = Vector3.Transform(local.center, m);
        Vector3 e = local.extents;
        // extents of a transformed box: sum of absolute axis contributions
        Vector3 ex = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}

/// <summary>Draws a built-in shape, or a mesh of its own, sized and placed by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override void OnAttached()
    {
        base.OnAttached();
        RenderScene.meshRenderers.Attached();
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        RenderScene.meshRenderers.Detached();
    }

    public MeshKind meshKind = MeshKind.Box;
    /// <summary>When set, drawn instead of <see cref="meshKind"/>.</summary>
    public Mesh? customMesh;

    /// <summary>The mesh drawn: <see cref="customMesh"/>, or the shared shape of <see cref="meshKind"/>.</summary>
    public Mesh? mesh => customMesh ?? Mesh.Primitive(meshKind);

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            return m == null ? new Bounds(transform.position, Vector3.Zero) : WorldBounds(m.bounds);
        }
    }

    /// <summary>Adds a renderer of this shape and colour to <paramref name="obj"/> (a convenience for builders).</summary>
    public static MeshRenderer Add(SceneObject obj, MeshKind kind, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.meshKind = kind;
        r.sharedMaterial = material;
        return r;
    }
}

/// <summary>
/// A soft round shadow under an object made of several renderers (a character), drawn on the nearest shadow
/// receiver below it.
/// </summary>
public sealed class BlobShadow : Component, IRenderListItem
{
    int IRenderListItem.renderListIndex { get; set; } = -1;
    /// <summary>Radius on the ground at zero height, in world units.</summary>
    public float radius = 0.5f;
    /// <summary>Darkness at the centre, 0..1.</summary>
    public float opacity = 0.35f;
    /// <summary>Above this height over the receiver the shadow has faded out.</summary>
    public float fadeHeight = 6f;
    /// <summary>Offset of the shadow's centre from the object's position, in world units.</summary>
    public Vector3 offset;

    internal override bool WantsFrameCalls => false;
    protected internal override void OnEnable() => RenderScene.Add(this);
    protected internal override void OnDisable() => RenderScene.Remove(this);
    protected internal override void OnDestroy() => RenderScene.Remove(this);
}
