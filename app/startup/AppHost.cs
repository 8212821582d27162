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

    /// <summary>How long a quit waits for a save in progress.</summary>
    public static readonly TimeSpan SaveGrace = TimeSpan.FromSeconds(2);

    /// <summary>How long a quit waits for a recording's file to be finished.</summary>
    public static readonly TimeSpan VideoGrace = TimeSpan.FromSeconds(8);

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
        using (new QuitSignals(app.Engine))
        {
            app.Engine.Run();
            // A recording running when the loop ended is finished and kept under its name.
            if (!app.Video.StopForQuit(VideoGrace))
                Quorbel.Engine.Log.Warning("Quitting while a video is still being finished: it did not end within {0} s.", VideoGrace.TotalSeconds);
            // However the loop ended (window closed, quit command, a signal), a photo being written gets
            // the time to reach its name; a disk that hangs does not keep the process for good.
            if (!app.Album.WaitForSaves(SaveGrace))
                Quorbel.Engine.Log.Warning("Quitting while a photo is still being saved: it did not finish within {0} s.", SaveGrace.TotalSeconds);
        }
        return ExitOk;
    }
}
