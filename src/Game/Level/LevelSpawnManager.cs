using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The level spawner of the game scene: before its first frame it picks the level template that belongs to the
/// saved level index (templates in order, tutorial levels on the first pass only, then the other templates
/// over and over) and clones it. A template that breaks a content rule is refused: the scene stays without a
/// level and the fault is shown on screen and in the log.
/// </summary>
public class LevelSpawnManager : Component
{
    public static LevelSpawnManager? scr;
    public static SceneObject? currentLevel;
    /// <summary>Template number to open whatever the saved index (the command line's level choice); 0 for none.</summary>
    public static int openThisLevelOverride;

    public int levelCount = 1;
    public int[] tutorialLevels = [];
    /// <summary>When set, cloned instead of the template picked by number.</summary>
    public LevelTemplate? openThisLevel;
    public bool spawn = true;
    public List<int> lvlList = new();
    public bool looped;
    public int levelNumber;
    public int levelName;
    public int loops;
    public LevelTemplate? obj;

    /// <summary>Faults of the level list itself, found when the scene was built.</summary>
    public List<LevelFault>? listFaults;
    /// <summary>Why the scene has no level, or null.</summary>
    public string? levelError;

    internal static void ResetStatics() { scr = null; currentLevel = null; openThisLevelOverride = 0; }

    protected override void Awake() => scr = this;

    protected override void Start()
    {
        SetValues();
        SpawnLevel();
    }

    protected override void OnDestroy()
    {
        currentLevel = null;
        if (scr == this) scr = null;
    }

    void SetValues()
    {
        levelNumber = SA.GetLevel() + 1;
        for (int i = 1; i <= levelCount; i++) lvlList.Add(i);
        int level = SA.SaveData.level;
        if (level >= lvlList.Count)
        {
            foreach (int t in tutorialLevels) lvlList.Remove(t);
            looped = true;
            loops = lvlList.Count > 0 ? (level - tutorialLevels.Length) / lvlList.Count : 0;
        }
    }

    void SpawnLevel()
    {
        if (!spawn) return;
        if (openThisLevelOverride > 0 && openThisLevel == null)
        {
            openThisLevel = Resources.Load<LevelTemplate>(LevelTemplate.ResourcePath(openThisLevelOverride));
            if (openThisLevel == null)
            {
                Refuse($"{LevelTemplate.FileName(openThisLevelOverride)}: level: there is no such level file in content/levels");
                return;
            }
        }
        LevelTemplate? template = openThisLevel;
        if (template == null)
        {
            if (listFaults is { Count: > 0 }) { Refuse(string.Join("\n", listFaults)); return; }
            if (lvlList.Count == 0)
            {
                Refuse($"{LevelManifest.FileName}: level list: every template is a tutorial level, so none is left to play after the first pass");
                return;
            }
            int k = SA.SaveData.level;
            if (k < 0)
            {
                Log.Warning($"SA: The saved level index {k} is negative; the first level is played instead.");
                k = 0;
            }
            if (looped) k -= tutorialLevels.Length;
            k %= lvlList.Count;
            if (k < 0) k += lvlList.Count;
            levelName = lvlList[k];
            template = Resources.Load<LevelTemplate>(LevelTemplate.ResourcePath(levelName));
            if (template == null)
            {
                Refuse($"{LevelTemplate.FileName(levelName)}: level: there is no such level file in content/levels (levelCount is {levelCount})");
                return;
            }
        }
        if (!template.isValid)
        {
            Refuse(template.FaultText());
            return;
        }
        obj = template;
        currentLevel = template.Clone();
    }

    void Refuse(string message)
    {
        levelError = message;
        Log.Error("SA: The level cannot be played, its file breaks a content rule:\n" + message);
    }
}
