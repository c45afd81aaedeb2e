using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// A straight-line easing of one number toward a goal over a fixed time. Each step places the value on the line
/// from the value it had when the easing started to the goal, by the easing's elapsed time, so its course is the
/// same at any frame rate and it reaches the goal exactly at the end of its time. When something else moves the
/// value while the easing runs (another easing of the same value, a reset), the easing goes on from the new value
/// along a straight line that still reaches the goal at the same end time.
/// </summary>
internal struct LinearEase
{
    float _from, _fromElapsed, _last;

    /// <summary>
    /// The value at <paramref name="elapsed"/> seconds into an easing of <paramref name="duration"/> seconds;
    /// <paramref name="elapsedBefore"/> is the elapsed time of the previous step (0 on the first step, which
    /// takes <paramref name="current"/> as the start value).
    /// </summary>
    public float Step(float current, float goal, float elapsedBefore, float elapsed, float duration)
    {
        if (elapsedBefore <= 0f || current != _last)
        {
            _from = current;
            _fromElapsed = MathF.Max(0f, elapsedBefore);
        }
        float span = duration - _fromElapsed;
        _last = span > 0f ? _from + (goal - _from) * MathX.Clamp01((elapsed - _fromElapsed) / span) : goal;
        return _last;
    }
}

/// <summary>The same easing for a rotation: along the shortest arc from the rotation it started at, at an even angular speed.</summary>
internal struct LinearTurn
{
    Quaternion _from, _last;
    float _fromElapsed;

    public Quaternion Step(Quaternion current, Quaternion goal, float elapsedBefore, float elapsed, float duration)
    {
        if (elapsedBefore <= 0f || current != _last)
        {
            _from = current;
            _fromElapsed = MathF.Max(0f, elapsedBefore);
        }
        float span = duration - _fromElapsed;
        _last = span > 0f ? Quaternion.Slerp(_from, goal, MathX.Clamp01((elapsed - _fromElapsed) / span)) : goal;
        return _last;
    }
}
