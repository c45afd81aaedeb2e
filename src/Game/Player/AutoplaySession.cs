using System.Globalization;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// Plays levels in a row with no window: the <see cref="AutoplayDriver"/> taps, the headless host runs the frames,
/// and one line per level gives its number, its template, the result, the kills and its real-time length, e.g.
/// <c>level 1  template 1  win  kills 3  24.43 s</c>. The game saves and reports each play as it would any other.
/// </summary>
public static class AutoplaySession
{
    /// <summary>
    /// Runs the booted game on <paramref name="host"/> until <paramref name="levels"/> level plays have ended.
    /// Returns 0 when they all ended, 1 when a level did not start or end within <paramref name="maxSecondsPerLevel"/>
    /// seconds of real time.
    /// </summary>
    public static int Run(HeadlessHost host, int levels, TextWriter output, float maxSecondsPerLevel = 300f)
    {
        var driver = new AutoplayDriver();
        bool wasGame = SA.IsGame;
        double startedAt = 0;
        double waitingSince = Time.unscaledTimeAsDouble;
        int number = 0, template = 0, ended = 0;
        while (ended < levels)
        {
            if (driver.TryGetTap(out var p)) host.Tap(p);
            host.Step();
            if (Application.quitRequested) return Application.quitCode;

            bool isGame = SA.IsGame;
            double now = Time.unscaledTimeAsDouble;
            if (isGame && !wasGame)
            {
                startedAt = now;
                number = LevelSpawnManager.scr?.levelNumber ?? SA.GetLevel() + 1;
                // the template played: picked by the saved level, or the one the command line asked for
                var spawner = LevelSpawnManager.scr;
                template = spawner == null ? 0 : spawner.obj != null ? spawner.obj.number : spawner.levelName;
            }
            else if (!isGame && wasGame)
            {
                var player = PlayerScript.Instance;
                string result = player != null && player.isDead ? "lose" : "win";
                int kills = player?.shooter?.killCounter ?? 0;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {number}  template {template}  {result}  kills {kills}  {now - startedAt:0.00} s"));
                ended++;
                waitingSince = now;
            }
            wasGame = isGame;

            double since = isGame ? startedAt : waitingSince;
            if (now - since > maxSecondsPerLevel)
            {
                string what = isGame ? $"level {number} did not end" : "no level started";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: {what} within {maxSecondsPerLevel:0} s"));
                return 1;
            }
        }
        return 0;
    }
}
