/*
 * Reads the window's icon property back with xprop and compares it, pixel by pixel, with what
 * AppIcon draws at the same size. The property is one flat list of numbers, so the test walks it
 * icon by icon and collects the sizes it meets.
 */
using System.Globalization;
using Quorbel.Graphics;

namespace Quorbel.Tests.EndToEnd;

/// <summary>The window carries the app's icon, as the window manager reads it from the X server.</summary>
public class WindowIconTests
{
    [SkippableFact]
    public void TheWindowHasTheAppIconInEverySizeItOffers()
    {
        Needs.Display("xdotool", "xprop");
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");

        // _NET_WM_ICON: width, height, then that many ARGB words, for each size in turn.
        var property = app.RunOnDisplay("xprop", "-id", app.WindowId, "-notype", "-f", "_NET_WM_ICON", "32c", " = $0+\n", "_NET_WM_ICON");
        Assert.True(property.ExitCode == 0 && property.Stdout.Contains(" = ", StringComparison.Ordinal), $"no window icon: {property.Stdout}{property.Stderr}");
        var words = property.Stdout[(property.Stdout.IndexOf(" = ", StringComparison.Ordinal) + 3)..]
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(w => uint.Parse(w, CultureInfo.InvariantCulture)).ToArray();

        var sizes = new List<int>();
        for (var at = 0; at < words.Length;)
        {
            // The two words of the header say how far this icon reaches: a 16x16 one takes 2 + 256
            // = 258 words, and the next starts right after it.
            var (w, h) = ((int)words[at], (int)words[at + 1]);
            Assert.Equal(w, h);
            var drawn = AppIcon.Draw(w);
            var shown = words.AsSpan(at + 2, w * h);
            for (var i = 0; i < w * h; i++)
            {
                // Draw gives four bytes a pixel in the order red, green, blue, alpha; the property
                // wants alpha in the top byte.
                var expected = ((uint)drawn[i * 4 + 3] << 24) | ((uint)drawn[i * 4] << 16) | ((uint)drawn[i * 4 + 1] << 8) | drawn[i * 4 + 2];
                if (shown[i] != expected) Assert.Fail($"the {w}x{h} window icon differs from AppIcon's at pixel ({i % w}, {i / w}): {shown[i]:X8}, drawn {expected:X8}");
            }
            sizes.Add(w);
            at += 2 + w * h;
        }
        // The order counts as well as the sizes.
        Assert.Equal(AppIcon.WindowSizes, sizes);
        ExpectedLog.AssertOnlyExpected(app);
    }
}
