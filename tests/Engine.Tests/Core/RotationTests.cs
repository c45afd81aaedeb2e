/*
 * Fixes the rotation conventions of MathX and Transform: axis directions, the order of Euler
 * turns, the range of angles read back and the behaviour of look directions. Most checks rotate
 * vectors and compare where they land, through the helpers Near and SameRotation, because
 * different angles or quaternions can describe one rotation. Forward is +Z, up is +Y and right is
 * +X throughout.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Core;

public class RotationTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three components together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Same rotation: every axis lands within <paramref name="tol"/> (2e-5 is about a thousandth of a degree).</summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float tol = 2e-5f)
    {
        // Comparing quaternion components would not do, because q and -q are the same rotation;
        // comparing the rotated axes treats them as equal.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tol);
    }

    [Theory]
    // single axes: yaw turns forward to the right, positive pitch puts the nose down, roll turns right to up
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    // z first, then x, then y
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_turns_known_vectors(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        // The two-angle cases tell the orders apart. With 90, 90, 0 the right vector is untouched
        // by pitch and yaw then takes it to (0, 0, -1); yaw before pitch would end at (0, 1, 0).
        Near(V(wx, wy, wz), Vector3.Transform(V(vx, vy, vz), MathX.Euler(ex, ey, ez)));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-70, 200, 10)]
    [InlineData(15, -120, 300)]
    public void Euler_applies_roll_then_pitch_then_yaw(float x, float y, float z)
    {
        // The three components are non-zero and differ, so a missing or swapped turn moves the
        // result.
        var v = Vector3.Normalize(V(0.3f, -0.5f, 0.8f));
        // The innermost call acts first: roll about Z, then pitch about X, then yaw about Y.
        var byAxes = Vector3.Transform(
            Vector3.Transform(Vector3.Transform(v, MathX.AngleAxis(z, Vector3.UnitZ)), MathX.AngleAxis(x, Vector3.UnitX)),
            MathX.AngleAxis(y, Vector3.UnitY));
        Near(byAxes, Vector3.Transform(v, MathX.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 10, 20)]
    [InlineData(80, 350, 5)]
    [InlineData(-85, 181, 270)]
    [InlineData(45, -45, -45)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(89, 90, 179)]
    public void Euler_angles_read_back_the_same_away_from_gimbal_lock(float x, float y, float z)
    {
        // Pitch stays strictly between -90 and 90 in these cases, where the three angles can be
        // recovered one by one.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Angles come back from 0 up to 360, so -30 reads as 330. DeltaAngle sees those as no turn
        // at all, where a plain comparison would fail.
        Assert.Equal(0f, MathX.DeltaAngle(x, e.X), 2);
        Assert.Equal(0f, MathX.DeltaAngle(y, e.Y), 2);
        Assert.Equal(0f, MathX.DeltaAngle(z, e.Z), 2);
    }

    [Theory]
    [InlineData(120, 0, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 10, 40)]
    [InlineData(270, 0, 0)]
    [InlineData(200, 100, 50)]
    // close to looking straight up or down, where yaw and roll nearly share an axis
    [InlineData(89.75f, 0, 90)]
    [InlineData(89.9f, 10, 60)]
    [InlineData(-89.8f, 0, 45)]
    [InlineData(89.999f, 30, 180)]
    public void Euler_angles_read_back_as_the_same_rotation_anywhere(float x, float y, float z)
    {
        // The angles themselves may differ here: 120, 0, 0 is the same rotation as 60, 180, 180,
        // and at a pitch of 90 just yaw minus roll counts, so 90, 30, 20 equals 90, 10, 0. Hence
        // the rebuilt rotation is compared.
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        SameRotation(q, MathX.Euler(e));
    }

    [Fact]
    public void A_transform_reads_back_euler_angles_in_range()
    {
        new HeadlessHost();
        var t = new SceneObject("t").transform;
        t.eulerAngles = V(-30, -90, 0);
        // The object has no parent, so world and local angles agree; -30 and -90 come back as 330
        // and 270, and 765 below as 45.
        Near(V(330, 270, 0), t.eulerAngles, 1e-3f);
        t.localEulerAngles = V(0, 720 + 45, 0);
        Near(V(0, 45, 0), t.localEulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(1, 1, 0, 0, 1, 0)]
    [InlineData(1, 2, 3, 0, 1, 1)]
    [InlineData(-2, -1, 0.5f, 0, 1, 0)]
    [InlineData(0, 0, 1, 1, 1, 0)]
    public void LookRotation_points_forward_and_keeps_up_in_the_plane(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var f = V(fx, fy, fz);
        var up = V(ux, uy, uz);
        var q = MathX.LookRotation(f, up);
        Near(Vector3.Normalize(f), Vector3.Transform(Vector3.UnitZ, q));
        var newUp = Vector3.Transform(Vector3.UnitY, q);
        // The cross product is normal to the plane of f and up, so a zero dot product means the
        // new up lies in that plane. The next check picks the side nearer to the requested up.
        Assert.Equal(0f, Vector3.Dot(newUp, Vector3.Cross(f, up)), 4);
        Assert.True(Vector3.Dot(newUp, up) > 0f);
        Near(Vector3.Normalize(Vector3.Cross(up, f)), Vector3.Transform(Vector3.UnitX, q));
    }

    [Theory]
    [InlineData(0, 1, 0, 270, 0, 0)]
    [InlineData(0, -1, 0, 90, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(-1, 0, 0, 0, 270, 0)]
    public void LookRotation_matches_euler_angles_including_straight_up_and_down(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        // Looking straight up or down makes forward parallel to the up vector, whose cross product
        // is then zero and gives no right axis. The expected result is pure pitch with no yaw or
        // roll: 270 for up, 90 for down.
        SameRotation(MathX.Euler(ex, ey, ez), MathX.LookRotation(V(fx, fy, fz), Vector3.UnitY), 1e-4f);
    }

    [Fact]
    public void Forward_setter_and_look_at_turn_the_object()
    {
        new HeadlessHost();
        var t = new SceneObject("t").transform;
        t.position = V(1, 0, 0);
        // The object stands off the origin, so taking the target point itself as the direction
        // would give a different forward from the expected (0, 0, -1).
        t.LookAt(V(1, 0, -5));
        Near(V(0, 0, -1), t.forward);
        Near(V(0, 1, 0), t.up);
        // The length of 3 must not matter, since just the direction sets the rotation.
        t.forward = V(0, 0, 3);
        Near(Vector3.Zero, t.eulerAngles, 1e-3f);
    }
}
