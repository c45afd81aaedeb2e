using System.Numerics;
using System.Runtime.CompilerServices;

namespace QuarterTime.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// <para>
/// The world pose (position, rotation, scale, matrix) is kept once computed and computed again only after this
/// transform or one of its parents changed: a change marks the transform and everything below it stale (a stale
/// transform has only stale children, so the marking stops at the first one already stale), and each mark counts
/// in <see cref="worldVersion"/>. The kept values are those a walk up the parents gives, to the bit.
/// </para>
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    int _depth;

    // the world pose kept since the last change of this transform or a parent
    bool _stale = true;
    bool _matrixKept;
    int _worldVersion;
    Vector3 _worldPosition, _worldScale = Vector3.One;
    Quaternion _worldRotation = Quaternion.Identity;
    Matrix4x4 _worldMatrix;

    internal Transform(SceneObject owner) { sceneObject = owner; }

    public SceneObject sceneObject { get; }
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public Transform? parent => _parent;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    /// <summary>Gives the child list room for <paramref name="count"/> children, so that parenting that many here grows nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Number of parents above this transform (0 for a root).</summary>
    public int depth => _depth;

    /// <summary>
    /// Counts the changes that may have moved this transform in the world (its own, a parent's, a new parent). Equal
    /// counts read at two moments mean the world pose did not change in between.
    /// </summary>
    public int worldVersion => _worldVersion;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { if (value != _localPosition || !Same(value, _localPosition)) { _localPosition = value; Changed(); } }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q != _localRotation || !Same(q, _localRotation)) { _localRotation = q; Changed(); }
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (value != _localScale || !Same(value, _localScale)) { _localScale = value; Changed(); } }
    }

    public Vector3 localEulerAngles { get => MathX.ToEuler(_localRotation); set => localRotation = MathX.Euler(value); }

    public Vector3 position
    {
        get { if (_stale) Refresh(); return _worldPosition; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { if (_stale) Refresh(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathX.ToEuler(rotation); set => rotation = MathX.Euler(value); }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale { get { if (_stale) Refresh(); return _worldScale; } }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathX.LookRotation(value); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); }

    /// <summary>Local to world matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_stale) Refresh();
            if (!_matrixKept)
            {
                var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
                _worldMatrix = _parent == null ? m : m * _parent.localToWorldMatrix;
                _matrixKept = true;
            }
            return _worldMatrix;
        }
    }

    /// <summary>The world position, rotation and scale at once (one look at the kept pose).</summary>
    public void GetWorldPose(out Vector3 worldPosition, out Quaternion worldRotation, out Vector3 worldScale)
    {
        if (_stale) Refresh();
        worldPosition = _worldPosition;
        worldRotation = _worldRotation;
        worldScale = _worldScale;
    }

    // bit-for-bit equality: a NaN equals itself here, and -0 differs from 0, so nothing that reads the value can tell
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>This transform moved relative to its parent: it and everything below it are stale.</summary>
    void Changed()
    {
        if (_stale)
        {
            _worldVersion++;                       // its subtree is stale already
            if (_parkedBody != null) Physics.Unpark(_parkedBody);
            return;
        }
        MarkStale();
    }

    /// <summary>A resting body on this transform that the physics step leaves out until the transform moves.</summary>
    internal Rigidbody? _parkedBody;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MarkStale()
    {
        _stale = true;
        _matrixKept = false;
        _worldVersion++;
        if (_parkedBody != null) Physics.Unpark(_parkedBody);
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._stale) c.MarkStale();
        }
    }

    /// <summary>Computes the world pose from the parent's kept pose (the parent first, when it is stale too).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh()
    {
        var p = _parent;
        if (p == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            if (p._stale) p.Refresh();
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            _worldScale = p._worldScale * _localScale;
            _worldPosition = p.TransformPoint(_localPosition);
        }
        _stale = false;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        var t = this;
        while (t != null)
        {
            p = Vector3.Transform(p * t._localScale, t._localRotation) + t._localPosition;
            t = t._parent;
        }
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasInScene = sceneObject.InScene;
        _parent?.RemoveChild(this);
        _parent = newParent;
        newParent?._children.Add(this);
        SceneObject._activationEpoch++;
        SetDepth(newParent == null ? 0 : newParent._depth + 1);
        if (!_stale) MarkStale();
        else _worldVersion++;
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        sceneObject.OnParentChanged(wasInScene);
    }

    void SetDepth(int d)
    {
        _depth = d;
        for (int i = 0; i < _children.Count; i++) _children[i].SetDepth(d + 1);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void Translate(Vector3 d, bool worldSpace = false) =>
        position += worldSpace ? d : TransformDirection(d);

    /// <summary>Rotates about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDeg, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDeg);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float angleDeg, bool worldSpace = false)
    {
        var q = MathX.AngleAxis(angleDeg, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - position;
        if (d.LengthSquared() > 1e-12f) rotation = MathX.LookRotation(d, up);
    }

    public Transform? Find(string pathOrName)
    {
        var parts = pathOrName.Split('/');
        Transform? cur = this;
        foreach (var part in parts)
        {
            Transform? next = null;
            foreach (var c in cur!._children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree for a child with this name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent == null) return 0;
        var list = _parent._children;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], this)) return i;
        return -1;
    }

    /// <summary>Takes a child out of the list, found by reference from the end (children added last go first).</summary>
    void RemoveChild(Transform child)
    {
        var list = _children;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], child)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    public void SetAsLastSibling() { if (_parent == null) return; _parent.RemoveChild(this); _parent._children.Add(this); }
    public void SetSiblingIndex(int i) { if (_parent == null) return; _parent.RemoveChild(this); _parent._children.Insert(Math.Clamp(i, 0, _parent._children.Count), this); }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
}
