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
