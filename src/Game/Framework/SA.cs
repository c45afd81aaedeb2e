using System.Collections;
using QuarterTime.Engine;
using QuarterTime.Game;
using EngineLog = QuarterTime.Engine.Log;

namespace StandardAssets;

/// <summary>
/// The game facade: state that lives for the whole run (settings, saved progress, text styles, whether level
/// play runs) and the operations the rest of the game uses. All of it is static; the one component lives on
/// the boot object and hosts the facade's timed routines.
/// </summary>
public class SA : Component
{
    public enum HapticTypes
    {
        Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4,
        MediumImpact = 5, HeavyImpact = 6, RigidImpact = 7, SoftImpact = 8, None = 9,
    }

    /// <summary>The facade component of the boot object; the facade's routines run on it.</summary>
    public static SA? instance;
    /// <summary>The boot component; set once boot has happened.</summary>
    public static Initialize? Init;
    public static SettingsData Settings = new();
    public static SaveData SaveData = new();
    public static TextSettingsData? TextSettingsData;
    static bool _isGame;

    /// <summary>True while level play runs.</summary>
    public static bool IsGame { get => _isGame; set => _isGame = value; }

    /// <summary>Forgets all run state (the engine's reset calls it, so every test starts fresh).</summary>
    internal static void ResetStatics()
    {
        instance = null; Init = null;
        Settings = new SettingsData(); SaveData = new SaveData(); TextSettingsData = null;
        _isGame = false;
        Hide.ResetPaths();
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- level play ----

    public static void StartGame(bool openPanel)
    {
        if (IsGame) return;
        IsGame = true;
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.EventLevelStart();
            gm.EventTapToStart();
        }
        else EngineLog.Warning("SA: No GameManager in the level; the level start is not reported.");
        if (openPanel && PanelManager.manager is PanelManager pm)
        {
            pm.Activate(PanelType.menu, false);
            pm.Activate(PanelType.game, true);
        }
    }

    public static void EndGame(bool win, float delay, bool forceEnd, bool openPanel)
    {
        if (!IsGame && !forceEnd) return;
        IsGame = false;
        if (win)
        {
            SaveData.RaiseLevel();
            Save();
        }
        if (openPanel)
        {
            if (delay != 0f && instance != null && instance.isActiveAndEnabled)
                instance.StartCoroutine(DelayedPanel(win, delay));
            else OpenEndPanel(win);
        }
        if (GameManager.instance is GameManager gm) gm.EventLevelEnd(win);
        else EngineLog.Warning("SA: No GameManager in the level; the level end is not reported.");
    }

    static IEnumerator DelayedPanel(bool win, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        OpenEndPanel(win);
    }

    static void OpenEndPanel(bool win)
    {
        var pm = PanelManager.manager;
        if (pm == null) return;
        if (win) pm.WinPanel(); else pm.LosePanel();
    }

    // ---- scenes ----

    /// <summary>Fades the screen to black, then loads the scene.</summary>
    public static void ReloadScene(int sceneIndex)
    {
        if (FadeScript.fadeScript == null || FadeScript.fadeScript.destroyed)
        {
            LoadScene(sceneIndex);
            return;
        }
        FadeScript.StartFade(true, () => LoadScene(sceneIndex));
    }

    /// <summary>Loads the scene with this build index, replacing the open one (the boot object stays).</summary>
    public static void LoadScene(int sceneIndex) => Scene.Load(sceneIndex);

    // ---- haptics, timers, saved level ----

    public static void PlayHaptic(HapticTypes haptic) => Haptic(haptic);

    static void Haptic(HapticTypes haptic)
    {
        if (!Settings.otherSettings.haptics) return;
        var service = GameServices.haptics;
        if (!service.supported) return;
        service.Play(haptic >= HapticTypes.Selection && haptic <= HapticTypes.SoftImpact ? haptic : HapticTypes.None);
    }

    /// <summary>A timed routine: waits <paramref name="time"/> seconds of real time, then calls <paramref name="action"/> if set.</summary>
    public static IEnumerator Timer(float time, Action? action)
    {
        yield return new WaitForSecondsRealtime(time);
        action?.Invoke();
    }

    public static int GetLevel() => SaveData.level;

    /// <summary>Writes the save record to the save file (nothing when saving is off in the settings).</summary>
    public static void Save()
    {
        if (!Settings.loadSettings.loadSaveData) return;
        SaveData ??= new SaveData();
        var range = SaveData.RangeProblems();
        if (range.Count > 0)
        {
            EngineLog.Warning($"SA: The save record holds values out of range ({string.Join(", ", range)}); they are brought into range before saving.");
            SaveData.BringIntoRange();
        }
        string path = Hide.writePath;
        if (!SaveFile.TryWrite(path, SaveData, out var problem))
            EngineLog.Error($"SA: Could not write the save file {path} ({problem}); the earlier save is kept and the game goes on.");
    }

    // ---- utilities ----

    public static string GetHierachyPath(Transform t) =>
        t.parent == null ? t.sceneObject.name : GetHierachyPath(t.parent) + "/" + t.sceneObject.name;

    /// <summary>HSV (each 0 to 1, not clamped above 1) to an RGB colour with the given alpha.</summary>
    public static Color HSVToRGB(float h, float s, float v, float alpha)
    {
        float r, g, b;
        if (s == 0f) { r = g = b = v; }
        else if (v == 0f) { r = g = b = 0f; }
        else
        {
            float sector = h * 6f;
            int i = (int)MathF.Floor(sector);
            float f = sector - i;
            float p = v * (1f - s), q = v * (1f - s * f), u = v * (1f - s * (1f - f));
            switch (((i % 6) + 6) % 6)
            {
                case 0: r = v; g = u; b = p; break;
                case 1: r = q; g = v; b = p; break;
                case 2: r = p; g = v; b = u; break;
                case 3: r = p; g = q; b = v; break;
                case 4: r = u; g = p; b = v; break;
                default: r = v; g = p; b = q; break;
            }
        }
        return new Color(r, g, b, alpha);
    }

    /// <summary>The same with hue in degrees and saturation, value and alpha in percent.</summary>
    public static Color HSVToRGB360(float h, float s, float v, float alpha) => HSVToRGB(h / 360f, s / 100f, v / 100f, alpha / 100f);

    /// <summary>Retired.</summary>
    public static float CameraScale()
    {
        EngineLog.Error("SA: Don't calculate camera position with SA.CameraScale(). Instead just add FOVScaler into your Camera.");
        return 1f;
    }

    /// <summary>The facade's inner steps: boot, loading of settings and save data, frame rate.</summary>
    public static class Hide
    {
        static string? _savePath, _writePath;

        /// <summary>The save file: the persistent data directory followed by "/save.data".</summary>
        public static string savePath => _savePath ??= Application.persistentDataPath + "/save.data";

        /// <summary>
        /// Where saves are written: the save file, unless a damaged one there could not be kept aside at boot;
        /// then a file beside it, so that it is never replaced.
        /// </summary>
        public static string writePath => _writePath ?? savePath;

        internal static void ResetPaths() => _savePath = _writePath = null;

        /// <summary>The boot sequence; called once by <see cref="StandardAssets.Initialize"/>.</summary>
        public static void Initialize()
        {
            Load();
            QualitySettings.vSyncCount = 0;
            Application.targetFrameRate = 60;
            var boot = SA.Init!.sceneObject;
            boot.AddComponent<LoadScript>();
            boot.AddComponent<EventScript>();
            boot.AddComponent<Development>();
            boot.AddComponent<OtherSettings>();
            boot.AddComponent<SDKScript>();
            boot.AddComponent<SA>();
            SA.Init.StartCoroutine(Timer(0.25f, () => LoadScript.AddLoadOperation(false, "Init")));
        }

        public static void SetFrameRate()
        {
            QualitySettings.vSyncCount = 0;
            Application.targetFrameRate = 60;
        }

        public static void Load()
        {
            LoadSettings();
            LoadSaveData();
        }

        public static void LoadSettings()
        {
            LoadSettingsData();
            LoadTextSettings();
        }

        public static void LoadSettingsData()
        {
            Settings = Resources.Load<SettingsData>("SettingsData") ?? new SettingsData();
        }

        static void LoadTextSettings() => TextSettingsData = Settings.uiSettings.textStyles;

        static void LoadSaveData()
        {
            if (!Settings.loadSettings.loadSaveData)
            {
                SaveData = new SaveData();
                return;
            }
            SaveData ??= new SaveData();
            LoadData();
        }

        static void LoadData()
        {
            var load = SaveFile.Load(savePath);
            SaveData = load.data;
            _writePath = load.writePath;
            if (load.warning != null) EngineLog.Warning(load.warning);
        }

        // Diagnostic wrappers of the framework; they write nothing.
        public static void Log(object message, object? context = null) { }
        public static void LogError(object message, object? context = null) { }
        public static void LogWarning(object message, object? context = null) { }
        public static void EventLog(object message, object? context = null) { }
        public static void EventLogError(object message, object? context = null) { }
        public static void EventLogWarning(object message, object? context = null) { }
    }
}
