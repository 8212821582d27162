using System.Numerics;
using Lumivex;
using Lumivex.UI;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Media;
using Quorbel.Services;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.App;

/// <summary>
/// The app's real scenes on the headless engine with fake device services: a camera system with the
/// given cameras, a recording album (or the desktop's own in a temporary home), a recording share sheet,
/// ads that load at once, a review API and a shutter sound that count.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private readonly string tempRoot;

    public AppHarness(int cameraCount = 1, int width = 1080, int height = 1920,
        SystemLanguage language = SystemLanguage.Japanese, bool debugBuild = true,
        IPreferencesStore? preferences = null, bool nativeCameras = true, bool granted = true, bool desktopAlbum = false)
    {
        tempRoot = Path.Combine(Path.GetTempPath(), "quorbel-app-tests", Guid.NewGuid().ToString("N"));
        Cameras = new FakeCameraSystem { Granted = granted };
        Cameras.Devices.Add(new FakeMicrophone("Microphone"));
        for (var i = 0; i < cameraCount; i++)
            Cameras.Devices.Add(nativeCameras ? new FakeNativeCamera($"Camera {i}") : new FakeCamera($"Camera {i}"));
        Album = new FakeAlbum();
        if (desktopAlbum)
        {
            Folders = new DesktopFolders(DesktopSystem.Current, new DesktopEnvironment(Path.Combine(tempRoot, "home")));
            DesktopAlbum = new DesktopPhotoAlbum(Folders, JpegEncoders.CreateDefault());
        }
        var services = new PlatformServices
        {
            Cameras = Cameras,
            Album = (IPhotoAlbum?)DesktopAlbum ?? Album,
            Share = Share,
            Ads = Ads,
            Review = Review,
            CrashReporting = FakeCrashReporting.Available(),
            ShutterSound = Sound,
            Browser = Browser,
            Tick = Tick,
            PhotoRoll = PhotoRoll,
            Video = Video,
        };
        Host = new TestHost(width, height,
            new RuntimeEnvironment(isDebugBuild: debugBuild, languageOverride: language),
            preferences);
        Host.Engine.UnhandledError += e => Unhandled.Add(e);
        // The program's own wiring, with the fakes for the desktop's services.
        Ui = AppComposition.Wire(Host.Engine, services);
        Flash = Host.Engine.Services.Flash!;
    }

    public TestHost Host { get; }
    public UiSystem Ui { get; }
    public GameEngine Engine => Host.Engine;
    public FakeCameraSystem Cameras { get; }
    public FakeAlbum Album { get; }
    /// <summary>The desktop's own album in a temporary home, when asked for; it then replaces the fake.</summary>
    public DesktopPhotoAlbum? DesktopAlbum { get; }
    public DesktopFolders? Folders { get; }
    public FakeShare Share { get; } = new();
    public FakeAdsSdk Ads { get; } = FakeAdsSdk.Ready();
    public FakeReviewApi Review { get; } = new() { AnswersAtOnce = true };
    public FakeShutterSound Sound { get; } = new();
    public FakeBrowser Browser { get; } = new();
    public FakeTick Tick { get; } = new();
    public FakePhotoRoll PhotoRoll { get; } = new();
    public FakeVideoRecording Video { get; } = new();
    public ScreenFlash Flash { get; }
    public List<Exception> Unhandled { get; } = new();

    public IEnumerable<FakeCamera> CameraDevices => Cameras.Devices.OfType<FakeCamera>();

    /// <summary>Loads the splash scene as the program does.</summary>
    public void LoadSplash() => Engine.Scenes.LoadScene(AppScenes.SPLASH_SCENE);

    /// <summary>From the splash to the camera screen with its bottom bar shown and input on.</summary>
    public CameraScreenPresenter StartToCameraScreen()
    {
        LoadSplash();
        Host.StepUntil(() => CameraScreen is not null && InputOn && CameraView.BottomView!.ActiveSelf, what: "camera screen ready");
        return CameraScreen!;
    }

    public MainWindowPresenter? MainWindow => Engine.FindFirstActive<MainWindowPresenter>();
    public CameraScreenPresenter? CameraScreen => Engine.FindFirstActive<CameraScreenPresenter>();
    public ConfirmScreenPresenter? ConfirmScreen => Engine.FindFirstActive<ConfirmScreenPresenter>();
    public CameraScreenView CameraView => CameraScreen!.View!;

    public ScenePresenterBase ScenePresenter => Engine.FindFirstActive<ScenePresenterBase>()!;
    public bool InputOn => ScenePresenter.InputRaycaster!.Enabled;

    /// <summary>The first live object of the loaded scenes with this name, hidden ones included.</summary>
    public GameObject Find(string name) =>
        Engine.Scenes.Loaded.SelectMany(s => s.RootObjects).SelectMany(r => r.SelfAndDescendants())
            .FirstOrDefault(o => o.IsAlive && o.Name == name)
        ?? throw new InvalidOperationException($"No object named {name} is loaded.");

    public T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}.");

    /// <summary>
    /// A tap (press and release within one frame) at the middle of the named control as it is laid out
    /// now, through the real input path: whatever is topmost there and takes input receives it.
    /// </summary>
    public void Click(string name)
    {
        Ui.Layout();
        var rect = Find(name).Transform.WorldRect;
        Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
    }

    /// <summary>A tap at a screen point (pixels, origin lower-left), then one frame.</summary>
    public void Tap(Vector2 yUp)
    {
        var topLeft = new Vector2(yUp.X, Host.Backend.ScreenHeight - yUp.Y);
        Host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, topLeft));
        Host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, topLeft));
        Host.Step();
    }

    /// <summary>A key press, then one frame.</summary>
    public void Press(Key key)
    {
        Host.Backend.InjectKey(key);
        Host.Step();
    }

    /// <summary>Steps the clock well past every click throttle.</summary>
    public void Wait(double milliseconds) => Host.Step((int)Math.Ceiling(milliseconds / TestHost.FRAME_MS));

    /// <summary>Shutter to the confirm screen, shown and taking input.</summary>
    public ConfirmScreenPresenter Shoot()
    {
        // A second shot within the shutter's one-second window would be dropped, as it is for a user.
        Wait(1100);
        Click("shutterButton");
        Host.StepUntil(() => ConfirmScreen is not null && InputOn, what: "confirm screen shown");
        // The move runs in the capture's after-render step: the screen starts (its labels localized) and is
        // first drawn in the next frame.
        Host.Step();
        return ConfirmScreen!;
    }

    /// <summary>Cancel back to the camera screen, until the back (resource unloading included) has finished.</summary>
    public void Cancel()
    {
        Click("cancelButton");
        Host.StepUntil(() => ConfirmScreen is null && InputOn, what: "back on the camera screen");
        Host.Step(2);
    }

    /// <summary>The gate lines' counts in the order they were written.</summary>
    public List<int> GateCounts() =>
        Host.Log.Messages
            .Select(m => System.Text.RegularExpressions.Regex.Match(m, @"^<color=yellow>InputRaycaster\[(True|False)\]:(-?\d+)</color>$"))
            .Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(tempRoot)) Directory.Delete(tempRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
