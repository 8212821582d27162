using Quorbel.Cameras;
using Quorbel.Desktop;

namespace Lumivex;

/// <summary>
/// Runs the app: lists the cameras when asked to, otherwise puts the app together
/// (<see cref="AppComposition"/>) and runs the frame loop until the window closes.
/// </summary>
internal static class AppHost
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILURE = 1;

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
                return EXIT_OK;
            }
            catch (CameraSetupException e)
            {
                Console.Error.WriteLine($"Quorbel: {e.Message}");
                return Program.EXIT_USAGE;
            }
        }

        using var app = AppComposition.Create(options, out var exitCode);
        if (app is null) return exitCode;
        var album = app.Album;
        // Losing the X server ends the process from inside Xlib: the shots only looked at leave no staged file.
        Quorbel.Graphics.Raylib.XServerLoss.Install(() =>
        {
            album.WaitForSaves(SaveGrace);
            album.RemoveLeftovers();
            ProcessStarter.EndRunning(TimeSpan.Zero);
        });
        using (new QuitSignals(app.Engine, DescribeState))
        {
            app.Engine.Run();
            app.RememberWindow();
            // A recording running when the loop ended is finished and kept under its name.
            if (!app.Video.StopForQuit(VideoGrace))
                Quorbel.Engine.Log.Warning("Quitting while a video is still being finished: it did not end within {0} s.", VideoGrace.TotalSeconds);
            // However the loop ended (window closed, quit command, a signal), a photo being written gets
            // the time to reach its name; a disk that hangs does not keep the process for good.
            if (!app.Album.WaitForSaves(SaveGrace))
                Quorbel.Engine.Log.Warning("Quitting while a photo is still being saved: it did not finish within {0} s.", SaveGrace.TotalSeconds);
            // a helper of the app's own that hangs (a clipboard tool) must not outlive it; viewers do
            ProcessStarter.EndRunning(ProcessStarter.QuitGrace);
        }
        return EXIT_OK;
    }

    /// <summary>The state line SIGUSR1 writes to the log.</summary>
    private static string DescribeState()
    {
        var state = AppAutomationState.Describe();
        static string List(object? names) => names is string[] a ? "[" + string.Join(", ", a) + "]" : "[]";
        return $"screens {List(state["screens"])}, dialogs {List(state["dialogs"])}, blockingCount {state["blockingCount"]}";
    }
}
