/*
 * Runs LevelSheet.WriteAll into a temporary folder and checks the PNG files it leaves. One test
 * draws the shipped levels and looks in each picture for the colours of enemy, ground, path and
 * finish; the other draws a copy with one broken level, which must be reported without stopping
 * the rest. Decode unpacks a picture into plain RGBA rows and Count searches them for an exact
 * colour. The content root is static, so Dispose restores it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Designer;

/// <summary>The level sheet: one overview picture per level, drawn from the level files with no window.</summary>
public sealed class LevelSheetTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quartertime-tests", "sheet-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the test body, so this holds the root as it was before the
    /// test changed it.
    /// </summary>
    readonly string _contentBefore = Resources.contentRoot;

    public void Dispose()
    {
        Resources.contentRoot = _contentBefore;
        // A file still in use or locked must not fail a test that has already passed, so the
        // folder is then left behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The size and the RGBA rows of a PNG file as the sheet writes it (8-bit RGBA, no filtering).</summary>
    static (int width, int height, byte[] rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int pos = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        while (pos < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
            // checksum. The data therefore starts at pos + 8 and the next chunk at pos + 12 + len;
            // the checksum is skipped unread.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8));
                height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12));
                Assert.Equal((8, 6), (png[pos + 16], png[pos + 17]));
            }
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        // The data of the IDAT chunks forms a single zlib stream, so it is joined first and
        // inflated once.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row is one filter byte followed by four bytes per pixel: a 16 by 16 picture
        // inflates to (64 + 1) * 16 = 1040 bytes.
        Assert.Equal((width * 4 + 1) * height, bytes.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the row is stored as it is, so it can be copied without undoing a
            // prediction.
            Assert.Equal(0, bytes[y * (width * 4 + 1)]);
            Array.Copy(bytes, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Counts the pixels whose red, green and blue match exactly; alpha is ignored. A pixel blended
    /// with its neighbour does not count, so a shape needs at least one pixel of pure colour.
    /// Rounding brings a channel such as E5 back to 229, where a plain cast could cut it to 228.
    /// </summary>
    static int Count(byte[] rgba, string hex)
    {
        var c = Color.FromHex(hex);
        byte r = (byte)MathF.Round(c.r * 255), g = (byte)MathF.Round(c.g * 255), b = (byte)MathF.Round(c.b * 255);
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4) if (rgba[i] == r && rgba[i + 1] == g && rgba[i + 2] == b) n++;
        return n;
    }

    [Fact]
    public void Every_level_gets_a_picture_showing_its_enemies_ground_path_and_finish()
    {
        Resources.contentRoot = GameRun.ContentRoot();
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, LevelSheet.WriteAll(_dir, output, errors));
        Assert.Equal("", errors.ToString());
        var levels = LevelFigures.Levels(Path.Combine(GameRun.ContentRoot(), "levels"));
        // Both sides are sorted because the directory listing has no promised order. Equality also
        // rules out stray files.
        Assert.Equal(levels.Select(l => $"Level {l.template}.png").Order(), Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        foreach (var (n, _) in levels)
        {
            var (w, h, rgba) = Decode(File.ReadAllBytes(Path.Combine(_dir, $"Level {n}.png")));
            Assert.InRange(w, 16, LevelSheet.MaxWidth);
            Assert.InRange(h, 16, LevelSheet.MaxHeight);
            Assert.True(Count(rgba, "#E5484D") > 0, $"Level {n}: no enemy drawn");
            Assert.True(Count(rgba, "#5A67C2") > 0, $"Level {n}: no platform drawn");
            Assert.True(Count(rgba, "#2B3040") > 0, $"Level {n}: no path drawn");
            Assert.True(Count(rgba, "#23283A") > 0, $"Level {n}: no finish line drawn");
        }
    }

    [Fact]
    public void A_broken_level_gets_no_picture_and_its_fault_is_named_while_the_others_are_drawn()
    {
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.ContentRoot(), "levels")))
            File.Copy(f, Path.Combine(content, "levels", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(content, "levels", "Level 2.json"), """{ "path": { "points": [[0, 0, 0]] } }""");
        Resources.contentRoot = content;
        string pictures = Path.Combine(_dir, "pictures");
        var errors = new StringWriter();
        Assert.Equal(1, LevelSheet.WriteAll(pictures, new StringWriter(), errors));
        Assert.Contains("Level 2.json: ", errors.ToString());
        Assert.False(File.Exists(Path.Combine(pictures, "Level 2.png")));
        Assert.True(File.Exists(Path.Combine(pictures, "Level 1.png")));
        Assert.True(File.Exists(Path.Combine(pictures, "Level 3.png")));
    }
}
