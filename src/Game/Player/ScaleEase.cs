using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// A straight-line easing of a scale toward a goal over a fixed time, placed each step on the line from the scale
/// it had when the easing started, by the easing's elapsed time: the same course at any frame rate, and the goal
/// exactly at the end. A scale moved by something else meanwhile is taken as the new start of the line.
/// </summary>
internal struct ScaleEase
{
    Vector3 _from, _last;
    float _fromElapsed;

    public Vector3 Step(Vector3 current, Vector3 goal, float elapsedBefore, float elapsed, float duration)
    {
        if (elapsedBefore <= 0f || current != _last)
        {
            _from = current;
            _fromElapsed = MathF.Max(0f, elapsedBefore);
        }
        float span = duration - _fromElapsed;
        _last = span > 0f ? Vector3.Lerp(_from, goal, MathX.Clamp01((elapsed - _fromElapsed) / span)) : goal;
        return _last;
    }
}
