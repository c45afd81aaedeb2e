using System.Formats.Nrbf;
using System.Text;

namespace StandardAssets;

/// <summary>
/// The save file: one MS-NRBF record of <see cref="SaveData"/>, written byte by byte and read back with the
/// NRBF decoder, which parses the record without creating any type the file names.
/// </summary>
public static class SaveFile
{
    public const string ClassName = "StandardAssets.SaveData";
    /// <summary>A save record is under 300 bytes; anything this large is not one and is not read.</summary>
    public const long MaxFileSize = 64 * 1024;

    static readonly string[] MemberNames = ["privacyPolicyAccepted", "levelStarts", "level", "coins"];

    /// <summary>The library named in the record: the game code library's full name.</summary>
    public static string LibraryName => typeof(SaveData).Assembly.FullName!;

    /// <summary>The file's bytes (values brought into range): header, library, class with members and types, values, end.</summary>
    public static byte[] Encode(SaveData data, string? libraryName = null)
    {
        using var ms = new MemoryStream(192);
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            // serialization header: record type, root id, header id, major, minor
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            // binary library: record type, library id, name
            w.Write((byte)12); w.Write(2); w.Write(libraryName ?? LibraryName);
            // class with members and types: record type, object id, class name, member count, names
            w.Write((byte)5); w.Write(1); w.Write(ClassName); w.Write(MemberNames.Length);
            foreach (var m in MemberNames) w.Write(m);
            // member kinds (all primitive), then their primitive types: boolean, int32 × 3
            w.Write((byte)0); w.Write((byte)0); w.Write((byte)0); w.Write((byte)0);
            w.Write((byte)1); w.Write((byte)8); w.Write((byte)8); w.Write((byte)8);
            w.Write(2);
            // values, never out of range
            var v = data.InRange();
            w.Write(v.privacyPolicyAccepted); w.Write(v.levelStarts); w.Write(v.level); w.Write(v.coins);
            // message end
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// What a record holds, as stored: each member's value, or null when it is missing or of another type.
    /// <see cref="problems"/> says what is wrong; a record with none is complete (its values may still be out
    /// of range).
    /// </summary>
    public sealed class Contents
    {
        public bool? privacyPolicyAccepted;
        public int? levelStarts, level, coins;
        public readonly List<string> problems = new();

        public bool complete => problems.Count == 0;

        /// <summary>The record made of what was found: missing members keep their fresh value.</summary>
        public SaveData ToData() => new()
        {
            privacyPolicyAccepted = privacyPolicyAccepted ?? false,
            levelStarts = levelStarts ?? 0,
            level = level ?? 0,
            coins = coins ?? 0,
        };
    }

    /// <summary>
    /// Reads what a save record holds. Any library name is accepted; members are found by name (also as
    /// auto-property backing fields) in any order, and extra ones are ignored. Never throws.
    /// </summary>
    public static Contents Inspect(ReadOnlySpan<byte> bytes)
    {
        var c = new Contents();
        ClassRecord record;
        try
        {
            using var ms = new MemoryStream(bytes.ToArray(), writable: false);
            record = NrbfDecoder.DecodeClassRecord(ms);
        }
        catch (Exception e)
        {
            c.problems.Add(Describe(e));
            return c;
        }
        string type;
        try { type = record.TypeName.FullName; }
        catch (Exception e) { c.problems.Add(Describe(e)); return c; }
        if (type != ClassName)
        {
            c.problems.Add($"it holds a record of the class '{type}', not {ClassName}");
            return c;
        }
        c.privacyPolicyAccepted = Read(record, "privacyPolicyAccepted", "a boolean", (r, n) => r.GetBoolean(n), c.problems);
        c.levelStarts = Read(record, "levelStarts", "a 32-bit integer", (r, n) => r.GetInt32(n), c.problems);
        c.level = Read(record, "level", "a 32-bit integer", (r, n) => r.GetInt32(n), c.problems);
        c.coins = Read(record, "coins", "a 32-bit integer", (r, n) => r.GetInt32(n), c.problems);
        return c;
    }

    static T? Read<T>(ClassRecord r, string name, string kind, Func<ClassRecord, string, T> get, List<string> problems) where T : struct
    {
        string? member = r.HasMember(name) ? name : r.HasMember($"<{name}>k__BackingField") ? $"<{name}>k__BackingField" : null;
        if (member == null)
        {
            problems.Add($"it has no member '{name}'");
            return null;
        }
        try { return get(r, member); }
        catch (Exception)
        {
            problems.Add($"its member '{name}' is not {kind}");
            return null;
        }
    }

    /// <summary>
    /// Reads a complete save record, values as stored.
    /// Throws <see cref="InvalidDataException"/> when the bytes are not such a record or lack a member.
    /// </summary>
    public static SaveData Decode(ReadOnlySpan<byte> bytes)
    {
        var c = Inspect(bytes);
        if (!c.complete) throw new InvalidDataException(string.Join("; ", c.problems));
        return c.ToData();
    }

    static string Describe(Exception e) => e switch
    {
        EndOfStreamException => "it ends before the record is complete",
        _ => $"it is not a valid record ({e.GetType().Name}: {e.Message})",
    };

    public enum ReadResult { Ok, Missing, Unreadable, Corrupt }

    /// <summary>
    /// Reads the file at <paramref name="path"/> without changing anything: Ok for a complete record with every
    /// value in range; <paramref name="problem"/> says why otherwise, and <paramref name="data"/> holds what
    /// could be used (values brought into range).
    /// </summary>
    public static ReadResult TryRead(string path, out SaveData data, out string? problem)
    {
        var e = ReadEntry(path);
        data = e.data;
        problem = e.problem;
        return e.kind switch
        {
            SaveState.Sound => ReadResult.Ok,
            SaveState.Missing => ReadResult.Missing,
            SaveState.Unopenable => ReadResult.Unreadable,
            _ => ReadResult.Corrupt,
        };
    }

    /// <summary>How the save file was found at boot.</summary>
    public enum SaveState
    {
        /// <summary>No file: a fresh record.</summary>
        Missing,
        /// <summary>A complete record with every value in range.</summary>
        Sound,
        /// <summary>Read, but incomplete, out of range or no record at all: what it has is used, and it is kept aside.</summary>
        Damaged,
        /// <summary>Something is there that cannot be opened: a fresh record, and it is kept aside.</summary>
        Unopenable,
    }

    /// <summary>
    /// The outcome of reading the save at boot: the record to play with (every value in range), how the file
    /// was found, the one warning to log (null when all is well), where a damaged file was kept, and the
    /// path later saves go to.
    /// </summary>
    public sealed record SaveLoad(SaveData data, SaveState state, string? warning, string? keptAs, string writePath);

    /// <summary>Where saves go while the save file cannot be kept aside: beside it, never over it.</summary>
    public static string BesidePath(string path) => path + ".new";

    /// <summary>
    /// Reads the save at <paramref name="path"/> for the boot. A file that is damaged or cannot be opened is
    /// never left to be replaced: it is kept aside first (a copy of its bytes, or the file itself moved when
    /// it cannot be read), and when that fails it stays where it is and saves go to <see cref="BesidePath"/>.
    /// A sound record found there was saved while the save file was stuck, so it is the newest progress: it
    /// is used and takes the save file's place once that is kept aside.
    /// </summary>
    public static SaveLoad Load(string path)
    {
        var main = ReadEntry(path);
        string beside = BesidePath(path);
        var saved = File.Exists(beside) ? ReadEntry(beside) : null;
        bool useBeside = saved?.kind == SaveState.Sound;
        if (main.kind == SaveState.Sound && !useBeside) return new SaveLoad(main.data, SaveState.Sound, null, null, path);
        if (main.kind == SaveState.Missing && !useBeside) return new SaveLoad(main.data, SaveState.Missing, null, null, path);

        string? keptAs = null, keepProblem = null;
        if (main.kind != SaveState.Missing) keptAs = KeepAside(path, main.bytes, out keepProblem);
        bool stuck = main.kind != SaveState.Missing && keptAs == null;
        string writePath = stuck ? beside : path;
        var data = main.data;
        string? besideNote = null;
        if (useBeside)
        {
            data = saved!.data;
            besideNote = $"the newer progress saved beside it in {Path.GetFileName(beside)} is used";
            if (!stuck && disk.TryReplace(beside, path)) besideNote += " and takes its place";
            else writePath = beside;
        }

        string where = keptAs != null
            ? $"it is kept as {Path.GetFileName(keptAs)}"
            : $"it could not be kept aside ({keepProblem}), so it is left in place and saves go beside it to {Path.GetFileName(beside)}";
        string warning = main.kind switch
        {
            SaveState.Missing => $"SA: There is no save file {path}; {besideNote}.",
            SaveState.Sound => $"SA: The save file {path} is older than the progress beside it: {Capital(besideNote!)}; {where}.",
            SaveState.Unopenable => $"SA: The save file {path} could not be opened: {main.problem}. {Capital(besideNote ?? "starting from a fresh record")}; {where}.",
            _ => $"SA: The save file {path} is damaged: {main.problem}. {Capital(besideNote ?? (main.anyMember ? $"what it holds is used: {Describe(data)}" : "starting from a fresh record"))}; {where}.",
        };
        return new SaveLoad(data, main.kind, warning, keptAs, writePath);
    }

    static string Describe(SaveData d) =>
        $"level index {d.level}, {d.coins} coins, {d.levelStarts} level starts, privacy policy {(d.privacyPolicyAccepted ? "accepted" : "not accepted")}";

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>One look at a save file: its kind, the record to use, why it is not sound, and its bytes when read.</summary>
    sealed record Entry(SaveState kind, SaveData data, string? problem, byte[]? bytes, bool anyMember = false);

    static Entry ReadEntry(string path)
    {
        var fresh = new SaveData();
        if (Directory.Exists(path)) return new Entry(SaveState.Unopenable, fresh, "it is a directory", null);
        long length;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new Entry(SaveState.Missing, fresh, null, null);
            length = info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Entry(SaveState.Unopenable, fresh, $"it cannot be examined ({e.Message})", null);
        }
        // an empty entry is never opened: a pipe or a device would block or never end
        if (length == 0) return new Entry(SaveState.Damaged, fresh, "it is empty", null);
        if (length > MaxFileSize) return new Entry(SaveState.Damaged, fresh, $"it is {length} bytes long, far more than a save record", null);
        byte[] bytes;
        try { bytes = disk.Read(path, MaxFileSize); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new Entry(SaveState.Unopenable, fresh, $"it cannot be opened ({e.Message})", null);
        }
        if (bytes.Length > MaxFileSize) return new Entry(SaveState.Damaged, fresh, "it is far longer than a save record", bytes);

        var c = Inspect(bytes);
        var raw = c.ToData();
        var problems = new List<string>(c.problems);
        var range = raw.RangeProblems();
        if (range.Count > 0) problems.Add("values out of range: " + string.Join(", ", range));
        var data = raw.InRange();
        return problems.Count == 0
            ? new Entry(SaveState.Sound, data, null, bytes)
            : new Entry(SaveState.Damaged, data, string.Join("; ", problems), bytes,
                c.privacyPolicyAccepted != null || c.levelStarts != null || c.level != null || c.coins != null);
    }

    /// <summary>
    /// Writes the record atomically: a temporary file beside the save, flushed to disk, then renamed over it.
    /// On failure the earlier save is left as it was.
    /// </summary>
    public static bool TryWrite(string path, SaveData data, out string? problem)
    {
        problem = null;
        byte[] bytes = Encode(data);
        string tmp = path + ".tmp";
        try
        {
            // the record goes in one write: the stream needs no buffer of its own
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: disk.durable);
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
    /// Keeps a damaged save aside as "save.data.corrupt" (or ".corrupt.1", ".corrupt.2", … when earlier copies
    /// are kept already; none is ever overwritten). With its <paramref name="bytes"/> a copy is written and the
    /// file stays; a file that could not be read is moved. A copy of the same bytes kept earlier is used again.
    /// Returns the kept path, or null when it could not be kept.
    /// </summary>
    public static string? KeepAside(string path, byte[]? bytes, out string? problem)
    {
        problem = null;
        try
        {
            for (int i = 0; i < 1000; i++)
            {
                string target = i == 0 ? path + ".corrupt" : $"{path}.corrupt.{i}";
                if (Path.Exists(target))
                {
                    if (bytes != null && SameBytes(target, bytes)) return target;
                    continue;
                }
                if (bytes != null)
                {
                    if (disk.TryWriteNew(target, bytes)) return target;
                    if (Path.Exists(target)) continue; // taken in the meantime
                }
                else disk.MoveAside(path, target);
                return target;
            }
            problem = "too many earlier copies are kept";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    static bool SameBytes(string file, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists && info.Length == bytes.Length && disk.Read(file, MaxFileSize).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The file operations of reading and keeping saves, replaceable to imitate a failing disk.</summary>
    internal class Disk
    {
        /// <summary>Written files are flushed through to the device (off only where speed matters more than a crash).</summary>
        public bool durable = true;

        /// <summary>Reads at most <paramref name="max"/> + 1 bytes.</summary>
        public virtual byte[] Read(string path, long max)
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var ms = new MemoryStream();
            var buffer = new byte[4096];
            int n;
            while (ms.Length <= max && (n = fs.Read(buffer, 0, buffer.Length)) > 0) ms.Write(buffer, 0, n);
            return ms.ToArray();
        }

        /// <summary>Writes a new file; false when one is there already.</summary>
        public virtual bool TryWriteNew(string path, byte[] bytes)
        {
            try
            {
                using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(bytes);
                fs.Flush(flushToDisk: durable);
                return true;
            }
            catch (IOException) when (Path.Exists(path))
            {
                return false;
            }
        }

        /// <summary>Moves a file or directory to a name that is free.</summary>
        public virtual void MoveAside(string path, string target)
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
        }

        /// <summary>Moves a file over another (already kept aside); false when it could not.</summary>
        public virtual bool TryReplace(string from, string to)
        {
            try
            {
                File.Move(from, to, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    internal static Disk disk = new();
}
