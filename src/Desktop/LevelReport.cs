using System.Globalization;
using QuarterTime.Engine;
using QuarterTime.Game;
using StandardAssets;

namespace QuarterTime.Desktop;

/// <summary>
/// Follows level plays in the window as the headless level runs do and prints one line per play: its number, its
/// template, the result, the kills, its length in game seconds, and the program's resident memory when it started,
/// e.g. <c>level 2  template 2  win  kills 5  24.10 s  rss 301.2 MB</c>.
/// </summary>
internal sealed class LevelReport(TextWriter output)
{
    public const float MaxSecondsPerLevel = 300f;

    bool _wasGame;
    double _startedAt, _waitingSince = double.NaN;
    int _number, _template;
    long _rssAtStart;

    /// <summary>Level plays that have ended.</summary>
    public int ended { get; private set; }

    /// <summary>Call after each frame; false (with a line saying so) when no level started or ended in time.</summary>
    public bool Update()
    {
        bool isGame = SA.IsGame;
        double now = Time.timeAsDouble;
        if (double.IsNaN(_waitingSince)) _waitingSince = now;
        if (isGame && !_wasGame)
        {
            _startedAt = now;
            _rssAtStart = Environment.WorkingSet;
            var spawner = LevelSpawnManager.scr;
            _number = spawner?.levelNumber ?? SA.GetLevel() + 1;
            _template = spawner == null ? 0 : spawner.obj != null ? spawner.obj.number : spawner.levelName;
        }
        else if (!isGame && _wasGame)
        {
            var player = PlayerScript.Instance;
            string result = player != null && player.isDead ? "lose" : "win";
            int kills = player?.shooter?.killCounter ?? 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {_number}  template {_template}  {result}  kills {kills}  {now - _startedAt:0.00} s  rss {_rssAtStart / (1024.0 * 1024.0):0.0} MB"));
            output.Flush();
            ended++;
            _waitingSince = now;
        }
        _wasGame = isGame;
        if (now - (isGame ? _startedAt : _waitingSince) <= MaxSecondsPerLevel) return true;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {(isGame ? $"level {_number} did not end" : "no level started")} within {MaxSecondsPerLevel:0} s"));
        return false;
    }
}
