/*
 * Checks the numeric helpers in MathX and Rand and the choice of data folder in Application,
 * against known values or against properties that must hold at each step. The smoothing tests feed
 * each result and the same velocity variable back in, as a frame loop would. The random sequence,
 * the data folder and the environment variable are shared by the whole process, so the random test
 * seeds before it draws, and the folder test puts its settings back in a finally block.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Core;

public class MathAndPlatformTests
{
    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f)]
    [InlineData(5f, -5f, 0.1f, 1f / 60f)]
    [InlineData(0f, 10f, 0.3f, 0.25f)]   // frames long against the smoothing time
    [InlineData(0f, 10f, 0.05f, 1f / 3f)]
    [InlineData(2f, 2.001f, 1f, 1f / 60f)]
    public void SmoothDamp_approaches_the_target_steadily_and_never_passes_it(float from, float to, float smoothTime, float dt)
    {
        float x = from, v = 0f, last = from;
        // The sign lets one check serve rising and falling cases: from 5 to -5 it is -1, so a step
        // from 5 to 4.9 gives (4.9 - 5) * -1 = 0.1, which counts as forward.
        float dir = MathF.Sign(to - from);
        // Runs for twelve smoothing times plus one second. With 0.05 and frames of a third of a
        // second that is 1.6 s, or five steps, each more than six times the smoothing time.
        for (float t = 0; t < 12f * smoothTime + 1f; t += dt)
        {
            x = MathX.SmoothDamp(x, to, ref v, smoothTime, dt);
            Assert.True((x - last) * dir >= -1e-6f, $"moved back from {last} to {x}");
            Assert.True((to - x) * dir >= -1e-6f, $"passed the target: {x}");
            last = x;
        }
        Assert.Equal(to, x, 2);
    }

    [Fact]
    public void SmoothDamp_of_a_position_reaches_it_in_about_the_smoothing_time_and_respects_the_speed_cap()
    {
        var target = new Vector3(3, -4, 0);
        Vector3 p = Vector3.Zero, v = Vector3.Zero;
        for (int i = 0; i < 60; i++) p = MathX.SmoothDamp(p, target, ref v, 0.25f, 1f / 60f);
        // The start is 5 units away and one second is four smoothing times, so less than one
        // percent of the distance may be left.
        Assert.True(Vector3.Distance(p, target) < 0.05f, $"{p}");

        p = Vector3.Zero; v = Vector3.Zero;
        // At 1 unit a second, sixty frames cover about 1 of the 5 units, so p is still on its way
        // when the frame of no time is tried afterwards.
        for (int i = 0; i < 60; i++)
        {
            var before = p;
            p = MathX.SmoothDamp(p, target, ref v, 0.25f, 1f / 60f, maxSpeed: 1f);
            Assert.True(Vector3.Distance(before, p) <= 1f / 60f + 1e-5f);
        }
        // a frame of no time moves nothing
        var still = MathX.SmoothDamp(p, target, ref v, 0.25f, 0f);
        Assert.Equal(p, still);
    }

    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(90, 0, -90)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(0, -190, 170)]
    [InlineData(720, 30, 30)]
    [InlineData(-45, 45, 90)]
    [InlineData(100, 100, 0)]
    public void DeltaAngle_is_the_shortest_signed_turn(float a, float b, float expected)
    {
        // Results lie above -180 and go up to 180: 10 - 350 is -340, and adding 360 gives 20. An
        // exact half turn comes back positive, as 540 - 360 = 180 does.
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);
    }

    [Fact]
    public void Rand_integer_ranges_exclude_the_upper_bound_and_repeat_from_a_seed()
    {
        Rand.InitState(1234);
        var first = new int[200];
        var seen = new bool[3];
        for (int i = 0; i < first.Length; i++)
        {
            first[i] = Rand.Range(0, 3);
            // The draw is used as an index, so a value outside 0 to 2 throws here.
            seen[first[i]] = true;
        }
        Assert.All(seen, Assert.True);
        for (int i = 0; i < 10000; i++) Assert.InRange(Rand.Range(-2, 2), -2, 1);
        for (int i = 0; i < 1000; i++) Assert.InRange(Rand.Range(1.5f, 2.5f), 1.5f, 2.5f);
        // An empty range and a reversed one both give back the first argument.
        Assert.Equal(5, Rand.Range(5, 5));
        Assert.Equal(5, Rand.Range(5, 4));

        Rand.InitState(1234);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], Rand.Range(0, 3));
    }

    [Fact]
    public void The_data_directory_is_the_chosen_one_else_the_hosts_temporary_one_else_the_xdg_data_home()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = Path.Combine(Path.GetTempPath(), "qt-core-" + Guid.NewGuid().ToString("N"));
        string xdgDir = Path.Combine(root, "xdg", "quartertime");
        try
        {
            // Set before the host is built, so a headless run that took the per-user folder would
            // end up under root and fail the checks below.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "xdg"));

            // a headless run gets a folder of its own, never the per-user one
            var host = new HeadlessHost();
            string temp = host.temporaryDataDirectory!;
            Assert.Equal(temp, Application.persistentDataPath);
            Assert.True(Directory.Exists(temp));
            Assert.False(temp.StartsWith(root, StringComparison.Ordinal));
            Assert.False(Directory.Exists(xdgDir));

            Application.SetDataDirectory(Path.Combine(root, "chosen"));
            Assert.Equal(Path.Combine(root, "chosen"), Application.persistentDataPath);
            Assert.True(Directory.Exists(Path.Combine(root, "chosen")));
            // Null drops the chosen folder, and the host's temporary one applies again.
            Application.SetDataDirectory(null);
            Assert.Equal(temp, Application.persistentDataPath);

            // the next run starts clean, and the last run's folder is gone
            File.WriteAllText(Path.Combine(temp, "left.txt"), "x");
            var next = new HeadlessHost();
            Assert.NotEqual(temp, next.temporaryDataDirectory);
            Assert.False(Directory.Exists(temp));
            Assert.Empty(Directory.GetFiles(Application.persistentDataPath));

            // asked for, the per-user folder follows XDG_DATA_HOME
            var user = new HeadlessHost(userDataDirectory: true);
            Assert.Null(user.temporaryDataDirectory);
            Assert.Equal(xdgDir, Application.persistentDataPath);
            Assert.True(Directory.Exists(xdgDir));

            // an empty or relative XDG_DATA_HOME is ignored, as the XDG rules require
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            foreach (var bad in new[] { "", "relative/dir" })
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", bad);
                Assert.Equal(Path.Combine(home, ".local", "share", "quartertime"), Application.DefaultDataDirectory());
            }
        }
        finally
        {
            // The order matters: the variable and the chosen folder go back first, then a plain
            // host replaces the one that used the per-user folder, so later tests get a temporary
            // one. The test's own tree is deleted last.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Application.SetDataDirectory(null);
            new HeadlessHost();
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
