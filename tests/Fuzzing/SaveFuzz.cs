using System.Formats.Nrbf;
using System.Text;
using CsCheck;
using StandardAssets;

namespace QuarterTime.Fuzzing;

/// <summary>
/// Damaged save files against the save reader. Each case starts from a save record (sound values, extreme or
/// out-of-range ones, other library names, auto-property member names, other member orders, extra members) and
/// damages it: bit flips, flips in the values, truncation, inserted or deleted bytes, a renamed, missing or
/// retyped member, or plain random bytes. For every input the boot's read must not throw, must give values in
/// range, must take what the record holds where the decoder can read it, must keep a damaged input aside
/// byte for byte without touching earlier kept copies, and a following save must write a sound record that
/// the next boot reads back to the same values.
/// </summary>
public static class SaveFuzz
{
    /// <summary>Runs <paramref name="cases"/> damaged saves from <paramref name="seed"/>; returns the failures found.</summary>
    public static IReadOnlyList<string> Run(int cases, ulong seed) => Run(cases, seed, null);

    /// <summary>The same; each failing input is also written to <paramref name="reproducerDir"/> when one is given.</summary>
    public static IReadOnlyList<string> Run(int cases, ulong seed, string? reproducerDir)
    {
        var failures = new List<string>();
        // thousands of throwaway files: no need to wait for each to reach the device
        var disk = SaveFile.disk;
        SaveFile.disk = new SaveFile.Disk { durable = false };
        string root = Path.Combine(ScratchRoot(), "quartertime-fuzz", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var pcg = new PCG(1, seed);
            for (int i = 0; i < cases; i++)
            {
                var c = CaseGen.Generate(pcg, null, out _);
                string dir = Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                string? fault;
                try { fault = Check(dir, c); }
                catch (Exception e) { fault = $"{e.GetType().Name} escaped: {e.Message}"; }
                if (fault != null)
                {
                    failures.Add($"case {i} ({c.description}): {fault}; bytes {Convert.ToHexString(c.bytes)}");
                    if (reproducerDir != null)
                    {
                        Directory.CreateDirectory(reproducerDir);
                        File.WriteAllBytes(Path.Combine(reproducerDir, $"seed{seed}-case{i}.data"), c.bytes);
                    }
                }
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        finally
        {
            SaveFile.disk = disk;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return failures;
    }

    /// <summary>A memory file system where there is one (thousands of small files come and go), else the temporary folder.</summary>
    static string ScratchRoot()
    {
        const string shm = "/dev/shm";
        try
        {
            if (OperatingSystem.IsLinux() && Directory.Exists(shm))
            {
                string probe = Path.Combine(shm, "quartertime-fuzz");
                Directory.CreateDirectory(probe);
                return shm;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.GetTempPath();
    }

    /// <summary>One input: its bytes, what was done to make it, and whether an earlier kept copy lies beside it.</summary>
    public sealed record Case(byte[] bytes, string description, bool earlierCopy);

    static readonly byte[] EarlierCopy = [0xEE, 0x01, 0x02, 0x03];

    /// <summary>Boots on <paramref name="c"/> in <paramref name="dir"/>, saves, boots again; null when all holds.</summary>
    public static string? Check(string dir, Case c)
    {
        string path = Path.Combine(dir, "save.data");
        File.WriteAllBytes(path, c.bytes);
        string earlier = path + ".corrupt";
        if (c.earlierCopy) File.WriteAllBytes(earlier, EarlierCopy);

        var load = SaveFile.Load(path);
        var d = load.data;
        if (!InRange(d)) return $"values out of range after reading: {d}";

        var reference = Reference(c.bytes);
        var expected = reference.Expected();
        if (d.ToString() != expected.ToString()) return $"read {d}, but the record holds {expected}";
        bool sound = load.state == SaveFile.SaveState.Sound;
        if (sound != reference.sound)
            return reference.sound ? $"a sound record was taken as damaged ({load.warning})" : $"a damaged record was taken as sound ({reference.why})";
        if (!sound && load.warning == null) return "a damaged record was read without a warning";

        if (c.earlierCopy && (!File.Exists(earlier) || !File.ReadAllBytes(earlier).AsSpan().SequenceEqual(EarlierCopy)))
            return "an earlier kept copy was changed";
        if (!sound)
        {
            bool kept = Directory.EnumerateFiles(dir).Any(f => f != path && f != load.writePath && SameBytes(f, c.bytes));
            bool leftInPlace = load.writePath != path && SameBytes(path, c.bytes);
            if (!kept && !leftInPlace) return $"the damaged input is not kept (state {load.state}, kept as {load.keptAs ?? "nothing"})";
        }

        if (!SaveFile.TryWrite(load.writePath, d, out var problem)) return $"the following save failed: {problem}";
        var written = File.ReadAllBytes(load.writePath);
        if (!written.AsSpan().SequenceEqual(SaveFile.Encode(d))) return "the following save is not the record's exact bytes";
        if (c.earlierCopy && !File.ReadAllBytes(earlier).AsSpan().SequenceEqual(EarlierCopy))
            return "the following save changed an earlier kept copy";

        var again = SaveFile.Load(path);
        if (again.data.ToString() != d.ToString()) return $"the next boot read {again.data} after saving {d}";
        return null;
    }

    static bool SameBytes(string file, byte[] bytes)
    {
        try { return new FileInfo(file).Length == bytes.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes); }
        catch (IOException) { return false; }
    }

    static bool InRange(SaveData d) => d.levelStarts >= 0 && d.level >= 0 && d.level <= SaveData.MaxLevel && d.coins >= 0;

    // ---- the reference: what the NRBF decoder itself finds in the record ----

    public sealed record Found(bool sound, string why, bool? accepted, int? starts, int? level, int? coins)
    {
        /// <summary>What the reader should make of it: each readable member brought into range, the rest fresh.</summary>
        public SaveData Expected() => new()
        {
            privacyPolicyAccepted = accepted ?? false,
            levelStarts = Math.Max(0, starts ?? 0),
            level = Math.Clamp(level ?? 0, 0, SaveData.MaxLevel),
            coins = Math.Max(0, coins ?? 0),
        };
    }

    public static Found Reference(byte[] bytes)
    {
        if (bytes.Length > SaveFile.MaxFileSize) return new Found(false, "too large", null, null, null, null);
        ClassRecord r;
        try { r = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)); }
        catch (Exception e) { return new Found(false, e.GetType().Name, null, null, null, null); }
        if (r.TypeName.FullName != SaveFile.ClassName) return new Found(false, "another class", null, null, null, null);
        bool? a = Get(r, "privacyPolicyAccepted", (x, n) => x.GetBoolean(n));
        int? s = Get(r, "levelStarts", (x, n) => x.GetInt32(n));
        int? l = Get(r, "level", (x, n) => x.GetInt32(n));
        int? c = Get(r, "coins", (x, n) => x.GetInt32(n));
        string why = a == null || s == null || l == null || c == null ? "a member is missing or of another type"
            : s < 0 || l < 0 || l > SaveData.MaxLevel || c < 0 ? "a value is out of range" : "";
        return new Found(why == "", why, a, s, l, c);
    }

    static T? Get<T>(ClassRecord r, string name, Func<ClassRecord, string, T> read) where T : struct
    {
        foreach (var n in new[] { name, $"<{name}>k__BackingField" })
        {
            if (!r.HasMember(n)) continue;
            try { return read(r, n); }
            catch (Exception) { return null; }
        }
        return null;
    }

    // ---- inputs ----

    /// <summary>One member of a written record: name, primitive type code and value bytes.</summary>
    public sealed record Member(string name, byte type, byte[] value);

    /// <summary>Writes a class record with members and types, every member primitive.</summary>
    public static byte[] Write(string library, string className, IReadOnlyList<Member> members)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)12); w.Write(2); w.Write(library);
            w.Write((byte)5); w.Write(1); w.Write(className); w.Write(members.Count);
            foreach (var m in members) w.Write(m.name);
            foreach (var _ in members) w.Write((byte)0);
            foreach (var m in members) w.Write(m.type);
            w.Write(2);
            foreach (var m in members) w.Write(m.value);
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    public static List<Member> Members(bool accepted, int starts, int level, int coins) =>
    [
        new("privacyPolicyAccepted", 1, [accepted ? (byte)1 : (byte)0]),
        new("levelStarts", 8, BitConverter.GetBytes(starts)),
        new("level", 8, BitConverter.GetBytes(level)),
        new("coins", 8, BitConverter.GetBytes(coins)),
    ];

    static readonly Gen<int> Value = Gen.Frequency(
        (5, Gen.Int[0, 5000]),
        (2, Gen.OneOfConst(int.MaxValue, int.MinValue, -1, -5, int.MaxValue - 1, -2147483647, 0)),
        (1, Gen.Int));

    static readonly Gen<string> Library = Gen.OneOfConst(
        SaveFile.LibraryName, "Other.Library, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null", "",
        new string('L', 200));

    /// <summary>A record as some program may have written it, before any damage.</summary>
    static readonly Gen<(List<Member> members, string library, string layout)> Record =
        from accepted in Gen.Bool
        from starts in Value
        from level in Value
        from coins in Value
        from library in Library
        from layout in Gen.Frequency((6, Gen.Const("canonical")), (1, Gen.Const("backing fields")),
            (1, Gen.Const("reversed")), (1, Gen.Const("extra member")))
        select (Layout(Members(accepted, starts, level, coins), layout), library,
            $"{layout} record accepted {accepted}, starts {starts}, level {level}, coins {coins}, library of {library.Length} chars");

    static List<Member> Layout(List<Member> m, string layout)
    {
        switch (layout)
        {
            case "backing fields": return m.Select(x => x with { name = $"<{x.name}>k__BackingField" }).ToList();
            case "reversed": m.Reverse(); return m;
            case "extra member": m.Insert(2, new Member("extra", 9, BitConverter.GetBytes(-7L))); return m;
            default: return m;
        }
    }

    static readonly Gen<uint[]> Picks = Gen.UInt.Array[8];
    static readonly Gen<byte[]> Inserted = Gen.Byte.Array[1, 4];

    public static readonly Gen<Case> CaseGen =
        from rec in Record
        from kind in Gen.Int[0, 9]
        from picks in Picks
        from inserted in Inserted
        from random in Gen.Byte.Array[0, 300]
        from earlierCopy in Gen.Frequency((3, Gen.Const(false)), (1, Gen.Const(true)))
        select Damage(rec.members, rec.library, rec.layout, kind, picks, inserted, random, earlierCopy);

    static Case Damage(List<Member> members, string library, string what, int kind, uint[] p, byte[] inserted, byte[] random, bool earlierCopy)
    {
        byte[] b = Write(library, SaveFile.ClassName, members);
        int At(int k, int n) => n <= 0 ? 0 : (int)(p[k] % (uint)n);
        switch (kind)
        {
            case 0:
                return new Case(b, what, earlierCopy);
            case 1:
            {
                int flips = 1 + At(7, 3);
                var at = new List<string>();
                for (int k = 0; k < flips; k++)
                {
                    int i = At(k, b.Length), bit = (int)(p[k + 3] % 8);
                    b[i] ^= (byte)(1 << bit);
                    at.Add($"{i}.{bit}");
                }
                return new Case(b, $"{what}, bits flipped at {string.Join(", ", at)}", earlierCopy);
            }
            case 2:
            {
                // flips in the 13 value bytes, where a flip still parses
                int i = b.Length - 14 + At(0, 13), bit = (int)(p[1] % 8);
                b[i] ^= (byte)(1 << bit);
                return new Case(b, $"{what}, value bit flipped at {i}.{bit}", earlierCopy);
            }
            case 3:
            {
                int n = At(0, b.Length);
                return new Case(b[..n], $"{what}, cut to {n} bytes", earlierCopy);
            }
            case 4:
            {
                int i = At(0, b.Length + 1);
                return new Case([.. b[..i], .. inserted, .. b[i..]], $"{what}, {inserted.Length} bytes inserted at {i}", earlierCopy);
            }
            case 5:
            {
                int n = 1 + At(1, 4), i = At(0, Math.Max(1, b.Length - n));
                return new Case([.. b[..i], .. b[Math.Min(b.Length, i + n)..]], $"{what}, {n} bytes deleted at {i}", earlierCopy);
            }
            case 6:
            {
                // one member's name damaged: a letter changed, the name kept at its length
                int m = At(0, members.Count);
                var name = members[m].name.ToCharArray();
                int c = At(1, name.Length);
                name[c] = (char)('a' + At(2, 26));
                if (name[c] == members[m].name[c]) name[c] = name[c] == 'z' ? 'y' : (char)(name[c] + 1);
                members[m] = members[m] with { name = new string(name) };
                return new Case(Write(library, SaveFile.ClassName, members), $"{what}, member renamed to {members[m].name}", earlierCopy);
            }
            case 7:
            {
                int m = At(0, members.Count);
                string gone = members[m].name;
                members.RemoveAt(m);
                return new Case(Write(library, SaveFile.ClassName, members), $"{what}, member {gone} missing", earlierCopy);
            }
            case 8:
            {
                // one member of another primitive type
                int m = At(0, members.Count);
                (byte type, byte[] value)[] others = [(9, BitConverter.GetBytes(5L)), (2, [5]), (6, BitConverter.GetBytes(5.0)), (1, [1]), (8, BitConverter.GetBytes(5))];
                var o = others[At(1, others.Length)];
                if (o.type == members[m].type) o = others[(Array.IndexOf(others, o) + 1) % others.Length];
                members[m] = members[m] with { type = o.type, value = o.value };
                return new Case(Write(library, SaveFile.ClassName, members), $"{what}, member {members[m].name} of type {o.type}", earlierCopy);
            }
            default:
                return new Case(random, $"{random.Length} random bytes", earlierCopy);
        }
    }
}
