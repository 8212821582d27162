using System.Globalization;
using System.Numerics;
using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.Services;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera screen's video mode. Its bar button (or V) switches between photos and videos, remembered in
/// <see cref="Preference.VideoMode"/>; in video mode the shutter is a red record button that starts and
/// stops a recording (after the self-timer's count, when it is on), Escape stops it too, and while it runs a
/// red dot and the time (m:ss) show over the picture and the mode and camera buttons take no press. A video
/// skips the confirm screen: a notice says where it went and the last-shot button shows it. Main thread only.
/// </summary>
public sealed class VideoMode : Behaviour
{
    public static readonly Color RecordRed = new(0.93f, 0.16f, 0.16f, 1f);

    private bool starting;

    public Button? ModeButton { get; init; }
    public Button? ShutterButton { get; init; }
    public Button? SwitchCameraButton { get; init; }
    /// <summary>The red dot and the time, shown while recording; its button takes Escape.</summary>
    public GameObject? Indicator { get; init; }
    public Text? ElapsedText { get; init; }
    public Button? StopButton { get; init; }
    public VideoNotice? Notice { get; init; }
    public SelfTimer? Timer { get; init; }
    public LastShotThumbnail? Thumbnail { get; init; }
    public CameraScreenView? View { get; init; }
    public Material? Mirror { get; init; }

    /// <summary>The rate a video is recorded at when the camera does not say its own (the virtual camera's).</summary>
    public const int FRAMES_PER_SECOND = 30;

    /// <summary>The shown camera's frame rate: a webcam's mode's, else <see cref="FRAMES_PER_SECOND"/>.</summary>
    private int FramesPerSecond()
    {
        if (View?.Query?.Current is Quorbel.Cameras.ISelectableModes { } webcam && webcam.ModeInUse >= 0 && webcam.ModeInUse < webcam.Modes.Count)
            return Math.Clamp((int)Math.Round(webcam.Modes[webcam.ModeInUse].FramesPerSecond), 1, 240);
        return FRAMES_PER_SECOND;
    }

    private IVideoRecording? Video => Engine.Services.Video;

    public bool IsVideo => Preference.VideoMode;

    /// <summary>True while a recording starts, runs, or has not yet ended.</summary>
    public bool IsRecording => starting || Video?.IsRecording == true;

    protected override void OnStart()
    {
        this.BindClick(ModeButton, 300, OnClickedModeButton);
        this.BindClick(StopButton, 300, Stop, punch: false);
        if (Timer is not null) Timer.LetThrough = () => IsVideo && IsRecording;
        if (Video is { } video) video.Ended += OnEnded;
        Indicator?.SetActive(false);
        ShowMode();
    }

    protected override void OnDestroy()
    {
        if (Video is { } video) video.Ended -= OnEnded;
    }

    public void OnClickedModeButton()
    {
        if (IsRecording) return;
        Preference.VideoMode = !Preference.VideoMode;
        ShowMode();
        Log.Info("Camera mode: {0}", IsVideo ? "video" : "photo");
    }

    private void ShowMode()
    {
        if (ModeButton?.TargetGraphic is Image mode) mode.Icon = IsVideo ? Icon.Video : Icon.Photo;
        if (ShutterButton?.TargetGraphic is Image shutter)
        {
            shutter.Icon = !IsVideo ? Icon.Shutter : Video?.IsRecording == true ? Icon.Stop : Icon.Record;
            shutter.IconColor = IsVideo ? RecordRed : Color.White;
        }
    }

    /// <summary>A press of the shutter in video mode: starts a recording, or stops the one running.</summary>
    public void OnShutter()
    {
        if (Video?.IsRecording == true) Stop();
        else if (!starting) StartAsync().Forget();
    }

    private async Task StartAsync()
    {
        var video = Video;
        if (video is null || !video.EncoderAvailable)
        {
            Log.Warning("Video mode: ffmpeg is not installed.");
            Dialog.ConfirmOpen(L10N.Convert(VideoTexts.TITLE), L10N.Convert(VideoTexts.NO_ENCODER) + "\n" + L10N.Convert(VideoTexts.InstallHint), null);
            return;
        }
        if (View?.PreviewImage?.Texture is not { } camera || Mirror is null)
        {
            Dialog.ConfirmOpen(L10N.Convert(VideoTexts.TITLE), L10N.Convert(VideoTexts.START_FAILED), null);
            return;
        }
        starting = true;
        Lock(true);
        VideoStartResult result;
        try
        {
            result = await video.StartAsync(camera, Mirror, FramesPerSecond());
        }
        finally
        {
            starting = false;
        }
        if (!IsAlive) return;
        if (!result.Started)
        {
            Lock(false);
            if (result.Refusal == VideoStartRefusal.Busy) return;
            var message = result.Refusal switch
            {
                VideoStartRefusal.NoEncoder => L10N.Convert(VideoTexts.NO_ENCODER) + "\n" + L10N.Convert(VideoTexts.InstallHint),
                VideoStartRefusal.LowDiskSpace => L10N.Convert(VideoTexts.LOW_DISK),
                _ => L10N.Convert(VideoTexts.START_FAILED),
            };
            Dialog.ConfirmOpen(L10N.Convert(VideoTexts.TITLE), message, null);
            return;
        }
        Indicator?.SetActive(true);
        ShowMode();
        if (!result.WithSound) Notice?.Show(L10N.Convert(VideoTexts.NO_MICROPHONE));
    }

    /// <summary>Stops the recording; the file is kept, and <see cref="OnEnded"/> tells the user.</summary>
    public void Stop()
    {
        if (Video is not { IsRecording: true } video) return;
        video.StopAsync().Forget();
    }

    private void OnEnded(VideoRecordingResult result)
    {
        if (!IsAlive) return;
        // The recording's frame buffers (megabytes each, on the large-object heap) go back now, as a
        // screen's textures do after a back; left to the collector they would outlive several recordings.
        Resources.UnloadUnusedAssetsAsync().Forget();
        Indicator?.SetActive(false);
        Lock(false);
        ShowMode();
        var title = L10N.Convert(VideoTexts.TITLE);
        if (result.Path is not { } path)
        {
            // the disk filled before the first whole fragment: nothing that plays was written
            Dialog.ConfirmOpen(title, L10N.Convert(result.Reason == VideoStopReason.DiskFull ? VideoTexts.DISK_FULL_NOT_SAVED : VideoTexts.NOT_SAVED), null);
            return;
        }
        Thumbnail?.ShowVideo(path);
        if (result.Reason == VideoStopReason.DiskFull) Dialog.ConfirmOpen(title, L10N.Convert(VideoTexts.DISK_FULL), null);
        else if (result.Reason == VideoStopReason.EncoderFailed) Dialog.ConfirmOpen(title, L10N.Convert(VideoTexts.ENCODER_FAILED), null);
        else Notice?.Show(L10N.Convert(VideoTexts.SAVED) + "\n" + path);
    }

    /// <summary>While a recording starts or runs, the mode and the camera cannot change.</summary>
    private void Lock(bool locked)
    {
        if (ModeButton is not null) ModeButton.Interactable = !locked;
        if (SwitchCameraButton is not null) SwitchCameraButton.Interactable = !locked;
    }

    protected override void OnUpdate()
    {
        if (Video is not { IsRecording: true } video || ElapsedText is null) return;
        var seconds = (int)video.Elapsed.TotalSeconds;
        var shown = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
        if (ElapsedText.Value != shown) ElapsedText.Value = shown;
    }

    /// <summary>Adds the recording indicator (a red dot and the time at the top left of the picture) to <paramref name="parent"/>.</summary>
    public static (GameObject Indicator, Text Elapsed, Button Stop) AddIndicator(GameObject parent)
    {
        var holder = new GameObject("recordingIndicator", parent);
        holder.Transform.Anchor(new Vector2(0f, 1f), new Vector2(300, 110), new Vector2(40, -60), new Vector2(0f, 1f));
        holder.AddComponent(new Image { Color = new Color(0, 0, 0, 0.45f), CornerRadius = 55, RaycastTarget = false });
        var stop = holder.AddComponent(new Button());
        stop.Shortcuts.Add(Key.Escape);
        var dot = new GameObject("recordingDot", holder);
        dot.Transform.Anchor(new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(34, 0), new Vector2(0f, 0.5f));
        dot.AddComponent(new Image { Color = RecordRed, CornerRadius = 22, RaycastTarget = false });
        var textObject = UiKit.Stretched(holder, "recordingTime", 96, 0, 20, 0);
        var elapsed = textObject.AddComponent(new Text { Value = "0:00", FontSize = 56, Color = Color.White, Bold = true, Alignment = TextAlignment.MiddleLeft, RaycastTarget = false });
        return (holder, elapsed, stop);
    }
}
