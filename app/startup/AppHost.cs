using System.Reflection;
using Quorbel.Ads;
using Quorbel.Automation;
using Quorbel.Cameras;
using Quorbel.Desktop;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Graphics.Raylib;
using Quorbel.Media;
using Quorbel.Native;
using Quorbel.Reactive;
using Quorbel.UI;

namespace Lumivex;

/// <summary>
/// Puts the running app together: the window, the engine, the desktop services behind the platform's
/// interfaces, the scenes, and (for tests) the inspection interface; then runs the frame loop.
/// </summary>
internal static class AppHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;

    public static int Run(AppOptions options)
    {
        var system = DesktopSystem.Current;
        var folders = new DesktopFolders(system);
        var cameraOptions = new CameraOptions
        {
            DenyPermission = options.DenyCameraPermission,
            ImagePath = options.CameraImage,
            Pick = options.Camera,
            System = system,
        };

        if (options.ListCameras)
        {
            try
            {
                foreach (var line in DesktopCameraSystem.ListDevices(cameraOptions)) Console.WriteLine(line);
                return ExitOk;
            }
            catch (CameraSetupException e)
            {
                Console.Error.WriteLine($"Quorbel: {e.Message}");
                return Program.ExitUsage;
            }
        }

        var preferences = new FilePreferencesStore(Path.Combine(folders.Config, "preferences.json"));
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibWindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Fullscreen = options.Fullscreen,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Quorbel: {e.Message}");
            return ExitFailure;
        }

        using var engine = new GameEngine(new EngineOptions
        {
            Backend = backend,
            Environment = new RuntimeEnvironment(languageOverride: options.Language),
            Preferences = preferences,
        });

        DesktopCameraSystem cameras;
        try
        {
            cameras = new DesktopCameraSystem(cameraOptions, engine);
        }
        catch (CameraSetupException e)
        {
            Console.Error.WriteLine($"Quorbel: {e.Message}");
            return Program.ExitUsage;
        }

        var version = typeof(AppHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var encoder = JpegEncoders.CreateDefault();
        var share = new DesktopShareService(folders, encoder, options.JpegQuality);
        using var ads = new DesktopAdsSdk(engine.Time, options.Ads);
        using var crashReporting = new DesktopCrashReporting(Path.Combine(folders.State, "crashes"), version, engine);
        var review = new DesktopReviewApi(preferences, engine.Time);
        using var shutterSound = new RaylibShutterSound();

        var services = engine.Services;
        services.Cameras = cameras;
        services.Album = new DesktopPhotoAlbum(folders, encoder, options.JpegQuality);
        services.Share = share;
        services.Browser = new DesktopBrowser(system);
        services.Ads = ads;
        services.CrashReporting = crashReporting;
        services.Review = review;
        services.ShutterSound = shutterSound;
        services.JavaBridge = new DesktopJavaBridge();
        services.RuntimePermissions = new DesktopRuntimePermissions();
        // Lowest first: the banner sits under the interstitial; the review card and the share sheet are
        // modal and open only from the confirm screen.
        services.Overlays.AddRange(ads.Overlays);
        services.Overlays.Add(review.Overlay);
        services.Overlays.Add(share.Sheet);

        AppSettings.WebPagesBaseAddress = options.WebPagesBaseAddress;

        UiSystem.Install(engine);
        AppScenes.RegisterAll(engine);
        engine.Scenes.LoadScene(AppScenes.SPLASH_SCENE);

        AutomationServer? automation = null;
        if (options.Automation)
        {
            AutomationServer.StateProvider = AppAutomationState.Describe;
            automation = AutomationServer.StartOnConsole(engine);
        }

        try
        {
            engine.Run();
        }
        finally
        {
            cameras.Dispose();
            (automation as IDisposable)?.Dispose();
        }
        return ExitOk;
    }
}
