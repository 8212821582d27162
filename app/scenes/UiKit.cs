using System.Numerics;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex;

/// <summary>
/// Small builders for the layouts' controls. Sizes and positions are canvas units of the 1080 × 1920
/// reference canvas; anchors keep controls where they belong when the window is resized.
/// </summary>
internal static class UiKit
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>A corner radius larger than any control: the shape's shorter side becomes a half circle.</summary>
    private const float ROUND = 1e5f;

    /// <summary>The root canvas of a scene: 1080 × 1920 reference, matching width and height equally.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var root = new GameObject(name);
        root.AddComponent(new Canvas
        {
            ReferenceResolution = ReferenceResolution,
            MatchWidthOrHeight = 0.5f,
            SortingOrder = sortingOrder,
            BottomInset = BannerSpace.Height,
        });
        return root;
    }

    /// <summary>An object stretched over its parent with insets (left, bottom, right, top).</summary>
    public static GameObject Stretched(GameObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = new GameObject(name, parent);
        o.Transform.Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>A filled rectangle stretched over its parent; it takes no pointer input unless asked to.</summary>
    public static Image Panel(GameObject parent, string name, Color color, bool raycastTarget = false)
    {
        var o = Stretched(parent, name);
        return o.AddComponent(new Image { Color = color, RaycastTarget = raycastTarget });
    }

    /// <summary>
    /// A round icon button of a bar's <see cref="Flow"/>, <paramref name="size"/> × the bar's thickness
    /// across; the flow places it, in the middle of the bar when it is the <paramref name="centre"/> one.
    /// </summary>
    public static Button BarButton(GameObject parent, string name, Icon icon, float size, bool centre,
        Color background, Color iconColor, params Key[] shortcuts)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(new FlowItem { SizeOfThickness = size, Centre = centre });
        var image = o.AddComponent(new Image { Color = background, IconColor = iconColor, Icon = icon, CornerRadius = ROUND });
        var button = o.AddComponent(new Button { TargetGraphic = image });
        button.Shortcuts.AddRange(shortcuts);
        return button;
    }

    /// <summary>A rounded button, <paramref name="x"/> units right of its parent's centre, with a label authored in Japanese and converted when it starts.</summary>
    public static Button TextButton(GameObject parent, string name, string jaLabel, float x, Vector2 size,
        Color background, Color textColor, params Key[] shortcuts)
    {
        var o = new GameObject(name, parent);
        o.Transform.Anchor(new Vector2(0.5f, 0.5f), size, new Vector2(x, 0));
        var image = o.AddComponent(new Image { Color = background, CornerRadius = size.Y / 2 });
        var button = o.AddComponent(new Button { TargetGraphic = image });
        button.Shortcuts.AddRange(shortcuts);
        Label(o, "label", jaLabel, 48, textColor, bold: true, left: 12, right: 12);
        return button;
    }

    /// <summary>A text stretched over its parent, authored in Japanese and converted when it starts.</summary>
    public static Text Label(GameObject parent, string name, string jaText, float fontSize, Color color, bool bold = false,
        float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = Stretched(parent, name, left, bottom, right, top);
        var text = o.AddComponent(new Text { Value = jaText, FontSize = fontSize, Color = color, Bold = bold, Alignment = TextAlignment.MiddleCenter });
        o.AddComponent<ConvertText>();
        return text;
    }
}
