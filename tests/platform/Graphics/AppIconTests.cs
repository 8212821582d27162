/*
 * The tests draw the icon in memory as RGBA bytes and sample single pixels by their relative
 * place, so the same checks serve several sizes. The shipped PNG is decoded to the same byte
 * layout and compared with a fresh drawing byte for byte; on a difference the new picture is
 * written to the temp folder for copying. The desktop entry is split into keys and checked here
 * first, then handed to an external validator if that is installed.
 */
using Quorbel.Graphics;
using Quorbel.Tests.EndToEnd;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Graphics;

/// <summary>The app's icon as drawn, the copy shipped with the Linux build, and the desktop entry beside it.</summary>
[Collection(Independent.NAME)]
public class AppIconTests
{
    private static string LinuxFolder => Path.Combine(Tools.RepoRoot, "app", "linux");

    private static (byte R, byte G, byte B, byte A) At(byte[] rgba, int size, float fx, float fy)
    {
        // Rows run from the top with four bytes a pixel. At size 16, (0.3, 0.62) is column 4, row
        // 9, so the index is (9 * 16 + 4) * 4 = 592. Both fractions must stay below 1: a column
        // fraction of 1 would land in the next row, a row fraction of 1 past the end.
        var i = ((int)(fy * size) * size + (int)(fx * size)) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void TheLensIsSplitIntoAWarmLeftAndACoolRightOnARoundedPlate(int size)
    {
        var icon = AppIcon.Draw(size);
        Assert.Equal(size * size * 4, icon.Length);
        Assert.Equal(0, At(icon, size, 0f, 0f).A); // the plate's corners are rounded off
        Assert.Equal(0, At(icon, size, 0.99f, 0.99f).A);
        var left = At(icon, size, 0.3f, 0.62f);
        var right = At(icon, size, 0.7f, 0.62f);
        Assert.Equal((byte)255, left.A);
        Assert.Equal((byte)255, right.A);
        // The margin of 100 asks for a clear tint, not just a red that is slightly above the blue.
        Assert.True(left.R > left.B + 100, $"left glass {left} is not warm");
        Assert.True(right.B > right.R + 100, $"right glass {right} is not cool");
        // At 16 pixels the line is not checked; only the larger sizes must show it.
        if (size >= 32)
        {
            var line = At(icon, size, 0.5f, 0.53f);
            Assert.True(line is { R: > 200, G: > 200, B: > 200 }, $"no bright mirror line down the middle: {line}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void AnUnreasonableSizeIsRefused(int size) => Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Draw(size));

    /// <summary>
    /// quorbel.png is committed so a build needs no drawing step; it must stay what the code draws. When the
    /// drawing changes, the failure names a file with the new picture to copy over it.
    /// </summary>
    [Fact]
    public void TheShippedIconFileIsWhatTheCodeDraws()
    {
        var path = Path.Combine(LinuxFolder, "quorbel.png");
        var drawn = AppIcon.Draw(AppIcon.FILE_SIZE);
        // A missing file or one of another size comes back as an empty array, which can't equal
        // the drawing, so those cases end in the same failure message.
        if (!StoredPixels(path).AsSpan().SequenceEqual(drawn))
        {
            var fresh = Path.Combine(Path.GetTempPath(), "quorbel-icon-drawn.png");
            // The image is saved and disposed before the failure is raised, so the file named in
            // the message is complete.
            using (var image = Image.LoadPixelData<Rgba32>(drawn, AppIcon.FILE_SIZE, AppIcon.FILE_SIZE)) image.SaveAsPng(fresh);
            Assert.Fail($"{path} is missing, or is not the {AppIcon.FILE_SIZE}x{AppIcon.FILE_SIZE} picture AppIcon draws; if the drawing changed on purpose: cp {fresh} {path}");
        }
    }

    private static byte[] StoredPixels(string path)
    {
        if (!File.Exists(path)) return [];
        using var file = Image.Load<Rgba32>(path);
        // Checked before the copy, so the comparison only sees pixels laid out in rows of the same
        // width.
        if ((file.Width, file.Height) != (AppIcon.FILE_SIZE, AppIcon.FILE_SIZE)) return [];
        var stored = new byte[file.Width * file.Height * 4];
        file.CopyPixelDataTo(stored);
        return stored;
    }

    [SkippableFact]
    public void TheDesktopEntryIsValidAndStartsTheAppWithItsIcon()
    {
        var entry = Path.Combine(LinuxFolder, "Quorbel.desktop");
        // Skip(1) passes over the group header. Each line is cut at its first '=', so a value may
        // contain more of them, and "Name[ja]=x" gives the key "Name[ja]". A key that occurs twice
        // makes ToDictionary throw, which fails the test.
        var keys = File.ReadAllLines(entry).Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("[Desktop Entry]", File.ReadLines(entry).First());
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Quorbel", keys["Exec"]);
        Assert.Equal("quorbel", keys["Icon"]); // the installer puts quorbel.png under this name
        Assert.Equal("AudioVideo;Video;Photography;", keys["Categories"]);
        Assert.All(["Name", "Name[ja]", "Comment", "Comment[ja]"], k => Assert.False(string.IsNullOrWhiteSpace(keys[k]), k));

        // Placed after the checks above, so they run even on a machine without the validator.
        Skip.IfNot(Tools.Exists("desktop-file-validate"), "desktop-file-validate is not installed (scripts/test.sh installs it).");
        var result = Tools.Run("desktop-file-validate", "--no-hints", entry);
        // Exit code 0 is not enough: anything printed on standard output fails the test too.
        Assert.True(result.ExitCode == 0 && result.Stdout.Trim().Length == 0, $"desktop-file-validate: {result.Stdout}{result.Stderr}");
    }
}
