using System.Numerics;
using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera menu's template: a dialog-like panel over the camera screen (the dialogs' look), its rows a
/// column flow of as many buttons as the menu can list, the unused ones hidden, and a close button that
/// takes Escape. Hidden until opened.
/// </summary>
public static class CameraMenuLayout
{
    /// <summary>The most rows the menu lists: cameras and their modes together.</summary>
    public const int MAX_ROWS = 16;

    private const float ROW_HEIGHT = 92;
    private const float ROW_SPACING = 100;
    private const float TITLE_SPACE = 160;
    private const float BUTTON_SPACE = 210;

    public static float PanelHeight(int rows) => TITLE_SPACE + Math.Max(1, rows) * ROW_SPACING + BUTTON_SPACE;

    public static CameraMenu Add(GameObject parent, CameraScreenView view, Button openButton)
    {
        // The menu's component sits on a shown holder, so it starts (and wires its buttons) before the first opening.
        var holder = UiKit.Stretched(parent, "cameraMenuHolder");
        var root = DialogLayoutKit.Root("cameraMenu", holder);
        DialogLayoutKit.Backdrop(root);
        var panel = DialogLayoutKit.Panel(root, "menuPanel", PanelHeight(3));
        DialogLayoutKit.TopLabel(panel, "title", CameraMenu.TITLE, 40, 100, 50, bold: true, localized: true);

        var list = UiKit.Stretched(panel, "rows", 0, BUTTON_SPACE - 20, 0, TITLE_SPACE - 10);
        list.AddComponent(new Flow { Direction = FlowDirection.Column, Spacing = ROW_SPACING });
        var rows = new List<CameraMenuRow>();
        for (var i = 0; i < MAX_ROWS; i++)
        {
            var o = new GameObject($"cameraMenuRow{i}", list);
            o.Transform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(DialogLayoutKit.PANEL_WIDTH - 80, ROW_HEIGHT));
            var button = DialogLayoutKit.MakeButton(o, "label", "", DialogLayoutKit.RowColor, DialogLayoutKit.TextColor, 42,
                bold: false, localized: false, out var label);
            label.Alignment = TextAlignment.MiddleLeft;
            rows.Add(new CameraMenuRow(button, (Image)button.TargetGraphic!, label));
        }
        var close = DialogLayoutKit.BottomButton(panel, "menuCloseButton", "閉じる", 400, 0, DialogLayoutKit.AccentColor, Key.Escape);
        return holder.AddComponent(new CameraMenu
        {
            Root = root,
            Panel = panel,
            CloseButton = close,
            OpenButton = openButton,
            View = view,
            Rows = rows,
        });
    }
}
