using Lumivex.Common;
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Services;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera screen's controls and its camera: permission, device query, the live preview drawn through
/// the shared mirror material and fitted to the display, camera switching, the focus point, the mirror
/// direction and the bottom bar with the banner. It takes no navigation decision: the direction button
/// and the shutter are passed on to the presenter through the two listeners. Main thread only.
/// </summary>
public sealed class CameraScreenView : Behaviour
{
    private const string DIRECTION_PROPERTY = Shaders.MIRROR_DIRECTION;

    private RawImage? previewImage;
    private AspectRatioFitter? previewAspectFitter;
    private GameObject? bottomView;
    private Button? switchCameraButton;
    private Button? switchViewButton;
    private Button? settingButton;
    private Button? shutterButton;

    /// <summary>Invoked for each passed click of the mirror-direction button.</summary>
    public UIAction? OnClickedSwitchViewButtonListener;

    /// <summary>Invoked for each passed click of the shutter, after the bottom bar and the banner are hidden.</summary>
    public UIAction? OnClickedShutterButtonListener;

    private DeviceQuery? deviceQuery;
    private Material? symmetryMaterial;

    // The layout assigns the controls when it builds the screen.
    internal RawImage? PreviewImage { get => previewImage; init => previewImage = value; }
    internal AspectRatioFitter? PreviewAspectFitter { get => previewAspectFitter; init => previewAspectFitter = value; }
    internal GameObject? BottomView { get => bottomView; init => bottomView = value; }
    internal Button? SwitchCameraButton { get => switchCameraButton; init => switchCameraButton = value; }
    internal Button? SwitchViewButton { get => switchViewButton; init => switchViewButton = value; }
    internal Button? SettingButton { get => settingButton; init => settingButton = value; }
    internal Button? ShutterButton { get => shutterButton; init => shutterButton = value; }

    internal DeviceQuery? Query => deviceQuery;

    /// <summary>The video mode; in it the shutter starts and stops recordings instead of taking photos.</summary>
    internal VideoMode? VideoMode { get; set; }

    /// <summary>The four-shot strip; while it is on, the presenter's shutter takes a strip instead of one shot.</summary>
    internal StripMode? StripMode { get; set; }

    protected override void OnStart()
    {
        this.BindClick(switchCameraButton, 2000, OnClickedSwitchCameraButton);
        this.BindClick(switchViewButton, 500, OnClickedSwitchViewButton);
        this.BindClick(settingButton, 500, OnClickedSettingButton);
        this.BindClick(shutterButton, 1000, OnClickedShutterButton);
    }

    /// <summary>Permission, device query, first camera, fitting, then the bottom bar and the banner.</summary>
    public async Task OnInitialize()
    {
        symmetryMaterial = previewImage?.Material;
        var cameras = PlatformServices.Require(Engine.Services.Cameras, "cameras");
        if (!await cameras.RequestPermissionAsync())
        {
            Log.Error("User did not grant camera permissions");
            return;
        }
        deviceQuery = new DeviceQuery(cameras, DeviceQuery.IsCamera);
        if (deviceQuery.Current is not ICameraDevice camera)
        {
            // Without a camera the shutter still captures the screen, so the bar is shown anyway.
            Log.Error("No camera found");
            OnButtonView(true);
            return;
        }
        var texture = await StartSkippingBusy(camera);
        previewImage!.Texture = texture;
        await EngineTask.Delay(1);
        StartPreview(previewImage.Texture);
        OnButtonView(true);
    }

    /// <summary>
    /// Starts the camera; one that another program holds is skipped with a log line for the next one,
    /// once round the list. The last busy camera's failure stands when every camera is busy.
    /// </summary>
    private async Task<Texture2D> StartSkippingBusy(ICameraDevice camera)
    {
        for (var tried = 1; ; tried++)
        {
            try
            {
                return await camera.StartAsync();
            }
            catch (CameraDeviceException e) when (!e.IsBusy && camera is ISelectableModes { ChosenMode: >= 0 } modes)
            {
                // A mode the user chose that the camera no longer opens in: the automatic choice, with a notice.
                Log.Warning("Camera \"{0}\" could not start in the chosen mode ({1}); using the automatic choice.", camera.Name, e.Message);
                modes.ChooseMode(-1);
                ModeFallbacks++;
            }
            catch (CameraDeviceException e) when (e.IsBusy && deviceQuery is not null && tried < deviceQuery.Count)
            {
                Log.Warning("Camera \"{0}\" is busy (another program is using it); trying the next camera.", camera.Name);
                deviceQuery.Advance();
                camera = (ICameraDevice)deviceQuery.Current!;
            }
        }
    }

    /// <summary>Shows or hides the bottom bar together with the banner.</summary>
    public void OnButtonView(bool isShow)
    {
        bottomView?.SetActive(isShow);
        if (isShow) Ad.ShowBanner();
        else Ad.HideBanner();
    }

    /// <summary>Resumes a stopped native camera; a running one is neither restarted nor fitted again.</summary>
    public async Task StartRunning()
    {
        if (deviceQuery is null) return;
        if (deviceQuery.Current is INativeCameraDevice { IsRunning: false } camera)
        {
            var texture = await camera.StartAsync();
            previewImage!.Texture = texture;
            await EngineTask.Delay(1);
            StartPreview(previewImage.Texture);
        }
        await EngineTask.Delay(1);
    }

    public void StopRunning()
    {
        if (deviceQuery?.Current is not INativeCameraDevice { IsRunning: true } camera) return;
        Log.Info("Camera StopRunning.");
        camera.Stop();
    }

    /// <summary>Turns a press on the preview into the focus point, relative to the pressed control.</summary>
    public void OnFocusCamera(PointerEventData e)
    {
        if (deviceQuery?.Current is not INativeCameraDevice camera) return;
        var rect = e.PointerPress?.Transform;
        if (rect is null) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, e.PressPosition, e.PressEventCamera, out var point)) return;
        var corners = rect.GetWorldCorners();
        var x = (point.X - corners[0].X) / (corners[3].X - corners[0].X);
        var y = (point.Y - corners[0].Y) / (corners[1].Y - corners[0].Y);
        camera.SetFocusPoint(x, y);
    }

    /// <summary>Cycles the mirror direction Left → Top → Right → Bottom → Left in the shared material.</summary>
    public void OnChangeView()
    {
        if (symmetryMaterial is null) return;
        var next = symmetryMaterial.GetInt(DIRECTION_PROPERTY) + 1;
        if (next >= (int)ShootingMode.Max) next = 0;
        symmetryMaterial.SetInt(DIRECTION_PROPERTY, next);
        Log.Info("Mode {0}", (ShootingMode)next);
    }

    /// <summary>Fits the preview to the display and to the texture's aspect ratio.</summary>
    private void StartPreview(Texture2D? texture)
    {
        var height = Screen.Height;
        var width = Screen.Width;
        var ratio = (float)height / (float)width;
        var isWide = ratio >= 2.0f;
        Log.Info(isWide ? "Wide Display : {0} x {1}" : "Normal Display : {0} x {1}", height, width);
        if (previewAspectFitter is not null)
            previewAspectFitter.AspectMode = isWide ? AspectMode.HeightControlsWidth : AspectMode.WidthControlsHeight;
        if (previewImage is not null) previewImage.Color = new Color(1, 1, 1, 1);
        if (texture is null) return;
        if (previewAspectFitter is not null) previewAspectFitter.AspectRatio = (float)texture.Width / (float)texture.Height;
        Log.Info("Started camera preview with resolution {0}x{1}", texture.Width, texture.Height);
    }

    private async Task SwitchCamera()
    {
        // A pick from the camera menu still starting its camera finishes first.
        if (deviceQuery is null || deviceQuery.Count < 2 || switching) return;
        switching = true;
        try
        {
            (deviceQuery.Current as ICameraDevice)?.Stop();
            deviceQuery.Advance();
            var camera = (ICameraDevice)deviceQuery.Current!;
            var texture = await StartSkippingBusy(camera);
            previewImage!.Texture = texture;
            await EngineTask.Delay(1);
            StartPreview(previewImage.Texture);
        }
        finally
        {
            switching = false;
        }
    }

    /// <summary>How many times a camera fell back from the chosen mode to the automatic one; the notice watches it.</summary>
    internal int ModeFallbacks { get; private set; }

    private bool switching;

    /// <summary>
    /// Shows <paramref name="camera"/>, in <paramref name="mode"/> when given (remembered for the camera): the
    /// shown camera stops, the picked one starts, and the preview is fitted to it. Nothing happens while
    /// another switch is still starting its camera; a camera no longer listed gives the shown one again.
    /// </summary>
    internal async Task SwitchTo(IMediaDevice camera, int? mode)
    {
        if (deviceQuery is null || switching || camera is not ICameraDevice target) return;
        var current = deviceQuery.Current as ICameraDevice;
        var modes = target as ISelectableModes;
        if (current == target && (mode is null || (modes?.ChosenMode == mode && target.IsRunning))) return;
        switching = true;
        try
        {
            current?.Stop();
            if (!deviceQuery.Select(target)) target = current ?? target;
            else if (mode is int m && modes is not null && m != modes.ChosenMode) modes.ChooseMode(m);
            var texture = await StartSkippingBusy(target);
            previewImage!.Texture = texture;
            await EngineTask.Delay(1);
            StartPreview(previewImage.Texture);
        }
        finally
        {
            switching = false;
        }
    }

    private void OnClickedSwitchCameraButton() => SwitchCamera().Forget();

    private void OnClickedSwitchViewButton() => OnClickedSwitchViewButtonListener.SafeCall();

    private void OnClickedSettingButton() => Dialog.SettingOpen();

    private void OnClickedShutterButton()
    {
        if (VideoMode is { IsVideo: true } video)
        {
            video.OnShutter();
            return;
        }
        OnButtonView(false);
        OnClickedShutterButtonListener.SafeCall();
    }
}
