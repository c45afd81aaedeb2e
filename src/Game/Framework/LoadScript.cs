using System.Collections;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// The boot scene's loading: counts load operations and, when none is pending, lets the loader fade to black
/// and open the game scene, either directly or by activating a scene loaded in the background.
/// </summary>
public class LoadScript : Component
{
    public static LoadScript? loadScript;
    /// <summary>Loading progress 0 to 1: 1 for direct loading, the background load's progress / 0.9 otherwise.</summary>
    public static float loadProgress;
    /// <summary>Called in order when no load operation is pending.</summary>
    public readonly List<Action> loadEnd = new();
    static int _loadOperation;

    /// <summary>Number of pending load operations.</summary>
    public static int loadOperationCount => _loadOperation;

    internal static void ResetStatics() { loadScript = null; loadProgress = 0f; _loadOperation = 0; }

    protected override void Awake()
    {
        loadScript = this;
        AddLoadOperation(true, "Init");
    }

    protected override void Start()
    {
        var loader = new SceneObject("Loader");
        if (SA.Settings.loadSettings.loadingType == SettingsData.LoadSettings.LoadingType.async)
            loader.AddComponent<AsyncLoad>();
        else
            loader.AddComponent<DirectlyLoad>();
        LoadFacebookSDK();
    }

    protected override void OnDestroy()
    {
        if (loadScript == this) loadScript = null;
    }

    static void LoadFacebookSDK()
    {
        var sdk = GameServices.social;
        if (sdk.IsInitialized) { sdk.ActivateApp(); return; }
        sdk.Init(ok =>
        {
            if (ok) sdk.ActivateApp();
            else Log.Warning("Failed to Initialize the Facebook SDK");
        });
    }

    /// <summary>Adds (<paramref name="add"/> true) or releases one load operation, then checks for completion.</summary>
    public static void AddLoadOperation(bool add, string debug)
    {
        _loadOperation += add ? 1 : -1;
        if (loadScript == null)
        {
            Log.Warning($"SA: Load operation \"{debug}\" changed with no LoadScript on the boot object.");
            return;
        }
        loadScript.CheckLoadOperations();
    }

    /// <summary>Calls <see cref="loadEnd"/> when no operation is pending.</summary>
    public void CheckLoadOperations()
    {
        if (_loadOperation > 0) return;
        for (int i = 0; i < loadEnd.Count; i++) loadEnd[i]();
    }

    public static float GetLoadProgress() => loadProgress;

    /// <summary>Opens the game scene at once behind a fade.</summary>
    public class DirectlyLoad : Component
    {
        protected override void Awake()
        {
            loadScript?.loadEnd.Add(Load);
            loadProgress = 1f;
        }

        protected override void Start() => FadeScript.StartFade(false, null);

        public void Load() => FadeScript.StartFade(true, () => SA.LoadScene(1));
    }

    /// <summary>Loads the game scene in the background, holding its activation until the loading is released.</summary>
    public class AsyncLoad : Component
    {
        public SceneLoadOperation? asyncLoad;

        protected override void Awake()
        {
            Log.Info("SA: Loading async");
            loadScript?.loadEnd.Add(Load);
        }

        protected override void Start() => FadeScript.StartFade(false, BeginBackgroundLoad);

        void BeginBackgroundLoad()
        {
            if (!isActiveAndEnabled) return;
            StartCoroutine(LoadInBackground());
            if (asyncLoad != null) asyncLoad.allowSceneActivation = false;
        }

        IEnumerator LoadInBackground()
        {
            asyncLoad = Scene.LoadAsync(1);
            while (!asyncLoad.isDone) yield return null;
        }

        protected override void LateUpdate()
        {
            if (asyncLoad != null) loadProgress = asyncLoad.progress / 0.9f;
        }

        public void Load()
        {
            // Released before the background load began (its fade-in still running): open the scene directly.
            FadeScript.StartFade(true, () =>
            {
                if (asyncLoad != null) asyncLoad.allowSceneActivation = true;
                else SA.LoadScene(1);
            });
        }
    }
}
