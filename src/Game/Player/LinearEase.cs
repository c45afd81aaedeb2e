using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The line every straight-line easing follows. Each step places the value on the line from the value it had when
/// the easing started to the goal, by the easing's elapsed time, so its course is the same at any frame rate and it
/// reaches the goal exactly at the end of its time. When something else moves the value while the easing runs
/// (another easing of the same value, a reset), the easing goes on from the new value along a straight line that
/// still reaches the goal at the same end time.
/// </summary>
internal struct EaseLine<T, TLerp> where T : struct, IEquatable<T> where TLerp : struct, ILerp<T>
{
    T _from, _last;
    float _fromElapsed;

    /// <summary>
    /// The value at <paramref name="elapsed"/> seconds into an easing of <paramref name="duration"/> seconds;
    /// <paramref name="elapsedBefore"/> is the elapsed time of the previous step (0 on the first step, which
    /// takes <paramref name="current"/> as the start value). <typeparamref name="TLerp"/> goes from a start to a goal by a fraction.
    /// </summary>
    public T Step(T current, T goal, float elapsedBefore, float elapsed, float duration)
    {
        if (elapsedBefore <= 0f || !current.Equals(_last))
        {
            _from = current;
            _fromElapsed = MathF.Max(0f, elapsedBefore);
        }
        float span = duration - _fromElapsed;
        _last = span > 0f ? default(TLerp).Lerp(_from, goal, MathX.Clamp01((elapsed - _fromElapsed) / span)) : goal;
        return _last;
    }
}

/// <summary>Goes from a start to a goal by a fraction (a struct, so an easing step calls it without a delegate).</summary>
internal interface ILerp<T> { T Lerp(T from, T to, float t); }

internal struct NumberLerp : ILerp<float> { public readonly float Lerp(float a, float b, float t) => a + (b - a) * t; }
internal struct ArcLerp : ILerp<Quaternion> { public readonly Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t); }
internal struct ScaleLerp : ILerp<Vector3> { public readonly Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t); }

/// <summary>A straight-line easing of one number toward a goal over a fixed time (see <see cref="EaseLine{T}"/>).</summary>
internal struct LinearEase
{
    EaseLine<float, NumberLerp> _line;

    public float Step(float current, float goal, float elapsedBefore, float elapsed, float duration) =>
        _line.Step(current, goal, elapsedBefore, elapsed, duration);
}

/// <summary>The same easing for a rotation: along the shortest arc from the rotation it started at, at an even angular speed.</summary>
internal struct LinearTurn
{
    EaseLine<Quaternion, ArcLerp> _line;

    public Quaternion Step(Quaternion current, Quaternion goal, float elapsedBefore, float elapsed, float duration) =>
        _line.Step(current, goal, elapsedBefore, elapsed, duration);
}

/// <summary>The same easing for a scale.</summary>
internal struct ScaleEase
{
    EaseLine<Vector3, ScaleLerp> _line;

    public Vector3 Step(Vector3 current, Vector3 goal, float elapsedBefore, float elapsed, float duration) =>
        _line.Step(current, goal, elapsedBefore, elapsed, duration);
}
