using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera screen, the bottom screen of the main window: initialises the view, runs the shutter
/// (sound, capture of the next rendered frame, move to the confirm screen with the shot) and resumes the
/// camera with its bottom bar and banner when the user comes back. Main thread only.
/// </summary>
public sealed class CameraScreenPresenter : ScreenPresenterBase
{
    private CameraScreenView? view;
    private CameraScreenModel? model;

    internal CameraScreenView? View { get => view; init => view = value; }
    internal CameraScreenModel? Model => model;

    public override async Task OnInitialize()
    {
        model = new CameraScreenModel();
        await view!.OnInitialize();
        SetEvents();
        await EngineTask.Delay(0);
    }

    public override async Task OnBeforeMoveIn()
    {
        await EngineTask.Delay(0);
    }

    public override async Task OnBeforeBackIn()
    {
        await view!.StartRunning();
        view.OnButtonView(true);
        await EngineTask.Delay(0);
    }

    public override async Task OnBeforeBackOut()
    {
        view!.StopRunning();
        await base.OnBeforeBackOut();
    }

    public void OnClickedSwitchViewButton() => view!.OnChangeView();

    public void OnClickedShutterButton()
    {
        // No shot without a frame: the bar and the banner the shutter hid come back.
        UIAction<Texture2D> moved = texture => MoveConfrimScreenAsync(texture);
        UIAction failed = () => view!.OnButtonView(true);
        // The four-shot strip takes its shots the same way and moves on once, with the four in one picture.
        if (view!.StripMode is { IsOn: true } strip) strip.Start(ShootOne, moved, failed);
        else ShootOne(moved, failed);
    }

    /// <summary>
    /// The sound, then the capture of the next rendered frame: the preview's picture at the camera's size;
    /// with no camera picture, the window as rendered.
    /// </summary>
    private void ShootOne(UIAction<Texture2D> taken, UIAction failed)
    {
        if (Preference.ShutterSound) NativePlugin.PlayShutterSound();
        if (view!.PreviewImage is { } preview) UICamera.Capture(preview, taken, failed);
        else UICamera.Capture(taken, failed);
    }

    private void SetEvents()
    {
        view!.OnClickedSwitchViewButtonListener = OnClickedSwitchViewButton;
        view.OnClickedShutterButtonListener = OnClickedShutterButton;
    }

    /// <summary>
    /// Started from the capture callback and awaited by nobody; an error of the move is handed to the
    /// engine, which logs it and records it through crash reporting.
    /// </summary>
    private async void MoveConfrimScreenAsync(Texture2D texture)
    {
        try
        {
            await WindowPresenter!.MoveAsync<ConfirmScreenPresenter>(ScreenState.Confirm, presenter => presenter.SetOriginalTexture2D(texture));
        }
        catch (Exception e)
        {
            UnawaitedTask.Report(e);
        }
    }
}
