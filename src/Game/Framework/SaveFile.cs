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

    /// <summary>The file's bytes: header, library, class with members and types, values, end.</summary>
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
            // values
            w.Write(data.privacyPolicyAccepted); w.Write(data.levelStarts); w.Write(data.level); w.Write(data.coins);
            // message end
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a save record. Any library name is accepted; members are found by name (also as auto-property
    /// backing fields), extra ones are ignored and missing ones keep their fresh value.
    /// Throws <see cref="InvalidDataException"/> when the bytes are not such a record.
    /// </summary>
    public static SaveData Decode(ReadOnlySpan<byte> bytes)
    {
        ClassRecord record;
        try
        {
            using var ms = new MemoryStream(bytes.ToArray(), writable: false);
            record = NrbfDecoder.DecodeClassRecord(ms);
        }
        catch (Exception e)
        {
            throw new InvalidDataException(Describe(e), e);
        }
        string type = record.TypeName.FullName;
        if (type != ClassName) throw new InvalidDataException($"it holds a record of the class '{type}', not {ClassName}");
        var data = new SaveData();
        try
        {
            if (Member(record, "privacyPolicyAccepted") is string a) data.privacyPolicyAccepted = record.GetBoolean(a);
            if (Member(record, "levelStarts") is string s) data.levelStarts = record.GetInt32(s);
            if (Member(record, "level") is string l) data.level = record.GetInt32(l);
            if (Member(record, "coins") is string c) data.coins = record.GetInt32(c);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"a member has the wrong type ({e.Message})", e);
        }
        return data;
    }

    static string? Member(ClassRecord r, string name)
    {
        if (r.HasMember(name)) return name;
        string backing = $"<{name}>k__BackingField";
        return r.HasMember(backing) ? backing : null;
    }

    static string Describe(Exception e) => e switch
    {
        EndOfStreamException => "it ends before the record is complete",
        _ => $"it is not a valid record ({e.GetType().Name}: {e.Message})",
    };

    public enum ReadResult { Ok, Missing, Unreadable, Corrupt }

    /// <summary>Reads the file at <paramref name="path"/>; <paramref name="problem"/> says why when it is not Ok.</summary>
    public static ReadResult TryRead(string path, out SaveData data, out string? problem)
    {
        data = new SaveData();
        problem = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ReadResult.Missing;
            if (info.Length > MaxFileSize)
            {
                problem = $"it is {info.Length} bytes long, far more than a save record";
                return ReadResult.Corrupt;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be opened ({e.Message})";
            return ReadResult.Unreadable;
        }
        try
        {
            data = Decode(bytes);
            return ReadResult.Ok;
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return ReadResult.Corrupt;
        }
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
    /// Moves an unreadable save aside as "save.data.corrupt" (or ".corrupt.1", ".corrupt.2", … when earlier
    /// copies are kept already). Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, out string? problem)
    {
        problem = null;
        try
        {
            string target = path + ".corrupt";
            for (int i = 1; File.Exists(target); i++)
            {
                if (i > 999) { problem = "too many earlier copies are kept"; return null; }
                target = $"{path}.corrupt.{i}";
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
