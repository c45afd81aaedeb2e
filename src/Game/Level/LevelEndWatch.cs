using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The last safeguard of a level's run: the validator makes sure the path runs through the finish line, but if a
/// runner ever comes to the end of the path with the level still in play, the level ends as lost with an error
/// (on the log) after <see cref="Grace"/> seconds of real time, instead of leaving the player standing for ever.
/// </summary>
public class LevelEndWatch : Component
{
    /// <summary>Seconds of real time the runner may stand at the path's end before the level is ended.</summary>
    public const float Grace = 3f;
    public const string Message = "SA: The runner reached the end of the path without crossing the finish line; the level ends as lost.";

    public SplinePath? path;
    float _atEnd;

    protected override void Update()
    {
        var p = PlayerScript.Instance;
        if (p == null || p.didLevelEnd || !SA.IsGame || p.follower is not { } f || f.spline != path || path == null || f.percent < 1.0)
        {
            _atEnd = 0f;
            return;
        }
        _atEnd += Time.unscaledDeltaTime;
        if (_atEnd < Grace) return;
        _atEnd = 0f;
        Log.Error(Message);
        p.Die();
    }
}
