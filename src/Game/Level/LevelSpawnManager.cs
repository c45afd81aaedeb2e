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
    /// <summary>
    /// When the level is refused: the saved level index of the next level that can be played (the command line's
    /// choice dropped), which the refusal notice offers to go to; -1 when no level can be played at all.
    /// </summary>
    public int wayOnIndex = -1;
    /// <summary>A run with no one to read the notice (headless) ends with exit status 1 when the level is refused.</summary>
    public static bool quitWhenRefused;

    internal static void ResetStatics() { scr = null; currentLevel = null; openThisLevelOverride = 0; quitWhenRefused = false; }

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
            levelName = TemplateFor(k);
            template = Resources.Load<LevelTemplate>(LevelTemplate.ResourcePath(levelName));
            if (template == null)
            {
                Refuse($"{LevelTemplate.FileName(levelName)}: level: there is no such level file in content/levels");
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

    /// <summary>The template number that a saved level index plays (first pass in order, then the non-tutorial ones).</summary>
    int TemplateFor(int savedIndex)
    {
        var list = new List<int>(levelCount);
        for (int i = 1; i <= levelCount; i++) list.Add(i);
        bool pastFirstPass = savedIndex >= list.Count;
        if (pastFirstPass) foreach (int t in tutorialLevels) list.Remove(t);
        if (list.Count == 0) return 0;
        int k = savedIndex;
        if (pastFirstPass) k -= tutorialLevels.Length;
        k %= list.Count;
        if (k < 0) k += list.Count;
        return list[k];
    }

    static bool Playable(int template) =>
        template > 0 && Resources.Load<LevelTemplate>(LevelTemplate.ResourcePath(template)) is { isValid: true };

    /// <summary>The first saved level index from <paramref name="from"/> on whose template can be played, or -1.</summary>
    int NextPlayableIndex(int from)
    {
        if (listFaults is { Count: > 0 } || levelCount < 1) return -1;
        from = Math.Max(0, from);
        // one full pass over the templates, tutorial ones included, visits every template that can come up
        int span = levelCount + tutorialLevels.Length;
        for (int i = 0; i <= span; i++)
        {
            if (from > int.MaxValue - i) break;
            if (Playable(TemplateFor(from + i))) return from + i;
        }
        return -1;
    }

    void Refuse(string message)
    {
        int saved = Math.Max(0, SA.SaveData.level);
        // with a level chosen on the command line the saved level comes next; otherwise the level after it
        wayOnIndex = NextPlayableIndex(openThisLevelOverride > 0 ? saved : saved + 1);
        string count = listFaults is { Count: > 0 } ? ""
            : levelCount == 1 ? "\nThere is 1 level (Level 1.json)."
            : $"\nThere are {levelCount} levels (Level 1.json to Level {levelCount}.json).";
        string way = wayOnIndex >= 0 ? ""
            : "\nNo level can be played: the level check (--check-levels) names every fault.";
        levelError = message + count + way;
        Log.Error("SA: The level cannot be played:\n" + levelError);
        if (quitWhenRefused) Application.Quit(1);
    }

    /// <summary>
    /// Leaves a refused level for the next one that can be played: drops the command line's choice, moves the
    /// saved level index there (written with the next save) and reloads the game scene.
    /// </summary>
    public void GoToPlayableLevel()
    {
        if (levelError == null || wayOnIndex < 0) return;
        openThisLevelOverride = 0;
        SA.SaveData.level = wayOnIndex;
        SA.ReloadScene(1);
    }
}
