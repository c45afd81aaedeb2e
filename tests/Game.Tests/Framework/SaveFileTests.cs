/*
 * Pins down the bytes of the save file and what the game does with them at boot, at a level start
 * and at a level end. The first tests use no game: they hold SaveFile.Encode against a record
 * built by hand and SaveFile.Decode against records with other library names, member names and
 * orders. The others boot a GameRun and compare SA.SaveData, the log and the files on disk. A
 * prepared file has to be at run.savePath before BootToMenu, because boot is when it is read.
 */
using System.Text;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Framework;

public class SaveFileTests
{
    /// <summary>
    /// A single length byte equals the variable-length prefix of BinaryWriter only up to 127 bytes.
    /// The longest string passed in, the library name, has 71.
    /// </summary>
    static byte[] Str(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        return [(byte)b.Length, .. b];
    }

    /// <summary>
    /// Uses the machine's byte order; the literal values in the expected record, such as 0x03, 0,
    /// 0, 0 for 3, are lowest byte first.
    /// </summary>
    static byte[] Int(int v) => BitConverter.GetBytes(v);

    [Fact]
    public void The_worked_example_is_written_byte_for_byte()
    {
        var data = new SaveData { privacyPolicyAccepted = false, levelStarts = 3, level = 2, coins = 150 };
        string lib = SaveFile.LibraryName;
        // The name is part of the written bytes, so a change of assembly name or version changes
        // every save and is caught here first.
        Assert.Equal("QuarterTime.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", lib);

        // After the four member names come four zero bytes, then one type code per member, 1 for
        // the boolean and 8 for a 32-bit integer. The values follow later in the same order.
        byte[] expected =
        [
            0, .. Int(1), .. Int(-1), .. Int(1), .. Int(0),
            12, .. Int(2), .. Str(lib),
            5, .. Int(1), .. Str("StandardAssets.SaveData"), .. Int(4),
            .. Str("privacyPolicyAccepted"), .. Str("levelStarts"), .. Str("level"), .. Str("coins"),
            0, 0, 0, 0, 1, 8, 8, 8, .. Int(2),
            0x00, 0x03, 0, 0, 0, 0x02, 0, 0, 0, 0x96, 0, 0, 0,
            0x0B,
        ];
        byte[] bytes = SaveFile.Encode(data);
        Assert.Equal(expected, bytes);
        // Without the library name's text the parts add up to 128: 17 for the header, 6 around the
        // library name, 33 up to the member count, 46 for the names, 12 for types and library id,
        // 13 for values and 1 for the end byte.
        Assert.Equal(128 + Encoding.UTF8.GetByteCount(lib), bytes.Length);
        Assert.Equal(new byte[] { 0x00, 0x03, 0, 0, 0, 0x02, 0, 0, 0, 0x96, 0, 0, 0, 0x0B }, bytes[^14..]);
    }

    [Theory]
    [InlineData(false, 0, 0, 0)]
    [InlineData(true, 3, 2, 150)]
    [InlineData(true, int.MaxValue, SaveData.MaxLevel, int.MaxValue)]
    public void A_record_reads_back_the_same(bool accepted, int starts, int level, int coins)
    {
        var d = new SaveData { privacyPolicyAccepted = accepted, levelStarts = starts, level = level, coins = coins };
        // The foreign library name shows that reading does not depend on which assembly wrote the
        // record. The records are compared through ToString, so only what it prints is checked.
        var r = SaveFile.Decode(SaveFile.Encode(d, libraryName: "Some.Other.Library, Version=9.9.9.9"));
        Assert.Equal(d.ToString(), r.ToString());
    }

    /// <summary>A record written by another program: members renamed as backing fields, in another order, one extra.</summary>
    [Fact]
    public void Members_are_found_by_name_in_any_order_and_extra_ones_are_ignored()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Elsewhere");
        w.Write((byte)5); w.Write(1); w.Write("StandardAssets.SaveData"); w.Write(5);
        // Type codes and values below follow this order: 77 is coins, -5 the extra member, 4 the
        // level, true the policy flag and 9 levelStarts. A reader that went by position would mix
        // them up.
        w.Write("<coins>k__BackingField"); w.Write("extra"); w.Write("level"); w.Write("privacyPolicyAccepted"); w.Write("levelStarts");
        for (int i = 0; i < 5; i++) w.Write((byte)0);
        w.Write((byte)8); w.Write((byte)8); w.Write((byte)8); w.Write((byte)1); w.Write((byte)8);
        w.Write(2);
        w.Write(77); w.Write(-5); w.Write(4); w.Write(true); w.Write(9);
        w.Write((byte)11);
        var d = SaveFile.Decode(ms.ToArray());
        Assert.Equal((true, 9, 4, 77), (d.privacyPolicyAccepted, d.levelStarts, d.level, d.coins));
    }

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        // The cuts depend on the layout: 9 bytes end inside the 17-byte header, and 100 bytes end
        // just after the class name's length byte. Offset 22 is the library name's length byte;
        // the five bytes put in its place encode 2147483647, a length far beyond the file.
        var good = SaveFile.Encode(new SaveData { level = 4, coins = 30 });
        // Cloned because the slices below are taken from the intact record.
        var damaged = (byte[])good.Clone();
        damaged[0] = 0x42;
        var other = SaveFile.Encode(new SaveData());
        var otherText = Encoding.UTF8.GetString(other).Replace("StandardAssets.SaveData", "StandardAssets.SaveDatX");
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated in the header", good[..9] },
            { "truncated in the class record", good[..100] },
            { "truncated before the end byte", good[..^1] },
            { "damaged record type", damaged },
            { "another class", Encoding.UTF8.GetBytes(otherText) },
            { "text", Encoding.UTF8.GetBytes("{ \"level\": 3 }") },
            { "absurdly large", new byte[SaveFile.MaxFileSize + 1] },
            { "absurd name length", [.. good[..22], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. good[23..]] },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_save_gives_a_fresh_record_is_kept_aside_and_warns_once(string kind, byte[] content)
    {
        using var run = new GameRun();
        File.WriteAllBytes(run.savePath, content);
        // With this name taken, the unreadable file has to go to the next free one, .corrupt.1,
        // and the earlier copy must keep its three bytes.
        File.WriteAllBytes(run.savePath + ".corrupt", [1, 2, 3]); // an earlier kept copy

        run.BootToMenu();

        Assert.Equal(0, SA.SaveData.level);
        Assert.Equal(0, SA.SaveData.coins);
        Assert.Equal(1, run.Warnings("SA: The save file"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(run.savePath + ".corrupt"));
        Assert.True(File.Exists(run.savePath + ".corrupt.1"), kind);
        Assert.Equal(content, File.ReadAllBytes(run.savePath + ".corrupt.1"));

        // the game goes on and saves a good record over the bad one
        run.TapOn("Tap To Start");
        Assert.Equal(1, SaveFile.Decode(File.ReadAllBytes(run.savePath)).levelStarts);
    }

    [Fact]
    public void A_won_first_level_is_saved_and_read_back_at_the_next_boot()
    {
        using (var run = new GameRun())
        {
            run.BootToMenu();
            run.TapOn("Tap To Start");
            SA.SaveData.coins = 40;
            SA.EndGame(true, 0f, false, true);
            var d = SaveFile.Decode(File.ReadAllBytes(run.savePath));
            Assert.Equal((1, 1, 40), (d.levelStarts, d.level, d.coins));
            File.Copy(run.savePath, Path.Combine(Path.GetTempPath(), "quartertime-tests", "carry.data"), overwrite: true);
        }
        using (var run = new GameRun())
        {
            // File.Move without overwrite throws if the target exists, so this step also requires
            // the second run to start without a save of its own.
            File.Move(Path.Combine(Path.GetTempPath(), "quartertime-tests", "carry.data"), run.savePath);
            run.BootToMenu();
            Assert.Equal((1, 1, 40), (SA.SaveData.levelStarts, SA.SaveData.level, SA.SaveData.coins));
            // The stored level counts from 0 and the caption from 1, so level 1 reads as LEVEL 2.
            Assert.Equal("LEVEL 2", GameRun.Component<Text>("Level Caption").text);
            Assert.DoesNotContain(run.log.Messages(LogLevel.Warning), m => m.Contains("save"));
        }
    }

    [Fact]
    public void A_failed_write_logs_an_error_keeps_the_earlier_save_and_the_game_goes_on()
    {
        using var run = new GameRun();
        run.BootToMenu();
        SA.SaveData.coins = 5;
        SA.Save();
        // This snapshot holds 5 coins; if the failed write had touched the file, the later
        // comparison would see it.
        byte[] before = File.ReadAllBytes(run.savePath);

        // the temporary file's place is taken, so the write cannot happen
        Directory.CreateDirectory(run.savePath + ".tmp");
        SA.SaveData.coins = 999;
        SA.Save();

        Assert.Equal(1, run.Errors("SA: Could not write the save file"));
        Assert.Equal(before, File.ReadAllBytes(run.savePath));
        // Comes after the error count is checked, because starting a level saves too.
        run.TapOn("Tap To Start");
        Assert.True(SA.IsGame);
    }

    [Fact]
    public void With_saving_off_nothing_is_written_to_the_data_directory_and_every_run_starts_at_the_first_level()
    {
        using var g = new Scenarios.ScenarioGame(1, s => s.loadSettings.loadSaveData = false);
        var run = g.run;
        // Its values differ from a fresh record, so level 0 after boot proves the file was not
        // read, and unchanged bytes at the end prove it was not written.
        byte[] decoy = SaveFile.Encode(new SaveData { levelStarts = 9, level = 3, coins = 70 });
        File.WriteAllBytes(run.savePath, decoy);
        run.BootToMenu();
        Assert.Equal(0, SA.SaveData.level);
        run.TapOn("Tap To Start");
        QuarterTime.Game.SettingsScript.instance!.SetMoney(2);
        SA.EndGame(true, 0f, false, true);
        run.StepSeconds(1f);

        Assert.Equal(1, SA.SaveData.level);
        Assert.Equal(decoy, File.ReadAllBytes(run.savePath));
        // Exactly one entry may exist, which also rules out temporary files and kept copies.
        Assert.Equal(new[] { run.savePath }, Directory.EnumerateFileSystemEntries(run.dataDir));
        // the events are still printed
        Assert.Contains(run.log.Messages(LogLevel.Info), m => m.StartsWith("level_finish\n", StringComparison.Ordinal));
    }
}
