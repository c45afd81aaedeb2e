using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game;
using Raylib_cs;
using StandardAssets;

namespace QuarterTime.Desktop;

/// <summary>
/// The window's size, place and full-screen state as a player leaves them: an interactive run opens where the last
/// one closed (unless the command line chose a size), F11 or Alt+Enter toggles full screen, and the state is kept in
/// the player's settings file when the window closes. Scripted, recorded-for-playback and screenshot runs neither
/// read nor keep it, so their windows are the size they ask for.
/// </summary>
internal sealed class WindowPlace
{
    readonly GameOptions _options;
    readonly bool _interactive;
    PlayerSettings? _kept;
    // the size and place of the window before it went full screen, to come back to and to keep
    int _width, _height, _x, _y;

    public WindowPlace(GameOptions options)
    {
        _options = options;
        _interactive = !options.autoplay && !options.demo && !options.viewer && options.screenshot == null
                       && options.replayToPlay == null && options.frames == 0;
    }

    /// <summary>The size to open the window at.</summary>
    public (int width, int height) OpeningSize()
    {
        if (_interactive && !_options.sizeGiven)
        {
            Application.SetDataDirectory(_options.dataDir);
            _kept = PlayerChoices.KeptWindow();
            if (_kept != null) return (_kept.windowWidth, _kept.windowHeight);
        }
        return (_options.windowWidth, _options.windowHeight);
    }

    /// <summary>Puts the window back where the last run left it (if that place is on a screen) and full screen if it was.</summary>
    public void Opened()
    {
        if (_kept != null && OnSomeMonitor(_kept.windowX, _kept.windowY, _kept.windowWidth, _kept.windowHeight))
            Raylib.SetWindowPosition(_kept.windowX, _kept.windowY);
        Remember();
        if (_kept is { fullScreen: true }) ToggleFullScreen();
    }

    /// <summary>F11, or Enter with Alt held, pressed this frame.</summary>
    public static bool WantsFullScreenToggle(in InputFrame frame)
    {
        bool enter = false, f11 = false, alt = false;
        if (frame.keysDown != null)
            foreach (var k in frame.keysDown)
            {
                if (k == KeyCode.F11) f11 = true;
                else if (k == KeyCode.Enter) enter = true;
                else if (k is KeyCode.LeftAlt or KeyCode.RightAlt) alt = true;
            }
        if (enter && !alt && frame.keysHeld != null)
            foreach (var k in frame.keysHeld)
                if (k is KeyCode.LeftAlt or KeyCode.RightAlt) alt = true;
        return f11 || (enter && alt);
    }

    public bool fullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and a borderless window covering the screen, coming back to the same size and place.</summary>
    public void ToggleFullScreen()
    {
        if (!fullScreen) Remember();
        Raylib.ToggleBorderlessWindowed();
        if (!fullScreen && _width > 0)
        {
            Raylib.SetWindowSize(_width, _height);
            Raylib.SetWindowPosition(_x, _y);
        }
    }

    /// <summary>Keeps the window's state for the next run (interactive runs only).</summary>
    public void Keep()
    {
        if (!_interactive) return;
        if (!fullScreen) Remember();
        if (_width <= 0) return;
        PlayerChoices.KeepWindow(_width, _height, _x, _y, fullScreen);
    }

    void Remember()
    {
        Vector2 at = Raylib.GetWindowPosition();
        (_width, _height, _x, _y) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y);
    }

    /// <summary>Whether a window of this size at this place would show at least a corner of itself on a monitor.</summary>
    static bool OnSomeMonitor(int x, int y, int width, int height)
    {
        const int Visible = 64;
        int monitors = Raylib.GetMonitorCount();
        for (int i = 0; i < monitors; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            int mx = (int)p.X, my = (int)p.Y, mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            if (x + width - Visible >= mx && x + Visible <= mx + mw && y + Visible >= my && y + Visible <= my + mh) return true;
        }
        return false;
    }
}
