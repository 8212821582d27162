using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The confirm screen's template: the shot and Cancel, Save and Share, in a row under the shot in a
/// portrait window and in a column beside it in a landscape one (see <see cref="ConfirmScreenArrangement"/>);
/// the buttons are scaled down when the window is too small for them. The shot is fitted whole inside its
/// area: it has the window's ratio at the moment it was taken, which a resize since has changed.
/// </summary>
public static class ConfirmScreenLayout
{
    public const string NAME = "ConfirmScreen";

    private static readonly Color Background = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Color CancelColor = new(0.35f, 0.35f, 0.38f, 1f);
    private static readonly Color ActionColor = DialogLayoutKit.AccentColor;
    private static readonly Vector2 ButtonSize = new(290, 130);

    public static Prefab<ScreenPresenterBase> Create() => new(NAME, root =>
    {
        root.Transform.Stretch();
        // Opaque and a raycast target: the camera screen underneath receives no press while this is shown.
        UiKit.Panel(root, "background", Background, raycastTarget: true);

        var previewArea = UiKit.Stretched(root, "previewArea");
        var previewObject = UiKit.Stretched(previewArea, "previewImage");
        var previewImage = previewObject.AddComponent(new RawImage { Color = Color.Clear, RaycastTarget = false });
        var previewAspectFitter = previewObject.AddComponent(new AspectRatioFitter
        {
            AspectMode = AspectMode.HeightControlsWidth,
            AspectRatio = UiKit.ReferenceResolution.X / UiKit.ReferenceResolution.Y,
        });
        previewObject.AddComponent<FitInsideParent>();

        var bar = UiKit.Stretched(root, "buttonBar");
        bar.AddComponent(new FitContent { Margin = 24 });
        var cancelButton = UiKit.TextButton(bar, "cancelButton", "キャンセル", 0, ButtonSize, CancelColor, Color.White, Key.Escape);
        var saveButton = UiKit.TextButton(bar, "saveButton", "保存", 0, ButtonSize, ActionColor, Color.White);
        var shareButton = UiKit.TextButton(bar, "shareButton", "シェア", 0, ButtonSize, ActionColor, Color.White);
        root.AddComponent(new ConfirmScreenArrangement
        {
            PreviewArea = previewArea,
            Bar = bar,
            Buttons = [cancelButton.GameObject, saveButton.GameObject, shareButton.GameObject],
        });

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
