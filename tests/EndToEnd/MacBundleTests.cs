/*
 * Publishes the macOS bundle once for the whole class and checks its files. The Published fixture
 * runs dotnet publish into a temporary folder and keeps the exit code and log; the test class
 * constructor asserts that code, so no test body reads a bundle that failed to build. The tests
 * then look at the folder layout, Info.plist and the InfoPlist.strings of each language.
 * ReadPlist, Value and Dict turn the property list into plain .NET objects, ReadStrings does the
 * same for a .strings file, and BigEndian and HasCodeSignature read the binary formats.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The macOS publish is Quorbel.app. It cannot be started here: these tests read the bundle the way macOS
/// would find its parts (layout, Info.plist through a property-list reader, the translated usage texts,
/// the signed Mach-O executable).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[LongRunning(30)]
public partial class MacBundleTests : IClassFixture<MacBundleTests.Published>
{
    /// <summary>
    /// xunit creates this class fixture once, before the first test, and disposes it after the
    /// last, so all tests share one publish. A failed publish is recorded in Code and Log rather
    /// than thrown here.
    /// </summary>
    public sealed class Published : IDisposable
    {
        public Published()
        {
            Root = Directory.CreateTempSubdirectory("quorbel-mac-bundle.").FullName;
            // Its own artifacts folder: the working tree's builds are left alone.
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each item as one argument, so a repository or temporary path
            // with spaces needs no quoting.
            foreach (var a in new[] { "publish", Path.Combine(AppProcess.RepoRoot, "app", "Quorbel.App.csproj"), "-c", "Release", "-r", "osx-arm64",
                         "--self-contained", "false", "-o", Path.Combine(Root, "out"), "--artifacts-path", Path.Combine(Root, "artifacts"), "-nologo" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the process runs. If one were left unread until the
            // exit, a long build log could fill it, the child would block on writing and
            // WaitForExit would not return.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            // Result waits for the end of each stream. The log is therefore complete, but has all
            // of stdout before all of stderr, not the order in which lines were printed.
            Log = stdout.Result + stderr.Result;
            Code = p.ExitCode;
        }

        public string Root { get; }
        public string Bundle => Path.Combine(Root, "out", "Quorbel.app");
        public int Code { get; }
        public string Log { get; }

        /// <summary>
        /// The bundle and the build artifacts both lie under Root, so one delete removes them.
        /// </summary>
        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    private readonly Published published;
    private readonly ITestOutputHelper output;

    public MacBundleTests(ITestOutputHelper output, Published published)
    {
        this.output = output;
        this.published = published;
        // xunit makes a new instance for each test, so a failed publish fails every test here with
        // the build log, not with a missing file.
        Assert.True(published.Code == 0, "dotnet publish -r osx-arm64 failed:\n" + published.Log);
    }

    [Fact]
    public void TheBundleHoldsTheExecutableItsLibrariesAndTheTableInContentsMacOS()
    {
        // The bundle must be the only entry in the output folder: a loose file published beside it
        // fails the test.
        Assert.Equal(["Quorbel.app"], Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(published.Bundle)!).Select(Path.GetFileName));
        var macOS = Path.Combine(published.Bundle, "Contents", "MacOS");
        foreach (var file in new[] { "Quorbel", "Quorbel.dll", "Quorbel.Platform.dll", "libraylib.dylib", "FlashCap.Core.dll", "Quorbel.runtimeconfig.json" })
            Assert.True(File.Exists(Path.Combine(macOS, file)), $"Contents/MacOS/{file} is missing");
        // The text table travels inside Quorbel.dll, not beside it.
        Assert.False(File.Exists(Path.Combine(macOS, "localization", "lang.json")));

        var executable = File.ReadAllBytes(Path.Combine(macOS, "Quorbel"));
        // Comes before the signature check, because HasCodeSignature takes the 64-bit header
        // layout for granted.
        Assert.Equal([0xcf, 0xfa, 0xed, 0xfe, 0x0c, 0x00, 0x00, 0x01], executable[..8]); // 64-bit Mach-O, arm64
        Assert.True(HasCodeSignature(executable), "the executable carries no code signature (Apple silicon runs no unsigned code)");
        Assert.True(File.GetUnixFileMode(Path.Combine(macOS, "Quorbel")).HasFlag(UnixFileMode.UserExecute));

        // The icon, once the publish carries the app's PNG: an .icns wrapping it.
        var png = Path.Combine(macOS, "quorbel.png");
        var icns = Path.Combine(published.Bundle, "Contents", "Resources", "Quorbel.icns");
        // Without the PNG the icon checks are skipped and the test still passes, leaving only a
        // line in its output.
        if (File.Exists(png))
        {
            var bytes = File.ReadAllBytes(icns);
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // The length at offset 4 counts the whole file: an 8-byte file header, an 8-byte entry
            // header and the picture. A PNG of 1000 bytes gives 1016. As everything from byte 16
            // on must equal the PNG, there is room for one entry only.
            Assert.Equal(bytes.Length, BigEndian(bytes, 4));
            Assert.Equal("ic08", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(File.ReadAllBytes(png), bytes[16..]);
        }
        else output.WriteLine("The publish has no quorbel.png yet, so the bundle has no Quorbel.icns.");
    }

    [Fact]
    public void InfoPlistNamesTheExecutableAndCarriesTheCameraUsageText()
    {
        var plist = ReadPlist(Path.Combine(published.Bundle, "Contents", "Info.plist"));
        Assert.Equal("Quorbel", plist["CFBundleExecutable"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        // At least two parts joined by dots: "a.b" passes, while "a", "a..b" and "a_b.c" fail.
        Assert.Matches(@"^[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$", (string)plist["CFBundleIdentifier"]);
        Assert.Equal("en", plist["CFBundleDevelopmentRegion"]);
        // The order counts too: English first, then Japanese.
        Assert.Equal(new[] { "en", "ja" }, (List<object>)plist["CFBundleLocalizations"]);
        Assert.Equal(true, plist["NSHighResolutionCapable"]);
        Assert.False(string.IsNullOrWhiteSpace((string)plist["NSCameraUsageDescription"]));
        // macOS ends a process that opens the microphone (a video's sound) without this text
        Assert.False(string.IsNullOrWhiteSpace((string)plist["NSMicrophoneUsageDescription"]));
        // Exactly two numbers: "12.0" passes, "12" and "12.0.1" do not.
        Assert.Matches(@"^\d+\.\d+$", (string)plist["LSMinimumSystemVersion"]);
        Assert.Equal("Quorbel", plist["CFBundleIconFile"]);
    }

    [Theory]
    [InlineData("en", "camera", "microphone")]
    [InlineData("ja", "カメラ", "マイク")]
    public void EachLanguageHasItsCameraUsageText(string language, string word, string microphoneWord)
    {
        var path = Path.Combine(published.Bundle, "Contents", "Resources", $"{language}.lproj", "InfoPlist.strings");
        var strings = ReadStrings(File.ReadAllText(path));
        Assert.Contains(word, strings["NSCameraUsageDescription"]);
        Assert.Contains(microphoneWord, strings["NSMicrophoneUsageDescription"]);
        Assert.Equal("Quorbel", strings["CFBundleDisplayName"]);
        // English is the development region, so its strings must say the same as the texts in
        // Info.plist itself. The Japanese ones are only checked for their words.
        if (language == "en")
        {
            var plist = ReadPlist(Path.Combine(published.Bundle, "Contents", "Info.plist"));
            Assert.Equal(plist["NSCameraUsageDescription"], strings["NSCameraUsageDescription"]);
            Assert.Equal(plist["NSMicrophoneUsageDescription"], strings["NSMicrophoneUsageDescription"]);
        }
    }

    /// <summary>
    /// An XML property list read strictly: the Apple DOCTYPE, one top-level dict, keys each followed by one
    /// value (string, integer, true/false, array or dict); anything else fails the read.
    /// </summary>
    private static Dictionary<string, object> ReadPlist(string path)
    {
        // The reader's default setting refuses any DOCTYPE, and a property list has one. The null
        // resolver keeps the parse from fetching the DTD it names.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Parse, XmlResolver = null };
        using var reader = XmlReader.Create(path, settings);
        var doc = XDocument.Load(reader);
        Assert.Equal("plist", doc.DocumentType?.Name);
        Assert.Equal("-//Apple//DTD PLIST 1.0//EN", doc.DocumentType?.PublicId);
        var root = doc.Root!;
        Assert.Equal("plist", root.Name.LocalName);
        return (Dictionary<string, object>)Value(Assert.Single(root.Elements()));
    }

    /// <summary>
    /// The .NET type chosen here is what the tests cast to or compare with: string, long, bool,
    /// List&lt;object&gt; or a dictionary. Value and Dict call each other, so nesting may go to any
    /// depth.
    /// </summary>
    private static object Value(XElement e) => e.Name.LocalName switch
    {
        "string" => e.Value,
        "integer" => long.Parse(e.Value, System.Globalization.CultureInfo.InvariantCulture),
        "true" => true,
        "false" => false,
        "array" => e.Elements().Select(Value).ToList(),
        "dict" => Dict(e),
        var other => throw new InvalidDataException($"unexpected plist element <{other}>"),
    };

    private static Dictionary<string, object> Dict(XElement dict)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var children = dict.Elements().ToList();
        // Keys sit at even positions and their values right after them. An even count keeps
        // children[i + 1] in range; three children fail here.
        Assert.True(children.Count % 2 == 0, "a dict holds key/value pairs");
        for (var i = 0; i < children.Count; i += 2)
        {
            Assert.Equal("key", children[i].Name.LocalName);
            Assert.NotEqual("key", children[i + 1].Name.LocalName);
            result.Add(children[i].Value, Value(children[i + 1])); // Add: a repeated key fails
        }
        return result;
    }

    /// <summary>A .strings file: comments and "key" = "value"; entries, nothing else.</summary>
    private static Dictionary<string, string> ReadStrings(string text)
    {
        // Comments go first, as one may span several lines and its text would otherwise be taken
        // for entries.
        var withoutComments = BlockComment().Replace(text, "");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in withoutComments.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0))
        {
            var m = StringsEntry().Match(line);
            Assert.True(m.Success, $"not a strings entry: {line}");
            // The pattern captures the value with its escapes still in it; Unescape turns \" into
            // a quote and \n into a line break. Add throws on a repeated key.
            result.Add(m.Groups[1].Value, Regex.Unescape(m.Groups[2].Value));
        }
        return result;
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks. The lazy match stops at the first end mark, so
    /// entries between two comments survive.
    /// </summary>
    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    /// <summary>
    /// A quoted part is made of plain characters or a backslash with the character after it, so an
    /// escaped quote does not end it: "a\"b" = "c"; gives the key a\"b and the value c.
    /// </summary>
    [GeneratedRegex(@"^""((?:[^""\\]|\\.)*)""\s*=\s*""((?:[^""\\]|\\.)*)"";$")]
    private static partial Regex StringsEntry();

    /// <summary>
    /// The bytes 00 00 03 F8 give 3 * 256 + 248 = 1016. The shifts fix the order whatever the
    /// machine's own is.
    /// </summary>
    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    /// <summary>
    /// Walks the load commands: their count is at offset 16, and the first follows the 32-byte
    /// header. Each starts with its kind and its size, 4 bytes apiece, so adding the size leads to
    /// the next one. It tells that a signature command is present, not that the signature is valid.
    /// </summary>
    private static bool HasCodeSignature(byte[] macho)
    {
        var count = BitConverter.ToInt32(macho, 16);
        var offset = 32;
        for (var i = 0; i < count; i++)
        {
            var command = BitConverter.ToInt32(macho, offset);
            if (command == 0x1d) return true; // LC_CODE_SIGNATURE
            offset += BitConverter.ToInt32(macho, offset + 4);
        }
        return false;
    }
}
