/*
 * Holds the libjpeg-turbo and ImageSharp encoders to the same contract, and checks how the default
 * one is chosen. The encoding tests get an encoder by name from Create, feed it RGBA pixels and
 * judge the JPEG by decoding it or by comparing its bytes. The selection tests call
 * JpegEncoders.CreateDefault and read the host's log, where a fallback to ImageSharp must leave
 * one warning and a loaded library none.
 */
using Quorbel.Desktop;
using Quorbel.Media;
using Quorbel.Tests.Support;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Media;

public class JpegEncoderTests
{
    public static TheoryData<string> Encoders => new() { "turbojpeg", "imagesharp" };

    /// <summary>
    /// A library that does not load makes the test fail with the reason instead of quietly testing
    /// the other encoder. Any name but "turbojpeg" gives ImageSharp, so a new kind needs its own
    /// arm here.
    /// </summary>
    internal static IJpegEncoder Create(string kind) => kind switch
    {
        "turbojpeg" => TurboJpegEncoder.TryLoad(out var failure)
            ?? throw new InvalidOperationException($"libturbojpeg must be installed for this test (Debian: libturbojpeg0): {failure}"),
        _ => new ImageSharpJpegEncoder(),
    };

    [Theory]
    [MemberData(nameof(Encoders))]
    public void EncodesTopDownRgbaAsA420JpegOfTheAskedQuality(string kind)
    {
        const int WIDTH = 200, HEIGHT = 120;
        var pixels = TestImages.Pattern(WIDTH, HEIGHT);
        var jpeg = Create(kind).EncodeToArray(pixels, WIDTH, HEIGHT, 92);

        using var decoded = Image.Load<Rgb24>(jpeg);
        Assert.Equal((WIDTH, HEIGHT), (decoded.Width, decoded.Height));
        var meta = decoded.Metadata.GetJpegMetadata();
        Assert.Equal(JpegColorType.YCbCrRatio420, meta.ColorType);
        // A JPEG stores quantization tables, not the quality asked for; the figure read back is
        // worked out from them, hence one step of leeway around 92.
        Assert.InRange(meta.Quality, 91, 93);
        Assert.True(TestImages.Psnr(pixels, decoded) > 33, $"PSNR {TestImages.Psnr(pixels, decoded):F1} dB");
        // The red band is the top of the image, and transparent pixels keep their colour.
        var topLeft = decoded[10, 4];
        Assert.True(topLeft.R > 230 && topLeft.G < 30 && topLeft.B < 30, $"top-left came out as {topLeft}");
    }

    [Theory]
    [MemberData(nameof(Encoders))]
    public void ConcurrentEncodesDoNotDisturbEachOther(string kind)
    {
        // One instance is shared by all threads, as that is what is under test. Both pictures have
        // 14,400 pixels but different shapes, so a buffer mixed up between calls would have a
        // fitting length and only the content would tell.
        var encoder = Create(kind);
        var a = TestImages.Pattern(160, 90);
        var b = TestImages.Pattern(90, 160);
        var expectedA = encoder.EncodeToArray(a, 160, 90, 92);
        var expectedB = encoder.EncodeToArray(b, 90, 160, 92);
        var results = new byte[16][];
        // Each run writes only its own slot of the array, so the results need no lock.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => results[i] = i % 2 == 0 ? encoder.EncodeToArray(a, 160, 90, 92) : encoder.EncodeToArray(b, 90, 160, 92));
        // Compared byte for byte with the encodings made one at a time, which relies on an encoder
        // giving the same bytes for the same input.
        for (var i = 0; i < results.Length; i++) Assert.Equal(i % 2 == 0 ? expectedA : expectedB, results[i]);
    }

    /// <summary>
    /// 10 x 10 RGBA pixels take 400 bytes, so 399 is one short. Qualities 0 and 101 lie just
    /// outside 1 to 100. In the last row 0 bytes do match 0 x 10 pixels, so the zero width itself
    /// must be refused.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 399, 92)]
    [InlineData(10, 10, 400, 0)]
    [InlineData(10, 10, 400, 101)]
    [InlineData(0, 10, 0, 92)]
    public void RefusesPixelsThatDoNotMatchOrAQualityOutOfRange(int width, int height, int bytes, int quality)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException. A library that
        // fails to load throws InvalidOperationException, which is not one, so it cannot pass for
        // a refusal.
        foreach (var kind in new[] { "turbojpeg", "imagesharp" })
            Assert.ThrowsAny<ArgumentException>(() => Create(kind).EncodeToArray(new byte[bytes], width, height, quality));
    }

    public static TheoryData<DesktopSystem, string[], string> Systems => new()
    {
        // system, the names that must all have been tried before falling back, the hint of the warning ("" = loads here)
        { DesktopSystem.Linux, [], "" },
        { DesktopSystem.Windows, ["turbojpeg.dll"], "turbojpeg.dll from libjpeg-turbo in the app's folder speeds saving up." },
        { DesktopSystem.MacOS, ["libturbojpeg.0.dylib", "/opt/homebrew/opt/jpeg-turbo/lib/libturbojpeg.0.dylib", "/usr/local/opt/jpeg-turbo/lib/libturbojpeg.0.dylib"],
            "Installing jpeg-turbo (Homebrew: brew install jpeg-turbo) speeds saving up." },
    };

    /// <summary>Another system's library names never load here, so its fallback and its hint show.</summary>
    [Theory]
    [MemberData(nameof(Systems))]
    public void EachSystemLooksForItsOwnLibraryAndFallsBackWithItsOwnHint(DesktopSystem system, string[] tried, string hint)
    {
        // CreateDefault is not handed the host, yet its warning is looked for in the host's log,
        // so the host has to exist before the call.
        using var host = new TestHost();
        var encoder = JpegEncoders.CreateDefault(system: system);
        if (hint.Length == 0)
        {
            Assert.StartsWith("libjpeg-turbo (libturbojpeg.so.0)", encoder.Name);
            Assert.Empty(host.Log.Lines);
            return;
        }
        Assert.IsType<ImageSharpJpegEncoder>(encoder);
        var warning = Assert.Single(host.Log.Lines);
        Assert.Equal(Quorbel.Engine.LogLevel.Warning, warning.Level);
        Assert.All(tried, name => Assert.Contains(name + ": not found", warning.Message));
        Assert.EndsWith(hint, warning.Message);
    }

    [Fact]
    public void TheDefaultIsTurboJpegWhenItLoadsAndImageSharpWithAWarningWhenNot()
    {
        using var host = new TestHost();
        Assert.StartsWith("libjpeg-turbo", JpegEncoders.CreateDefault().Name);
        // The log must still be empty here, as the Assert.Single further down counts the lines of
        // the same host.
        Assert.Empty(host.Log.Lines);

        // The given names take the place of the system's own, so one that does not exist forces
        // the fallback even where libjpeg-turbo is installed.
        var fallback = JpegEncoders.CreateDefault(["libquorbel-no-such-jpeg.so.9"]);
        Assert.IsType<ImageSharpJpegEncoder>(fallback);
        var warning = Assert.Single(host.Log.Lines);
        Assert.Equal(Quorbel.Engine.LogLevel.Warning, warning.Level);
        Assert.Contains("libquorbel-no-such-jpeg.so.9", warning.Message);
    }
}
