using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera screen's template: the full-screen preview drawn through the shared mirror material, and
/// the bar of controls (settings, mirror direction, shutter, next camera): along the bottom above the
/// banner's space in a portrait window, down the right edge in a landscape one (see <see cref="ControlBar"/>).
/// The bar starts hidden: the view shows it once the picture runs.
/// </summary>
public static class CameraScreenLayout
{
    public const string NAME = "CameraScreen";

    /// <summary>The sizes of the bar's buttons as shares of its thickness.</summary>
    public const float BUTTON_SIZE = 0.52f;
    public const float SHUTTER_SIZE = 0.78f;

    /// <summary>Width of the mirror axis shown for a moment after a change of direction, canvas units.</summary>
    private const float AXIS_WIDTH = 6;

    private static readonly Color BarColor = new(0, 0, 0, 0.45f);
    private static readonly Color IconBackground = new(0, 0, 0, 0.35f);
    private static readonly Color PreviewPlaceholder = new(0.12f, 0.12f, 0.12f, 1f);

    /// <param name="mirror">The mirror material shared for the whole run; its direction survives every visit.</param>
    public static Prefab<ScreenPresenterBase> Create(Material mirror) => new(NAME, root =>
    {
        root.Transform.Stretch();
        // No background panel: the frame is cleared to black before the UI is drawn, and a window-sized
        // fill under the window-sized preview cost a third of the frame on a software GL driver.
        var previewObject = UiKit.Stretched(root, "previewImage");
        var previewImage = previewObject.AddComponent(new RawImage { Material = mirror, Color = PreviewPlaceholder });
        var previewAspectFitter = previewObject.AddComponent(new AspectRatioFitter
        {
            AspectMode = AspectMode.WidthControlsHeight,
            AspectRatio = UiKit.ReferenceResolution.X / UiKit.ReferenceResolution.Y,
        });
        var previewPointer = previewObject.AddComponent<PointerHandler>();

        // Drawn before the bar, so the axis never hides a button.
        var mirrorHint = new GameObject("mirrorHint", root);
        mirrorHint.Transform.Stretch();
        var verticalAxis = UiKit.Stretched(mirrorHint, "verticalAxis");
        verticalAxis.Transform.AnchorMin = new Vector2(0.5f, 0);
        verticalAxis.Transform.AnchorMax = new Vector2(0.5f, 1);
        verticalAxis.Transform.OffsetMin = new Vector2(-AXIS_WIDTH / 2, 0);
        verticalAxis.Transform.OffsetMax = new Vector2(AXIS_WIDTH / 2, 0);
        var horizontalAxis = UiKit.Stretched(mirrorHint, "horizontalAxis");
        horizontalAxis.Transform.AnchorMin = new Vector2(0, 0.5f);
        horizontalAxis.Transform.AnchorMax = new Vector2(1, 0.5f);
        horizontalAxis.Transform.OffsetMin = new Vector2(0, -AXIS_WIDTH / 2);
        horizontalAxis.Transform.OffsetMax = new Vector2(0, AXIS_WIDTH / 2);
        var verticalImage = verticalAxis.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        var horizontalImage = horizontalAxis.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        verticalAxis.SetActive(false);
        horizontalAxis.SetActive(false);

        var bottomView = new GameObject("bottomView", root);
        // The bar takes the presses that miss its buttons, so they do not move the focus point.
        bottomView.AddComponent(new Image { Color = BarColor, RaycastTarget = true });
        var buttons = UiKit.Stretched(bottomView, "buttons");
        var settingButton = UiKit.BarButton(buttons, "settingButton", Icon.Settings, BUTTON_SIZE, false, IconBackground, Color.White);
        var switchViewButton = UiKit.BarButton(buttons, "switchViewButton", MirrorDirectionIndicator.IconFor(mirror), BUTTON_SIZE, false, IconBackground, Color.White, Key.M);
        var shutterButton = UiKit.BarButton(buttons, "shutterButton", Icon.Shutter, SHUTTER_SIZE, true, IconBackground, Color.White, Key.Space, Key.Enter);
        var switchCameraButton = UiKit.BarButton(buttons, "switchCameraButton", Icon.SwitchCamera, BUTTON_SIZE, false, IconBackground, Color.White, Key.C);
        bottomView.AddComponent(new ControlBar { Items = buttons });
        bottomView.SetActive(false);

        mirrorHint.AddComponent(new MirrorDirectionIndicator
        {
            Mirror = mirror,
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
        return root.AddComponent(new CameraScreenPresenter { View = view });
    });
}
