/*
 * Checks where docks, flows and the aspect fitter put their rectangles, and how often layout work
 * runs. The tests build a canvas on a TestHost, mostly through PixelCanvas so that one unit is one
 * pixel, run a pass with Layout or Step, and compare world rectangles counted from the bottom
 * left. The counters Arrangements and LayoutPasses show when work is skipped or repeated. Only the
 * last test sends input, so it takes its canvas from UiFixture, which brings the raycaster that
 * PixelCanvas does not add.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.UI;

/// <summary>Docks, flows and the aspect fitter on the headless engine: rectangles as the layout pass leaves them.</summary>
public class LayoutPrimitiveTests
{
    /// <summary>
    /// Compares position and size one by one, each within the tolerance in pixels, to absorb float
    /// rounding. A NaN fails as well, since the comparison is then false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 0.05f) =>
        Assert.True(Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Width - actual.Width) <= tolerance && Math.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>A 1:1 canvas (reference = window) keeping <paramref name="inset"/> pixels free at the bottom.</summary>
    private static Canvas PixelCanvas(TestHost host, float inset)
    {
        var root = new GameObject("Canvas");
        // The reference size is read from the window once, here. A later Resize does not update
        // it, so the 1:1 scale holds only for the size the host had at this point.
        return root.AddComponent(new Canvas
        {
            ReferenceResolution = new Vector2(host.Backend.ScreenWidth, host.Backend.ScreenHeight),
            BottomInset = (_, _) => inset,
        });
    }

    private static GameObject Docked(GameObject parent, string name, EdgeDock dock)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(dock);
        return o;
    }

    /// <summary>
    /// Expected for an inset of 50. Portrait: the bar spans 50..250, leaving 1000 − 250 − 30 = 720
    /// of height. Landscape: the bar takes 300 on the right, leaving 700 − 20 = 680 of width; the
    /// bottom margin of 20 lies within the inset and is not added to it, so the height is 600 − 50
    /// − 30 = 520.
    /// </summary>
    public static TheoryData<string, int, int, Rect, Rect> Docks => new()
    {
        // a bar above the inset and the rest above the bar, inside its margins
        { "portrait", 600, 1000, new Rect(0, 50, 600, 200), new Rect(20, 250, 560, 720) },
        // a column runs past the inset; the rest keeps clear of it, the inset counting into its bottom margin
        { "landscape", 1000, 600, new Rect(700, 0, 300, 600), new Rect(20, 50, 680, 520) },
    };

    [Theory]
    [MemberData(nameof(Docks))]
    public void DocksTakeTheirStripsInOrderAndTheFillTakesTheRestClearOfTheInset(string shape, int width, int height, Rect bar, Rect rest)
    {
        using var host = new TestHost(width, height);
        var ui = UiSystem.Install(host.Engine);
        var canvas = PixelCanvas(host, inset: 50);
        // One dock carries the values for both orientations; the 1000 × 600 case picks the
        // landscape ones.
        var strip = Docked(canvas.GameObject, "bar", new EdgeDock
        {
            Edge = DockEdge.Bottom,
            LandscapeEdge = DockEdge.Right,
            Thickness = 200,
            LandscapeThickness = 300,
        });
        var fill = Docked(canvas.GameObject, "rest", new EdgeDock { Edge = DockEdge.Fill, Margin = new Sides(20, 0, 20, 30), LandscapeMargin = new Sides(20, 20, 0, 30) });
        ui.Layout();
        AssertRect(bar, strip.Transform.WorldRect);
        AssertRect(rest, fill.Transform.WorldRect);
        // shape only labels the case in the test's name; the discard counts as a use of the
        // parameter.
        _ = shape;
    }

    [Fact]
    public void StripsStackAndShrinkToTheRoomLeftAndAWindowSizedThicknessFollowsTheWindow()
    {
        using var host = new TestHost(400, 300);
        var ui = UiSystem.Install(host.Engine);
        var canvas = PixelCanvas(host, inset: 0);
        // Docks take their strips in the order they were added. The top takes 300 / 3 = 100 over
        // the full width, the left then gets only the 200 of height that remains, and the bottom,
        // asking for 1000, is cut to the 300 × 200 still free.
        var top = Docked(canvas.GameObject, "top", new EdgeDock { Edge = DockEdge.Top, ThicknessInPixels = (_, h) => h / 3f });
        var left = Docked(canvas.GameObject, "left", new EdgeDock { Edge = DockEdge.Left, Thickness = 100 });
        var tooTall = Docked(canvas.GameObject, "bottom", new EdgeDock { Edge = DockEdge.Bottom, Thickness = 1000 });
        ui.Layout();
        AssertRect(new Rect(0, 200, 400, 100), top.Transform.WorldRect);
        AssertRect(new Rect(0, 0, 100, 200), left.Transform.WorldRect);
        AssertRect(new Rect(100, 0, 300, 200), tooTall.Transform.WorldRect);

        // The callback is asked again for the new height: 600 / 3 = 200, so the strip starts at y
        // 400.
        host.Backend.Resize(400, 600);
        ui.Layout();
        AssertRect(new Rect(0, 400, 400, 200), top.Transform.WorldRect);
    }

    /// <summary>A bar of items the way the camera screen has them: shares of the thickness, the shutter-like one in the middle.</summary>
    private static (GameObject Holder, List<GameObject> Items) Bar(GameObject parent, float[] sizes, int centre, Flow flow)
    {
        var holder = new GameObject("holder", parent);
        holder.Transform.Stretch();
        holder.AddComponent(flow);
        var items = new List<GameObject>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var item = new GameObject($"item{i}", holder);
            // Sizes are fractions of the bar's thickness, not of its length. A centre of -1
            // matches no index, so no item is pinned to the middle.
            item.AddComponent(new FlowItem { SizeOfThickness = sizes[i], Centre = i == centre });
            items.Add(item);
        }
        return (holder, items);
    }

    /// <summary>
    /// These shares also refer to the thickness. The spacing runs from centre to centre: at a
    /// thickness of 200 it is at most 1.35 × 200 = 270.
    /// </summary>
    private static Flow ShrinkingFlow() => new()
    {
        SpacingOfThickness = 1.35f,
        Fit = FlowFit.ShrinkSpacing,
        EndMarginOfThickness = 0.12f,
        MinGapOfThickness = 0.08f,
    };

    /// <summary>
    /// At 540 × 130 the three items left of the centre one must fit in 270 less the end margin of
    /// 15.6 and half an item, 28.6, so the spacing can be 75 at most. Full-size items would need
    /// 74.1 + 10.4 = 84.5 beside the wider centre item, so they have to shrink as well.
    /// </summary>
    [Theory]
    [InlineData(540, 130)]   // a narrow bar: the spacing shrinks, then the items, to keep the gap
    [InlineData(400, 130)]
    [InlineData(1080, 130)]  // room to spare: the widest spacing, items at full size
    [InlineData(130, 900)]   // a column
    public void AShrinkingFlowKeepsItsItemsInsideWithGapsAndItsCentreItemInTheMiddle(int width, int height)
    {
        using var host = new TestHost(width, height);
        var ui = UiSystem.Install(host.Engine);
        var canvas = PixelCanvas(host, inset: 0);
        var sizes = new[] { 0.44f, 0.44f, 0.44f, 0.70f, 0.44f, 0.44f };
        var (_, items) = Bar(canvas.GameObject, sizes, centre: 3, ShrinkingFlow());
        ui.Layout();

        var column = height > width;
        var length = column ? height : width;
        var thickness = column ? width : height;
        var rects = items.Select(i => i.Transform.WorldRect).ToList();
        // Distances along the flow. A column runs from the top down while y counts up, so they are
        // measured from the top edge there and grow with the index in both directions.
        float Start(Rect r) => column ? height - r.YMax : r.X;
        float End(Rect r) => column ? height - r.Y : r.XMax;
        Assert.Equal(length / 2f, (Start(rects[3]) + End(rects[3])) / 2, 2);
        Assert.True(Start(rects[0]) >= 0.12f * thickness - 0.01f, $"the first item reaches the end: {rects[0]}");
        Assert.True(End(rects[^1]) <= length - 0.12f * thickness + 0.01f, $"the last item reaches the end: {rects[^1]}");
        for (var i = 0; i + 1 < rects.Count; i++)
            Assert.True(Start(rects[i + 1]) - End(rects[i]) >= 0.08f * thickness - 0.01f, $"items {i} and {i + 1} nearly touch: {rects[i]} {rects[i + 1]}");
        foreach (var r in rects)
            Assert.Equal(thickness / 2f, column ? r.X + r.Width / 2 : r.Y + r.Height / 2, 2);
        // Half the difference of the two sums is the distance between neighbouring centres. It
        // must be equal throughout, although the gaps beside the wider centre item are smaller.
        var spacings = Enumerable.Range(0, rects.Count - 1).Select(i => (Start(rects[i + 1]) + End(rects[i + 1]) - Start(rects[i]) - End(rects[i])) / 2).ToList();
        Assert.All(spacings, s => Assert.Equal(spacings[0], s, 2));
        if (length >= 1080) Assert.Equal(0.70f * thickness, rects[3].Width, 2);
    }

    [Theory]
    [InlineData(1200, 1f, 200)]
    [InlineData(600, 0.625f, 50)]    // the content is 800 wide; 600 - 2 × 50 of room leaves 5/8 of it
    public void AScalingFlowScalesItsObjectDownOnlyWhenItsItemsDoNotFit(int width, float scale, float firstLeft)
    {
        using var host = new TestHost(width, 300);
        var ui = UiSystem.Install(host.Engine);
        var canvas = PixelCanvas(host, inset: 0);
        var holder = new GameObject("row", canvas.GameObject);
        holder.Transform.Stretch();
        // Three items 200 wide with centres 300 apart make 2 × 300 + 200 = 800. At 1200 that fits
        // and leaves 200 on either side; at 600 there is room for 500, so the scale is 500 / 800 =
        // 0.625 and the row starts at the margin of 50.
        holder.AddComponent(new Flow { Direction = FlowDirection.Row, Spacing = 300, Fit = FlowFit.Scale, Margin = 50 });
        var buttons = Enumerable.Range(0, 3).Select(i => UiFixture.Image(holder, $"b{i}", 0, 0, 200, 100)).ToList();
        ui.Layout();
        Assert.Equal(scale, holder.Transform.LocalScale.X, 3);
        Assert.Equal(firstLeft, buttons[0].Transform.GetWorldCorners()[0].X, 2);
        Assert.Equal(width - firstLeft, buttons[2].Transform.GetWorldCorners()[2].X, 2);
    }

    [Fact]
    public void AFlowArrangesAgainOnlyWhenWhatItDependsOnChanges()
    {
        using var host = new TestHost(1080, 200);
        var ui = UiSystem.Install(host.Engine);
        var canvas = PixelCanvas(host, inset: 0);
        var flow = ShrinkingFlow();
        var (_, items) = Bar(canvas.GameObject, [0.5f, 0.5f, 0.5f], centre: -1, flow);
        host.Step(5);
        var settled = flow.Arrangements;
        // Five frames have run but the flow was arranged once; the next five must add nothing.
        Assert.Equal(1, settled);
        host.Step(5);
        Assert.Equal(settled, flow.Arrangements);

        // a hidden item gives up its place and the group is centred again: 270 apart about the middle
        Assert.Equal(540, Centre(items[1]), 2);
        items[0].SetActive(false);
        host.Step();
        Assert.Equal(settled + 1, flow.Arrangements);
        // The remaining two sit half a spacing either side of the middle: 540 − 135 and 540 + 135.
        Assert.Equal(405, Centre(items[1]), 2);
        Assert.Equal(675, Centre(items[2]), 2);

        host.Backend.Resize(800, 200);
        host.Step(3);
        // One resize costs one arrangement, however many frames follow it.
        Assert.Equal(settled + 2, flow.Arrangements);
    }

    private static float Centre(GameObject o) => o.Transform.WorldRect.X + o.Transform.WorldRect.Width / 2;

    /// <summary>
    /// The ratio is width over height. In 400 × 300 a ratio of 2 is limited by the width, 400 / 2 =
    /// 200 high, leaving 50 above and below; 0.5 is limited by the height, 300 × 0.5 = 150 wide,
    /// leaving 125 at each side.
    /// </summary>
    public static TheoryData<float, float, float, Rect> Fits => new()
    {
        { 400, 300, 2f, new Rect(0, 50, 400, 200) },       // wider picture than its space: bands above and below
        { 400, 300, 0.5f, new Rect(125, 0, 150, 300) },    // taller: bands at the sides
        { 400, 300, 4f / 3, new Rect(0, 0, 400, 300) },    // the same shape fills it
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void FitInParentKeepsThePictureWholeAndCentredInItsSpace(float width, float height, float ratio, Rect expected)
    {
        using var host = new TestHost((int)width, (int)height);
        var ui = UiSystem.Install(host.Engine);
        var canvas = PixelCanvas(host, inset: 0);
        var picture = UiFixture.Node(canvas.GameObject, "picture", rt => rt.Stretch());
        picture.AddComponent(new AspectRatioFitter { AspectMode = AspectMode.FitInParent, AspectRatio = ratio });
        ui.Layout();
        AssertRect(expected, picture.Transform.WorldRect);
    }

    [Fact]
    public void AFrameWithoutEventsLaysOutOnceAndOneWithAnEventBeforeHandlingIt()
    {
        using var host = new TestHost(400, 400);
        var ui = UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.GameObject, "button", 0, 0, 100, 100);
        var clicks = UiFixture.Clicks(button);
        host.Step();
        var before = ui.LayoutPasses;
        host.Step(10);
        Assert.Equal(before + 10, ui.LayoutPasses);

        // moved since the last pass: the tap is hit-tested against where it is now
        button.Transform.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300));
        before = ui.LayoutPasses;
        // The button is placed in the canvas's reference units but a tap is in window pixels, so
        // its new centre (350, 350) has to be multiplied by the canvas scale.
        var scale = Canvas.ComputeScaleFactor(canvas.ReferenceResolution, canvas.MatchWidthOrHeight, 400, 400);
        host.Tap(new Vector2(350, 350) * scale);
        host.Step();
        Assert.Equal(["button"], clicks);
        // A tap is a press and a release, each with a layout pass before it, and the frame adds
        // its own: at least three.
        Assert.True(ui.LayoutPasses >= before + 3, $"{ui.LayoutPasses - before} passes");
    }
}
