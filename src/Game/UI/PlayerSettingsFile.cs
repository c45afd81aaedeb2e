using System.Globalization;
using System.Text;
using System.Text.Json;

namespace StandardAssets;

/// <summary>The player's own choices on the settings panel: vibration, music and sound effects.</summary>
public sealed class PlayerSettings
{
    public bool vibration = true;
    public bool music = true;
    public bool soundEffects = true;
    /// <summary>The window's size and place on the desktop when it last closed (a size of 0: never kept).</summary>
    public int windowWidth, windowHeight, windowX, windowY;
    /// <summary>The window was full screen when it last closed.</summary>
    public bool fullScreen;

    /// <summary>The smallest window the game is laid out for, and the largest size kept for it.</summary>
    public const int MinWindowWidth = 360, MinWindowHeight = 360, MaxWindowSize = 16384, MaxWindowPlace = 65536;

    public bool hasWindow => windowWidth > 0 && windowHeight > 0;

    public PlayerSettings Copy() => (PlayerSettings)MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is PlayerSettings o && o.vibration == vibration && o.music == music && o.soundEffects == soundEffects
        && o.windowWidth == windowWidth && o.windowHeight == windowHeight && o.windowX == windowX && o.windowY == windowY
        && o.fullScreen == fullScreen;

    public override int GetHashCode() =>
        HashCode.Combine(vibration, music, soundEffects, windowWidth, windowHeight, windowX, windowY, fullScreen);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"vibration {vibration}, music {music}, sound effects {soundEffects}, window {windowWidth} x {windowHeight} at {windowX}, {windowY}{(fullScreen ? ", full screen" : "")}");
}

/// <summary>
/// The small JSON file in the data directory that keeps the player's choices between runs (apart from the save
/// file, whose layout is fixed). Written atomically: a temporary file beside it, flushed to disk, then renamed over
/// it. A file that cannot be read as such choices is moved aside, not lost.
/// </summary>
public static class PlayerSettingsFile
{
    public const string FileName = "player-settings.json";
    /// <summary>The file holds a few switches and the window's size; anything this large is not it and is not read.</summary>
    public const long MaxFileSize = 16 * 1024;

    public enum ReadResult { Ok, Missing, Unreadable, Damaged }

    public static string Encode(PlayerSettings s)
    {
        static string B(bool v) => v ? "true" : "false";
        return "{\n" +
               $"  \"vibration\": {B(s.vibration)},\n" +
               $"  \"music\": {B(s.music)},\n" +
               $"  \"soundEffects\": {B(s.soundEffects)},\n" +
               string.Create(CultureInfo.InvariantCulture, $"  \"window\": [{s.windowWidth}, {s.windowHeight}, {s.windowX}, {s.windowY}],\n") +
               $"  \"fullScreen\": {B(s.fullScreen)}\n" +
               "}\n";
    }

    /// <summary>
    /// The choices in a file's text. Keys it does not know are ignored and missing ones keep their default; a text
    /// that is not one JSON object, or a known key that is not true or false, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static PlayerSettings Decode(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new InvalidDataException($"it is not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it does not hold one object { … }");
            var s = new PlayerSettings();
            s.vibration = Bool(root, "vibration", s.vibration);
            s.music = Bool(root, "music", s.music);
            s.soundEffects = Bool(root, "soundEffects", s.soundEffects);
            s.fullScreen = Bool(root, "fullScreen", s.fullScreen);
            Window(root, s);
            return s;
        }
    }

    /// <summary>"window": [width, height, x, y]; a size below the smallest window or out of any screen's range is refused.</summary>
    static void Window(JsonElement o, PlayerSettings s)
    {
        if (!o.TryGetProperty("window", out var v)) return;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
            throw new InvalidDataException("\"window\" must be [width, height, x, y]");
        Span<int> n = stackalloc int[4];
        for (int i = 0; i < 4; i++)
            if (!v[i].TryGetInt32(out n[i])) throw new InvalidDataException("\"window\" must hold four whole numbers");
        if (n[0] == 0 && n[1] == 0) return;   // never kept
        if (n[0] < PlayerSettings.MinWindowWidth || n[1] < PlayerSettings.MinWindowHeight || n[0] > PlayerSettings.MaxWindowSize || n[1] > PlayerSettings.MaxWindowSize)
            throw new InvalidDataException($"\"window\" holds a size of {n[0]} x {n[1]}, outside what a window can have");
        if (Math.Abs(n[2]) > PlayerSettings.MaxWindowPlace || Math.Abs(n[3]) > PlayerSettings.MaxWindowPlace)
            throw new InvalidDataException($"\"window\" holds a place of {n[2]}, {n[3]}, off any desktop");
        (s.windowWidth, s.windowHeight, s.windowX, s.windowY) = (n[0], n[1], n[2], n[3]);
    }

    static bool Bool(JsonElement o, string key, bool fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"\"{key}\" must be true or false"),
        };
    }

    /// <summary>Reads the file at <paramref name="path"/>; <paramref name="problem"/> says why when it is not Ok.</summary>
    public static ReadResult TryRead(string path, out PlayerSettings settings, out string? problem)
    {
        settings = new PlayerSettings();
        problem = null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ReadResult.Missing;
            if (info.Length > MaxFileSize)
            {
                problem = $"it is {info.Length} bytes long, far more than the player's settings";
                return ReadResult.Damaged;
            }
            byte[] bytes = File.ReadAllBytes(path);
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
            return ReadResult.Damaged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be opened ({e.Message})";
            return ReadResult.Unreadable;
        }
        try
        {
            settings = Decode(text);
            return ReadResult.Ok;
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return ReadResult.Damaged;
        }
    }

    /// <summary>Writes the choices atomically; on failure the earlier file is left as it was.</summary>
    public static bool TryWrite(string path, PlayerSettings settings, out string? problem)
    {
        problem = null;
        byte[] bytes = new UTF8Encoding(false).GetBytes(Encode(settings));
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            problem = e.Message;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>
    /// Moves a damaged file aside as "player-settings.json.damaged" (".damaged.1", ".damaged.2", … when earlier
    /// copies are kept). Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, out string? problem)
    {
        problem = null;
        try
        {
            string target = path + ".damaged";
            for (int i = 1; File.Exists(target); i++)
            {
                if (i > 999) { problem = "too many earlier copies are kept"; return null; }
                target = $"{path}.damaged.{i}";
            }
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
