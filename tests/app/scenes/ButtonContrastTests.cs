/*
 * Starts the app, takes a shot and measures label colours against the button images behind them,
 * failing with both object paths and the ratio when a label is too faint. The test walks the
 * engine's objects, inactive ones included, and Contrast compares two colours through their
 * Luminance.
 */
using Lumivex.UI;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.App;

public class ButtonContrastTests
{
    /// <summary>The contrast a label needs on its button to read comfortably (the usual 4.5 : 1 for text).</summary>
    private const double MIN_CONTRAST = 4.5;

    [Fact]
    public void EveryLabelOnAColouredButtonReadsAtFourAndAHalfToOne()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Shoot();
        var checkedButtons = 0;
        foreach (var button in app.Engine.FindAll<Button>(includeInactive: true))
        {
            // A translucent image lets its background through, so its own colour would not be what
            // the label is read against.
            if (button.TargetGraphic is not Image { Color.A: >= 0.99f } image) continue;
            foreach (var label in button.GameObject.GetComponentsInChildren<Text>())
            {
                var contrast = Contrast(label.Color, image.Color);
                Assert.True(contrast >= MIN_CONTRAST, $"{label.GameObject.Path} on {button.GameObject.Path}: contrast {contrast:F2}");
                checkedButtons++;
            }
        }
        // the switch changes its colour with the state; its label has to read on both
        var sound = app.Engine.FindAll<Text>(includeInactive: true).Single(t => t.GameObject.Name == "soundButtonText");
        foreach (var state in new[] { SettingDialog.SoundOnColor, SettingDialog.SoundOffColor })
            Assert.True(Contrast(sound.Color, state) >= MIN_CONTRAST, $"the shutter-sound label on {state}: {Contrast(sound.Color, state):F2}");
        // Without this count the test would pass when the walk finds no labels at all.
        Assert.True(checkedButtons >= 8, $"only {checkedButtons} labelled buttons were found");
    }

    private static double Contrast(Color a, Color b)
    {
        // Lighter over darker, so argument order does not matter: white and black give 1.05 / 0.05
        // = 21, equal colours give 1.
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }
}
