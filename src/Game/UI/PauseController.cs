using QuarterTime.Engine;
using QuarterTime.Game;

namespace StandardAssets;

/// <summary>
/// Pauses level play: Esc, the pause button or the window losing focus stop the game's clocks (scaled and real
/// time, so waits, cooldowns and the level's time all hold), set the global time scale to 0 and stop the sounds,
/// and show the pause panel (resume, settings, restart the level), whose own animations run on the screens'
/// clock. Resuming restores the time scale the level had (0.25 in slow motion) and the sounds, and the level goes
/// on exactly where it was. Nothing of it is saved.
/// </summary>
public class PauseController : Component
{
    public static PauseController? instance;

    /// <summary>The pause panel (shown while paused).</summary>
    public SceneObject? pausePanel;
    /// <summary>The panel's main page and its settings page.</summary>
    public SceneObject? mainPage, settingsPage;

    float _heldTimeScale = 1f;
    bool _paused, _restarting;
    readonly List<AudioSource> _heldSources = new();
    static bool _focused = true;

    public bool isPaused => _paused;
    /// <summary>The time scale the level goes back to when it resumes.</summary>
    public float heldTimeScale => _heldTimeScale;

    internal static void ResetStatics()
    {
        instance = null;
        _focused = true;
    }

    /// <summary>
    /// The window gained or lost the focus: losing it pauses level play (regaining it leaves the pause panel up until
    /// the player resumes). The desktop host calls this each frame, or whenever the focus changes.
    /// </summary>
    public static void SetFocus(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        if (!focused) instance?.Pause();
    }

    protected override void Awake()
    {
        instance = this;
        pausePanel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_paused || _restarting)
        {
            // the scene goes while paused or frozen for a restart: the next one starts with running clocks
            Time.paused = false;
            Time.timeScale = 1f;
            _paused = _restarting = false;
        }
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (_paused) Resume();
            else Pause();
        }
        if (_paused || _restarting) Time.timeScale = 0f;
    }

    // anything that set the time scale during the paused frame's updates is undone before the frame ends
    protected override void LateUpdate()
    {
        if (_paused || _restarting) Time.timeScale = 0f;
    }

    /// <summary>True while there is a level in play to pause.</summary>
    public static bool CanPause => SA.IsGame;

    public void Pause()
    {
        if (_paused || !CanPause) return;
        _paused = true;
        _heldTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        Time.paused = true;
        HoldSounds();
        ShowPage(main: true);
        pausePanel?.SetActive(true);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        pausePanel?.SetActive(false);
        Time.paused = false;
        Time.timeScale = _heldTimeScale;
        ReleaseSounds();
    }

    /// <summary>The pause panel's settings page.</summary>
    public void OpenSettings() => ShowPage(main: false);

    /// <summary>Back from the settings page to the pause panel.</summary>
    public void CloseSettings() => ShowPage(main: true);

    /// <summary>
    /// Ends the level in play as not won and loads it again through the fade; the level stays frozen (time scale 0)
    /// while the screen fades out.
    /// </summary>
    public void RestartLevel()
    {
        if (!_paused) return;
        _paused = false;
        _restarting = true;
        pausePanel?.SetActive(false);
        Time.paused = false;
        Time.timeScale = 0f;
        ReleaseSounds();   // the music plays on through the reload
        SA.EndGame(false, 0f, false, false);
        SA.ReloadScene(1);
    }

    void ShowPage(bool main)
    {
        settingsPage?.SetActive(!main);
        mainPage?.SetActive(main);
    }

    // a clip that plays on is paused where it is; sources sounding only one-shots (short effects) are stopped
    void HoldSounds()
    {
        _heldSources.Clear();
        var sources = AudioSystem.sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.isPlayingClip)
            {
                s.Pause();
                _heldSources.Add(s);
            }
            else if (s.isPlaying) s.Stop();
        }
    }

    void ReleaseSounds()
    {
        foreach (var s in _heldSources)
            if (!s.destroyed) s.UnPause();
        _heldSources.Clear();
    }
}
