/*
 * Checks how the static Log class formats and filters messages, using the lines that TestHost
 * captures in host.Log. Covered are numbered placeholders, culture, missing or null arguments, and
 * the Enabled switch.
 */
using System.Globalization;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Engine;

public class LogTests
{
    [Fact]
    public void NumberedPlaceholdersAreFilledWithTheInvariantCultureAndLevelsAreKept()
    {
        using var host = new TestHost();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 1.5 as 1,5, so the expected 1.5 shows that the current
            // culture is not used.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Log.Info("[{0}]{1}", "Lumivex.UI.CameraScreenPresenter", "OnMoveIn");
            Log.Warning("{1} before {0}: {2}", "b", "a", 1.5);
            Log.Error("flag {0} count {1}", true, -1);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(
            [
                (LogLevel.Info, "[Lumivex.UI.CameraScreenPresenter]OnMoveIn"),
                (LogLevel.Warning, "a before b: 1.5"),
                (LogLevel.Error, "flag True count -1"),
            ],
            host.Log.Lines);
    }

    [Fact]
    public void ALineWithoutArgumentsIsWrittenAsItIsAndABadFormatDoesNotThrow()
    {
        using var host = new TestHost();
        Log.Info("{\"items\": [] }");
        // Placeholder {1} has no argument, where string.Format would throw. The raw text is logged
        // instead, with the arguments in brackets.
        Log.Info("{0} and {1}", "only one");
        Log.Info("value {0}", (object?)null);
        // This cast passes null as the whole argument array, while the line above passes an array
        // holding one null. Both must give empty text.
        Log.Info("array {0}", (object?[])null!);
        Assert.Equal(["{\"items\": [] }", "{0} and {1} [only one]", "value ", "array "], host.Log.Messages);
    }

    [Fact]
    public void TheSwitchSilencesEveryLevelUntilSetAgain()
    {
        using var host = new TestHost();
        // The switch is static, so it is turned on again below, before the last check.
        Log.Enabled = false;
        Log.Info("i");
        Log.Warning("w {0}", 1);
        Log.Error("e");
        Log.Exception(new InvalidOperationException("x"));
        Assert.Empty(host.Log.Lines);
        Log.Enabled = true;
        Log.Error("back");
        Assert.Equal([(LogLevel.Error, "back")], host.Log.Lines);
    }
}
