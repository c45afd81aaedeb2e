using System.Numerics;

namespace QuarterTime.Engine.Tests.Animation;

/// <summary>Small bone hierarchies and clips shared by the animation tests.</summary>
internal static class AnimTestRig
{
    /// <summary>Model → Hips → Spine → Arm; every bone starts at rest (no rotation).</summary>
    public static SceneObject Body(out Transform spine, out Transform arm, string name = "Model")
    {
        var model = new SceneObject(name);
        var hips = new SceneObject("Hips", model.transform);
        spine = new SceneObject("Spine", hips.transform).transform;
        arm = new SceneObject("Arm", spine).transform;
        arm.localPosition = new Vector3(0.3f, 0f, 0f);
        return model;
    }

    /// <summary>A held pose: the spine and the arm turned about z by the given degrees.</summary>
    public static AnimationClip Pose(string name, float spineZ, float armZ = 0f, bool loop = true)
    {
        var c = new AnimationClip(name, loop) { length = 1f };
        foreach (float t in new[] { 0f, 1f })
        {
            c.AddRotationKey("Spine", t, 0f, 0f, spineZ);
            c.AddRotationKey("Arm", t, 0f, 0f, armZ);
        }
        return c;
    }

    /// <summary>Signed turn about z of a local rotation, in degrees.</summary>
    public static float Z(Transform t)
    {
        var q = t.localRotation;
        float angle = MathX.Angle(Quaternion.Identity, q);
        var axisZ = q.Z * MathF.Sign(q.W == 0f ? 1f : q.W);
        return axisZ < 0f ? -angle : angle;
    }

    public static Animator Animate(SceneObject model, AnimatorController c)
    {
        var a = model.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }
}

/// <summary>Writes down every animation event it receives.</summary>
public sealed class EventRecorder : Component
{
    public readonly List<string> calls = new();
    public int lefts;

    public void Left() { lefts++; calls.Add("L"); }
    public void Right(int n) => calls.Add("R" + n);
    public void Tag(string s) => calls.Add("T" + s);
    void Scale(float f) => calls.Add("S" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Boom() => throw new InvalidOperationException("event handler failed");
}
