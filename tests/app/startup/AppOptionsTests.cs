/*
 * Checks how AppOptions.Parse turns a command line into settings: the defaults for an empty one,
 * the value taken from each option given, and an AppOptionsException for input it cannot accept.
 * Parsing needs no window or engine, so the tests call it directly.
 */
using Lumivex;
using Quorbel.Ads;
using Quorbel.Engine;

namespace Quorbel.Tests.Startup;

public class AppOptionsTests
{
    [Fact]
    public void NoArgumentsGiveTheEmbeddedDefaults()
    {
        var o = AppOptions.Parse([]);
        Assert.Null(o.WindowSize);
        Assert.Equal(AdsMode.On, o.Ads);
        Assert.Equal(92, o.JpegQuality);
        Assert.Null(o.Language);
        // Joined with "or", so the assertion fails as soon as one of the five switches is on by
        // default.
        Assert.False(o.DenyCameraPermission || o.Automation || o.ListCameras || o.Fullscreen || o.ReportFirstFrame);
        Assert.StartsWith("https://", o.WebPagesBaseAddress);
    }

    [Fact]
    public void ValuesAreTaken()
    {
        var o = AppOptions.Parse(["--window", "1080x2340", "--lang", "ja", "--ads", "fail", "--camera-permission", "deny",
            "--camera", "1", "--jpeg-quality", "80", "--web-pages", "https://pages.example.org/", "--automation", "--fullscreen",
            "--report-first-frame"]);
        Assert.Equal((1080, 2340), o.WindowSize);
        Assert.Equal(SystemLanguage.Japanese, o.Language);
        Assert.Equal(AdsMode.Fail, o.Ads);
        Assert.True(o.DenyCameraPermission && o.Automation && o.Fullscreen && o.ReportFirstFrame);
        // The camera stays text, even when it looks like a number, while the JPEG quality is
        // turned into an integer.
        Assert.Equal("1", o.Camera);
        Assert.Equal(80, o.JpegQuality);
        // The trailing slash of the given address is dropped.
        Assert.Equal("https://pages.example.org", o.WebPagesBaseAddress);
    }

    /// <summary>
    /// Each row holds an option, its value and a piece of the expected message. The qualities 0 and
    /// 101 lie just outside the accepted range of 1 to 100.
    /// </summary>
    [Theory]
    [InlineData("--window", "big", "--window")]
    [InlineData("--window", "10x10", "--window")]
    [InlineData("--lang", "fr", "--lang")]
    [InlineData("--ads", "maybe", "--ads")]
    [InlineData("--jpeg-quality", "0", "--jpeg-quality")]
    [InlineData("--jpeg-quality", "101", "--jpeg-quality")]
    [InlineData("--web-pages", "file:///etc/passwd", "--web-pages")]
    [InlineData("--web-pages", "javascript:alert(1)", "--web-pages")]
    // Refused later by the settings (an exception after the window opened) unless refused here.
    [InlineData("--web-pages", "https://quorbel.example/?a=1", "--web-pages")]
    [InlineData("--web-pages", "https://quorbel.example/#top", "--web-pages")]
    [InlineData("--web-pages", " https://quorbel.example", "--web-pages")]
    [InlineData("--web-pages", "https://quorbel.example\n", "--web-pages")]
    [InlineData("--camera-image", "/no/such/picture.png", "no such file")]
    [InlineData("--bogus", null, "Unknown option --bogus")]
    [InlineData("stray", null, "Unexpected argument")]
    [InlineData("--camera", null, "needs a value")]
    public void BadArgumentsAreRefusedWithAMessageThatNamesThem(string option, string? value, string expected)
    {
        // A null value stands for an argument given alone, which covers an unknown option, a stray
        // word and an option whose value is missing.
        string[] args = value is null ? [option] : [option, value];
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }
}
