/*
 * Tests the geometry of SplinePath: length, percent and distance conversion, travel, projection,
 * transforms, degenerate input and the order of its trigger lists. Expected values come from
 * shapes with a known answer or from ChordLength, which measures through evaluated points instead
 * of asking the path for its length. MakePath and LevelPath build the paths and also serve
 * PathFollowerTests, so changing their shapes shifts expectations there too. The HeadlessHost is
 * created before any path, since paths are components of scene objects.
 */
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Engine.Tests.Paths;

public class SplinePathTests
{
    /// <summary>
    /// Leaves the curve type at its default; a test that needs another sets curveType on the
    /// returned path.
    /// </summary>
    internal static SplinePath MakePath(params Vector3[] points)
    {
        var path = new SceneObject("Path").AddComponent<SplinePath>();
        path.SetPoints(points);
        return path;
    }

    /// <summary>A level-sized path: about 300 units toward +x with uneven spacing, hills and a dip.</summary>
    internal static SplinePath LevelPath()
    {
        var pts = new List<Vector3>();
        float x = 0;
        for (int i = 0; i < 24; i++)
        {
            // The sine gives hills of 4 units, each fifth point is raised by 3 more, and z stays
            // within half a unit of zero.
            pts.Add(new Vector3(x, 4f * MathF.Sin(i * 0.9f) + (i % 5 == 0 ? 3f : 0f), 0.5f * MathF.Cos(i * 1.3f)));
            // The gaps cycle through 6, 15 and 24, so x rises from point to point and the last of
            // the 24 points lies at x = 336.
            x += 6f + 9f * ((i * 7) % 3);
        }
        return MakePath(pts.ToArray());
    }

    /// <summary>Arc length between two percents measured independently: chords through many evaluated points.</summary>
    static double ChordLength(SplinePath path, double from, double to, int n = 20000)
    {
        // A chord is never longer than its arc, so the sum approaches the true length from below
        // as n grows.
        double sum = 0;
        Vector3 prev = path.Evaluate(from);
        for (int i = 1; i <= n; i++)
        {
            Vector3 p = path.Evaluate(from + (to - from) * i / n);
            sum += Vector3.Distance(prev, p);
            prev = p;
        }
        return sum;
    }

    /// <summary>
    /// Lengths that can be checked by hand: three equal pieces of 25, a 3-4-5 triangle, and a
    /// right-angled corner of 30 + 40. The corner needs the Linear type, because a smooth curve
    /// would not follow its two straight legs.
    /// </summary>
    public static IEnumerable<object[]> StraightPaths() => new[]
    {
        new object[] { new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0) }, SplinePath.CurveType.CatmullRom, 100.0 },
        new object[] { new[] { new Vector3(0, 0, 0), new Vector3(25, 0, 0), new Vector3(50, 0, 0), new Vector3(75, 0, 0) }, SplinePath.CurveType.CatmullRom, 75.0 },
        new object[] { new[] { new Vector3(0, 1, 0), new Vector3(3, 5, 0) }, SplinePath.CurveType.CatmullRom, 5.0 },
        new object[] { new[] { new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(30, 40, 0) }, SplinePath.CurveType.Linear, 70.0 },
    };

    [Theory]
    [MemberData(nameof(StraightPaths))]
    public void Straight_paths_have_their_exact_length_and_uniform_percents(Vector3[] points, SplinePath.CurveType type, double expected)
    {
        new HeadlessHost();
        var path = MakePath(points);
        // Set after the points, so the length read below must reflect the change of type.
        path.curveType = type;

        Assert.Equal(expected, path.CalculateLength(), 4);
        Assert.Equal(points[0], path.Evaluate(0));
        Assert.True(Vector3.Distance(points[^1], path.Evaluate(1)) < 1e-4f);
        // a quarter of the length from the start is a quarter of the percent
        Assert.Equal(expected * 0.25, ChordLength(path, 0, 0.25, 2000), 3);
    }

    [Fact]
    public void Circle_path_length_is_close_to_the_true_arc_and_stays_on_the_circle()
    {
        new HeadlessHost();
        const float r = 10f;
        var pts = new Vector3[33];
        for (int i = 0; i < pts.Length; i++)
        {
            // 33 points make 32 equal steps over half a circle, from angle 0 to π, with both ends
            // included.
            float a = MathF.PI * i / (pts.Length - 1);
            pts[i] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
        }
        var path = MakePath(pts);

        Assert.Equal(MathF.PI * r, path.CalculateLength(), 0.02);
        // The 101 samples fall mostly between the 33 points, so this checks the curve itself. The
        // circle is centred on the origin, which makes the vector's length the radius.
        for (int i = 0; i <= 100; i++)
            Assert.Equal(r, path.Evaluate(i / 100.0).Length(), 0.01);
        // the table length agrees with an independent measurement to well under a millimetre
        Assert.Equal(ChordLength(path, 0, 1), path.CalculateLength(), 0.001);
    }

    [Fact]
    public void Percent_and_distance_convert_accurately_on_a_level_sized_path()
    {
        new HeadlessHost();
        var path = LevelPath();
        double total = path.CalculateLength();
        Assert.InRange(total, 250, 600);

        foreach (double p in new[] { 0.013, 0.1, 0.25, 0.5, 0.777, 0.9999 })
        {
            // the distance the percent stands for is the arc length actually travelled to its point (< 1 cm)
            Assert.Equal(p * total, ChordLength(path, 0, p), 0.01);
            Assert.Equal(p, path.DistanceToPercent(path.PercentToDistance(p)), 12);
            Assert.Equal(total, path.CalculateLength(0, p) + path.CalculateLength(p, 1), 3);
            // The order of the two percents does not matter; for p = 0.013 the first call already
            // gets them in falling order.
            Assert.Equal(path.CalculateLength(0.05, p), path.CalculateLength(p, 0.05));
        }
        // equal steps of percent are equal steps along the curve, even across unevenly spaced points
        for (int i = 0; i < 200; i++)
            Assert.Equal(total / 200, Vector3.Distance(path.Evaluate(i / 200.0), path.Evaluate((i + 1) / 200.0)), 0.01);
    }

    [Fact]
    public void Travel_moves_by_distance_and_stops_at_the_ends()
    {
        new HeadlessHost();
        var path = LevelPath();
        double total = path.CalculateLength();

        double p = path.Travel(0.3, 12.5f);
        Assert.Equal(12.5, path.CalculateLength(0.3, p), 5);
        Assert.True(p > 0.3);
        // Going back can be asked for by direction or by a negative distance, and both must undo
        // the same trip.
        Assert.Equal(0.3, path.Travel(p, 12.5f, PathDirection.Backward), 9);
        Assert.Equal(0.3, path.Travel(p, -12.5f), 9);
        // A full length from 0.9 overshoots, so the result is compared with exactly 1.0.
        Assert.Equal(1.0, path.Travel(0.9, (float)total));
        Assert.Equal(0.0, path.Travel(0.1, (float)total, PathDirection.Backward));
    }

    [Fact]
    public void Project_finds_the_nearest_point_of_the_curve()
    {
        new HeadlessHost();
        var line = MakePath(new Vector3(0, 0, 0), new Vector3(100, 0, 0));
        Assert.Equal(0.3, line.Project(new Vector3(30, 5, -2), out var nearest), 6);
        Assert.True(Vector3.Distance(new Vector3(30, 0, 0), nearest) < 1e-4f);
        // Beyond either end the nearest point is the end itself, so the percent is cut to 0 or 1.
        Assert.Equal(0.0, line.Project(new Vector3(-20, 3, 0)));
        Assert.Equal(1.0, line.Project(new Vector3(130, 3, 0)));

        var path = LevelPath();
        foreach (double p in new[] { 0.02, 0.31, 0.5, 0.86 })
        {
            // a point slightly off the curve, sideways (along z), projects back to where it came from
            var q = path.Evaluate(p) + new Vector3(0, 0, 0.3f);
            double found = path.Project(q, out var n);
            double best = double.MaxValue;
            // Brute force over 20001 samples gives a reference distance that the projection has to
            // match or beat, apart from 1e-4 for rounding.
            for (int i = 0; i <= 20000; i++) best = Math.Min(best, Vector3.Distance(path.Evaluate(i / 20000.0), q));
            Assert.True(Vector3.Distance(n, q) <= best + 1e-4, $"projection of {p} is {Vector3.Distance(n, q)} away, best {best}");
            // Compared to three places only: the curve is not exactly square to z, so the nearest
            // point to q can lie slightly away from p.
            Assert.Equal(p, found, 3);
        }
    }

    [Fact]
    public void PercentAtX_finds_where_the_path_reaches_an_x()
    {
        new HeadlessHost();
        var path = LevelPath();
        var end = path.Evaluate(1);
        foreach (float x in new[] { 0f, 17.3f, 120f, end.X - 0.5f })
            Assert.Equal(x, path.Evaluate(path.PercentAtX(x)).X, 0.001);
        // An x before the start or past the end gives the nearer end of the path.
        Assert.Equal(0.0, path.PercentAtX(-50f));
        Assert.Equal(1.0, path.PercentAtX(end.X + 50f));
    }

    [Fact]
    public void Points_are_local_to_the_transform_and_follow_it_when_it_moves()
    {
        new HeadlessHost();
        var root = new SceneObject("Level");
        root.transform.localScale = new Vector3(2, 2, 2);
        var obj = new SceneObject("Path", root.transform);
        obj.transform.localPosition = new Vector3(5, 0, 0);
        var path = obj.AddComponent<SplinePath>();
        // The parent's scale of 2 applies to the offset as well as to the points: the path starts
        // at 5 × 2 = 10 and runs to x = 30, a length of 20.
        path.SetPoints(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0) });

        Assert.Equal(20.0, path.CalculateLength(), 4);
        Assert.Equal(new Vector3(10, 0, 0), path.Evaluate(0));
        // The points are not set again, so the path has to notice by itself that a parent has
        // moved.
        root.transform.position = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(10, 3, 0), path.Evaluate(0));
        Assert.Equal(new Vector3(10, 3, 0), path.GetWorldPoint(0));
        Assert.Equal(new Vector3(20, 3, 0), path.Evaluate(0.5));
        Assert.Equal(Vector3.UnitX, path.EvaluateDirection(0.5));
        // looking along +x with +y up
        var rot = path.EvaluateRotation(0.5);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, rot)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rot)) < 1e-5f);
    }

    [Fact]
    public void Degenerate_point_lists_give_finite_answers()
    {
        new HeadlessHost();
        var empty = MakePath();
        Assert.Equal(0f, empty.CalculateLength());
        // With no length to travel along, the percent comes back unchanged.
        Assert.Equal(0.4, empty.Travel(0.4, 10f));
        Assert.Equal(empty.transform.position, empty.Evaluate(0.5));

        var single = MakePath(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), single.Evaluate(0.7));
        Assert.Equal(0.0, single.Project(Vector3.Zero));

        // repeated points are skipped rather than making a piece of zero length
        var dup = MakePath(new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0));
        Assert.Equal(10.0, dup.CalculateLength(), 4);
        Assert.Equal(new Vector3(5, 0, 0), dup.Evaluate(0.5));
        // NaN and a percent below zero must give a length of 0 and not spread NaN into the result.
        Assert.Equal(0.0, dup.CalculateLength(double.NaN, -3));
    }

    [Fact]
    public void AddTrigger_creates_group_zero_and_sort_is_stable()
    {
        new HeadlessHost();
        var path = MakePath(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        Assert.Empty(path.triggerGroups);
        var b = path.AddTrigger("b", 0.5, SplineTrigger.Type.Forward);
        var a = path.AddTrigger("a", 0.2, SplineTrigger.Type.Enemy);
        var c = path.AddTrigger("c", 0.5, SplineTrigger.Type.Double);
        // Asking for group 2 also creates the missing group 1, hence the count of three.
        path.AddTrigger("other", 0.1, SplineTrigger.Type.Double, group: 2);

        Assert.Equal(3, path.triggerGroups.Count);
        var listed = path.triggerGroups[0].triggers;
        Assert.Equal(new[] { b, a, c }, listed);
        path.triggerGroups[0].Sort();
        // "b" and "c" share 0.5 and keep the order in which they were added.
        Assert.Equal(new[] { a, b, c }, path.triggerGroups[0].triggers);
        Assert.Equal(new[] { b, a, c }, listed); // an array read before sorting is not reordered under its reader
        Assert.True(path.triggerGroups[0].RemoveTrigger(b));
        Assert.Equal(new[] { a, c }, path.triggerGroups[0].triggers);
    }
}
