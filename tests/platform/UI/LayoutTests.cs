/*
 * Checks how the UI system turns anchors, offsets, pivots, scale and rotation into screen
 * rectangles, measured in pixels with y growing upwards. Apart from the direct scale factor check,
 * a test creates a host of a chosen screen size, installs the UI system, builds a small tree
 * through UiFixture, runs a layout, and only then reads the world values. Most call Layout
 * directly; the draw order and frame order tests step the host, so that layout happens as part of
 * a frame. Sizes given to the nodes are in canvas units, and the canvas scale factor converts them
 * to the expected pixels.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares the four components separately, so each may be off by up to the tolerance without
    /// failing. A NaN component fails, because comparing NaN with the tolerance is false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Width - actual.Width) <= tolerance && Math.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The reference size is 1080 by 1920. At 1080 by 2340 the width ratio is 1 and the height
    /// ratio 1.21875; match 0 takes the first and match 1 the second. Match 0.5 gives their
    /// geometric mean, the square root of 1.21875 or 1.10397, where a linear blend would give
    /// 1.109375. A zero-sized screen falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 2340, 0f, 1f)]
    [InlineData(1080, 2340, 1f, 1.21875f)]
    [InlineData(1080, 2340, 0.5f, 1.103970f)]
    [InlineData(0, 0, 0.5f, 1f)]
    public void ScaleFactorFollowsTheMatchBetweenWidthAndHeight(int width, int height, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(1080, 1920), match, width, height), 4);
    }

    /// <summary>
    /// Each row holds a case name, screen size, match, placement and the expected pixels. Insets
    /// run left, bottom, right, top: at scale 0.5, Stretch(10, 20, 30, 40) on 540 by 960 starts at
    /// (5, 10) and leaves 540 - 5 - 15 = 520 by 960 - 10 - 20 = 930. Without an explicit pivot,
    /// Anchor uses the anchor point as pivot, so the top-right case ends 20 units inside the
    /// corner: 1080 - 20 - 100 = 960. With pivot (1, 1) placed at (300, 400), a 100 by 50 box
    /// starts at (200, 350).
    /// </summary>
    public static TheoryData<string, int, int, float, Action<RectTransform>, Rect> Placements => new()
    {
        { "stretch", 1080, 1920, 0.5f, rt => rt.Stretch(), new Rect(0, 0, 1080, 1920) },
        { "stretch with insets, half scale", 540, 960, 0.5f, rt => rt.Stretch(10, 20, 30, 40), new Rect(5, 10, 520, 930) },
        { "centre anchor, centre pivot", 1080, 1920, 0.5f, rt => rt.Anchor(new(0.5f, 0.5f), new(200, 100)), new Rect(440, 910, 200, 100) },
        { "bottom centre, pivot at the bottom, raised", 540, 960, 0.5f,
            rt => rt.Anchor(new(0.5f, 0), new(200, 100), new(0, 50)), new Rect(220, 25, 100, 50) },
        { "top-right corner with a margin", 1080, 2340, 0f,
            rt => rt.Anchor(new(1, 1), new(100, 100), new(-20, -20)), new Rect(960, 2220, 100, 100) },
        { "bottom bar stretched across", 1080, 2340, 0f,
            rt => { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = new(1, 0); rt.OffsetMin = Vector2.Zero; rt.OffsetMax = new(0, 300); },
            new Rect(0, 0, 1080, 300) },
        { "pivot differs from anchor", 1080, 1920, 0.5f,
            rt => rt.Anchor(new(0, 0), new(100, 50), new(300, 400), pivot: new(1, 1)), new Rect(200, 350, 100, 50) },
        { "anchored position moves the pivot", 1080, 1920, 0.5f,
            rt => { rt.Anchor(new(0.5f, 0.5f), new(100, 100)); rt.AnchoredPosition = new(-100, 200); }, new Rect(390, 1110, 100, 100) },
        { "anchors span the upper half", 1080, 1920, 0.5f,
            rt => { rt.AnchorMin = new(0, 0.5f); rt.AnchorMax = Vector2.One; rt.OffsetMin = new(10, 10); rt.OffsetMax = new(-10, -10); },
            new Rect(10, 970, 1060, 940) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsOffsetsAndPivotPlaceTheRectangle(string what, int width, int height, float match, Action<RectTransform> place, Rect expected)
    {
        using var host = new TestHost(width, height);
        var ui = UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas(match: match);
        // The case name doubles as the node's name, and the placement runs once the node already
        // has its canvas as parent.
        var node = UiFixture.Node(canvas.GameObject, what, place);
        ui.Layout();
        AssertRect(expected, node.Transform.WorldRect);
    }

    [Fact]
    public void ChildrenAreLaidOutInsideTheirParent()
    {
        using var host = new TestHost(540, 960);
        var ui = UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Node(canvas.GameObject, "panel", rt => rt.Anchor(new(0.5f, 0.5f), new(600, 400)));
        var child = UiFixture.Node(panel, "child", rt => rt.Stretch(20, 20, 20, 20));
        ui.Layout();
        // At scale 0.5 the panel is 300 by 200 pixels around the screen centre (270, 480), hence
        // (120, 380). The child's insets of 20 units become 10 pixels measured from the panel's
        // edges, not the screen's.
        AssertRect(new Rect(120, 380, 300, 200), panel.Transform.WorldRect);
        AssertRect(new Rect(130, 390, 280, 180), child.Transform.WorldRect);
    }

    /// <summary>
    /// Match 0 ties the scale to the width alone, giving 0.5 at 540 and 1 at 1080. Node names
    /// become the dictionary keys, so they must be unique or ToDictionary throws.
    /// </summary>
    private static Dictionary<string, Rect> LayOutScreen(int width, int height)
    {
        using var host = new TestHost(width, height);
        var ui = UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas(match: 0f);
        var nodes = new[]
        {
            UiFixture.Node(canvas.GameObject, "title", rt => rt.Anchor(new(0.5f, 1), new(600, 120), new(0, -80))),
            UiFixture.Node(canvas.GameObject, "shutter", rt => rt.Anchor(new(0.5f, 0), new(200, 200), new(0, 60))),
            UiFixture.Node(canvas.GameObject, "settings", rt => rt.Anchor(new(1, 0), new(120, 120), new(-40, 100))),
            UiFixture.Node(canvas.GameObject, "dialog", rt => rt.Anchor(new(0.5f, 0.5f), new(900, 500))),
        };
        ui.Layout();
        // ToDictionary runs at once, so the rectangles are read before the host is disposed on
        // return.
        return nodes.ToDictionary(n => n.Name, n => n.Transform.WorldRect);
    }

    [Fact]
    public void TheSameLayoutScalesWithTheScreen()
    {
        var small = LayOutScreen(540, 960);
        var large = LayOutScreen(1080, 2340);
        foreach (var name in small.Keys)
        {
            var s = small[name];
            var l = large[name];
            // Sizes and horizontal placement follow the width (scale factor 0.5 against 1)...
            Assert.Equal(2 * s.Width, l.Width, 2);
            // Heights double as well, although the screen is 2.4375 times as tall, because one
            // factor taken from the width scales both axes.
            Assert.Equal(2 * s.Height, l.Height, 2);
            Assert.Equal(2 * s.X, l.X, 2);
        }
        // ...and vertical placement keeps each element's distance to its anchor, in proportion.
        Assert.Equal(2 * (960 - small["title"].YMax), 2340 - large["title"].YMax, 2);
        Assert.Equal(2 * small["shutter"].Y, large["shutter"].Y, 2);
        Assert.Equal(2 * small["settings"].Y, large["settings"].Y, 2);
        // A centre anchor follows the real screen height, so the dialog's middle sits at 960 / 2
        // and 2340 / 2 instead of doubling.
        Assert.Equal(480, small["dialog"].Y + small["dialog"].Height / 2, 2);
        Assert.Equal(1170, large["dialog"].Y + large["dialog"].Height / 2, 2);
    }

    /// <summary>
    /// The ratio is width over height. With the width in control, 1080 / 0.75 = 1440, and the 480
    /// pixels left over are split by the pivot: y is 240 for 0.5 and 0 for 0. With the height in
    /// control, 1920 * 0.75 = 1440 overflows by 360, so x is -180 for pivot 0.5 and -360 for 1.
    /// Mode None or a ratio of 0 leaves the stretched rectangle alone.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 0.75f, 0.5f, 0.5f, 0, 240, 1080, 1440)]
    [InlineData(AspectMode.WidthControlsHeight, 0.75f, 0f, 0f, 0, 0, 1080, 1440)]
    [InlineData(AspectMode.HeightControlsWidth, 0.5625f, 0.5f, 0.5f, 0, 0, 1080, 1920)]
    [InlineData(AspectMode.HeightControlsWidth, 0.75f, 0.5f, 0.5f, -180, 0, 1440, 1920)]
    [InlineData(AspectMode.HeightControlsWidth, 0.75f, 1f, 0.5f, -360, 0, 1440, 1920)]
    [InlineData(AspectMode.None, 0.75f, 0.5f, 0.5f, 0, 0, 1080, 1920)]
    [InlineData(AspectMode.WidthControlsHeight, 0f, 0.5f, 0.5f, 0, 0, 1080, 1920)]
    public void AspectRatioFitterResizesAboutThePivot(AspectMode mode, float ratio, float pivotX, float pivotY,
        float x, float y, float width, float height)
    {
        using var host = new TestHost(1080, 1920);
        var ui = UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var preview = UiFixture.Node(canvas.GameObject, "preview", rt => { rt.Stretch(); rt.Pivot = new(pivotX, pivotY); });
        preview.AddComponent(new AspectRatioFitter { AspectMode = mode, AspectRatio = ratio });
        var child = UiFixture.Node(preview, "child", rt => rt.Stretch());
        ui.Layout();
        AssertRect(new Rect(x, y, width, height), preview.Transform.WorldRect);
        // The stretched child must match the fitted rectangle, which holds only if fitting happens
        // before children are placed.
        AssertRect(preview.Transform.WorldRect, child.Transform.WorldRect);
    }

    [Fact]
    public void WideDisplayPreviewKeepsTheHeight()
    {
        using var host = new TestHost(1080, 2340);
        var ui = UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var preview = UiFixture.Node(canvas.GameObject, "preview", rt => rt.Stretch());
        var fitter = preview.AddComponent(new AspectRatioFitter { AspectMode = AspectMode.HeightControlsWidth, AspectRatio = 720f / 1280f });
        ui.Layout();
        // The width is 2340 * 0.5625 = 1316.25, wider than the screen, so half of it is taken from
        // the centre at 540 and x becomes negative.
        AssertRect(new Rect(540 - 658.125f, 0, 1316.25f, 2340), preview.Transform.WorldRect);
        // Switching the fitter off and laying out again must bring back the full stretch, so a
        // fitted size may not linger in the transform.
        fitter.Enabled = false;
        ui.Layout();
        AssertRect(new Rect(0, 0, 1080, 2340), preview.Transform.WorldRect);
    }

    [Fact]
    public void ScaleAndRotationAccumulateAndCarryChildrenAboutTheParentPivot()
    {
        using var host = new TestHost(1080, 1920);
        var ui = UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Node(canvas.GameObject, "panel", rt => rt.Anchor(new(0.5f, 0.5f), new(400, 400)));
        // Anchored to the panel's top-right corner but pivoted at its own centre, so the child's
        // pivot is also its centre.
        var child = UiFixture.Node(panel, "child", rt => rt.Anchor(new(1, 1), new(100, 100), pivot: new(0.5f, 0.5f)));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Layout();
        Assert.Equal(new Vector2(2, 2), child.Transform.WorldScale);
        // The child's centre sat 200 units up and right of the panel's centre (540, 960); doubled, 400.
        Assert.Equal(new Vector2(940, 1360), child.Transform.WorldPivot);
        // The doubled child is 200 pixels wide around (940, 1360). Corner 0 is the lower left and
        // corner 2 the upper right.
        var corners = child.Transform.GetWorldCorners();
        Assert.Equal(new Vector3(840, 1260, 0), corners[0]);
        Assert.Equal(new Vector3(1040, 1460, 0), corners[2]);

        // The scale goes back to one so that the next checks see rotation alone.
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        ui.Layout();
        // Rotations add down the tree: 90 from the panel plus 45 of the child's own.
        Assert.Equal(135, child.Transform.WorldRotationZ);
        // A quarter turn counter-clockwise takes (+200, +200) to (-200, +200).
        var pivot = child.Transform.WorldPivot;
        Assert.Equal(340, pivot.X, 3);
        Assert.Equal(1160, pivot.Y, 3);
    }

    [Fact]
    public void DrawOrderSortsCanvasesThenWalksDepthFirst()
    {
        using var host = new TestHost(1080, 1920);
        var ui = UiSystem.Install(host.Engine);
        // Created first but with the highest order among the enabled canvases, so its image must
        // still come last. The two canvases that share order 0 are expected in creation order.
        var top = UiFixture.Canvas("dialogs", sortingOrder: 10);
        var main = UiFixture.Canvas("main", sortingOrder: 0);
        var alsoMain = UiFixture.Canvas("hud", sortingOrder: 0);
        UiFixture.Image(top.GameObject, "dialog", 0, 0, 10, 10);
        var panel = UiFixture.Image(main.GameObject, "panel", 0, 0, 10, 10);
        UiFixture.Image(panel.GameObject, "panelChild", 0, 0, 10, 10);
        UiFixture.Image(main.GameObject, "afterPanel", 0, 0, 10, 10);
        UiFixture.Image(alsoMain.GameObject, "hudImage", 0, 0, 10, 10);
        var hidden = UiFixture.Image(main.GameObject, "hidden", 0, 0, 10, 10);
        // Three ways of being left out are covered: an inactive object, a disabled image and,
        // further down, a disabled canvas whose order of 20 would otherwise put its image last.
        hidden.GameObject.SetActive(false);
        var switchedOff = UiFixture.Image(main.GameObject, "switchedOff", 0, 0, 10, 10);
        switchedOff.Enabled = false;
        var offCanvas = UiFixture.Canvas("off", sortingOrder: 20);
        UiFixture.Image(offCanvas.GameObject, "onAnOffCanvas", 0, 0, 10, 10);
        offCanvas.Enabled = false;
        host.Step();
        Assert.Equal(["panel", "panelChild", "afterPanel", "hudImage", "dialog"],
            UiSystem.DrawOrder(host.Engine).Select(i => i.Graphic.GameObject.Name));
        Assert.Same(top, UiSystem.DrawOrder(host.Engine)[^1].Canvas);
    }

    [Fact]
    public void TheFrameLaysOutBeforeRenderingAfterUpdatesMovedThings()
    {
        using var host = new TestHost(1080, 1920);
        UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var image = UiFixture.Image(canvas.GameObject, "moving", 0, 0, 100, 100);
        var mover = image.GameObject.AddComponent<Mover>();
        host.Step();
        // The scale is 1 here and the pivot is the lower-left corner, so the anchored position
        // equals the rectangle's corner. Had layout run before the updates, the image would still
        // be at 0 after the first step.
        Assert.Equal(new Rect(mover.Frames * 10, 0, 100, 100), image.Transform.WorldRect);
        host.Step();
        // The literal 20 also pins down that each step runs the update exactly once.
        Assert.Equal(new Rect(20, 0, 100, 100), image.Transform.WorldRect);
    }

    /// <summary>
    /// Moves its own object 10 units further right on each update, giving the frame test a change
    /// that layout must pick up within the same step.
    /// </summary>
    private sealed class Mover : Component
    {
        public int Frames;
        protected internal override void OnUpdate()
        {
            Frames++;
            Transform.AnchoredPosition = new Vector2(Frames * 10, 0);
        }
    }

    [Fact]
    public void AnyScreenSizeLaysOutWithoutInfinities()
    {
        using var host = new TestHost(1080, 1920);
        var ui = UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var node = UiFixture.Node(canvas.GameObject, "n", rt => rt.Anchor(new(0.5f, 0.5f), new(100, 100)));
        // The screen shrinks to nothing after the tree is built, so the layout has to cope with a
        // zero size on a live canvas; the scale factor then falls back to 1 and the rectangle
        // stays finite.
        host.Backend.Resize(0, 0);
        ui.Layout();
        var r = node.Transform.WorldRect;
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Width), r.ToString());
        Assert.Equal(1f, canvas.ScaleFactor);
    }
}
