/*
 * Builds a macOS app bundle by running tools/appbundle.sh under bash, then checks its layout,
 * Info.plist values and icon bytes, and plays the program from inside it. One test copies the real
 * program folder and needs a system other than Windows; another gives the script a bare folder to
 * see a bad version refused. The last runs no script: it makes folder trees and asks
 * ContentLocation.BundleContent which of them count as a bundle. They all write below the
 * instance's _dir, which Dispose removes.
 */
using System.Buffers.Binary;
using System.Xml;
using System.Xml.Linq;
using QuarterTime.Game;
using Xunit.Abstractions;

namespace QuarterTime.Desktop.Tests;

/// <summary>The macOS app bundle the package makes, built around the program beside the tests.</summary>
public class AppBundleTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own. Only the
    /// name is made here; the tests create the folder when they write into it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"quartertime-bundle-{Guid.NewGuid():N}");

    /// <summary>
    /// A skipped test never creates the folder, and Directory.Delete throws on a missing one, hence
    /// the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Climbs from the test output until a folder holds the solution file. BaseDirectory ends in a
    /// separator, so the first step may only strip that: "/a/b/" becomes "/a/b", then "/a". Above
    /// the drive's root GetDirectoryName gives null, which ends the search with an exception
    /// instead of an endless loop.
    /// </summary>
    static string Root()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "QuarterTime.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("the source tree is not above the tests");
        return root;
    }

    /// <summary>A copy of the program folder the tests run (program, libraries and content), as a publish leaves it.</summary>
    string ProgramFolder()
    {
        string program = Path.GetDirectoryName(ProgramRun.Program()[0])!;
        string copy = Path.Combine(_dir, "program");
        foreach (var f in Directory.EnumerateFiles(program, "*", SearchOption.AllDirectories))
        {
            // The path below the program folder is kept, so content/levels/levels.json lands at
            // the same place in the copy. Its parent has to exist before File.Copy.
            string to = Path.Combine(copy, Path.GetRelativePath(program, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
            // The program has to stay executable to be run from the bundle later. The mode calls
            // are not supported on Windows, hence the guard.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(to, File.GetUnixFileMode(f));
        }
        return copy;
    }

    /// <summary>
    /// The version is a list element of its own, so an empty one or one with a space reaches the
    /// script as a single argument.
    /// </summary>
    ProgramRun.Result Bundle(string program, string app, string version) =>
        ProgramRun.RunCommand(["bash", Path.Combine(Root(), "tools", "appbundle.sh"), program, app, version]);

    [SkippableFact]
    public void TheBundleHoldsTheProgramTheContentTheIconAndItsInfoAndThePlayFindsItsContentThere()
    {
        Skip.IfNot(ProgramRun.OnPath("bash"), "bash is not installed");
        Skip.If(OperatingSystem.IsWindows(), "the program beside the tests is a Windows program");
        string app = Path.Combine(_dir, "quartertime.app");
        var r = Bundle(ProgramFolder(), app, "1.2.3");
        // Written before the exit code is checked, so a failure still shows what the script said.
        output.WriteLine(r.stdout + r.stderr);
        Assert.Equal(0, r.exitCode);

        string contents = Path.Combine(app, "Contents");
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "quartertime")));
        Assert.False(Directory.Exists(Path.Combine(contents, "MacOS", "content")), "the content lies beside the program, among the code");
        Assert.True(File.Exists(Path.Combine(contents, "Resources", "content", "levels", "levels.json")));
        Assert.Equal("APPL????", File.ReadAllText(Path.Combine(contents, "PkgInfo")));

        // the plist's values
        XDocument plist;
        // A property list usually carries a DOCTYPE, which XmlReader refuses by default. Ignoring
        // it, with no resolver, also keeps the test from fetching the DTD.
        using (var reader = XmlReader.Create(Path.Combine(contents, "Info.plist"), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null }))
            plist = XDocument.Load(reader);
        // The dict is a flat run of siblings: key, value, key, value. The loop therefore steps by
        // two and insists that each even position is a key.
        var entries = plist.Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < entries.Count; i += 2)
        {
            Assert.Equal("key", entries[i].Name.LocalName);
            var v = entries[i + 1];
            // Booleans are empty elements named true or false, so their name is taken as the
            // value; other elements give their text.
            values[entries[i].Value] = v.Name.LocalName is "true" or "false" ? v.Name.LocalName : v.Value;
        }
        Assert.Equal("quartertime", values["CFBundleExecutable"]);
        Assert.Equal(GameInfo.Title, values["CFBundleName"]);
        Assert.Equal(GameInfo.Title, values["CFBundleDisplayName"]);
        Assert.Equal("org.quartertime.game", values["CFBundleIdentifier"]);
        Assert.Equal("1.2.3", values["CFBundleVersion"]);
        Assert.Equal("1.2.3", values["CFBundleShortVersionString"]);
        Assert.Equal("APPL", values["CFBundlePackageType"]);
        Assert.Equal("14.0", values["LSMinimumSystemVersion"]);
        Assert.Equal("true", values["NSHighResolutionCapable"]);

        // the icon it names holds the icon's picture: "icns" and the file's length, one 128 × 128 PNG entry
        byte[] icns = File.ReadAllBytes(Path.Combine(contents, "Resources", values["CFBundleIconFile"]));
        byte[] png = File.ReadAllBytes(Path.Combine(Root(), "content", "icon.png"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length is big-endian and counts the 8-byte file header as well.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        Assert.Equal("ic07"u8.ToArray(), icns[8..12]);
        // The entry's length counts its own 8 bytes of type and length, so the picture starts at 8
        // + 8 = 16 and runs to the end of the file.
        Assert.Equal(8 + png.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(12)));
        Assert.Equal(png, icns[16..]);
        var picture = Png.Decode(icns[16..]);
        Assert.Equal((128, 128), (picture.width, picture.height));

        // run from the bundle, the program plays on its content in Contents/Resources without a word of complaint
        string data = Path.Combine(_dir, "data");
        // The content variable is unset so that a setting on the tester's machine cannot lead the
        // program to content outside the bundle.
        var play = ProgramRun.RunCommand([Path.Combine(contents, "MacOS", "quartertime"), "--headless", "--frames", "120", "--data-dir", data],
            new Dictionary<string, string?> { [ContentLocation.Variable] = null, ["DISPLAY"] = null });
        output.WriteLine(play.stdout + play.stderr);
        Assert.Equal(0, play.exitCode);
        Assert.Equal("", play.stderr);
    }

    [SkippableTheory]
    [InlineData("1.0 beta", "version '1.0 beta' is not one to three numbers with dots")]
    [InlineData("", "version '' is not one to three numbers with dots")]
    public void ABadVersionIsRefusedWithAMessageAndMakesNoBundle(string version, string message)
    {
        Skip.IfNot(ProgramRun.OnPath("bash"), "bash is not installed");
        string program = Path.Combine(_dir, "program");
        Directory.CreateDirectory(Path.Combine(program, "content"));
        // An empty file is enough, as this program is never started; only the version should make
        // the script fail.
        File.WriteAllText(Path.Combine(program, "quartertime"), "");
        File.Copy(Path.Combine(Root(), "content", "icon.png"), Path.Combine(program, "content", "icon.png"));
        string app = Path.Combine(_dir, "quartertime.app");
        var r = Bundle(program, app, version);
        Assert.Equal(1, r.exitCode);
        Assert.Equal($"appbundle: {message}", r.stderr.Trim());
        Assert.False(Directory.Exists(app));
    }

    [Fact]
    public void OnlyAProgramInContentsMacOSLooksForContentInContentsResources()
    {
        // Three layouts: a full bundle, one with both folders but no Contents above them, and one
        // with Contents but no Resources/content.
        string bundled = Path.Combine(_dir, "a.app", "Contents");
        Directory.CreateDirectory(Path.Combine(bundled, "MacOS"));
        Directory.CreateDirectory(Path.Combine(bundled, "Resources", "content"));
        Directory.CreateDirectory(Path.Combine(_dir, "plain", "MacOS"));
        Directory.CreateDirectory(Path.Combine(_dir, "plain", "Resources", "content"));
        Directory.CreateDirectory(Path.Combine(_dir, "b.app", "Contents", "MacOS"));

        // The trailing separator matches the form of AppContext.BaseDirectory; the expected path
        // must come out the same despite it.
        Assert.Equal(Path.Combine(bundled, "Resources", "content"), ContentLocation.BundleContent(Path.Combine(bundled, "MacOS") + Path.DirectorySeparatorChar));
        Assert.Null(ContentLocation.BundleContent(Path.Combine(_dir, "plain", "MacOS")));
        Assert.Null(ContentLocation.BundleContent(Path.Combine(_dir, "b.app", "Contents", "MacOS")));
    }
}
