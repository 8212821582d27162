using Quorbel.Ads;
using Quorbel.Cameras;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.Native;
using Quorbel.UI;

namespace Quorbel.Services;

/// <summary>
/// The device and store services the app reaches through the platform. The program fills it with the
/// desktop implementations; tests put fakes in. A missing service fails loudly at first use. The engine
/// keeps the set in its <see cref="GameEngine.Registry"/>; <see cref="EngineServices"/> reads it from there.
/// </summary>
public sealed class PlatformServices
{
    public ICameraSystem? Cameras { get; set; }
    public IPhotoAlbum? Album { get; set; }
    public IShareService? Share { get; set; }
    public IBrowser? Browser { get; set; }
    public IAdsSdk? Ads { get; set; }
    public ICrashReporting? CrashReporting { get; set; }
    public IReviewApi? Review { get; set; }
    public IShutterSound? ShutterSound { get; set; }
    public IJavaBridge? JavaBridge { get; set; }
    public IRuntimePermissions? RuntimePermissions { get; set; }

    /// <summary>The texts of the service overlays, converted by the app's localization once it sets the converter.</summary>
    public OverlayTexts Texts { get; } = new();

    /// <summary>The countdown's tick; absent where there is no sound.</summary>
    public ITickSound? Tick { get; set; }

    /// <summary>The white flash over the window after a capture; absent where nothing draws it.</summary>
    public ScreenFlash? Flash { get; set; }

    /// <summary>Video recording of the mirrored camera picture; absent where it cannot be offered.</summary>
    public IVideoRecording? Video { get; set; }

    /// <summary>The album's newest photo, its thumbnail and the system's image viewer.</summary>
    public IPhotoRoll? PhotoRoll { get; set; }

    /// <summary>Service overlays drawn above the app's frame (ads, share sheet, review card), lowest first.</summary>
    public List<IOverlay> Overlays { get; } = new();

    public static T Require<T>(T? service, string name) where T : class =>
        service ?? throw new InvalidOperationException($"The platform service {name} is not available.");
}

/// <summary>The platform services as the engine's callers reach them.</summary>
public static class EngineServices
{
    extension(GameEngine engine)
    {
        /// <summary>The engine's platform services; an empty set on first use when none was handed to the engine.</summary>
        public PlatformServices Services => engine.Registry.GetOrAdd<PlatformServices>();
    }

    extension(Application)
    {
        /// <summary>Opens an address in the system browser without waiting.</summary>
        public static void OpenURL(string url) => PlatformServices.Require(RunningEngine.Services.Browser, "browser").Open(url);

        /// <summary>Opens an address in the system browser; completes with whether it could be opened.</summary>
        public static Task<bool> OpenURLAsync(string url) => PlatformServices.Require(RunningEngine.Services.Browser, "browser").OpenAsync(url);
    }

    private static GameEngine RunningEngine => GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
}
