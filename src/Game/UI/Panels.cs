using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game;

namespace StandardAssets;

public enum PanelType { menu = 0, game = 1, win = 2, lose = 3, level = 4, coins = 5, settings = 6, dev = 7 }

/// <summary>Names the kind of the panel whose root it sits on.</summary>
public class PanelTypeHolder : Component
{
    public PanelType panelType;
}

/// <summary>
/// Switches the game scene's panels on and off by kind. It finds every panel under the top of its own hierarchy
/// once before its first frame and opens the menu; the facade calls it when level play starts and ends, and the
/// panels' controls call its public operations.
/// </summary>
public class PanelManager : Component
{
    public static PanelManager? manager;
    public readonly List<PanelTypeHolder> allPanels = new();

    internal static void ResetStatics() => manager = null;

    protected override void Awake() => manager = this;

    protected override void OnDestroy()
    {
        if (manager == this) manager = null;
    }

    protected override void Start() => manager?.InitGameScenePanels();

    void InitGameScenePanels()
    {
        GetAllPanels();
        DisableAll();
        MenuPanel();
    }

    void GetAllPanels()
    {
        allPanels.Clear();
        transform.root.sceneObject.GetComponentsInChildren(allPanels, includeInactive: true);
    }

    /// <summary>Shows or hides the first panel of this kind.</summary>
    public void Activate(PanelType panelType, bool activate)
    {
        for (int i = 0; i < allPanels.Count; i++)
        {
            if (allPanels[i].panelType != panelType) continue;
            allPanels[i].sceneObject.SetActive(activate);
            return;
        }
        Log.Warning("SA: Panel not found: " + panelType);
    }

    public void DisableAll()
    {
        for (int i = 0; i < allPanels.Count; i++) allPanels[i].sceneObject.SetActive(false);
    }

    public void MenuPanel()
    {
        DisableAll();
        Activate(PanelType.menu, true);
        Activate(PanelType.level, true);
        Activate(PanelType.coins, true);
    }

    public void GamePanel()
    {
        Activate(PanelType.menu, false);
        Activate(PanelType.game, true);
    }

    public void WinPanel()
    {
        Activate(PanelType.game, false);
        Activate(PanelType.level, false);
        Activate(PanelType.win, true);
    }

    public void LosePanel()
    {
        Activate(PanelType.game, false);
        Activate(PanelType.level, false);
        Activate(PanelType.lose, true);
    }

    public void SettingsPanel()
    {
        DisableAll();
        Activate(PanelType.settings, true);
    }

    public void DevPanel()
    {
        DisableAll();
        Activate(PanelType.dev, true);
    }

    public void NextScene() => SA.ReloadScene(1);
    public void ReloadScene() => SA.ReloadScene(1);

    /// <summary>The menu's tap to start; refused while the scene has no playable level.</summary>
    public void StartGame()
    {
        if (LevelSpawnManager.scr?.levelError != null) return;
        SA.StartGame(true);
    }

    /// <summary>The set of panels shown now, for diagnostics and tests.</summary>
    public IEnumerable<PanelType> visiblePanels
    {
        get
        {
            foreach (var p in allPanels)
                if (p.sceneObject.activeSelf) yield return p.panelType;
        }
    }
}

/// <summary>Writes the level caption into the text on its object: "LEVEL 5", "LEVEL 5 COMPLETED!" or "LEVEL 5 FAILED!".</summary>
public class GetCurrentLevel : Component
{
    public enum TextType { level = 0, levelCompleted = 1, levelFailed = 2 }

    public TextType textType;
    public Text? text;

    // Written when the panel opens as well as before the first frame: a panel shown in the middle of a frame
    // (the win panel opened by the end of level play) is drawn in that frame, before its first Start.
    protected override void OnEnable() => Write();
    protected override void Start() => Write();

    void Write()
    {
        text = GetComponent<Text>();
        if (text == null) return;
        text.text = Caption(textType);
    }

    /// <summary>
    /// The caption of this kind for the level in play: the template the command line chose, otherwise the saved
    /// level index + 1 (the saved index itself once a win has raised it).
    /// </summary>
    public static string Caption(TextType type)
    {
        int chosen = LevelSpawnManager.openThisLevelOverride;
        int n = chosen > 0 ? chosen : type == TextType.levelCompleted ? SA.SaveData.level : SA.SaveData.level + 1;
        var ui = SA.Settings.uiSettings;
        string num = n.ToString(CultureInfo.InvariantCulture);
        return type switch
        {
            TextType.levelCompleted => $"{ui.levelText} {num} {ui.levelCompletedText}",
            TextType.levelFailed => $"{ui.levelText} {num} {ui.levelFailedText}",
            _ => $"{ui.levelText} {num}",
        };
    }
}

/// <summary>The title of the level in play (its file's "title") under the level caption; empty when it has none.</summary>
public class LevelTitleText : Component
{
    /// <summary>Seconds of level play the title stays before it fades, and how long the fade takes.</summary>
    public float showTime = 2.5f, fadeTime = 0.5f;

    Text? _text;
    LevelTemplate? _shown;
    CanvasGroup? _group;
    float _played;

    protected override void OnEnable() => Write();

    protected override void LateUpdate()
    {
        Write();
        // the title introduces the level on the menu; once the run is under way it gives the screen back to play
        _group ??= GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
        if (!SA.IsGame) { _played = 0f; _group.alpha = 1f; return; }
        _played += Time.uiDeltaTime;
        _group.alpha = fadeTime > 0f ? 1f - MathX.Clamp01((_played - showTime) / fadeTime) : _played < showTime ? 1f : 0f;
    }

    void Write()
    {
        _text ??= GetComponent<Text>();
        var template = LevelSpawnManager.scr?.obj;
        if (_text == null || (ReferenceEquals(template, _shown) && _text.text.Length > 0)) return;
        _shown = template;
        _text.text = template?.data?.title ?? "";
    }
}

/// <summary>The coins the level's finish paid, on the win panel: "+30".</summary>
public class EarnedCoinsText : Component
{
    public Text? amount;
    int _shown = -1;

    protected override void OnEnable() => Write();
    protected override void LateUpdate() => Write();

    void Write()
    {
        int earned = SettingsScript.instance?.earnedAmount ?? 0;
        if (amount == null || earned == _shown) return;
        _shown = earned;
        amount.text = "+" + earned.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Fits the panels' root to the screen's safe area (applied when created, before and in its first frame).</summary>
public class PanelSafeArea : Component
{
    public RectTransform? Panel;
    public RectF LastSafeArea = new(0, 0, 0, 0);

    protected override void Awake() => Apply();
    protected override void Start() => Apply();

    protected override void Update()
    {
        Apply();
        enabled = false;
    }

    void Apply()
    {
        Panel = GetComponent<RectTransform>();
        if (Panel == null) return;
        Panel.offsetMin = Vector2.Zero;
        Panel.offsetMax = Vector2.Zero;
        sceneObject.name = "pan_safeArea";
        var safe = Screen.safeArea;
        if (safe == LastSafeArea || Screen.width <= 0 || Screen.height <= 0) return;
        LastSafeArea = safe;
        Panel.anchorMin = new Vector2(safe.x / Screen.width, safe.y / Screen.height);
        Panel.anchorMax = new Vector2((safe.x + safe.width) / Screen.width, (safe.y + safe.height) / Screen.height);
    }
}

/// <summary>The developer panel's level field: overwrites the saved level index (not saved, read at the next load).</summary>
public class DevPanel : Component
{
    public InputField? ipf;
    /// <summary>Says what the last entry did.</summary>
    public Text? feedback;

    public void Call() => ChangeLevel();

    void ChangeLevel()
    {
        if (ipf == null) return;
        string s = ipf.text.Trim();
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
        {
            Say($"\"{s}\" is not a level index");
            return;
        }
        if (level < 0)
        {
            Say("A level index cannot be negative");
            Log.Warning($"SA: Developer level index {level} refused: a level index cannot be negative.");
            return;
        }
        SA.SaveData.level = level;
        Say($"Level index {level} set: it plays from the next load");
    }

    void Say(string message)
    {
        if (feedback != null) feedback.text = message;
    }
}

/// <summary>The money display: the saved coins, rewritten only when they change.</summary>
public class CoinsDisplay : Component
{
    public Text? amount;
    int _shown = int.MinValue;

    protected override void LateUpdate()
    {
        if (amount == null) return;
        int coins = SA.SaveData.coins;
        if (coins == _shown) return;
        _shown = coins;
        amount.text = coins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Shows, over everything, why the scene has no playable level (the level file is missing or breaks a content
/// rule), with a button on to the next level that can be played when there is one.
/// </summary>
public class LevelErrorView : Component
{
    public SceneObject? view;
    public Text? message;
    public Button? wayOn;
    public Text? wayOnCaption;
    string? _shown;

    protected override void LateUpdate()
    {
        var spawner = LevelSpawnManager.scr;
        string? error = spawner?.levelError;
        if (ReferenceEquals(error, _shown)) return;
        _shown = error;
        if (message != null) message.text = error ?? "";
        int index = spawner?.wayOnIndex ?? -1;
        if (wayOnCaption != null && index >= 0) wayOnCaption.text = WayOnCaption(index);
        wayOn?.sceneObject.SetActive(error != null && index >= 0);
        view?.SetActive(error != null);
    }

    /// <summary>The button's caption for the saved level index it goes to: "GO TO LEVEL 3".</summary>
    public static string WayOnCaption(int savedIndex) =>
        $"GO TO {SA.Settings.uiSettings.levelText} {(savedIndex + 1).ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The button's action.</summary>
    public void GoOn() => LevelSpawnManager.scr?.GoToPlayableLevel();
}
