using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The confirm screen's template: the shot above a row of Cancel, Save and Share, which sits above the
/// banner's space and is scaled down when the window is too narrow for it. The shot is fitted whole inside
/// its area: it has the window's ratio at the moment it was taken, which a resize since has changed.
/// </summary>
public static class ConfirmScreenLayout
{
    public const string NAME = "ConfirmScreen";

    /// <summary>Height of the button bar in canvas units; the banner's space comes below it.</summary>
    public const float BUTTON_BAR_HEIGHT = 250;

    private static readonly Color Background = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Color CancelColor = new(0.35f, 0.35f, 0.38f, 1f);
    private static readonly Color ActionColor = DialogLayoutKit.AccentColor;
    private static readonly Vector2 ButtonSize = new(290, 130);
    private const float BUTTON_SPACING = 320;

    public static Prefab<ScreenPresenterBase> Create() => new(NAME, root =>
    {
        root.Transform.Stretch();
        // Opaque and a raycast target: the camera screen underneath receives no press while this is shown.
        UiKit.Panel(root, "background", Background, raycastTarget: true);

        var previewArea = UiKit.Stretched(root, "previewArea", left: 60, bottom: BUTTON_BAR_HEIGHT, right: 60, top: 80);
        previewArea.AddComponent(new BannerInset { LiftBottom = true });
        var previewObject = UiKit.Stretched(previewArea, "previewImage");
        var previewImage = previewObject.AddComponent(new RawImage { Color = Color.Clear, RaycastTarget = false });
        var previewAspectFitter = previewObject.AddComponent(new AspectRatioFitter
        {
            AspectMode = AspectMode.HeightControlsWidth,
            AspectRatio = UiKit.ReferenceResolution.X / UiKit.ReferenceResolution.Y,
        });
        previewObject.AddComponent<FitInsideParent>();

        var bar = UiKit.ButtonRow(root, "buttonBar", BUTTON_BAR_HEIGHT, margin: 24);
        var cancelButton = UiKit.TextButton(bar, "cancelButton", "キャンセル", -BUTTON_SPACING, ButtonSize, CancelColor, Color.White, Key.Escape);
        var saveButton = UiKit.TextButton(bar, "saveButton", "保存", 0, ButtonSize, ActionColor, Color.White);
        var shareButton = UiKit.TextButton(bar, "shareButton", "シェア", BUTTON_SPACING, ButtonSize, ActionColor, Color.White);

        var view = root.AddComponent(new ConfirmScreenView
        {
            PreviewImage = previewImage,
            PreviewAspectFitter = previewAspectFitter,
            CancelButton = cancelButton,
            SaveButton = saveButton,
            ShareButton = shareButton,
        });
        return root.AddComponent(new ConfirmScreenPresenter { View = view });
    });
}
