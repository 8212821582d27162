using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.UI;

/// <summary>
/// The layout pass, the one walk of the UI tree: fills the world rectangle, scale and rotation of every
/// active object under an active canvas, arranges docks and flows on the way down (a parent before its
/// children, so what a flow places is laid out in the same walk), and collects the draw list and the buttons
/// in drawing order (canvases by sorting order, then creation; within a canvas depth first, an object before
/// its children). The renderer draws that list and hit-testing reads it, so what is seen is what is clicked.
/// </summary>
internal sealed class UiLayout
{
    private readonly GameEngine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<Button> buttons = new();
    private readonly List<(GameObject Object, Canvas Canvas)> objects = new();
    private int windowWidth;
    private int windowHeight;
    private float bottomClear;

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

    /// <summary>How many passes have run: each one walks the whole tree.</summary>
    public int Passes { get; private set; }

    public void Run()
    {
        Passes++;
        windowWidth = engine.Backend.ScreenWidth;
        windowHeight = engine.Backend.ScreenHeight;
        canvases.Clear();
        drawList.Clear();
        buttons.Clear();
        objects.Clear();

        foreach (var canvas in engine.FindAll<Canvas>())
            if (!HasCanvasAncestor(canvas.GameObject)) canvases.Add(canvas);
        canvases.Sort(canvasOrder);

        var screen = new Rect(0, 0, windowWidth, windowHeight);
        foreach (var canvas in canvases)
        {
            var scale = Canvas.ComputeScaleFactor(canvas.ReferenceResolution, canvas.MatchWidthOrHeight, windowWidth, windowHeight);
            canvas.ScaleFactor = scale;
            bottomClear = canvas.BottomInset is { } inset ? Math.Max(0, inset(windowWidth, windowHeight)) : 0;
            var root = canvas.GameObject;
            var rt = root.Transform;
            // The canvas is the screen: its own anchors, scale and rotation do not apply.
            rt.WorldRect = screen;
            rt.WorldScale = Vector2.One;
            rt.WorldRotationZ = 0;
            Collect(root, canvas, scale);
            LayOutChildren(root, screen, Placement.Identity, canvas, scale, null);
        }
        ApplyPressedTint();
    }

    private static bool HasCanvasAncestor(GameObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private void LayOutChildren(GameObject obj, Rect rect, Placement placement, Canvas canvas, float scale, Flow? flow)
    {
        var dock = new DockSpace(rect, bottomClear, windowWidth > windowHeight);
        var shown = 0;
        // Indexed loops: the pass runs more than once a frame and must not box an enumerator per object.
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsAlive || !child.ActiveSelf) continue;
            var slot = flow?.Arrangement.Slot(shown++) is { } s ? s with { X = rect.X + s.X, Y = rect.Y + s.Y } : (Rect?)null;
            LayOut(child, rect, slot, ref dock, placement, canvas, scale);
        }
    }

    private void LayOut(GameObject obj, Rect parentRect, Rect? slot, ref DockSpace dock, Placement parent, Canvas canvas, float scale)
    {
        EdgeDock? edgeDock = null;
        AspectRatioFitter? fitter = null;
        Flow? flow = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The walk only reaches objects active in the hierarchy: a component's own flag says the rest.
            var c = components[i];
            if (!c.IsAlive || !c.IsEnabledSelf) continue;
            switch (c)
            {
                case EdgeDock d: edgeDock = d; break;
                case AspectRatioFitter f: fitter = f; break;
                case Flow f: flow = f; break;
                // A canvas inside another one is laid out and drawn as part of it, at its scale.
                case Canvas nested: nested.ScaleFactor = scale; break;
            }
        }

        var rt = obj.Transform;
        var rect = slot ?? (edgeDock is not null ? dock.Take(edgeDock, scale, windowWidth, windowHeight) : Anchored(rt, parentRect, scale));
        if (fitter is not null) rect = Fit(rect, parentRect, rt.Pivot, fitter);
        if (flow is not null)
        {
            flow.Arrangement.Update(flow, obj, rect.Width, rect.Height, scale);
            if (flow.Fit == FlowFit.Scale && rt.LocalScale != new Vector3(flow.Arrangement.OwnScale, flow.Arrangement.OwnScale, 1))
                rt.LocalScale = new Vector3(flow.Arrangement.OwnScale, flow.Arrangement.OwnScale, 1);
        }

        var layoutPivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * rt.Pivot.Y);
        var worldPivot = parent.Map(layoutPivot);
        var placement = new Placement(worldPivot, layoutPivot,
            parent.RotationZ + rt.LocalEulerAngles.Z,
            parent.Scale * new Vector2(rt.LocalScale.X, rt.LocalScale.Y));
        rt.WorldRect = rect with { X = rect.X + worldPivot.X - layoutPivot.X, Y = rect.Y + worldPivot.Y - layoutPivot.Y };
        rt.WorldScale = placement.Scale;
        rt.WorldRotationZ = placement.RotationZ;

        Collect(obj, canvas, scale);
        LayOutChildren(obj, rect, placement, canvas, scale, flow);
    }

    private static Rect Anchored(RectTransform rt, Rect parentRect, float scale)
    {
        var parentMin = new Vector2(parentRect.X, parentRect.Y);
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        var min = parentMin + rt.AnchorMin * parentSize + rt.OffsetMin * scale;
        var max = parentMin + rt.AnchorMax * parentSize + rt.OffsetMax * scale;
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Resizes a rectangle to the fitter's ratio, keeping its pivot point in place.</summary>
    internal static Rect Fit(Rect rect, Rect parentRect, Vector2 pivot, AspectRatioFitter fitter)
    {
        var ratio = fitter.AspectRatio;
        if (!(ratio > 0) || !float.IsFinite(ratio)) return rect;
        var pivotPoint = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
        var mode = fitter.AspectMode;
        if (mode == AspectMode.FitInParent)
        {
            if (!(rect.Width > 0) || !(rect.Height > 0)) return rect;
            mode = rect.Width / rect.Height < ratio ? AspectMode.WidthControlsHeight : AspectMode.HeightControlsWidth;
        }
        var size = mode switch
        {
            AspectMode.WidthControlsHeight => new Vector2(rect.Width, rect.Width / ratio),
            AspectMode.HeightControlsWidth => new Vector2(rect.Height * ratio, rect.Height),
            _ => new Vector2(rect.Width, rect.Height),
        };
        return new Rect(pivotPoint.X - size.X * pivot.X, pivotPoint.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    private void Collect(GameObject obj, Canvas canvas, float scale)
    {
        objects.Add((obj, canvas));
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || !c.IsEnabledSelf) continue;
            if (c is Graphic g)
            {
                var t = g.Transform;
                drawList.Add(new UiDrawItem(g, canvas, scale, t.WorldRect, t.WorldScale, t.WorldRotationZ, t.WorldPivot, Color.White));
            }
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
