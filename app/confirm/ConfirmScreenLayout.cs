using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The confirm screen's template: the shot and Cancel, Save and Share, in a row under the shot in a
/// portrait window and in a column beside it in a landscape one, turning by the camera screen's rule: the
/// bar is docked to the bottom above the banner's space or to the right edge, its buttons are a flow scaled
/// down when the window is too small for them, and the shot's area fills the rest. The shot is fitted whole
/// inside its area: it has the window's ratio at the moment it was taken, which a resize since has changed.
/// </summary>
public static class ConfirmScreenLayout
{
    public const string NAME = "ConfirmScreen";

    /// <summary>Height of the button row in canvas units; the banner's space comes below it.</summary>
    public const float ROW_HEIGHT = 250;

    /// <summary>Width of the button column in canvas units.</summary>
    public const float COLUMN_WIDTH = 400;

    /// <summary>Distance of the buttons' centres along the row or the column, canvas units.</summary>
    public const float ROW_SPACING = 320;
    public const float COLUMN_SPACING = 180;

    /// <summary>Room kept around the shot, canvas units: under a portrait window's top edge a little more.</summary>
    private static readonly Sides portraitMargin = new(60, 0, 60, 80);
    private static readonly Sides landscapeMargin = new(60, 60, 0, 60);

    private static readonly Color background = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Color cancelColor = new(0.35f, 0.35f, 0.38f, 1f);
    private static readonly Color actionColor = DialogLayoutKit.AccentColor;
    private static readonly Vector2 buttonSize = new(290, 130);

    public static Prefab<ScreenPresenterBase> Create() => new(NAME, root =>
    {
        root.Transform.Stretch();
        // Opaque and a raycast target: the camera screen underneath receives no press while this is shown.
        UiKit.Panel(root, "background", background, raycastTarget: true);

        // Docked before the shot's area, which takes what the bar leaves.
        var bar = new GameObject("buttonBar", root);
        bar.AddComponent(new EdgeDock { Edge = DockEdge.Bottom, LandscapeEdge = DockEdge.Right, Thickness = ROW_HEIGHT, LandscapeThickness = COLUMN_WIDTH });
        bar.AddComponent(new Flow { Spacing = ROW_SPACING, ColumnSpacing = COLUMN_SPACING, Fit = FlowFit.Scale, Margin = 24 });
        var cancelButton = UiKit.TextButton(bar, "cancelButton", "キャンセル", 0, buttonSize, cancelColor, Color.White, Key.Escape);
        var saveButton = UiKit.TextButton(bar, "saveButton", "保存", 0, buttonSize, actionColor, Color.White);
        var shareButton = UiKit.TextButton(bar, "shareButton", "シェア", 0, buttonSize, actionColor, Color.White);

        var previewArea = new GameObject("previewArea", root);
        previewArea.AddComponent(new EdgeDock { Edge = DockEdge.Fill, Margin = portraitMargin, LandscapeMargin = landscapeMargin });
        var previewObject = UiKit.Stretched(previewArea, "previewImage");
        var previewImage = previewObject.AddComponent(new RawImage { Color = Color.Clear, RaycastTarget = false });
        var previewAspectFitter = previewObject.AddComponent(new AspectRatioFitter
        {
            AspectMode = AspectMode.FitInParent,
            AspectRatio = UiKit.ReferenceResolution.X / UiKit.ReferenceResolution.Y,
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
