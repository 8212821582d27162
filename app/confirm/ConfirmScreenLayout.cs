using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The confirm screen's template: the shot above a bar of Cancel, Save and Share. The shot has the
/// screen's own aspect ratio, so fitting its height to the area always leaves it inside the area's width.
/// </summary>
public static class ConfirmScreenLayout
{
    public const string NAME = "ConfirmScreen";

    /// <summary>Height of the button bar in canvas units.</summary>
    public const float BUTTON_BAR_HEIGHT = 330;

    private static readonly Color Background = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Color CancelColor = new(0.35f, 0.35f, 0.38f, 1f);
    private static readonly Color ActionColor = new(0.2156863f, 0.7176471f, 0.8745099f, 1f);
    private static readonly Vector2 ButtonSize = new(290, 130);

    public static Prefab<ScreenPresenterBase> Create() => new(NAME, root =>
    {
        root.Transform.Stretch();
        // Opaque and a raycast target: the camera screen underneath receives no press while this is shown.
        UiKit.Panel(root, "background", Background, raycastTarget: true);

        var previewArea = UiKit.Stretched(root, "previewArea", left: 60, bottom: BUTTON_BAR_HEIGHT + 20, right: 60, top: 80);
        var previewObject = UiKit.Stretched(previewArea, "previewImage");
        var previewImage = previewObject.AddComponent(new RawImage { Color = Color.Clear, RaycastTarget = false });
        var previewAspectFitter = previewObject.AddComponent(new AspectRatioFitter
        {
            AspectMode = AspectMode.HeightControlsWidth,
            AspectRatio = UiKit.ReferenceResolution.X / UiKit.ReferenceResolution.Y,
        });

        var bar = UiKit.BottomBar(root, "buttonBar", BUTTON_BAR_HEIGHT);
        var cancelButton = UiKit.TextButton(bar, "cancelButton", "キャンセル", 0.19f, ButtonSize, CancelColor, Color.White, Key.Escape);
        var saveButton = UiKit.TextButton(bar, "saveButton", "保存", 0.5f, ButtonSize, ActionColor, Color.White);
        var shareButton = UiKit.TextButton(bar, "shareButton", "シェア", 0.81f, ButtonSize, ActionColor, Color.White);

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
