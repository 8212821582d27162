using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera screen's template: the full-screen preview drawn through the shared mirror material, and
/// the bar of controls (the last shot, settings, self-timer, shutter, mirror direction, next camera, photo/video mode): along the
/// bottom above the banner's space in a portrait window, down the right edge in a landscape one: the bar is
/// docked to its edge and its buttons are a flow (see <see cref="ControlBarGeometry"/>), so a control is added
/// to the bar by adding one more button to <c>buttons</c>. The bar starts hidden: the view shows it once the picture runs. The self-timer's
/// count sits over the preview; the flash after a shot is the platform's, drawn above the whole window.
/// The four-shot strip's counter lies on the preview's picture, its "×4" on the shutter.
/// </summary>
public static class CameraScreenLayout
{
    public const string NAME = "CameraScreen";

    /// <summary>The sizes of the bar's buttons as shares of its thickness.</summary>
    /// Six items fit a window of any shape: with three on one side of the shutter, the spacing a narrow portrait
    /// window leaves (about 0.58 of the thickness) still clears a button beside the shutter.
    public const float BUTTON_SIZE = 0.44f;
    public const float SHUTTER_SIZE = 0.70f;

    /// <summary>Size of the self-timer's count over the preview, canvas units.</summary>
    private const float COUNTDOWN_SIZE = 420;

    /// <summary>Width of the mirror axis shown for a moment after a change of direction, canvas units.</summary>
    private const float AXIS_WIDTH = 6;

    /// <summary>
    /// The mirror button's hint, authored in Japanese: the direction, the kaleidoscope and the fold's drag and
    /// keys, short enough for one line across a 540-pixel window in either language.
    /// </summary>
    public const string MIRROR_TOOLTIP = "ミラーの向き（K：万華鏡、ドラッグ・矢印：折り目、0：中央）";

    private static readonly Color barColor = new(0, 0, 0, 0.45f);
    private static readonly Color iconBackground = new(0, 0, 0, 0.35f);
    private static readonly Color previewPlaceholder = new(0.12f, 0.12f, 0.12f, 1f);
    private static readonly Color countdownBackground = new(0, 0, 0, 0.45f);

    /// <param name="mirror">The mirror material shared for the whole run; its direction survives every visit.</param>
    public static Prefab<ScreenPresenterBase> Create(Material mirror) => new(NAME, root =>
    {
        root.Transform.Stretch();
        // No background panel: the frame is cleared to black before the UI is drawn, and a window-sized
        // fill under the window-sized preview cost a third of the frame on a software GL driver.
        var previewObject = UiKit.Stretched(root, "previewImage");
        var previewImage = previewObject.AddComponent(new RawImage { Material = mirror, Color = previewPlaceholder });
        var previewAspectFitter = previewObject.AddComponent(new AspectRatioFitter
        {
            AspectMode = AspectMode.WidthControlsHeight,
            AspectRatio = UiKit.ReferenceResolution.X / UiKit.ReferenceResolution.Y,
        });
        var previewPointer = previewObject.AddComponent<PointerHandler>();
        MirrorFoldControl.Load(mirror);

        // Drawn before the bar, so the axis never hides a button; the lines are the picture's children, placed
        // at the fold as shares of it.
        var mirrorHint = new GameObject("mirrorHint", root);
        mirrorHint.Transform.Stretch();
        var verticalAxis = UiKit.Stretched(previewObject, "verticalAxis");
        verticalAxis.Transform.AnchorMin = new Vector2(0.5f, 0);
        verticalAxis.Transform.AnchorMax = new Vector2(0.5f, 1);
        verticalAxis.Transform.OffsetMin = new Vector2(-AXIS_WIDTH / 2, 0);
        verticalAxis.Transform.OffsetMax = new Vector2(AXIS_WIDTH / 2, 0);
        var horizontalAxis = UiKit.Stretched(previewObject, "horizontalAxis");
        horizontalAxis.Transform.AnchorMin = new Vector2(0, 0.5f);
        horizontalAxis.Transform.AnchorMax = new Vector2(1, 0.5f);
        horizontalAxis.Transform.OffsetMin = new Vector2(0, -AXIS_WIDTH / 2);
        horizontalAxis.Transform.OffsetMax = new Vector2(0, AXIS_WIDTH / 2);
        var verticalImage = verticalAxis.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        var horizontalImage = horizontalAxis.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        verticalAxis.SetActive(false);
        horizontalAxis.SetActive(false);

        var bottomView = new GameObject("bottomView", root);
        bottomView.AddComponent(ControlBarGeometry.Dock());
        // The bar takes the presses that miss its buttons, so they do not move the focus point. Its tint is laid
        // over the preview by the preview's own draw: the bar lies over the preview or over the black outside
        // it, where a translucent black changes nothing, and a fill of its own would be a blended pass over
        // every pixel of the bar.
        bottomView.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        previewImage.ShadeArea = bottomView.Transform;
        previewImage.ShadeColor = barColor;
        var buttons = UiKit.Stretched(bottomView, "buttons");
        buttons.AddComponent(ControlBarGeometry.Flow());
        var (thumbnailButton, thumbnailPicture, playMark) = ThumbnailButton(buttons);
        var settingButton = UiKit.BarButton(buttons, "settingButton", Icon.Settings, BUTTON_SIZE, false, iconBackground, Color.White);
        var timerButton = UiKit.BarButton(buttons, "timerButton", Icon.TimerOff, BUTTON_SIZE, false, iconBackground, Color.White, Key.T);
        var timerLabel = TimerLabel(timerButton.GameObject);
        var shutterButton = UiKit.BarButton(buttons, "shutterButton", Icon.Shutter, SHUTTER_SIZE, true, iconBackground, Color.White, Key.Space, Key.Enter);
        // Three on each side of the shutter but one: the last shot, settings and the timer left of it, the mirror and the next camera right.
        var switchViewButton = UiKit.BarButton(buttons, "switchViewButton", MirrorDirectionIndicator.IconFor(mirror), BUTTON_SIZE, false, iconBackground, Color.White, Key.M);
        var switchCameraButton = UiKit.BarButton(buttons, "switchCameraButton", Icon.SwitchCamera, BUTTON_SIZE, false, iconBackground, Color.White, Key.C);
        // Photos or videos; its icon shows the mode the shutter is in.
        var modeButton = UiKit.BarButton(buttons, "modeButton", Icon.Photo, BUTTON_SIZE, false, iconBackground, Color.White, Key.V);
        switchCameraButton.SecondaryShortcuts.Add(Key.L);
        switchViewButton.SecondaryShortcuts.Add(Key.K);
        SetTooltips(thumbnailButton, settingButton, timerButton, shutterButton, switchViewButton, switchCameraButton);
        bottomView.SetActive(false);

        // The count over the middle of the preview; its button takes Escape, and neither takes a press, so a
        // press on the preview still sets the focus during a count.
        var selfTimer = new GameObject("selfTimer", root);
        selfTimer.Transform.Stretch();
        var countdown = new GameObject("countdown", selfTimer);
        countdown.Transform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(COUNTDOWN_SIZE, COUNTDOWN_SIZE), Vector2.Zero);
        countdown.AddComponent(new Image { Color = countdownBackground, CornerRadius = COUNTDOWN_SIZE / 2, RaycastTarget = false });
        var cancelCountdown = countdown.AddComponent(new Button());
        cancelCountdown.Shortcuts.Add(Key.Escape);
        var countdownDigits = UiKit.Stretched(countdown, "digits");
        var countdownText = countdownDigits.AddComponent(new Text
        {
            Value = "",
            FontSize = COUNTDOWN_SIZE * 0.6f,
            Color = Color.White,
            Bold = true,
            Alignment = TextAlignment.MiddleCenter,
            RaycastTarget = false,
        });
        countdown.SetActive(false);
        selfTimer.AddComponent(new SelfTimer
        {
            ShutterButton = shutterButton,
            TimerButton = timerButton,
            TimerIcon = (Image)timerButton.TargetGraphic!,
            TimerLabel = timerLabel,
            Countdown = countdown,
            CountdownText = countdownText,
            CancelButton = cancelCountdown,
        });
        selfTimer.AddComponent<CaptureFlash>();
        var thumbnail = selfTimer.AddComponent(new LastShotThumbnail { Button = thumbnailButton, Picture = thumbnailPicture, PlayMark = playMark });

        var foldControl = AddFoldControl(previewObject, mirror, switchViewButton);
        mirrorHint.AddComponent(new MirrorDirectionIndicator
        {
            Mirror = mirror,
            FoldControl = foldControl,
            ButtonImage = (Image)switchViewButton.TargetGraphic!,
            Bar = bottomView,
            VerticalAxis = verticalImage,
            HorizontalAxis = horizontalImage,
        });

        var view = root.AddComponent(new CameraScreenView
        {
            PreviewImage = previewImage,
            PreviewAspectFitter = previewAspectFitter,
            BottomView = bottomView,
            SwitchCameraButton = switchCameraButton,
            SwitchViewButton = switchViewButton,
            SettingButton = settingButton,
            ShutterButton = shutterButton,
        });
        previewPointer.OnPointerDown.AddListener(view.OnFocusCamera);
        CameraLostNotice.Add(root, view);
        ModeFallbackNotice.Add(root, view);
        CameraMenuLayout.Add(root, view, switchCameraButton);
        modeButton.Tooltip = VideoTexts.MODE_TOOLTIP;
        AddVideoMode(root, view, mirror, modeButton, shutterButton, switchCameraButton, selfTimer.GetComponent<SelfTimer>()!, thumbnail);
        AddStripMode(root, view, shutterButton);
        return root.AddComponent(new CameraScreenPresenter { View = view });
    });

    /// <summary>The bar's hints, authored in Japanese; the keys are added from each button's shortcuts.</summary>
    private static void SetTooltips(Button thumbnail, Button setting, Button timer, Button shutter, Button mirror, Button nextCamera)
    {
        thumbnail.Tooltip = "最後の写真";
        setting.Tooltip = "設定";
        timer.Tooltip = "セルフタイマー";
        shutter.Tooltip = "シャッター（右クリック・4：4枚撮り）";
        mirror.Tooltip = MIRROR_TOOLTIP;
        nextCamera.Tooltip = "次のカメラ（右クリック・L：カメラの一覧）";
    }

    /// <summary>The fold's drag on the picture, and its keys: controls without area at the picture's centre, so a dialog or menu over the picture covers them.</summary>
    private static MirrorFoldControl AddFoldControl(GameObject previewObject, Material mirror, Button mirrorButton)
    {
        Button KeyOnly(string name, Key key)
        {
            var o = new GameObject(name, previewObject);
            o.Transform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var button = o.AddComponent(new Button());
            button.Shortcuts.Add(key);
            return button;
        }
        return previewObject.AddComponent(new MirrorFoldControl
        {
            Mirror = mirror,
            Picture = previewObject.GetComponent<PointerHandler>(),
            MirrorButton = mirrorButton,
            LeftKey = KeyOnly("foldLeftKey", Key.Left),
            RightKey = KeyOnly("foldRightKey", Key.Right),
            UpKey = KeyOnly("foldUpKey", Key.Up),
            DownKey = KeyOnly("foldDownKey", Key.Down),
            ResetKey = KeyOnly("foldResetKey", Key.Zero),
        });
    }

    /// <summary>The video mode over the preview: the recording's dot and time, its notices, and the mode itself.</summary>
    private static void AddVideoMode(GameObject root, CameraScreenView view, Material mirror, Button modeButton, Button shutterButton,
        Button switchCameraButton, SelfTimer timer, LastShotThumbnail thumbnail)
    {
        var holder = UiKit.Stretched(root, "videoMode");
        var (indicator, elapsed, stop) = VideoMode.AddIndicator(holder);
        var notice = VideoNotice.Add(holder);
        view.VideoMode = holder.AddComponent(new VideoMode
        {
            ModeButton = modeButton,
            ShutterButton = shutterButton,
            SwitchCameraButton = switchCameraButton,
            Indicator = indicator,
            ElapsedText = elapsed,
            StopButton = stop,
            Notice = notice,
            Timer = timer,
            Thumbnail = thumbnail,
            View = view,
            Mirror = mirror,
        });
    }

    /// <summary>The four-shot strip: its mark on the shutter, its counter over the preview, and the strip itself.</summary>
    private static void AddStripMode(GameObject root, CameraScreenView view, Button shutterButton)
    {
        shutterButton.SecondaryShortcuts.Add(Key.Digit4);
        var badge = StripMode.AddBadge(shutterButton.GameObject);
        var holder = UiKit.Stretched(root, "stripMode");
        // On the picture itself, which a portrait window shows as a band in its middle.
        var picture = view.PreviewImage!.GameObject;
        var (counter, background, text, cancel) = StripMode.AddCounter(picture);
        view.StripMode = holder.AddComponent(new StripMode
        {
            ShutterButton = shutterButton,
            Badge = badge,
            Counter = counter,
            CounterText = text,
            CounterBackground = background,
            CancelButton = cancel,
            Picture = picture.Transform,
            Video = view.VideoMode,
        });
    }

    /// <summary>
    /// The last shot's button: a rounded square in the bar with the newest photo's or video's picture inset, opened with a click
    /// or O. It keeps its place in the bar while there is no photo yet, empty and not clickable.
    /// </summary>
    private static (Button Button, RawImage Picture, GameObject PlayMark) ThumbnailButton(GameObject buttons)
    {
        var o = new GameObject("thumbnailButton", buttons);
        o.AddComponent(new FlowItem { SizeOfThickness = BUTTON_SIZE });
        var frame = o.AddComponent(new Image { Color = iconBackground, CornerRadius = 18 });
        var button = o.AddComponent(new Button { TargetGraphic = frame, Interactable = false });
        button.Shortcuts.Add(Key.O);
        var pictureObject = new GameObject("picture", o);
        pictureObject.Transform.AnchorMin = new Vector2(0.08f, 0.08f);
        pictureObject.Transform.AnchorMax = new Vector2(0.92f, 0.92f);
        pictureObject.Transform.OffsetMin = Vector2.Zero;
        pictureObject.Transform.OffsetMax = Vector2.Zero;
        var picture = pictureObject.AddComponent(new RawImage { Color = Color.White, RaycastTarget = false });
        pictureObject.SetActive(false);
        // A video's thumbnail: a play mark over the middle of its first frame.
        var playMark = new GameObject("playMark", o);
        playMark.Transform.AnchorMin = new Vector2(0.3f, 0.3f);
        playMark.Transform.AnchorMax = new Vector2(0.7f, 0.7f);
        playMark.Transform.OffsetMin = Vector2.Zero;
        playMark.Transform.OffsetMax = Vector2.Zero;
        playMark.AddComponent(new Image { Color = iconBackground, IconColor = Color.White, Icon = Icon.Play, CornerRadius = 1e5f, RaycastTarget = false });
        playMark.SetActive(false);
        return (button, picture, playMark);
    }

    /// <summary>The timer's seconds at the lower right of its button, over the icon's edge.</summary>
    private static Text TimerLabel(GameObject timerButton)
    {
        var o = new GameObject("seconds", timerButton);
        o.Transform.AnchorMin = new Vector2(0.52f, -0.08f);
        o.Transform.AnchorMax = new Vector2(1.12f, 0.42f);
        o.Transform.OffsetMin = Vector2.Zero;
        o.Transform.OffsetMax = Vector2.Zero;
        return o.AddComponent(new Text { Value = "", FontSize = 44, Color = Color.White, Bold = true, Alignment = TextAlignment.MiddleCenter, RaycastTarget = false });
    }
}
