using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The parts the dialogs' layouts share. Sizes are canvas units of the 1080 × 1920 reference canvas
/// (match 0.5): a panel 840 wide keeps a margin on a 1080 × 2340 screen (about 978 units wide) and its
/// smallest text stays 20 px or more on a 540 × 960 window. The panel is centred in the space above the
/// banner and scaled down in a window too narrow or too low for it.
/// </summary>
internal static class DialogLayoutKit
{
    public const float PANEL_WIDTH = 840;
    public const float BUTTON_HEIGHT = 128;

    public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelColor = Color.White;
    public static readonly Color PanelOutlineColor = new(0.82f, 0.82f, 0.82f, 1f);
    public static readonly Color TextColor = new(0.16f, 0.16f, 0.16f, 1f);
    // Deep enough that the white labels on them read at 4.5 : 1 or better.
    public static readonly Color AccentColor = new(0.094f, 0.471f, 0.627f, 1f);
    public static readonly Color NeutralColor = new(0.42f, 0.42f, 0.44f, 1f);
    /// <summary>Labels on light buttons, such as the shutter-sound switch's two colours.</summary>
    public static readonly Color DarkLabelColor = new(0.08f, 0.08f, 0.08f, 1f);
    public static readonly Color RowColor = new(0.94f, 0.94f, 0.94f, 1f);

    private static readonly Vector2 top = new(0.5f, 1f);
    private static readonly Vector2 bottom = new(0.5f, 0f);

    /// <summary>The dialog's own object: the whole screen, hidden until the dialog opens.</summary>
    public static GameObject Root(string name, GameObject parent)
    {
        var root = new GameObject(name, parent);
        root.Transform.Stretch();
        root.SetActive(false);
        return root;
    }

    /// <summary>Dims the screen and takes every press that misses the panel, so nothing behind reacts.</summary>
    public static Image Backdrop(GameObject root)
    {
        var backdrop = new GameObject("backdrop", root);
        backdrop.Transform.Stretch();
        return backdrop.AddComponent(new Image { Color = BackdropColor, RaycastTarget = true });
    }

    /// <summary>Room kept between a panel and the edges of the space it is centred in.</summary>
    public const float PANEL_MARGIN = 40;

    /// <summary>
    /// The rounded, outlined panel, centred in the dialog's "area": the screen above the banner's space.
    /// The area, not the panel, is scaled down when the panel would not fit, so the panel's own scale is
    /// free for the opening punch.
    /// </summary>
    public static GameObject Panel(GameObject root, string name, float height)
    {
        var area = new GameObject("area", root);
        area.AddComponent(new EdgeDock { Edge = DockEdge.Fill });
        area.AddComponent(new Flow { Fit = FlowFit.Scale, Margin = PANEL_MARGIN });
        var panel = new GameObject(name, area);
        panel.Transform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(PANEL_WIDTH, height));
        panel.AddComponent(new Image
        {
            Color = PanelColor,
            CornerRadius = 36,
            OutlineColor = PanelOutlineColor,
            OutlineWidth = 4,
            RaycastTarget = true,
        });
        return panel;
    }

    /// <summary>A label anchored at the top of its parent, <paramref name="fromTop"/> units down.</summary>
    public static Text TopLabel(GameObject parent, string name, string value, float fromTop, float height, float fontSize, bool bold, bool localized)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Anchor(top, new Vector2(PANEL_WIDTH - 80, height), new Vector2(0, -fromTop));
        return AddText(obj, value, fontSize, bold, TextColor, TextAlignment.MiddleCenter, localized);
    }

    /// <summary>A label that fills its parent between the given insets.</summary>
    public static Text FillLabel(GameObject parent, string name, string value, float left, float bottom, float right, float top, float fontSize, TextAlignment alignment, bool localized)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Stretch(left, bottom, right, top);
        return AddText(obj, value, fontSize, false, TextColor, alignment, localized);
    }

    /// <summary>A filled, rounded button at the bottom of its parent, with its label as the child "label".</summary>
    public static Button BottomButton(GameObject parent, string name, string label, float width, float x, Color color, params Key[] shortcuts)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Anchor(bottom, new Vector2(width, BUTTON_HEIGHT), new Vector2(x, 48));
        return MakeButton(obj, label, color, Color.White, 46, bold: true, localized: true, shortcuts);
    }

    /// <summary>A button row across the panel, <paramref name="fromTop"/> units down.</summary>
    public static Button RowButton(GameObject parent, string name, string label, float fromTop)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Anchor(top, new Vector2(PANEL_WIDTH - 80, 120), new Vector2(0, -fromTop));
        return MakeButton(obj, label, RowColor, TextColor, 42, bold: false, localized: true);
    }

    public static Button MakeButton(GameObject obj, string label, Color color, Color labelColor, float fontSize, bool bold, bool localized, params Key[] shortcuts) =>
        MakeButton(obj, "label", label, color, labelColor, fontSize, bold, localized, out _, shortcuts);

    /// <summary>An image, a button and its label in the child <paramref name="labelName"/>, on <paramref name="obj"/>.</summary>
    public static Button MakeButton(GameObject obj, string labelName, string label, Color color, Color labelColor, float fontSize, bool bold, bool localized, out Text labelText, params Key[] shortcuts)
    {
        var image = obj.AddComponent(new Image { Color = color, CornerRadius = 24, RaycastTarget = true });
        var button = obj.AddComponent(new Button { TargetGraphic = image });
        button.Shortcuts.AddRange(shortcuts);
        var text = new GameObject(labelName, obj);
        text.Transform.Stretch(16, 8, 16, 8);
        labelText = AddText(text, label, fontSize, bold, labelColor, TextAlignment.MiddleCenter, localized);
        return button;
    }

    /// <summary>Static labels are authored in Japanese and localize themselves when they start.</summary>
    public static Text AddText(GameObject obj, string value, float fontSize, bool bold, Color color, TextAlignment alignment, bool localized)
    {
        var text = obj.AddComponent(new Text { Value = value, FontSize = fontSize, Bold = bold, Color = color, Alignment = alignment });
        if (localized) obj.AddComponent<ConvertText>();
        return text;
    }
}
