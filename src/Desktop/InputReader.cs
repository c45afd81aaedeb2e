using System.Numerics;
using QuarterTime.Engine;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// Turns the window's mouse, touch and keyboard state into the engine's <see cref="InputFrame"/>: the left
/// mouse button (or the first touch) is the pointer, positions have their origin at the bottom left.
/// <para>
/// The window library keeps only the state its last input poll left, so the host polls many times between two
/// frames and calls <see cref="Sample"/> after each poll. Button presses and releases are queued in the order
/// they happened, each with the pointer position of its moment; a frame takes the oldest: a press, together with
/// the release right behind it (a tap shorter than a frame: both flags in one frame), or a release. Whatever is
/// left goes to the following frames, so no press is ever dropped. Keys and typed characters are gathered the same
/// way until the frame reads them.
/// </para>
/// </summary>
internal sealed class InputReader
{
    /// <summary>A button going down or up, at a window position (origin top left).</summary>
    struct Edge { public bool down; public Vector2 at; }

    const int MaxEdges = 16;

    readonly (KeyCode code, KeyboardKey key, KeyboardKey alt)[] _map;
    readonly Dictionary<int, KeyCode> _byKey = new();
    readonly List<KeyCode> _down = new();
    readonly List<KeyCode> _held = new();
    readonly List<char> _chars = new();
    readonly Edge[] _edges = new Edge[MaxEdges];
    int _edgeStart, _edgeCount;
    bool _buttonDown;   // as the engine has been told
    bool _touchWasDown;
    Vector2 _lastPointer;

    public InputReader()
    {
        var map = new List<(KeyCode, KeyboardKey, KeyboardKey)>();
        foreach (KeyCode code in Enum.GetValues<KeyCode>())
        {
            if (code == KeyCode.None) continue;
            var (key, alt) = ToRaylib(code);
            if (key == KeyboardKey.Null) continue;
            map.Add((code, key, alt));
            _byKey[(int)key] = code;
            if (alt != KeyboardKey.Null) _byKey[(int)alt] = code;
        }
        _map = map.ToArray();
    }

    static (KeyboardKey, KeyboardKey) ToRaylib(KeyCode code)
    {
        switch (code)
        {
            case KeyCode.Enter: return (KeyboardKey.Enter, KeyboardKey.KpEnter);
            case KeyCode.Minus: return (KeyboardKey.Minus, KeyboardKey.KpSubtract);
            case KeyCode.Period: return (KeyboardKey.Period, KeyboardKey.KpDecimal);
        }
        string name = code.ToString();
        if (name.StartsWith("Alpha", StringComparison.Ordinal) && name.Length == 6 && char.IsDigit(name[5]))
        {
            int d = name[5] - '0';
            return ((KeyboardKey)((int)KeyboardKey.Zero + d), (KeyboardKey)((int)KeyboardKey.Kp0 + d));
        }
        return Enum.TryParse(name, out KeyboardKey k) ? (k, KeyboardKey.Null) : (KeyboardKey.Null, KeyboardKey.Null);
    }

    static bool Down(KeyboardKey k, KeyboardKey alt) => Raylib.IsKeyDown(k) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt));

    /// <summary>Number of button presses and releases waiting for a frame.</summary>
    public int pendingEdges => _edgeCount;

    /// <summary>Gathers what the last input poll saw. Call exactly once after every poll.</summary>
    public void Sample()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Push(true, Raylib.GetMousePosition());
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Push(false, Raylib.GetMousePosition());
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (_byKey.TryGetValue(k, out var code) && !_down.Contains(code)) _down.Add(code);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) _chars.Add((char)c);
    }

    void Push(bool down, Vector2 at)
    {
        // presses and releases alternate, so dropping the oldest two keeps the queue's order meaningful
        if (_edgeCount == MaxEdges) { _edgeStart = (_edgeStart + 2) % MaxEdges; _edgeCount -= 2; }
        _edges[(_edgeStart + _edgeCount) % MaxEdges] = new Edge { down = down, at = at };
        _edgeCount++;
    }

    Edge Pop()
    {
        var e = _edges[_edgeStart];
        _edgeStart = (_edgeStart + 1) % MaxEdges;
        _edgeCount--;
        return e;
    }

    /// <summary>This frame's input for a window <paramref name="height"/> pixels tall; what it hands over is forgotten.</summary>
    public InputFrame Read(int height)
    {
        var f = new InputFrame();
        int touches = Raylib.GetTouchPointCount();
        if (_edgeCount == 0 && _buttonDown != Raylib.IsMouseButtonDown(MouseButton.Left))
            Push(!_buttonDown, Raylib.GetMousePosition()); // a change no poll reported as an edge (focus lost, say)
        if (touches > 0 && !_buttonDown && _edgeCount == 0)
        {
            Vector2 t = Raylib.GetTouchPosition(0);
            f.pointer = new Vector2(t.X, height - t.Y);
            f.pointerDown = !_touchWasDown;
            f.pointerHeld = true;
            _touchWasDown = true;
        }
        else if (_touchWasDown && touches == 0)
        {
            f.pointerUp = true;
            _touchWasDown = false;
            f.pointer = _lastPointer;
        }
        else
        {
            Vector2 at = Raylib.GetMousePosition();
            if (_edgeCount > 0)
            {
                var e = Pop();
                at = e.at;
                if (e.down)
                {
                    f.pointerDown = true;
                    _buttonDown = true;
                    if (_edgeCount > 0 && !_edges[_edgeStart].down) { Pop(); f.pointerUp = true; _buttonDown = false; }
                }
                else
                {
                    f.pointerUp = true;
                    _buttonDown = false;
                }
            }
            f.pointer = new Vector2(at.X, height - at.Y);
            f.pointerHeld = _buttonDown;
        }
        f.touchCount = touches;
        _lastPointer = f.pointer;

        _held.Clear();
        foreach (var (code, key, alt) in _map)
            if (Down(key, alt)) _held.Add(code);
        // lists are handed over only when they hold something, so an idle frame allocates nothing; the engine
        // copies them before the next sample refills them
        f.keysDown = _down.Count > 0 ? _down : null;
        f.keysHeld = _held.Count > 0 ? _held : null;
        f.chars = _chars.Count > 0 ? _chars : null;
        return f;
    }

    /// <summary>Forgets the keys and characters handed over in the last frame (call after the engine has taken them).</summary>
    public void Consumed()
    {
        _down.Clear();
        _chars.Clear();
    }
}
