/*
 * Checks that ReplayFile.Parse refuses a bad file with a message naming the cause, and that a good
 * file survives reading and writing unchanged. A single recorded play serves as the source: Make
 * takes its text, spoils it in the one way a case names, and returns the bytes to parse. BadFiles
 * pairs each case name with a fragment of the expected message.
 */
using System.Text;
using QuarterTime.Game.Replay;

namespace QuarterTime.Game.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// Filled on first use and then kept, since recording means playing a whole level.
    /// </summary>
    static byte[]? _recorded;
    static readonly Lock _lock = new();

    /// <summary>One short recorded play, shared by the cases (the file is only read).</summary>
    static byte[] Recorded()
    {
        // The lock is held while recording, so callers on several threads wait for one play
        // instead of each starting their own.
        lock (_lock) return _recorded ??= ReplayFixture.Record(1, afterEndFrames: 10).file;
    }

    static string Text => Encoding.UTF8.GetString(Recorded());

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The first string must match a case label in Make; a name without one ends in its
    /// ArgumentException and fails the test.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "empty" },
        { "cut short in a line", "ends in the middle of a line" },
        { "cut short at a line end", "no end line" },
        { "a frame line removed", "damaged" },
        { "a frame time changed", "does not match its hash" },
        { "not json", "not a replay file" },
        { "a save file", "not a replay file" },
        { "another game version", "recorded by game version 0.0.1-other" },
        { "another format", "format 99" },
        { "lines after the end", "after the end line" },
        { "a nonsense screen size, hashed again", "screen size is out of range" },
    };

    static byte[] Make(string kind)
    {
        string text = Text;
        var lines = text.Split('\n').ToList();
        lines.RemoveAt(lines.Count - 1); // the empty piece after the last line end
        // Frame lines are recognised by starting with dt. The edits below count from the first of
        // them, so the lines ahead of the frames stay intact.
        int firstFrame = lines.FindIndex(l => l.StartsWith("{\"dt\":", StringComparison.Ordinal));
        string Join(IEnumerable<string> ls) => string.Join("\n", ls) + "\n";
        switch (kind)
        {
            case "empty": return [];
            // Half the character count is expected to fall inside a line, while the next case cuts
            // the list of lines and so ends on a whole one.
            case "cut short in a line": return Bytes(text[..(text.Length / 2)]);
            case "cut short at a line end": return Bytes(Join(lines.Take(lines.Count / 2)));
            case "a frame line removed": lines.RemoveAt(firstFrame + 5); return Bytes(Join(lines));
            case "a frame time changed":
                // Only the number after dt changes and the line stays valid JSON, so the hash is
                // what has to catch it.
                lines[firstFrame + 3] = System.Text.RegularExpressions.Regex.Replace(lines[firstFrame + 3], "\"dt\":[0-9.eE-]+", "\"dt\":0.02");
                return Bytes(Join(lines));
            case "not json": return Bytes("hello\n");
            case "a save file": return StandardAssets.SaveFile.Encode(new StandardAssets.SaveData { level = 3 });
            case "another game version":
                // The version is serialized to JSON first, so that its quotes and escapes match
                // the text in the file. If the search text did not match, Replace would change
                // nothing and the file would parse.
                lines[0] = lines[0].Replace("\"game\":" + System.Text.Json.JsonSerializer.Serialize(ReplayFile.GameVersion), "\"game\":\"0.0.1-other\"", StringComparison.Ordinal);
                return Bytes(Join(lines));
            case "another format": lines[0] = lines[0].Replace("\"format\":1", "\"format\":99", StringComparison.Ordinal); return Bytes(Join(lines));
            case "lines after the end": return Bytes(text + lines[firstFrame] + "\n");
            case "a nonsense screen size, hashed again":
            {
                // Going through Parse and ToBytes gives the altered frame a matching hash, so the
                // file passes that check and is refused for its width of -5.
                var r = ReplayFile.Parse(Recorded());
                r.segments[^1].frames[3].width = -5;
                return ReplayFile.ToBytes(r);
            }
        }
        throw new ArgumentException(kind);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_foreign_file_is_refused_whole_with_a_message_saying_why(string kind, string message)
    {
        var bytes = Make(kind);
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Writing_a_read_file_again_gives_the_same_bytes()
    {
        var replay = ReplayFile.Parse(Recorded());
        // Comparing as text makes a failure readable. Equality means that the reader drops nothing
        // the writer needs, and that the writer's output is repeatable.
        Assert.Equal(Text, Encoding.UTF8.GetString(ReplayFile.ToBytes(replay)));
    }
}
