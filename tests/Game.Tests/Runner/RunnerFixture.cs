using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Runner;

/// <summary>Small scenes for the runner's components, built without the game's scenes.</summary>
static class RunnerFixture
{
    /// <summary>The player template (its components wake at once).</summary>
    public static PlayerScript Player()
    {
        SceneObject p;
        using (Scene.Building()) p = PlayerTemplate.Create(Vector3.Zero);
        return p.GetComponent<PlayerScript>()!;
    }

    /// <summary>The HUD's tuning values.</summary>
    public static SettingsScript Hud() => new SceneObject("HUD").AddComponent<SettingsScript>();

    /// <summary>A straight path along +x from x 0 to <paramref name="length"/> at height 0, with an empty trigger group 0.</summary>
    public static SplinePath StraightPath(float length)
    {
        var o = new SceneObject("Path");
        var path = o.AddComponent<SplinePath>();
        path.curveType = SplinePath.CurveType.Linear;
        path.SetPoints([Vector3.Zero, new Vector3(length, 0, 0)]);
        path.AddTriggerGroup("Triggers");
        return path;
    }

    /// <summary>The level's planner, handed the path (the player, if there is one, gets it when the planner wakes).</summary>
    public static GameManager Planner(SplinePath? path = null)
    {
        using (Scene.Building())
        {
            var gm = new SceneObject("GameManager").AddComponent<GameManager>();
            gm.splineComp = path;
            return gm;
        }
    }

    /// <summary>An enemy standing at (x, y, 0) whose sight area spans world x from <paramref name="areaMinX"/> to <paramref name="areaMaxX"/>.</summary>
    public static EnemyScript Enemy(string name, float x, float areaMinX, float areaMaxX, float y = 0f)
    {
        var obj = new SceneObject(name) { tag = "Enemy" };
        obj.transform.position = new Vector3(x, y, 0);
        var enemy = obj.AddComponent<EnemyScript>();
        var mark = new SceneObject("Exclamation Mark", obj.transform);
        mark.transform.localScale = Vector3.Zero;
        enemy.exclamationMarkHolder = mark;
        var area = new SceneObject("Sight Area", obj.transform) { tag = "EnemyArea" };
        area.transform.position = new Vector3((areaMinX + areaMaxX) / 2, 1, 0);
        var box = area.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(areaMaxX - areaMinX, 6, 4);
        area.AddComponent<EnemyAreaScript>();
        return enemy;
    }

    /// <summary>Records the haptic patterns played while it is installed.</summary>
    public sealed class HapticRecorder : IHapticsService, IDisposable
    {
        readonly IHapticsService _previous = GameServices.haptics;
        public readonly List<SA.HapticTypes> played = new();
        public HapticRecorder() => GameServices.haptics = this;
        public bool supported => true;
        public void Play(SA.HapticTypes pattern) => played.Add(pattern);
        public void Dispose() => GameServices.haptics = _previous;
    }
}
