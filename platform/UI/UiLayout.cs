using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.UI;

/// <summary>
/// The layout pass: fills the world rectangle, scale and rotation of every active object under an active
/// canvas, and collects the draw list and the buttons in drawing order (canvases by sorting order, then
/// creation; within a canvas depth first, an object before its children).
/// </summary>
internal sealed class UiLayout
{
    private readonly GameEngine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<Button> buttons = new();
    private readonly List<(GameObject Object, Canvas Canvas)> objects = new();

    private static readonly Comparison<Canvas> canvasOrder = (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    public UiLayout(GameEngine engine) => this.engine = engine;

    public IReadOnlyList<UiDrawItem> DrawList => drawList;
    /// <summary>Active, enabled buttons in drawing order.</summary>
    public IReadOnlyList<Button> Buttons => buttons;
    /// <summary>Every laid-out object in drawing order, with its canvas.</summary>
    public IReadOnlyList<(GameObject Object, Canvas Canvas)> Objects => objects;

    /// <summary>
    /// How a parent maps layout space (rectangles as anchors and offsets place them) to the screen: its
    /// accumulated rotation and scale about its own pivot. Children inherit it, so a punched or turning
    /// parent carries its children with it.
    /// </summary>
    private readonly record struct Placement(Vector2 WorldPivot, Vector2 LayoutPivot, float RotationZ, Vector2 Scale)
    {
        public static readonly Placement Identity = new(Vector2.Zero, Vector2.Zero, 0, Vector2.One);

        public Vector2 Map(Vector2 layoutPoint)
        {
            var d = (layoutPoint - LayoutPivot) * Scale;
            if (RotationZ != 0)
            {
                var (sin, cos) = MathF.SinCos(RotationZ * MathF.PI / 180f);
                d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            }
            return WorldPivot + d;
        }
    }

    public void Run()
    {
        var width = engine.Backend.ScreenWidth;
        var height = engine.Backend.ScreenHeight;
        canvases.Clear();
        drawList.Clear();
        buttons.Clear();
        objects.Clear();

        foreach (var canvas in engine.FindAll<Canvas>())
            if (!HasCanvasAncestor(canvas.GameObject)) canvases.Add(canvas);
        canvases.Sort(canvasOrder);

        var screen = new Rect(0, 0, width, height);
        foreach (var canvas in canvases)
        {
            var scale = Canvas.ComputeScaleFactor(canvas.ReferenceResolution, canvas.MatchWidthOrHeight, width, height);
            canvas.ScaleFactor = scale;
            var root = canvas.GameObject;
            var rt = root.Transform;
            // The canvas is the screen: its own anchors, scale and rotation do not apply.
            rt.WorldRect = screen;
            rt.WorldScale = Vector2.One;
            rt.WorldRotationZ = 0;
            Collect(root, canvas);
            var children = root.Children;
            for (var i = 0; i < children.Count; i++) LayOut(children[i], screen, Placement.Identity, canvas, scale);
        }
        ApplyPressedTint();
    }

    private static bool HasCanvasAncestor(GameObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private void LayOut(GameObject obj, Rect parentRect, Placement parent, Canvas canvas, float scale)
    {
        if (!obj.IsAlive || !obj.ActiveSelf) return;
        var rt = obj.Transform;
        var parentMin = new Vector2(parentRect.X, parentRect.Y);
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        var min = parentMin + rt.AnchorMin * parentSize + rt.OffsetMin * scale;
        var max = parentMin + rt.AnchorMax * parentSize + rt.OffsetMax * scale;
        var rect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        if (obj.GetComponent<AspectRatioFitter>() is { IsActiveAndEnabled: true } fitter) rect = Fit(rect, rt.Pivot, fitter);

        var layoutPivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * rt.Pivot.Y);
        var worldPivot = parent.Map(layoutPivot);
        var placement = new Placement(worldPivot, layoutPivot,
            parent.RotationZ + rt.LocalEulerAngles.Z,
            parent.Scale * new Vector2(rt.LocalScale.X, rt.LocalScale.Y));
        rt.WorldRect = rect with { X = rect.X + worldPivot.X - layoutPivot.X, Y = rect.Y + worldPivot.Y - layoutPivot.Y };
        rt.WorldScale = placement.Scale;
        rt.WorldRotationZ = placement.RotationZ;

        Collect(obj, canvas);
        // Indexed loops: the pass runs twice a frame and must not box an enumerator per object.
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) LayOut(children[i], rect, placement, canvas, scale);
    }

    /// <summary>Resizes a rectangle to the fitter's ratio, keeping its pivot point in place.</summary>
    internal static Rect Fit(Rect rect, Vector2 pivot, AspectRatioFitter fitter)
    {
        var ratio = fitter.AspectRatio;
        if (!(ratio > 0) || !float.IsFinite(ratio)) return rect;
        var pivotPoint = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
        var size = fitter.AspectMode switch
        {
            AspectMode.WidthControlsHeight => new Vector2(rect.Width, rect.Width / ratio),
            AspectMode.HeightControlsWidth => new Vector2(rect.Height * ratio, rect.Height),
            _ => new Vector2(rect.Width, rect.Height),
        };
        return new Rect(pivotPoint.X - size.X * pivot.X, pivotPoint.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    private void Collect(GameObject obj, Canvas canvas)
    {
        objects.Add((obj, canvas));
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic g) drawList.Add(new UiDrawItem(g, canvas, Color.White));
            else if (c is Button b) buttons.Add(b);
        }
    }

    private void ApplyPressedTint()
    {
        foreach (var b in buttons)
        {
            if (!b.IsPressed) continue;
            var target = b.TargetGraphic ?? b.GetComponent<Graphic>();
            if (target is null) continue;
            for (var i = 0; i < drawList.Count; i++)
                if (ReferenceEquals(drawList[i].Graphic, target)) drawList[i] = drawList[i] with { Tint = Button.PressedTint };
        }
    }
}
