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
using Quorbel.Services;
using Quorbel.UI;

namespace Lumivex;

/// <summary>
/// The running app put together: the window, the engine, the desktop services behind the platform's
/// interfaces, the scenes (the splash scene loaded) and, when asked for, the inspection interface. Whoever
/// builds it runs the frames (<see cref="AppHost"/> through <see cref="GameEngine.Run"/>, the benchmarks
/// one frame at a time) and disposes it on the main thread. Main thread only.
/// </summary>
internal sealed class AppComposition : IDisposable
{
    private readonly List<IDisposable> owned;
    private IPreferencesStore? preferences;
    private bool disposed;

    private AppComposition(GameEngine engine, RaylibBackend backend, DesktopCameraSystem cameras, DesktopPhotoAlbum album, DesktopVideoRecording video, List<IDisposable> owned)
    {
        Video = video;
        Engine = engine;
        Backend = backend;
        Cameras = cameras;
        Album = album;
        this.owned = owned;
    }

    public GameEngine Engine { get; }
    public DesktopPhotoAlbum Album { get; }
    public RaylibBackend Backend { get; }
    public DesktopCameraSystem Cameras { get; }
    public DesktopVideoRecording Video { get; }

    /// <summary>
    /// Builds the app; a failure the user can act on (no window, bad camera options) is written on standard
    /// error and gives null with the exit code. Nothing of a failed build stays open.
    /// </summary>
    public static AppComposition? Create(AppOptions options, out int exitCode)
    {
        var system = DesktopSystem.Current;
        DesktopFolders folders;
        try
        {
            folders = new DesktopFolders(system);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Quorbel: {e.Message}");
            exitCode = Program.EXIT_USAGE;
            return null;
        }
        var cameraOptions = CameraOptionsOf(options, system);

        // The cameras are found before the window opens: a bad camera option is reported without a window
        // flashing up, and the window can take the first camera's shape.
        CameraLineup lineup;
        try
        {
            lineup = CameraLineup.Find(cameraOptions);
            lineup.PrepareFirstRun();
        }
        catch (CameraSetupException e)
        {
            Console.Error.WriteLine($"Quorbel: {e.Message}");
            exitCode = Program.EXIT_USAGE;
            return null;
        }

        // One instance per user: two would each rewrite the whole preferences file from their own memory
        // and sweep each other's temporary files.
        InstanceLock? instance;
        try
        {
            instance = InstanceLock.TryAcquire(folders.Config);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quorbel: the config folder {folders.Config} cannot be used: {e.Message}");
            exitCode = AppHost.EXIT_FAILURE;
            return null;
        }
        if (instance is null)
        {
            var raised = InstanceSignal.AskToRaise(folders.State, TimeSpan.FromSeconds(2));
            Console.Error.WriteLine($"Quorbel: Quorbel is already running for this user (it holds {Path.Combine(folders.Config, InstanceLock.FILE_NAME)})"
                + (raised ? "; its window was brought to the front." : "."));
            exitCode = AppHost.EXIT_FAILURE;
            return null;
        }

        // Work of the first frame that needs no window goes to a worker while the window opens, which
        // takes the main thread over 100 ms: loading the JPEG library and reading the text table.
        var encoderAhead = Task.Run(() =>
        {
            _ = Localization.LocalizationLayout.LoadTable();
            return JpegEncoders.CreateDefault();
        });
        var preferencesPath = Path.Combine(folders.Config, "preferences.json");
        FilePreferencesStore.RemoveLeftovers(preferencesPath);
        var preferences = new FilePreferencesStore(preferencesPath);
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(WindowOptionsOf(options, lineup, WindowMemory.Recall(preferences)));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Quorbel: {e.Message}");
            exitCode = AppHost.EXIT_FAILURE;
            instance.Dispose();
            return null;
        }
        // The next launch, finding the lock held, asks through this to have the window brought to the front.
        var signal = InstanceSignal.Listen(folders.State);
        if (signal is not null)
            backend.FramePresented += () =>
            {
                if (!signal.TakeRequest()) return;
                Quorbel.Engine.Log.Info("Another launch asked for the window; bringing it to the front.");
                backend.RaiseWindow();
            };

        var engine = new GameEngine(new EngineOptions
        {
            Backend = backend,
            Environment = new RuntimeEnvironment(languageOverride: options.Language),
            Preferences = preferences,
        });
        // Disposed last first: the engine (and with it the window) goes after every service that uses it.
        var owned = new List<IDisposable> { instance, engine };
        if (signal is not null) owned.Add(signal);
        try
        {
            var cameras = new DesktopCameraSystem(lineup, engine);
            // Not shown before the camera screen asks for it; started now, it has a picture by then.
            cameras.StartFirstCameraEarly();

            var version = typeof(AppHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            var encoder = encoderAhead.GetAwaiter().GetResult();
            var texts = engine.Services.Texts;
            // The overlays' texts are authored in Japanese and read through the app's table, like every other text.
            texts.Converter = L10N.Convert;
            var savedPhotos = new SavedPhotos();
            var share = new DesktopShareService(folders, encoder, options.JpegQuality, saved: savedPhotos, texts: texts);
            var ads = new DesktopAdsSdk(engine.Time, options.Ads, texts: texts) { ShowAdUnitIds = engine.Environment.IsDebugBuild };
            owned.Add(ads);
            var crashReporting = new DesktopCrashReporting(Path.Combine(folders.State, "crashes"), version, engine);
            owned.Add(crashReporting);
            var review = new DesktopReviewApi(preferences, engine.Time, texts: texts);
            var shutterSound = new RaylibShutterSound();
            owned.Add(shutterSound);

            // A webcam names its model (and, where the system says, its maker); the virtual and still-image cameras have no maker to state.
            var exif = new PhotoExifSource(PhotoExifSource.SoftwareOf(version),
                () => cameras.LastStarted is WebcamCamera webcam ? new ExifCamera(webcam.Maker, webcam.Model) : null);
            var album = new DesktopPhotoAlbum(folders, encoder, options.JpegQuality, saved: savedPhotos, exif: exif);
            album.RemoveLeftovers();
            var videoFiles = new VideoFiles(folders.Videos);
            // Only this instance records into the folder (the instance lock), so a hidden recording is a killed run's.
            videoFiles.RecoverLeftovers();
            var video = new DesktopVideoRecording(engine, videoFiles, new OffscreenMirrorFrameSources(engine), system);
            owned.Add(video);
            var devices = new PlatformServices
            {
                Cameras = cameras,
                Album = album,
                PhotoRoll = new DesktopPhotoRoll(folders, savedPhotos),
                Share = share,
                Browser = new DesktopBrowser(system),
                Ads = ads,
                CrashReporting = crashReporting,
                Review = review,
                ShutterSound = shutterSound,
                Tick = shutterSound,
                JavaBridge = new DesktopJavaBridge(),
                RuntimePermissions = new DesktopRuntimePermissions(),
                Video = video,
            };
            // Lowest first: the banner sits under the interstitial; the review card and the share sheet are
            // modal and open only from the confirm screen.
            devices.Overlays.AddRange(ads.Overlays);
            devices.Overlays.Add(review.Overlay);
            devices.Overlays.Add(share.Sheet);

            AppSettings.WebPagesBaseAddress = options.WebPagesBaseAddress;

            Wire(engine, devices);
            StartupPacing.Install(engine);
            if (options.ReportFirstFrame) FirstCameraFrameReport.Install(engine, backend, Console.Error);
            engine.Scenes.LoadScene(AppScenes.SPLASH_SCENE);

            if (options.Automation)
            {
                owned.Add(AutomationServer.StartOnConsole(engine, AppAutomationState.Describe));
            }
            // Stopped before everything else: the camera threads end first, then the command reader.
            owned.Add(cameras);

            exitCode = AppHost.EXIT_OK;
            return new AppComposition(engine, backend, cameras, album, video, owned) { preferences = preferences };
        }
        catch
        {
            Dispose(owned);
            throw;
        }
    }

    /// <summary>
    /// Puts the app onto an engine: the device services given (the desktop's here, fakes in the tests)
    /// with their overlays, the flash above them, the UI system and the app's scenes. Loads no scene.
    /// </summary>
    internal static UiSystem Wire(GameEngine engine, PlatformServices devices)
    {
        var services = engine.Services;
        services.Cameras = devices.Cameras;
        services.Album = devices.Album;
        services.PhotoRoll = devices.PhotoRoll;
        services.Share = devices.Share;
        services.Browser = devices.Browser;
        services.Ads = devices.Ads;
        services.CrashReporting = devices.CrashReporting;
        services.Review = devices.Review;
        services.ShutterSound = devices.ShutterSound;
        services.Tick = devices.Tick;
        services.JavaBridge = devices.JavaBridge;
        services.RuntimePermissions = devices.RuntimePermissions;
        services.Video = devices.Video;
        services.Overlays.AddRange(devices.Overlays);
        // Above everything: the flash covers the whole window for a moment after a capture.
        services.Flash = new ScreenFlash(engine.Time);
        services.Overlays.Add(services.Flash);

        var ui = UiSystem.Install(engine);
        AppScenes.RegisterAll(engine);
        return ui;
    }

    /// <summary>Keeps the window's place, size and full-screen state for the next run (not while minimised); call while the window is open.</summary>
    public void RememberWindow()
    {
        // A minimised window leaves the kept placement as it was.
        if (preferences is null || disposed || Backend.WindowPlacement is not { } placement) return;
        WindowMemory.Remember(preferences, placement);
    }

    /// <summary>
    /// The window as the command line asks for it; without a size, as the last run left it, and without that,
    /// shaped like the first camera's picture (a webcam's is usually 16:9, which stands in when the picture's
    /// size is not known before it starts).
    /// </summary>
    internal static RaylibWindowOptions WindowOptionsOf(AppOptions options, CameraLineup lineup, WindowPlacement? remembered = null)
    {
        if (options.WindowSize is { } size)
            return new RaylibWindowOptions { Width = size.Width, Height = size.Height, Fullscreen = options.Fullscreen };
        if (remembered is not null)
            return new RaylibWindowOptions
            {
                Width = remembered.Width,
                Height = remembered.Height,
                Restore = remembered,
                Fullscreen = options.Fullscreen || remembered.Fullscreen,
            };
        var shape = lineup.FirstPictureSize is { } picture ? (float)picture.Width / picture.Height : 16f / 9f;
        return new RaylibWindowOptions { Shape = shape, Fullscreen = options.Fullscreen };
    }

    internal static CameraOptions CameraOptionsOf(AppOptions options, DesktopSystem system) => new()
    {
        DenyPermission = options.DenyCameraPermission,
        ImagePath = options.CameraImage,
        Pick = options.Camera,
        System = system,
    };

    private static void Dispose(List<IDisposable> items)
    {
        for (var i = items.Count - 1; i >= 0; i--) items[i].Dispose();
        items.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Dispose(owned);
    }
}
