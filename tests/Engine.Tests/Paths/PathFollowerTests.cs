/*
 * Tests how a PathFollower advances along a SplinePath and which triggers it fires. All tests but
 * the allocation one use the 100-unit straight path from Setup, so percent times 100 is the x
 * position. Movement comes either from HeadlessHost.Step, where followSpeed acts over scaled frame
 * time, or from Move, which takes a distance and needs no frame. Listeners append names to a list
 * owned by the test, so comparing that list checks both which triggers fired and their order. The
 * host is created before any scene object.
 */
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Engine.Tests.Paths;

public class PathFollowerTests
{
    /// <summary>A follower on a straight path 100 units long along +x; <paramref name="fired"/> records trigger names.</summary>
    static (SplinePath path, PathFollower follower) Setup(List<string> fired, params (string name, double at, SplineTrigger.Type type)[] triggers)
    {
        var path = SplinePathTests.MakePath(new Vector3(0, 0, 0), new Vector3(100, 0, 0));
        foreach (var (name, at, type) in triggers)
        {
            var t = path.AddTrigger(name, at, type);
            // The loop variables are fresh in each iteration, so each listener keeps its own name.
            t.AddListener(() => fired.Add(name));
        }
        var follower = new SceneObject("Runner").AddComponent<PathFollower>();
        follower.spline = path;
        return (path, follower);
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0f, 0f)]
    public void Follower_moves_at_follow_speed_in_scaled_time(float timeScale, float expectedX)
    {
        var h = new HeadlessHost();
        var fired = new List<string>();
        // Percent 0.001 is x = 0.1, which both non-zero time scales pass within the first few
        // frames; at scale 0 the follower never leaves the start and nothing fires.
        var (_, follower) = Setup(fired, ("early", 0.001, SplineTrigger.Type.Double));
        follower.followSpeed = 10f;
        // Off the path in y and z, so the zero position asserted below can only come from the
        // spline setter.
        follower.transform.position = new Vector3(0, 9, 9);
        follower.spline = follower.spline; // assigning places the follower at its percent at once
        Assert.Equal(Vector3.Zero, follower.transform.position);

        Time.timeScale = timeScale;
        // Sixty frames make one second: 10 units at full scale, 2.5 at a quarter.
        h.Step(60);

        // A fractional third argument is a tolerance, while an integer one, as in the next lines,
        // counts decimal places.
        Assert.Equal(expectedX, follower.transform.position.X, 0.001);
        Assert.Equal(expectedX / 100.0, follower.percent, 5);
        Assert.Equal(expectedX / 100.0, follower.result.percent, 5);
        Assert.Equal(timeScale == 0f ? 0 : 1, fired.Count);
    }

    [Fact]
    public void Following_off_or_a_disabled_follower_stays_put()
    {
        var h = new HeadlessHost();
        var (_, follower) = Setup(new List<string>());
        follower.followSpeed = 10f;
        follower.follow = false;
        h.Step(30);
        Assert.Equal(0.0, follower.percent);

        follower.follow = true;
        follower.enabled = false;
        h.Step(30);
        Assert.Equal(0.0, follower.percent);

        // Thirty frames at 10 units per second give 5 units. A larger x would mean that the frames
        // spent switched off were caught up.
        follower.enabled = true;
        h.Step(30);
        Assert.Equal(5f, follower.transform.position.X, 0.001);
    }

    [Fact]
    public void Triggers_fire_by_type_and_direction_in_path_order()
    {
        new HeadlessHost();
        var fired = new List<string>();
        // listed out of path order on purpose
        var (path, f) = Setup(fired,
            ("double", 0.4, SplineTrigger.Type.Double),
            ("enemy", 0.5, SplineTrigger.Type.Enemy),
            ("forward", 0.2, SplineTrigger.Type.Forward),
            ("backward", 0.3, SplineTrigger.Type.Backward));

        // Runs from 0 to 0.6 past all four triggers: the backward one is skipped for its
        // direction, and the enemy type does not fire for a follower at all.
        f.Move(60f);
        Assert.Equal(new[] { "forward", "double" }, fired);

        fired.Clear();
        f.Move(-50f); // back to 0.1
        Assert.Equal(new[] { "double", "backward" }, fired);

        // the same when the direction, rather than the sign of the distance, is reversed
        fired.Clear();
        f.direction = PathDirection.Backward;
        // Moves back to 0.6 without firing anything, so the next move covers the same stretch as
        // the -50 above.
        f.percent = 0.6;
        f.Move(50f);
        Assert.Equal(new[] { "double", "backward" }, fired);

        // a marker turned into a two-way trigger fires from then on; a disabled one does not
        fired.Clear();
        f.direction = PathDirection.Forward;
        // The indexes follow the order of adding, not of place: 1 is "enemy" and 2 is "forward".
        // Firing in path order must therefore leave this list unsorted.
        path.triggerGroups[0].triggers[1].type = SplineTrigger.Type.Double;
        path.triggerGroups[0].triggers[2].enabled = false;
        f.Move(50f);
        Assert.Equal(new[] { "double", "enemy" }, fired);
    }

    [Fact]
    public void Several_triggers_crossed_in_one_frame_fire_in_path_order()
    {
        var h = new HeadlessHost();
        var fired = new List<string>();
        var (path, follower) = Setup(fired,
            ("c", 0.30, SplineTrigger.Type.Forward),
            ("a", 0.10, SplineTrigger.Type.Double),
            ("b2", 0.20, SplineTrigger.Type.Forward));
        // same place as b2, listed after it
        path.AddTrigger("b1", 0.20, SplineTrigger.Type.Double).AddListener(() => fired.Add("b1"));
        // Lies between "a" and "b2" but in another group, so the expected order holds only if
        // groups are merged by position instead of being run one after the other.
        var other = path.AddTrigger("x", 0.15, SplineTrigger.Type.Forward, group: 1);
        other.AddListener(() => fired.Add("x"));

        follower.followSpeed = 35f * 60f; // 35 units in one frame
        h.Step();

        Assert.Equal(0.35, follower.percent, 6);
        // "b2" and "b1" share 0.20, and the tie is settled by the order in which they were added.
        Assert.Equal(new[] { "a", "x", "b2", "b1", "c" }, fired);

        // a follower told to check one group ignores the others
        fired.Clear();
        follower.triggerGroup = 1;
        follower.percent = 0;
        h.Step();
        Assert.Equal(new[] { "x" }, fired);
    }

    [Fact]
    public void Trigger_at_the_start_fires_once_and_setting_the_percent_fires_nothing()
    {
        new HeadlessHost();
        var fired = new List<string>();
        var (_, f) = Setup(fired,
            ("start", 0.0, SplineTrigger.Type.Forward),
            ("mid", 0.5, SplineTrigger.Type.Forward),
            ("late", 0.8, SplineTrigger.Type.Double),
            ("end", 1.0, SplineTrigger.Type.Double));

        f.Move(1f);
        Assert.Equal(new[] { "start" }, fired);
        // This move starts at 0.01, already past the trigger at 0.
        f.Move(1f);
        Assert.Equal(new[] { "start" }, fired);

        // jumping over triggers by setting the percent fires nothing; a trigger right where it was placed fires on the first move
        fired.Clear();
        f.percent = 0.5;
        Assert.Empty(fired);
        Assert.Equal(50f, f.transform.position.X, 0.001);
        f.Move(1f);
        Assert.Equal(new[] { "mid" }, fired);

        // arriving exactly on a trigger (here the clamped end) fires it once; leaving it does not fire it again
        fired.Clear();
        // From 0.51 the move is cut off at 1.0, crossing 0.8 and landing exactly on the end.
        f.Move(1000f);
        Assert.Equal(new[] { "late", "end" }, fired);
        f.Move(-1f);
        Assert.Equal(new[] { "late", "end" }, fired);
        // Goes from 0.99 back to 1.0. Arriving anew counts as a new crossing, hence the second
        // "end".
        f.Move(1f);
        Assert.Equal(new[] { "late", "end", "end" }, fired);
    }

    [Fact]
    public void Follower_stops_at_the_end_and_reports_it_once()
    {
        var h = new HeadlessHost();
        var fired = new List<string>();
        var (_, f) = Setup(fired, ("last", 1.0, SplineTrigger.Type.Forward));
        int ends = 0, beginnings = 0;
        f.onEndReached += _ => ends++;
        f.onBeginningReached += _ => beginnings++;
        f.followSpeed = 60f;
        f.applyRotation = true;

        // Two hundred frames are worth 200 units on a 100-unit path, so the follower is held at
        // the end for about half of them. A count of one shows that the event marks the arrival,
        // not the staying.
        h.Step(200);
        Assert.Equal(1.0, f.percent);
        Assert.Equal(100f, f.transform.position.X, 0.001);
        Assert.Equal(1, ends);
        Assert.Equal(new[] { "last" }, fired);
        Assert.True(Vector3.Distance(Vector3.UnitX, f.transform.forward) < 1e-5f);

        // A negative speed travels back to the start, and the rotation must turn to face the way
        // of travel, -x.
        f.followSpeed = -60f;
        h.Step(200);
        Assert.Equal(0.0, f.percent);
        Assert.Equal(1, beginnings);
        Assert.True(Vector3.Distance(-Vector3.UnitX, f.transform.forward) < 1e-5f);
    }

    [Fact]
    public void Listeners_can_change_the_follower_and_it_keeps_their_changes()
    {
        var h = new HeadlessHost();
        var (path, f) = Setup(new List<string>());
        f.followSpeed = 10f;
        var climb = path.AddTrigger("climb", 0.05, SplineTrigger.Type.Forward);
        // Halves the speed at x = 5. The second argument is a label that can be read back, here
        // with GetListenerLabel.
        climb.AddListener(p => p.followSpeed *= 0.5f, "Climb(true)");
        Assert.Equal("Climb(true)", climb.GetListenerLabel(0));
        path.AddTrigger("stop", 0.08, SplineTrigger.Type.Forward).AddListener(p => p.follow = false);

        h.Step(300);
        Assert.False(f.follow);
        Assert.Equal(5f, f.followSpeed);
        // At speed 5 a frame covers 5 / 60 = 0.083 units, or 0.00083 in percent, so stopping in
        // the frame that crosses 0.08 leaves the follower below 0.081.
        Assert.InRange(f.percent, 0.08, 0.081);
    }

    [Fact]
    public void Moving_allocates_nothing_once_warm()
    {
        new HeadlessHost();
        var path = SplinePathTests.LevelPath();
        int count = 0;
        for (int i = 1; i < 40; i++)
            path.AddTrigger("t" + i, i / 40.0, (SplineTrigger.Type)(i % 4)).AddListener(() => count++);
        var f = new SceneObject("Runner").AddComponent<PathFollower>();
        f.spline = path;
        f.applyRotation = true;

        // Warm-up: 700 units each way is longer than the path, so all triggers are passed in both
        // directions and lazily made buffers exist before measuring.
        for (int i = 0; i < 200; i++) f.Move(i < 100 ? 7f : -7f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) f.Move((i / 50) % 2 == 0 ? 7f : -7f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty success: no allocation would prove little if no listener had
        // run.
        Assert.True(count > 100);
    }
}
