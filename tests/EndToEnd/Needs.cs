namespace Quorbel.Tests.EndToEnd;

/// <summary>What an end-to-end test needs; each check skips the test with the reason when it is missing.</summary>
internal static class Needs
{
    /// <summary>ImageMagick (screenshots, sizes) and libjpeg's djpeg (photos): the decoders the picture checks use.</summary>
    public static readonly string[] PictureTools = ["convert", "identify", "djpeg"];

    /// <summary>Xvfb, for the X server each app gets of its own, and the named programs.</summary>
    public static void Display(params string[] tools)
    {
        Skip.If(XServer.FindXvfb() is null, "No display: Xvfb is not installed (scripts/test.sh installs it).");
        Programs(tools);
    }

    /// <summary>A display, xdotool for real input, and the picture decoders.</summary>
    public static void DisplayInputAndPictures(params string[] more) => Display(["xdotool", .. PictureTools, .. more]);

    public static void Programs(params string[] tools)
    {
        foreach (var tool in tools)
            Skip.IfNot(Tools.Exists(tool), $"{tool} is not installed (scripts/test.sh installs it).");
    }

    /// <summary>A build of the app other than the one the tests were built with (scripts/test.sh builds both).</summary>
    public static void Build(string configuration) =>
        Skip.IfNot(File.Exists(AppProcess.ExecutablePath(configuration)),
            $"The {configuration} build of the app is missing ({AppProcess.ExecutablePath(configuration)}); scripts/test.sh builds it.");

    public static void Root(string why) => Skip.IfNot(Tools.IsRoot, $"Needs root: {why}.");

    /// <summary>
    /// The named signal ("SIGINT", "SIGHUP", ...) reaches the apps this run starts: a signal the test run
    /// ignores (SIGINT and SIGQUIT in a background job, SIGHUP under nohup) is ignored by every child too, so
    /// the app would never see it.
    /// </summary>
    public static void SignalDelivered(string signal)
    {
        // "group SIGINT": the signal sent to the app's whole process group
        signal = signal.Split(' ')[^1];
        if (!signalNumbers.TryGetValue(signal, out var number)) return;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return;
        // SigIgn is a hexadecimal mask with bit n - 1 for signal n
        var mask = ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        Skip.If((mask & (1UL << (number - 1))) != 0,
            $"The test run ignores {signal} (started in the background or under nohup), and so does the app it starts.");
    }

    private static readonly Dictionary<string, int> signalNumbers = new(StringComparer.Ordinal)
    {
        ["SIGHUP"] = 1,
        ["SIGINT"] = 2,
        ["SIGQUIT"] = 3,
        ["SIGTERM"] = 15,
    };
}
