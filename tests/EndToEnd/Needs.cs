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
}
