using Quorbel.Cameras;
using Quorbel.Desktop;

namespace Lumivex;

/// <summary>
/// Runs the app: lists the cameras when asked to, otherwise puts the app together
/// (<see cref="AppComposition"/>) and runs the frame loop until the window closes.
/// </summary>
internal static class AppHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;

    public static int Run(AppOptions options)
    {
        if (options.ListCameras)
        {
            try
            {
                foreach (var line in DesktopCameraSystem.ListDevices(AppComposition.CameraOptionsOf(options, DesktopSystem.Current)))
                    Console.WriteLine(line);
                return ExitOk;
            }
            catch (CameraSetupException e)
            {
                Console.Error.WriteLine($"Quorbel: {e.Message}");
                return Program.ExitUsage;
            }
        }

        using var app = AppComposition.Create(options, out var exitCode);
        if (app is null) return exitCode;
        app.Engine.Run();
        return ExitOk;
    }
}
