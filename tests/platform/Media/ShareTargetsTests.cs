/*
 * Checks which share targets ShareTargets.Find offers for a given system, set of installed
 * programs, environment and content, and the command behind each. The theory feeds it one
 * described machine per row, turns the targets that have a Launch into "id: program args" lines
 * and compares them, order included, with the row. The two facts cover what Find leaves out when
 * the photo, the text or the files are missing, and the fallback of the folder target.
 * FakePrograms answers which programs exist, so a row does not depend on what the test machine has
 * installed.
 */
using System.Text;
using Quorbel.Desktop;
using Quorbel.Media;

namespace Quorbel.Tests.Media;

[Collection(Independent.NAME)]
public class ShareTargetsTests
{
    /// <summary>
    /// The first row of Machines spells this text out again as the email subject, so the two must
    /// change together.
    /// </summary>
    private const string TEXT = "#Quorbel";

    /// <summary>
    /// The order of the expected lines matters. Rows one and two show how the clipboard program is
    /// chosen: both have xclip and wl-copy, but wl-copy wins in the one where WAYLAND_DISPLAY is
    /// set. Row two also lacks xdg-email, so it expects no email line.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string, string[]> Machines => new()
    {
        // system, installed programs, environment, expected "id: program args" (FILE stands for the shared copy,
        // PHOTO for the saved photo and ALBUM for its folder)
        { DesktopSystem.Linux, "xdg-open xdg-email xclip xsel wl-copy", "",
            ["open: xdg-open PHOTO", "email: xdg-email --attach FILE --subject #Quorbel", "copyImage: xclip -selection clipboard -t image/png",
             "copy: xclip -selection clipboard", "folder: xdg-open ALBUM"] },
        { DesktopSystem.Linux, "xdg-open xclip wl-copy dbus-send", "WAYLAND_DISPLAY=wayland-0",
            ["open: xdg-open PHOTO", "copyImage: wl-copy --type image/png", "copy: wl-copy",
             "folder: dbus-send --session --print-reply --dest=org.freedesktop.FileManager1 /org/freedesktop/FileManager1 org.freedesktop.FileManager1.ShowItems array:string:PHOTOURI string:"] },
        // xsel cannot say that the bytes are a picture: it copies the text only.
        { DesktopSystem.Linux, "xsel", "",
            ["copy: xsel --clipboard --input"] },
        { DesktopSystem.Linux, "", "", [] },
        { DesktopSystem.MacOS, "open pbcopy", "",
            ["open: open PHOTO", "copy: pbcopy", "folder: open -R PHOTO"] },
        { DesktopSystem.Windows, "explorer.exe clip.exe", "",
            ["open: explorer.exe PHOTO", "copy: clip.exe", "folder: explorer.exe /select,PHOTO"] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void OnlyTheTargetsWhoseProgramsExistAreOfferedEachWithItsArgumentList(DesktopSystem system, string installed, string variables, string[] expected)
    {
        // The home folder has a space in it, so a path split into two arguments would no longer
        // match FILE, PHOTO or ALBUM below.
        var folder = system == DesktopSystem.Windows ? @"C:\Users\Ann Lee\AppData\Local\Quorbel\share" : "/home/ann lee/.local/state/Quorbel/share";
        var file = system.JoinPath(folder, "Quorbel_20260304_140607_089.jpg");
        var album = system == DesktopSystem.Windows ? @"C:\Users\Ann Lee\Pictures\Quorbel" : "/home/ann lee/Pictures/Quorbel";
        var photo = system.JoinPath(album, "Quorbel_20260304_140600_001.jpg");
        var programs = new FakePrograms(system, installed.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var env = new DesktopEnvironment(system == DesktopSystem.Windows ? @"C:\Users\Ann Lee" : "/home/ann lee", Quorbel.Tests.Desktop.DesktopFoldersTests.ParseVariables(variables));
        var image = new ClipboardImage([0x89, 0x50, 0x4E, 0x47], new byte[4], 1, 1);

        var targets = ShareTargets.Find(system, programs, env, [file], TEXT, photo, image);

        // The system's own clipboard API serves Windows and macOS; it is no program, and exists only there.
        Assert.All(targets.Where(t => t.Launch is null), t => Assert.Equal(ShareTarget.COPY_IMAGE_ID, t.Id));
        // Select is lazy, so the check of the program's full path inside it runs when the
        // comparison with expected walks the sequence.
        var described = targets.Where(t => t.Launch is not null).Select(t =>
        {
            // Backslashes become slashes first because Path.GetFileName splits on them only on
            // Windows.
            var program = Path.GetFileName(t.Launch!.Program.Replace('\\', '/'));
            Assert.Equal(FakePrograms.Path(system, program), t.Launch.Program);
            // Whole arguments are matched first; the Replace at the end is for a photo path inside
            // a longer argument, as in "/select,PHOTO".
            var arguments = t.Launch.Arguments.Select(a => a == file ? "FILE" : a == photo ? "PHOTO" : a == album ? "ALBUM"
                : a == "array:string:" + ShareTargets.FileUri(photo) ? "array:string:PHOTOURI" : a.Replace(photo, "PHOTO"));
            return $"{t.Id}: {string.Join(' ', [program, .. arguments])}";
        });
        Assert.Equal(expected, described);

        if (targets.SingleOrDefault(t => t.Id == ShareTarget.COPY_ID) is { } copy)
        {
            // The text goes on standard input; clip.exe reads UTF-16 when a byte-order mark leads.
            var input = copy.Launch!.StandardInput!;
            // TEXT has eight characters, so on Windows the input is 18 bytes: two of mark, skipped
            // here, and sixteen of UTF-16.
            var decoded = system == DesktopSystem.Windows
                ? (input[0] == 0xFF && input[1] == 0xFE ? Encoding.Unicode.GetString(input, 2, input.Length - 2) : "no byte-order mark")
                : Encoding.UTF8.GetString(input);
            Assert.Equal(TEXT, decoded);
        }
        if (targets.SingleOrDefault(t => t.Id == ShareTarget.COPY_IMAGE_ID && t.Launch is not null) is { } copyImage)
            Assert.Equal(image.Png, copyImage.Launch!.StandardInput);
        Assert.All(targets.Where(t => t.Id is not ShareTarget.COPY_ID and not ShareTarget.COPY_IMAGE_ID), t => Assert.Null(t.Launch!.StandardInput));
        // Explorer's exit code is 1 after a success; every other helper's tells a failure.
        Assert.All(targets.Where(t => t.Launch is not null), t => Assert.Equal(Path.GetFileName(t.Launch!.Program.Replace('\\', '/')) != "explorer.exe", t.Launch.ExitCodeTellsFailure));
    }

    [Fact]
    public void ShowInFolderOnlyForASavedPhotoAndTheFileManagersSelectionFallsBackToTheFolder()
    {
        var programs = new FakePrograms(DesktopSystem.Linux, "xdg-open", "dbus-send");
        var env = new DesktopEnvironment("/home/ann");
        Assert.DoesNotContain(ShareTargets.Find(DesktopSystem.Linux, programs, env, ["/tmp/a.jpg"], null), t => t.Id == ShareTarget.FOLDER_ID);
        var folder = ShareTargets.Find(DesktopSystem.Linux, programs, env, ["/tmp/a.jpg"], null, "/home/ann/Pictures/Quorbel/x,y.jpg")
            .Single(t => t.Id == ShareTarget.FOLDER_ID);
        // dbus-send separates array elements with commas, so a bare comma in the name would turn
        // one URI into two.
        Assert.Contains("array:string:file:///home/ann/Pictures/Quorbel/x%2Cy.jpg", folder.Launch!.Arguments);
        Assert.Equal(["/home/ann/Pictures/Quorbel"], folder.Fallback!.Arguments);
    }

    [Fact]
    public void WithoutTextThereIsNoCopyAndWithoutAnImageOnlyTheCopy()
    {
        var programs = new FakePrograms(DesktopSystem.Linux, "xdg-open", "xdg-email", "xclip");
        var env = new DesktopEnvironment("/home/ann");
        Assert.Equal(["open", "email"], ShareTargets.Find(DesktopSystem.Linux, programs, env, ["/tmp/a.jpg"], null).Select(t => t.Id));
        // The programs for open and email are installed, yet with no file to hand over neither is
        // offered.
        Assert.Equal(["copy"], ShareTargets.Find(DesktopSystem.Linux, programs, env, [], TEXT).Select(t => t.Id));
        var email = ShareTargets.Find(DesktopSystem.Linux, programs, env, ["/tmp/a.jpg"], null).Single(t => t.Id == "email");
        // Null text drops the --subject option altogether, where row one of Machines has it.
        Assert.Equal(["--attach", "/tmp/a.jpg"], email.Launch!.Arguments);
    }
}
