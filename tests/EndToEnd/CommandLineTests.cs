namespace Quorbel.Tests.EndToEnd;

/// <summary>The real program's answer to bad command lines: a message on standard error, nothing on standard output, exit code 2.</summary>
public class CommandLineTests
{
    /// <summary>Stands for the path of a file that exists and is no picture.</summary>
    private const string NOT_A_PICTURE = "{not-a-picture}";

    /// <summary>Stands for the path of a JPEG of a few hundred bytes whose header claims 20000 × 20000 pixels.</summary>
    private const string LYING_PICTURE = "{lying-picture}";

    [Theory]
    [InlineData(new[] { "--window", "wide" }, "--window takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x10" }, "--window takes WIDTHxHEIGHT with sides from 64 to 16384 pixels")]
    [InlineData(new[] { "--window" }, "--window needs a value.")]
    [InlineData(new[] { "--lang", "de" }, "--lang takes ja or en, not \"de\"")]
    [InlineData(new[] { "--ads", "sometimes" }, "--ads takes on, fail or off")]
    [InlineData(new[] { "--jpeg-quality", "0" }, "--jpeg-quality takes a number from 1 to 100")]
    [InlineData(new[] { "--jpeg-quality", "101" }, "--jpeg-quality takes a number from 1 to 100")]
    [InlineData(new[] { "--jpeg-quality", "-5" }, "--jpeg-quality takes a number from 1 to 100")]
    [InlineData(new[] { "--web-pages", "javascript:alert(1)" }, "--web-pages takes an https: or http: address")]
    [InlineData(new[] { "--web-pages", "file:///etc/passwd" }, "--web-pages takes an https: or http: address")]
    [InlineData(new[] { "--camera-permission", "maybe" }, "--camera-permission takes deny or ask")]
    [InlineData(new[] { "--nonsense" }, "Unknown option --nonsense")]
    [InlineData(new[] { "stray" }, "Unexpected argument \"stray\"")]
    [InlineData(new[] { "--camera-image", "/does/not/exist.jpg" }, "no such file")]
    [InlineData(new[] { "--list-cameras", "--camera", "no such camera" }, "No camera is called \"no such camera\"")]
    [InlineData(new[] { "--list-cameras", "--camera", "99" }, "There is no camera number 99")]
    [InlineData(new[] { "--list-cameras", "--camera-image", NOT_A_PICTURE }, "it is not a PNG or JPEG image")]
    [InlineData(new[] { "--list-cameras", "--camera-image", LYING_PICTURE }, "20000x20000 pixels is more than the 80 megapixels a camera image may have")]
    public void BadArgumentsPrintAMessageAndExitWithTwo(string[] args, string expected) => AssertRefused(args, expected);

    /// <summary>Camera options are checked before the window opens; these run with a display all the same, as a user would.</summary>
    [SkippableTheory]
    [InlineData(new[] { "--camera", "no such camera" }, "No camera is called \"no such camera\"")]
    [InlineData(new[] { "--camera-image", NOT_A_PICTURE }, "it is not a PNG or JPEG image")]
    public void BadCameraOptionsAreRefusedOnceTheWindowIsOpen(string[] args, string expected)
    {
        Needs.Display();
        AssertRefused(args, expected);
    }

    private static void AssertRefused(string[] args, string expected)
    {
        using var home = new TestHome();
        var garbage = Path.Combine(home.Root, "not-a-picture.png");
        File.WriteAllText(garbage, "plain text, not a picture");
        var lying = Path.Combine(home.Root, "lying.jpg");
        File.WriteAllBytes(lying, Cameras.JpegFixtures.ClaimingSize(Cameras.JpegFixtures.Tiny(), 20000, 20000, marker: 0xC2));
        using var app = AppProcess.Start(args: args.Select(a => a == NOT_A_PICTURE ? garbage : a == LYING_PICTURE ? lying : a), home: home, automation: false);
        var code = app.Quit();
        Assert.Equal(2, code);
        Assert.Contains(app.LogLines, l => l.StartsWith("Quorbel: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.Equal("", app.RemainingOutput());
    }
}
