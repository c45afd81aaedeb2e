using System.Globalization;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// Follows level plays from one frame to the next: notices a level coming into play and going out of it, with the
/// level's number and template and how the play went, and notices a wait that has gone on too long (a level that
/// does not end, or no level starting). Times are real time.
/// </summary>
public sealed class LevelPlayWatch(float maxSecondsPerLevel = LevelPlayWatch.DefaultMaxSeconds)
{
    public const float DefaultMaxSeconds = 300f;

    public enum Change { None, Started, Ended, TimedOut }

    bool _wasGame = SA.IsGame;
    double _startedAt, _waitingSince = Time.unscaledTimeAsDouble;

    /// <summary>The number the level in play (or the last one) is shown as.</summary>
    public int number { get; private set; }
    /// <summary>The template the level in play (or the last one) was built from: picked by the saved level, or the one the command line asked for.</summary>
    public int template { get; private set; }
    /// <summary>After <see cref="Change.Ended"/>: whether the runner came through alive, its kills and the play's length in seconds.</summary>
    public bool won { get; private set; }
    public int kills { get; private set; }
    public double seconds { get; private set; }
    /// <summary>Level plays that have ended.</summary>
    public int ended { get; private set; }
    public bool inPlay => _wasGame;

    /// <summary>Call once after each frame.</summary>
    public Change Observe()
    {
        bool isGame = SA.IsGame;
        double now = Time.unscaledTimeAsDouble;
        var change = Change.None;
        if (isGame && !_wasGame)
        {
            _startedAt = now;
            var spawner = LevelSpawnManager.scr;
            number = spawner?.levelNumber ?? SA.GetLevel() + 1;
            template = spawner == null ? 0 : spawner.obj != null ? spawner.obj.number : spawner.levelName;
            change = Change.Started;
        }
        else if (!isGame && _wasGame)
        {
            var player = PlayerScript.Instance;
            won = !(player != null && player.isDead);
            kills = player?.shooter?.killCounter ?? 0;
            seconds = now - _startedAt;
            ended++;
            _waitingSince = now;
            change = Change.Ended;
        }
        _wasGame = isGame;
        if (change == Change.None && now - (isGame ? _startedAt : _waitingSince) > maxSecondsPerLevel) return Change.TimedOut;
        return change;
    }

    /// <summary>What <see cref="Change.TimedOut"/> means, as one line.</summary>
    public string TimeoutText() => string.Create(CultureInfo.InvariantCulture,
        $"autoplay: {(_wasGame ? $"level {number} did not end" : "no level started")} within {maxSecondsPerLevel:0} s");

    /// <summary>The line for an ended play: "level 1  template 1  win  kills 3  24.43 s".</summary>
    public string EndedLine() => string.Create(CultureInfo.InvariantCulture,
        $"level {number}  template {template}  {(won ? "win" : "lose")}  kills {kills}  {seconds:0.00} s");
}
