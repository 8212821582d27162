/*
 * Two ways of finding a font are covered. The table of machines checks the choice among known font
 * files from a list of paths alone, so every system's rules run on any system. The other test puts
 * a fake fc-match script on a made-up PATH and checks that its answer is the one used, and that
 * without it the lookup finds nothing.
 */
using Quorbel.Desktop;
using Quorbel.Graphics.Raylib;

namespace Quorbel.Tests.Graphics;

public class FontSourceTests
{
    private const string REGULAR = "Noto Sans CJK JP:style=Regular";
    private const string BOLD = "Noto Sans CJK JP:style=Bold";

    /// <summary>
    /// The existing files are one string parted by ";" so that each row stays plain data; a null
    /// result means that no font is handed out.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string, string?> Machines => new()
    {
        // system, the fonts that exist (";"), the pattern asked for, the file handed out
        { DesktopSystem.Windows, @"C:\Windows\Fonts\YuGothR.ttc;C:\Windows\Fonts\YuGothB.ttc;C:\Windows\Fonts\meiryo.ttc", REGULAR, @"C:\Windows\Fonts\YuGothR.ttc" },
        { DesktopSystem.Windows, @"C:\Windows\Fonts\YuGothR.ttc;C:\Windows\Fonts\YuGothB.ttc", BOLD, @"C:\Windows\Fonts\YuGothB.ttc" },
        // Without Yu Gothic (an older Windows) Meiryo serves, and any pattern but a bold one gets the regular face.
        { DesktopSystem.Windows, @"C:\Windows\Fonts\meiryo.ttc;C:\Windows\Fonts\msgothic.ttc", ":lang=ja", @"C:\Windows\Fonts\meiryo.ttc" },
        { DesktopSystem.Windows, @"C:\Windows\Fonts\msgothic.ttc", BOLD, null },
        { DesktopSystem.Windows, "", REGULAR, null },
        { DesktopSystem.MacOS, "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc;/System/Library/Fonts/ヒラギノ角ゴシック W6.ttc", REGULAR, "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc" },
        { DesktopSystem.MacOS, "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc;/System/Library/Fonts/ヒラギノ角ゴシック W6.ttc", BOLD, "/System/Library/Fonts/ヒラギノ角ゴシック W6.ttc" },
        { DesktopSystem.MacOS, "/Library/Fonts/Arial Unicode.ttf", REGULAR, "/Library/Fonts/Arial Unicode.ttf" },
        // Linux has fontconfig; nothing is guessed there.
        { DesktopSystem.Linux, "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", REGULAR, null },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void WithoutFontconfigEachSystemsOwnJapaneseFontIsFound(DesktopSystem system, string existing, string pattern, string? expected)
    {
        // An empty string gives an empty set, not a set with one empty path.
        var files = existing.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // The set's Contains takes the place of the file check, so these paths need not exist on
        // the machine running the test.
        var found = FontSource.KnownJapaneseFont(pattern, system, files.Contains, @"C:\Windows\Fonts");
        Assert.Equal(expected, found?.Path);
        // Every font found this way is expected to be face 0 of its file.
        if (found is { } f) Assert.Equal(0, f.Index);
    }

    [Fact]
    public void FcMatchIsTheOneOnPathOnly()
    {
        using var temp = new Quorbel.Tests.Desktop.TempFolder();
        var bin = temp.Combine("bin");
        Directory.CreateDirectory(bin);
        var font = temp.Combine("planted-answer.ttc");
        // One byte is no font: the lookup hands back the path and the index without reading the
        // file as one.
        File.WriteAllBytes(font, [0]);
        var fcMatch = Path.Combine(bin, "fc-match");
        // The script ignores its arguments and prints three lines: the path, the face index 3 and
        // the languages. The first two come back as the result.
        File.WriteAllText(fcMatch, $"#!/bin/sh\nprintf '%s\\n3\\nen|ja\\n' '{font}'\n");
        // Without the execute bit the script could not be started. Windows has no such modes, and
        // the call throws there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fcMatch, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The PATH has a relative entry in front of the folder with the script; the answer must
        // still come from the script.
        var programs = new PathProgramLocator(DesktopSystem.Linux,
            new DesktopEnvironment(temp.Combine("home"), new Dictionary<string, string> { ["PATH"] = $".:{bin}" }));

        Assert.Equal((font, 3), FontSource.Locate(REGULAR, programs));
        // No fc-match on PATH: no font from fontconfig, and nothing is started by its bare name.
        var nowhere = new PathProgramLocator(DesktopSystem.Linux,
            new DesktopEnvironment(temp.Combine("home"), new Dictionary<string, string> { ["PATH"] = temp.Combine("empty") }));
        Assert.Null(FontSource.Locate(REGULAR, nowhere));
    }
}
