namespace QuarterTime.Engine;

/// <summary>
/// Frame time, real frame time and the global time scale (which may be 0). Real time is always the true time that
/// passed; only the scaled step that drives the simulation (physics, animation, gameplay) is capped, so one long
/// frame cannot throw bodies through walls while timers, fades and waits on real time still see every second.
/// </summary>
public static class Time
{
    static float _timeScale = 1f;

    /// <summary>Seconds of scaled time this frame: the real frame time, capped at <see cref="maximumDeltaTime"/>, times the time scale.</summary>
    public static float deltaTime { get; private set; }
    /// <summary>Seconds of real time this frame, uncapped.</summary>
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>
    /// Seconds of real time this frame, capped at <see cref="maximumDeltaTime"/>: the step for simulations that run
    /// on real time (particles, animators in unscaled mode), which must not take one huge step after a stall.
    /// </summary>
    public static float unscaledSimulationDeltaTime { get; private set; }
    /// <summary>Seconds of scaled time since the engine started (the sum of <see cref="deltaTime"/>).</summary>
    public static float time => (float)timeAsDouble;
    /// <summary>Seconds of real time since the engine started.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    /// <summary>Seconds of real time since the engine started, as the frames reported it.</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static double unscaledTimeAsDouble { get; private set; }
    public static long frameCount { get; private set; }
    /// <summary>The longest simulation step one frame may take, in seconds of real time.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// While set, the game's clocks stand still: <see cref="deltaTime"/>, <see cref="unscaledDeltaTime"/> and
    /// <see cref="unscaledSimulationDeltaTime"/> are 0 and neither scaled nor real time advances, so every wait
    /// and timer on them holds. The screens keep their own clock, <see cref="uiDeltaTime"/>. Takes effect from
    /// the next frame.
    /// </summary>
    public static bool paused { get; set; }
    /// <summary>Seconds of true real time this frame, also while <see cref="paused"/>: the clock of screens and their animations.</summary>
    public static float uiDeltaTime { get; private set; }
    /// <summary>Seconds of true real time since the engine started, also counting the frames spent paused.</summary>
    public static double uiTimeAsDouble { get; private set; }

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        _timeScale = 1f; deltaTime = 0; unscaledDeltaTime = 0; unscaledSimulationDeltaTime = 0;
        timeAsDouble = 0; unscaledTimeAsDouble = 0; frameCount = 0; maximumDeltaTime = 1f / 3f;
        paused = false; uiDeltaTime = 0; uiTimeAsDouble = 0;
    }

    /// <summary>Everything the clocks hold between two frames.</summary>
    public readonly record struct Clock(
        double time, double unscaledTime, double uiTime, long frameCount, float timeScale, bool paused, float maximumDeltaTime,
        float deltaTime, float unscaledDeltaTime, float unscaledSimulationDeltaTime, float uiDeltaTime);

    /// <summary>The clocks as they stand now.</summary>
    public static Clock Capture() => new(timeAsDouble, unscaledTimeAsDouble, uiTimeAsDouble, frameCount, _timeScale, paused, maximumDeltaTime,
        deltaTime, unscaledDeltaTime, unscaledSimulationDeltaTime, uiDeltaTime);

    /// <summary>Sets the clocks back (or forward) to what <see cref="Capture"/> gave, so the next frames run as they ran then.</summary>
    public static void Restore(in Clock c)
    {
        timeAsDouble = c.time; unscaledTimeAsDouble = c.unscaledTime; uiTimeAsDouble = c.uiTime; frameCount = c.frameCount;
        timeScale = c.timeScale; paused = c.paused; maximumDeltaTime = c.maximumDeltaTime;
        deltaTime = c.deltaTime; unscaledDeltaTime = c.unscaledDeltaTime;
        unscaledSimulationDeltaTime = c.unscaledSimulationDeltaTime; uiDeltaTime = c.uiDeltaTime;
    }

    internal static void BeginFrame(float realDelta)
    {
        // a clock that went backwards or broke reports no time at all
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        uiDeltaTime = realDelta;
        uiTimeAsDouble += realDelta;
        frameCount++;
        if (paused)
        {
            deltaTime = 0f; unscaledDeltaTime = 0f; unscaledSimulationDeltaTime = 0f;
            return;
        }
        unscaledDeltaTime = realDelta;
        float cap = maximumDeltaTime > 0f ? maximumDeltaTime : 0f;
        unscaledSimulationDeltaTime = MathF.Min(realDelta, cap);
        deltaTime = unscaledSimulationDeltaTime * _timeScale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += unscaledDeltaTime;
    }
}

/// <summary>Frame pacing settings the host honours.</summary>
public static class QualitySettings
{
    /// <summary>0: no vertical sync; 1: wait for every vertical blank.</summary>
    public static int vSyncCount { get; set; }
}

public enum KeyCode
{
    None, Space, A, D, R, Escape, Enter, Backspace, Left, Right, Up, Down, Tab,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Minus, Period, F1, F2,
    F11, LeftAlt, RightAlt,
}

/// <summary>
/// The primary pointer and the keys, as the host reports them each frame.
/// Screen positions are pixels with the origin at the bottom left, y up. A press and release that both fell between
/// two frames is a whole tap in one frame: <see cref="GetMouseButtonDown"/> and <see cref="GetMouseButtonUp"/> are
/// both true, <see cref="GetMouseButton"/> is false, and <see cref="mousePosition"/> is where the press was.
/// </summary>
public static class Input
{
    static readonly HashSet<KeyCode> _down = new();
    static readonly HashSet<KeyCode> _held = new();
    static readonly List<char> _chars = new();

    public static System.Numerics.Vector2 mousePosition { get; private set; }
    public static int touchCount { get; private set; }
    static bool _pointerDown, _pointerHeld, _pointerUp;

    public static bool GetMouseButtonDown(int button) => button == 0 && _pointerDown && !pointerTakenByUi;
    public static bool GetMouseButton(int button) => button == 0 && _pointerHeld && !pointerTakenByUi;
    public static bool GetMouseButtonUp(int button) => button == 0 && _pointerUp && !pointerTakenByUi;
    public static bool GetKeyDown(KeyCode k) => !keysTakenByUi && _down.Contains(k);
    public static bool GetKey(KeyCode k) => !keysTakenByUi && _held.Contains(k);

    // The UI claims a press that lands on it (and the keyboard while a text field has focus); the game then sees none of it.
    internal static bool pointerTakenByUi;
    internal static bool keysTakenByUi;
    internal static bool rawPointerDown => _pointerDown;
    internal static bool rawPointerHeld => _pointerHeld;
    internal static bool rawPointerUp => _pointerUp;
    internal static bool RawKeyDown(KeyCode k) => _down.Contains(k);
    /// <summary>Characters typed this frame (for text fields).</summary>
    public static IReadOnlyList<char> typedCharacters => _chars;

    internal static void Reset()
    {
        _down.Clear(); _held.Clear(); _chars.Clear();
        mousePosition = default; touchCount = 0; _pointerDown = _pointerHeld = _pointerUp = false;
        pointerTakenByUi = keysTakenByUi = false;
    }

    /// <summary>This frame's input as the host reported it (key and character lists are copies, as arrays).</summary>
    public static InputFrame CaptureFrame()
    {
        var f = new InputFrame
        {
            pointer = mousePosition, pointerDown = _pointerDown, pointerHeld = _pointerHeld, pointerUp = _pointerUp, touchCount = touchCount,
        };
        if (_down.Count > 0) { var a = new KeyCode[_down.Count]; _down.CopyTo(a); f.keysDown = a; }
        if (_held.Count > 0) { var a = new KeyCode[_held.Count]; _held.CopyTo(a); f.keysHeld = a; }
        if (_chars.Count > 0) f.chars = _chars.ToArray();
        return f;
    }

    /// <summary>The host reported a press of the primary pointer this frame (whether or not the UI takes it).</summary>
    public static bool pointerPressedRaw => _pointerDown;

    /// <summary>True when the host reported any key going down or any typed character this frame.</summary>
    public static bool anyKeyOrText => _down.Count > 0 || _chars.Count > 0;

    // the hosts hand over lists and arrays: walked as what they are, a key held frame after frame allocates nothing
    static void AddAll(HashSet<KeyCode> set, IEnumerable<KeyCode>? keys)
    {
        switch (keys)
        {
            case null: return;
            case List<KeyCode> list: foreach (var k in list) set.Add(k); return;
            case KeyCode[] array: foreach (var k in array) set.Add(k); return;
            default: foreach (var k in keys) set.Add(k); return;
        }
    }

    /// <summary>The host's report for one frame.</summary>
    public static void SetFrame(in InputFrame f)
    {
        _down.Clear();
        AddAll(_down, f.keysDown);
        _held.Clear();
        AddAll(_held, f.keysHeld);
        foreach (var k in _down) _held.Add(k);
        _chars.Clear();
        if (f.chars != null) _chars.AddRange(f.chars);
        mousePosition = f.pointer;
        _pointerDown = f.pointerDown;
        // a press with no release this frame is down at its end, whatever the host said
        _pointerHeld = f.pointerHeld || (f.pointerDown && !f.pointerUp);
        _pointerUp = f.pointerUp;
        touchCount = f.touchCount;
    }
}

/// <summary>What the host saw of the input devices since the last frame.</summary>
public struct InputFrame
{
    /// <summary>The pointer's screen position; in a frame with a press, where the press was.</summary>
    public System.Numerics.Vector2 pointer;
    /// <summary>The primary button went down since the last frame.</summary>
    public bool pointerDown;
    /// <summary>The primary button is down at the end of the frame.</summary>
    public bool pointerHeld;
    /// <summary>
    /// The primary button came up since the last frame. With <see cref="pointerDown"/> and without
    /// <see cref="pointerHeld"/>, the press and its release both happened in this frame (a tap shorter than a frame);
    /// with all three, the release ended the press before and the button is down again for a new one.
    /// </summary>
    public bool pointerUp;
    public int touchCount;
    public IEnumerable<KeyCode>? keysDown, keysHeld;
    public IEnumerable<char>? chars;
}

/// <summary>The size of the screen (or window) in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 540;
    public static int height { get; set; } = 960;
    /// <summary>The part of the screen free of notches and rounded corners; on a desktop, the whole window.</summary>
    public static RectF safeArea => new(0, 0, width, height);
    public static float aspect => height == 0 ? 1f : (float)width / height;
}

/// <summary>A rectangle with its origin at the bottom left.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}
