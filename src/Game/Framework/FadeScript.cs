using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Fades its scene's full-screen image between transparent and black on real time. Every scene that is entered
/// or left through a fade has one; it opens by fading in from black. A new fade replaces a running one, whose
/// callback is then never called. While a fade runs the image catches taps, so nothing behind it can be pressed.
/// </summary>
public class FadeScript : Component
{
    public static FadeScript? fadeScript;

    public Action? action;
    public Color colorFrom;
    public Color colorTo;
    public Image? image;
    public bool animate;
    public float time;

    internal static void ResetStatics() => fadeScript = null;

    protected override void Awake()
    {
        fadeScript = this;
        image = GetComponent<Image>();
        StartFade(false, null);
    }

    protected override void OnDestroy()
    {
        if (fadeScript == this) fadeScript = null;
    }

    /// <summary>Starts a fade on the current fade: to black (<paramref name="fadeOut"/>) or from black; <paramref name="callback"/> is called at its end.</summary>
    public static void StartFade(bool fadeOut, Action? callback)
    {
        var f = fadeScript;
        if (f == null || f.destroyed)
        {
            Log.Warning("SA: No FadeScript in the scene; the fade is skipped.");
            callback?.Invoke();
            return;
        }
        f.Begin(fadeOut, callback);
    }

    void Begin(bool fadeOut, Action? callback)
    {
        colorFrom = new Color(0, 0, 0, fadeOut ? 0f : 1f);
        colorTo = new Color(0, 0, 0, fadeOut ? 1f : 0f);
        if (image != null)
        {
            image.color = colorFrom;
            image.raycastTarget = true;
        }
        time = 0f;
        animate = true;
        action = callback;
    }

    protected override void LateUpdate()
    {
        if (!animate) return;
        time += Time.unscaledDeltaTime;
        float fadeTime = SA.Settings.otherSettings.fadeTime;
        float t = fadeTime > 0f ? MathX.Clamp01(time / fadeTime) : 1f;
        if (image != null) image.color = Color.Lerp(colorFrom, colorTo, t);
        if (time >= fadeTime)
        {
            time = 0f;
            animate = false;
            if (image != null) image.raycastTarget = false;
            var a = action;
            action = null;
            a?.Invoke();
        }
    }
}

/// <summary>The boot scene's plain loading image: shown in the black loading style, in the settings' colour.</summary>
public class LoadBlackImage : Component
{
    bool _firstFrameDone;

    protected override void Awake() => Apply();
    protected override void Start() => Apply();

    protected override void Update()
    {
        if (_firstFrameDone) return;
        Apply();
        _firstFrameDone = true;
        enabled = false;
    }

    void Apply()
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        var load = SA.Settings.loadSettings;
        image.enabled = load.loadingStyle == SettingsData.LoadSettings.LoadingStyle.black;
        image.color = load.loadingColor;
    }
}

/// <summary>
/// The loading screen's fill bar: holds the loading ("Fill Bar") until the bar is full, or for 0.1 s in the black
/// loading style. It fills along 0.5 × t³ of real time, scaled by the loading progress.
/// </summary>
public class LoadFillBar : Component
{
    public static LoadFillBar? loadFillBar;

    public SettingsData.LoadSettings.LoadingType loadType = SettingsData.LoadSettings.LoadingType.directly;
    public Image? fillImage;
    public bool startFill;
    public float time;

    internal static void ResetStatics() => loadFillBar = null;

    protected override void Awake()
    {
        loadFillBar = this;
        if (fillImage == null)
        {
            Log.Error("SA: Set fillImage in Load Scene.");
            enabled = false;
            return;
        }
        fillImage.fillAmount = 0f;
    }

    protected override void OnDestroy()
    {
        if (loadFillBar == this) loadFillBar = null;
    }

    protected override void Start()
    {
        LoadScript.AddLoadOperation(true, "Fill Bar");
        StartCoroutine(SA.Timer(0.1f, BeginFill));
    }

    void BeginFill()
    {
        if (SA.Settings.loadSettings.loadingStyle == SettingsData.LoadSettings.LoadingStyle.loadingScreen)
        {
            startFill = true;
            loadType = SA.Settings.loadSettings.loadingType;
        }
        else Finish();
    }

    protected override void LateUpdate()
    {
        if (!startFill || fillImage == null) return;
        float progress = LoadScript.GetLoadProgress();
        if (loadType == SettingsData.LoadSettings.LoadingType.async && progress != 1f) return;
        time += Time.unscaledDeltaTime;
        fillImage.fillAmount = MathX.Clamp01(0.5f * time * time * time) * progress;
        if (fillImage.fillAmount == 1f)
        {
            if (loadType == SettingsData.LoadSettings.LoadingType.async) Log.Info("LoadBarFinished()");
            Finish();
        }
    }

    void Finish()
    {
        startFill = false;
        LoadScript.AddLoadOperation(false, "Fill Bar");
        enabled = false;
    }
}
