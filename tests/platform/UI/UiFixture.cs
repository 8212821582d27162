using System.Numerics;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.UI;

/// <summary>Builds small UI trees on a test host: a canvas with its input gate, images and buttons.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, float match = 0.5f, GameObject? parent = null)
    {
        var root = new GameObject(name, parent);
        var canvas = root.AddComponent(new Canvas { SortingOrder = sortingOrder, MatchWidthOrHeight = match });
        root.AddComponent<InputRaycaster>();
        return canvas;
    }

    public static GameObject Node(GameObject parent, string name, Action<RectTransform>? place = null)
    {
        var o = new GameObject(name, parent);
        place?.Invoke(o.Transform);
        return o;
    }

    /// <summary>An image in a fixed-size rectangle whose lower-left corner sits at (x, y) canvas units from the parent's lower-left.</summary>
    public static Image Image(GameObject parent, string name, float x, float y, float width, float height)
    {
        var o = Node(parent, name, rt => rt.Anchor(Vector2.Zero, new Vector2(width, height), new Vector2(x, y)));
        return o.AddComponent<Image>();
    }

    public static Button Button(GameObject parent, string name, float x, float y, float width, float height, string? label = null)
    {
        var image = Image(parent, name, x, y, width, height);
        var button = image.GameObject.AddComponent(new Button { TargetGraphic = image });
        if (label is not null)
        {
            var text = Node(image.GameObject, "label", rt => rt.Stretch()).AddComponent<Text>();
            text.Value = label;
        }
        return button;
    }

    public static List<string> Clicks(params Button[] buttons)
    {
        var clicks = new List<string>();
        foreach (var b in buttons)
        {
            var name = b.GameObject.Name;
            b.OnClick.AddListener(() => clicks.Add(name));
        }
        return clicks;
    }

    /// <summary>Press and release in one frame at a point given in y-up screen pixels.</summary>
    public static void Tap(this TestHost host, Vector2 yUp)
    {
        host.Press(yUp);
        host.Release(yUp);
    }

    public static void Press(this TestHost host, Vector2 yUp) =>
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, TopLeft(host, yUp)));

    public static void Release(this TestHost host, Vector2 yUp) =>
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, TopLeft(host, yUp)));

    private static Vector2 TopLeft(TestHost host, Vector2 yUp) => new(yUp.X, host.Backend.ScreenHeight - yUp.Y);
}
