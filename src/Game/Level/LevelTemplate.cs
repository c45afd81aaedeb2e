using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>What a builder of a level object gets: the level's root, its path and the objects built so far.</summary>
public sealed class LevelBuildContext
{
    public required SceneObject root;
    public required LevelRoot level;
    public required SplinePath path;
}

/// <summary>The root of a level clone: its data, its path and its objects by name.</summary>
public class LevelRoot : Component
{
    public LevelData? data;
    public SplinePath? path;
    public SplineCompScript? splineComp;
    public GameManager? gameManager;
    public readonly Dictionary<string, SceneObject> objects = new(StringComparer.Ordinal);

    /// <summary>The level object of this name, or null.</summary>
    public SceneObject? Named(string name) => objects.TryGetValue(name, out var o) ? o : null;
}

/// <summary>
/// A level template read from "content/levels/Level N.json" (resource "Levels/Level N"). Cloning builds a fresh
/// level from it; a template that broke a content rule carries its faults and refuses to clone.
/// </summary>
public sealed class LevelTemplate
{
    public const string ResourcePrefix = "Levels/Level ";

    /// <summary>The template's number (N of "Level N"), 0 when it has none.</summary>
    public int number;
    public string file = "";
    public LevelData? data;
    public readonly List<LevelFault> faults = new();
    /// <summary>Where the clone is placed (the template's own position and rotation).</summary>
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;

    public bool isValid => data != null && faults.Count == 0;

    /// <summary>All faults, one per line.</summary>
    public string FaultText() => string.Join("\n", faults);

    public static string FileName(int number) => $"Level {number}.json";
    public static string ResourcePath(int number) => ResourcePrefix + number;

    /// <summary>Reads and checks the template file; a missing or unreadable file is a fault too.</summary>
    public static LevelTemplate FromFile(string path, int number)
    {
        var t = new LevelTemplate { number = number, file = Path.GetFileName(path) };
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            t.faults.Add(new LevelFault(t.file, "level", File.Exists(path) ? $"the file cannot be read ({e.Message})" : "the file does not exist"));
            return t;
        }
        return FromText(text, t.file, number);
    }

    public static LevelTemplate FromText(string text, string file, int number)
    {
        var t = new LevelTemplate { number = number, file = file };
        t.data = LevelReader.Read(text, file, out var faults);
        t.faults.AddRange(faults);
        return t;
    }

    /// <summary>The content folder's template file for "Levels/Level N", or null for any other path.</summary>
    public static object? Resolve(string resourcePath)
    {
        if (!resourcePath.StartsWith(ResourcePrefix, StringComparison.Ordinal)) return null;
        string num = resourcePath[ResourcePrefix.Length..];
        if (!int.TryParse(num, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0
            || n.ToString(System.Globalization.CultureInfo.InvariantCulture) != num)
            return null;
        string path = Resources.ContentPath("levels", FileName(n));
        return File.Exists(path) ? FromFile(path, n) : null;
    }

    /// <summary>Builds a fresh level into the scene; every component inside wakes as the build completes.</summary>
    public SceneObject Clone()
    {
        if (!isValid) throw new InvalidOperationException($"Level template {file} is not valid:\n{FaultText()}");
        var d = data!;
        SceneObject root;
        using (Scene.Building())
        {
            root = new SceneObject(number > 0 ? $"Level {number}" : "Level");
            root.transform.position = position;
            root.transform.rotation = rotation;
            var marker = root.AddComponent<LevelPrefabName>();
            marker.prefabName = number;
            var level = root.AddComponent<LevelRoot>();
            level.data = d;

            var pathObj = new SceneObject("Path", root.transform);
            var path = pathObj.AddComponent<SplinePath>();
            path.curveType = d.curve;
            path.SetPoints(d.points);
            level.path = path;
            level.splineComp = pathObj.AddComponent<SplineCompScript>();
            pathObj.AddComponent<LevelEndWatch>().path = path;
            var group = path.AddTriggerGroup("Triggers");
            foreach (var td in d.triggers)
            {
                var trig = group.AddTrigger(td.name, td.percent, td.type);
                foreach (var b in td.bindings)
                {
                    var op = b.operation; var arg = b.arg;
                    trig.AddListener(() => op.invoke(level, arg));
                }
            }

            var gmObj = new SceneObject("GameManager", root.transform);
            var gm = gmObj.AddComponent<GameManager>();
            gm.splineComp = path;
            level.gameManager = gm;

            var ctx = new LevelBuildContext { root = root, level = level, path = path };
            foreach (var o in d.objects)
            {
                var type = LevelObjectTypes.Find(o.type)!;
                level.objects[o.name] = type.Build(o, ctx);
            }
        }
        return root;
    }
}
