using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The level's stage planner and registry, one per level (scene object "GameManager" of the level clone):
/// its enemies, portals and stages, the level's path, and the builders of the analytics events.
/// </summary>
public partial class GameManager : Component
{
    public static GameManager? instance;

    public int stageNumber;
    public List<Stages> stages = new();
    public List<EnemyScript> enemies = new();
    public List<EnemyAreaScript> enemyAreas = new();
    public List<PortalScript> portals = new();
    /// <summary>The level's path.</summary>
    public SplinePath? splineComp;
    public PlayerScript? player;

    [Serializable]
    public class Stages
    {
        public bool cleared;
        public int stageNumber;
        public Vector3 cameraPos;
        public List<EnemyScript> enemies = new();
    }

    internal static void ResetStatics() => instance = null;

    protected override void Awake()
    {
        instance = this;
        player = SceneObject.Find("Player")?.GetComponent<PlayerScript>();
        if (player != null)
        {
            player.comp = splineComp;
            if (player.follower != null) player.follower.spline = splineComp;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- analytics event builders ----

    static int LevelNumber => LevelSpawnManager.scr?.levelNumber ?? SA.GetLevel() + 1;
    static int LevelName => LevelSpawnManager.scr?.levelName ?? 0;
    static int Loops => LevelSpawnManager.scr?.loops ?? 0;

    void AddLevelKeys(OrderedDictionary<string, object> d, int levelCount)
    {
        d.Add("level_number", LevelNumber);
        d.Add("level_name", LevelName);
        d.Add("level_count", levelCount);
        d.Add("level_loop", Loops + 1);
        d.Add("level_random", false);
        d.Add("level_type", "normal");
    }

    /// <summary>The "level_count" of this level play's start, reported again at its end.</summary>
    int? _levelCountAtStart;

    /// <summary>The "level_number" of the events during play, made once at the level's start.</summary>
    object? _levelNumberValue;

    /// <summary>The name of each powerup as the events report it, made once.</summary>
    // each ability's name by its value, made once: a pick in play names its ability without making a string or a
    // comparer
    static readonly string[] AbilityNames = MakeAbilityNames();

    static string[] MakeAbilityNames()
    {
        var values = Enum.GetValues<Abilities>();
        var names = new string[values.Max(v => (int)v) + 1];
        foreach (var v in values) names[(int)v] = v.ToString();
        return names;
    }

    object LevelNumberValue
    {
        get
        {
            int n = LevelNumber;
            return _levelNumberValue is int made && made == n ? _levelNumberValue : _levelNumberValue = n;
        }
    }

    static string NameOf(Abilities a) => (uint)a < (uint)AbilityNames.Length && AbilityNames[(int)a] is string n ? n : a.ToString();

    public void EventLevelStart()
    {
        var d = new OrderedDictionary<string, object>();
        _ = LevelNumberValue;
        _levelCountAtStart = SA.SaveData.levelStarts;
        AddLevelKeys(d, _levelCountAtStart.Value);
        PrepareEvents();
        EventScript.LevelStart(d);
    }

    // The events sent during play, made once per level with its number: sending one sets its varying value and
    // builds nothing (the sender copies what it keeps).
    OrderedDictionary<string, object>? _doorEvent, _tutorialKilledEvent, _tutorialUltiEvent, _powerupEvent;

    void PrepareEvents()
    {
        object n = LevelNumberValue;
        _doorEvent = new() { { "level_number", n }, { "door_result", "correct" } };
        _tutorialKilledEvent = new() { { "level_number", n }, { "level_type", "tutorial" }, { "shoot_enemies", "enemies_killed" } };
        _tutorialUltiEvent = new() { { "level_number", n }, { "level_type", "tutorial" }, { "use_ulti", "ulti_used" } };
        _powerupEvent = new() { { "level_number", n }, { "level_type", "normal" }, { "powerup_selected", "" } };
    }

    /// <summary>One of the prepared events, made again when the level's number is not the one it was made with.</summary>
    OrderedDictionary<string, object> Prepared(ref OrderedDictionary<string, object>? d)
    {
        if (d == null || !ReferenceEquals(d["level_number"], LevelNumberValue)) PrepareEvents();
        return d!;
    }

    public void EventTapToStart()
    {
        var d = new OrderedDictionary<string, object> { { "level_number", LevelNumberValue }, { "taptostart", "clicked" } };
        EventScript.CustomEvent("taptostart", d);
    }

    public void EventLevelEnd(bool win)
    {
        var d = new OrderedDictionary<string, object>();
        AddLevelKeys(d, _levelCountAtStart ?? SA.SaveData.levelStarts);
        d.Add("result", win ? "win" : "lose");
        d.Add("progress", win ? 100 : Progress());
        d.Add("continue", 0);
        d.Add("character_type", (player?.type ?? CharacterTypes.Stickman).ToString());
        d.Add("powerup_type", NameOf(player?.ability?.ability ?? Abilities.None));
        d.Add("enemy_count", enemies.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        d.Add("portal_count", portals.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        d.Add("stage_count", stages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        d.Add("stages_cleared", stages.Count(st => st.cleared).ToString(System.Globalization.CultureInfo.InvariantCulture));
        EventScript.LevelEnd(d);
    }

    /// <summary>How far the runner got, in whole percent of the way from the path's start to the finish line.</summary>
    int Progress()
    {
        if (player?.follower is not PathFollower f || splineComp == null) return 0;
        double end = 1.0;
        if (SceneObject.FindObjectOfType<FinishlineScript>() is FinishlineScript finish)
            end = splineComp.PercentAtX(finish.transform.position.X);
        if (end <= 0) return 100;
        return (int)Math.Clamp(Math.Floor(100.0 * f.percent / end), 0, 100);
    }

    public void EventDoor(bool correct)
    {
        var d = Prepared(ref _doorEvent);
        d["door_result"] = correct ? "correct" : "wrong";
        EventScript.CustomEvent("event_door", d);
    }

    public void EventTutorial(bool enemiesKilled)
    {
        var d = enemiesKilled ? Prepared(ref _tutorialKilledEvent) : Prepared(ref _tutorialUltiEvent);
        EventScript.CustomEvent("event_tutorial", d);
    }

    public void EventPowerup(Abilities ability)
    {
        var d = Prepared(ref _powerupEvent);
        d["powerup_selected"] = NameOf(ability);
        EventScript.CustomEvent("event_tutorial", d);
    }

    public void EventCustomExample()
    {
        var d = new OrderedDictionary<string, object> { { "level_number", LevelNumber } };
        EventScript.CustomEvent("Example", d);
    }
}
