using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera screen's template: the full-screen preview drawn through the shared mirror material, and
/// the bottom bar with settings, mirror direction, shutter and next camera. The bar starts hidden: the
/// view shows it once the picture runs.
/// </summary>
public static class CameraScreenLayout
{
    public const string NAME = "CameraScreen";

    /// <summary>Height of the bottom bar in canvas units.</summary>
    public const float BOTTOM_BAR_HEIGHT = 330;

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

        var bottomView = UiKit.BottomBar(root, "bottomView", BOTTOM_BAR_HEIGHT);
        // The bar takes the presses that miss its buttons, so they do not move the focus point.
        bottomView.AddComponent(new Image { Color = BarColor, RaycastTarget = true });
        var settingButton = UiKit.IconButton(bottomView, "settingButton", Icon.Settings, 0.13f, 140, IconBackground, Color.White);
        var switchViewButton = UiKit.IconButton(bottomView, "switchViewButton", Icon.Mirror, 0.31f, 140, IconBackground, Color.White, Key.M);
        var shutterButton = UiKit.IconButton(bottomView, "shutterButton", Icon.Shutter, 0.5f, 210, Color.White, Color.White, Key.Space, Key.Enter);
        var switchCameraButton = UiKit.IconButton(bottomView, "switchCameraButton", Icon.SwitchCamera, 0.8f, 140, IconBackground, Color.White, Key.C);
        bottomView.SetActive(false);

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
