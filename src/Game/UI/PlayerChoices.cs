using QuarterTime.Engine;
using QuarterTime.Game;

namespace StandardAssets;

/// <summary>
/// The player's choices for this run: read once from the player's settings file, applied to the haptics switch
/// and the mixer's music and effects levels, and written back whenever the player changes one. Like the save file,
/// the file is neither read nor written when saving is off in the settings (every run then starts from the
/// defaults). A damaged file is set aside with a warning and the defaults apply.
/// </summary>
public static class PlayerChoices
{
    static PlayerSettings? _current;

    internal static void ResetStatics() => _current = null;

    /// <summary>The player's settings file: in the data directory, beside the save.</summary>
    public static string path => Path.Combine(Application.persistentDataPath, PlayerSettingsFile.FileName);

    static bool savingOn => SA.Settings.loadSettings.loadSaveData;

    /// <summary>The choices in force (read from the file the first time they are asked for).</summary>
    public static PlayerSettings current => _current ??= Load();

    static PlayerSettings Load()
    {
        var defaults = new PlayerSettings { vibration = SA.Settings.otherSettings.haptics };
        if (!savingOn) return defaults;
        string file = path;
        switch (PlayerSettingsFile.TryRead(file, out var read, out var problem))
        {
            case PlayerSettingsFile.ReadResult.Ok:
                return read;
            case PlayerSettingsFile.ReadResult.Unreadable:
                Log.Warning($"SA: The player's settings file {file} could not be read: {problem}. The default settings apply.");
                return defaults;
            case PlayerSettingsFile.ReadResult.Damaged:
                string? kept = PlayerSettingsFile.KeepAside(file, out var moveProblem);
                string where = kept != null ? $"it is kept as {Path.GetFileName(kept)}" : $"it could not be moved aside ({moveProblem})";
                Log.Warning($"SA: The player's settings file {file} is damaged: {problem}. The default settings apply; {where}.");
                return defaults;
            default:
                return defaults;
        }
    }

    /// <summary>Puts the choices in force: the haptics switch, and the music and effects levels of the sound player's mixer.</summary>
    public static void Apply()
    {
        var s = current;
        SA.Settings.otherSettings.haptics = s.vibration;
        var audio = AudioManager.Instance;
        if (audio == null || audio.destroyed) return;
        if ((audio.musicLevel == AudioManager.On) != s.music) audio.SetMusicLevel();
        if ((audio.sfxLevel == AudioManager.On) != s.soundEffects) audio.SetSfxLevel();
    }

    /// <summary>
    /// The window's size, place and full-screen state kept by the last run, read straight from the file (the window
    /// opens before the game boots); null when none was kept or the file cannot be read.
    /// </summary>
    public static PlayerSettings? KeptWindow()
    {
        var result = PlayerSettingsFile.TryRead(path, out var read, out _);
        return result == PlayerSettingsFile.ReadResult.Ok && read.hasWindow ? read : null;
    }

    /// <summary>Keeps the window's size, place and full-screen state for the next run (written only when they changed).</summary>
    public static void KeepWindow(int width, int height, int x, int y, bool fullScreen)
    {
        if (width < PlayerSettings.MinWindowWidth || height < PlayerSettings.MinWindowHeight
            || width > PlayerSettings.MaxWindowSize || height > PlayerSettings.MaxWindowSize
            || Math.Abs(x) > PlayerSettings.MaxWindowPlace || Math.Abs(y) > PlayerSettings.MaxWindowPlace) return;
        var c = current;
        if (c.windowWidth == width && c.windowHeight == height && c.windowX == x && c.windowY == y && c.fullScreen == fullScreen) return;
        Change(s => (s.windowWidth, s.windowHeight, s.windowX, s.windowY, s.fullScreen) = (width, height, x, y, fullScreen));
    }

    /// <summary>Changes the choices, puts them in force and writes them to the player's settings file.</summary>
    public static void Change(Action<PlayerSettings> change)
    {
        change(current);
        Apply();
        if (!savingOn) return;
        string file = path;
        if (!PlayerSettingsFile.TryWrite(file, current, out var problem))
            Log.Error($"SA: Could not write the player's settings file {file} ({problem}); the choice holds for this run.");
    }
}

/// <summary>Puts the player's choices in force when the game scene opens.</summary>
public class PlayerSettingsScript : Component
{
    protected override void Awake() => PlayerChoices.Apply();
}
