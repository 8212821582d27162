/*
 * Checks text from font atlas to pixels. Some tests ask a FontLibrary for faces directly and
 * inspect their glyph counts, atlas rectangles and identity; others place texts on a canvas and
 * measure the ink in the captured frame. A face is looked up by size, weight and text, and a text
 * with new codepoints replaces it, raises the library's generation and leaves the old face to be
 * freed by ReleaseRetired. The last test covers overlays, which are drawn after the app's frame is
 * read and so appear only in screenshots.
 */
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Services;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.Graphics;

public class TextRenderingTests
{
    [WindowFact]
    public void JapaneseGlyphsAreLoadedAndNewOnesAppearWhenATextChanges()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var japanese = host.Place<Text>(canvas.GameObject, "ja", 0, 0, 540, 100);
        japanese.Value = "日本語";
        // As many question marks as the other row has characters, three now and two after the
        // change, so missing glyphs would make the two rows identical.
        var unknown = host.Place<Text>(canvas.GameObject, "q", 0, 100, 540, 100);
        unknown.Value = "???";
        var frame = host.Capture();
        Assert.True(host.Backend.HasJapaneseFont, "fonts-noto-cjk should be installed for these tests");
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains("No Japanese font"));
        Assert.NotNull(frame.Ink(0, 0, 540, 100));
        // a glyph that was not loaded draws as '?': then both rows would look alike
        Assert.NotEqual(Convert.ToBase64String(frame.Region(0, 0, 540, 100)), Convert.ToBase64String(frame.Region(0, 100, 540, 100)));

        // Neither character occurs in the first text, so both have to be loaded while the window
        // is already running.
        japanese.Value = "写真";
        unknown.Value = "??";
        host.Step(); // the replaced atlases are released after the frame that still used them
        frame = host.Capture();
        Assert.NotEqual(Convert.ToBase64String(frame.Region(0, 0, 540, 100)), Convert.ToBase64String(frame.Region(0, 100, 540, 100)));
    }

    /// <summary>
    /// Every glyph lands inside its atlas at every size the texts are drawn at, for growing sets of Japanese
    /// codepoints (the app's table, a few more texts at a time, as new texts appear): no set of codepoints at
    /// any size may leave a glyph out, or write one past the atlas.
    /// </summary>
    [WindowFact]
    public unsafe void EveryGlyphIsPackedInsideItsAtlasForAnySetOfCodepointsAtAnySize()
    {
        using var host = new WindowHost();
        using var fonts = new Quorbel.Graphics.Raylib.FontLibrary();
        Assert.False(fonts.UsingDefaultFont, "fonts-noto-cjk should be installed for these tests");
        var table = File.ReadAllText(Path.Combine(Quorbel.Tests.EndToEnd.Tools.RepoRoot, "app", "localization", "lang.json"));
        // Runes keep a surrogate pair together as one codepoint. The bound leaves out the
        // ideographic space, 0x3000 itself, which has no ink.
        var japanese = table.EnumerateRunes().Where(r => r.Value > 0x3000).Select(r => r.ToString()).Distinct().ToList();
        Assert.True(japanese.Count > 100, $"only {japanese.Count} Japanese characters in the table");
        // The 95 printable ASCII characters, from the space (32) to the tilde (126).
        var ascii = string.Concat(Enumerable.Range(32, 95).Select(c => (char)c));
        var checkedFaces = 0;
        for (var taken = 0; taken <= 60; taken += 6)
        {
            var text = ascii + string.Concat(japanese.Take(taken));
            for (var size = 14; size <= 64; size++)
                foreach (var bold in new[] { false, true })
                {
                    var face = fonts.Get(size, bold, text);
                    var font = face.Font;
                    // The digits that each face holds are already among the 95, so they add
                    // nothing: with 6 Japanese characters taken the count is 101.
                    Assert.Equal(95 + taken, font.GlyphCount);
                    // Recs and Glyphs are raw pointers without a length, so GlyphCount is the only
                    // bound on the index.
                    for (var i = 0; i < font.GlyphCount; i++)
                    {
                        var r = font.Recs[i];
                        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height,
                            $"glyph {font.Glyphs[i].Value} of {font.GlyphCount} at size {face.DrawSize}{(bold ? " bold" : "")} lies at {r.X},{r.Y} {r.Width}x{r.Height} outside its {font.Texture.Width}x{font.Texture.Height} atlas");
                    }
                    checkedFaces++;
                }
            // Each round grows the text and so replaces the faces of the round before. No frame is
            // drawn with them here, so they can be freed at once instead of piling up.
            fonts.ReleaseRetired();
        }
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains("Failed to package", StringComparison.Ordinal));
        // 11 sets of characters (0 to 60 in steps of 6), 51 sizes (14 to 64) and 2 weights make
        // 1122 faces; a loop that was cut short would fail here.
        Assert.Equal(11 * 51 * 2, checkedFaces);
    }

    /// <summary>
    /// A face rasterizes only what its own texts use (and the digits): the splash's large title must not pay
    /// for the alphabet, and a new text grows only the face it is drawn in.
    /// </summary>
    [WindowFact]
    public void AFaceHoldsOnlyTheCodepointsOfItsOwnTextsAndANewTextReloadsOnlyItsFace()
    {
        using var host = new WindowHost();
        using var fonts = new Quorbel.Graphics.Raylib.FontLibrary();
        Assert.False(fonts.UsingDefaultFont, "fonts-noto-cjk should be installed for these tests");
        var title = fonts.Get(100, true, "Quorbel");
        // "Quorbel" has 7 different letters, and the 10 digits are added to every face: 17 glyphs.
        Assert.Equal(7 + 10, title.Font.GlyphCount);
        var label = fonts.Get(20, false, "写真");
        Assert.Equal(2 + 10, label.Font.GlyphCount);
        // Q, u and o are in the title already and 4 and 2 are among the digits, so nothing is
        // missing and the same face comes back.
        Assert.Same(title, fonts.Get(100, true, "Quo42"));

        var generation = fonts.Generation;
        var grown = fonts.Get(20, false, "写真を保存");
        Assert.NotSame(label, grown);
        // Two of the five characters were loaded before; the new face holds the old and the new
        // ones together, 15 glyphs with the digits.
        Assert.Equal(5 + 10, grown.Font.GlyphCount);
        Assert.True(fonts.Generation > generation, "layouts made with the replaced face must be made again");
        Assert.Same(title, fonts.Get(100, true, "Quorbel"));
        // Both characters are in the grown face, so a text that is a subset causes no further
        // reload.
        Assert.Same(grown, fonts.Get(20, false, "保存"));
        fonts.ReleaseRetired();
    }

    [WindowFact]
    public void WithoutAJapaneseFontRaylibsFontStandsInAfterOneWarning()
    {
        using var host = new WindowHost();
        // The lookup finds no font file, which forces the fallback even on a machine that has a
        // Japanese font.
        var fonts = new Quorbel.Graphics.Raylib.FontLibrary(_ => null);
        var small = fonts.Get(20, wantBold: false, "A");
        var large = fonts.Get(40, wantBold: true, "A");
        Assert.True(fonts.UsingDefaultFont);
        Assert.False(small.Owned);
        // Advance includes the spacing between letters, so it is taken off before comparing. What
        // remains must scale with the size: 40 is twice 20, within a pixel.
        Assert.Equal(2 * (small.Advance('A') - small.Spacing), large.Advance('A') - large.Spacing, 1f);
        // Two faces were requested, but the warning belongs to the library and comes once.
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("No Japanese font", StringComparison.Ordinal));
        fonts.Dispose(); // must leave raylib's own font alone
        Assert.NotNull(host.Capture());
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "fc-match found no Japanese font", "install fonts-noto-cjk")]
    [InlineData(DesktopSystem.Windows, "Yu Gothic, Meiryo and MS Gothic", "Optional features")]
    [InlineData(DesktopSystem.MacOS, "Hiragino Kaku Gothic", "system fonts")]
    public void TheMissingFontWarningSpeaksTheWordsOfItsSystem(DesktopSystem system, string where, string remedy)
    {
        using var host = new TestHost();
        // No face is requested in this test: the constructor alone must find the font missing and
        // log the warning. That needs no window, so a plain TestHost is enough.
        using var fonts = new Quorbel.Graphics.Raylib.FontLibrary(_ => null, system);
        Assert.True(fonts.UsingDefaultFont);
        var warning = Assert.Single(host.Log.Lines).Message;
        Assert.Contains(where, warning);
        Assert.Contains(remedy, warning);
        if (system != DesktopSystem.Linux)
            foreach (var linuxOnly in new[] { "fc-match", "fontconfig", "fonts-noto", "Debian", "apt" })
                Assert.DoesNotContain(linuxOnly, warning);
    }

    [WindowFact]
    public void TextIsSizedInCanvasUnitsAlignedAndWrappedInsideItsRectangle()
    {
        using var host = new WindowHost();
        var small = host.NewCanvas("small", scaleFactor: 1);
        var large = host.NewCanvas("large", scaleFactor: 2);
        var a = host.Place<Text>(small.GameObject, "a", 0, 0, 540, 100);
        a.Value = "日";
        a.FontSize = 30;
        // The same 30 units as the first text, but on a canvas with scale factor 2, so the glyph
        // is rasterized for 60 pixels.
        var b = host.Place<Text>(large.GameObject, "b", 0, 100, 540, 100);
        b.Value = "日";
        b.FontSize = 30;

        var left = host.Place<Text>(small.GameObject, "left", 100, 250, 300, 100);
        left.Value = "Save";
        left.Alignment = TextAlignment.UpperLeft;
        var centre = host.Place<Text>(small.GameObject, "centre", 100, 400, 300, 100);
        centre.Value = "Save";
        var bold = host.Place<Text>(small.GameObject, "bold", 400, 400, 140, 100);
        bold.Value = "Save";
        bold.Bold = true;

        var wrapped = host.Place<Text>(small.GameObject, "wrapped", 100, 550, 200, 400);
        wrapped.Value = "写真をアルバムに保存しました。Saved to the album.";
        wrapped.FontSize = 30;
        wrapped.Alignment = TextAlignment.UpperCenter;

        var frame = host.Capture();
        var inkA = frame.Ink(0, 0, 540, 100)!.Value;
        var inkB = frame.Ink(0, 100, 540, 100)!.Value;
        var heightA = inkA.Bottom - inkA.Top + 1;
        var heightB = inkB.Bottom - inkB.Top + 1;
        Assert.InRange(heightA, 22, 32); // a 30 px em
        // Twice the height, give or take 3 pixels for rounding and antialiasing: a height of 27
        // allows 51 to 57.
        Assert.InRange(heightB, 2 * heightA - 3, 2 * heightA + 3);

        var inkLeft = frame.Ink(100, 250, 300, 100)!.Value;
        Assert.InRange(inkLeft.Left, 100, 106);
        Assert.InRange(inkLeft.Top, 250, 270); // the line box starts at the ascender, above the capitals
        var inkCentre = frame.Ink(100, 400, 300, 100)!.Value;
        // The rectangle spans x 100 to 400 and y 400 to 500, so its centre is (250, 450). The
        // vertical range is wider because the line box, not the ink, is centred.
        Assert.InRange((inkCentre.Left + inkCentre.Right) / 2, 247, 253);
        Assert.InRange((inkCentre.Top + inkCentre.Bottom) / 2, 443, 457);

        // Counts bright pixels in a block 140 wide and 100 high from y = 400; i % 140 is the
        // column and i / 140 the row. The block at 180 is centred on x = 250 like the regular
        // text, and the one at 400 is the bold text's rectangle, so both counts cover equal areas.
        int InkPixels(int left) => Enumerable.Range(0, 100 * 140).Count(i => frame[left + i % 140, 400 + i / 140].R > 128);
        Assert.True(InkPixels(400) > InkPixels(180) * 1.15, "the bold text should be heavier than the regular one");

        // The search covers the window's full width, not just the rectangle, so ink that spilled
        // out at either side is found.
        var inkWrapped = frame.Ink(0, 550, 540, 410)!.Value;
        Assert.True(inkWrapped.Left >= 100 && inkWrapped.Right < 300, $"wrapped text left its rectangle: {inkWrapped}");
        Assert.True(inkWrapped.Bottom - inkWrapped.Top > 4 * 30, $"expected at least five lines: {inkWrapped}");
    }

    [WindowFact]
    public void OverlaysAreDrawnAfterTheReadBackAndAppearInTheScreenshot()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        host.Place<Image>(canvas.GameObject, "app", 0, 0, 540, 960).Color = new Color(0, 0, 1);
        var overlay = new TestOverlay();
        host.Engine.Services.Overlays.Add(overlay);
        var path = Path.Combine(Path.GetTempPath(), $"quorbel-shot-{Guid.NewGuid():N}.png");
        // A marker for "no answer yet". Success is reported as null, so null cannot also mean that
        // the callback has not run.
        Exception? result = new("not called");
        host.Backend.RequestScreenshot(path, e => result = e);
        var frame = host.Capture();
        // The answer may come some frames later, so the engine is stepped until it does, for 200
        // turns at most; a callback that never comes then fails the assertion instead of hanging
        // the test.
        for (var i = 0; i < 200 && result?.Message == "not called"; i++)
        {
            Thread.Sleep(5);
            host.Step();
        }

        try
        {
            Assert.Null(result);
            Assert.Equal((0, 0, 255, 255), frame[50, 50]); // the app's frame has no overlay
            using var png = SixLabors.ImageSharp.Image.Load<SixLabors.ImageSharp.PixelFormats.Rgba32>(path);
            Assert.Equal((540, 960), (png.Width, png.Height));
            // The same pixel that was blue in the app's frame is magenta here, since it lies
            // inside the overlay's 100 × 100 square; (300, 500) lies outside it and stays blue.
            Assert.Equal(new SixLabors.ImageSharp.PixelFormats.Rgba32(255, 0, 255, 255), png[50, 50]);
            Assert.Equal(new SixLabors.ImageSharp.PixelFormats.Rgba32(0, 0, 255, 255), png[300, 500]);
            Assert.True(overlay.TextWidth > 40, $"overlay text width {overlay.TextWidth}");
            // Drawing and measuring must agree on the width, or overlays laid out from the
            // measurement would not fit their text.
            Assert.Equal(overlay.TextWidth, overlay.Measured.X, 0.5f);
            Assert.InRange(overlay.Measured.Y, 20, 40);
        }
        finally
        {
            File.Delete(path);
        }

        // a folder that cannot be made (a file is in the way) reports the error instead of throwing into the frame
        var blocker = Path.GetTempFileName();
        try
        {
            // The marker must be set again: the first request left null, which would end the wait
            // at once.
            result = new("not called");
            host.Backend.RequestScreenshot(Path.Combine(blocker, "shot.png"), e => result = e);
            for (var i = 0; i < 200 && result?.Message == "not called"; i++)
            {
                Thread.Sleep(5);
                host.Step();
            }
            Assert.IsAssignableFrom<IOException>(result);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    private sealed class TestOverlay : IOverlay
    {
        public float TextWidth;
        public System.Numerics.Vector2 Measured;
        public bool Visible => true;
        public bool BlocksAppInput => false;

        public void Draw(IOverlayPainter painter, int screenWidth, int screenHeight)
        {
            // Covers the corner that the test compares between frame and screenshot. The text
            // below it mixes Japanese and ASCII, and is drawn and measured at the same size so
            // that the two widths can be compared.
            painter.FillRect(0, 0, 100, 100, new Color(1, 0, 1));
            TextWidth = painter.DrawText("広告 Test Ad", 0, 120, 20, Color.White);
            Measured = painter.MeasureText("広告 Test Ad", 20);
        }

        public bool HandlePointer(PointerInput input, int screenWidth, int screenHeight) => false;
        public bool HandleKey(Key key) => false;
        public IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight) => [];
    }
}
