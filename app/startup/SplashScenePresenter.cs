using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Services;

namespace Lumivex;

/// <summary>
/// The first scene: sets the run-wide frame rate and log switch, asks for the camera permission and, on a
/// grant, replaces itself with "MainScene". A refusal shows the scene's message and stays. Main thread only.
/// </summary>
public sealed class SplashScenePresenter : ScenePresenterBase
{
    public const string MAIN_SCENE_NAME = "MainScene";

    private SplashSceneView? view;
    private SplashSceneModel? model;

    internal SplashSceneView? View { get => view; init => view = value; }
    internal SplashSceneModel? Model => model;

    protected override void OnEnable()
    {
        base.OnEnable();
        RequestPermission().Forget();
    }

    protected override void OnStart()
    {
        base.OnStart();
        model = new SplashSceneModel();
        Initialize();
        view?.OnInitialize();
    }

    private void Initialize()
    {
        Application.TargetFrameRate = 30;
        if (!Application.IsDebugBuild) Log.Enabled = false;
    }

    private async Task RequestPermission()
    {
        var cameras = PlatformServices.Require(Engine.Services.Cameras, "cameras");
        var granted = await cameras.RequestPermissionAsync();
        // An answer that is already there arrives while the scene is still being built, before the start
        // step; the scene is replaced only once the run-wide settings are in place.
        while (model is null && IsAlive) await Task.Yield();
        if (!IsAlive) return;
        if (granted)
        {
            _ = Application.LoadSceneAsync(MAIN_SCENE_NAME);
        }
        else
        {
            Log.Error("User did not grant camera permissions");
            view?.ShowMessage(cameras is Quorbel.Cameras.ICameraRefusalReason { LastRefusal: Quorbel.Cameras.CameraRefusal.NoDeviceAccess });
        }
    }
}
