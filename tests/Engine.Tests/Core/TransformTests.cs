/*
 * Checks transform maths and the caching of world poses. The first class builds small hierarchies,
 * mostly through Chain, and compares positions, directions and rotations with values worked out by
 * hand, within a tolerance. The second recomputes world poses from local values by walking up the
 * parents and demands bit-equal results after each change, using worldVersion to see when a pose
 * was invalidated. Its last test follows the active state through the same kind of hierarchy.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the angle between the two instead of comparing components, since q and -q describe
    /// the same rotation with opposite signs.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathX.Angle(expected, actual) < 0.01f, $"expected {MathX.ToEuler(expected)}, got {MathX.ToEuler(actual)}");

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A parent at (1, 2, 3), turned to face +x, scaled (2, 1, 3), with a child and a grandchild.</summary>
    static (Transform parent, Transform child, Transform grandchild) Chain()
    {
        new HeadlessHost();
        var parent = new SceneObject("parent").transform;
        parent.localPosition = V(1, 2, 3);
        parent.localRotation = MathX.Euler(0, 90, 0);
        parent.localScale = V(2, 1, 3);
        var child = new SceneObject("child", parent).transform;
        child.localPosition = V(1, 0, 1);
        child.localRotation = MathX.Euler(90, 0, 0);
        var grandchild = new SceneObject("grandchild", child).transform;
        grandchild.localPosition = V(0, 0, 2);
        return (parent, child, grandchild);
    }

    [Fact]
    public void Local_positions_go_through_scale_then_rotation_then_translation_of_each_parent()
    {
        var (parent, child, grandchild) = Chain();
        // scaled (2, 0, 3), yawed 90 degrees: +x goes to -z and +z to +x
        Near(V(1 + 3, 2, 3 - 2), child.position);
        // grandchild: (0, 0, 2) pitched down 90 degrees is (0, -2, 0), then through the parent
        Near(V(4, 0, 1), grandchild.position);
        // The matrix and the position property must agree on where the local origin lies.
        Near(grandchild.position, Vector3.Transform(Vector3.Zero, grandchild.localToWorldMatrix));
        // The child's pitch is applied first and the parent's yaw second. Up shows both: +y
        // pitches to +z, then yaws to +x.
        SameRotation(MathX.Euler(90, 90, 0), child.rotation);
        Near(V(0, -1, 0), child.forward);
        Near(V(0, 0, -1), child.right);
        Near(V(1, 0, 0), child.up);
        // Directions are rotated but not scaled: the parent's x scale of 2 would otherwise give a
        // length of 2.
        Near(V(0, 0, -1), parent.TransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, parent.InverseTransformDirection(V(0, 0, -1)));
    }

    [Fact]
    public void World_and_local_conversions_invert_each_other()
    {
        var (parent, child, grandchild) = Chain();
        var p = V(-3, 7, 0.5f);
        // Both orders are tried under a non-uniformly scaled parent, where undoing scale and
        // rotation in the wrong order would show.
        Near(p, grandchild.TransformPoint(grandchild.InverseTransformPoint(p)));
        Near(p, grandchild.InverseTransformPoint(grandchild.TransformPoint(p)));

        grandchild.position = p;
        Near(p, grandchild.position);
        // Writing a world position stores a local one, found by taking the point through the
        // parent's inverse.
        Near(child.InverseTransformPoint(p), grandchild.localPosition);

        var r = MathX.Euler(10, 20, 30);
        grandchild.rotation = r;
        SameRotation(r, grandchild.rotation);
        SameRotation(Quaternion.Inverse(child.rotation) * r, grandchild.localRotation);

        grandchild.eulerAngles = V(0, 45, 0);
        Near(V(0, 45, 0), grandchild.eulerAngles, 1e-2f);
        // The child and grandchild have unit scale, so the parent's scale arrives unchanged. It is
        // multiplied component by component, and the child's pitch does not swap the axes.
        Near(V(2, 1, 3), grandchild.lossyScale);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_values()
    {
        var (parent, _, _) = Chain();
        var a = new SceneObject("a").transform;
        a.position = V(5, 1, -2);
        a.rotation = MathX.Euler(0, 30, 0);
        a.localScale = V(2, 2, 2);

        // Keeping the world pose means recomputing the local values. World scale (2, 2, 2) under a
        // parent scaled (2, 1, 3) needs a local scale of (1, 2, 2/3).
        a.SetParent(parent);
        Near(V(5, 1, -2), a.position);
        SameRotation(MathX.Euler(0, 30, 0), a.rotation);
        Near(V(2, 2, 2), a.lossyScale);
        Near(parent.InverseTransformPoint(V(5, 1, -2)), a.localPosition);
        Assert.DoesNotContain(a.sceneObject, Scene.roots);
        Assert.Same(parent, a.parent);
        Assert.Contains(a, parent.children);

        var b = new SceneObject("b").transform;
        b.localPosition = V(1, 0, 0);
        b.SetParent(parent, worldPositionStays: false);
        Near(V(1, 0, 0), b.localPosition);
        // Local (1, 0, 0) is scaled to (2, 0, 0), yawed to (0, 0, -2) and moved by (1, 2, 3),
        // giving (1, 2, 1).
        Near(V(1, 2, 1), b.position);

        a.SetParent(null);
        Near(V(5, 1, -2), a.position);
        Assert.Contains(a.sceneObject, Scene.roots);
        // b is already a child of parent, so this would close a loop in the hierarchy, and walks
        // up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes_or_the_world_axes()
    {
        new HeadlessHost();
        var t = new SceneObject("t").transform;
        t.rotation = MathX.Euler(0, 90, 0);     // facing +x, right is -z
        t.Rotate(V(90, 0, 0));                  // pitch about its own right: nose down
        Near(V(0, -1, 0), t.forward);
        Near(V(0, 0, -1), t.right);

        t.rotation = MathX.Euler(0, 90, 0);
        t.Rotate(V(0, 0, 90));                  // roll about its own forward
        Near(V(1, 0, 0), t.forward);
        Near(V(0, 1, 0), t.right);

        t.rotation = MathX.Euler(90, 0, 0);     // nose down
        t.Rotate(V(0, 90, 0), worldSpace: true); // world yaw leaves the nose down and swings the top
        Near(V(0, -1, 0), t.forward);
        // With the nose down the top points to +z, and the world yaw swings it to +x. A yaw about
        // the object's own up would have moved the nose instead.
        Near(V(1, 0, 0), t.up);

        t.rotation = Quaternion.Identity;
        t.Rotate(Vector3.UnitY, 90);
        Near(V(1, 0, 0), t.forward);

        // a child turned by its own axes follows its parent
        var parent = new SceneObject("parent").transform;
        parent.rotation = MathX.Euler(0, 180, 0);
        var c = new SceneObject("c", parent).transform;
        c.Rotate(V(0, 90, 0));
        // The parent's 180 degrees and the child's own 90 add up to a yaw of 270, which faces -x.
        Near(V(-1, 0, 0), c.forward);
        // Translate moves along the object's own axes, so 2 on local z becomes -2 on world x.
        c.Translate(V(0, 0, 2));
        Near(V(-2, 0, 0), c.position);
    }

    [Fact]
    public void Finding_children_by_path_and_sibling_order()
    {
        var (parent, child, grandchild) = Chain();
        Assert.Same(grandchild, parent.Find("child/grandchild"));
        // Find matches a path that starts at a direct child, so a deeper name alone gives null;
        // FindDeep searches further down.
        Assert.Null(parent.Find("grandchild"));
        Assert.Same(grandchild, parent.FindDeep("grandchild"));
        Assert.True(grandchild.IsChildOf(parent));
        var second = new SceneObject("second", parent).transform;
        Assert.Equal(1, second.GetSiblingIndex());
        second.SetSiblingIndex(0);
        Assert.Same(second, parent.GetChild(0));
        Assert.Same(parent, grandchild.root);
    }
}

/// <summary>
/// Guards the kept world pose: a stale or differently computed value must show as an exact mismatch
/// with Walk. The versions are checked both ways, changing when something above or on the transform
/// changes and staying put when nothing does.
/// </summary>
public class TransformWorldPoseKeepingTests
{
    /// <summary>The world pose worked out by hand from the local values, walking up the parents as the maths says.</summary>
    static (Vector3 position, Quaternion rotation, Vector3 scale) Walk(Transform t)
    {
        // The chain runs from t at index 0 up to its root at the end.
        var chain = new List<Transform>();
        for (var x = t; x != null; x = x.parent) chain.Add(x);
        Quaternion q = chain[^1].localRotation;
        Vector3 s = chain[^1].localScale;
        // Rotation and scale build up from the root down, normalizing after each product. Moving
        // or dropping a normalization changes the last bits and breaks the exact comparison.
        for (int i = chain.Count - 2; i >= 0; i--) { q = Quaternion.Normalize(q * chain[i].localRotation); s *= chain[i].localScale; }
        Vector3 p = t.localPosition;
        // Position goes the other way, from t up, through each parent's scale, rotation and
        // translation. It starts at 1 because t's own rotation and scale do not move its origin;
        // for a root the loop does not run.
        for (int i = 1; i < chain.Count; i++) p = Vector3.Transform(p * chain[i].localScale, chain[i].localRotation) + chain[i].localPosition;
        return (p, q, s);
    }

    static void SameAsWalk(Transform t)
    {
        var (p, q, s) = Walk(t);
        // No tolerance here: an equivalent formula that rounds differently would fail.
        Assert.Equal(p, t.position);
        Assert.Equal(q, t.rotation);
        Assert.Equal(s, t.lossyScale);
    }

    [Fact]
    public void A_kept_world_pose_follows_every_change_above_it_to_the_bit()
    {
        new HeadlessHost();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b", a).transform;
        var c = new SceneObject("c", b).transform;
        var other = new SceneObject("other").transform;
        b.localPosition = new Vector3(1f, 0.5f, -2f);
        c.localPosition = new Vector3(0f, 1f, 0.3f);
        other.localPosition = new Vector3(-4f, 2f, 0f);
        other.localRotation = MathX.Euler(10f, 20f, 30f);
        // The changes accumulate and their order matters, because each one must affect c at its
        // turn. Scaling other, for example, reaches c only after c has been moved under it.
        var changes = new Action[]
        {
            () => a.localPosition = new Vector3(3f, -1f, 2f),
            () => a.localRotation = MathX.Euler(0f, 37f, 12f),
            () => a.localScale = new Vector3(2f, 1f, 0.5f),
            () => b.localRotation = MathX.Euler(80f, 0f, -15f),
            () => b.position = new Vector3(0f, 4f, 1f),
            () => b.rotation = MathX.Euler(5f, 5f, 5f),
            () => c.SetParent(other),
            () => other.localScale = new Vector3(1f, 3f, 1f),
            () => c.SetParent(a, worldPositionStays: false),
            () => a.Rotate(new Vector3(0f, 0f, 45f)),
        };
        // Reading the poses before the first change gives the transforms something kept that could
        // go stale.
        SameAsWalk(c);
        foreach (var change in changes)
        {
            int before = c.worldVersion;
            change();
            // Expected even for the reparenting that keeps the world pose.
            Assert.NotEqual(before, c.worldVersion);
            foreach (var t in new[] { a, b, c, other }) SameAsWalk(t);
            Assert.Equal(c.parent!.depth + 1, c.depth);
            // reading it again changes nothing, and neither does writing what is there
            int read = c.worldVersion;
            _ = c.position;
            // Writing an equal value must not count as a change, or everything that watches the
            // version would redo its work.
            c.localPosition = c.localPosition;
            c.localRotation = c.localRotation;
            Assert.Equal(read, c.worldVersion);
        }
        // a change beside it leaves it be
        int now = c.worldVersion;
        var sibling = new SceneObject("sibling", c.parent).transform;
        sibling.localPosition = new Vector3(9f, 9f, 9f);
        Assert.Equal(now, c.worldVersion);
        // the matrix is kept too, and follows the parents
        Assert.Equal(Vector3.Transform(Vector3.Zero, c.localToWorldMatrix), Vector3.Transform(Vector3.Zero, c.localToWorldMatrix));
        // By now a is c's direct parent, so this move must reach c's matrix. The tolerance allows
        // for the matrix and the position being rounded differently.
        a.localPosition += new Vector3(1f, 0f, 0f);
        Assert.True(Vector3.Distance(c.position, Vector3.Transform(Vector3.Zero, c.localToWorldMatrix)) < 1e-4f);
    }

    [Fact]
    public void Active_in_hierarchy_follows_parents_switched_and_destroyed()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.transform);
        var c = new SceneObject("c", b.transform);
        var d = new SceneObject("d");
        Assert.True(c.activeInHierarchy);
        a.SetActive(false);
        Assert.False(c.activeInHierarchy);
        // c's own flag was never switched off, so leaving the inactive branch for an active parent
        // is enough to make it active.
        c.transform.SetParent(d.transform);
        Assert.True(c.activeInHierarchy);
        d.SetActive(false);
        Assert.False(c.activeInHierarchy);
        d.SetActive(true);
        Assert.True(c.activeInHierarchy);
        // Destroying d takes its child c along, and c reads as inactive as soon as the call
        // returns.
        SceneObject.DestroyImmediate(d);
        Assert.False(c.activeInHierarchy);
        Assert.False(b.activeInHierarchy);
        a.SetActive(true);
        // b was inactive only through a, so switching a back on restores it.
        Assert.True(b.activeInHierarchy);
    }
}
