/*
 * Turns a recording into lines of JSON text and reads it back, with a running hash over the lines
 * to tell whether the bytes are still those that were written. The nested writer carries state
 * from line to line (hash, frame count, previous frame), so its calls must follow the file's
 * order: header, then for each segment its start, frames with their checks and end, and last the
 * closing line. Parsing walks the same order with a segment variable that is null between
 * segments, and rebuilds each frame from the one before it. Property names, number spelling and
 * hashing are shared knowledge of both halves, so a change to one needs the matching change in the
 * other.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using QuarterTime.Engine;

namespace QuarterTime.Game.Replay;

/// <summary>A replay file that cannot be played: damaged, cut short, not a replay, or from another version.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The replay file: JSON lines. A header, then per segment a segment line, its frame lines and check lines and a
/// segment-end line, and last an end line with the number of frames and a hash of every line before it, so a file
/// cut short or changed is refused whole before anything of it is played. Laid out in docs/replay-format.md.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Compared for equality when a header is read, so raising it makes files of any other number
    /// unreadable. A new Replay takes it as its default format.
    /// </summary>
    public const int FormatVersion = 1;
    public const string LastReplayName = "last.replay";
    /// <summary>Lines longer than this are not a replay's.</summary>
    const int MaxLine = 1 << 16;

    /// <summary>The game's version: a recording plays back only in the build that made it.</summary>
    public static readonly string GameVersion =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>
    /// FNV-1a, one byte at a time, relying on the multiplication wrapping at 64 bits. The result is
    /// passed back in as h for the next piece, so hashing a line and then its newline gives the
    /// same value as hashing both in one go.
    /// </summary>
    internal static ulong Hash(ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    /// <summary>
    /// Writer and Parse must both begin here, or no end line would match.
    /// </summary>
    internal const ulong HashStart = 14695981039346656037UL;

    // ---- writing ----

    /// <summary>Writes lines to a stream, keeping the running hash the end line carries.</summary>
    public sealed class Writer(Stream stream) : IDisposable
    {
        /// <summary>
        /// Holds one line at a time, because a line must be complete before it is hashed and copied
        /// to the stream. It grows by itself when a line passes 256 bytes.
        /// </summary>
        readonly ArrayBufferWriter<byte> _buffer = new(256);
        // one JSON writer serves every line, started again on the emptied buffer
        Utf8JsonWriter? _json;
        /// <summary>
        /// Covers the lines sent so far with their newlines.
        /// </summary>
        ulong _hash = HashStart;
        /// <summary>
        /// Counts over the whole file and is not reset between segments, as the end line is checked
        /// against the total.
        /// </summary>
        int _frames;
        /// <summary>
        /// The last frame written, against which the next one is shortened. Only its pointer and
        /// screen size are looked at again.
        /// </summary>
        ReplayFrame _previous;
        bool _hasPrevious;

        /// <summary>
        /// Hands out the one shared JSON writer, so a line must be finished with End before the
        /// next Begin; a second Begin would wipe the unfinished line.
        /// </summary>
        Utf8JsonWriter Begin()
        {
            _buffer.Clear();
            if (_json == null) _json = new Utf8JsonWriter(_buffer);
            else _json.Reset(_buffer);
            return _json;
        }

        void End(Utf8JsonWriter w, bool hashed = true)
        {
            // The JSON writer holds bytes back until flushed, so without this the span below would
            // lack part of the line, or all of it.
            w.Flush();
            var line = _buffer.WrittenSpan;
            if (hashed) _hash = Hash(Hash(_hash, line), "\n"u8);
            stream.Write(line);
            stream.WriteByte((byte)'\n');
        }

        public void Header(Replay r)
        {
            var w = Begin();
            w.WriteStartObject();
            w.WriteString("type", "replay");
            w.WriteNumber("format", r.format);
            w.WriteString("game", r.game);
            w.WriteNumber("level", r.level);
            w.WriteBoolean("dev", r.dev);
            w.WriteNumber("width", r.width);
            w.WriteNumber("height", r.height);
            w.WriteNumber("seed", r.seed);
            w.WriteEndObject();
            End(w);
        }

        public void SegmentStart(ReplaySegment s)
        {
            // Makes the segment's first frame spell out pointer and size. The reader begins each
            // segment with the pointer at (0, 0); if one segment ended at (5, 5) and the next
            // began there, leaving x and y out would bring the frame back at (0, 0).
            _hasPrevious = false;
            var w = Begin();
            w.WriteStartObject();
            w.WriteString("type", "segment");
            w.WriteNumber("scene", s.scene);
            w.WriteBoolean("boot", s.atBoot);
            w.WriteNumber("seed", s.seed);
            w.WriteNumber("width", s.width);
            w.WriteNumber("height", s.height);
            WriteSave(w, "save", s.save);
            var c = s.clock;
            w.WriteStartObject("clock");
            w.WriteNumber("time", c.time);
            w.WriteNumber("unscaled", c.unscaledTime);
            w.WriteNumber("ui", c.uiTime);
            w.WriteNumber("frame", c.frameCount);
            w.WriteNumber("scale", c.timeScale);
            w.WriteBoolean("paused", c.paused);
            w.WriteNumber("maxDt", c.maximumDeltaTime);
            w.WriteNumber("dt", c.deltaTime);
            w.WriteNumber("udt", c.unscaledDeltaTime);
            w.WriteNumber("sdt", c.unscaledSimulationDeltaTime);
            w.WriteNumber("uidt", c.uiDeltaTime);
            w.WriteEndObject();
            w.WriteEndObject();
            End(w);
        }

        /// <summary>
        /// Writes no "type" property, which is how Parse tells a frame from the other lines.
        /// Pointer and size are left out when unchanged, other fields when they hold their resting
        /// value, and ReadFrame fills in exactly those gaps.
        /// </summary>
        public void Frame(in ReplayFrame f)
        {
            var w = Begin();
            w.WriteStartObject();
            w.WriteNumber("dt", f.dt);
            // x and y go together even if one alone changed, because the reader asks for y
            // whenever it finds x.
            if (!_hasPrevious || f.pointer != _previous.pointer) { w.WriteNumber("x", f.pointer.X); w.WriteNumber("y", f.pointer.Y); }
            // Down and held in the same frame give 1 | 2 = 3, which picks "dh". With no bit set
            // the property is left out and reads back as three times false.
            if (f.down || f.held || f.up) w.WriteString("p", PointerCodes[(f.down ? 1 : 0) | (f.held ? 2 : 0) | (f.up ? 4 : 0)]);
            if (f.touches != 0) w.WriteNumber("touch", f.touches);
            if (!_hasPrevious || f.width != _previous.width || f.height != _previous.height) { w.WriteNumber("w", f.width); w.WriteNumber("h", f.height); }
            // A focus of -1 writes nothing, and the reader starts from -1, so "no change" survives
            // the round trip without taking space.
            if (f.focus >= 0) w.WriteBoolean("focus", f.focus == 1);
            Keys(w, "k", f.keysDown);
            Keys(w, "kh", f.keysHeld);
            if (!string.IsNullOrEmpty(f.chars)) w.WriteString("c", f.chars);
            w.WriteEndObject();
            End(w);
            _previous = f;
            _hasPrevious = true;
            _frames++;
        }

        // the pointer's state as the file spells it: "d" down, "h" held, "u" up, in that order, by those three bits
        static readonly string[] PointerCodes = ["", "d", "h", "dh", "u", "du", "hu", "dhu"];

        /// <summary>
        /// Null and empty arrays are both left out, so an empty array comes back as null.
        /// </summary>
        static void Keys(Utf8JsonWriter w, string name, KeyCode[]? keys)
        {
            if (keys == null || keys.Length == 0) return;
            w.WriteStartArray(name);
            foreach (var k in keys) w.WriteStringValue(KeyName(k));
            w.WriteEndArray();
        }

        // a key's name, made once per key (replays may be written from more than one thread)
        static readonly System.Collections.Concurrent.ConcurrentDictionary<KeyCode, string> _keyNames = new();

        /// <summary>
        /// Keys are stored by name, so renaming a KeyCode member changes what the file says. A
        /// value without a name would come out as digits, which the reader refuses.
        /// </summary>
        static string KeyName(KeyCode k) => _keyNames.GetOrAdd(k, static key => key.ToString());

        /// <summary>
        /// Must follow directly after the Frame call for frame c.frame, since Parse accepts a check
        /// only for the latest frame. The sum is derived from the four part checksums and lets the
        /// reader test them against each other; position, counts and scale are not part of it.
        /// </summary>
        public void Check(in ReplayCheck c)
        {
            var w = Begin();
            w.WriteStartObject();
            w.WriteString("type", "check");
            w.WriteNumber("frame", c.frame);
            w.WriteString("sum", Hex(c.sum));
            w.WriteString("player", Hex(c.player));
            w.WriteString("enemies", Hex(c.enemies));
            w.WriteString("projectiles", Hex(c.projectiles));
            w.WriteString("time", Hex(c.time));
            w.WriteStartArray("at");
            w.WriteNumberValue(c.playerPosition.X); w.WriteNumberValue(c.playerPosition.Y); w.WriteNumberValue(c.playerPosition.Z);
            w.WriteEndArray();
            w.WriteNumber("standing", c.enemiesStanding);
            w.WriteNumber("flying", c.projectilesFlying);
            w.WriteNumber("scale", c.timeScale);
            w.WriteEndObject();
            End(w);
        }

        public void SegmentEnd(ReplaySegment s)
        {
            var w = Begin();
            w.WriteStartObject();
            w.WriteString("type", "segment-end");
            // Taken from the segment, not from the lines written, so the segment passed in must
            // hold as many frames as were written since its start, or Parse refuses the file.
            w.WriteNumber("frames", s.frames.Count);
            if (s.result is ReplayResult r)
            {
                w.WriteStartObject("result");
                w.WriteBoolean("won", r.won);
                w.WriteNumber("kills", r.kills);
                w.WriteEndObject();
            }
            if (s.endSave is ReplaySave e) WriteSave(w, "save", e);
            w.WriteEndObject();
            End(w);
        }

        /// <summary>The closing line: frames written and the hash of every line before it.</summary>
        public void Close()
        {
            var w = Begin();
            w.WriteStartObject();
            w.WriteString("type", "end");
            w.WriteNumber("frames", _frames);
            w.WriteString("hash", Hex(_hash));
            w.WriteEndObject();
            // The line carries the hash, so it cannot be counted in it; Parse likewise stops
            // hashing once it has met the end line.
            End(w, hashed: false);
            stream.Flush();
        }

        /// <summary>
        /// Closes the stream the writer was given but writes no end line. Unless Close ran first,
        /// the file left behind is refused as incomplete.
        /// </summary>
        public void Dispose()
        {
            _json?.Dispose();
            stream.Dispose();
        }

        /// <summary>A whole recording.</summary>
        public void All(Replay r)
        {
            Header(r);
            foreach (var s in r.segments)
            {
                SegmentStart(s);
                // One cursor runs through the checks alongside the frames, which needs them sorted
                // by frame. Checks for frames 0 and 60 come out right after those two frame lines;
                // a check whose frame is never reached holds back itself and those after it.
                int next = 0;
                for (int i = 0; i < s.frames.Count; i++)
                {
                    Frame(s.frames[i]);
                    while (next < s.checks.Count && s.checks[next].frame == i) Check(s.checks[next++]);
                }
                SegmentEnd(s);
            }
            Close();
        }
    }

    static void WriteSave(Utf8JsonWriter w, string name, ReplaySave s)
    {
        w.WriteStartObject(name);
        w.WriteBoolean("privacy", s.privacyPolicyAccepted);
        w.WriteNumber("levelStarts", s.levelStarts);
        w.WriteNumber("level", s.level);
        w.WriteNumber("coins", s.coins);
        w.WriteEndObject();
    }

    /// <summary>
    /// Sixteen lowercase digits with leading zeros, so 255 becomes 00000000000000ff. Parse compares
    /// sums and hashes as text, so both padding and case matter.
    /// </summary>
    static string Hex(ulong v) => v.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>A whole recording as the bytes of its file.</summary>
    public static byte[] ToBytes(Replay r)
    {
        var ms = new MemoryStream();
        new Writer(ms).All(r);
        return ms.ToArray();
    }

    /// <summary>Writes a recording to <paramref name="path"/> atomically: a temporary file beside it, flushed, then renamed over it.</summary>
    public static void WriteAtomically(string path, Replay r)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Beside the target, so the move below stays within one directory and is a rename rather
        // than a copy.
        string tmp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var writer = new Writer(fs);
                writer.All(r);
                // The content must be on disk before the rename, or a crash could leave the final
                // name on a file with missing data. The block also closes the exclusive handle
                // before the move.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the caller sees the error that stopped the
            // write. Deleting a file that was never created does not throw.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // ---- reading ----

    /// <summary>Reads and checks a whole replay file; throws <see cref="ReplayFileException"/> saying what is wrong with it.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        // Turns the usual file errors into the one exception type that callers need to handle.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFileException($"cannot read the replay file '{path}': {e.Message}");
        }
        return Parse(bytes);
    }

    public static Replay Parse(ReadOnlySpan<byte> bytes)
    {
        // Looks at the first line before the loop does, so a foreign file without any newline is
        // reported as not a replay instead of as cut short. Empty input skips this and gets its
        // own message after the loop.
        if (bytes.Length > 0 && !StartsAsReplay(bytes)) throw NotAReplay();
        var r = new Replay();
        ReplaySegment? seg = null;
        ulong hash = HashStart;
        int lineNo = 0, frames = 0;
        bool ended = false;
        while (bytes.Length > 0)
        {
            int nl = bytes.IndexOf((byte)'\n');
            // The writer ends each line with a newline, the last one too, so leftover bytes
            // without one mean a cut. The unfinished line is not counted yet, hence the + 1.
            if (nl < 0) throw Damaged(lineNo + 1, "the file ends in the middle of a line (cut short?)");
            var line = bytes[..nl];
            bytes = bytes[(nl + 1)..];
            lineNo++;
            if (ended) throw Damaged(lineNo, "there are lines after the end line");
            if (line.Length > MaxLine) throw Damaged(lineNo, "the line is far too long for a replay");
            JsonDocument doc;
            try { doc = JsonDocument.Parse(line.ToArray()); }
            catch (JsonException e) { throw lineNo == 1 ? NotAReplay() : Damaged(lineNo, $"it is not valid JSON ({e.Message})"); }
            using (doc)
            {
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw lineNo == 1 ? NotAReplay() : Damaged(lineNo, "it is not a JSON object");
                // Null when the property is missing or is not text; past the first line, null is
                // taken to mean a frame.
                string? type = o.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                // The small readers below throw framework exceptions for a missing property, a
                // wrong kind or a number out of range. The catch adds the line number to these,
                // while a ReplayFileException thrown in here is not in its list and passes through
                // with its own message.
                try
                {
                    if (lineNo == 1)
                    {
                        if (type != "replay") throw NotAReplay();
                        ReadHeader(o, r);
                    }
                    else if (type == "end")
                    {
                        if (seg != null) throw Damaged(lineNo, "the last segment has no segment-end line");
                        if (Int(o, "frames") != frames) throw Damaged(lineNo, $"the end line counts {Int(o, "frames")} frames but the file holds {frames}");
                        // At this point the hash covers the lines before this one, because each
                        // line is mixed in only at the bottom of the loop.
                        if (Str(o, "hash") != Hex(hash)) throw Damaged(lineNo, "the file's content does not match its hash (it was changed or damaged)");
                        ended = true;
                    }
                    else if (type == "segment")
                    {
                        if (seg != null) throw Damaged(lineNo, "a segment starts before the one before it ended");
                        seg = ReadSegment(o);
                    }
                    else if (type == "segment-end")
                    {
                        if (seg == null) throw Damaged(lineNo, "a segment ends that never started");
                        if (Int(o, "frames") != seg.frames.Count) throw Damaged(lineNo, "the segment's frame count does not match its frames");
                        if (o.TryGetProperty("result", out var res))
                            seg.result = new ReplayResult(Bool(res, "won"), Int(res, "kills"));
                        if (o.TryGetProperty("save", out var sv)) seg.endSave = ReadSave(sv);
                        r.segments.Add(seg);
                        seg = null;
                    }
                    else if (type == "check")
                    {
                        if (seg == null) throw Damaged(lineNo, "a check stands outside a segment");
                        var c = ReadCheck(o);
                        // Checks count frames from 0 within their segment: after three frame lines
                        // only a check for frame 2 is accepted.
                        if (c.frame != seg.frames.Count - 1) throw Damaged(lineNo, "a check is not right after its frame");
                        if (Str(o, "sum") != Hex(c.sum)) throw Damaged(lineNo, "a check's sum does not match its parts");
                        seg.checks.Add(c);
                    }
                    else if (type == null)
                    {
                        if (seg == null) throw Damaged(lineNo, "a frame stands outside a segment");
                        // The first frame has no predecessor, so it starts from the segment's
                        // screen size and a pointer at (0, 0).
                        var prev = seg.frames.Count > 0 ? seg.frames[seg.frames.Count - 1] : new ReplayFrame { width = seg.width, height = seg.height };
                        seg.frames.Add(ReadFrame(o, prev));
                        frames++;
                    }
                    else throw Damaged(lineNo, $"unknown line type '{type}'");
                }
                catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
                {
                    throw Damaged(lineNo, e.Message);
                }
            }
            // Same bytes and same order as Writer.End, newline included.
            if (!ended) hash = Hash(Hash(hash, line), "\n"u8);
        }
        if (lineNo == 0) throw new ReplayFileException("the replay file is empty");
        if (!ended) throw new ReplayFileException("the replay file is incomplete: it has no end line (the recording was cut short)");
        if (r.segments.Count == 0) throw new ReplayFileException("the replay file holds no play");
        return r;
    }

    /// <summary>The first line is a JSON object whose type is "replay".</summary>
    static bool StartsAsReplay(ReadOnlySpan<byte> bytes)
    {
        int nl = bytes.IndexOf((byte)'\n');
        var first = nl >= 0 ? bytes[..nl] : bytes;
        // Without a newline the whole input counts as the first line, so this keeps a large
        // foreign file from being copied and parsed.
        if (first.Length > MaxLine) return false;
        try
        {
            using var doc = JsonDocument.Parse(first.ToArray());
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out var t)
                && t.ValueKind == JsonValueKind.String && t.GetString() == "replay";
        }
        catch (JsonException) { return false; }
    }

    static ReplayFileException NotAReplay() => new("this is not a replay file of this game (its first line is not a replay header)");
    static ReplayFileException Damaged(int line, string why) => new($"the replay file is damaged at line {line}: {why}");

    static void ReadHeader(JsonElement o, Replay r)
    {
        // Format first, then game version, then the rest: a file in another format may lack the
        // later fields, and should be refused for its format and not for a missing property.
        r.format = Int(o, "format");
        if (r.format != FormatVersion)
            throw new ReplayFileException($"the replay file is in format {r.format}; this game reads format {FormatVersion}");
        r.game = Str(o, "game");
        if (r.game != GameVersion)
            throw new ReplayFileException($"the replay was recorded by game version {r.game}; this is version {GameVersion}, which may play differently, so it is not replayed");
        r.level = Int(o, "level");
        r.dev = Bool(o, "dev");
        r.width = Int(o, "width");
        r.height = Int(o, "height");
        r.seed = Int(o, "seed");
        // A FormatException gains its line number in Parse, so the messages here leave it out.
        if (r.width < 1 || r.height < 1 || r.width > 16384 || r.height > 16384) throw new FormatException("the screen size is out of range");
    }

    static ReplaySegment ReadSegment(JsonElement o)
    {
        var s = new ReplaySegment
        {
            scene = Int(o, "scene"), atBoot = Bool(o, "boot"), seed = Int(o, "seed"),
            width = Int(o, "width"), height = Int(o, "height"), save = ReadSave(o.GetProperty("save")),
        };
        if (s.width < 1 || s.height < 1 || s.width > 16384 || s.height > 16384) throw new FormatException("the segment's screen size is out of range");
        if (s.scene < 0) throw new FormatException("the segment's scene is not a build index");
        var c = o.GetProperty("clock");
        // Passed by position: the values must stay in the order of the clock's constructor, as
        // most share a type and a swap would still compile.
        s.clock = new Time.Clock(Dbl(c, "time"), Dbl(c, "unscaled"), Dbl(c, "ui"), c.GetProperty("frame").GetInt64(), Flt(c, "scale"),
            Bool(c, "paused"), Flt(c, "maxDt"), Flt(c, "dt"), Flt(c, "udt"), Flt(c, "sdt"), Flt(c, "uidt"));
        var k = s.clock;
        // JSON cannot spell infinity, but a number too large for its type, such as 1e999, can be
        // read as infinity.
        bool finite = double.IsFinite(k.time) && double.IsFinite(k.unscaledTime) && double.IsFinite(k.uiTime) && float.IsFinite(k.timeScale)
            && float.IsFinite(k.maximumDeltaTime) && float.IsFinite(k.deltaTime) && float.IsFinite(k.unscaledDeltaTime)
            && float.IsFinite(k.unscaledSimulationDeltaTime) && float.IsFinite(k.uiDeltaTime);
        // A time scale of 0 is valid, since play can stand still; only negative ones are refused.
        if (!finite || k.frameCount < 0 || k.timeScale < 0f) throw new FormatException("the segment's clock holds a value that is not a time");
        return s;
    }

    static ReplaySave ReadSave(JsonElement o) => new(Bool(o, "privacy"), Int(o, "levelStarts"), Int(o, "level"), Int(o, "coins"));

    static ReplayFrame ReadFrame(JsonElement o, in ReplayFrame prev)
    {
        // Only pointer and size carry over from the previous frame. Buttons, touches, keys and
        // text start empty, so a key held for ten frames must be listed in all ten lines.
        var f = new ReplayFrame { dt = Flt(o, "dt"), pointer = prev.pointer, width = prev.width, height = prev.height, focus = -1 };
        if (!float.IsFinite(f.dt) || f.dt < 0f) throw new FormatException("a frame time is not a number of seconds");
        if (o.TryGetProperty("x", out _)) f.pointer = new Vector2(Flt(o, "x"), Flt(o, "y"));
        if (o.TryGetProperty("p", out var p))
        {
            // Looks for letters, so their order does not matter and others are ignored.
            string flags = p.GetString() ?? "";
            f.down = flags.Contains('d'); f.held = flags.Contains('h'); f.up = flags.Contains('u');
        }
        if (o.TryGetProperty("touch", out _)) f.touches = Int(o, "touch");
        if (o.TryGetProperty("w", out _)) { f.width = Int(o, "w"); f.height = Int(o, "h"); }
        if (f.width < 1 || f.height < 1 || f.width > 16384 || f.height > 16384) throw new FormatException("a frame's screen size is out of range");
        if (f.touches < 0) throw new FormatException("a frame's touch count is negative");
        if (!float.IsFinite(f.pointer.X) || !float.IsFinite(f.pointer.Y)) throw new FormatException("a pointer position is not a number");
        if (o.TryGetProperty("focus", out var focus)) f.focus = (sbyte)(focus.GetBoolean() ? 1 : 0);
        f.keysDown = Keys(o, "k");
        f.keysHeld = Keys(o, "kh");
        if (o.TryGetProperty("c", out var c)) f.chars = c.GetString();
        return f;
    }

    static KeyCode[]? Keys(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var a)) return null;
        var list = new List<KeyCode>();
        foreach (var k in a.EnumerateArray())
        {
            // TryParse also accepts digits, so IsDefined is needed to refuse a number that belongs
            // to no key.
            if (!Enum.TryParse(k.GetString(), out KeyCode code) || !Enum.IsDefined(code)) throw new FormatException($"unknown key '{k.GetString()}'");
            list.Add(code);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Leaves the stored sum alone; Parse compares it with the one computed from the parts read
    /// here.
    /// </summary>
    static ReplayCheck ReadCheck(JsonElement o)
    {
        var at = o.GetProperty("at");
        return new ReplayCheck
        {
            frame = Int(o, "frame"), player = HexOf(o, "player"), enemies = HexOf(o, "enemies"), projectiles = HexOf(o, "projectiles"),
            time = HexOf(o, "time"), playerPosition = new Vector3(at[0].GetSingle(), at[1].GetSingle(), at[2].GetSingle()),
            enemiesStanding = Int(o, "standing"), projectilesFlying = Int(o, "flying"), timeScale = Flt(o, "scale"),
        };
    }

    static int Int(JsonElement o, string name) => o.GetProperty(name).GetInt32();
    static float Flt(JsonElement o, string name) => o.GetProperty(name).GetSingle();
    static double Dbl(JsonElement o, string name) => o.GetProperty(name).GetDouble();
    static bool Bool(JsonElement o, string name) => o.GetProperty(name).GetBoolean();
    /// <summary>
    /// GetString gives null for a JSON null and throws for other kinds that are not text; both end
    /// up as a damaged line.
    /// </summary>
    static string Str(JsonElement o, string name) => o.GetProperty(name).GetString() ?? throw new FormatException($"'{name}' is not text");
    /// <summary>
    /// Takes bare hex digits only, without sign, spaces or 0x. A value beyond 64 bits overflows,
    /// which Parse reports as damage.
    /// </summary>
    static ulong HexOf(JsonElement o, string name) => ulong.Parse(Str(o, name), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
