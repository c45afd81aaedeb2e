using System.Numerics;
using QuarterTime.Engine;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// Turns the window's mouse, touch and keyboard state into the engine's <see cref="InputFrame"/>: the left
/// mouse button (or the first touch) is the pointer, positions have their origin at the bottom left.
/// </summary>
internal sealed class InputReader
{
    readonly (KeyCode code, KeyboardKey key, KeyboardKey alt)[] _map;
    readonly List<KeyCode> _down = new();
    readonly List<KeyCode> _held = new();
    readonly List<char> _chars = new();
    bool _touchWasDown;
    Vector2 _lastPointer;

    public InputReader()
    {
        var map = new List<(KeyCode, KeyboardKey, KeyboardKey)>();
        foreach (KeyCode code in Enum.GetValues<KeyCode>())
        {
            if (code == KeyCode.None) continue;
            var (key, alt) = ToRaylib(code);
            if (key != KeyboardKey.Null) map.Add((code, key, alt));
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

    bool Pressed(KeyboardKey k, KeyboardKey alt) => Raylib.IsKeyPressed(k) || (alt != KeyboardKey.Null && Raylib.IsKeyPressed(alt));
    bool Down(KeyboardKey k, KeyboardKey alt) => Raylib.IsKeyDown(k) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt));

    /// <summary>Reads this frame's input for a window <paramref name="height"/> pixels tall.</summary>
    public InputFrame Read(int height)
    {
        var f = new InputFrame();
        int touches = Raylib.GetTouchPointCount();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool mouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (touches > 0 && !mouseDown && !mousePressed)
        {
            Vector2 t = Raylib.GetTouchPosition(0);
            f.pointer = new Vector2(t.X, height - t.Y);
            f.pointerDown = !_touchWasDown;
            f.pointerHeld = true;
            _touchWasDown = true;
        }
        else
        {
            if (_touchWasDown && touches == 0) { f.pointerUp = true; _touchWasDown = false; f.pointer = _lastPointer; }
            else
            {
                Vector2 m = Raylib.GetMousePosition();
                f.pointer = new Vector2(m.X, height - m.Y);
            }
            f.pointerDown |= mousePressed;
            f.pointerHeld |= mouseDown;
            f.pointerUp |= mouseReleased;
        }
        f.touchCount = touches;
        _lastPointer = f.pointer;

        _down.Clear(); _held.Clear(); _chars.Clear();
        foreach (var (code, key, alt) in _map)
        {
            if (Pressed(key, alt)) _down.Add(code);
            if (Down(key, alt)) _held.Add(code);
        }
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) _chars.Add((char)c);
        // lists are handed over only when they hold something, so an idle frame allocates nothing
        if (_down.Count > 0) f.keysDown = _down;
        if (_held.Count > 0) f.keysHeld = _held;
        if (_chars.Count > 0) f.chars = _chars;
        return f;
    }
}
