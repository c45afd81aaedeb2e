/*
 * Boots the game over saves that cannot be opened, lack a usable member or hold values out of
 * range, and checks that no progress is lost without a copy. Most tests place a file, boot,
 * compare SA.SaveData and the warnings, then tap to start, which writes the first new save. What
 * was there before must by then be kept under a .corrupt name, or left in place with saves going
 * beside it. FailingDisk is installed in the static SaveFile.disk to simulate refused access, and
 * the record helpers build damaged files through SaveFuzz.
 */
using System.Runtime.InteropServices;
using System.Text;
using QuarterTime.Engine;
using QuarterTime.Fuzzing;
using StandardAssets;

namespace QuarterTime.Game.Tests.Framework;

/// <summary>Saves that cannot be opened, are damaged, or hold values out of range, met at boot.</summary>
public class SaveRecoveryTests
{
    /// <summary>A disk on which the save file cannot be opened, and optionally nothing can be moved aside either.</summary>
    sealed class FailingDisk(bool moveFails) : SaveFile.Disk
    {
        /// <summary>
        /// Can be switched off in the middle of a test to let the disk recover, while moveFails is
        /// fixed at construction.
        /// </summary>
        public bool openFails = true;

        /// <summary>
        /// Refuses only the file named save.data. Reads of other names, such as save.data.new,
        /// reach the real disk, so progress saved beside it can still be loaded.
        /// </summary>
        public override byte[] Read(string path, long max) =>
            openFails && Path.GetFileName(path) == "save.data" ? throw new UnauthorizedAccessException("Access to the path is denied.") : base.Read(path, max);

        public override void MoveAside(string path, string target)
        {
            if (moveFails) throw new IOException("Read-only file system");
            base.MoveAside(path, target);
        }
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success; mode holds the permission bits.
    /// </summary>
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Differs from a fresh record in its three numbers, so a test can tell the old save from a new
    /// one by its bytes.
    /// </summary>
    static readonly byte[] Progress = SaveFile.Encode(new SaveData { levelStarts = 6, level = 4, coins = 250 });

    [Theory]
    [InlineData("a directory")]
    [InlineData("a pipe")]
    [InlineData("a file the disk refuses to open")]
    public void A_save_that_cannot_be_opened_is_kept_aside_before_any_save(string kind)
    {
        using var run = new GameRun();
        switch (kind)
        {
            case "a directory":
                Directory.CreateDirectory(run.savePath);
                // The file inside shows later that the directory was moved whole, with its
                // contents.
                File.WriteAllBytes(Path.Combine(run.savePath, "inside"), Progress);
                break;
            case "a pipe":
                // Other systems leave the test here, before libc is called. Opening a pipe for
                // reading normally blocks until a writer appears, so a loader that simply opened
                // the path would hang at boot.
                if (!OperatingSystem.IsLinux()) return;
                // C# has no octal literals, so the mode is parsed in base 8: 600 gives 384, read
                // and write for the owner alone.
                Assert.Equal(0, mkfifo(run.savePath, Convert.ToUInt32("600", 8)));
                break;
            default:
                File.WriteAllBytes(run.savePath, Progress);
                SaveFile.disk = new FailingDisk(moveFails: false);
                break;
        }

        run.BootToMenu();
        Assert.Equal(0, SA.SaveData.level);
        Assert.Equal(1, run.Warnings("SA: The save file"));
        Assert.Contains(run.log.Messages(LogLevel.Warning), m => m.Contains("kept as save.data.corrupt"));

        run.TapOn("Tap To Start");
        // the first save writes a fresh record, and what was there is kept
        Assert.Equal(1, SaveFile.Decode(File.ReadAllBytes(run.savePath)).levelStarts);
        string kept = run.savePath + ".corrupt";
        switch (kind)
        {
            case "a directory": Assert.Equal(Progress, File.ReadAllBytes(Path.Combine(kept, "inside"))); break;
            // Only the length is looked at, since reading an empty pipe would block.
            case "a pipe": Assert.Equal(0, new FileInfo(kept).Length); break;
            default: Assert.Equal(Progress, File.ReadAllBytes(kept)); break;
        }
    }

    [Fact]
    public void A_save_that_can_be_neither_opened_nor_kept_aside_stays_and_progress_is_saved_beside_it()
    {
        using var run = new GameRun();
        File.WriteAllBytes(run.savePath, Progress);
        // With both failures on, the loader can neither read the old save nor free its name, so
        // writing to save.data would destroy the 4 levels of progress in it.
        var disk = new FailingDisk(moveFails: true);
        SaveFile.disk = disk;
        string beside = SaveFile.BesidePath(run.savePath);

        run.BootToMenu();
        Assert.Equal(1, run.Warnings("left in place and saves go beside it to save.data.new"));
        run.TapOn("Tap To Start");
        SA.EndGame(true, 0f, false, true);
        Assert.Equal(Progress, File.ReadAllBytes(run.savePath));
        // One tap and one win on a fresh record give one start and level 1, which cannot be
        // confused with the 6 and 4 of the old save.
        Assert.Equal((1, 1), (SaveFile.Decode(File.ReadAllBytes(beside)).levelStarts, SaveFile.Decode(File.ReadAllBytes(beside)).level));

        // the next boot, the disk still failing, goes on from the progress beside
        var again = SaveFile.Load(run.savePath);
        Assert.Equal((1, 1), (again.data.levelStarts, again.data.level));
        // The path to write to is part of the load result; it has to stay beside the old file for
        // as long as that file cannot be moved.
        Assert.Equal(beside, again.writePath);
        Assert.Equal(Progress, File.ReadAllBytes(run.savePath));

        // once the disk works again, the old file is kept aside and the newer progress takes its place
        disk.openFails = false;
        // moveFails is still true, so MoveAside would throw here as well. The old bytes can be
        // read now, though, and the copy found below has to come about without a move.
        var healed = SaveFile.Load(run.savePath);
        Assert.Equal((1, 1), (healed.data.levelStarts, healed.data.level));
        Assert.Equal(run.savePath, healed.writePath);
        Assert.Equal(1, SaveFile.Decode(File.ReadAllBytes(run.savePath)).level);
        Assert.False(File.Exists(beside));
        Assert.Contains(Directory.EnumerateFiles(run.dataDir, "save.data.corrupt*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(Progress));
    }

    /// <summary>
    /// The unchanged member list makes this the sound record that the damaged variants start from.
    /// </summary>
    static byte[] Record(int starts, int level, int coins) => RecordWith(starts, level, coins, m => m);

    /// <summary>A record of these values with its member list changed.</summary>
    static byte[] RecordWith(int starts, int level, int coins, Func<List<SaveFuzz.Member>, List<SaveFuzz.Member>> change) =>
        SaveFuzz.Write(SaveFile.LibraryName, SaveFile.ClassName, change(SaveFuzz.Members(false, starts, level, coins)));

    /// <summary>The canonical record with one bit flipped at the first byte of <paramref name="text"/>'s occurrence.</summary>
    static byte[] FlipIn(byte[] bytes, string text, int bit)
    {
        int at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        // A text that is not found gives -1; failing here keeps a misspelt name from looking like
        // a fault in the reader.
        Assert.True(at >= 0);
        var b = (byte[])bytes.Clone();
        // Flipping bit 0 turns the letter c, 0x63, into b, 0x62, so coins becomes boins.
        b[at] ^= (byte)(1 << bit);
        return b;
    }

    /// <summary>
    /// A level below 0 is read as 0 and one above the range as SaveData.MaxLevel. The caption shows
    /// level plus one, so the top caption of 2147483647 means MaxLevel is 2147483646, one below the
    /// integer limit, and the sum cannot overflow.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int, string> OutOfRange() => new()
    {
        // what, file, then levelStarts, level and coins as read, and the level caption
        { "level index -5", Record(3, -5, 40), 3, 0, 40, "LEVEL 1" },
        { "level index at the top", Record(3, int.MaxValue, 40), 3, SaveData.MaxLevel, 40, "LEVEL 2147483647" },
        { "one bit flips the level's sign", FlipFromEnd(Record(3, 1, 40), 6, 7), 3, 0, 40, "LEVEL 1" },
        { "negative coins and starts", Record(-2, 2, -150), 0, 2, 0, "LEVEL 3" },
    };

    /// <summary>Flips a bit of the byte <paramref name="fromEnd"/> places from the end (6: the level's top byte).</summary>
    static byte[] FlipFromEnd(byte[] b, int fromEnd, int bit)
    {
        // Changes the array it is given. Counting from the end, 1 is the end byte, 2 to 5 are
        // coins and 6 is the level's highest byte, so bit 7 there turns level 1 into -2147483647.
        b[^fromEnd] ^= (byte)(1 << bit);
        return b;
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_are_brought_into_range_with_one_warning_and_never_written(
        string what, byte[] file, int starts, int level, int coins, string caption)
    {
        using var run = new GameRun();
        File.WriteAllBytes(run.savePath, file);
        run.BootToMenu();

        Assert.Equal((starts, level, coins), (SA.SaveData.levelStarts, SA.SaveData.level, SA.SaveData.coins));
        Assert.Equal(caption, GameRun.Component<Text>("Level Caption").text);
        Assert.Equal(1, run.Warnings("SA: The save file"));
        // The kept copy holds the file as found, with the values that were out of range, not the
        // corrected ones.
        Assert.Equal(file, File.ReadAllBytes(run.savePath + ".corrupt"));

        run.TapOn("Tap To Start");
        var saved = SaveFile.Decode(File.ReadAllBytes(run.savePath));
        Assert.True(saved.ToString() == SA.SaveData.ToString(), what);
        // The start is counted from the corrected value: -2 is read as 0 and saved as 1.
        Assert.Equal(starts + 1, saved.levelStarts);
    }

    [Fact]
    public void Every_raise_saturates_at_the_top_of_its_range()
    {
        using var g = new Scenarios.ScenarioGame(1);
        var run = g.run;
        // Starts and level are at the top and coins 5 below it. The limits themselves are in
        // range, so no warning is expected at boot.
        File.WriteAllBytes(run.savePath, Record(int.MaxValue, SaveData.MaxLevel, int.MaxValue - 5));
        run.BootToMenu();
        Assert.Equal(0, run.Warnings("SA: The save file"));

        run.TapOn("Tap To Start");
        var hud = QuarterTime.Game.SettingsScript.instance!;
        hud.SetMoney(3);
        SA.EndGame(true, 0f, false, true);
        for (int i = 0; i < 120; i++)
        {
            run.host.Step();
            // Checked on every frame because the shown amount may change over time; a sum that
            // wrapped past the integer limit would show a minus sign.
            Assert.DoesNotContain("-", hud.moneyText!.text);
        }

        var saved = SaveFile.Decode(File.ReadAllBytes(run.savePath));
        Assert.Equal((int.MaxValue, SaveData.MaxLevel, int.MaxValue), (saved.levelStarts, saved.level, saved.coins));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.moneyText!.text);

        // values set out of range in memory are brought into range before they are written
        SA.SaveData.coins = -1;
        SA.SaveData.level = int.MaxValue;
        SA.Save();
        Assert.Equal(1, run.Warnings("SA: The save record holds values out of range"));
        saved = SaveFile.Decode(File.ReadAllBytes(run.savePath));
        // Saving corrects each value to its nearest limit: 2147483647 becomes MaxLevel and -1
        // becomes 0.
        Assert.Equal((SaveData.MaxLevel, 0), (saved.level, saved.coins));
    }

    /// <summary>
    /// A member that is missing or of the wrong type is read as 0 and the others keep their values.
    /// In the 64-bit case the reader has to step over eight bytes instead of four, or the level and
    /// coins after them would be read from the wrong place.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int> DamagedMembers() => new()
    {
        // what, file, then levelStarts, level and coins as read
        { "a bit flip turns coins into boins", FlipIn(Record(5, 3, 120), "coins", 0), 5, 3, 0 },
        { "the level member is missing", RecordWith(5, 3, 120, m => m.Where(x => x.name != "level").ToList()), 5, 0, 120 },
        { "levelStarts is a 64-bit integer", RecordWith(5, 3, 120, m => m.Select(x => x.name == "levelStarts" ? x with { type = 9, value = BitConverter.GetBytes(5L) } : x).ToList()), 0, 3, 120 },
    };

    [Theory]
    [MemberData(nameof(DamagedMembers))]
    public void A_save_with_a_damaged_member_is_used_for_what_it_has_and_kept_aside(string what, byte[] file, int starts, int level, int coins)
    {
        using var run = new GameRun();
        File.WriteAllBytes(run.savePath, file);
        // Takes the first name, so the damaged file must be kept as .corrupt.1 and this copy left
        // alone.
        File.WriteAllBytes(run.savePath + ".corrupt", [7, 7]); // kept from an earlier boot
        run.BootToMenu();

        Assert.True((starts, level, coins) == (SA.SaveData.levelStarts, SA.SaveData.level, SA.SaveData.coins), what);
        Assert.Equal(1, run.Warnings("is damaged"));
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(run.savePath + ".corrupt"));
        Assert.Equal(file, File.ReadAllBytes(run.savePath + ".corrupt.1"));

        run.TapOn("Tap To Start");
        // Play goes on from the recovered values: a lost levelStarts counts from 0, a readable 5
        // becomes 6.
        Assert.Equal(starts + 1, SaveFile.Decode(File.ReadAllBytes(run.savePath)).levelStarts);
        Assert.Equal(file, File.ReadAllBytes(run.savePath + ".corrupt.1"));

        // a second boot before any save does not keep a second copy of the same bytes
        File.WriteAllBytes(run.savePath, file);
        // The loader finds a kept copy with the same bytes and returns its name. Otherwise each
        // boot over the same damaged file would add another copy.
        Assert.Equal(run.savePath + ".corrupt.1", SaveFile.Load(run.savePath).keptAs);
        Assert.False(File.Exists(run.savePath + ".corrupt.2"));
    }

    /// <summary>
    /// The counterpart of DamagedMembers: these differences in naming, order, extra members or
    /// library must not count as damage.
    /// </summary>
    public static TheoryData<string, byte[]> AcceptedVariants() => new()
    {
        { "auto-property names", RecordWith(5, 3, 120, m => m.Select(x => x with { name = $"<{x.name}>k__BackingField" }).ToList()) },
        { "an extra member", RecordWith(5, 3, 120, m => [.. m, new("bonus", 8, BitConverter.GetBytes(9))]) },
        { "members in another order", RecordWith(5, 3, 120, m => Enumerable.Reverse(m).ToList()) },
        { "another library", SaveFuzz.Write("Elsewhere", SaveFile.ClassName, SaveFuzz.Members(false, 5, 3, 120)) },
    };

    [Theory]
    [MemberData(nameof(AcceptedVariants))]
    public void Records_written_by_other_programs_are_read_as_sound(string what, byte[] file)
    {
        // Calls SaveFile.Load directly, without a game, so it makes its own directory and removes
        // it even when a check fails.
        string dir = Path.Combine(Path.GetTempPath(), "quartertime-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "save.data");
            File.WriteAllBytes(path, file);
            var load = SaveFile.Load(path);
            Assert.True(load.state == SaveFile.SaveState.Sound, what);
            Assert.Null(load.warning);
            Assert.Equal((5, 3, 120), (load.data.levelStarts, load.data.level, load.data.coins));
            // Only save.data itself may be there, so a sound record is not copied aside.
            Assert.Single(Directory.EnumerateFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
