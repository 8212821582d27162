using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera screen's template: the full-screen preview drawn through the shared mirror material, and
/// the bottom bar with settings, mirror direction, shutter and next camera. The bar reaches down to the
/// window's edge behind the banner; its buttons sit in a row above the banner's space, scaled down when
/// the window is too narrow for it. The bar starts hidden: the view shows it once the picture runs.
/// </summary>
public static class CameraScreenLayout
{
    public const string NAME = "CameraScreen";

    /// <summary>Height of the bottom bar's button row in canvas units; the banner's space comes below it.</summary>
    public const float BOTTOM_BAR_HEIGHT = 290;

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
        bottomView.AddComponent(new BannerInset { LiftBottom = false, LiftTop = true });
        // The bar takes the presses that miss its buttons, so they do not move the focus point.
        bottomView.AddComponent(new Image { Color = BarColor, RaycastTarget = true });
        var buttons = UiKit.ButtonRow(bottomView, "buttons", BOTTOM_BAR_HEIGHT, margin: 16);
        var settingButton = UiKit.IconButton(buttons, "settingButton", Icon.Settings, -400, 140, IconBackground, Color.White);
        var switchViewButton = UiKit.IconButton(buttons, "switchViewButton", Icon.Mirror, -205, 140, IconBackground, Color.White, Key.M);
        var shutterButton = UiKit.IconButton(buttons, "shutterButton", Icon.Shutter, 0, 210, IconBackground, Color.White, Key.Space, Key.Enter);
        var switchCameraButton = UiKit.IconButton(buttons, "switchCameraButton", Icon.SwitchCamera, 324, 140, IconBackground, Color.White, Key.C);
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
        CameraLostNotice.Add(root, view);
        return root.AddComponent(new CameraScreenPresenter { View = view });
    });
}
